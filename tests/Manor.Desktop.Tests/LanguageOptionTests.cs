/*
 * Checks how the command line reads `--lang`: each test parses an argument list and looks at
 * `Options` or `Error`, one of which is null.
 */
using Manor.Desktop;

namespace Manor.Desktop.Tests;

public class LanguageOptionTests
{
    [Theory]
    [InlineData("fr")]
    [InlineData("tr")]
    [InlineData("rus")]
    [InlineData("alman")]
    [InlineData("en")]
    public void Lang_takes_each_language_code(string code)
    {
        var r = DesktopCommandLine.Parse(["--lang", code]);
        Assert.Null(r.Error);
        Assert.Equal(code, r.Options!.Language);
        Assert.Equal(code, DesktopCommandLine.Parse([$"--lang={code}"]).Options!.Language);
    }

    /// <summary>
    /// Codes match by exact spelling and case: "FR" is refused although "fr" is known.
    /// </summary>
    [Theory]
    [InlineData("de")]
    [InlineData("FR")]
    [InlineData("english")]
    public void Lang_refuses_an_unknown_code_and_names_the_known_ones(string code)
    {
        var r = DesktopCommandLine.Parse(["--lang", code]);
        Assert.Null(r.Options);
        Assert.Contains("tr, en, rus, fr, alman", r.Error);
        Assert.Contains(code, r.Error);
    }

    /// <summary>
    /// A null `Language` means no choice was given, which differs from choosing a default.
    /// </summary>
    [Fact]
    public void Without_lang_the_stored_choice_is_kept()
    {
        Assert.Null(DesktopCommandLine.Parse([]).Options!.Language);
        Assert.Contains("--lang CODE", DesktopCommandLine.Usage);
    }
}

/*
 * Checks how characters missing from the shipped font are found in other fonts, drawn from fixture
 * files and measured. The constructor writes two small fonts, one Han and one with characters past
 * 0xFFFF, into a folder of its own, and Dispose deletes it; xUnit makes a new instance for every
 * test case, so cases share no files. The tests climb from parsing bytes with TrueTypeFile,
 * through FontFallback choosing and remembering faces, to the locators that turn a character into
 * a font path. Two private locators stand in where a test must count lookups or force a wrong
 * answer.
 */
using Manor.Desktop.Drawing;
using Manor.Desktop.Tests.Support;

namespace Manor.Desktop.Tests;

/// <summary>
/// Characters the shipped font lacks, found in fixture fonts made by the test (no system font needed):
/// the character map and advances read from the file, one lookup per character, a box for the rest.
/// </summary>
public sealed class FontFallbackTests : IDisposable
{
    /// <summary>
    /// Bat and Ghost lie above 0xFFFF, so they take two UTF-16 units in a string. Nowhere is in
    /// neither fixture, so looking it up must fail.
    /// </summary>
    private const int Li = 0x674E, Xiao = 0x5C0F, Long = 0x9F8D, Bat = 0x1F987, Ghost = 0x1F47B, Nowhere = 0x0F00;

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "manor-fonts-" + Guid.NewGuid().ToString("N"));
    private readonly string _cjk, _bats;

    public FontFallbackTests()
    {
        Directory.CreateDirectory(_dir);
        _cjk = Path.Combine(_dir, "fixture-cjk.ttf");
        _bats = Path.Combine(_dir, "fixture-bats.ttf");
        // Widths are in font units and come back as fractions of the em: 1000 reads as 1.0 and 900
        // as 0.9.
        File.WriteAllBytes(_cjk, TinyFont.Build("Fixture Han", new Dictionary<int, ushort> { [Li] = 1000, [Xiao] = 900, [Long] = 1000 }));
        File.WriteAllBytes(_bats, TinyFont.Build("Fixture Bats", new Dictionary<int, ushort> { [Bat] = 1250, [Ghost] = 750, ['x'] = 500 }));
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The last two rows are not covered yet still report half an em, so an advance alone does not
    /// show that a font has the character.
    /// </summary>
    [Theory]
    [InlineData(Li, true, 1.0f)]
    [InlineData(Xiao, true, 0.9f)]
    [InlineData('A', false, 0.5f)]
    [InlineData(Bat, false, 0.5f)]
    public void The_character_map_and_advances_are_read_from_the_file(int codepoint, bool covered, float advance)
    {
        var font = TrueTypeFile.TryRead(_cjk)!;
        Assert.Equal(covered, font.Covers(codepoint));
        Assert.Equal(advance, font.AdvanceFraction(codepoint), 3);
    }

    [Fact]
    public void Characters_past_the_basic_plane_come_from_the_long_map()
    {
        var font = TrueTypeFile.TryRead(_bats)!;
        Assert.True(font.Covers(Bat));
        Assert.True(font.Covers(Ghost));
        Assert.Equal(1.25f, font.AdvanceFraction(Bat), 3);
        // The neighbour just past a mapped character must stay uncovered, which catches a range
        // read one too long.
        Assert.False(font.Covers(Bat + 1));
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16 })]
    public void A_file_that_is_no_font_is_skipped(byte[] bytes) => Assert.Null(TrueTypeFile.TryParse(bytes));

    [Fact]
    public void A_truncated_font_is_skipped_not_thrown_on()
    {
        var bytes = File.ReadAllBytes(_cjk);
        Assert.Null(TrueTypeFile.TryParse(bytes[..(bytes.Length / 3)]));
    }

    [Fact]
    public void A_collection_is_read_by_its_first_face_and_that_face_stands_alone()
    {
        // The Han font goes in first, so Li is found and Bat, held only by the second face, is
        // not.
        var ttc = TinyFont.Collection(File.ReadAllBytes(_cjk), File.ReadAllBytes(_bats));
        var first = TrueTypeFile.TryParse(ttc)!;
        Assert.True(first.Covers(Li));
        Assert.False(first.Covers(Bat));

        var alone = TrueTypeFile.FirstFace(ttc);
        // A collection file opens with the tag 'ttcf'; a face taken out of it must not.
        Assert.NotEqual((byte)'t', alone[0]);
        var parsed = TrueTypeFile.TryParse(alone)!;
        Assert.True(parsed.Covers(Long));
        Assert.Equal(0.9f, parsed.AdvanceFraction(Xiao), 3);
        // A single font passes through unchanged.
        var single = File.ReadAllBytes(_bats);
        Assert.Same(single, TrueTypeFile.FirstFace(single));
    }

    [Fact]
    public void Each_character_is_looked_up_once_and_a_found_font_serves_its_other_characters()
    {
        var locator = new CountingLocator(new FolderFontLocator([_dir]));
        // The predicate tells the fallback what the shipped font already has, here ASCII.
        var fallback = new FontFallback(locator, cp => cp < 0x80);

        int han = fallback.Resolve(Li);
        Assert.True(han >= 0);
        Assert.Equal(_cjk, fallback.Faces[han].Path);
        // Xiao is answered by the face already loaded for Li, and the repeated Li from memory, so
        // the locator is still at one call.
        Assert.Equal(han, fallback.Resolve(Xiao));
        Assert.Equal(han, fallback.Resolve(Li));
        Assert.Equal(1, locator.Calls);

        int bats = fallback.Resolve(Bat);
        Assert.NotEqual(han, bats);
        Assert.Equal(_bats, fallback.Faces[bats].Path);
        // A miss is remembered too: Li, Bat and the first Nowhere make three calls, and the second
        // Nowhere adds none.
        Assert.Equal(-1, fallback.Resolve(Nowhere));
        Assert.Equal(-1, fallback.Resolve(Nowhere));
        Assert.Equal(3, locator.Calls);

        // Characters are kept in the order first asked for, not by value (0x674E comes before
        // 0x5C0F), and the repeated Li is not added twice.
        Assert.Equal([Li, Xiao], fallback.Faces[han].Codepoints);
        // TakeChanged empties the set it returns. A new character on a known face, as Long is
        // below, marks that face as changed again.
        var changed = fallback.TakeChanged();
        Assert.Equal(2, changed.Count);
        Assert.Empty(fallback.TakeChanged());
        fallback.Resolve(Long);
        Assert.Equal([fallback.Faces[han]], fallback.TakeChanged());
    }

    [Fact]
    public void Advances_come_from_the_fallback_font_and_a_missing_character_takes_the_box()
    {
        var fallback = new FontFallback(new FolderFontLocator([_dir]), cp => cp < 0x80);
        // Width is the em fraction times the size: 1.0 * 20 for Li and 1.25 * 20 for Bat.
        Assert.Equal(20f, fallback.Advance(Li, 20), 3);
        Assert.Equal(25f, fallback.Advance(Bat, 20), 3);
        Assert.Equal(FontFallback.BoxAdvance * 20, fallback.Advance(Nowhere, 20), 3);

        // The shipped font's metrics hand what they lack to the fallback, so layout and drawing agree.
        var metrics = new GlyphMetrics(48, new Dictionary<int, float> { ['?'] = 24, ['a'] = 24 }) { Missing = fallback.Advance };
        // The 'a' is 24 wide at size 48, so 10 at size 20. Bat is a surrogate pair and must be
        // measured as one character, or the sum would not be 55.
        Assert.Equal(10 + 20 + 25, metrics.Measure("a" + char.ConvertFromUtf32(Li) + char.ConvertFromUtf32(Bat), 20), 3);
        var box = FontFallback.PlaceholderBox(0, 0, FontFallback.BoxAdvance * 20, 20);
        Assert.True(box.Width > 0 && box.Height > 0 && box.X + box.Width <= FontFallback.BoxAdvance * 20);
    }

    [Fact]
    public void A_locator_that_names_a_font_without_the_character_is_not_believed()
    {
        // The locator names the bats font for whatever it is asked, so the fallback has to check
        // coverage itself before it keeps a face.
        var fallback = new FontFallback(new FixedLocator(_bats), cp => false);
        Assert.Equal(-1, fallback.Resolve(Li));
        Assert.Empty(fallback.Faces);
    }

    [Fact]
    public void Fonts_taken_are_bounded()
    {
        // Every font holds one character of its own, so each lookup needs another face and the
        // limit is passed by three.
        for (int i = 0; i < FontFallback.MaxFonts + 3; i++)
            File.WriteAllBytes(Path.Combine(_dir, $"z{i:00}.ttf"), TinyFont.Build($"Fixture {i}", new Dictionary<int, ushort> { [0xA000 + i] = 500 }));
        var fallback = new FontFallback(new FolderFontLocator([_dir]), cp => false);
        for (int i = 0; i < FontFallback.MaxFonts + 3; i++) fallback.Resolve(0xA000 + i);
        Assert.Equal(FontFallback.MaxFonts, fallback.Faces.Count);
        // This character's font is in the folder, but the places went to those resolved earlier.
        Assert.Equal(-1, fallback.Resolve(0xA000 + FontFallback.MaxFonts + 2));
    }

    /// <summary>
    /// In order: Regular beats Bold; equal styles go to a.ttc though it is listed second; a Regular
    /// in an unloadable format loses to a loadable Italic; and with nothing loadable, or no lines,
    /// there is no pick.
    /// </summary>
    public static TheoryData<string, string?> Listings => new()
    {
        { "/f/Noto-Bold.ttf: :style=Bold\n/f/Noto-Regular.ttf: :style=Regular\n", "/f/Noto-Regular.ttf" },
        { "/f/b.otf: :style=Medium\n/f/a.ttc: :style=Medium\n", "/f/a.ttc" },
        { "/f/x.pcf.gz: :style=Regular\n/f/y.ttf: :style=Italic\n", "/f/y.ttf" },
        { "/f/only.woff: :style=Regular\n", null },
        { "", null },
    };

    [Theory]
    [MemberData(nameof(Listings))]
    public void From_fontconfigs_listing_a_regular_loadable_face_is_picked(string listing, string? picked)
        => Assert.Equal(picked, FontConfigLocator.Pick(listing));

    [Fact]
    public void Fontconfig_itself_finds_the_fixture_font_by_character()
    {
        var cache = Path.Combine(_dir, "cache");
        var conf = Path.Combine(_dir, "fonts.conf");
        // The private configuration lists only the fixture folder, so fonts installed on the
        // machine cannot answer for Nowhere below.
        File.WriteAllText(conf, $"<?xml version=\"1.0\"?>\n<!DOCTYPE fontconfig SYSTEM \"fonts.dtd\">\n<fontconfig><dir>{_dir}</dir><cachedir>{cache}</cachedir></fontconfig>\n");
        var locator = new FontConfigLocator(environment: new Dictionary<string, string> { ["FONTCONFIG_FILE"] = conf });

        // Find runs before IsAvailable is read, because a command that cannot be started shows
        // only once it is tried.
        string? found = locator.Find(Li);
        if (!locator.IsAvailable)
        {
            // No fontconfig on this machine: the game falls back to reading the folders itself.
            Assert.Null(found);
            Assert.Equal(_cjk, new FolderFontLocator([_dir]).Find(Li));
            return;
        }
        Assert.Equal(_cjk, found);
        Assert.Equal(_bats, locator.Find(Bat));
        Assert.Null(locator.Find(Nowhere));
    }

    [Fact]
    public void A_missing_fontconfig_command_turns_the_locator_off_without_throwing()
    {
        var locator = new FontConfigLocator("no-such-fc-list-command");
        Assert.Null(locator.Find(Li));
        Assert.False(locator.IsAvailable);
    }

    private sealed class CountingLocator(IFontLocator inner) : IFontLocator
    {
        public int Calls { get; private set; }

        public string? Find(int codepoint)
        {
            // Counted before the inner call, so lookups that find nothing count as well.
            Calls++;
            return inner.Find(codepoint);
        }
    }

    private sealed class FixedLocator(string path) : IFontLocator
    {
        public string? Find(int codepoint) => path;
    }
}

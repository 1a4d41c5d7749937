/*
 * Pins the script language down: `ScriptParser` turns text into one `ScriptStep` per meaningful
 * line, or throws a `ScriptException` naming the line at fault. Valid lines sit in a table of
 * expected steps, bad ones in a table of message fragments, and the helpers `Single` and `Bad` run
 * them through the parser. Line numbers start at 1 and count blank and comment lines too, so that
 * messages match what an editor shows. A change to the grammar or to a message needs its row
 * changed here.
 */
using Manor.Desktop.Scripting;
using Manor.Engine.Input;

namespace Manor.Desktop.Tests;

public sealed class ScriptParserTests
{
    /// <summary>
    /// Fails unless the line gives exactly one step, so a line that is dropped or split in two is
    /// caught.
    /// </summary>
    private static ScriptStep Single(string line)
    {
        var steps = ScriptParser.Parse(line);
        return Assert.Single(steps);
    }

    /// <summary>
    /// `Assert.Throws` wants this exact exception type, so a stray `FormatException` from number
    /// parsing would fail the test.
    /// </summary>
    private static ScriptException Bad(string text) => Assert.Throws<ScriptException>(() => ScriptParser.Parse(text));

    /// <summary>
    /// Words are parted by spaces or tabs, and step names ignore case. After the widget name,
    /// `type` takes the rest of the line: inner spaces stay, quotes around the whole text are
    /// removed and keep its padding, and quotes inside it stay, as in The "Cellar". `screenshot`
    /// also takes the rest of the line, so its path may hold spaces unquoted, while `click` needs
    /// quotes for that. For `place`, N becomes a yaw of 180 and W 270; a number is taken as
    /// degrees.
    /// </summary>
    public static TheoryData<string, ScriptStep> Steps => new()
    {
        { "click Shop", new ScriptStep(ScriptStepKind.Click, 1) { Name = "Shop" } },
        { "click \"Skin Plague Doctor\"", new ScriptStep(ScriptStepKind.Click, 1) { Name = "Skin Plague Doctor" } },
        { "CLICK Back", new ScriptStep(ScriptStepKind.Click, 1) { Name = "Back" } },
        { "click\tShop", new ScriptStep(ScriptStepKind.Click, 1) { Name = "Shop" } },
        { "   click   Shop   ", new ScriptStep(ScriptStepKind.Click, 1) { Name = "Shop" } },
        { "type PlayerNameField Night Owl", new ScriptStep(ScriptStepKind.Type, 1) { Name = "PlayerNameField", Text = "Night Owl" } },
        { "type PlayerNameField   Night   Owl", new ScriptStep(ScriptStepKind.Type, 1) { Name = "PlayerNameField", Text = "Night   Owl" } },
        { "type PlayerNameField \"  padded  \"", new ScriptStep(ScriptStepKind.Type, 1) { Name = "PlayerNameField", Text = "  padded  " } },
        { "type \"Room name\" The \"Cellar\"", new ScriptStep(ScriptStepKind.Type, 1) { Name = "Room name", Text = "The \"Cellar\"" } },
        { "type Chat Ünïcødé ğş Привет", new ScriptStep(ScriptStepKind.Type, 1) { Name = "Chat", Text = "Ünïcødé ğş Привет" } },
        { "key Escape", new ScriptStep(ScriptStepKind.Key, 1) { Key = Key.Escape } },
        { "key esc", new ScriptStep(ScriptStepKind.Key, 1) { Key = Key.Escape } },
        { "key Enter", new ScriptStep(ScriptStepKind.Key, 1) { Key = Key.Enter } },
        { "key 5", new ScriptStep(ScriptStepKind.Key, 1) { Key = Key.Digit5 } },
        { "wait 0.5", new ScriptStep(ScriptStepKind.Wait, 1) { Seconds = 0.5 } },
        { "wait 0", new ScriptStep(ScriptStepKind.Wait, 1) { Seconds = 0 } },
        { "wait 2", new ScriptStep(ScriptStepKind.Wait, 1) { Seconds = 2 } },
        { "wait 3600", new ScriptStep(ScriptStepKind.Wait, 1) { Seconds = 3600 } },
        { "screenshot out/menu.png", new ScriptStep(ScriptStepKind.Screenshot, 1) { Path = "out/menu.png" } },
        { "screenshot \"my shots/menu.png\"", new ScriptStep(ScriptStepKind.Screenshot, 1) { Path = "my shots/menu.png" } },
        { "screenshot my shots/menu.png", new ScriptStep(ScriptStepKind.Screenshot, 1) { Path = "my shots/menu.png" } },
        { "widgets", new ScriptStep(ScriptStepKind.Widgets, 1) },
        { "Widgets", new ScriptStep(ScriptStepKind.Widgets, 1) },
        { "hold W 1.5", new ScriptStep(ScriptStepKind.Hold, 1) { Key = Key.W, Seconds = 1.5 } },
        { "hold  LeftShift\t0", new ScriptStep(ScriptStepKind.Hold, 1) { Key = Key.LeftShift, Seconds = 0 } },
        { "look 120 -20", new ScriptStep(ScriptStepKind.Look, 1) { Delta = new System.Numerics.Vector2(120, -20) } },
        { "look -0.5 3", new ScriptStep(ScriptStepKind.Look, 1) { Delta = new System.Numerics.Vector2(-0.5f, 3) } },
        { "where", new ScriptStep(ScriptStepKind.Where, 1) },
        { "place 15 14 N", new ScriptStep(ScriptStepKind.Place, 1) { Cell = new System.Numerics.Vector2(15, 14), Yaw = 180 } },
        { "place 2.5 0 w", new ScriptStep(ScriptStepKind.Place, 1) { Cell = new System.Numerics.Vector2(2.5f, 0), Yaw = 270 } },
        { "place 40 12.5 45", new ScriptStep(ScriptStepKind.Place, 1) { Cell = new System.Numerics.Vector2(40, 12.5f), Yaw = 45 } },
    };

    /// <summary>
    /// Steps are compared as whole values, so a field set by mistake fails a row as surely as a
    /// wrong one.
    /// </summary>
    [Theory]
    [MemberData(nameof(Steps))]
    public void Each_step_kind_is_read(string line, ScriptStep expected) => Assert.Equal(expected, Single(line));

    [Fact]
    public void Blank_lines_and_comments_are_skipped_and_steps_keep_their_line_numbers()
    {
        const string text = "# smoke test of the shop\n\n  # indented comment\nclick Shop\r\n\t\r\nwait 0.25\r\ntype PlayerNameField Ghost\n# done\nwidgets\n";
        var steps = ScriptParser.Parse(text);
        Assert.Equal(
            new[] { (ScriptStepKind.Click, 4), (ScriptStepKind.Wait, 6), (ScriptStepKind.Type, 7), (ScriptStepKind.Widgets, 9) },
            steps.Select(s => (s.Kind, s.Line)).ToArray());
        // A step's text form gives its line number and source line, which ties a report back to
        // the script.
        Assert.Equal(["4: click Shop", "6: wait 0.25", "7: type PlayerNameField Ghost", "9: widgets"], steps.Select(s => s.ToString()).ToArray());
    }

    /// <summary>
    /// An empty script is valid and gives an empty list; `RunLimits` treats a runner with such a
    /// script as finished from the start.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("\n\n\r\n")]
    [InlineData("# only a comment")]
    public void A_script_without_steps_is_empty(string text) => Assert.Empty(ScriptParser.Parse(text));

    /// <summary>
    /// Seconds are plain decimals with a point, so 1e3, NaN and 1,5 are refused; 3600 is still
    /// accepted and 3601 is not. An unclosed quote is reported ahead of missing text. `hold` has
    /// one message for a wrong number of words, one for an unknown key and one for bad seconds,
    /// while `look` and `place` answer each kind of mistake with a single usage message. Step names
    /// must match in full: clicks is not taken for click.
    /// </summary>
    [Theory]
    [InlineData("click", "click needs a widget name")]
    [InlineData("click \"\"", "click needs a widget name")]
    [InlineData("click Shop Back", "click takes one widget name")]
    [InlineData("click \"Skin Monk", "a quoted name is not closed")]
    [InlineData("click \"Skin\" Monk", "click takes one widget name")]
    [InlineData("type", "type needs a widget name")]
    [InlineData("type PlayerNameField", "type needs a widget name and the text to type")]
    [InlineData("type \"Player name\"", "type needs a widget name and the text to type")]
    [InlineData("type \"Player name", "a quoted name is not closed")]
    [InlineData("key", "key needs a key name")]
    [InlineData("key Hyperspace", "unknown key 'Hyperspace'")]
    [InlineData("wait", "wait expects seconds (0-3600), got ''")]
    [InlineData("wait soon", "wait expects seconds (0-3600), got 'soon'")]
    [InlineData("wait -1", "wait expects seconds (0-3600), got '-1'")]
    [InlineData("wait 3601", "wait expects seconds (0-3600), got '3601'")]
    [InlineData("wait 1e3", "wait expects seconds (0-3600), got '1e3'")]
    [InlineData("wait NaN", "wait expects seconds (0-3600), got 'NaN'")]
    [InlineData("wait 1,5", "wait expects seconds (0-3600), got '1,5'")]
    [InlineData("screenshot", "screenshot needs a file path")]
    [InlineData("hold", "hold needs a key name and seconds, e.g. hold W 1.5")]
    [InlineData("hold W", "hold needs a key name and seconds, e.g. hold W 1.5")]
    [InlineData("hold Warp 1", "unknown key 'Warp'")]
    [InlineData("hold W -1", "hold expects seconds (0-3600), got '-1'")]
    [InlineData("hold W 1 2", "hold needs a key name and seconds, e.g. hold W 1.5")]
    [InlineData("look", "look needs two pixel distances within 10000, e.g. look 120 -20")]
    [InlineData("look 10", "look needs two pixel distances within 10000, e.g. look 120 -20")]
    [InlineData("look 10 far", "look needs two pixel distances within 10000, e.g. look 120 -20")]
    [InlineData("look 10001 0", "look needs two pixel distances within 10000, e.g. look 120 -20")]
    [InlineData("look NaN 0", "look needs two pixel distances within 10000, e.g. look 120 -20")]
    [InlineData("screenshot \"\"", "screenshot needs a file path")]
    [InlineData("widgets all", "widgets takes no arguments")]
    [InlineData("press Enter", "unknown step 'press' (steps: click, type, key, hold, look, wait, screenshot, widgets, where, place)")]
    [InlineData("where now", "where takes no arguments")]
    [InlineData("place 15 14", "place needs a map column and row (0-1000) and a facing (N, E, S, W or degrees), e.g. place 15 12 N")]
    [InlineData("place -1 14 N", "place needs a map column and row (0-1000) and a facing (N, E, S, W or degrees), e.g. place 15 12 N")]
    [InlineData("place 15 NaN N", "place needs a map column and row (0-1000) and a facing (N, E, S, W or degrees), e.g. place 15 12 N")]
    [InlineData("place 15 14 up", "place needs a map column and row (0-1000) and a facing (N, E, S, W or degrees), e.g. place 15 12 N")]
    [InlineData("clicks Shop", "unknown step 'clicks'")]
    public void Bad_lines_are_refused_with_their_line_number(string line, string why)
    {
        // Puts the bad line fourth, after a comment, a blank line and a good step, so a count that
        // skipped any of them would give a lower number.
        var ex = Bad("# header\n\nwidgets\n" + line + "\nclick Shop");
        Assert.Equal(4, ex.Line);
        Assert.StartsWith("line 4: ", ex.Message);
        // Only a fragment is compared, which lets the clicks row leave out the list of steps that
        // the press row spells out.
        Assert.Contains(why, ex.Message);
    }

    [Fact]
    public void The_first_bad_line_is_the_one_reported()
    {
        var ex = Bad("click Shop\nfly away\nwait never");
        Assert.Equal(2, ex.Line);
        Assert.Contains("'fly'", ex.Message);
    }

    [Fact]
    public void Files_are_read_like_text()
    {
        // The random name keeps test runs at the same time from sharing a file.
        var path = Path.Combine(Path.GetTempPath(), $"manor-script-{Guid.NewGuid():N}.txt");
        try
        {
            File.WriteAllText(path, "# menu\nclick \"Single player\"\nkey esc\n");
            var steps = ScriptParser.ParseFile(path);
            Assert.Equal(new ScriptStep(ScriptStepKind.Click, 2) { Name = "Single player" }, steps[0]);
            Assert.Equal(new ScriptStep(ScriptStepKind.Key, 3) { Key = Key.Escape }, steps[1]);
        }
        finally
        {
            // In a `finally`, so the file goes even when an assertion fails.
            File.Delete(path);
        }
    }
}

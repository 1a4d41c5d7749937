/*
 * Pins down the command line contract by feeding argument arrays to DesktopCommandLine.Parse and
 * checking either the options that come back or the error text. Most cases go through one of two
 * helpers: Valid for input that must parse and Invalid for input that must be refused, and both
 * check that the other fields of the result agree. Help and version requests are a third outcome,
 * neither valid nor an error, so their tests read the parse result directly. The tests share no
 * state and can run in any order.
 */
namespace Manor.Desktop.Tests;

public sealed class CommandLineTests
{
    /// <summary>
    /// Hands back the options only once the result is wholly a success: valid, no error, no help
    /// request. A refusal fails here with the parser's own text, so the calling test shows the
    /// reason and not a null reference.
    /// </summary>
    private static DesktopOptions Valid(params string[] args)
    {
        var r = DesktopCommandLine.Parse(args);
        Assert.True(r.IsValid, $"rejected: {r.Error}");
        Assert.Null(r.Error);
        Assert.False(r.HelpRequested);
        return r.Options!;
    }

    /// <summary>
    /// The counterpart of Valid. Options must be null on a refusal, so half-read settings cannot
    /// reach a caller, and the error must hold visible text, which goes back to the test for
    /// comparison.
    /// </summary>
    private static string Invalid(params string[] args)
    {
        var r = DesktopCommandLine.Parse(args);
        Assert.False(r.IsValid);
        Assert.Null(r.Options);
        Assert.False(r.HelpRequested);
        Assert.False(string.IsNullOrWhiteSpace(r.Error));
        return r.Error!;
    }

    [Fact]
    public void No_arguments_give_the_defaults()
    {
        var o = Valid();
        // Relies on DesktopOptions comparing by value. This line alone would still pass if a
        // default changed, so the lines below fix the default values themselves.
        Assert.Equal(new DesktopOptions(), o);
        Assert.False(o.Headless);
        Assert.Null(o.Frames);
        Assert.Null(o.ScriptPath);
        Assert.Null(o.DataDirectory);
        Assert.Equal("localhost", o.ServerHost);
        Assert.Equal(7777, o.ServerPort);
        // Host and port have values even when nothing was typed, so this flag is what tells a
        // typed address from the default one.
        Assert.False(o.ServerGiven);
        Assert.Equal("localhost:7777", o.ServerAddress);
        Assert.Equal((1280, 720), (o.Width, o.Height));
        Assert.Null(o.FrameRate);
    }

    [Fact]
    public void Every_option_is_read_in_the_spaced_form()
    {
        // The data path and the key both hold a space: one array element is one value and is not
        // split further. Frame 30 lies inside the 120 frames and comes with a path, as the parser
        // demands.
        var o = Valid("--headless", "--frames", "120", "--screenshot", "out/shot.png", "--screenshot-frame", "30",
            "--script", "smoke.txt", "--data-dir", "/tmp/manor data", "--server", "10.1.2.3:9050", "--key", "Secret Key",
            "--scene", "Lobby", "--size", "1920x1080", "--fps", "30");
        // Comparing the whole object also catches an option that sets a second member by accident,
        // and the two Given flags staying false.
        Assert.Equal(new DesktopOptions
        {
            Headless = true,
            Frames = 120,
            ScreenshotPath = "out/shot.png",
            ScreenshotFrame = 30,
            ScriptPath = "smoke.txt",
            DataDirectory = "/tmp/manor data",
            ServerHost = "10.1.2.3",
            ServerPort = 9050,
            ServerGiven = true,
            ConnectionKey = "Secret Key",
            StartScene = "Lobby",
            SizeGiven = true,
            Width = 1920,
            Height = 1080,
            FrameRate = 30,
        }, o);
    }

    [Fact]
    public void The_equals_form_reads_the_same_as_the_spaced_form()
    {
        string[] spaced = ["--frames", "5", "--script", "a.txt", "--data-dir", "d", "--server", "example.org:1234", "--key", "k", "--size", "800x600", "--fps", "0"];
        string[] joined = ["--frames=5", "--script=a.txt", "--data-dir=d", "--server=example.org:1234", "--key=k", "--size=800x600", "--fps=0"];
        Assert.Equal(Valid(spaced), Valid(joined));
    }

    /// <summary>
    /// The joined form settles where the value is, so even text that begins with two dashes is a
    /// value. In the spaced form a following option such as --headless means that the value is
    /// missing.
    /// </summary>
    [Theory]
    [InlineData("--key=a=b", "a=b")]          // only the first '=' splits
    [InlineData("--key==lead", "=lead")]
    [InlineData("--key=--not-an-option", "--not-an-option")]
    public void An_equals_value_is_taken_whole(string arg, string key)
        => Assert.Equal(key, Valid(arg).ConnectionKey);

    /// <summary>
    /// One dash does not make an option in the place of a value, although -x standing alone is
    /// refused as an unknown option.
    /// </summary>
    [Fact]
    public void A_spaced_value_may_start_with_a_single_dash()
        => Assert.Equal("-k3y", Valid("--key", "-k3y").ConnectionKey);

    /// <summary>
    /// Brackets come off a v6 host for ServerHost and go back on in ServerAddress, where its colons
    /// would otherwise run into the port: [::1]:9000 gives host ::1 and port 9000. Ports 1 and
    /// 65535 are both ends of the range.
    /// </summary>
    [Theory]
    [InlineData("localhost:7777", "localhost", 7777, "localhost:7777")]
    [InlineData("127.0.0.1:1", "127.0.0.1", 1, "127.0.0.1:1")]
    [InlineData("game.example.org:65535", "game.example.org", 65535, "game.example.org:65535")]
    [InlineData("[::1]:9000", "::1", 9000, "[::1]:9000")]
    [InlineData("[fe80::1%eth0]:4000", "fe80::1%eth0", 4000, "[fe80::1%eth0]:4000")]
    [InlineData("[2001:db8::7]:7777", "2001:db8::7", 7777, "[2001:db8::7]:7777")]
    public void Server_addresses_are_split_into_host_and_port(string text, string host, int port, string address)
    {
        var o = Valid("--server", text);
        Assert.Equal(host, o.ServerHost);
        Assert.Equal(port, o.ServerPort);
        Assert.True(o.ServerGiven);
        Assert.Equal(address, o.ServerAddress);
    }

    /// <summary>
    /// Two messages divide these cases. Without a usable host and a colon after it the form is
    /// named; with them, a bad port is named. So [::1] gets the first message and [::1]: the
    /// second. A plus sign is refused even where the number would fit, and 99999999999 must end in
    /// the message, not in an overflow.
    /// </summary>
    [Theory]
    [InlineData("localhost", "expects HOST:PORT")]
    [InlineData(":9000", "expects HOST:PORT")]
    [InlineData("::1:9000", "expects HOST:PORT")]     // a bare v6 address needs brackets
    [InlineData("[::1]9000", "expects HOST:PORT")]
    [InlineData("[::1]", "expects HOST:PORT")]
    [InlineData("[::1]:", "port must be 1-65535")]
    [InlineData("[]:9000", "expects HOST:PORT")]
    [InlineData("my host:80", "expects HOST:PORT")]
    [InlineData("host:", "port must be 1-65535")]
    [InlineData("host:0", "port must be 1-65535")]
    [InlineData("host:65536", "port must be 1-65535")]
    [InlineData("host:-1", "port must be 1-65535")]
    [InlineData("host:+80", "port must be 1-65535")]
    [InlineData("host:80a", "port must be 1-65535")]
    [InlineData("host:99999999999", "port must be 1-65535")]
    public void Bad_server_addresses_are_refused_with_the_text_quoted(string text, string why)
    {
        var error = Invalid("--server", text);
        Assert.Contains("--server", error);
        Assert.Contains(why, error);
        Assert.Contains($"'{text}'", error);
    }

    /// <summary>
    /// The separator may be a capital X. The last two rows are the smallest and the largest size,
    /// both accepted.
    /// </summary>
    [Theory]
    [InlineData("1280x720", 1280, 720)]
    [InlineData("1280X720", 1280, 720)]
    [InlineData("320x240", 320, 240)]
    [InlineData("7680x4320", 7680, 4320)]
    public void Window_sizes_in_range_are_read(string text, int w, int h)
    {
        var o = Valid("--size", text);
        Assert.Equal((w, h), (o.Width, o.Height));
    }

    /// <summary>
    /// Each of the first four rows misses one limit by a single pixel, so width and height have to
    /// be checked apart: 319x240 fails on its width alone. The others break the form itself.
    /// </summary>
    [Theory]
    [InlineData("319x240")]
    [InlineData("320x239")]
    [InlineData("7681x4320")]
    [InlineData("7680x4321")]
    [InlineData("1280")]
    [InlineData("1280x")]
    [InlineData("x720")]
    [InlineData("1280x720x2")]
    [InlineData("-1280x720")]
    [InlineData("1280*720")]
    [InlineData("wide x tall")]
    public void Bad_window_sizes_are_refused(string text)
    {
        var error = Invalid("--size", text);
        Assert.Contains("--size expects WIDTHxHEIGHT", error);
        Assert.Contains($"'{text}'", error);
    }

    /// <summary>
    /// 99999999999 is too big for a 32-bit integer and must give the same message as a word would.
    /// Fractions and exponents are not read as numbers either, so 1e3 is not 1000.
    /// </summary>
    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "-3")]
    [InlineData("--frames", "2.5")]
    [InlineData("--frames", "ten")]
    [InlineData("--frames", "1e3")]
    [InlineData("--frames", "99999999999")]
    [InlineData("--screenshot-frame", "0")]
    [InlineData("--screenshot-frame", "x")]
    public void Frame_counts_must_be_whole_numbers_above_zero(string option, string value)
    {
        // With a screenshot path given, a --screenshot-frame row can fail only on its number, not
        // on the rule that the frame needs a path.
        var error = Invalid(option, value, "--screenshot", "a.png");
        Assert.Equal($"{option} expects a whole number above 0, got '{value}'", error);
    }

    /// <summary>
    /// Zero is a real setting here, unlike for --frames, and it differs from the null that stands
    /// for no --fps at all.
    /// </summary>
    [Theory]
    [InlineData("0", 0)]
    [InlineData("60", 60)]
    [InlineData("1000", 1000)]
    public void Frame_rates_from_0_to_1000_are_read(string text, int fps)
        => Assert.Equal(fps, Valid("--fps", text).FrameRate);

    [Theory]
    [InlineData("1001")]
    [InlineData("-1")]
    [InlineData("fast")]
    [InlineData("59.94")]
    public void Bad_frame_rates_are_refused(string text)
        => Assert.Equal($"--fps expects 0-1000, got '{text}'", Invalid("--fps", text));

    /// <summary>
    /// Leaving the value out has one message, whichever way it is done. It comes before the
    /// option's own checks, so a blank after --fps is reported as missing and not as outside
    /// 0-1000.
    /// </summary>
    [Theory]
    [InlineData("--frames")]
    [InlineData("--screenshot")]
    [InlineData("--script")]
    [InlineData("--data-dir")]
    [InlineData("--server")]
    [InlineData("--key")]
    [InlineData("--scene")]
    [InlineData("--size")]
    [InlineData("--fps")]
    public void An_option_without_its_value_says_so(string option)
    {
        Assert.Equal($"{option} needs a value", Invalid(option));                  // last argument
        Assert.Equal($"{option} needs a value", Invalid(option, "--headless"));    // next one is an option
        Assert.Equal($"{option} needs a value", Invalid($"{option}="));           // empty after '='
        Assert.Equal($"{option} needs a value", Invalid(option, "   "));           // blank
    }

    /// <summary>
    /// A repeat is refused even with the same value, as in the --server row, and across the two
    /// forms, as in --frames=1 followed by --frames 2. So there is no rule to remember about which
    /// one wins.
    /// </summary>
    [Theory]
    [InlineData("--headless", "--headless", "--headless")]
    [InlineData("--frames", "--frames=1", "--frames", "2")]
    [InlineData("--key", "--key", "a", "--key=b")]
    [InlineData("--server", "--server", "a:1", "--server", "a:1")]
    public void An_option_given_twice_is_refused(string name, params string[] args)
        => Assert.Equal($"{name} given twice", Invalid(args));

    /// <summary>
    /// Names are case-sensitive. The value is cut from the message for --port=1, but --=3 has no
    /// name before its '=' and is quoted whole. A leading dash decides between an unknown option
    /// and an unexpected argument.
    /// </summary>
    [Theory]
    [InlineData("--window", "unknown option '--window'")]
    [InlineData("--Frames", "unknown option '--Frames'")]
    [InlineData("--port=1", "unknown option '--port'")]
    [InlineData("-x", "unknown option '-x'")]
    [InlineData("frames", "unexpected argument 'frames'")]
    [InlineData("--=3", "unknown option '--=3'")]
    public void Unknown_options_and_stray_words_are_named(string arg, string error)
        => Assert.Equal(error, Invalid(arg));

    [Fact]
    public void A_stray_word_after_a_flag_is_not_taken_as_its_value()
        => Assert.Equal("unexpected argument '5'", Invalid("--headless", "5"));

    [Fact]
    public void Headless_takes_no_value()
        => Assert.Equal("--headless takes no value", Invalid("--headless=true"));

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void Help_is_a_request_not_an_error(string flag)
    {
        // The second array shows that help counts after other options too, and that the unknown
        // --bogus behind it is not reported.
        foreach (var args in new[] { new[] { flag }, new[] { "--headless", flag, "--bogus" } })
        {
            var r = DesktopCommandLine.Parse(args);
            Assert.True(r.HelpRequested);
            Assert.Null(r.Error);
            Assert.False(r.IsValid);
        }
    }

    [Fact]
    public void Version_is_a_request_and_the_build_carries_a_version()
    {
        var r = DesktopCommandLine.Parse(["--headless", "--version"]);
        Assert.True(r.VersionRequested);
        Assert.Null(r.Error);
        // As with help, the result is not valid though it holds no error, so a caller has to look
        // at the request flags before it treats an invalid result as a failure.
        Assert.False(r.IsValid);
        // The pattern has no end anchor, so a suffix may follow the three numbers, as in
        // 1.2.3-beta.
        Assert.Matches(@"^\d+\.\d+\.\d+", AppVersion.Text);
        Assert.Equal("Manor " + AppVersion.Text, AppVersion.WindowTitle);
    }

    [Fact]
    public void Usage_names_every_option()
    {
        // The added space keeps a longer name from standing in for a shorter one: "--screenshot "
        // is not found inside "--screenshot-frame ". The list is written by hand, so an option is
        // checked only once it is named here.
        foreach (var option in new[] { "--headless", "--frames", "--screenshot", "--screenshot-frame", "--script", "--data-dir", "--server", "--key", "--scene", "--size", "--fps", "--help" })
            Assert.Contains(option + " ", DesktopCommandLine.Usage);
    }

    [Fact]
    public void Screenshot_frame_needs_a_screenshot_path_and_a_frame_inside_the_run()
    {
        // Frames count from 1 and the last one is included: of 10 frames, 10 is accepted and 11
        // refused. Without --frames there is no last frame to compare with, so 5 passes.
        Assert.Equal("--screenshot-frame needs --screenshot PATH", Invalid("--screenshot-frame", "3"));
        Assert.Equal("--screenshot-frame 11 is after the last frame (10)", Invalid("--frames", "10", "--screenshot", "a.png", "--screenshot-frame", "11"));
        var o = Valid("--frames", "10", "--screenshot", "a.png", "--screenshot-frame", "10");
        Assert.Equal(10, o.ScreenshotFrame);
        Assert.Equal(5, Valid("--screenshot", "a.png", "--screenshot-frame", "5").ScreenshotFrame);
    }

    /// <summary>
    /// Both arguments are wrong; the one further left is named.
    /// </summary>
    [Fact]
    public void The_first_error_is_reported()
        => Assert.Equal("--frames expects a whole number above 0, got 'x'", Invalid("--frames", "x", "--bogus"));

    /// <summary>
    /// A null array is a mistake in the calling code and not something a user typed, hence an
    /// exception instead of an error in the result.
    /// </summary>
    [Fact]
    public void Null_arguments_throw()
        => Assert.Throws<ArgumentNullException>(() => DesktopCommandLine.Parse(null!));
}

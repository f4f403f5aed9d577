/*
 * Feeds argument arrays to LaunchOptions.Parse, with a lambda for the environment lookup so the
 * machine's own variables play no part. The same options can be filled by two routes: a quick one
 * for lines LaunchCommandLine.TryPlain accepts, and the full parser behind ApplyParsed. Two tests
 * run both routes on the same arguments and compare the fields by reflection, so the quick one
 * cannot drift away from the parser. The rest pin values, errors, help and version text.
 */
using Rowfall.Platform;

namespace Rowfall.Tests.Platform;

public sealed class LaunchOptionsTests
{
    [Fact]
    public void Parse_ReadsEveryOption()
    {
        // The "-7" after --seed must be read as a value although it starts with a dash.
        var o = LaunchOptions.Parse(new[] { "--data-dir", "/tmp/d", "--screenshot", "s.png", "--frames", "12", "--seed", "-7",
            "--window", "600x800", "--start", "endless", "--autoplay", "--headless", "--stats", "figures.txt" }, _ => null);
        Assert.Equal("/tmp/d", o.DataDirectory);
        Assert.Equal("s.png", o.Screenshot);
        Assert.Equal(12, o.Frames);
        Assert.Equal(-7, o.Seed);
        Assert.Equal((600, 800), (o.WindowWidth, o.WindowHeight));
        Assert.Equal("endless", o.Start);
        Assert.True(o.Autoplay && o.Headless);
        Assert.Equal("figures.txt", o.Stats);
        Assert.True(o.WindowGiven);

        var rest = LaunchOptions.Parse(new[] { "--start", "battle", "--difficulty", "Hard", "--dev-keys", "--autoaim", "--run-lengths", "3" }, _ => null);
        // "Hard" comes back as "hard": the case typed does not matter, and the stored name is
        // lower case.
        Assert.Equal(("battle", "hard", 3), (rest.Start, rest.Difficulty, rest.RunLengths));
        Assert.True(rest.DevKeys && rest.AutoAim);
        Assert.False(rest.WindowGiven || rest.Headless || rest.Autoplay || rest.Help || rest.ShowVersion);
    }

    [Fact]
    public void Parse_NoArguments_GivesWhatTheParserGives()
    {
        Func<string, string?> environment = name => name == "ROWFALL_DATA_DIR" ? "/tmp/from-env" : null;
        var quick = LaunchOptions.Parse([], environment);
        // ApplyParsed is called without Parse around it, so the folder from the environment is
        // filled in by hand. Sharing the one delegate keeps it from counting as a difference.
        var parsed = new LaunchOptions { EnvironmentVariable = environment, DataDirectory = "/tmp/from-env" };
        LaunchCommandLine.ApplyParsed([], parsed);
        // Reflection brings a newly added field into the comparison by itself; constants and
        // statics are skipped because both objects share them.
        foreach (var field in typeof(LaunchOptions).GetFields())
            if (!field.IsLiteral && !field.IsStatic)
                Assert.True(Equals(field.GetValue(parsed), field.GetValue(quick)), $"{field.Name}: {field.GetValue(quick)} instead of {field.GetValue(parsed)}");
        Assert.Equal("/tmp/from-env", quick.DataDirectory);
    }

    [Fact]
    public void Parse_EqualsFormMatchesTheSpacedForm()
    {
        // The folder has an equals sign of its own, so the joined form may be split only at the
        // first one: "--data-dir=/tmp/a=b" gives "/tmp/a=b".
        var spaced = LaunchOptions.Parse(new[] { "--data-dir", "/tmp/a=b", "--frames", "5", "--window", "300x500", "--seed", "-2" }, _ => null);
        var joined = LaunchOptions.Parse(new[] { "--data-dir=/tmp/a=b", "--frames=5", "--window=300x500", "--seed=-2" }, _ => null);
        Assert.Equal((spaced.DataDirectory, spaced.Frames, spaced.WindowWidth, spaced.WindowHeight, spaced.Seed),
            (joined.DataDirectory, joined.Frames, joined.WindowWidth, joined.WindowHeight, joined.Seed));
        // Equal results alone could both be wrong, so the values are pinned too.
        Assert.Equal(("/tmp/a=b", 5, 300, 500, -2), (joined.DataDirectory, joined.Frames, joined.WindowWidth, joined.WindowHeight, joined.Seed));
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("--headless", "--help")]
    public void Parse_Help(params string[] args)
    {
        Assert.True(LaunchOptions.Parse(args, _ => null).Help);
    }

    [Fact]
    public void Version_AndHelp_NameTheOptions()
    {
        Assert.True(LaunchOptions.Parse(new[] { "--version" }, _ => null).ShowVersion);
        Assert.Matches(@"^Rowfall \d+\.\d+\.\d+", BuildInfo.VersionLine);
        // A list kept by hand: a new option is checked against the help text only once it is added
        // here.
        foreach (var option in new[] { "--data-dir", "--screenshot", "--headless", "--frames", "--seed", "--window", "--start",
                     "--difficulty", "--dev-keys", "--autoplay", "--autoaim", "--run-lengths", "--stats", "--version", "--help" })
            Assert.Contains(option, LaunchOptions.HelpText, StringComparison.Ordinal);
    }

    /// <summary>
    /// At most seven characters stay after the plus, so "0123456789abcdef" becomes "0123456"; a
    /// shorter commit such as "abc" stays whole, and a version without a plus is untouched.
    /// </summary>
    [Theory]
    [InlineData("1.2.0", "1.2.0")]
    [InlineData("1.2.0+0123456789abcdef", "1.2.0+0123456")]
    [InlineData("1.2.0+abc", "1.2.0+abc")]
    public void ShortVersion_CutsTheCommit(string informational, string shown)
    {
        Assert.Equal(shown, BuildInfo.ShortVersion(informational));
    }

    /// <summary>
    /// An option standing where a value belongs counts as a missing value: "--data-dir --headless"
    /// must not make a folder named "--headless".
    /// </summary>
    [Theory]
    [InlineData("--data-dir needs a value", "--data-dir", "--headless")]
    [InlineData("--screenshot needs a value", "--screenshot", "--frames=3")]
    [InlineData("--frames needs a value", "--frames")]
    [InlineData("unknown option '--bogus'", "--bogus")]
    [InlineData("unexpected argument 'menu'", "menu")]
    [InlineData("--window 100000x100000 is larger than any screen", "--window", "100000x100000")]
    public void Parse_BadInput_SaysWhatIsWrongOnOneLine(string message, params string[] args)
    {
        var e = Assert.Throws<FormatException>(() => LaunchOptions.Parse(args, _ => null));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void Parse_DataDirFromEnvironment_CommandLineWins()
    {
        Assert.Equal("/env", LaunchOptions.Parse(Array.Empty<string>(), n => n == "ROWFALL_DATA_DIR" ? "/env" : null).DataDirectory);
        // This lookup answers any name with "/env", and the command line still wins.
        Assert.Equal("/cli", LaunchOptions.Parse(new[] { "--data-dir", "/cli" }, _ => "/env").DataDirectory);
    }

    /// <summary>
    /// One side out of range is enough to refuse a window: "0x5" has no width, and "20000x100" is
    /// too wide though its height is fine.
    /// </summary>
    [Theory]
    [InlineData("--frames")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "abc")]
    [InlineData("--window", "600")]
    [InlineData("--window", "0x5")]
    [InlineData("--seed", "1.5")]
    [InlineData("--start", "nowhere")]
    [InlineData("--stats")]
    [InlineData("--bogus")]
    [InlineData("--window", "20000x100")]
    [InlineData("--difficulty", "brutal")]
    [InlineData("--run-lengths", "-1")]
    public void Parse_BadInput_IsAFormatError(params string[] args)
    {
        Assert.Throws<FormatException>(() => LaunchOptions.Parse(args, _ => null));
    }

    public static TheoryData<string[]> PlainLines => new()
    {
        new[] { "--frames", "1", "--stats", "/tmp/s.txt", "--data-dir", "/tmp/d" },
        new[] { "--headless", "--data-dir", "/tmp/a=b", "--seed", "7", "--start", "endless", "--autoaim", "--frames", "18000" },
        new[] { "--window", "600x800", "--difficulty", "Hard", "--start", "battle", "--dev-keys", "--autoplay" },
        new[] { "--screenshot", "s.png", "--replay", "r.rfreplay", "--run-lengths", "3", "--battle-study", "2", "--version" },
        // Plain, but wrong: the same error either way.
        new[] { "--frames", "0" },
        new[] { "--start", "nowhere" },
        new[] { "--window", "20000x10" },
    };

    [Theory]
    [MemberData(nameof(PlainLines))]
    public void A_plain_command_line_reads_as_the_parser_reads_it(string[] args)
    {
        // Must hold first: if TryPlain refused the line, Apply could turn to the parser and the
        // comparison would prove nothing.
        Assert.NotNull(LaunchCommandLine.TryPlain(args));
        var quick = new LaunchOptions { EnvironmentVariable = _ => null };
        var parsed = new LaunchOptions { EnvironmentVariable = quick.EnvironmentVariable };
        // Errors are recorded, not thrown, because the wrong lines must fail alike on both routes.
        // A line without an error gives null on both sides, and the fields are compared even after
        // a failure.
        var quickError = Record.Exception(() => LaunchCommandLine.Apply(args, quick));
        var parsedError = Record.Exception(() => LaunchCommandLine.ApplyParsed(args, parsed));
        Assert.Equal(parsedError?.GetType(), quickError?.GetType());
        Assert.Equal(parsedError?.Message, quickError?.Message);
        foreach (var field in typeof(LaunchOptions).GetFields())
            if (!field.IsLiteral && !field.IsStatic)
                Assert.True(Equals(field.GetValue(parsed), field.GetValue(quick)), $"{field.Name}: {field.GetValue(quick)} instead of {field.GetValue(parsed)}");
    }

    /// <summary>
    /// Null means only that the quick route declines, not that the line is wrong: "--seed -7" and
    /// "--frames=5" are valid and Parse reads them. Joined values, values with a leading dash,
    /// repeats, empty or missing values, other letter case and a bare "--" are all left to the
    /// parser.
    /// </summary>
    [Theory]
    [InlineData("--frames=5")]
    [InlineData("--seed", "-7")]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("--frames", "1", "--frames", "2")]
    [InlineData("@options.rsp")]
    [InlineData("--data-dir")]
    [InlineData("--data-dir", "")]
    [InlineData("--headless", "true")]
    [InlineData("--frames", "--headless")]
    [InlineData("--Frames", "1")]
    [InlineData("--", "--headless")]
    public void Anything_else_goes_to_the_parser(params string[] args)
    {
        Assert.Null(LaunchCommandLine.TryPlain(args));
    }
}

/*
 * Checks how command-line arguments become launch options. Parse takes the arguments and a
 * function that looks up environment variables, so the tests supply their own environment and
 * leave that of the process alone.
 */
using Rowfall.Platform;

namespace Rowfall.Tests.Platform;

public sealed class LaunchOptionsTests
{
    [Fact]
    public void Parse_ReadsEveryOption()
    {
        var o = LaunchOptions.Parse(new[] { "--data-dir", "/tmp/d", "--screenshot", "s.png", "--frames", "12", "--seed", "-7",
            "--window", "600x800", "--start", "endless", "--autoplay", "--headless", "--stats", "figures.txt" }, _ => null);
        Assert.Equal("/tmp/d", o.DataDirectory);
        Assert.Equal("s.png", o.Screenshot);
        Assert.Equal(12, o.Frames);
        // A value may start with a dash: "-7" is read as the seed and not as an unknown option.
        Assert.Equal(-7, o.Seed);
        Assert.Equal((600, 800), (o.WindowWidth, o.WindowHeight));
        Assert.Equal("endless", o.Start);
        Assert.True(o.Autoplay && o.Headless);
        Assert.Equal("figures.txt", o.Stats);
    }

    [Fact]
    public void Parse_DataDirFromEnvironment_CommandLineWins()
    {
        Assert.Equal("/env", LaunchOptions.Parse(Array.Empty<string>(), n => n == "ROWFALL_DATA_DIR" ? "/env" : null).DataDirectory);
        // The lookup answers "/env" for any name, so "/cli" can only win by taking precedence.
        Assert.Equal("/cli", LaunchOptions.Parse(new[] { "--data-dir", "/cli" }, _ => "/env").DataDirectory);
    }

    /// <summary>
    /// Covers missing values, zero or non-numeric numbers, an incomplete window size, a fractional
    /// seed, an unknown start and an unknown option.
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
    public void Parse_BadInput_IsAFormatError(params string[] args)
    {
        // Throws accepts this exact exception type only, so a parse error of another kind, such as
        // an overflow, would fail the test.
        Assert.Throws<FormatException>(() => LaunchOptions.Parse(args, _ => null));
    }
}

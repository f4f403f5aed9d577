/*
 * Runs the settings store against a real file in a temporary directory, covering good, damaged,
 * locked and half-written files. A test usually writes the file first, then creates an engine on
 * that directory and works through its settings service. A second engine on the same directory
 * stands for a restart: what it reads must have come from disk.
 */
using Rowfall.Platform;
using Rowfall.Tests.State;

namespace Rowfall.Tests.Platform;

/// <summary>The operator's settings file: read once, written atomically, never lost to a typo.</summary>
public sealed class SettingsFileTests : IDisposable
{
    private readonly TempDataDir _dir = new();
    /// <summary>
    /// Engines made by NewEngine are collected here, so that Dispose can close them before their
    /// shared directory is removed.
    /// </summary>
    private readonly List<Engine> _engines = [];

    public void Dispose()
    {
        foreach (var e in _engines)
            e.Dispose();
        _dir.Dispose();
    }

    private string FilePath => Path.Combine(_dir.Path, Settings.FileName);

    private Engine NewEngine()
    {
        var engine = new Engine(new EngineOptions { Seed = 1, DataDirectory = _dir.Path, LogToFile = false });
        _engines.Add(engine);
        return engine;
    }

    /// <summary>
    /// The cases fail in different ways: a trailing comma, text that is no JSON, valid JSON whose
    /// root is not an object, an empty file, and an escape for half a surrogate pair, which is no
    /// valid string.
    /// </summary>
    [Theory]
    [InlineData("{\n  \"highscore.baseAddress\": \"http://10.0.0.5:5080\",\n  \"highscore.key\": \"k\",\n}")]
    [InlineData("garbage")]
    [InlineData("null")]
    [InlineData("[\"highscore.key\", \"k\"]")]
    [InlineData("\"just text\"")]
    [InlineData("")]
    [InlineData("{\"cloud.profile\": \"\\ud800\"}")]
    public void An_unreadable_file_is_kept_aside_before_anything_is_written(string content)
    {
        File.WriteAllText(FilePath, content);
        var engine = NewEngine();
        var settings = engine.Services.Settings;

        // The first case does hold this key, yet null is expected: nothing is salvaged from a
        // damaged file.
        Assert.Null(settings.Get("highscore.key"));
        settings.Set("highscore.key", "generated");

        var aside = Assert.Single(Directory.GetFiles(_dir.Path, Settings.FileName + ".corrupt-*"));
        Assert.Matches(@"settings\.json\.corrupt-\d{8}T\d{6}Z$", aside);
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Contains(engine.Log.Recent, l => l.Level == LogLevel.Warning && l.Text.Contains("kept as settings.json.corrupt-"));
        Assert.Equal("generated", NewEngine().Services.Settings.Get("highscore.key"));
    }

    [Fact]
    public void A_file_that_cannot_be_read_is_not_written_over()
    {
        const string content = "{\"highscore.baseAddress\": \"http://10.0.0.5:5080\"}";
        File.WriteAllText(FilePath, content);
        var engine = NewEngine();

        // The exclusive handle makes opening the file fail for as long as the block lasts. Set
        // must still keep the value in memory, where Get finds it.
        using (new FileStream(FilePath, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            engine.Services.Settings.Set("highscore.key", "generated");
            Assert.Equal("generated", engine.Services.Settings.Get("highscore.key"));
        }

        // Read only after the handle is closed, as the test itself could not open the file before.
        Assert.Equal(content, File.ReadAllText(FilePath));
        Assert.Empty(Directory.GetFiles(_dir.Path, "*.corrupt-*"));
        Assert.Contains(engine.Log.Recent, l => l.Level == LogLevel.Warning && l.Text.StartsWith("cannot read settings.json"));
    }

    [Fact]
    public void A_good_file_keeps_its_values_and_takes_new_ones()
    {
        File.WriteAllText(FilePath, "{\"highscore.baseAddress\": \"http://10.0.0.5:5080\", \"ads.testMode\": true, \"n\": 3}");
        var settings = NewEngine().Services.Settings;

        Assert.Equal("http://10.0.0.5:5080", settings.Get("highscore.baseAddress"));
        Assert.True(settings.GetBool("ads.testMode", false));
        // A JSON number is handed out as its text.
        Assert.Equal("3", settings.Get("n"));
        settings.Set("highscore.key", "k");

        var again = NewEngine().Services.Settings;
        Assert.Equal(("http://10.0.0.5:5080", "k"), (again.Get("highscore.baseAddress"), again.Get("highscore.key")));
        Assert.Empty(Directory.GetFiles(_dir.Path, "*.corrupt-*"));
    }

    [Fact]
    public void An_interrupted_write_leaves_the_previous_file_and_no_temporary_one()
    {
        File.WriteAllText(FilePath, "{\"a\": \"1\"}");
        var settings = NewEngine().Services.Settings;
        // The hook throws just before the new content would replace the old file. There is no
        // catch here, so the test also requires that Set does not let the exception out.
        AtomicFile.BeforeReplace.Value = _ => throw new IOException("power lost");
        try
        {
            settings.Set("b", "2");
        }
        finally
        {
            // Cleared even when the test fails, or later writes that see this hook would fail too.
            AtomicFile.BeforeReplace.Value = null;
        }

        Assert.Equal("{\"a\": \"1\"}", File.ReadAllText(FilePath));
        // The settings file must be the only one left, which works because the engine is told not
        // to log to a file.
        Assert.Equal([Settings.FileName], Directory.GetFiles(_dir.Path).Select(p => Path.GetFileName(p)).ToArray());
    }
}

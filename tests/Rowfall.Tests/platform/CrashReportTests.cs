/*
 * Checks the crash report writer and the graphics start-up checks by what they return and by the
 * file left on disk. xUnit builds a new instance for each case and disposes it afterwards, so _dir
 * is a different path every time. One test expects the writer to make a folder there, another puts
 * a plain file in the way to force a failure. The others call GraphicsCheck alone and write
 * nothing.
 */
using Rowfall.Desktop;
using Rowfall.Platform;

namespace Rowfall.Tests.Platform;

public sealed class CrashReportTests : IDisposable
{
    /// <summary>
    /// Only a path: nothing here creates the folder, so the first test also relies on Write making
    /// it.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "rowfall-crash-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Cases that never made the folder end here too: the DirectoryNotFoundException they cause
        // is an IOException and is swallowed.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void Report_BesideTheLog_HasVersionSystemGraphicsErrorAndLastLines()
    {
        using var log = new GameLog();
        log.Info("a line before the fault");
        Exception error;
        // Thrown, not merely constructed, because only a throw fills the stack trace in which this
        // method's name is looked for below.
        try { throw new InvalidOperationException("the fault"); }
        catch (InvalidOperationException e) { error = e; }

        var path = CrashReport.Write(_dir, error, log, "OpenGL 4.5, renderer test", new DateTime(2027, 1, 2, 3, 4, 5, DateTimeKind.Utc));

        Assert.Equal(Path.Combine(_dir, "crash-20270102-030405.txt"), path);
        var text = File.ReadAllText(path!);
        Assert.StartsWith($"{BuildInfo.VersionLine} crashed at 2027-01-02 03:04:05 UTC", text, StringComparison.Ordinal);
        Assert.Contains(BuildInfo.Platform, text, StringComparison.Ordinal);
        Assert.Contains("graphics: OpenGL 4.5, renderer test", text, StringComparison.Ordinal);
        Assert.Contains("System.InvalidOperationException: the fault", text, StringComparison.Ordinal);
        Assert.Contains(nameof(Report_BesideTheLog_HasVersionSystemGraphicsErrorAndLastLines), text, StringComparison.Ordinal);
        Assert.Contains("Info: a line before the fault", text, StringComparison.Ordinal);
    }

    [Fact]
    public void Report_ThatCannotBeWritten_IsNull()
    {
        File.WriteAllText(_dir, "a file where the folder should be");
        try
        {
            Assert.Null(CrashReport.Write(_dir, new InvalidOperationException("x"), null, null, DateTime.UtcNow));
        }
        finally
        {
            // Dispose removes a directory, not a plain file, so the file has to go here.
            File.Delete(_dir);
        }
    }

    [Theory]
    [InlineData("4.5 (Compatibility Profile) Mesa 22.3.6", 4, 5)]
    [InlineData("1.4 Mesa 22.3.6", 1, 4)]
    [InlineData("OpenGL ES 3.2 Mesa 22.3.6", 3, 2)]
    [InlineData("2.1.2 NVIDIA 340.108", 2, 1)]
    public void GlVersion_IsReadFromTheDriversText(string text, int major, int minor)
    {
        // Version(2, 1) and Version(2, 1, 2) are not equal, so the third number of "2.1.2" must be
        // dropped.
        Assert.Equal(new Version(major, minor), GraphicsCheck.ParseVersion(text));
    }

    [Fact]
    public void GlVersion_Unreadable_IsNull_AndOldOnesAreBelowTheNeed()
    {
        Assert.Null(GraphicsCheck.ParseVersion(""));
        Assert.Null(GraphicsCheck.ParseVersion("unknown"));
        Assert.True(GraphicsCheck.ParseVersion("1.4 Mesa") < GraphicsCheck.Needed);
        // With the line above, this places the needed version above 1.4 and no higher than 2.0.
        Assert.False(GraphicsCheck.ParseVersion("2.0 Mesa") < GraphicsCheck.Needed);
    }

    [Fact]
    public void NoDisplay_SaysWhichDisplayFailed()
    {
        if (!OperatingSystem.IsLinux())
            return;
        Assert.Contains("neither DISPLAY nor WAYLAND_DISPLAY is set", GraphicsCheck.NoDisplayMessage(_ => null), StringComparison.Ordinal);
        Assert.Contains("DISPLAY=:77", GraphicsCheck.NoDisplayMessage(n => n == "DISPLAY" ? ":77" : null), StringComparison.Ordinal);
        Assert.Contains("--headless", GraphicsCheck.NoDisplayMessage(_ => null), StringComparison.Ordinal);
    }
}

using System.Runtime.InteropServices;

namespace Rowfall.Desktop;

/// <summary>
/// The Windows build is a GUI program (no console window opens behind the game), so it has no standard output of
/// its own. Started from a terminal, it writes to that terminal: help, version, errors and the log's echo.
/// </summary>
internal static class ParentConsole
{
    private const int AttachParentProcess = -1;

    /// <summary>True when the process now writes to its parent's console (started from a terminal on Windows).</summary>
    public static bool Attach()
    {
        if (!OperatingSystem.IsWindows())
            return false;
        try
        {
            return AttachConsole(AttachParentProcess) != 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    // A plain import: the generated kind needs unsafe code, and this call passes one int.
#pragma warning disable SYSLIB1054
    [DllImport("kernel32.dll")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.System32)]
    private static extern int AttachConsole(int processId);
#pragma warning restore SYSLIB1054
}

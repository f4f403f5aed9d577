namespace Rowfall.Desktop;

/// <summary>The game cannot run here, for a reason the player can act on; <see cref="Program"/> says it and exits.</summary>
public sealed class StartupFailureException : Exception
{
    /// <summary>No display to open a window on.</summary>
    public const int NoDisplay = 3;

    /// <summary>No OpenGL the game can draw with.</summary>
    public const int NoUsableOpenGl = 4;

    public StartupFailureException(int exitCode, string message, Exception? inner = null)
        : base(message, inner) => ExitCode = exitCode;

    public StartupFailureException()
    {
    }

    public StartupFailureException(string message)
        : base(message)
    {
    }

    public StartupFailureException(string message, Exception innerException)
        : base(message, innerException)
    {
    }

    public int ExitCode { get; } = 1;
}

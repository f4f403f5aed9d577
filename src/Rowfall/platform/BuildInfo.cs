using System.Reflection;
using System.Runtime.InteropServices;

namespace Rowfall.Platform;

/// <summary>The release this build is: its version (set once, in Directory.Build.props) and where it runs.</summary>
public static class BuildInfo
{
    /// <summary>"1.2.0", or "1.2.0+abc1234" when built from a git checkout (the commit, shortened).</summary>
    public static string Version { get; } = ShortVersion(
        typeof(BuildInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(BuildInfo).Assembly.GetName().Version?.ToString(3) ?? "0.0.0");

    /// <summary>The version line of <c>--version</c>, the log and the credits.</summary>
    public static string VersionLine => $"Rowfall {Version}";

    /// <summary>Operating system and runtime, for the first log line and crash reports.</summary>
    public static string Platform =>
        $"{RuntimeInformation.OSDescription} {RuntimeInformation.OSArchitecture}, {RuntimeInformation.FrameworkDescription}";

    /// <summary>Cuts a "+commit" suffix to its first 7 characters ("1.0.0+0123456789abcdef…" to "1.0.0+0123456").</summary>
    public static string ShortVersion(string informational)
    {
        int plus = informational.IndexOf('+', StringComparison.Ordinal);
        if (plus < 0 || informational.Length - plus - 1 <= 7)
            return informational;
        return informational[..(plus + 8)];
    }
}

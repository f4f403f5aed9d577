/*
 * Gives each instance a directory with a random name, so tests running side by side do not meet.
 */
namespace Rowfall.Tests.State;

/// <summary>A fresh persistent data directory per test, removed afterwards.</summary>
public sealed class TempDataDir : IDisposable
{
    public TempDataDir()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "rowfall-save-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    /// <summary>
    /// Plain concatenation, so the name has to start with a slash, as in "/player_v2.data".
    /// </summary>
    public string File(string name) => Path + name;

    /// <summary>
    /// Bare names in sorted order, so tests can compare whole lists.
    /// </summary>
    public string[] Entries() =>
        Directory.GetFileSystemEntries(Path).Select(System.IO.Path.GetFileName).OfType<string>().Order().ToArray();

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

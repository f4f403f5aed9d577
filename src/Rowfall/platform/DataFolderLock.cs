namespace Rowfall.Platform;

/// <summary>
/// An exclusive hold on a data folder for the life of one engine: the lock file is opened with no sharing, which
/// the operating system refuses to a second opener (another process, or another engine in this one) until the
/// first closes it or its process ends. A crashed game leaves the file behind but not the hold.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "rowfall.lock";

    private readonly FileStream _stream;

    private DataFolderLock(FileStream stream) => _stream = stream;

    /// <summary>Takes the folder's hold; null when another holder has it. A folder where the lock file cannot be
    /// made at all (missing, read-only, something other than a file in its place, a folder that does not answer)
    /// gives null too, with <paramref name="heldElsewhere"/> false.</summary>
    public static DataFolderLock? TryTake(string directory, out bool heldElsewhere)
    {
        heldElsewhere = false;
        var path = Path.Combine(directory, FileName);
        try
        {
            var stream = DataFile.Bounded(path, () =>
            {
                DataFile.RequireRegular(path);
                return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            });
            return new DataFolderLock(stream);
        }
        catch (IOException) when (File.Exists(path))
        {
            heldElsewhere = true;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    public void Dispose() => _stream.Dispose();
}

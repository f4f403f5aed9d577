namespace Rowfall.Platform;

/// <summary>Reads of the small files the game keeps.</summary>
public static class DataFile
{
    /// <summary>
    /// The whole file, or <see cref="InvalidDataException"/> when it is larger than <paramref name="maxBytes"/>
    /// (not one of ours). Missing files throw <see cref="FileNotFoundException"/>; other failures IO exceptions.
    /// </summary>
    public static byte[] ReadBounded(string path, int maxBytes)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        if (file.Length > maxBytes)
            throw new InvalidDataException($"file of {file.Length} bytes exceeds {maxBytes} bytes");
        var bytes = new byte[file.Length];
        file.ReadExactly(bytes);
        return bytes;
    }
}

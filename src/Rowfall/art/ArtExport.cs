namespace Rowfall.Art;

/// <summary>Writes every generated sprite as PNG and every sound as WAV, so the art can be looked at and listened to outside the game.</summary>
public static class ArtExport
{
    /// <returns>The paths written.</returns>
    public static IReadOnlyList<string> WriteAll(string directory)
    {
        Directory.CreateDirectory(directory);
        var written = new List<string>();
        foreach (string name in Sprites.Names)
        {
            string path = Path.Combine(directory, name + ".png");
            PngEncoder.Write(Sprites.Generate(name), path);
            written.Add(path);
        }
        foreach (string name in SoundSynth.Names)
        {
            string path = Path.Combine(directory, name + ".wav");
            WavWriter.Write(path, SoundSynth.Generate(name));
            written.Add(path);
        }
        return written;
    }
}

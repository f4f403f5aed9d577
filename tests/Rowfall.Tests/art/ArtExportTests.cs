/*
 * Exports all sprites and sounds to a temporary folder and checks the exact set of file names and
 * each file's leading signature bytes.
 */
using Rowfall.Art;

namespace Rowfall.Tests.Art;

public class ArtExportTests
{
    [Fact]
    public void Export_writes_a_png_per_sprite_and_a_wav_per_sound()
    {
        // A fresh GUID keeps parallel runs apart and the folder free of old files, which the exact
        // listing below relies on.
        string directory = Path.Combine(Path.GetTempPath(), "rowfall-art-" + Guid.NewGuid().ToString("N"));
        try
        {
            IReadOnlyList<string> written = ArtExport.WriteAll(directory);

            var expected = Sprites.Names.Select(n => n + ".png").Concat(SoundSynth.Names.Select(n => n + ".wav"));
            Assert.Equal(expected.Order(), Directory.GetFiles(directory).Select(Path.GetFileName).Order());
            Assert.Equal(written.Count, Directory.GetFiles(directory).Length);
            foreach (string path in written)
            {
                byte[] head = File.ReadAllBytes(path)[..4];
                Assert.Equal(path.EndsWith(".png") ? new byte[] { 0x89, 0x50, 0x4E, 0x47 } : "RIFF"u8.ToArray(), head);
            }
        }
        finally
        {
            // The export may fail before creating the folder; deleting a missing one would throw
            // and hide that first failure.
            if (Directory.Exists(directory))
                Directory.Delete(directory, recursive: true);
        }
    }
}

using System.Runtime.InteropServices;
using System.Security.Cryptography;
using Rowfall.Art;

namespace Rowfall.Tests.Art;

/// <summary>Every clip's samples, pinned: a change to how a sound is made that moves any sample shows here, even one
/// that only sums the same parts in another order. The hashes are those of the game's maths on Linux x64 (where CI
/// runs); another platform's maths library may round a few samples otherwise.</summary>
public class SoundSamplesTests
{
    public static TheoryData<string, string> Clips() => new()
    {
        { "Background", "40D803D6E2F87180F8592CC5" },
        { "Background2", "FADF832D2ACE3A14DCE12A81" },
        { "DeadBrick", "CE5AA7BAB3D660C6B6F707D1" },
        { "Click", "DB5F06C02B5481465B711B0E" },
        { "Bonus", "E7AA1F5ECC1110E4E82683E8" },
        { "BonusFire", "EC28C86426F3F4279EF3FAD1" },
        { "Lose", "91D0FA6B963737867A272705" },
        { "Win", "17246963056F210852F44D40" },
        { "Draw", "55F34810D395F5723B639F5B" },
        { "Coin", "4CF02394B2CD8099B3863B31" },
        { "Hit", "E26A3E70013B713BC2950603" },
    };

    private static string Hash(short[] samples) =>
        Convert.ToHexString(SHA256.HashData(MemoryMarshal.AsBytes(samples.AsSpan())))[..24];

    [Theory]
    [MemberData(nameof(Clips))]
    public void Clip_keeps_its_samples(string name, string sha256)
    {
        Assert.Equal(sha256, Hash(SoundSynth.Generate(name)));
    }

    [Fact]
    public void Music_made_clip_after_clip_in_one_workspace_keeps_its_samples()
    {
        var pinned = Clips().ToDictionary(row => (string)row[0], row => (string)row[1]);
        var workspace = new SoundSynth.Workspace();
        foreach (string name in new[] { "Background2", "Background", "Background2" })
            Assert.Equal(pinned[name], Hash(SoundSynth.Generate(name, workspace)));
    }
}

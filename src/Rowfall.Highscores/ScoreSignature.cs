using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Rowfall.Highscores;

/// <summary>
/// The score post signature the game client sends (computed by the client's own SignatureDigest, compiled in here),
/// checked in constant time.
/// </summary>
internal static class ScoreSignature
{
    public static string Compute(string name, int score, string key) => Rowfall.Online.SignatureDigest.Sign(name, score, key);

    public static bool Verify(string name, int score, string key, string? signature)
    {
        if (signature is null)
        {
            return false;
        }
        var expected = Encoding.ASCII.GetBytes(Compute(name, score, key));
        var given = Encoding.UTF8.GetBytes(signature);
        // Constant time, so response timing does not reveal how many leading digits were right.
        return CryptographicOperations.FixedTimeEquals(expected, given);
    }
}

using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Rowfall.Highscores;

/// <summary>
/// The score post signature the game client sends: MD5 over the UTF-8 bytes of
/// name + decimal score + key, written as 32 lowercase hex digits. MD5 is fixed by the client.
/// </summary>
internal static class ScoreSignature
{
    public static string Compute(string name, int score, string key) =>
        Convert.ToHexStringLower(MD5.HashData(
            Encoding.UTF8.GetBytes(name + score.ToString(CultureInfo.InvariantCulture) + key)));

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

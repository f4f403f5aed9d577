using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Rowfall.Online;

/// <summary>
/// The score post's signature, the one wire rule the game's highscore client and the highscore server share (the
/// server compiles this file too): MD5 over the UTF-8 bytes of name + decimal score + key, as 32 lowercase hex
/// digits. MD5 is what the wire protocol fixes, not a choice of ours.
/// </summary>
internal static class SignatureDigest
{
    public static string Md5Sum(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    public static string Sign(string name, int score, string key) =>
        Md5Sum(name + score.ToString(CultureInfo.InvariantCulture) + key);
}

/*
 * Makes save files in memory without calling the save code, so load tests get input that the code
 * under test did not produce. FullRecord supplies the members, a test may shorten, reverse or
 * alter that list, and Build turns it into bytes. BoxedInt32 gives a well-formed file whose root
 * is not a PlayerData. In both writers the order and width of the writes are the format itself, so
 * a swapped or resized write shifts everything behind it.
 */
using System.Text;

namespace Rowfall.Tests.State;

/// <summary>
/// Builds save files byte by byte the way the standard .NET serialiser lays out a serialisable
/// PlayerData class: header, library, class with members and types, values, message end.
/// </summary>
internal static class NrbfFixture
{
    public const string UnityLibrary = "Assembly-CSharp, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";

    /// <summary>
    /// The first four are the format's own primitive type codes and go into the file unchanged. A
    /// string is not a primitive there, so 0xFF only marks such members for Build and is not
    /// written.
    /// </summary>
    public const byte Boolean = 1, Int32 = 8, Int64 = 9, Single = 11, String = 0xFF;

    /// <summary>
    /// The runtime type of Value has to match Type, because Build unboxes with an exact cast: an
    /// Int64 member given 4 instead of 4L throws InvalidCastException.
    /// </summary>
    public sealed record Member(string Name, byte Type, object? Value);

    /// <summary>A file of the game's users: the 39 members in declaration order with distinctive values.</summary>
    public static List<Member> FullRecord(string? nickname = "Tessa") =>
    [
        new("BrickSpeed", Single, 0f),
        new("BrickGeneratingTime", Single, 0f),
        new("BallSpeed", Single, 0f),
        new("NumberOfBalls", Int32, 0),
        new("ShootingSpeed", Single, 0f),
        new("BallDamage", Int32, 0),
        new("BonusTime", Single, 0f),
        new("Coins", Int64, 3_000_000_123L),
        new("levelOfBallSpeed", Int32, 4),
        new("levelOfShootingSpeed", Int32, 5),
        new("levelOfBallsNumber", Int32, 6),
        new("levelOfBallDamage", Int32, 7),
        new("levelOfBonusTime", Int32, 8),
        new("priceOfBallSpeed", Int32, 1),
        new("priceOfShootingSpeed", Int32, 1),
        new("priceOfBallsNumber", Int32, 1),
        new("priceOfBallDamage", Int32, 1000),
        new("priceOfBonusTime", Int32, 1000),
        new("collectedCoins", Int32, 250),
        new("highScore", Int64, 98_765L),
        new("newHighScore", Boolean, true),
        new("no_ads", Boolean, true),
        new("randomBricks", Boolean, true),
        new("maxOfBonus", Int32, 9),
        new("shotDownBricks", Int32, 12_345),
        new("coinsMultiplikator", Int32, 2),
        new("score", Int64, 4_321L),
        new("nickname", String, nickname),
        new("nicknameAgree", Boolean, false),
        new("ShowNicknameForm", Boolean, true),
        new("dontShowAgainCheckBox", Boolean, true),
        new("AdCounter", Int32, 2),
        new("MuteMusic", Boolean, true),
        new("MuteSounds", Boolean, true),
        new("MusicVolume", Single, 0.8f),
        new("SoundVolume", Single, 0.25f),
        new("IsAutoSignIn", Boolean, false),
        new("IsFingerTracking", Boolean, true),
        new("ReturnToOriginalPosition", Boolean, true),
    ];

    public static byte[] Build(IReadOnlyList<Member> members, string library = UnityLibrary,
        string className = "PlayerData")
    {
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream, new UTF8Encoding(false));
        // Header record: root object id 1, header id -1, format version 1.0. The root id has to
        // equal the id given to the class record below.
        w.Write((byte)0); w.Write(1); w.Write(-1); w.Write(1); w.Write(0);
        w.Write((byte)12); w.Write(2); w.Write(library);
        w.Write((byte)5); w.Write(1); w.Write(className); w.Write(members.Count);
        foreach (var m in members)
            w.Write(m.Name);
        // Types are described in two passes: a kind byte for each member (1 string, 0 primitive),
        // then a type code for the primitives alone. A string member therefore has no entry in the
        // second pass.
        foreach (var m in members)
            w.Write((byte)(m.Type == String ? 1 : 0));
        foreach (var m in members.Where(m => m.Type != String))
            w.Write(m.Type);
        // Refers back to the library record, which was given id 2.
        w.Write(2);
        // Ids 1 and 2 are taken by the class and the library, so strings count from 3. A null
        // nickname uses up no id.
        var nextId = 3;
        foreach (var m in members)
        {
            switch (m.Type)
            {
                case Boolean: w.Write((bool)m.Value!); break;
                case Int32: w.Write((int)m.Value!); break;
                case Int64: w.Write((long)m.Value!); break;
                case Single: w.Write((float)m.Value!); break;
                default:
                    if (m.Value is string text)
                    {
                        w.Write((byte)6); w.Write(nextId++); w.Write(text);
                    }
                    else
                    {
                        w.Write((byte)10);
                    }
                    break;
            }
        }
        w.Write((byte)11);
        w.Flush();
        return stream.ToArray();
    }

    /// <summary>A boxed 32-bit integer as the root object, as the bonus-game counter file holds it.</summary>
    public static byte[] BoxedInt32(int value)
    {
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream, new UTF8Encoding(false));
        w.Write((byte)0); w.Write(1); w.Write(-1); w.Write(1); w.Write(0);
        // Record 4 describes a system class, which belongs to no named library, so there is no
        // library record before it and no library id after the type code.
        w.Write((byte)4); w.Write(1); w.Write("System.Int32"); w.Write(1); w.Write("m_value");
        w.Write((byte)0); w.Write((byte)8);
        w.Write(value);
        w.Write((byte)11);
        w.Flush();
        return stream.ToArray();
    }
}

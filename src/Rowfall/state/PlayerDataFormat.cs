/*
 * Turns a PlayerData into the bytes of the save file and back, driven by one table, Members, that
 * gives each member's name, type, writer and reader. Encoding copies a prebuilt preamble (header,
 * library and class description) and then appends the bare values in table order. Decoding works
 * on an already parsed record and looks members up by name, so it doesn't depend on their order.
 * SaveSystem calls the overload that fills a kept writer when it saves, and passes decoded roots
 * to Decode when it loads. The static fields build on one another from top to bottom, so their
 * textual order matters.
 */
using System.Formats.Nrbf;

namespace Rowfall.State;

/// <summary>The <see cref="PlayerData"/> record in MS-NRBF: member table, encoder and decoder.</summary>
internal static class PlayerDataFormat
{
    /// <summary>
    /// Both written into the preamble and compared on decoding, so with a changed value existing
    /// saves would be refused.
    /// </summary>
    public const string ClassName = "PlayerData";
    /// <summary>
    /// The header and the class record must carry the same id, because the header's id tells the
    /// reader which object is the root.
    /// </summary>
    public const int RootId = 1;
    public const int LibraryId = 2;
    /// <summary>
    /// Must differ from the root's id, since the string is an object of its own in the stream.
    /// </summary>
    public const int NicknameId = 3;

    /// <summary>The members in declaration order, which is also their order in the file.</summary>
    public static readonly IReadOnlyList<PlayerDataMember> Members =
    [
        Single("BrickSpeed", _ => 0f, (d, v) => d.BrickSpeed = v),
        Single("BrickGeneratingTime", _ => 0f, (d, v) => d.BrickGeneratingTime = v),
        Single("BallSpeed", _ => 0f, (d, v) => d.BallSpeed = v),
        Int32("NumberOfBalls", _ => 0, (d, v) => d.NumberOfBalls = v),
        Single("ShootingSpeed", _ => 0f, (d, v) => d.ShootingSpeed = v),
        Int32("BallDamage", _ => 0, (d, v) => d.BallDamage = v),
        Single("BonusTime", _ => 0f, (d, v) => d.BonusTime = v),
        Int64("Coins", d => d.Coins, (d, v) => d.Coins = v),
        Int32("levelOfBallSpeed", d => d.levelOfBallSpeed, (d, v) => d.levelOfBallSpeed = v),
        Int32("levelOfShootingSpeed", d => d.levelOfShootingSpeed, (d, v) => d.levelOfShootingSpeed = v),
        Int32("levelOfBallsNumber", d => d.levelOfBallsNumber, (d, v) => d.levelOfBallsNumber = v),
        Int32("levelOfBallDamage", d => d.levelOfBallDamage, (d, v) => d.levelOfBallDamage = v),
        Int32("levelOfBonusTime", d => d.levelOfBonusTime, (d, v) => d.levelOfBonusTime = v),
        Int32("priceOfBallSpeed", _ => PlayerData.FixedPriceOfBallSpeed, (d, v) => d.priceOfBallSpeed = v),
        Int32("priceOfShootingSpeed", _ => PlayerData.FixedPriceOfShootingSpeed, (d, v) => d.priceOfShootingSpeed = v),
        Int32("priceOfBallsNumber", _ => PlayerData.FixedPriceOfBallsNumber, (d, v) => d.priceOfBallsNumber = v),
        Int32("priceOfBallDamage", _ => PlayerData.FixedPriceOfBallDamage, (d, v) => d.priceOfBallDamage = v),
        Int32("priceOfBonusTime", _ => PlayerData.FixedPriceOfBonusTime, (d, v) => d.priceOfBonusTime = v),
        Int32("collectedCoins", d => d.collectedCoins, (d, v) => d.collectedCoins = v),
        Int64("highScore", d => d.highScore, (d, v) => d.highScore = v),
        Boolean("newHighScore", d => d.newHighScore, (d, v) => d.newHighScore = v),
        Boolean("no_ads", d => d.no_ads, (d, v) => d.no_ads = v),
        Boolean("randomBricks", d => d.randomBricks, (d, v) => d.randomBricks = v),
        Int32("maxOfBonus", d => d.maxOfBonus, (d, v) => d.maxOfBonus = v),
        Int32("shotDownBricks", d => d.shotDownBricks, (d, v) => d.shotDownBricks = v),
        Int32("coinsMultiplikator", d => d.coinsMultiplikator, (d, v) => d.coinsMultiplikator = v),
        Int64("score", d => d.score, (d, v) => d.score = v),
        new PlayerDataMember("nickname", null, false,
            (d, w) =>
            {
                // A string member is stored as a record rather than a raw value, so null needs its
                // own record; an empty nickname is still written as a string.
                if (d.nickname is null)
                    w.WriteNull();
                else
                    w.WriteString(NicknameId, d.nickname);
            },
            (d, r) => d.nickname = r.GetString("nickname")),
        Boolean("nicknameAgree", _ => false, (d, v) => d.nicknameAgree = v),
        Boolean("ShowNicknameForm", d => d.ShowNicknameForm, (d, v) => d.ShowNicknameForm = v),
        Boolean("dontShowAgainCheckBox", d => d.dontShowAgainCheckBox, (d, v) => d.dontShowAgainCheckBox = v),
        Int32("AdCounter", d => d.AdCounter, (d, v) => d.AdCounter = v, optional: true),
        Boolean("MuteMusic", d => d.MuteMusic, (d, v) => d.MuteMusic = v, optional: true),
        Boolean("MuteSounds", d => d.MuteSounds, (d, v) => d.MuteSounds = v, optional: true),
        Single("MusicVolume", d => d.MusicVolume, (d, v) => d.MusicVolume = v, optional: true),
        Single("SoundVolume", d => d.SoundVolume, (d, v) => d.SoundVolume = v, optional: true),
        Boolean("IsAutoSignIn", d => d.IsAutoSignIn, (d, v) => d.IsAutoSignIn = v, optional: true),
        Boolean("IsFingerTracking", d => d.IsFingerTracking, (d, v) => d.IsFingerTracking = v, optional: true),
        Boolean("ReturnToOriginalPosition", d => d.ReturnToOriginalPosition, (d, v) => d.ReturnToOriginalPosition = v, optional: true),
    ];

    /// <summary>
    /// Taken from Members so that the described types can't drift from the values written. Static
    /// initializers run in textual order, so this has to stay below Members and above s_preamble.
    /// </summary>
    private static readonly IReadOnlyList<(string Name, NrbfPrimitiveType? Type)> MemberTypes =
        Members.Select(m => (m.Name, m.Type)).ToArray();

    /// <summary>The library record names the module that defines the record.</summary>
    public static string LibraryName { get; } = typeof(PlayerData).Assembly.FullName ?? "Rowfall";

    public static byte[] Encode(PlayerData data)
    {
        var writer = new NrbfWriter(new Rowfall.Platform.ByteSink());
        Encode(data, writer);
        // The copy gives the caller an array independent of the sink's buffer.
        return writer.Sink.Written.ToArray();
    }

    // The records before the values never change: encoded once.
    private static readonly byte[] s_preamble = Preamble();

    /// <summary>
    /// Runs once, during static initialization, and reads MemberTypes and LibraryName; if
    /// s_preamble were moved above either, that one would still be null here.
    /// </summary>
    private static byte[] Preamble()
    {
        var sink = new Rowfall.Platform.ByteSink();
        var writer = new NrbfWriter(sink);
        writer.WriteHeader(RootId);
        // The class record refers to this library by its id, so the library goes first.
        writer.WriteLibrary(LibraryId, LibraryName);
        writer.WriteClassWithMembersAndTypes(RootId, ClassName, MemberTypes, LibraryId);
        return sink.Written.ToArray();
    }

    /// <summary>The record's file into a kept writer's buffer (cleared first), without garbage.</summary>
    public static void Encode(PlayerData data, NrbfWriter writer)
    {
        // A kept writer still holds the previous save; without clearing, the new record would be
        // appended to it.
        writer.Sink.Clear();
        writer.Sink.Write(s_preamble);
        // The values carry no names, so their order must match the preamble's member list exactly:
        // BrickSpeed's four bytes, then BrickGeneratingTime's, and so on. Indexing avoids
        // allocating an enumerator through the interface.
        for (int i = 0; i < Members.Count; i++)
            Members[i].Write(data, writer);
        // The closing record marks the end of the stream, so it must follow the last value.
        writer.WriteEnd();
    }

    /// <summary>
    /// Reads the record's members by name: optional members start from their defaults, any library name
    /// is accepted. Throws <see cref="InvalidDataException"/> when the root is not a complete record.
    /// </summary>
    public static PlayerData Decode(SerializationRecord root)
    {
        // The type name is compared without its library, which is why a save naming another
        // library still loads.
        if (root is not ClassRecord record || record.TypeName.FullName != ClassName)
            throw new InvalidDataException($"root object is {root.TypeName.FullName}, not {ClassName}");

        var data = new PlayerData();
        // Must come before the loop, which overwrites only members found in the file. A save
        // without AdCounter keeps the default set here, while one without Coins throws.
        data.SetDefault();
        foreach (var member in Members)
        {
            if (record.HasMember(member.Name))
            {
                try
                {
                    member.Read(data, record);
                }
                catch (Exception e) when (e is InvalidOperationException or InvalidCastException)
                {
                    // The typed getters throw these exceptions when the stored type differs, for
                    // example a Single where Coins expects an Int64. Wrapping them names the
                    // member and keeps the cause, and the partly filled data is never returned.
                    throw new InvalidDataException($"member {member.Name} has the wrong type", e);
                }
            }
            else if (!member.Optional)
            {
                throw new InvalidDataException($"member {member.Name} is missing");
            }
        }
        return data;
    }

    /// <summary>
    /// One name serves both the table entry and the lookup on reading, so the two can't differ. A
    /// getter that ignores its argument fixes what is written, but the setter still takes whatever
    /// the file holds: a BallSpeed of 7 in memory is saved as 0 and loads as 0, while a file
    /// holding 7 loads as 7.
    /// </summary>
    private static PlayerDataMember Single(string name, Func<PlayerData, float> get,
        Action<PlayerData, float> set, bool optional = false) =>
        new(name, NrbfPrimitiveType.Single, optional, (d, w) => w.Write(get(d)), (d, r) => set(d, r.GetSingle(name)));

    /// <summary>
    /// The getter's return type selects the Write overload, so it must agree with the declared
    /// primitive type; a mismatch in width would shift every later value.
    /// </summary>
    private static PlayerDataMember Int32(string name, Func<PlayerData, int> get,
        Action<PlayerData, int> set, bool optional = false) =>
        new(name, NrbfPrimitiveType.Int32, optional, (d, w) => w.Write(get(d)), (d, r) => set(d, r.GetInt32(name)));

    /// <summary>
    /// Coins, highScore and score use this eight-byte form, and reading them with GetInt32 would
    /// fail the type check.
    /// </summary>
    private static PlayerDataMember Int64(string name, Func<PlayerData, long> get,
        Action<PlayerData, long> set, bool optional = false) =>
        new(name, NrbfPrimitiveType.Int64, optional, (d, w) => w.Write(get(d)), (d, r) => set(d, r.GetInt64(name)));

    private static PlayerDataMember Boolean(string name, Func<PlayerData, bool> get,
        Action<PlayerData, bool> set, bool optional = false) =>
        new(name, NrbfPrimitiveType.Boolean, optional, (d, w) => w.Write(get(d)), (d, r) => set(d, r.GetBoolean(name)));
}

/*
 * Checks the save file from both sides: what SaveSystem writes, compared with the expected bytes,
 * and what it reads back, from its own files and from those NrbfFixture builds. Each test works in
 * its own temporary directory and passes _log.Add to the load methods, so a test can also assert
 * that nothing, or just one line, was logged. Distinctive supplies a record whose stored values
 * differ from a new one, which is what lets the round-trip test notice a member that gets lost.
 */
using System.Formats.Nrbf;
using System.Reflection;
using System.Text;
using Rowfall.State;

namespace Rowfall.Tests.State;

public sealed class PlayerDataFileTests : IDisposable
{
    /// <summary>
    /// Members that the save writes with constant values whatever the record holds. The round-trip
    /// test skips them, since their values do not travel through the file.
    /// </summary>
    private static readonly string[] FixedMembers =
    [
        "BrickSpeed", "BrickGeneratingTime", "BallSpeed", "NumberOfBalls", "ShootingSpeed", "BallDamage", "BonusTime",
        "priceOfBallSpeed", "priceOfShootingSpeed", "priceOfBallsNumber", "priceOfBallDamage", "priceOfBonusTime",
        "nicknameAgree",
    ];

    private readonly TempDataDir _dir = new();
    private readonly List<string> _log = [];

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Coins, highScore and score lie above 2,147,483,647, so a save or load that narrows them to
    /// 32 bits shows up. The nickname mixes one-, two- and three-byte UTF-8 characters, so
    /// character count and byte count differ.
    /// </summary>
    private static PlayerData Distinctive() => new()
    {
        Coins = 5_000_000_001L,
        levelOfBallSpeed = 3,
        levelOfShootingSpeed = 4,
        levelOfBallsNumber = 5,
        levelOfBallDamage = 6,
        levelOfBonusTime = 7,
        collectedCoins = 123,
        highScore = 9_876_543_210L,
        newHighScore = true,
        no_ads = true,
        randomBricks = true,
        maxOfBonus = 11,
        shotDownBricks = 4567,
        coinsMultiplikator = 2,
        score = 3_000_000_000L,
        nickname = "Hráč ☃",
        ShowNicknameForm = true,
        dontShowAgainCheckBox = true,
        AdCounter = 2,
        MuteMusic = true,
        MuteSounds = true,
        MusicVolume = 0.9f,
        SoundVolume = 0.1f,
        IsAutoSignIn = false,
        IsFingerTracking = true,
        ReturnToOriginalPosition = true,
    };

    private static FieldInfo[] Fields() => typeof(PlayerData).GetFields(BindingFlags.Public | BindingFlags.Instance);

    /// <summary>
    /// Goes over the public fields by reflection, so a field added to PlayerData is tested without
    /// a change here. It then needs a value in Distinctive that differs from the fresh one, or a
    /// place in FixedMembers.
    /// </summary>
    [Fact]
    public void Save_then_load_keeps_every_stored_member()
    {
        var saved = Distinctive();
        SaveSystem.SaveData(_dir.Path, saved);
        var loaded = SaveSystem.LoadData(_dir.Path, _log.Add);

        Assert.NotNull(loaded);
        var fresh = new PlayerData();
        foreach (var field in Fields().Where(f => !FixedMembers.Contains(f.Name)))
        {
            // A member left at its fresh value would not show that it travels through the file.
            Assert.NotEqual(field.GetValue(fresh), field.GetValue(saved));
            Assert.Equal(field.GetValue(saved), field.GetValue(loaded));
        }
        Assert.Equal(5_000_000_001L, loaded.Coins);
        Assert.Empty(_log);
    }

    /// <summary>
    /// Gives each fixed member a value unlike its constant, so writing the record's own value would
    /// fail the test.
    /// </summary>
    [Fact]
    public void Fixed_members_are_written_with_their_fixed_values_whatever_the_record_holds()
    {
        var data = Distinctive();
        data.BrickSpeed = 1.5f; data.BrickGeneratingTime = 2.5f; data.BallSpeed = 3.5f; data.NumberOfBalls = 4;
        data.ShootingSpeed = 5.5f; data.BallDamage = 6; data.BonusTime = 7.5f;
        data.priceOfBallSpeed = 10; data.priceOfShootingSpeed = 20; data.priceOfBallsNumber = 30;
        data.priceOfBallDamage = 40; data.priceOfBonusTime = 50; data.nicknameAgree = true;
        SaveSystem.SaveData(_dir.Path, data);

        // Decodes the file directly instead of through LoadData, so that nothing the load does to
        // these members can hide what was written.
        using var file = File.OpenRead(_dir.File("/player_v2.data"));
        var record = NrbfDecoder.DecodeClassRecord(file);
        foreach (var name in new[] { "BrickSpeed", "BrickGeneratingTime", "BallSpeed", "ShootingSpeed", "BonusTime" })
            Assert.Equal(0f, record.GetSingle(name));
        Assert.Equal(0, record.GetInt32("NumberOfBalls"));
        Assert.Equal(0, record.GetInt32("BallDamage"));
        Assert.Equal(1, record.GetInt32("priceOfBallSpeed"));
        Assert.Equal(1, record.GetInt32("priceOfShootingSpeed"));
        Assert.Equal(1, record.GetInt32("priceOfBallsNumber"));
        Assert.Equal(1000, record.GetInt32("priceOfBallDamage"));
        Assert.Equal(1000, record.GetInt32("priceOfBonusTime"));
        Assert.False(record.GetBoolean("nicknameAgree"));
    }

    /// <summary>
    /// Builds the expected start of the file by hand and compares it byte for byte, then checks the
    /// total length. The values between are covered by the round-trip test. FullRecord serves here
    /// for its names, types and order; its values play no part.
    /// </summary>
    [Fact]
    public void Header_library_class_and_end_records_follow_the_layout()
    {
        SaveSystem.SaveData(_dir.Path, Distinctive());
        var bytes = File.ReadAllBytes(_dir.File("/player_v2.data"));

        var expected = new MemoryStream();
        var w = new BinaryWriter(expected, new UTF8Encoding(false));
        // The header as raw little-endian bytes: record 0, then the integers 1, -1, 1 and 0,
        // giving 17 bytes.
        w.Write(new byte[] { 0, 1, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 1, 0, 0, 0, 0, 0, 0, 0 });
        // The saved file names the assembly that really holds PlayerData, not the library name the
        // fixture uses by default.
        w.Write((byte)12); w.Write(2); w.Write(typeof(PlayerData).Assembly.FullName!);
        w.Write((byte)5); w.Write(1); w.Write("PlayerData"); w.Write(39);
        var members = NrbfFixture.FullRecord();
        foreach (var m in members)
            w.Write(m.Name);
        foreach (var m in members)
            w.Write((byte)(m.Name == "nickname" ? 1 : 0));
        foreach (var m in members.Where(m => m.Name != "nickname"))
            w.Write(m.Type);
        // The library id closes the class description; the first value follows directly.
        w.Write(2);
        w.Flush();
        var prefix = expected.ToArray();

        Assert.Equal(prefix, bytes.Take(prefix.Length).ToArray());
        Assert.Equal(11, bytes[^1]);
        // Then the values: 1, 4 or 8 bytes per primitive member, the nickname's string record, the end record.
        var valueBytes = members.Where(m => m.Name != "nickname").Sum(m => m.Type switch
        {
            NrbfFixture.Boolean => 1,
            NrbfFixture.Int64 => 8,
            _ => 4,
        });
        // Record byte, four-byte id, one length byte and the text. The text takes 10 bytes
        // (1+1+2+2+1+3), so the record takes 16. With 131 bytes of primitives and the end byte,
        // 148 bytes follow the prefix.
        var nicknameRecord = 1 + 4 + 1 + Encoding.UTF8.GetByteCount("Hráč ☃");
        Assert.Equal(prefix.Length + valueBytes + nicknameRecord + 1, bytes.Length);
    }

    /// <summary>
    /// Null and empty have to stay distinct: null is the single byte 10, while an empty string is a
    /// full record of length 0. The record is located by counting from the end of the file, because
    /// its own length varies.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("Ježek")]
    public void Nickname_absent_empty_or_set_round_trips_as_written(string? nickname)
    {
        var data = Distinctive();
        data.nickname = nickname;
        SaveSystem.SaveData(_dir.Path, data);
        var bytes = File.ReadAllBytes(_dir.File("/player_v2.data"));

        // After the nickname come 21 bytes: ten members of 1 or 4 bytes and the end record.
        var afterNickname = bytes.Length - 21;
        if (nickname is null)
        {
            Assert.Equal(10, bytes[afterNickname - 1]);
        }
        else
        {
            var length = Encoding.UTF8.GetByteCount(nickname);
            // One length byte is enough for texts of up to 127 UTF-8 bytes. "Ježek" takes 6, so
            // its record starts 12 bytes before afterNickname.
            var start = afterNickname - (1 + 4 + 1 + length);
            Assert.Equal(6, bytes[start]);
            // The nickname is the only string object in the file, so it gets the first id after
            // the class (1) and the library (2).
            Assert.Equal(3, BitConverter.ToInt32(bytes, start + 1));
            Assert.Equal(length, bytes[start + 5]);
        }

        var loaded = SaveSystem.LoadData(_dir.Path, _log.Add);
        Assert.NotNull(loaded);
        Assert.Equal(nickname, loaded.nickname);
    }

    [Fact]
    public void New_record_has_the_optional_defaults_and_fixed_prices()
    {
        // Starts from values other than the defaults, so the assertions show that SetDefault
        // assigns these members itself and does not rely on the constructor.
        var data = new PlayerData { MusicVolume = 1f, IsAutoSignIn = false, AdCounter = 5 };
        data.SetDefault();
        Assert.Equal((0, false, false, 0.35f, 0.5f, true, false, false),
            (data.AdCounter, data.MuteMusic, data.MuteSounds, data.MusicVolume, data.SoundVolume,
             data.IsAutoSignIn, data.IsFingerTracking, data.ReturnToOriginalPosition));
        Assert.Equal((1, 1, 1, 1000, 1000),
            (data.priceOfBallSpeed, data.priceOfShootingSpeed, data.priceOfBallsNumber,
             data.priceOfBallDamage, data.priceOfBonusTime));
    }

    /// <summary>
    /// Library name, nickname, and whether the members are reversed. The library names include one
    /// that is no valid assembly name, as the load must not depend on it.
    /// </summary>
    public static TheoryData<string, string?, bool> SerialiserFiles => new()
    {
        { NrbfFixture.UnityLibrary, "Tessa", false },
        { NrbfFixture.UnityLibrary, null, false },
        { "Some.Other.Module", "", false },
        { "not even, an = assembly [name", "Tessa", false },
        { NrbfFixture.UnityLibrary, "Tessa", true },
    };

    [Theory]
    [MemberData(nameof(SerialiserFiles))]
    public void File_from_the_standard_serialiser_loads(string library, string? nickname, bool reversed)
    {
        var members = NrbfFixture.FullRecord(nickname);
        // Reversing names and values together keeps the file valid but moves each member except
        // the middle one, so only a load that looks members up by name passes.
        if (reversed)
            members.Reverse();
        File.WriteAllBytes(_dir.File("/player_v2.data"), NrbfFixture.Build(members, library));

        var loaded = SaveSystem.LoadData(_dir.Path, _log.Add);

        // Joins the log into the failure message, because the reason for a refused file is
        // reported there and not thrown.
        Assert.True(loaded is not null, string.Join("\n", _log));
        Assert.Equal(3_000_000_123L, loaded.Coins);
        Assert.Equal((4, 5, 6, 7, 8), (loaded.levelOfBallSpeed, loaded.levelOfShootingSpeed,
            loaded.levelOfBallsNumber, loaded.levelOfBallDamage, loaded.levelOfBonusTime));
        Assert.Equal((250, 98_765L, 9, 12_345, 2, 4_321L), (loaded.collectedCoins, loaded.highScore,
            loaded.maxOfBonus, loaded.shotDownBricks, loaded.coinsMultiplikator, loaded.score));
        Assert.True(loaded.newHighScore && loaded.no_ads && loaded.randomBricks && loaded.ShowNicknameForm
            && loaded.dontShowAgainCheckBox);
        Assert.Equal(nickname, loaded.nickname);
        Assert.Equal((2, true, true, 0.8f, 0.25f, false, true, true), (loaded.AdCounter, loaded.MuteMusic,
            loaded.MuteSounds, loaded.MusicVolume, loaded.SoundVolume, loaded.IsAutoSignIn,
            loaded.IsFingerTracking, loaded.ReturnToOriginalPosition));
        Assert.Equal(1000, loaded.priceOfBallDamage);
    }

    /// <summary>
    /// The first 31 members end with dontShowAgainCheckBox. The eight after it, from AdCounter on,
    /// are optional: when they are absent, the load has to fill in the same defaults that
    /// SetDefault gives.
    /// </summary>
    [Fact]
    public void File_of_the_earlier_version_with_31_members_loads_with_defaults()
    {
        var members = NrbfFixture.FullRecord().Take(31).ToList();
        File.WriteAllBytes(_dir.File("/player_v2.data"), NrbfFixture.Build(members));

        var loaded = SaveSystem.LoadData(_dir.Path, _log.Add);

        Assert.NotNull(loaded);
        Assert.Equal(3_000_000_123L, loaded.Coins);
        Assert.Equal("Tessa", loaded.nickname);
        Assert.True(loaded.dontShowAgainCheckBox);
        Assert.Equal((0, false, false, 0.35f, 0.5f, true, false, false), (loaded.AdCounter, loaded.MuteMusic,
            loaded.MuteSounds, loaded.MusicVolume, loaded.SoundVolume, loaded.IsAutoSignIn,
            loaded.IsFingerTracking, loaded.ReturnToOriginalPosition));
    }

    /// <summary>
    /// A missing file is the normal first start, so it must neither be logged as a failure nor
    /// leave anything in the directory.
    /// </summary>
    [Fact]
    public void Missing_file_loads_as_none_without_a_log_line()
    {
        Assert.Null(SaveSystem.LoadData(_dir.Path, _log.Add));
        Assert.Null(SaveSystem.LoadOldData(_dir.Path, _log.Add));
        Assert.Empty(_log);
        Assert.Empty(_dir.Entries());
    }

    [Fact]
    public void Old_file_is_read_from_player_data_and_a_bad_one_stays_in_place()
    {
        File.WriteAllBytes(_dir.File("/player.data"), NrbfFixture.Build(NrbfFixture.FullRecord().Take(31).ToList()));
        Assert.Equal(3_000_000_123L, SaveSystem.LoadOldData(_dir.Path, _log.Add)?.Coins);
        // With only the old file present, LoadData has to find nothing: it does not fall back to
        // player.data by itself, so the caller has to ask for the old file.
        Assert.Null(SaveSystem.LoadData(_dir.Path, _log.Add));

        // Three bytes cannot even hold the header. Unlike LoadData, LoadOldData logs the failure
        // but leaves the file under its own name.
        File.WriteAllBytes(_dir.File("/player.data"), [1, 2, 3]);
        Assert.Null(SaveSystem.LoadOldData(_dir.Path, _log.Add));
        Assert.Single(_log);
        Assert.Equal(["player.data"], _dir.Entries());
    }

    /// <summary>
    /// Here player.data does not exist, so the second call has to return without throwing. The
    /// bonus file shows that nothing else is removed.
    /// </summary>
    [Fact]
    public void DeleteFile_removes_the_named_file_and_ignores_a_missing_one()
    {
        SaveSystem.SaveData(_dir.Path, new PlayerData());
        SaveSystem.SaveBonus(_dir.Path, 3);

        SaveSystem.DeleteFile(_dir.Path, "player_v2.data");
        SaveSystem.DeleteFile(_dir.Path, "player.data");

        Assert.Equal(["player_bonusGame.data"], _dir.Entries());
    }

    /// <summary>
    /// The first file is about 500 bytes longer than the second, so the second save has to shorten
    /// the file as well as change values. The final directory check also shows that no temporary
    /// file is left.
    /// </summary>
    [Fact]
    public void A_second_save_replaces_the_whole_file()
    {
        var data = Distinctive();
        data.nickname = new string('x', 500);
        SaveSystem.SaveData(_dir.Path, data);
        data.nickname = null;
        data.Coins = 7;
        SaveSystem.SaveData(_dir.Path, data);

        var loaded = SaveSystem.LoadData(_dir.Path, _log.Add);
        Assert.NotNull(loaded);
        Assert.Null(loaded.nickname);
        Assert.Equal(7, loaded.Coins);
        Assert.Equal(["player_v2.data"], _dir.Entries());
    }
}

using System.Security.Cryptography;
using Rowfall.Platform.Cloud;
using Rowfall.State;

namespace Rowfall.Tests.State;

/// <summary>
/// The files a save writes, byte for byte as the stream encoders wrote them before the encoders kept their buffers:
/// each state's SHA-256 below was taken from files written by that earlier build. The states are written one after
/// another through one thread's kept buffers, a long one before short ones, so a byte left over from an earlier file
/// shows too.
/// </summary>
public sealed class SaveFileBytesTests : IDisposable
{
    private readonly TempDataDir _dir = new();

    public void Dispose() => _dir.Dispose();

    private static string Hash(byte[] bytes) => Convert.ToHexString(SHA256.HashData(bytes));

    private static PlayerData Record(int shape) => shape switch
    {
        0 => new PlayerData(),
        1 => new PlayerData
        {
            Coins = long.MaxValue,
            levelOfBallSpeed = 100,
            levelOfShootingSpeed = 50,
            levelOfBallsNumber = 99,
            levelOfBallDamage = -3,
            levelOfBonusTime = int.MinValue,
            collectedCoins = int.MaxValue,
            highScore = long.MinValue,
            newHighScore = true,
            no_ads = true,
            randomBricks = true,
            maxOfBonus = 7,
            shotDownBricks = 123_456,
            coinsMultiplikator = 3,
            score = 9_876_543_210,
            nickname = "Jiří ☃ " + new string('x', 300),
            ShowNicknameForm = true,
            dontShowAgainCheckBox = true,
            AdCounter = 2,
            MuteMusic = true,
            MuteSounds = true,
            MusicVolume = float.NaN,
            SoundVolume = 1e-45f,
            IsAutoSignIn = false,
            IsFingerTracking = true,
            ReturnToOriginalPosition = true,
            // Never written: the file carries the fixed values.
            BallSpeed = 5f,
            priceOfBallDamage = 7,
            nicknameAgree = true,
        },
        2 => new PlayerData { Coins = 12, nickname = "", highScore = 40 },
        _ => new PlayerData { Coins = -1, nickname = null, score = 1, MusicVolume = 0f },
    };

    [Fact]
    public void Save_records_are_the_earlier_builds_bytes()
    {
        int[] shapes = [1, 0, 2, 3];
        string[] expected = Expected.Records;
        for (int i = 0; i < shapes.Length; i++)
        {
            SaveSystem.SaveData(_dir.Path, Record(shapes[i]));
            Assert.Equal((shapes[i], expected[i]), (shapes[i], Hash(File.ReadAllBytes(_dir.File(SaveSystem.SaveFileName)))));
        }
    }

    [Fact]
    public void Bonus_counters_are_the_earlier_builds_bytes()
    {
        int[] values = [int.MinValue, 0, 1, -1, int.MaxValue];
        string[] expected = Expected.Bonus;
        for (int i = 0; i < values.Length; i++)
        {
            SaveSystem.SaveBonus(_dir.Path, values[i]);
            Assert.Equal((values[i], expected[i]), (values[i], Hash(File.ReadAllBytes(_dir.File(SaveSystem.BonusFileName)))));
            Assert.Equal(values[i], SaveSystem.LoadBonus(_dir.Path));
        }
    }

    // A history file of two computers, read back, then changed as a run's end changes it.
    private const string HistoryFile = """
        {
          "format": 1,
          "profile": "",
          "values": {
            "Coins": { "type": "Int64", "value": 30 },
            "HighScore": { "type": "Int64", "value": 500 },
            "Nickname": { "type": "String", "value": "Jiří" }
          },
          "ledgers": {
            "Coins": { "zz-other": { "earned": 100, "spent": 90 }, "aa-this": { "earned": 20, "spent": 0 } },
            "ShotDownBricks": { "aa-this": { "earned": 7, "spent": 0 } }
          },
          "computer": { "name": "aa-this", "home": "test:/data" },
          "kept": [1, "two"]
        }
        """;

    [Fact]
    public void Ledger_files_are_the_earlier_builds_bytes()
    {
        File.WriteAllText(_dir.File(ProgressHistory.FileName), HistoryFile);
        var history = ProgressHistory.Read(_dir.Path, out var outcome, _ => { });
        Assert.Equal(SaveReadOutcome.Loaded, outcome);
        string[] expected = Expected.Ledgers;
        for (int i = 0; i < expected.Length; i++)
        {
            history.Write(_dir.Path);
            Assert.Equal((i, expected[i]), (i, Hash(File.ReadAllBytes(_dir.File(ProgressHistory.FileName)))));
            Assert.Equal(File.ReadAllBytes(_dir.File(ProgressHistory.FileName)), history.Encode());
            // The next run's end: coins earned and spent here, a computer that came, a higher score.
            history.LedgerOf(CloudValues.Coins).Record("aa-this", i % 2 == 0 ? 1_000_000 : -3);
            history.LedgerOf(CloudValues.ShotDownBricks).Record("mm-new-" + i, 5);
            history[CloudValues.HighScore].Number += 1;
        }
    }

    /// <summary>SHA-256 of each state's file as the earlier build (before the kept buffers) wrote it.</summary>
    private static class Expected
    {
        public static readonly string[] Records =
        [
            "FD2B5333DE237BCEE35A2EB7F4B87D26D02BEF92E3DC50A63D7DBE0B198C6C34",
            "1F84AE82719DEA1756BC031FE0817342B94B671B0D04B8170519112B0C8C0672",
            "3AE26433DC370F29EE719CE915AE85EF5CD67BEFA2E003385B6174D9DFCE9087",
            "AE0BF62FA3BA692130EAC3C4AD0E18B849732F9CEF1B57C8988E2420F8F4A0D3",
        ];
        public static readonly string[] Bonus =
        [
            "462A66402329D788484A300F4C6A9CB05EDC8F0CC905E28427A26190497881B1",
            "2C4790ECC1D62823CBAB3C77306354382F473EECB1734809C128FAEA641E166D",
            "B7E2AD4E93D1C5D77A756297F228A0638E547B84FCA533E21307C8B35A3A96A3",
            "7723C0CF663777625458BA0E1748E43F2BC226E1971FDC3A696ACA46047ED6D0",
            "471C3D56083BBC9FE5CAC0EC69889CF472090643818000B04A605CBBC80A309E",
        ];
        public static readonly string[] Ledgers =
        [
            "E95376718E105D1EDC9E5D32D913765C2A57E12DC660351A00F4F9BDCCE85AF7",
            "B946D75EF71C4EFA65B929318EBAFE888CEEC3F82A7FF69989DA306D67BE290C",
            "3336F8A24AB8FA1AA8AF43A992226659D4290CB8C0EA62A397C97182242B72A5",
            "397DF91E694492FD4851B6D9896D9A507E777A473B321A5C02AEFB942643619F",
            "38BA759E074FB42AC8FFAF00638A28E04F7C30B8618EB0C1F230F31DFE3AA66C",
        ];
    }
}

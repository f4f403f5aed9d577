/*
 * Checks how saved progress is backed up, listed, restored, exported and imported, using real
 * files in a temp folder. The simpler tests write a save and call SaveBackups directly with a
 * fixed clock; the others run a GameOnDisk and go through its data manager. A backup is made from
 * the save on disk, so the save has to be written before Add. An import takes two steps: Read
 * decodes the file or reports a problem, and ImportProgress then puts the record in place.
 */
using System.Formats.Nrbf;
using Rowfall.Platform;
using Rowfall.State;
using Rowfall.Tests.Menus;
using Rowfall.Tests.Platform;

namespace Rowfall.Tests.State;

/// <summary>Rolling backups of the progress, their restore, and export and import of a save record file.</summary>
public sealed class BackupTests : IDisposable
{
    private readonly TempDataDir _dir = new();
    /// <summary>
    /// Passed to Add in place of the real clock, so the times of the backups can be compared
    /// exactly.
    /// </summary>
    private static readonly DateTime s_now = new(2027, 1, 2, 12, 0, 0, DateTimeKind.Utc);

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// The high score is twice the coins, so both can be checked from one number. The ball speed
    /// level of 2 sets the save apart from starting values.
    /// </summary>
    private void Save(long coins, int level = 2, string? nickname = null) =>
        SaveSystem.SaveData(_dir.Path, new PlayerData
        {
            Coins = coins,
            levelOfBallSpeed = level,
            levelOfShootingSpeed = 1,
            levelOfBallsNumber = 1,
            levelOfBallDamage = 1,
            levelOfBonusTime = 1,
            highScore = coins * 2,
            nickname = nickname
        });

    [Fact]
    public void The_newest_five_different_saves_are_kept_newest_first()
    {
        // Seven saves against a limit of five, so the first two must drop out.
        for (int i = 1; i <= 7; i++)
        {
            Save(coins: 100 * i);
            Assert.NotNull(SaveBackups.Add(_dir.Path, s_now.AddMinutes(i)));
            // The same save a second later gives null: a backup needs changed content, not just a
            // later time.
            Assert.Null(SaveBackups.Add(_dir.Path, s_now.AddMinutes(i).AddSeconds(1)));
        }

        var kept = SaveBackups.List(_dir.Path);
        Assert.Equal([700L, 600, 500, 400, 300], kept.Select(b => b.Coins));
        Assert.Equal([1400L, 1200, 1000, 800, 600], kept.Select(b => b.HighScore));
        // Numbers run on and aren't handed out again after old backups go, so the five kept are 7
        // down to 3.
        Assert.Equal([7, 6, 5, 4, 3], kept.Select(b => b.Number));
        Assert.Equal(s_now.AddMinutes(7), kept[0].MadeUtc);
        Assert.Equal([2, 1, 1, 1, 1], kept[0].Levels);
        // Counts the folders on disk, which shows that dropped backups are deleted and not just
        // left out of the list.
        Assert.Equal(5, Directory.GetDirectories(SaveBackups.Root(_dir.Path)).Length);
    }

    /// <summary>
    /// Each row pairs a label with an action that prepares the data folder; the last one leaves it
    /// empty.
    /// </summary>
    public static TheoryData<string, Action<string>> NoBackupFrom => new()
    {
        { "starting values", dir => SaveSystem.SaveData(dir, new PlayerData { levelOfBallSpeed = 1, levelOfShootingSpeed = 1,
            levelOfBallsNumber = 1, levelOfBallDamage = 1, levelOfBonusTime = 1 }) },
        { "a file that does not decode", dir => File.WriteAllBytes(dir + SaveSystem.SaveFileName, [1, 2, 3]) },
        { "no file", _ => { } },
    };

    [Theory]
    [MemberData(nameof(NoBackupFrom))]
    public void No_backup_is_made_from(string kind, Action<string> make)
    {
        make(_dir.Path);
        Assert.Null(SaveBackups.Add(_dir.Path, s_now));
        Assert.Empty(SaveBackups.List(_dir.Path));
        // The label only names the case in the test results; this assert merely uses the
        // parameter.
        Assert.True(kind.Length > 0);
    }

    [Fact]
    public void An_unfinished_or_undecodable_backup_is_left_out_of_the_list()
    {
        Save(coins: 10);
        SaveBackups.Add(_dir.Path, s_now);
        var root = SaveBackups.Root(_dir.Path);
        // Numbers 9 and 8 are higher than that of the real backup, so either folder would come
        // first if it were listed. This one is ruled out by its ending, the next by a save that
        // doesn't decode.
        Directory.CreateDirectory(Path.Combine(root, "000009-20270102T130000Z.tmp"));
        var broken = Directory.CreateDirectory(Path.Combine(root, "000008-20270102T130000Z")).FullName;
        File.WriteAllBytes(Path.Combine(broken, "player_v2.data"), [9, 9]);

        var kept = Assert.Single(SaveBackups.List(_dir.Path));
        Assert.Equal(10, kept.Coins);
    }

    [Fact]
    public void A_backup_cut_off_before_its_rename_is_removed_when_the_next_backup_is_made()
    {
        Save(coins: 10);
        var first = SaveBackups.Add(_dir.Path, s_now)!;
        // A kill between the files and the rename leaves the backup's temporary folder with its files.
        var left = Path.Combine(SaveBackups.Root(_dir.Path), "000002-20270102T120100Z.tmp");
        Directory.CreateDirectory(left);
        // The copied file is intact, so only the folder's ending marks the backup as unfinished.
        File.Copy(Path.Combine(first.Folder, SaveBackups.ProgressFiles[0]), Path.Combine(left, SaveBackups.ProgressFiles[0]));

        // Changed coins are needed here, since Add makes nothing from a save it already holds.
        Save(coins: 20);
        Assert.NotNull(SaveBackups.Add(_dir.Path, s_now.AddMinutes(2)));

        Assert.False(Directory.Exists(left), "the cut-off backup's folder stayed");
        Assert.Equal([20L, 10], SaveBackups.List(_dir.Path).Select(b => b.Coins));
        Assert.Equal(2, Directory.GetDirectories(SaveBackups.Root(_dir.Path)).Length);
    }

    [Fact]
    public void A_restore_goes_through_the_load_rules_and_can_be_undone()
    {
        using var game = new GameOnDisk(_dir);
        game.EnterMenu();
        game.ReloadMenu(d =>
        {
            d.Coins = 300;
            d.levelOfBallSpeed = 6;
        });
        // This backup holds 300 coins and level 6.
        game.Data.BackUpProgress();
        // A backup as an older version or another program may have left it: a level beyond the shop, a bad nickname.
        var older = SaveBackups.List(_dir.Path)[0];
        var odd = SaveSystem.LoadData(_dir.Path)!;
        odd.levelOfBallSpeed = 999;
        odd.nickname = "A;nn";
        // Encoded straight into the backup's folder, past any rule that would correct the values.
        // The live save isn't touched and keeps level 6.
        File.WriteAllBytes(Path.Combine(older.Folder, "player_v2.data"), PlayerDataFormat.Encode(odd));
        // 40 coins tell the current progress apart from the backup's 300.
        game.ReloadMenu(d => d.Coins = 40);
        // Restored from the settings screen, whose closing saves.
        game.Find(Rowfall.Scenes.MainMenuScene.SettingsName).SetActive(true);
        game.Frames(1);

        Assert.True(game.Data.RestoreBackup(SaveBackups.List(_dir.Path)[0]));
        game.Frames(2);

        Assert.Equal(300, game.Data.Coins);
        // The level of 999 is brought down to the highest allowed one, and the nickname with a
        // semicolon is dropped.
        Assert.Equal(game.Data.maxLevel100, game.Data.levelOfBallSpeed);
        Assert.Null(game.Data.nickname);
        // Restoring first backs up the progress it replaces, so the newest entry is now the one
        // with 40 coins, and restoring that is the undo.
        var undo = SaveBackups.List(_dir.Path)[0];
        Assert.Equal(40, undo.Coins);

        Assert.True(game.Data.RestoreBackup(undo));
        game.Frames(2);
        Assert.Equal(40, game.Data.Coins);
        Assert.Equal(6, game.Data.levelOfBallSpeed);
    }

    [Fact]
    public void Export_writes_the_peer_format_and_import_reads_it_back()
    {
        using var game = new GameOnDisk(_dir);
        game.EnterMenu();
        game.ReloadMenu(d =>
        {
            d.Coins = 1234;
            d.highScore = 5678;
            d.levelOfBallDamage = 7;
            d.nickname = "Ann";
        });
        var file = Path.Combine(_dir.Path, "export", "mine.rowfall");
        // The folder is made here because the export doesn't create one. ExportProgress returns
        // null on success and otherwise the text of the problem.
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);

        Assert.Null(game.Data.ExportProgress(file));
        // A path into a folder that does not exist makes no folders: it is refused.
        var stray = Path.Combine(_dir.Path, "no-such-folder", "mine.rowfall");
        Assert.Contains("does not exist", game.Data.ExportProgress(stray));
        Assert.False(Directory.Exists(Path.GetDirectoryName(stray)));

        // The record as any MS-NRBF reader sees it.
        using (var stream = File.OpenRead(file))
        {
            // Decoded with the platform's own reader and not the game's code, so the type name,
            // field names and integer sizes are checked independently.
            var record = Assert.IsAssignableFrom<ClassRecord>(NrbfDecoder.Decode(stream));
            Assert.Equal("PlayerData", record.TypeName.FullName);
            Assert.Equal(1234, record.GetInt64("Coins"));
            Assert.Equal(7, record.GetInt32("levelOfBallDamage"));
            Assert.Equal("Ann", record.GetString("nickname"));
        }

        // Coins and the damage level move away from the exported values, so it shows that the
        // import brings them back.
        game.ReloadMenu(d =>
        {
            d.Coins = 1;
            d.levelOfBallDamage = 2;
        });
        var imported = SaveBackups.Read(file, out var problem);
        Assert.Null(problem);
        Assert.True(game.Data.ImportProgress(imported!, file));
        game.Frames(2);

        Assert.Equal((1234L, 5678L, 7, "Ann"), (game.Data.Coins, game.Data.highScore, game.Data.levelOfBallDamage, game.Data.nickname));
        // An import backs up the replaced progress as well: the newest entry holds the single coin
        // from just before.
        Assert.Equal(1, SaveBackups.List(_dir.Path)[0].Coins);
    }

    [Fact]
    public void A_file_written_by_the_peer_imports()
    {
        var file = Path.Combine(_dir.Path, "peer.data");
        File.WriteAllBytes(file, NrbfFixture.Build(NrbfFixture.FullRecord()));

        var record = SaveBackups.Read(file, out var problem);

        Assert.Null(problem);
        // 3,000,000,123 is above the largest 32-bit integer, 2,147,483,647, so the coins must be
        // read as 64 bits.
        Assert.Equal((3_000_000_123L, 4, "Tessa"), (record!.Coins, record.levelOfBallSpeed, record.nickname));
    }

    /// <summary>
    /// Null stands for a file that is never written. The large one is a single byte over the limit.
    /// </summary>
    public static TheoryData<string, byte[]?> NotASave => new()
    {
        { "garbage", [1, 2, 3, 4] },
        { "empty", [] },
        { "another record", NrbfFixture.BoxedInt32(5) },
        { "too large", new byte[SaveSystem.MaxFileSize + 1] },
        { "missing", null },
    };

    [Fact]
    public async Task A_pipe_offered_for_import_is_refused_at_once()
    {
        var file = Path.Combine(_dir.Path, "pipe");
        // Where no pipe can be made, the test ends here and passes.
        if (!Fifo.Make(file))
            return;
        // Opening a pipe that nobody writes to can block for ever, so the read runs on its own
        // task and gets 30 seconds before the test fails.
        var read = Task.Run(() => (SaveBackups.Read(file, out var problem), problem));
        Assert.True(read == await Task.WhenAny(read, Task.Delay(TimeSpan.FromSeconds(30))), "the import waited for the pipe");
        var (record, problem) = await read;
        Assert.Null(record);
        Assert.Contains("not a regular file", problem);
    }

    [Theory]
    [MemberData(nameof(NotASave))]
    public void An_import_that_does_not_decode_is_refused_and_changes_nothing(string kind, byte[]? content)
    {
        using var game = new GameOnDisk(_dir);
        game.EnterMenu();
        game.ReloadMenu(d => d.Coins = 77);
        var before = File.ReadAllBytes(_dir.Path + SaveSystem.SaveFileName);
        var file = Path.Combine(_dir.Path, "import.data");
        if (content != null)
            File.WriteAllBytes(file, content);

        // Only Read is called: the refusal comes before there is a record that could be imported.
        Assert.Null(SaveBackups.Read(file, out var problem));

        Assert.False(string.IsNullOrEmpty(problem), kind);
        Assert.Equal(before, File.ReadAllBytes(_dir.Path + SaveSystem.SaveFileName));
        Assert.Equal(77, game.Data.Coins);
        // The offered file must be left as it was too, unless the case has none.
        if (content != null)
            Assert.Equal(content, File.ReadAllBytes(file));
    }

    [Fact]
    public void A_copy_that_does_not_hold_the_folder_replaces_nothing()
    {
        using var game = new GameOnDisk(_dir);
        game.EnterMenu();
        game.ReloadMenu(d => d.Coins = 5);
        // The order matters: the first game already holds the folder, so the second finds it in
        // use.
        using var second = new GameOnDisk(_dir);
        second.EnterMenu();
        Assert.True(second.Engine.DataFolderInUse);

        Assert.False(second.Data.ImportProgress(new PlayerData { Coins = 999 }, "x"));
        Assert.Equal(5, SaveSystem.LoadData(_dir.Path)!.Coins);
        // An accepted import would have left a backup of the replaced progress, so an empty list
        // shows that the refusal came before any writing.
        Assert.Empty(SaveBackups.List(_dir.Path));
    }
}

/*
 * Plays nickname registration, score posting and table display through to a server. One test
 * shares a LiveServer between two players, one leaves the address unset and supplies a service
 * that starts the embedded server, and one supplies neither. Requests finish some frames after
 * they are made, so each step waits with StepUntil for a visible effect or a log line before the
 * next one relies on it.
 */
using System.Text.RegularExpressions;
using Rowfall.Desktop;
using Rowfall.Online;
using Rowfall.State;

namespace Rowfall.Tests.Online;

/// <summary>The whole round against the real server: register, post, see the row; and the embedded default.</summary>
public sealed class HighscoreFlowTests
{
    [Fact]
    public void RegisterConfirmAndOpenTheTable_ShowsTheRow_AndTheNicknameIsReserved()
    {
        using var server = new LiveServer();
        // The client gets the server's own key, and a score is in place before the nickname is
        // confirmed so that there is something to post.
        using var scene = new HighscoreScene(server.BaseAddress, LiveServer.Key, d => d.highScore = 1200);

        scene.OpenFormAndSubmit("Ann");
        scene.StepUntil(() => scene.Client.modalWindow.ActiveSelf, "the confirmation dialog");
        Assert.True(scene.Engine.FindByName("ConfirmButton")!.GetComponent<Rowfall.Platform.UiButton>()!.Click());

        // No frame runs between the click and these checks: closing both panels and writing the
        // nickname to memory and to the save file happen within the click, before the post is
        // known to have succeeded.
        Assert.False(scene.Client.modalWindow.ActiveSelf);
        Assert.False(scene.Form.ActiveSelf);
        Assert.Equal("Ann", scene.Data.nickname);
        Assert.Equal("Ann", SaveSystem.LoadData(scene.DataDirectory)!.nickname);
        // The table must not be opened before the post is done, or the fetch could return without
        // Ann's row.
        scene.StepUntil(() => scene.Engine.Log.ContainsPart("saved to the online table"), "the post");

        scene.Parts.TableScreen.Open();
        scene.StepUntil(() => scene.RowCount == 1, "the row");
        var row = Assert.Single(scene.Rows());
        Assert.Equal("Ann", HighscoreScene.RowText(row, "NicknameText"));
        Assert.Equal("1200", HighscoreScene.RowText(row, "ScoreText"));

        // Reopening the form shows the stored nickname instead of the fields.
        scene.Form.SetActive(true);
        Assert.Equal("Your nickname:\nAnn", scene.Client.NicknameText.Text);
        Assert.False(scene.Client.nicknameField.GameObject.ActiveSelf);
        Assert.False(scene.Client.submitNicknameButton.GameObject.ActiveSelf);
        Assert.False(scene.Client.dontShowAgainToogle.GameObject.ActiveSelf);

        // Another player asking for the same nickname hears it is taken.
        using var other = new HighscoreScene(server.BaseAddress, LiveServer.Key);
        other.OpenFormAndSubmit("Ann");
        other.StepUntil(() => other.Client.popUpPanel.ActiveSelf, "the answer");
        Assert.True(other.MessageShown(DatabaseHighscore.NicknameTakenMessage));
    }

    [Fact]
    public void NoServerConfigured_StartsOneInProcessOnce_KeyKeptInSettings_StoppedAtShutdown()
    {
        int starts = 0;
        var scene = new HighscoreScene(null, configure: e => e.Services.StartHighscoreServer = (db, key) =>
        {
            Interlocked.Increment(ref starts);
            return EmbeddedHighscoreServer.StartAsync(db, key);
        }, init: d => d.nickname = "Ann");
        // Declared outside the try block because it is needed after the scene is disposed.
        string baseAddress;
        try
        {
            scene.Data.highScore = 77;
            scene.Data.SetHighscoreToDatabase();
            scene.StepUntil(() => scene.Engine.Log.ContainsPart("saved to the online table"), "the post");
            scene.Parts.TableScreen.Open();
            scene.StepUntil(() => scene.RowCount == 1, "the row");

            // The post and the table fetch both needed a server, and a count of 1 shows that they
            // shared it.
            Assert.Equal(1, starts);
            Assert.Equal("77", HighscoreScene.RowText(scene.Rows()[0], "ScoreText"));
            // Cutting the display path off the end of the table's URL leaves the scheme, host and
            // port.
            baseAddress = scene.Client.highcoreURL[..^DatabaseHighscore.DisplayPath.Length];
            Assert.Matches(@"^http://127\.0\.0\.1:\d+$", baseAddress);
            Assert.True(File.Exists(Path.Combine(scene.DataDirectory, HighscoreConnection.DatabaseFileName)));
            var key = scene.Engine.Services.Settings.Get(HighscoreConnection.KeySetting);
            // No key was passed in, so this one was made by the program: 32 lower-case hex digits,
            // kept in the settings file and absent from the recent log lines.
            Assert.Matches(new Regex("^[0-9a-f]{32}$"), key);
            Assert.Contains(key!, File.ReadAllText(scene.Engine.Services.Settings.FilePath));
            Assert.DoesNotContain(scene.Engine.Log.Recent, l => l.Text.Contains(key!));
        }
        finally
        {
            // Disposing is itself a step of the test, since the last check needs the engine shut
            // down. The finally block does it after a failed assertion too.
            scene.Dispose();
        }

        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        // The connection itself must fail. A server that accepted but stayed silent would end in a
        // TaskCanceledException from the timeout, which this assertion rejects.
        Assert.ThrowsAny<HttpRequestException>(() =>
            http.GetStringAsync(baseAddress + DatabaseHighscore.DisplayPath).GetAwaiter().GetResult());
    }

    [Fact]
    public void NoServerAndNoHost_TheTableShowsThatNoServerIsAvailable()
    {
        using var scene = new HighscoreScene(null);
        scene.Parts.TableScreen.Open();
        scene.StepUntil(() => scene.Client.LoadingText.Text != "Loading...", "the error");

        Assert.Equal(DatabaseHighscore.NoServerError, scene.Client.LoadingText.Text);
    }
}

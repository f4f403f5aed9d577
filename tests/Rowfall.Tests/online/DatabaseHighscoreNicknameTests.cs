/*
 * Runs the nickname form of DatabaseHighscore in a HighscoreScene against a stub server, a closed
 * port or no server. A typical test submits a name, steps the engine until the confirmation window
 * or the pop-up appears, then checks the message, the requests the stub received and the stored
 * nickname. A free name is first offered in the confirmation window and is stored once
 * ConfirmSaveToDatabase is called. Where both exist, the stub is declared before the scene, so the
 * scene is disposed first and its server outlives it.
 */
using Rowfall.Online;
using Rowfall.State;

namespace Rowfall.Tests.Online;

/// <summary>The nickname form: the check request, its answers and failures, the messages and the toggle.</summary>
public sealed class DatabaseHighscoreNicknameTests
{
    /// <summary>
    /// The answer is compared whole, without trimming: a line break after the zero or a space
    /// before it already counts as taken.
    /// </summary>
    [Theory]
    [InlineData("0", true)]
    [InlineData("0\n", false)]
    [InlineData(" 0", false)]
    [InlineData("1", false)]
    public void Register_OnlyExactlyZeroOffersTheNickname(string answer, bool free)
    {
        using var stub = new StubHttpServer(answer);
        using var scene = new HighscoreScene(stub.BaseAddress);

        scene.OpenFormAndSubmit("Ann");
        // Waits for either window, so a wrong outcome fails at the assertions below and not as a
        // wait that never ends well.
        scene.StepUntil(() => scene.Client.modalWindow.ActiveSelf || scene.Client.popUpPanel.ActiveSelf, "the answer");

        var request = Assert.Single(stub.Requests);
        Assert.Equal(("POST", DatabaseHighscore.RegisterPath, "nickname=Ann"), (request.Method, request.Path, request.Body));
        // Compares the start only, which leaves room for a charset after the media type.
        Assert.StartsWith("application/x-www-form-urlencoded", request.ContentType);
        Assert.Equal(free, scene.Client.modalWindow.ActiveSelf);
        if (free)
            Assert.Equal("Do you really want to use a nickname Ann? It won't be possible to change it.",
                scene.Client.modalWindowText.Text);
        else
            Assert.True(scene.MessageShown(DatabaseHighscore.NicknameTakenMessage));
        // Even a free name changes nothing yet: the form stays open and the nickname stays empty
        // until the player confirms.
        Assert.True(scene.Form.ActiveSelf);
        Assert.True(string.IsNullOrEmpty(scene.Data.nickname));
    }

    /// <summary>
    /// One invisible character is enough, whether between letters, at the end or with nothing else
    /// typed; the semicolon has a message of its own.
    /// </summary>
    [Theory]
    [InlineData("A\u200bnn", DatabaseHighscore.InvisibleCharacterMessage)]
    [InlineData("\u3164", DatabaseHighscore.InvisibleCharacterMessage)]
    [InlineData("Ann\ufe0f", DatabaseHighscore.InvisibleCharacterMessage)]
    [InlineData("\u2800\u2800", DatabaseHighscore.InvisibleCharacterMessage)]
    [InlineData("An;n", DatabaseHighscore.SeparatorMessage)]
    public void Register_NicknameBreakingTheRule_IsRefusedHereWithAMessageAndNothingIsSent(string typed, string message)
    {
        // The stub would call any name free, so a name that slipped past the local check would
        // open the confirmation instead of the message.
        using var stub = new StubHttpServer("0");
        using var scene = new HighscoreScene(stub.BaseAddress);

        scene.OpenFormAndSubmit(typed);
        scene.StepUntil(() => scene.Client.popUpPanel.ActiveSelf, "the message");

        Assert.True(scene.MessageShown(message));
        Assert.Empty(stub.Requests);
        Assert.True(scene.Form.ActiveSelf);
        Assert.True(string.IsNullOrEmpty(scene.Data.nickname));
    }

    [Fact]
    public void Register_SpacesTypedAroundTheName_AreNotPartOfIt()
    {
        using var stub = new StubHttpServer("0");
        using var scene = new HighscoreScene(stub.BaseAddress);

        scene.OpenFormAndSubmit("  Ren\u00e9e ");
        scene.StepUntil(() => scene.Client.modalWindow.ActiveSelf || scene.Client.popUpPanel.ActiveSelf, "the answer");
        scene.Client.ConfirmSaveToDatabase();

        // The first request is the check; anything the confirmation sends would come after it. The
        // accented letter travels as percent-encoded UTF-8, giving nickname=Ren%C3%A9e, while the
        // save keeps the plain letter.
        Assert.Equal("nickname=" + Uri.EscapeDataString("Ren\u00e9e"), stub.Requests[0].Body);
        Assert.Equal("Ren\u00e9e", scene.Data.nickname);
    }

    [Fact]
    public void Register_ServerDown_SaysUnreachableAndTheFormStaysOpen()
    {
        // Nothing listens at this address, so the request fails without an HTTP status, unlike the
        // error statuses tested below.
        using var scene = new HighscoreScene(ClosedPort.Address());

        scene.OpenFormAndSubmit("Ann");
        scene.StepUntil(() => scene.Client.popUpPanel.ActiveSelf, "the message");

        Assert.True(scene.MessageShown(DatabaseHighscore.ServerUnreachableMessage));
        Assert.True(scene.Form.ActiveSelf);
        Assert.True(scene.Client.nicknameField.GameObject.ActiveSelf);
        Assert.False(scene.Client.modalWindow.ActiveSelf);
        Assert.True(string.IsNullOrEmpty(scene.Data.nickname));
        Assert.True(scene.Engine.Log.ContainsPart("Nickname check failed: "));
    }

    /// <summary>
    /// Both replies carry the body "0", which would offer the name on success, so the status has to
    /// be judged before the body. A 400 blames the nickname, a 500 the check itself.
    /// </summary>
    [Theory]
    [InlineData(500, DatabaseHighscore.CheckFailedMessage)]
    [InlineData(400, DatabaseHighscore.NicknameRefusedMessage)]
    public void Register_ErrorStatus_IsNotReportedAsTaken(int status, string message)
    {
        using var stub = new StubHttpServer("0", status);
        using var scene = new HighscoreScene(stub.BaseAddress);

        scene.OpenFormAndSubmit("Ann");
        scene.StepUntil(() => scene.Client.popUpPanel.ActiveSelf, "the message");

        Assert.True(scene.MessageShown(message));
        Assert.False(scene.Client.modalWindow.ActiveSelf);
        Assert.True(scene.Form.ActiveSelf);
    }

    [Fact]
    public void Register_Timeout_SaysUnreachable()
    {
        using var stub = new StubHttpServer("0", silent: true);
        using var scene = new HighscoreScene(stub.BaseAddress);
        // Set before the submit so that the check runs under the short limit and the test does not
        // sit out the usual one.
        scene.Engine.Services.Http.Timeout = TimeSpan.FromMilliseconds(300);

        scene.OpenFormAndSubmit("Ann");
        scene.StepUntil(() => scene.Client.popUpPanel.ActiveSelf, "the message");

        Assert.True(scene.MessageShown(DatabaseHighscore.ServerUnreachableMessage));
        // The player reads the same words as for a server that is down; the log is what tells the
        // two apart.
        Assert.True(scene.Engine.Log.ContainsPart("timeout"));
    }

    [Fact]
    public void Messages_TwoWithinSixSeconds_PanelClosesSixSecondsAfterTheFirst_EvenWhilePaused()
    {
        using var stub = new StubHttpServer("0");
        using var scene = new HighscoreScene(stub.BaseAddress);
        // With game time stopped, the panel can close only if its countdown ignores the time
        // scale.
        scene.Engine.Time.TimeScale = 0f;

        scene.OpenFormAndSubmit("");
        Assert.True(scene.MessageShown(DatabaseHighscore.EmptyNicknameMessage));
        scene.Frames(180);
        // The second message comes at frame 180 and must not restart the countdown. The panel is
        // still open at 180 + 175 = 355 frames and closed at 365; at 60 frames a second, six
        // seconds are 360. Counted from the second message, it would stay until about 540.
        Assert.True(scene.Client.submitNicknameButton.Click());
        scene.Frames(175);
        Assert.True(scene.MessageShown(DatabaseHighscore.EmptyNicknameMessage));
        scene.Frames(10);

        Assert.False(scene.Client.popUpPanel.ActiveSelf);
        Assert.Equal("", scene.Client.popUpMessage.Text);
        Assert.Equal(0, stub.RequestCount);
    }

    [Fact]
    public void Toggle_StoresTheChoiceInTheSaveFile_AndFirstFrameShowsTheSavedChoice()
    {
        using var scene = new HighscoreScene(null, init: d => d.dontShowAgainCheckBox = false);
        scene.Form.SetActive(true);

        Assert.True(scene.Client.dontShowAgainToogle.Toggle());
        Assert.True(scene.Data.dontShowAgainCheckBox);
        // Reads the file afresh, which proves the toggle itself saved the choice and did not
        // merely change the data in memory.
        Assert.True(SaveSystem.LoadData(scene.DataDirectory)!.dontShowAgainCheckBox);

        scene.Engine.LoadSceneNow(0);
        scene.Frames(1);
        // Asks the current instance, as the scene has just been loaded again, and allows the form
        // a single frame to show the saved choice.
        Assert.True(DatabaseHighscore.instance!.dontShowAgainToogle.IsOn);
    }

    [Fact]
    public void NoRegister_ClosesTheFormWithoutARequest()
    {
        using var stub = new StubHttpServer("0");
        using var scene = new HighscoreScene(stub.BaseAddress);
        scene.Form.SetActive(true);

        scene.Client.NoRegister();

        Assert.False(scene.Form.ActiveSelf);
        Assert.Equal(0, stub.RequestCount);
    }
}

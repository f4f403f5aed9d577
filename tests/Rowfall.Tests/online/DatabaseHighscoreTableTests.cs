/*
 * Checks what the highscore table draws for a given server answer. A test starts a StubHttpServer
 * with a canned body and status, builds a HighscoreScene on its address, opens the table screen
 * and steps frames until an outcome shows, then reads row texts, colours, anchors and the list of
 * drawn elements. Fetch holds that common start. Tests that need a nickname build the scene
 * themselves, because the nickname must be in the game state before the table is fetched.
 */
using Rowfall.Online;
using Rowfall.Platform;

namespace Rowfall.Tests.Online;

/// <summary>The table fetch: rows laid out under the table panel from the body the server sends.</summary>
public sealed class DatabaseHighscoreTableTests
{
    private static HighscoreScene Fetch(StubHttpServer stub)
    {
        var scene = new HighscoreScene(stub.BaseAddress);
        scene.Parts.TableScreen.Open();
        // Three outcomes end the wait: rows exist, the loading text is hidden, or it says
        // something else. Waiting for rows alone would run into the timeout on an empty or failed
        // answer.
        scene.StepUntil(() => scene.RowCount > 0 || !scene.Client.LoadingText.GameObject.ActiveSelf
                              || scene.Client.LoadingText.Text != "Loading...", "the table");
        scene.Frames(1);
        return scene;
    }

    [Fact]
    public void GetScores_TwoLines_TwoRowsWithPositionsTextsAndAlternateColours()
    {
        using var stub = new StubHttpServer("0;Ann;a;1200\n1;Bob;a;900\n");
        // Declared after the stub, so it is disposed first: the client shuts down while its server
        // is still there.
        using var scene = Fetch(stub);

        var rows = scene.Rows();
        Assert.Equal(2, rows.Count);
        Assert.Equal(("GET", DatabaseHighscore.DisplayPath), (stub.Requests[0].Method, stub.Requests[0].Path));
        Assert.False(scene.Client.LoadingText.GameObject.ActiveSelf);
        // The second and fourth fields are shown as sent, while the position counts from 1
        // although the first field counts from 0.
        Assert.Equal(["1.", "Ann", "1200"], Texts(rows[0]));
        Assert.Equal(["2.", "Bob", "900"], Texts(rows[1]));
        Assert.Equal(new Rgba(0.5568628f, 0.5568628f, 0.5568628f, 1f), rows[0].GetComponent<UiImage>()!.Color);
        Assert.Equal(new Rgba(0.764151f, 0.764151f, 0.764151f, 1f), rows[1].GetComponent<UiImage>()!.Color);
        foreach (var row in rows)
            Assert.Same(scene.Client.leaderboard, row.Parent);
        var first = rows[0].GetComponent<UiElement>()!;
        var second = rows[1].GetComponent<UiElement>()!;
        // Anchors are fractions of the panel measured from its bottom, and row i spans 1 - (i + 1)
        // / 10 to 1 - i / 10. That gives 0.9 to 1 for the first row and 0.8 to 0.9 for the second.
        Assert.Equal((0f, 0.9f, 1f, 1f), (first.AnchorMin.X, first.AnchorMin.Y, first.AnchorMax.X, first.AnchorMax.Y));
        Assert.Equal(0.8f, second.AnchorMin.Y, 6);
        Assert.Equal(0.9f, second.AnchorMax.Y, 6);
        // Laid out inside the panel: ten rows share its height.
        var board = scene.Client.leaderboard.GetComponent<UiElement>()!.Rect;
        var rect = first.Rect;
        Assert.InRange(rect.Y + rect.H, board.Y, board.Y + board.H + 0.01f);
        // A row is drawn 6 units lower than its tenth of the panel: a panel 600 high would give
        // slots of 60 and rows of 54.
        Assert.Equal(board.H / 10f, rect.H + 6f, 2);
    }

    /// <summary>
    /// The body is cut at each line feed and the last piece is thrown away. Without a closing line
    /// feed Bob is that last piece, so one row remains; an empty body is a single dropped piece, so
    /// none do. A carriage return is not part of the cut and stays in the score.
    /// </summary>
    [Theory]
    [InlineData("0;Ann;a;1200\n1;Bob;a;900", 1, "1200")]
    [InlineData("0;Ann;a;1200\r\n", 1, "1200\r")]
    [InlineData("", 0, null)]
    public void GetScores_LastPieceIsDroppedAndTextIsKeptAsSent(string body, int rows, string? firstScore)
    {
        using var stub = new StubHttpServer(body);
        using var scene = Fetch(stub);

        Assert.Equal(rows, scene.RowCount);
        if (firstScore != null)
            Assert.Equal(firstScore, HighscoreScene.RowText(scene.Rows()[0], "ScoreText"));
        // No row at all: the player is told the table is empty rather than shown a blank box.
        Assert.Equal(rows == 0, scene.Client.LoadingText.GameObject.ActiveSelf);
        if (rows == 0)
            Assert.Equal(DatabaseHighscore.EmptyTableText, scene.Client.LoadingText.Text);
    }

    /// <summary>
    /// The nickname match is exact, so "bob" does not find "Bob", and an empty nickname marks
    /// nobody. The accented name also proves that the body is decoded correctly. An ownRow of -1
    /// equals no index, so the loop then demands that no text has the own-row colour.
    /// </summary>
    [Theory]
    [InlineData("Bob", 1)]
    [InlineData("Jos\u00e9", 2)]
    [InlineData("bob", -1)]
    [InlineData("", -1)]
    public void GetScores_OwnNicknameRowIsBoldAndBlue(string nickname, int ownRow)
    {
        using var stub = new StubHttpServer("0;Ann;a;1200\n1;Bob;a;900\n2;Jos\u00e9;a;800\n");
        var scene = new HighscoreScene(stub.BaseAddress, init: d => d.nickname = nickname);
        using var _ = scene;
        scene.Parts.TableScreen.Open();
        scene.StepUntil(() => scene.RowCount == 3, "the table");

        var rows = scene.Rows();
        for (int i = 0; i < rows.Count; i++)
        {
            foreach (var name in new[] { "PositionText", "NicknameText", "ScoreText" })
            {
                var text = HighscoreScene.Find(rows[i], name)!.GetComponent<UiText>()!;
                // Comparing the two booleans checks both directions: the own row must have the
                // colour and the other rows must not. Boldness is asserted for the own row alone.
                Assert.Equal(i == ownRow, text.Color == DatabaseHighscore.OwnRowTextColor);
                if (i == ownRow)
                    Assert.True(text.Bold);
            }
        }
    }

    [Fact]
    public void GetScores_EveryRowReadsOnItsBar_AndTheOwnRowHasABarOfItsOwn()
    {
        // Cy is the third row, which plain alternation would give the same grey as the first.
        using var stub = new StubHttpServer("0;Ann;a;1200\n1;Bob;a;900\n2;Cy;a;800\n3;Di;a;700\n");
        var scene = new HighscoreScene(stub.BaseAddress, init: d => d.nickname = "Cy");
        using var _ = scene;
        scene.Parts.TableScreen.Open();
        scene.StepUntil(() => scene.RowCount == 4, "the table");

        var rows = scene.Rows();
        var bars = rows.Select(r => r.GetComponent<UiImage>()!.Color).ToList();
        for (int i = 0; i < rows.Count; i++)
        {
            foreach (var name in new[] { "PositionText", "NicknameText", "ScoreText" })
            {
                var text = HighscoreScene.Find(rows[i], name)!.GetComponent<UiText>()!;
                // 4.5 to 1 is the WCAG AA minimum for text of normal size. It is measured against
                // the bar of the same row, so changing either a bar or a text colour can break it.
                float contrast = Rowfall.Field.BrickLabel.Contrast(text.Color, bars[i]);
                Assert.True(contrast >= 4.5f, $"row {i + 1} {name}: {contrast:0.0}:1");
            }
        }
        // Cy's row: neither of the two greys the other rows alternate.
        Assert.DoesNotContain(bars[2], new[] { bars[0], bars[1], bars[3] });
    }

    [Fact]
    public void GetScores_TwelveRows_LastTwoBelowThePanelAndNotDrawn()
    {
        var body = string.Concat(Enumerable.Range(0, 12).Select(i => $"{i};P{i};a;{1000 - i}\n"));
        using var stub = new StubHttpServer(body);
        using var scene = Fetch(stub);

        var rows = scene.Rows();
        Assert.Equal(12, rows.Count);
        var eleventh = rows[10].GetComponent<UiElement>()!;
        var twelfth = rows[11].GetComponent<UiElement>()!;
        // The eleventh row spans -0.1 to 0, and its top may miss zero by a rounding error, hence
        // the small tolerance. The twelfth spans -0.2 to -0.1, so its top must be plainly
        // negative.
        Assert.True(eleventh.AnchorMin.Y < 0f && eleventh.AnchorMax.Y < 1e-6f);
        Assert.True(twelfth.AnchorMin.Y < 0f && twelfth.AnchorMax.Y < 0f);
        Assert.Equal(0.1f, rows[9].GetComponent<UiElement>()!.AnchorMax.Y, 5);
        // The canvas does not clip: rows outside the panel are kept but not drawn.
        Assert.Contains(rows[9].GetComponent<UiImage>()!, scene.Engine.Ui.Elements);
        Assert.DoesNotContain(eleventh, scene.Engine.Ui.Elements);
        Assert.DoesNotContain(rows[11].GetComponentInChildren<UiText>()!, scene.Engine.Ui.Elements);
    }

    [Fact]
    public void GetScores_TwiceWithoutDestroy_LaysRowsOver_DestroyAllRowRemovesThem()
    {
        using var stub = new StubHttpServer("0;Ann;a;1200\n1;Bob;a;900\n");
        using var scene = Fetch(stub);

        // Fetching does not clear what is there: two rows plus two new ones make four. Callers
        // that want a fresh table must call DestroyAllRow first.
        scene.Client.GetTheScores();
        scene.StepUntil(() => scene.RowCount == 4, "the second set of rows");
        scene.Client.DestroyAllRow();
        // The count is read after a full frame, so rows need not vanish within the call itself.
        scene.Frames(1);
        Assert.Equal(0, scene.RowCount);

        // The screen's refresh clears before it fetches.
        scene.Parts.TableScreen.Refresh();
        scene.StepUntil(() => scene.RowCount > 0, "the refreshed rows");
        // Extra frames give leftover or late rows time to appear before the exact count is
        // checked.
        scene.Frames(5);
        Assert.Equal(2, scene.RowCount);
    }

    /// <summary>
    /// The body holds a valid row, so having no rows proves that the status decides before the body
    /// is used. The text shown is the status line: protocol version, code and reason phrase.
    /// </summary>
    [Theory]
    [InlineData(500, "HTTP/1.1 500 Stub")]
    [InlineData(404, "HTTP/1.1 404 Stub")]
    public void GetScores_ErrorStatus_ShowsTheErrorAndNoRows(int status, string error)
    {
        using var stub = new StubHttpServer("0;Ann;a;1200\n", status);
        using var scene = Fetch(stub);

        Assert.Equal(0, scene.RowCount);
        Assert.True(scene.Client.LoadingText.GameObject.ActiveSelf);
        Assert.Equal(error, scene.Client.LoadingText.Text);
    }

    [Fact]
    public void GetScores_ServerDown_ShowsTheTransportError()
    {
        using var scene = new HighscoreScene(ClosedPort.Address());
        scene.Parts.TableScreen.Open();
        scene.StepUntil(() => scene.Client.LoadingText.Text != "Loading...", "the error");

        Assert.True(scene.Client.LoadingText.GameObject.ActiveSelf);
        // Only a non-empty text is required, since the wording of a transport error can differ
        // between systems.
        Assert.NotEqual("", scene.Client.LoadingText.Text);
        Assert.Equal(0, scene.RowCount);
    }

    /// <summary>
    /// Gives position, nickname and score in that order, so a row can be compared with one array.
    /// </summary>
    private static string[] Texts(GameObject row) =>
        new[] { "PositionText", "NicknameText", "ScoreText" }.Select(n => HighscoreScene.RowText(row, n)).ToArray();
}

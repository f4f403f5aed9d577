/*
 * Serves a generated score table from a stub server, opens the table screen on it and checks which
 * ranks the board draws after pointer, wheel, key or pad input. Each test gets its scene from
 * Fetch, steps at least one frame after the input so that the rows are up to date, and then
 * compares ShownRanks with the expected run of ranks. The stub is declared before the scene, so
 * the using declarations dispose of it last, once the scene that requests from it is gone.
 */
using Microsoft.Xna.Framework;
using Rowfall.Online;
using Rowfall.Platform;

namespace Rowfall.Tests.Online;

/// <summary>The table's rows scroll inside the board: a press-drag on the board and the mouse wheel over it, through
/// the UI model as the window feeds them.</summary>
[Collection(AllocationMeasurements.Name)]
public sealed class HighscoreTableScrollTests
{
    /// <summary>
    /// One line per row, with a zero-based index, a name, a fixed field and a score that falls by
    /// one. The board counts from 1, so index 27 is player P28 and shows as rank 28.
    /// </summary>
    private static string Table(int rows) =>
        string.Concat(Enumerable.Range(0, rows).Select(i => $"{i};P{i + 1};a;{1000 - i}\n"));

    private static HighscoreScene Fetch(StubHttpServer stub, int rows, string nickname = "")
    {
        // The nickname goes in through init, before the table screen is opened, because the board
        // picks its first scroll position when the table arrives.
        var scene = new HighscoreScene(stub.BaseAddress, init: d => d.nickname = nickname);
        scene.Parts.TableScreen.Open();
        // The answer comes from background work, so frames are stepped until the row count
        // matches. One more frame follows before any test reads the rows.
        scene.StepUntil(() => scene.RowCount == rows, "the table");
        scene.Frames(1);
        return scene;
    }

    /// <summary>Ranks of the rows drawn, top first.</summary>
    private static List<int> ShownRanks(HighscoreScene scene) =>
        scene.Rows()
            .Select(r => r.GetComponent<UiElement>()!)
            .Where(e => e.IsShown)
            .OrderByDescending(e => e.Rect.Y)
            .Select(e => int.Parse(HighscoreScene.RowText(e.GameObject, "PositionText").TrimEnd('.')))
            .ToList();

    /// <summary>
    /// The UI element on the leaderboard object is the scroll area itself; its centre is where the
    /// tests press and turn the wheel.
    /// </summary>
    private static UiElement Board(HighscoreScene scene) => scene.Client.leaderboard.GetComponent<UiElement>()!;

    /// <summary>
    /// Ten rows fill the board's height. This divisor and the ten in the expected ranges must
    /// change together if the board shows another number of rows.
    /// </summary>
    private static float RowHeight(HighscoreScene scene) => Board(scene).Rect.H / 10f;

    /// <summary>
    /// Of 30 rows 10 are visible, so the first rank shown runs from 1 to 21. A drag of 5.4 or 4.6
    /// rows settles on 5, which puts rank 6 on top; 100 rows stops at 21.
    /// </summary>
    [Theory]
    // Dragging up shows what lies further down; by whole rows once released, however far it went.
    [InlineData(5.0f, 6)]
    [InlineData(5.4f, 6)]
    [InlineData(4.6f, 6)]
    [InlineData(100f, 21)]
    // Dragging down from the top stays at the top.
    [InlineData(-3f, 1)]
    public void Press_drag_on_the_board_moves_its_rows(float rowsDragged, int firstShown)
    {
        using var stub = new StubHttpServer(Table(30));
        using var scene = Fetch(stub, 30);
        Assert.Equal(Enumerable.Range(1, 10), ShownRanks(scene));

        var start = Board(scene).CanvasCenter;
        // Canvas Y grows upwards, so a positive distance drags up and brings lower ranks into
        // view.
        var end = start + new Vector2(0f, rowsDragged * RowHeight(scene));
        // The press lands on a row's texts, which are decoration: the board takes it.
        Assert.True(scene.Engine.Ui.Press(start));
        Assert.IsType<UiScrollArea>(scene.Engine.Ui.Pressed);
        scene.Engine.Ui.Drag((start + end) / 2f);
        scene.Engine.Ui.Drag(end);
        // The release gives back no element, so the end of a drag does not count as a click on
        // something.
        Assert.Null(scene.Engine.Ui.Release(end));
        scene.Frames(1);

        Assert.Equal(Enumerable.Range(firstShown, 10), ShownRanks(scene));
    }

    [Fact]
    public void The_rows_follow_the_pointer_while_it_is_held()
    {
        using var stub = new StubHttpServer(Table(30));
        using var scene = Fetch(stub, 30);
        var start = Board(scene).CanvasCenter;

        scene.Engine.Ui.Press(start);
        scene.Engine.Ui.Drag(start + new Vector2(0f, 2f * RowHeight(scene)));
        scene.Frames(1);

        // Checked before the release: two rows of drag already put rank 3 on top. The release
        // below only ends the press.
        Assert.Equal(Enumerable.Range(3, 10), ShownRanks(scene));
        scene.Engine.Ui.Release(start);
    }

    /// <summary>
    /// Negative notches scroll down the table, one row each: -3 puts rank 4 on top. -40 stops at
    /// 21, the last full page, and 2 from the top stays at 1.
    /// </summary>
    [Theory]
    [InlineData(-3f, 4)]
    [InlineData(-15f, 16)]
    [InlineData(-40f, 21)]
    [InlineData(2f, 1)]
    public void The_wheel_over_the_board_scrolls_a_row_a_notch(float notches, int firstShown)
    {
        using var stub = new StubHttpServer(Table(30));
        using var scene = Fetch(stub, 30);

        Assert.True(scene.Engine.Ui.Wheel(Board(scene).CanvasCenter, notches));
        scene.Frames(1);

        Assert.Equal(Enumerable.Range(firstShown, 10), ShownRanks(scene));
    }

    [Fact]
    public void Page_keys_and_the_pads_shoulders_scroll_the_board_five_rows()
    {
        using var stub = new StubHttpServer(Table(30));
        using var scene = Fetch(stub, 30);
        var input = scene.Engine.Input;

        input.PressKey(Key.PageDown);
        scene.Frames(1);
        Assert.Equal(Enumerable.Range(6, 10), ShownRanks(scene));
        // The shoulder is held for one frame and let go in the next, so it scrolls a single page,
        // from rank 6 to rank 11.
        input.SetPad(new PadSample(PadButtons.RightShoulder, Vector2.Zero), "Pad");
        scene.Frames(1);
        input.SetPad(new PadSample(PadButtons.None, Vector2.Zero), "Pad");
        scene.Frames(1);
        Assert.Equal(Enumerable.Range(11, 10), ShownRanks(scene));
        input.PressKey(Key.PageUp);
        scene.Frames(1);
        Assert.Equal(Enumerable.Range(6, 10), ShownRanks(scene));
    }

    [Fact]
    public void The_wheel_back_up_returns_to_the_top_and_the_wheel_off_the_board_does_nothing()
    {
        using var stub = new StubHttpServer(Table(30));
        using var scene = Fetch(stub, 30);
        var ui = scene.Engine.Ui;

        // Both turns arrive before a frame is stepped and must add up: 7 rows down and 4 up leave
        // 3, so rank 4 is on top.
        ui.Wheel(Board(scene).CanvasCenter, -7f);
        ui.Wheel(Board(scene).CanvasCenter, 4f);
        scene.Frames(1);
        Assert.Equal(Enumerable.Range(4, 10), ShownRanks(scene));

        // Over the Back button (below the board) nothing scrolls.
        var back = scene.Engine.Ui.DrawOrder.OfType<UiButton>().Single(b => b.GameObject.Name == "BackButton");
        Assert.False(ui.Wheel(back.CanvasCenter, -3f));
        // Far more notches than the 3 rows scrolled, so this also checks that the offset stops at
        // the top.
        ui.Wheel(Board(scene).CanvasCenter, 50f);
        scene.Frames(1);
        Assert.Equal(Enumerable.Range(1, 10), ShownRanks(scene));
    }

    [Fact]
    public void A_table_that_fits_does_not_move()
    {
        using var stub = new StubHttpServer(Table(4));
        using var scene = Fetch(stub, 4);
        var start = Board(scene).CanvasCenter;

        scene.Engine.Ui.Wheel(start, -5f);
        scene.Engine.Ui.Press(start);
        scene.Engine.Ui.Drag(start + new Vector2(0f, 300f));
        scene.Engine.Ui.Release(start + new Vector2(0f, 300f));
        scene.Frames(1);

        Assert.Equal([1, 2, 3, 4], ShownRanks(scene));
        // The ranks alone could hide a small shift, so the offset itself must be zero. If the
        // board were not a scroll area, the -1 would fail the assertion.
        Assert.Equal(0f, Board(scene) is UiScrollArea area ? area.Offset : -1f);
    }

    /// <summary>
    /// The table scrolls only as far as the player's row needs to come in at the bottom: rank 28
    /// gives 28 - 10 + 1 = 19. Ranks up to 10 are on the first page already and leave it at the
    /// top.
    /// </summary>
    [Theory]
    [InlineData("P28", 19)]
    [InlineData("P11", 2)]
    [InlineData("P10", 1)]
    [InlineData("P3", 1)]
    public void The_players_own_row_is_shown_when_the_table_arrives(string nickname, int firstShown)
    {
        using var stub = new StubHttpServer(Table(30));
        using var scene = Fetch(stub, 30, nickname);

        var ranks = ShownRanks(scene);
        Assert.Equal(Enumerable.Range(firstShown, 10), ranks);
        Assert.Contains(int.Parse(nickname[1..]), ranks);
    }

    [Fact]
    public void Frames_of_a_scrolled_table_allocate_nothing()
    {
        using var stub = new StubHttpServer(Table(30));
        using var scene = Fetch(stub, 30);
        scene.Engine.Ui.Wheel(Board(scene).CanvasCenter, -4f);
        // These frames let the scroll settle and one-time allocations happen before the count
        // starts.
        scene.Frames(120);

        // The counter covers this thread only, so the stub server's work on other threads does not
        // show in it. ShownRanks allocates, so it is called only after the difference is taken.
        long before = GC.GetAllocatedBytesForCurrentThread();
        scene.Frames(60);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(Enumerable.Range(5, 10), ShownRanks(scene));
    }

    [Fact]
    public void A_drag_fed_as_the_window_feeds_it_scrolls_and_the_field_sees_no_press()
    {
        using var stub = new StubHttpServer(Table(30));
        using var scene = Fetch(stub, 30);
        var router = new PointerRouter(scene.Engine);
        var start = Board(scene).CanvasCenter;
        float row = RowHeight(scene);

        // Pointer events reach the UI through the router here, and each is followed by FeedFrame
        // and then a frame, an order the loop below keeps.
        router.Down(start, start);
        router.FeedFrame();
        scene.Frames(1);
        for (int i = 1; i <= 6; i++)
        {
            var at = start + new Vector2(0f, i * row);
            router.Move(at, at);
            router.FeedFrame();
            scene.Frames(1);
            // The scroll area has taken the press, so game input must see no touch at any point of
            // the drag.
            Assert.Equal(0, scene.Engine.Input.TouchCount);
        }
        router.Up(start + new Vector2(0f, 6f * row), start);
        router.FeedFrame();
        scene.Frames(1);

        Assert.Equal(Enumerable.Range(7, 10), ShownRanks(scene));
    }
}

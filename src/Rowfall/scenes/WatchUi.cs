/*
 * Builds the watch screen's object tree and connects it to a WatchScreen component, which holds
 * the references and handles the clicks. A transparent root carries two alternatives: an opaque
 * chooser with two run rows and a file import, and a player bar that starts hidden. AddTo creates
 * the WatchScreen first, so handlers can point at it, fills its fields while building, and
 * attaches it to the root at the end.
 */
using Microsoft.Xna.Framework;
using Rowfall.Platform;
using Rowfall.Replay;
using static Rowfall.Scenes.UiFactory;

namespace Rowfall.Scenes;

/// <summary>Scene data of the watch screen (the kept runs, import and export of a replay file) and of the player bar
/// shown over a watched run, both under one clear screen over the main menu.</summary>
public static class WatchUi
{
    public const string ScreenName = "Watch";
    public const string ButtonName = "Watch Button";
    /// <summary>
    /// 540 - 32 = 508, which leaves a margin of 16 pixels on each side when centred at x 270.
    /// </summary>
    private const float Width = UiElement.CanvasWidth - 32f;
    /// <summary>
    /// Zero opacity keeps the root invisible, so the run behind it can be seen once the chooser is
    /// hidden.
    /// </summary>
    private static readonly Rgba Clear = new(0f, 0f, 0f, 0f);

    /// <summary>Adds the hidden watch screen under <paramref name="canvas"/>; <paramref name="hidden"/> are hidden
    /// while a run is watched.</summary>
    public static WatchScreen AddTo(Engine engine, GameObject canvas, params GameObject[] hidden)
    {
        var root = Screen(engine, ScreenName, canvas, Clear, active: false, order: 2).GameObject;
        // Made with new rather than by the engine, because the handlers below capture it before it
        // is attached. Both arrays have length 2 to match the row loop; change the three together.
        var watch = new WatchScreen { registerScenes = GameSetup.RegisterScenes, hiddenWhileWatching = hidden, rows = new GameObject[2], rowTexts = new UiText[2] };

        var chooser = Screen(engine, "Watch Chooser", root, Background).GameObject;
        watch.chooser = chooser;
        Text(engine, "Watch Title", chooser, "Watch a run", At(270f, 900f), new Vector2(480f, 60f), 44f, bold: true);
        Text(engine, "Watch Note", chooser, "Your last run and your best run are kept to watch again.", At(270f, 846f),
            new Vector2(Width, 40f), 18f, color: TextDim);
        for (int i = 0; i < 2; i++)
        {
            // A for loop has one shared variable, so lambdas capturing i would both pass 2 after
            // the loop; the copy gives each row its own 0 or 1.
            int index = i;
            // The rows centre at y 760 and 656; with a height of 92 that leaves a gap of 12.
            var row = Panel(engine, "Replay " + i, chooser, At(270f, 760f - 104f * i), new Vector2(Width, 92f), Card).GameObject;
            watch.rows[i] = row;
            // The shift moves the centre, so a left-aligned box needs half its width plus the
            // margin: 125 + 16 = 141. It spans 16 to 266 of the row's 508, ending exactly where
            // Export begins (508 - 192 - 50 = 266).
            watch.rowTexts[i] = Text(engine, "Text", row, "", new Vector2(0f, 0.5f), new Vector2(250f, 80f), 20f, TextAlign.Left,
                shift: new Vector2(141f, 0f));
            Button(engine, "Export", row, "Export", new Vector2(1f, 0.5f), new Vector2(100f, 56f), Muted, 20f, new Vector2(-192f, 0f))
                .OnClick = () => watch.ClickOnExport(index);
            Button(engine, "Watch", row, "Watch", new Vector2(1f, 0.5f), new Vector2(110f, 56f), Play, 22f, new Vector2(-67f, 0f))
                .OnClick = () => watch.ClickOnWatch(index);
        }
        // Its box, y 680 to 740, overlaps both rows, so it is readable only while they are hidden.
        watch.emptyText = Text(engine, "No Replays", chooser, WatchScreen.EmptyText, At(270f, 710f), new Vector2(Width, 60f), 22f,
            color: TextDim);

        // Centre 126 with width 220 starts at x 16, in line with the path field's left edge.
        Text(engine, "File Label", chooser, "REPLAY FILE", At(126f, 362f), new Vector2(220f, 26f), 18f, TextAlign.Left, bold: true, color: TextDim);
        watch.pathField = Add<UiInputField>(engine, "Path", chooser, f =>
        {
            f.Place(At(270f, 316f), new Vector2(Width, 56f));
            f.Placeholder = "Path of a replay file";
            f.CharacterLimit = 260;
            f.FontSize = 18f;
        });
        Button(engine, "Import Button", chooser, "Watch this file", At(270f, 246f), new Vector2(260f, 60f), Accent, 21f).OnClick = watch.ClickOnImport;
        watch.message = Text(engine, "Message", chooser, "", At(270f, 170f), new Vector2(Width, 76f), 18f, color: Gold);
        var close = Button(engine, "Watch Close", chooser, "Back", At(270f, 52f), new Vector2(260f, 72f), Muted, 30f);
        close.BackOnEscape = true;
        close.OnClick = watch.ClickOnBack;

        // Over the run's own top line (its pause button does nothing here); the score is in the time readout.
        var bar = Panel(engine, "Player Bar", root, At(270f, 934f), new Vector2(UiElement.CanvasWidth, 52f), Card).GameObject;
        bar.SetActive(false);
        watch.playerBar = bar;
        // Shifts from the left edge lay the controls side by side: Pause 6 to 86, Speed 92 to 150,
        // the slider 160 to 336, the time 339 to 439. Back hangs from the right edge at 454 to
        // 534, so widening one control means moving its neighbours.
        var left = new Vector2(0f, 0.5f);
        watch.pauseButton = Button(engine, "Pause", bar, "Pause", left, new Vector2(80f, 44f), Accent, 19f, new Vector2(46f, 0f));
        watch.pauseButton.OnClick = watch.ClickOnPause;
        watch.speedButton = Button(engine, "Speed", bar, "1×", left, new Vector2(58f, 44f), Muted, 20f, new Vector2(121f, 0f));
        watch.speedButton.OnClick = watch.ClickOnSpeed;
        watch.scrub = Slider(engine, "Scrub", bar, left, new Vector2(176f, 30f));
        // The Slider builder takes no shift, so it is placed again; otherwise it would be centred
        // on the bar's left edge, over Pause.
        watch.scrub.Place(left, new Vector2(176f, 30f), new Vector2(248f, 0f));
        watch.scrub.OnValueChanged = watch.SeekLater;
        watch.timeText = Text(engine, "Time", bar, "0:00 / 0:00", left, new Vector2(100f, 48f), 15f, shift: new Vector2(389f, 0f));
        var back = Button(engine, "Back", bar, "Back", new Vector2(1f, 0.5f), new Vector2(80f, 44f), Muted, 19f, new Vector2(-46f, 0f));
        back.BackOnEscape = true;
        back.OnClick = watch.ClickOnBack;

        // Attached only now, when its fields are filled, so the engine never holds it with
        // controls still unset.
        root.AddComponent(watch);
        return watch;
    }
}

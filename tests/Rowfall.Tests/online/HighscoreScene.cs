/*
 * Builds a small main menu without a window and lets tests drive it. The constructor stores the
 * settings, loads a scene whose builder creates the game state, the canvas, the hidden form and
 * the highscore screens, and steps one frame. Tests then act on Form, Parts and Client, and the
 * engine moves on only when Frames, StepUntil or Step is called.
 */
using System.Diagnostics;
using Rowfall.Online;
using Rowfall.Platform;
using Rowfall.Scenes;
using Rowfall.State;
using Rowfall.Tests.Platform;
using Rowfall.Tests.State;

namespace Rowfall.Tests.Online;

/// <summary>
/// A headless main menu with the game state, a nickname form and the highscore screens, on a temporary data
/// directory. Frames run at 60 per second; waits on the network sleep a little between frames.
/// </summary>
internal sealed class HighscoreScene : IDisposable
{
    public const float Dt = 1f / 60f;
    public static readonly TimeSpan NetworkTimeout = BackgroundWait.Limit;

    /// <summary>
    /// Field initialisers run before the constructor body, so the directory's path is ready for the
    /// engine options.
    /// </summary>
    private readonly TempDataDir _dir = new();

    public HighscoreScene(string? baseAddress, string? key = null, Action<DataManager>? init = null,
        Action<Engine>? configure = null)
    {
        Engine = new Engine(new EngineOptions { Seed = 1, DataDirectory = _dir.Path, LogToFile = false });
        if (baseAddress != null)
            Engine.Services.Settings.Set(HighscoreConnection.BaseAddressSetting, baseAddress);
        if (key != null)
            Engine.Services.Settings.Set(HighscoreConnection.KeySetting, key);
        // Runs before the scene is loaded, so replaced services are in place when the first object
        // is created.
        configure?.Invoke(Engine);
        Engine.Scenes.Register(SceneIndex.MainMenu, e =>
        {
            e.CreateObject("DataManager").AddComponent<DataManager>(d =>
            {
                // Defaults go first so that the values a test sets in init win.
                DataManager.ApplySceneDefaults(d);
                init?.Invoke(d);
            });
            var canvas = e.CreateObject("Canvas");
            Form = e.CreateObject("GetNickname", canvas, active: false);
            Parts = HighscoreUi.AddTo(e, canvas, Form);
        });
        // Loading runs the builder above, which assigns Form and Parts; before this they are null
        // despite their types.
        Engine.LoadSceneNow(SceneIndex.MainMenu);
        Engine.Step(Dt);
    }

    public Engine Engine { get; }
    public GameObject Form { get; private set; } = null!;
    public HighscoreUiParts Parts { get; private set; } = null!;
    public DatabaseHighscore Client => Parts.Client;
    /// <summary>
    /// Read from a static, so two scenes alive at once return the same object here.
    /// </summary>
    public DataManager Data => DataManager.instance!;
    public string DataDirectory => _dir.Path;

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++)
            Engine.Step(Dt);
    }

    /// <summary>Steps frames until the condition holds; fails after <see cref="NetworkTimeout"/> of real time.</summary>
    public void StepUntil(Func<bool> condition, string what)
    {
        // The limit counts real time because network answers do not follow simulated frames. The
        // condition is tested before stepping, so one that already holds costs no frame.
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < NetworkTimeout, $"timed out waiting for {what}");
            Engine.Step(Dt);
            Thread.Sleep(2);
        }
    }

    public int RowCount => Engine.CountWithTag(Tags.Row);

    public List<GameObject> Rows()
    {
        var rows = new List<GameObject>();
        Engine.FindObjectsWithTag(Tags.Row, rows);
        return rows;
    }

    public static string RowText(GameObject row, string name) => Find(row, name)!.GetComponent<UiText>()!.Text;

    public static GameObject? Find(GameObject go, string name)
    {
        // Searches depth first: a child's whole subtree is searched before its next sibling. The
        // starting object itself is not compared, and null means that no descendant has the name.
        foreach (var child in go.Children)
            if (child.Name == name)
                return child;
            else if (Find(child, name) is { } deeper)
                return deeper;
        return null;
    }

    public void OpenFormAndSubmit(string nickname)
    {
        Form.SetActive(true);
        Client.nicknameField.Text = nickname;
        Assert.True(Client.submitNicknameButton.Click());
    }

    public bool MessageShown(string text) => Client.popUpPanel.ActiveSelf && Client.popUpMessage.Text == text;

    public void Dispose()
    {
        // The engine works in the temporary directory, so it is shut down before the directory
        // goes.
        Engine.Dispose();
        _dir.Dispose();
    }
}

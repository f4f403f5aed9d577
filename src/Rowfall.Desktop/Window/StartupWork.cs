using FontStashSharp;
using Rowfall.Art;
using Rowfall.Platform;
using Rowfall.Scenes;

namespace Rowfall.Desktop;

/// <summary>
/// The window's start besides SDL opening the window and its GL context, on two threads of its own started before
/// the window is made: the engine's boot (main menu loaded), then the pictures the menu shows first; and the UI font,
/// then the window icon. The window takes each when it needs it and waits only for what is not done yet. Threads of
/// their own, not the thread pool's: starting the pool costs the window's thread a few milliseconds.
/// </summary>
internal sealed class StartupWork
{
    private StartupWork(Task<GameSession> boot, Task<FontSystem> fonts, Task<PixelImage> icon, Task pictures)
    {
        Boot = boot;
        Fonts = fonts;
        Icon = icon;
        Pictures = pictures;
    }

    /// <summary>The engine with its host services and the main menu loaded (<see cref="GameSetup.Boot"/>).</summary>
    public Task<GameSession> Boot { get; }

    /// <summary>The UI's font system with Myra's embedded font added.</summary>
    public Task<FontSystem> Fonts { get; }

    /// <summary>The window icon, <see cref="WindowIcon.Size"/> square.</summary>
    public Task<PixelImage> Icon { get; }

    /// <summary>Done when the sprites of the menu's first screen are in <see cref="SpriteCatalog"/> (made after the
    /// boot, while the window's thread may already use the engine; a sprite asked for meanwhile waits for its
    /// drawing or is drawn by the one who asks first).</summary>
    public Task Pictures { get; }

    public static StartupWork Begin(LaunchOptions options, Action<Engine> configure)
    {
        var boot = new TaskCompletionSource<GameSession>();
        var pictures = new TaskCompletionSource();
        OnThread("rowfall boot", () =>
        {
            GameSession session;
            string[] sprites;
            try
            {
                session = GameSetup.Boot(options, configure);
                // Read before the window's thread gets the engine: from then on only that thread touches it.
                sprites = SpritesShown(session.Engine.Ui);
            }
            catch (Exception e)
            {
                boot.SetException(e);
                pictures.SetResult();
                return;
            }
            boot.SetResult(session);
            Draw(sprites);
            pictures.SetResult();
        });
        var fonts = new TaskCompletionSource<FontSystem>();
        var icon = new TaskCompletionSource<PixelImage>();
        OnThread("rowfall ui font", () =>
        {
            Complete(fonts, LoadFonts);
            Complete(icon, () => AppIcon.Render(WindowIcon.Size));
        });
        return new StartupWork(boot.Task, fonts.Task, icon.Task, pictures.Task);
    }

    /// <summary>The sprite names of the shown pictures and buttons, in drawing order, each once.</summary>
    internal static string[] SpritesShown(UiList ui)
    {
        var names = new List<string>();
        foreach (var e in ui.DrawOrder)
        {
            string? sprite = e switch { UiImage i => i.Sprite, UiButton b => b.Sprite, _ => null };
            if (sprite != null && !names.Contains(sprite))
                names.Add(sprite);
        }
        return [.. names];
    }

    private static void Draw(string[] sprites)
    {
        foreach (var name in sprites)
        {
            try
            {
                SpriteCatalog.Get(name);
            }
            catch (Exception)
            {
                // Left for the window's thread, which draws it again when it asks and reports what goes wrong.
            }
        }
    }

    private static FontSystem LoadFonts()
    {
        var fonts = new FontSystem(new FontSystemSettings());
        using var font = typeof(Myra.MyraEnvironment).Assembly.GetManifestResourceStream("Myra.Resources.Inter-Regular.ttf")
            ?? throw new InvalidOperationException("the embedded UI font is missing");
        using var copy = new MemoryStream();
        font.CopyTo(copy);
        fonts.AddFont(copy.ToArray());
        return fonts;
    }

    private static void Complete<T>(TaskCompletionSource<T> result, Func<T> work)
    {
        try
        {
            result.SetResult(work());
        }
        catch (Exception e)
        {
            result.SetException(e);
        }
    }

    private static void OnThread(string name, Action work) =>
        new Thread(() => work()) { IsBackground = true, Name = name }.Start();
}

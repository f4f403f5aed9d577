using Rowfall.Desktop;
using Rowfall.Platform;
using Rowfall.Tests.State;

namespace Rowfall.Tests.Desktop;

/// <summary>What the window's start does on its own threads beside opening the window: the engine boots with the
/// main menu, the menu's first pictures are drawn after it, the UI font and the icon are made; a failed boot reaches
/// the window as the boot's error and leaves nothing waiting for ever.</summary>
public sealed class StartupWorkTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    [Fact]
    public async Task The_boot_the_menus_pictures_the_font_and_the_icon_all_arrive()
    {
        using var dir = new TempDataDir();
        var work = StartupWork.Begin(new LaunchOptions { DataDirectory = dir.Path, Seed = 3 }, _ => { });
        using var session = await work.Boot.WaitAsync(Patience);
        await work.Pictures.WaitAsync(Patience);
        var fonts = await work.Fonts.WaitAsync(Patience);
        Assert.NotNull(fonts.GetFont(20));
        Assert.Equal(WindowIcon.Size, (await work.Icon.WaitAsync(Patience)).Width);

        // The pictures drawn ahead are those of every shown picture and button, each once.
        var sprites = StartupWork.SpritesShown(session.Engine.Ui);
        var shown = session.Engine.Ui.DrawOrder
            .Select(e => e switch { UiImage i => i.Sprite, UiButton b => b.Sprite, _ => null })
            .OfType<string>().Distinct().ToList();
        Assert.NotEmpty(shown);
        Assert.Equal(shown.Order(StringComparer.Ordinal), sprites.Order(StringComparer.Ordinal));
        Assert.Equal(sprites.Length, sprites.Distinct().Count());
    }

    [Fact]
    public async Task A_failed_boot_is_the_boots_error_and_nothing_waits_for_ever()
    {
        using var dir = new TempDataDir();
        var work = StartupWork.Begin(new LaunchOptions { DataDirectory = dir.Path, Seed = 3 },
            _ => throw new InvalidOperationException("host services failed"));
        var error = await Assert.ThrowsAsync<InvalidOperationException>(() => work.Boot.WaitAsync(Patience));
        Assert.Equal("host services failed", error.Message);
        await work.Pictures.WaitAsync(Patience);
        await work.Fonts.WaitAsync(Patience);
        await work.Icon.WaitAsync(Patience);
    }
}

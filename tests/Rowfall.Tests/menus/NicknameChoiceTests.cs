using Rowfall.Platform;
using Rowfall.Scenes;
using Rowfall.Tests.Ui;

namespace Rowfall.Tests.Menus;

/// <summary>The settings' nickname row: a way back to the nickname form for a player who turned it down.</summary>
public sealed class NicknameChoiceTests : IDisposable
{
    private readonly MenuGame _game = new();

    public void Dispose() => _game.Dispose();

    private void OpenSettings()
    {
        Assert.NotNull(ScreenPresses.PressMiddle(_game.Engine, "Settings Button"));
        _game.Frames(1);
    }

    private bool Shown(string name) => _game.Engine.Ui.DrawOrder.Any(e => e.GameObject.Name == name);

    [Fact]
    public void After_dont_show_again_and_not_now_the_settings_row_opens_the_form_again()
    {
        _game.Seed(d =>
        {
            d.nickname = "";
            d.dontShowAgainCheckBox = true;
            d.showNicknameForm = false;
        });
        var menu = _game.Menu;
        OpenSettings();
        Assert.Equal("Not set", _game.Control<UiText>("NicknameText").Text);

        Assert.NotNull(ScreenPresses.PressMiddle(_game.Engine, "ChooseNicknameButton"));
        _game.Frames(1);

        Assert.True(menu.GetNickname.ActiveInHierarchy);
        Assert.True(menu.menu.ActiveSelf);
        Assert.False(_game.Find(MainMenuScene.SettingsName).ActiveSelf);
        // The form is the one to type into: its field and Confirm are on top and take presses.
        var top = ScreenPresses.TopScreenControls(_game.Engine).Select(c => c.GameObject.Name).ToList();
        Assert.Contains("NicknameField", top);
        Assert.Contains("SubmitNicknameButton", top);

        // Not now again: back on the menu, and the row still offers the form.
        Assert.NotNull(ScreenPresses.PressMiddle(_game.Engine, "NoRegisterButton"));
        _game.Frames(1);
        Assert.False(menu.GetNickname.ActiveSelf);
        OpenSettings();
        Assert.True(Shown("ChooseNicknameButton"));
    }

    [Fact]
    public void A_registered_nickname_is_shown_on_the_row_without_the_button()
    {
        _game.Seed(d => d.nickname = "Ann");
        OpenSettings();

        Assert.Equal("Ann", _game.Control<UiText>("NicknameText").Text);
        Assert.False(Shown("ChooseNicknameButton"));
    }

    [Fact]
    public void A_nickname_registered_meanwhile_shows_the_next_time_the_screen_opens()
    {
        _game.Seed(d => d.nickname = "");
        OpenSettings();
        var text = _game.Control<UiText>("NicknameText");
        float notSetRight = text.Rect.X + text.Rect.W;
        Assert.True(Shown("ChooseNicknameButton"));
        // "Not set" ends left of the button.
        var button = _game.Control<UiButton>("ChooseNicknameButton");
        Assert.True(notSetRight <= button.Rect.X);
        Assert.NotNull(ScreenPresses.PressMiddle(_game.Engine, "Close"));
        _game.Frames(1);

        _game.Data.nickname = "Bob";
        OpenSettings();

        Assert.Equal("Bob", text.Text);
        Assert.False(Shown("ChooseNicknameButton"));
        Assert.True(text.Rect.X + text.Rect.W > button.Rect.X);
    }
}

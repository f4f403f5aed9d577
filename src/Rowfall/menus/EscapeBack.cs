using Rowfall.Platform;

namespace Rowfall.Menus;

/// <summary>
/// Escape (or the gamepad's B) goes back one screen in the menus: it presses the way back (<see cref="UiButton.BackOnEscape"/>) of the
/// topmost open screen or dialog, as a press on that button would. A dialog without a way back keeps Escape from
/// reaching the screens under it; with no screen open over the menu, Escape does nothing.
/// </summary>
public sealed class EscapeBack : Component
{
    protected internal override void Update()
    {
        if (Engine.Input.Back)
            TopBackButton(Engine.Ui)?.Click();
    }

    /// <summary>The way back of the topmost screen, if it has one that can be pressed.</summary>
    public static UiButton? TopBackButton(UiList ui)
    {
        var order = ui.DrawOrder;
        for (int i = order.Count - 1; i >= 0; i--)
        {
            // A screen's controls draw over the screen, so its way back is met before the screen itself.
            switch (order[i])
            {
                case UiButton { BackOnEscape: true, CanOperate: true } back:
                    return back;
                case UiPanel { BlocksField: true, IsShown: true }:
                    return null;
            }
        }
        return null;
    }
}

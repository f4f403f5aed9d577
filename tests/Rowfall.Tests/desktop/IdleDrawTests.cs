/*
 * Tests IdleDraw's choice to draw or skip a frame against a real game standing in its menu. Each
 * test makes its own IdleDraw, whose first ShouldDraw call sets what later calls are compared
 * with, so that call must come before the change under test. Changes to the field reach it through
 * the engine, while the window rectangle and the two flags are passed in.
 */
using Microsoft.Xna.Framework;
using Rowfall.Desktop;
using Rowfall.Platform;
using Rowfall.Tests.Menus;

namespace Rowfall.Tests.Desktop;

/// <summary>An idle screen is not drawn again: a frame is drawn when the field would look different, the UI's picture
/// was redrawn or the window changed, and not when nothing did.</summary>
public sealed class IdleDrawTests : IDisposable
{
    private static readonly Rectangle Window = new(0, 0, 540, 960);

    private readonly GameOnDisk _game = new(seed: 5);

    public IdleDrawTests() => _game.EnterMenu();

    public void Dispose() => _game.Dispose();

    private Engine Engine => _game.Engine;

    private SpriteRenderer AddSprite()
    {
        var go = Engine.CreateObject("Probe");
        var sprite = go.AddComponent<SpriteRenderer>(s => s.Sprite = "ball");
        Engine.Step(GameOnDisk.Dt);
        return sprite;
    }

    [Fact]
    public void An_unchanged_menu_is_drawn_once_and_then_skipped()
    {
        var idle = new IdleDraw();
        Assert.True(idle.ShouldDraw(Engine, Window, uiRedrawn: false, always: false));
        for (int i = 0; i < 5; i++)
        {
            // Time passes between the calls, so a menu that merely keeps running must not count as
            // changed.
            Engine.Step(GameOnDisk.Dt);
            Assert.False(idle.ShouldDraw(Engine, Window, uiRedrawn: false, always: false), $"frame {i} drawn again");
        }
        // The five refusals count; the first, drawn frame does not.
        Assert.Equal(5, idle.Skipped);
        Assert.True(idle.ShouldDraw(Engine, Window, uiRedrawn: true, always: false));
        Assert.True(idle.ShouldDraw(Engine, new Rectangle(0, 0, 800, 960), uiRedrawn: false, always: false));
        // Same rectangle as the call before, so only the always flag can force this draw.
        Assert.True(idle.ShouldDraw(Engine, new Rectangle(0, 0, 800, 960), uiRedrawn: false, always: true));
    }

    public static TheoryData<string> Changes() => new() { "moved", "turned", "scaled", "tinted", "resprited", "hidden" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_to_what_the_field_shows_is_drawn(string change)
    {
        var sprite = AddSprite();
        var idle = new IdleDraw();
        // The answer is dropped: this call takes in the new sprite, and the refusal after it shows
        // that a later draw comes from the change alone.
        idle.ShouldDraw(Engine, Window, uiRedrawn: false, always: false);
        Assert.False(idle.ShouldDraw(Engine, Window, uiRedrawn: false, always: false));
        var t = sprite.Transform;
        switch (change)
        {
            case "moved": t.Position += new Vector2(0.01f, 0f); break;
            case "turned": t.Rotation += 1f; break;
            case "scaled": t.LocalScale = new Vector2(2f, 2f); break;
            case "tinted": sprite.Color = Rgba.Red; break;
            case "resprited": sprite.Sprite = "brick"; break;
            // Takes "hidden", and would also take any name added to Changes without its own case.
            default: sprite.Visible = false; break;
        }
        Engine.Step(GameOnDisk.Dt);
        Assert.True(idle.ShouldDraw(Engine, Window, uiRedrawn: false, always: false));
    }
}

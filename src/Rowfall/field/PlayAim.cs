using Microsoft.Xna.Framework;
using Rowfall.Platform;

namespace Rowfall.Field;

/// <summary>
/// Aiming without the pointer: the left and right arrow keys (or the d-pad) turn the aim angle on the input ticks,
/// <see cref="DegreesPerTick"/> a tick, <see cref="FineDegreesPerTick"/> with Shift; a tap shorter than a tick still
/// turns by one tick. The gamepad's left stick, pushed past <see cref="StickDeadZone"/>, sets the angle directly:
/// the stick's own angle, clamped to the aim's range. Nothing happens while a screen covers the field (the keys move
/// the focus there) or the game is paused.
/// </summary>
public static class PlayAim
{
    public const float DegreesPerTick = 1.5f;
    public const float FineDegreesPerTick = 0.25f;
    public const float StickDeadZone = 0.5f;

    /// <param name="tapLeft">Kept by the caller: a press of the left key that has met no tick yet.</param>
    /// <param name="tapRight">The same for the right key.</param>
    public static void Apply(Shooter shooter, ref bool tapLeft, ref bool tapRight)
    {
        var engine = shooter.Engine;
        if (engine.Ui.IsBlocking || engine.Time.TimeScale <= 0f)
            return;
        var input = engine.Input;
        int steps = Steps(input, Key.Left, PadButtons.DPadLeft, ref tapLeft) - Steps(input, Key.Right, PadButtons.DPadRight, ref tapRight);
        if (steps != 0)
            shooter.TurnAim(steps * (input.Shift ? FineDegreesPerTick : DegreesPerTick));
        var stick = input.PadStick;
        if (stick.LengthSquared() > StickDeadZone * StickDeadZone)
            shooter.SetAimAngle(StickDegrees(stick));
    }

    /// <summary>The aim angle a stick position asks for: its own angle (0 right, 90 up), a stick pulled below the
    /// middle going to the nearer end of the range.</summary>
    public static float StickDegrees(Vector2 stick)
    {
        float degrees = SimMath.Atan2(stick.Y, stick.X) * (180f / MathF.PI);
        if (degrees < 0f)
            degrees = degrees < -90f ? 180f : 0f;
        return degrees;
    }

    /// <summary>Ticks the key or d-pad direction was held this frame; a press let go before it met any tick counts
    /// one, so a short tap turns the aim as far at any frame rate.</summary>
    private static int Steps(Input input, Key key, PadButtons pad, ref bool tap)
    {
        bool held = input.GetKey(key) || input.GetPad(pad);
        if (input.GetKeyPressedAnew(key) || input.GetPadDown(pad))
            tap = true;
        if (held && input.Ticks > 0)
        {
            tap = false;
            return input.Ticks;
        }
        if (!held && tap)
        {
            tap = false;
            return 1;
        }
        return 0;
    }
}

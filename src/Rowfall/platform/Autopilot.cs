using Microsoft.Xna.Framework;

namespace Rowfall.Platform;

/// <summary>
/// A scripted pointer for demos, screenshots and benchmarks: short strokes left and right across the lower field,
/// with the finger lifted in between, so both aiming modes keep swinging the aim. The game sees ordinary touches.
/// </summary>
public class Autopilot
{
    private const float StrokeSeconds = 0.5f;
    private const float RestSeconds = 0.25f;

    private float _t;
    private int _stroke;

    public virtual void Feed(Engine engine, float dt)
    {
        _t += dt;
        float cycle = StrokeSeconds + RestSeconds;
        if (_t >= cycle)
        {
            _t -= cycle;
            _stroke++;
        }
        // Strokes alternate direction; every few strokes one is longer, so the aim wanders over the whole field.
        float direction = (_stroke & 1) == 0 ? 1f : -1f;
        float length = (_stroke % 5 == 2 ? 0.22f : 0.1f) * engine.ScreenWidth;
        float centre = engine.ScreenWidth * (0.5f + 0.3f * MathF.Sin(_stroke * 0.9f));
        float y = engine.ScreenHeight * 0.3f;
        if (_t < StrokeSeconds)
        {
            float x = centre + direction * length * (_t / StrokeSeconds - 0.5f);
            engine.Input.SetPointer(true, new Vector2(x, y));
        }
        else
        {
            engine.Input.SetPointer(false, new Vector2(centre, y));
        }
    }
}

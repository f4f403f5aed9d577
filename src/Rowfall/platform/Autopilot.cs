using Microsoft.Xna.Framework;

namespace Rowfall.Platform;

/// <summary>A scripted pointer that holds a finger down and sweeps it across the field (demos, screenshots,
/// benchmarks). The game sees ordinary touches.</summary>
public sealed class Autopilot
{
    private readonly float _period;
    private float _t;

    public Autopilot(float periodSeconds = 7f) => _period = periodSeconds;

    public void Feed(Engine engine, float dt)
    {
        _t += dt;
        float phase = _t / _period * MathF.Tau;
        float x = engine.ScreenWidth * (0.5f + 0.42f * MathF.Sin(phase));
        float y = engine.ScreenHeight * (0.55f + 0.15f * MathF.Sin(phase * 0.37f));
        engine.Input.SetPointer(true, new Vector2(x, y));
    }
}

using Microsoft.Xna.Framework;
using Rowfall.Bonus;
using Rowfall.Field;
using Rowfall.Platform;

namespace Rowfall.Pilots;

/// <summary>
/// A scripted player that aims: it steers the target at the lowest brick with ordinary touches, as a player would,
/// in the aiming mode the settings chose. With finger tracking it holds the finger on the brick (inside the aim
/// area); with drag aiming it drags sideways, a little each frame, until the aim angle points at the brick, and lifts
/// the finger before a drag grows long. When the lowest brick comes near the bottom line it fires a bonus from the
/// bar, pressing the middle of its button (freeze first, then extra balls, laser, ball damage, extra shooter), one at
/// a time. Used for demos and for measuring how long runs last.
/// </summary>
public sealed class AimingAutopilot : Autopilot
{
    private const float DegreesToRadians = 0.017453292f;
    /// <summary>Aim error left alone, degrees (the drag turns in steps of 2).</summary>
    private const float Tolerance = 1.5f;
    /// <summary>World units the finger moves per frame while dragging; drags stay short so each turns 2 degrees.</summary>
    private const float DragStep = 0.05f;
    private const float LongestDrag = 0.8f;

    // Room for a full field from the start, so a growing field makes no garbage in the frames it is measured in.
    private readonly List<GameObject> _bricks = new(256);
    private readonly List<GameObject> _bonusBricks = new(256);
    private Shooter? _shooter;
    private bool _down;
    private Vector2 _finger;
    private float _dragged;
    private int _direction;

    public override void Feed(Engine engine, float dt)
    {
        var camera = engine.Drawing.MainCamera;
        if (_shooter == null || _shooter.GameObject.IsDestroying || !ReferenceEquals(_shooter.Engine, engine) || !_shooter.IsActiveAndEnabled)
            _shooter = engine.FindComponent<Shooter>();
        if (_shooter == null || camera == null || _shooter.target == null || !LowestBrick(engine, out var brick))
        {
            Lift(engine);
            return;
        }

        if (UsesBonuses)
            FireBonusWhenClose(engine, brick.Y);

        if (_shooter.IsFingerTracking)
        {
            float y = Math.Clamp(brick.Y, _shooter.bottomEdge + 0.05f, _shooter.topEdge - 0.05f);
            _down = true;
            engine.Input.SetPointer(true, camera.WorldToScreen(new Vector2(brick.X, y)));
            return;
        }

        float wanted = WantedDegree(_shooter, brick);
        float error = wanted - _shooter.degree;
        int direction = error > Tolerance ? 1 : error < -Tolerance ? -1 : 0;
        if (direction == 0 || (_down && (direction != _direction || _dragged >= LongestDrag)))
        {
            // On target, or the drag must turn the other way or grows long: lift and start afresh next frame.
            _direction = 0;
            Lift(engine);
            return;
        }
        if (!_down)
        {
            _down = true;
            _direction = direction;
            _dragged = 0f;
            _finger = new Vector2(0f, _shooter.Transform.Position.Y);
        }
        else
        {
            // Dragging left raises the angle, dragging right lowers it.
            _finger.X -= direction * DragStep;
            _dragged += DragStep;
        }
        engine.Input.SetPointer(true, camera.WorldToScreen(_finger));
    }

    /// <summary>The aim angle whose point on the aim ellipse lies in the brick's direction from the shooter.</summary>
    private static float WantedDegree(Shooter s, Vector2 brick)
    {
        var from = s.Transform.Position;
        float dx = (brick.X - from.X) / MathF.Max(0.01f, s.rightEdge);
        float dy = (brick.Y - from.Y) / MathF.Max(0.01f, s.topEdge);
        return Math.Clamp(MathF.Atan2(dy, dx) / DegreesToRadians, 2f, 178f);
    }

    private const float RowTie = 0.1f;
    /// <summary>Height of the lowest brick's centre over the bottom line at which a bonus is fired.</summary>
    private const float BonusHeight = 2f;

    /// <summary>Fire bonuses from the bar (on by default; off measures aiming alone).</summary>
    public bool UsesBonuses = true;

    private void FireBonusWhenClose(Engine engine, float lowestY)
    {
        var menu = engine.Instances.Live<BonusMenu>();
        if (menu == null || _shooter == null || lowestY - _shooter.bottomEdge > BonusHeight ||
            menu.freeze || menu.laser || menu.extraBalls)
            return;
        _ = Fire(engine, menu.FreezeBtn) || Fire(engine, menu.ExtraBallBtn) || Fire(engine, menu.LaserBtn) ||
            Fire(engine, menu.BallDamageBtn) || Fire(engine, menu.ExtraShooterBtn);
    }
    private float _shooterX;

    /// <summary>Presses the middle of a bonus button that can be operated.</summary>
    private static bool Fire(Engine engine, UiButton? button)
    {
        if (button is not { CanOperate: true })
            return false;
        engine.Ui.Press(button.CanvasCenter);
        engine.Ui.Release(button.CanvasCenter);
        return true;
    }

    private bool LowestBrick(Engine engine, out Vector2 position)
    {
        _shooterX = _shooter?.Transform.Position.X ?? 0f;
        position = default;
        bool found = false;
        engine.FindObjectsWithTag(Tags.Bricks, _bricks);
        engine.FindObjectsWithTag(Tags.BonusBrick, _bonusBricks);
        _bricks.AddRange(_bonusBricks);
        foreach (var b in _bricks)
        {
            if (b.IsDestroying || b.GetComponent<BrickManager>() == null)
                continue;
            var p = b.Transform.Position;
            // Among the lowest row, the brick farthest to the side: its ball runs along the row off the wall.
            if (!found || p.Y < position.Y - RowTie || (p.Y < position.Y + RowTie && MathF.Abs(p.X - _shooterX) > MathF.Abs(position.X - _shooterX)))
            {
                position = p;
                found = true;
            }
        }
        return found;
    }

    private void Lift(Engine engine)
    {
        if (!_down)
            return;
        _down = false;
        engine.Input.SetPointer(false, engine.Input.PointerPosition);
    }
}

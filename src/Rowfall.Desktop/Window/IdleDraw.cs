using System.Diagnostics;
using Microsoft.Xna.Framework;
using Rowfall.Platform;

namespace Rowfall.Desktop;

/// <summary>
/// Tells whether a frame would look like the last one drawn, so an idle screen (a menu nobody touches, a paused
/// field) is not drawn and presented again and again: it is drawn when the UI's picture was redrawn, the field
/// moved, the window changed, an effect runs, or at least every <see cref="MaxIdleSeconds"/>. The field is compared by a
/// signature of what the world renderer reads from every shown renderer.
/// </summary>
internal sealed class IdleDraw
{
    /// <summary>Longest time without drawing, a bound on anything the signature misses.</summary>
    public const double MaxIdleSeconds = 0.5;

    private ulong _signature;
    private Rectangle _window;
    private long _lastDraw;

    /// <summary>Frames skipped since the window opened.</summary>
    public long Skipped { get; private set; }

    public bool ShouldDraw(Engine engine, Rectangle window, bool uiRedrawn, bool always)
    {
        long now = Stopwatch.GetTimestamp();
        ulong signature = Signature(engine);
        bool draw = always || uiRedrawn || signature != _signature || window != _window || _lastDraw == 0
            || now - _lastDraw > MaxIdleSeconds * Stopwatch.Frequency;
        if (draw)
        {
            _signature = signature;
            _window = window;
            _lastDraw = now;
        }
        else
        {
            Skipped++;
        }
        return draw;
    }

    /// <summary>A hash of everything the world is drawn from; effects that are running make every frame new.</summary>
    internal static ulong Signature(Engine engine)
    {
        var effects = engine.Effects;
        if (effects.Sparks.Length > 0 || effects.Popups.Length > 0 || effects.HasPulses || effects.FlashAlpha > 0f
            || effects.ShakeOffset != Vector2.Zero)
            return (ulong)engine.Time.FrameCount;
        var h = new Hash();
        var camera = engine.Drawing.MainCamera;
        if (camera != null)
        {
            h.Add(camera.OrthographicSize);
            h.Add(camera.Background);
        }
        var list = engine.Drawing.Sorted();
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (!r.Visible)
                continue;
            var t = r.Transform;
            h.Add(r.SortingOrder);
            h.Add(engine.Motion.DrawnPosition(t));
            h.Add(t.Rotation);
            h.Add(t.LossyScale);
            switch (r)
            {
                case SpriteRenderer s:
                    h.Add(s.Sprite);
                    h.Add(s.Color);
                    h.Add(s.PixelWidth);
                    h.Add(s.PixelHeight);
                    break;
                case TextRenderer text:
                    h.Add(text.Text);
                    h.Add(text.Color);
                    h.Add(text.Outline);
                    h.Add(text.Size);
                    break;
                case LineRenderer line:
                    h.Add(line.StartColor);
                    h.Add(line.EndColor);
                    h.Add(line.Width);
                    h.Add(line.Dash);
                    for (int p = 0; p < line.Points.Count; p++)
                        h.Add(line.Points[p]);
                    break;
                case ParticleSparks sparks when sparks.Alive.Length > 0:
                    return (ulong)engine.Time.FrameCount;
            }
        }
        return h.Value;
    }

    /// <summary>FNV-1a over the values' bits.</summary>
    private struct Hash
    {
        private ulong _h;

        public readonly ulong Value => _h;

        private void Mix(uint bits)
        {
            if (_h == 0)
                _h = 14695981039346656037UL;
            _h = (_h ^ bits) * 1099511628211UL;
        }

        public void Add(int v) => Mix((uint)v);

        public void Add(float v) => Mix(BitConverter.SingleToUInt32Bits(v));

        public void Add(Vector2 v)
        {
            Add(v.X);
            Add(v.Y);
        }

        public void Add(Rgba c)
        {
            Add(c.R);
            Add(c.G);
            Add(c.B);
            Add(c.A);
        }

        // Strings are compared by content: a label set again to an equal text draws the same.
        public void Add(string? s) => Mix((uint)(s?.GetHashCode(StringComparison.Ordinal) ?? 0));
    }
}

using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Rowfall.Field;
using Rowfall.Platform;

namespace Rowfall.Desktop;

/// <summary>Draws the engine's drawing model (sprites, texts, lines, sparks) through one camera into a viewport.</summary>
public sealed class WorldRenderer
{
    /// <summary>Dashes drawn per segment at most; far beyond the view they are not seen anyway.</summary>
    private const int MaxDashesPerSegment = 400;

    private static readonly Rgba Outline = new(0.02f, 0.025f, 0.07f);

    private readonly SpriteBatch _batch;
    private readonly TextureCache _textures;
    private readonly FontSystem _fonts;
    private readonly FieldGlyphs _glyphs;
    private bool _drewBefore;

    public WorldRenderer(SpriteBatch batch, TextureCache textures, FontSystem fonts)
    {
        _batch = batch;
        _textures = textures;
        _fonts = fonts;
        _glyphs = new FieldGlyphs(fonts);
    }

    /// <summary>Pixels per world unit on screen for the current viewport.</summary>
    private float _scale;
    /// <summary>
    /// Holds no value until Draw has found a camera; ToScreen dereferences it without a check.
    /// </summary>
    private Camera _camera = null!;
    private int _height;
    private Engine _engine = null!;
    private Vector2 _shake;

    public void Draw(Engine engine, Rectangle viewport)
    {
        var camera = engine.Drawing.MainCamera;
        var device = _batch.GraphicsDevice;
        if (camera == null)
        {
            device.Clear(Color.Black);
            return;
        }
        _camera = camera;
        _engine = engine;
        _shake = engine.Effects.ShakeOffset;
        _height = viewport.Height;
        _scale = viewport.Height / (camera.OrthographicSize * 2f);

        _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, null, RasterizerState.CullNone);
        // The field's glyphs are made ahead from the second frame drawn on: the start's first picture waits for none
        // of them (a glyph it shows is made as it is drawn).
        if (_drewBefore)
            _glyphs.Warm(_batch, _scale);
        _drewBefore = true;
        _batch.Draw(_textures.White, new Rectangle(0, 0, viewport.Width, viewport.Height), ToColor(camera.Background));
        var list = engine.Drawing.Sorted();
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (!r.Visible)
                continue;
            switch (r)
            {
                case SpriteRenderer s: DrawSprite(s); break;
                case TextRenderer t: DrawText(t); break;
                case LineRenderer l: DrawLine(l); break;
                case ParticleSparks p: DrawSparks(p); break;
            }
        }
        DrawEffects(engine.Effects, viewport);
        _batch.End();
    }

    private Vector2 ToScreen(Vector2 world)
    {
        // The shake is added in world units before projection, so whatever is placed through here
        // moves together; the background and the flash use fixed rectangles and stay still.
        var s = _camera.WorldToScreen(world + _shake);
        // The camera works in the engine's screen size; map to this viewport, y down.
        var e = _camera.Engine;
        // Width is taken as height times the engine's aspect, not from the viewport, so both axes
        // share one scale. Y is flipped: with an engine screen 1000 high and a viewport 500 high,
        // a Y of 250 lands at 500 - 125 = 375.
        return new Vector2(s.X / e.ScreenWidth * (_height * e.ScreenAspect), _height - s.Y / e.ScreenHeight * _height);
    }

    /// <summary>
    /// Multiplies the channels by alpha: (1, 0.5, 0) at alpha 0.5 becomes (0.5, 0.25, 0, 0.5).
    /// Passing a colour that is already premultiplied would darken it twice.
    /// </summary>
    private static Color ToColor(Rgba c) =>
        new Color(c.R * c.A, c.G * c.A, c.B * c.A, c.A);

    private void DrawSprite(SpriteRenderer s)
    {
        var texture = _textures.Get(s.Sprite);
        var size = s.WorldSize * _scale;
        if (size.X < 0.5f || size.Y < 0.5f)
            return;
        var world = _engine.Motion.DrawnPosition(s.Transform);
        var center = ToScreen(world);
        var color = s.Color;
        var effects = _engine.Effects;
        if (effects.HasPulses)
        {
            var (grow, bright) = effects.PulseOf(s.GameObject);
            if (bright > 0f)
            {
                size *= grow;
                color = Rgba.Lerp(color, Rgba.White.WithAlpha(color.A), bright);
            }
        }
        // A spin about the vertical axis shows as the picture's width narrowing and widening (a coin flip).
        float flip = s.WidthShare;
        var scale = new Vector2(size.X * MathF.Max(flip, 0.04f) / texture.Width, size.Y / texture.Height);
        float rotation = -MathHelper.ToRadians(s.Transform.Rotation);
        if (s.Sprite == "ball" && s.GameObject.Layer is Layers.Ball or Layers.NoPreview)
            DrawTrail(s, texture, world, size, color);
        _batch.Draw(texture, center, null, ToColor(color), rotation,
            new Vector2(texture.Width * 0.5f, texture.Height * 0.5f), scale, SpriteEffects.None, 0f);
    }

    private void DrawText(TextRenderer t)
    {
        if (string.IsNullOrEmpty(t.Text))
            return;
        // A label at most a brick label's size is drawn in that font, scaled: the field keeps to fonts it has made.
        int px = t.Size <= BrickLabel.Size ? FieldGlyphs.LabelPixels(_scale) : Math.Clamp((int)MathF.Round(t.Size * _scale), 6, 200);
        var scale = new Vector2(MathF.Min(1f, t.Size * _scale / px));
        var font = _fonts.GetFont(px);
        var center = ToScreen(_engine.Motion.DrawnPosition(t.Transform));
        var measure = font.MeasureString(t.Text);
        var origin = new Vector2(measure.X * 0.5f, px * 0.55f);
        var color = ToColor(t.Color);
        // A soft shadow keeps numbers readable on bright bricks.
        var shadow = new Color(0, 0, 0, (int)(110 * t.Color.A));
        font.DrawText(_batch, t.Text, center + new Vector2(0, MathF.Max(1f, px * scale.Y * 0.06f)), shadow, 0f, origin, scale);
        if (t.Outline.A > 0f)
        {
            var outline = ToColor(t.Outline);
            float o = MathF.Max(1f, px * scale.Y * 0.05f);
            for (int i = 0; i < 8; i++)
            {
                float angle = i * MathF.PI / 4f;
                font.DrawText(_batch, t.Text, center + new Vector2(MathF.Cos(angle) * o, MathF.Sin(angle) * o), outline, 0f, origin, scale);
            }
        }
        if (t.Bold)
            font.DrawText(_batch, t.Text, center + new Vector2(MathF.Max(0.6f, px * scale.Y * 0.03f), 0), color, 0f, origin, scale);
        font.DrawText(_batch, t.Text, center, color, 0f, origin, scale);
    }

    private void DrawLine(LineRenderer l)
    {
        var pts = l.Points;
        if (pts.Count < 2)
            return;
        float total = 0f;
        for (int i = 1; i < pts.Count; i++)
            total += Vector2.Distance(pts[i - 1], pts[i]);
        // The colour blends below divide by the total, so a line whose points all coincide must
        // stop here.
        if (total <= 0f)
            return;
        float width = MathF.Max(1.5f, l.Width * _scale);
        float run = 0f;
        for (int i = 1; i < pts.Count; i++)
        {
            var a = pts[i - 1];
            var b = pts[i];
            float len = Vector2.Distance(a, b);
            if (len <= 0f)
                continue;
            if (l.Dash > 0f)
            {
                // Dashes along the whole polyline, so they run on across a reflection. Stepping by whole dash
                // periods keeps the loop finite however long a segment is (a preview can end 1000 units away).
                float period = l.Dash * 2f;
                // Dash k covers k * period to k * period + Dash, measured from the line's start.
                // With Dash 0.5, run 1.25 and len 1.5, k goes from 1 to 2: the first dash is cut
                // to 0 to 0.25 of this segment, the second lies at 0.75 to 1.25.
                int first = (int)MathF.Floor(run / period);
                int last = (int)MathF.Ceiling((run + len) / period);
                if (last - first > MaxDashesPerSegment)
                    last = first + MaxDashesPerSegment;
                for (int k = first; k < last; k++)
                {
                    float d0 = MathF.Max(k * period, run) - run;
                    float d1 = MathF.Min(k * period + l.Dash, run + len) - run;
                    // Happens when the segment begins in the gap after dash k: with Dash 0.5 and
                    // run 1.6, dash 1 ended at 1.5, so d1 is -0.1.
                    if (d1 <= d0)
                        continue;
                    var p0 = Vector2.Lerp(a, b, d0 / len);
                    var p1 = Vector2.Lerp(a, b, d1 / len);
                    var c = Rgba.Lerp(l.StartColor, l.EndColor, (run + (d0 + d1) * 0.5f) / total);
                    // A dark rim under every dash keeps the line clear over the brightest bricks.
                    Segment(p0, p1, width * 2.4f, Outline.WithAlpha(0.55f * c.A), false);
                    Segment(p0, p1, width, c, l.Glow);
                }
            }
            else
            {
                // An undashed segment gets one flat colour, taken at its midpoint: two equal
                // segments show the blend at 0.25 and 0.75, not a smooth gradient.
                var c = Rgba.Lerp(l.StartColor, l.EndColor, (run + len * 0.5f) / total);
                Segment(a, b, width, c, l.Glow);
            }
            // Advances by the full length even when the dash cap cut the segment short, so dash
            // phase and colour stay right on the next one.
            run += len;
        }
    }

    /// <summary>
    /// Endpoints are in world units but width is in pixels. The stretch by len and width gives
    /// pixel sizes only if the white texture is one pixel square; the origin (0, 0.5) starts the
    /// bar at a and centres it across the line.
    /// </summary>
    private void Segment(Vector2 worldA, Vector2 worldB, float width, Rgba color, bool glow)
    {
        var a = ToScreen(worldA);
        var b = ToScreen(worldB);
        var d = b - a;
        float len = d.Length();
        if (len < 0.5f)
            return;
        float angle = MathF.Atan2(d.Y, d.X);
        if (glow)
        {
            // The halo is 3.2 times as wide at 28 percent of the alpha, and goes first so that the
            // core lies on top.
            var halo = ToColor(color.WithAlpha(color.A * 0.28f));
            _batch.Draw(_textures.White, a, null, halo, angle, new Vector2(0f, 0.5f), new Vector2(len, width * 3.2f), SpriteEffects.None, 0f);
        }
        _batch.Draw(_textures.White, a, null, ToColor(color), angle, new Vector2(0f, 0.5f), new Vector2(len, width), SpriteEffects.None, 0f);
    }

    /// <summary>
    /// One buffer reused for each ball, which avoids an allocation per frame. Only the first n
    /// entries returned by Trail belong to the current ball; later ones may be left over.
    /// </summary>
    private readonly Vector2[] _trail = new Vector2[RenderInterpolation.TrailPoints];

    /// <summary>A short fading trail behind a flying ball, through the poses of its last few physics steps, so it
    /// bends with a bounce and never cuts into a wall.</summary>
    private void DrawTrail(SpriteRenderer s, Texture2D texture, Vector2 drawn, Vector2 size, Rgba color)
    {
        int n = _engine.Motion.Trail(s.Transform, _trail);
        if (n < 2)
            return;
        // Both are world distances, so ghosts sit at 0.045, 0.09 and so on up to 0.54: at most
        // twelve, whatever the ball's speed.
        const float Length = 0.55f, Spacing = 0.045f;
        var origin = new Vector2(texture.Width * 0.5f, texture.Height * 0.5f);
        float along = Spacing; // distance back from the ball of the next ghost
        float walked = 0f;
        for (int i = 1; i < n && along < Length; i++)
        {
            var a = _trail[i - 1];
            var b = _trail[i];
            float segment = Vector2.Distance(a, b);
            // Places the ghosts falling within this segment and carries the remainder over. With
            // segments of 0.1, the first holds 0.045 and 0.09, and 0.135 lands 0.35 along the
            // second. The tiny minimum length guards the division.
            while (segment > 1e-5f && along <= walked + segment && along < Length)
            {
                var at = Vector2.Lerp(a, b, (along - walked) / segment);
                // Falls linearly to 0 at the trail's end; alpha uses its square, so it fades
                // faster than the size. The first ghost has fade 0.92, about 35 percent alpha and
                // 85 percent size.
                float fade = 1f - along / Length;
                var c = color.WithAlpha(color.A * 0.42f * fade * fade);
                float shrink = 0.35f + 0.55f * fade;
                _batch.Draw(texture, ToScreen(at), null, ToColor(c), 0f, origin,
                    new Vector2(size.X * shrink / texture.Width, size.Y * shrink / texture.Height), SpriteEffects.None, 0f);
                along += Spacing;
            }
            walked += segment;
        }
    }

    private void DrawEffects(FieldEffects effects, Rectangle viewport)
    {
        var spark = _textures.Get("spark");
        var origin = new Vector2(spark.Width * 0.5f, spark.Height * 0.5f);
        foreach (ref readonly var p in effects.Sparks)
        {
            float t = p.Age / p.Life;
            float size = p.Size * _scale * (1f - 0.6f * t);
            // Alpha 0 in premultiplied blending adds the colour: the sparks glow.
            var c = ToColor(p.Color.WithAlpha(1f - t));
            var glow = new Color(c.R, c.G, c.B, (byte)0);
            _batch.Draw(spark, ToScreen(p.Position), null, glow, 0f, origin, size * 2.2f / spark.Width, SpriteEffects.None, 0f);
            _batch.Draw(spark, ToScreen(p.Position), null, c, 0f, origin, size / spark.Width, SpriteEffects.None, 0f);
        }
        foreach (ref readonly var p in effects.Popups)
        {
            float t = p.Age / FieldEffects.PopupSeconds;
            float alpha = t < 0.6f ? 1f : 1f - (t - 0.6f) / 0.4f;
            float pop = t < 0.12f ? 0.7f + 0.3f * t / 0.12f + 0.25f * MathF.Sin(t / 0.12f * MathF.PI) : 1f;
            // One font per pop-up size, scaled by the pop (the field keeps to the fonts it has made).
            int px = p.Scale > 1f ? FieldGlyphs.PopupPixels(FieldGlyphs.BigPopupScale, _scale) : FieldGlyphs.PopupPixels(1f, _scale);
            var font = _fonts.GetFont(px);
            var measure = font.MeasureString(p.Text);
            float grown = MathF.Max(8f, FieldGlyphs.PopupSize * p.Scale * pop * _scale) / px;
            // Never wider than one brick: a pop-up stays over its own brick's place.
            float widest = effects.PopupMaxWidth * _scale;
            if (widest > 0f && measure.X * grown > widest)
                grown = MathF.Max(8f / px, widest / measure.X);
            var scale = new Vector2(grown);
            var textOrigin = new Vector2(measure.X * 0.5f, px * 0.55f);
            var center = ToScreen(p.Position);
            var outline = new Color(0, 0, 0, (int)(220 * alpha));
            float o = MathF.Max(1f, px * grown * 0.07f);
            // A dark rim all round keeps the gold readable over every brick colour.
            font.DrawText(_batch, p.Text, center + new Vector2(o, o), outline, 0f, textOrigin, scale);
            font.DrawText(_batch, p.Text, center + new Vector2(-o, o), outline, 0f, textOrigin, scale);
            font.DrawText(_batch, p.Text, center + new Vector2(o, -o), outline, 0f, textOrigin, scale);
            font.DrawText(_batch, p.Text, center + new Vector2(-o, -o), outline, 0f, textOrigin, scale);
            font.DrawText(_batch, p.Text, center, ToColor(p.Color.WithAlpha(alpha)), 0f, textOrigin, scale);
        }
        if (effects.FlashAlpha > 0.005f)
        {
            var c = ToColor(effects.FlashColor.WithAlpha(effects.FlashAlpha));
            _batch.Draw(_textures.White, new Rectangle(0, 0, viewport.Width, viewport.Height), new Color(c.R, c.G, c.B, (byte)(c.A / 2)));
        }
    }

    private void DrawSparks(ParticleSparks p)
    {
        var texture = _textures.Get("spark");
        foreach (ref readonly var particle in p.Alive)
        {
            // Runs from 0 at birth to 1 at the end of life, taking alpha down to 0 and size down
            // to half.
            float t = particle.Age / particle.Life;
            var c = p.StartColor.WithAlpha(p.StartColor.A * (1f - t));
            float size = particle.Size * _scale * (1f - 0.5f * t);
            var center = ToScreen(particle.Position);
            _batch.Draw(texture, center, null, ToColor(c), 0f, new Vector2(texture.Width * 0.5f, texture.Height * 0.5f),
                size / texture.Width, SpriteEffects.None, 0f);
        }
    }
}

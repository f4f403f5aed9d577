/*
 * Keeps one map from text keys to textures, so a sprite is built and uploaded once and later calls
 * return the same instance. Plain sprites come from the sprite catalogue, tinted ones are computed
 * from the plain texture, and scaled ones from the tinted, with each stage stored under its own
 * key. The cache owns what it returns: callers share these textures and must not dispose them,
 * since Dispose releases them together.
 */
using Microsoft.Xna.Framework.Graphics;

namespace Rowfall.Desktop;

/// <summary>GPU textures of the generated sprites, made on first use.</summary>
public sealed class TextureCache : IDisposable
{
    private readonly GraphicsDevice _device;
    private readonly Dictionary<string, Texture2D> _textures = new(StringComparer.Ordinal);

    public TextureCache(GraphicsDevice device)
    {
        _device = device;
        White = new Texture2D(device, 1, 1);
        White.SetData(new[] { Microsoft.Xna.Framework.Color.White });
        // Stored in the map as well, so Get("white") skips the catalogue and Dispose reaches this
        // texture through the same loop.
        _textures["white"] = White;
    }

    public Texture2D White { get; }

    public Texture2D Get(string name)
    {
        if (_textures.TryGetValue(name, out var t))
            return t;
        var image = Rowfall.Art.SpriteCatalog.Get(name);
        if (image == null)
        {
            // A name the catalogue lacks is remembered as the white pixel, so later calls don't
            // search for it again.
            _textures[name] = White;
            return White;
        }
        var texture = new Texture2D(_device, image.Width, image.Height);
        texture.SetData(PremultipliedColors(image));
        _textures[name] = texture;
        return texture;
    }

    private static Microsoft.Xna.Framework.Color[] PremultipliedColors(Rowfall.Art.PixelImage image)
    {
        var px = image.Pixels;
        var colors = new Microsoft.Xna.Framework.Color[image.Width * image.Height];
        for (int i = 0; i < colors.Length; i++)
        {
            // Four bytes per pixel with alpha last. Colour is scaled by alpha to suit
            // premultiplied blending: 200 at alpha 128 becomes 200 * 128 / 255 = 100.
            int a = px[i * 4 + 3];
            colors[i] = new Microsoft.Xna.Framework.Color(px[i * 4] * a / 255, px[i * 4 + 1] * a / 255, px[i * 4 + 2] * a / 255, a);
        }
        return colors;
    }

    /// <summary>The sprite multiplied by a colour (Myra draws backgrounds untinted).</summary>
    public Texture2D GetTinted(string name, Microsoft.Xna.Framework.Color tint)
    {
        if (tint == Microsoft.Xna.Framework.Color.White)
            return Get(name);
        // The packed colour as eight hex digits keeps tints apart: opaque red on "panel" gives
        // "panel#ff0000ff".
        string key = name + "#" + tint.PackedValue.ToString("x8", System.Globalization.CultureInfo.InvariantCulture);
        if (_textures.TryGetValue(key, out var t))
            return t;
        var source = Get(name);
        var data = new Microsoft.Xna.Framework.Color[source.Width * source.Height];
        source.GetData(data);
        for (int i = 0; i < data.Length; i++)
        {
            var c = data[i];
            // Alpha is multiplied too, so a translucent tint must arrive premultiplied, or its
            // colour stays too bright for its alpha.
            data[i] = new Microsoft.Xna.Framework.Color(c.R * tint.R / 255, c.G * tint.G / 255, c.B * tint.B / 255, c.A * tint.A / 255);
        }
        var tinted = new Texture2D(_device, source.Width, source.Height);
        tinted.SetData(data);
        _textures[key] = tinted;
        return tinted;
    }

    /// <summary>The tinted sprite shrunk by 2^shift (box filter), for nine-slicing small rectangles.</summary>
    public Texture2D GetScaledTinted(string name, Microsoft.Xna.Framework.Color tint, int shift)
    {
        string key = name + "#" + tint.PackedValue.ToString("x8", System.Globalization.CultureInfo.InvariantCulture) + "/" + shift;
        if (_textures.TryGetValue(key, out var t))
            return t;
        var source = GetTinted(name, tint);
        int f = 1 << shift;
        // Division rounds down: a width of 50 at shift 2 gives 12, and the last two columns are
        // left out.
        int w = Math.Max(1, source.Width / f), h = Math.Max(1, source.Height / f);
        var src = new Microsoft.Xna.Framework.Color[source.Width * source.Height];
        source.GetData(src);
        var dst = new Microsoft.Xna.Framework.Color[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int r = 0, g = 0, b = 0, a = 0;
                for (int dy = 0; dy < f; dy++)
                    for (int dx = 0; dx < f; dx++)
                    {
                        var c = src[(y * f + dy) * source.Width + x * f + dx];
                        r += c.R; g += c.G; b += c.B; a += c.A;
                    }
                int n = f * f;
                // Averaging premultiplied values weights each texel by its alpha, so transparent
                // ones don't bleed colour into the edges.
                dst[y * w + x] = new Microsoft.Xna.Framework.Color(r / n, g / n, b / n, a / n);
            }
        var scaled = new Texture2D(_device, w, h);
        scaled.SetData(dst);
        _textures[key] = scaled;
        return scaled;
    }

    public void Dispose()
    {
        foreach (var t in _textures.Values)
            t.Dispose();
        _textures.Clear();
    }
}

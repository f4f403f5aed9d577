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
            int a = px[i * 4 + 3];
            colors[i] = new Microsoft.Xna.Framework.Color(px[i * 4] * a / 255, px[i * 4 + 1] * a / 255, px[i * 4 + 2] * a / 255, a);
        }
        return colors;
    }

    public void Dispose()
    {
        foreach (var t in _textures.Values)
            t.Dispose();
        _textures.Clear();
    }
}

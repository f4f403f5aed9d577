using Microsoft.Xna.Framework;
using Myra.Graphics2D;
using Myra.Graphics2D.TextureAtlases;

namespace Rowfall.Desktop;

/// <summary>Where the UI's pictures come from: the sprites' GPU textures in the window (<see cref="TexturePictures"/>),
/// named stand-ins in the tests, so the widgets can be made and synced without a GPU.</summary>
public abstract class UiPictures
{
    /// <summary>The white pixel (text box caret and selection, Myra's rectangle fills).</summary>
    public abstract IImage White { get; }

    /// <summary>A sprite as it is.</summary>
    public abstract IImage Plain(string sprite);

    /// <summary>A sprite multiplied by a colour once, into a texture of its own.</summary>
    public abstract IImage Tinted(string sprite, Color tint);

    /// <summary>A sprite shrunk by 2^shift, nine-sliced with corners of <paramref name="corner"/> pixels when it
    /// is large enough for them.</summary>
    public abstract IImage Sliced(string sprite, int shift, int corner);
}

/// <summary>The sprites' textures from the window's <see cref="TextureCache"/>.</summary>
public sealed class TexturePictures(TextureCache textures) : UiPictures
{
    private readonly TextureRegion _white = new(textures.White);

    public override IImage White => _white;

    public TextureRegion WhiteRegion => _white;

    public override IImage Plain(string sprite) => new TextureRegion(textures.Get(sprite));

    public override IImage Tinted(string sprite, Color tint) => new TextureRegion(textures.GetTinted(sprite, tint));

    public override IImage Sliced(string sprite, int shift, int corner)
    {
        var texture = shift > 0 ? textures.GetScaledTinted(sprite, Color.White, shift) : textures.Get(sprite);
        return texture.Width > corner * 2
            ? new NinePatchRegion(texture, new Rectangle(0, 0, texture.Width, texture.Height), new Thickness(corner))
            : new TextureRegion(texture);
    }
}

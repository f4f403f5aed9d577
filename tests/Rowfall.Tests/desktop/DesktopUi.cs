using FontStashSharp;
using Microsoft.Xna.Framework;
using Myra.Graphics2D;
using Myra.Graphics2D.UI.Styles;
using Rowfall.Desktop;

namespace Rowfall.Tests.Desktop;

/// <summary>
/// The window's UI host without a window: named stand-ins for the sprite textures and the game's font. Myra keeps
/// its widget defaults in one process-wide stylesheet; it is set once here, to the host's plain stylesheet, and the
/// classes that make Myra widgets share <see cref="Name"/>, so they run one after the other.
/// </summary>
public static class DesktopUi
{
    public const string Name = "Myra widgets";

    private static readonly Lazy<FontSystem> s_fonts = new(() =>
    {
        var fonts = LoadFonts();
        Stylesheet.Current = UiSkin.PlainStylesheet(new NamedPictures(), fonts);
        return fonts;
    });

    /// <summary>The game's UI font, with Myra's stylesheet set.</summary>
    public static FontSystem Fonts => s_fonts.Value;

    /// <summary>A host as the window makes it, over named pictures.</summary>
    public static UiHost Host() => new(new NamedPictures(), Fonts);

    /// <summary>The field of a 540×960 window (no bars).</summary>
    public static readonly Rectangle Field = new(0, 0, 540, 960);

    private static FontSystem LoadFonts()
    {
        var fonts = new FontSystem(new FontSystemSettings());
        using var font = typeof(Myra.MyraEnvironment).Assembly.GetManifestResourceStream("Myra.Resources.Inter-Regular.ttf")!;
        using var copy = new MemoryStream();
        font.CopyTo(copy);
        fonts.AddFont(copy.ToArray());
        return fonts;
    }
}

[CollectionDefinition(DesktopUi.Name)]
public sealed class DesktopUiGroup;

/// <summary>A picture that only knows its name (and how it was made), drawn as nothing.</summary>
public sealed record NamedImage(string Name) : IImage
{
    public Point Size => new(48, 48);

    public void Draw(RenderContext context, Rectangle dest, Color color) { }
}

/// <summary>Sprites by name instead of GPU textures.</summary>
public sealed class NamedPictures : UiPictures
{
    public override IImage White { get; } = new NamedImage("white");

    public override IImage Plain(string sprite) => new NamedImage(sprite);

    public override IImage Tinted(string sprite, Color tint) => new NamedImage($"{sprite}*{tint.PackedValue:x8}");

    public override IImage Sliced(string sprite, int shift, int corner) => new NamedImage($"{sprite}/{shift}");
}

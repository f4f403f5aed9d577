using Microsoft.Xna.Framework;
using Rowfall.Platform;

namespace Rowfall.Field;

/// <summary>Fits the field to the screen when the scene wakes: the background fills the view, a brick is an eighth of
/// its width and a tenth of its height, the menu bar spans the width, the target is a tenth of the width. Done before
/// the scene's pools are filled, so the bricks made for the pool are built once, at the size they are laid.</summary>
public sealed class BackgroundScale : Component
{
    public GameObject? backgroundImage;
    public GameObject? brick;
    public GameObject? menu;
    public Camera? mainCam;
    public GameObject? target;

    /// <summary>The view's size in sprite pixels (100 per world unit).</summary>
    public float camHeight;
    public float camWidth;

    protected internal override void Awake()
    {
        ScaleBackgroundImageFitScreenSize();
        ScaleBrickFitScreen();
        ScaleMenu();
        ScaleTarget();
    }

    private void ScaleBackgroundImageFitScreenSize()
    {
        // The camera's aspect follows the screen already; it is taken from the same numbers.
        float aspect = Engine.ScreenWidth / (float)Engine.ScreenHeight;
        float size = mainCam?.OrthographicSize ?? 5f;
        camHeight = size * SpriteRenderer.PixelsPerUnit * 2f;
        camWidth = aspect * camHeight;
        if (Sprite(backgroundImage) is { } s)
            backgroundImage!.Transform.LocalScale = new Vector2(camWidth / s.PixelWidth, camHeight / s.PixelHeight);
    }

    private void ScaleBrickFitScreen()
    {
        if (Sprite(brick) is { } s)
            brick!.Transform.LocalScale = new Vector2(camWidth / s.PixelWidth * 0.125f, camHeight / s.PixelHeight / 10f);
    }

    private void ScaleMenu()
    {
        if (Sprite(menu) is not { } s)
            return;
        menu!.Transform.LocalScale = new Vector2(camWidth / s.PixelWidth, camHeight / s.PixelHeight / 10f);
        menu.Transform.Position = new Vector2(0f, Engine.ScreenHeight);
    }

    private void ScaleTarget()
    {
        if (Sprite(target) is not { } s)
            return;
        float side = camWidth / s.PixelWidth / 10f;
        target!.Transform.LocalScale = new Vector2(side, side);
    }

    private static SpriteRenderer? Sprite(GameObject? go) => go?.GetComponent<SpriteRenderer>();
}

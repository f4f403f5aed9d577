namespace Rowfall.Platform;

/// <summary>Named layers (0..31) and masks.</summary>
public static class Layers
{
    public const int Default = 0;
    public const int IgnoreRaycast = 2;
    public const int UI = 5;
    /// <summary>Player balls; outside the preview mask.</summary>
    public const int Ball = 8;
    public const int Brick = 9;
    public const int Wall = 10;
    public const int BottomLine = 11;
    /// <summary>Enemy balls, shooters and their lines; outside the preview mask.</summary>
    public const int NoPreview = 12;
    public const int CameraBorder = 13;
    public const int Laser = 14;
    public const int BottomBallLine = 15;

    /// <summary>Name of <see cref="CameraBorder"/>, the only layer a laser ray sees.</summary>
    public const string CameraBorderName = "CameraBorder";

    /// <summary>Every layer except 8 and 12.</summary>
    public const int PreviewMask = -4353;

    private static readonly string[] Names = BuildNames();

    private static string[] BuildNames()
    {
        var names = new string[32];
        names[Default] = "Default";
        names[IgnoreRaycast] = "Ignore Raycast";
        names[UI] = "UI";
        names[Ball] = "Ball";
        names[Brick] = "Brick";
        names[Wall] = "Wall";
        names[BottomLine] = "BottomLine";
        names[NoPreview] = "NoPreview";
        names[CameraBorder] = CameraBorderName;
        names[Laser] = "Laser";
        names[BottomBallLine] = "BottomBallLine";
        return names;
    }

    /// <summary>Layer index of a name, or -1.</summary>
    public static int NameToLayer(string name) => Array.IndexOf(Names, name);

    /// <summary>Mask with the bit of the named layer (none for an unknown name), without an array of names.</summary>
    public static int GetMask(string name) => NameToLayer(name) is int layer and >= 0 ? 1 << layer : 0;

    /// <summary>Mask with the bits of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            int layer = NameToLayer(n);
            if (layer >= 0)
                mask |= 1 << layer;
        }
        return mask;
    }
}

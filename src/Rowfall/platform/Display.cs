using System.Globalization;

namespace Rowfall.Platform;

/// <summary>
/// How the desktop window shows the game: windowed or borderless fullscreen, and the windowed bounds to come back
/// to. Kept in the operator settings file; the host applies changes on its next frame.
/// </summary>
public sealed class Display
{
    public const string FullscreenSetting = "fullscreen";
    public const string WindowSetting = "window";

    /// <summary>Smallest window the host restores (smaller remembered sizes are taken as damage).</summary>
    public const int MinWidth = 200;
    public const int MinHeight = 300;

    private readonly Settings _settings;
    private bool? _fullscreen;
    private bool? _highContrast;

    public const string UiScaleSetting = "uiScale";
    public const int MinUiScale = 100;
    public const int MaxUiScale = 200;

    /// <summary>Text size in percent, <see cref="MinUiScale"/> to <see cref="MaxUiScale"/> in steps of 10: controls,
    /// texts and icons grow by it and every screen is laid out again to hold (<see cref="UiLayout"/>).</summary>
    public int UiScale
    {
        // Read from the settings each time: a replay sets it for its session.
        get => ClampScale(int.TryParse(_settings.Get(UiScaleSetting), NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : MinUiScale);
        set
        {
            int v = ClampScale(value);
            if (UiScale == v)
                return;
            _settings.Set(UiScaleSetting, v.ToString(CultureInfo.InvariantCulture));
            ScaleChanged?.Invoke();
        }
    }

    /// <summary>Told when <see cref="UiScale"/> is set (the UI lays itself out again).</summary>
    internal Action? ScaleChanged;

    private static int ClampScale(int percent) => Math.Clamp((int)Math.Round(percent / 10.0) * 10, MinUiScale, MaxUiScale);

    /// <summary>The high-contrast palette (<see cref="Rowfall.Platform.HighContrast"/>), kept in the settings.</summary>
    public bool HighContrast
    {
        get => _highContrast ??= _settings.GetBool(Rowfall.Platform.HighContrast.Setting, false);
        set
        {
            if (HighContrast == value)
                return;
            _highContrast = value;
            _settings.Set(Rowfall.Platform.HighContrast.Setting, value ? "true" : "false");
        }
    }

    internal Display(Settings settings) => _settings = settings;

    public bool Fullscreen
    {
        get => _fullscreen ??= _settings.GetBool(FullscreenSetting, false);
        set
        {
            if (Fullscreen == value)
                return;
            _fullscreen = value;
            _settings.Set(FullscreenSetting, value ? "true" : "false");
        }
    }

    /// <summary>The windowed bounds last remembered (left, top, width, height), or null when none are, or the value
    /// is damaged or too small.</summary>
    public (int X, int Y, int Width, int Height)? RememberedWindow
    {
        get
        {
            var text = _settings.Get(WindowSetting);
            if (string.IsNullOrEmpty(text))
                return null;
            var parts = text.Split(',');
            if (parts.Length != 4)
                return null;
            var n = new int[4];
            for (int i = 0; i < 4; i++)
                if (!int.TryParse(parts[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out n[i]))
                    return null;
            if (n[2] < MinWidth || n[3] < MinHeight || n[2] > 16384 || n[3] > 16384)
                return null;
            return (n[0], n[1], n[2], n[3]);
        }
    }

    private (int, int, int, int) _remembered;

    /// <summary>Writes the windowed bounds down when they changed (the host calls this now and then).</summary>
    public void RememberWindow(int x, int y, int width, int height)
    {
        if (width < MinWidth || height < MinHeight || _remembered == (x, y, width, height))
            return;
        _remembered = (x, y, width, height);
        var text = string.Create(CultureInfo.InvariantCulture, $"{x},{y},{width},{height}");
        if (_settings.Get(WindowSetting) != text)
            _settings.Set(WindowSetting, text);
    }
}

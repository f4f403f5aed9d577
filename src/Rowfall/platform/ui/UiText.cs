using System.Globalization;

namespace Rowfall.Platform;

/// <summary>A text control. Lines break at "\n"; the host wraps long lines inside the rectangle.</summary>
public class UiText : UiElement
{
    private string _text = "";
    // A number shown by SetNumber: its digits, and their count (-1 while _text holds the text).
    // Made with the control, so the first number a run shows costs nothing (room for a prefix of 20 characters).
    private char[] _number = new char[40];
    private int _numberLength = -1;

    public Rgba Color = Rgba.White;
    /// <summary>Font size in canvas pixels.</summary>
    public float FontSize = 28f;
    public TextAlign Align = TextAlign.Center;
    public bool Bold;
    /// <summary>Kept on one line, drawn smaller when it would not fit the rectangle's width (names in a table).</summary>
    public bool ShrinkToFit;

    /// <summary>How much larger the letters may be drawn, as far as the lines fit the box: as much as the box grew on
    /// a screen; over the field, where a box keeps its room (the HUD band, a hint, a badge), up to the text size.</summary>
    public float LetterGrowth
    {
        get
        {
            float scale = Engine.Ui.EnsureLaid();
            if (scale <= 1f)
                return 1f;
            for (var e = ParentElement; e != null; e = e.ParentElement)
                if (e is UiPanel { BlocksField: true })
                    return Growth;
            return scale;
        }
    }

    /// <summary>The text shown. After <see cref="SetNumber"/> it is made from the digits when first read.</summary>
    public string Text
    {
        get
        {
            if (_numberLength >= 0)
            {
                _text = new string(_number, 0, _numberLength);
                _numberLength = -1;
            }
            return _text;
        }
        set
        {
            _text = value ?? "";
            _numberLength = -1;
        }
    }

    /// <summary>True while the text is a number from <see cref="SetNumber"/> not yet made into a string.</summary>
    public bool ShowsNumber => _numberLength >= 0;

    /// <summary>The text shown, without making a string of a number.</summary>
    public ReadOnlySpan<char> Chars => _numberLength >= 0 ? _number.AsSpan(0, _numberLength) : _text.AsSpan();

    /// <summary>Shows <paramref name="value"/> in decimal. Its digits go into a buffer the control keeps, so a
    /// changing score allocates nothing until someone reads <see cref="Text"/>.</summary>
    public void SetNumber(long value)
    {
        value.TryFormat(_number, out _numberLength, default, CultureInfo.InvariantCulture);
    }

    /// <summary>Shows <paramref name="prefix"/> followed by <paramref name="value"/> in decimal, in the same kept buffer
    /// (grown once for a longer prefix), so the text reads <paramref name="prefix"/> + the number without a string made.</summary>
    public void SetNumber(string prefix, long value)
    {
        if (_number.Length < prefix.Length + 20)
            _number = new char[prefix.Length + 20];
        prefix.CopyTo(_number);
        value.TryFormat(_number.AsSpan(prefix.Length), out int digits, default, CultureInfo.InvariantCulture);
        _numberLength = prefix.Length + digits;
    }
}

namespace Rowfall.Platform;

/// <summary>A one-line text input.</summary>
public class UiInputField : UiSelectable
{
    public string Placeholder = "";
    public int CharacterLimit = 20;
    public float FontSize = 28f;
    private string _text = "";

    public Action<string>? OnValueChanged;

    /// <summary>Whether one more typed character fits: the text holds <paramref name="length"/> characters and the
    /// letter replaces <paramref name="selected"/> of them.</summary>
    public bool Accepts(int length, int selected = 0) =>
        CharacterLimit <= 0 || length - Math.Clamp(selected, 0, length) < CharacterLimit;

    public string Text
    {
        get => _text;
        set
        {
            var v = value ?? "";
            if (CharacterLimit > 0 && v.Length > CharacterLimit)
                v = v[..CharacterLimit];
            if (v == _text)
                return;
            _text = v;
            OnValueChanged?.Invoke(v);
        }
    }
}

namespace Rowfall.Platform;

/// <summary>What a play key does; each has one key, rebindable on the settings screen.</summary>
public enum PlayAction
{
    Pause,
    Bonus1,
    Bonus2,
    Bonus3,
    Bonus4,
    Bonus5,
    Speed,
}

/// <summary>
/// The keys of the play actions, kept in the operator settings (<c>keys.pause</c>, <c>keys.bonus1</c> … as key
/// names). A missing or unknown name means the default. Keys the menus and the aim keep for themselves
/// (<see cref="IsReserved"/>) cannot be bound; binding a key that another action has swaps the two.
/// </summary>
public sealed class KeyBindings
{
    public static readonly PlayAction[] Actions = Enum.GetValues<PlayAction>();

    private static readonly Key[] s_defaults = [Key.P, Key.D1, Key.D2, Key.D3, Key.D4, Key.D5, Key.X];
    private static readonly string[] s_settingNames =
        ["keys.pause", "keys.bonus1", "keys.bonus2", "keys.bonus3", "keys.bonus4", "keys.bonus5", "keys.speed"];
    // The bar's five bonuses, left to right.
    private static readonly string[] s_labels = ["Pause", "Extra shooter", "Extra balls", "Freeze", "Ball damage", "Laser", "Game speed"];

    private readonly Settings _settings;
    private readonly Key[] _keys = new Key[s_defaults.Length];
    private bool _loaded;

    internal KeyBindings(Settings settings) => _settings = settings;

    /// <summary>Raised after a binding changed (screens showing key names refresh).</summary>
    public event Action? Changed;

    public static Key Default(PlayAction action) => s_defaults[(int)action];

    public static string SettingName(PlayAction action) => s_settingNames[(int)action];

    public static string Label(PlayAction action) => s_labels[(int)action];

    /// <summary>Escape, Enter, Space, Tab, the arrows and Shift belong to the menus and the aim.</summary>
    public static bool IsReserved(Key key) => key is Key.None or Key.Escape or Key.Enter or Key.Space or Key.Tab
        or Key.Left or Key.Right or Key.Up or Key.Down or Key.LeftShift or Key.RightShift;

    public Key this[PlayAction action]
    {
        get
        {
            EnsureLoaded();
            return _keys[(int)action];
        }
    }

    /// <summary>Binds <paramref name="key"/> to the action and writes the settings; a key another action had moves
    /// that action to this one's old key. Returns false for a reserved key (nothing changes).</summary>
    public bool Bind(PlayAction action, Key key)
    {
        EnsureLoaded();
        if (IsReserved(key))
            return false;
        var old = _keys[(int)action];
        for (int i = 0; i < _keys.Length; i++)
            if (i != (int)action && _keys[i] == key)
                Write((PlayAction)i, old);
        Write(action, key);
        Changed?.Invoke();
        return true;
    }

    /// <summary>Every action back to its default key.</summary>
    public void Reset()
    {
        EnsureLoaded();
        foreach (var a in Actions)
            Write(a, Default(a));
        Changed?.Invoke();
    }

    /// <summary>The action bound to <paramref name="key"/>, or null.</summary>
    public PlayAction? ActionOf(Key key)
    {
        EnsureLoaded();
        for (int i = 0; i < _keys.Length; i++)
            if (_keys[i] == key)
                return (PlayAction)i;
        return null;
    }

    private void Write(PlayAction action, Key key)
    {
        _keys[(int)action] = key;
        if (_settings.Get(SettingName(action)) != key.ToString())
            _settings.Set(SettingName(action), key.ToString());
    }

    private void EnsureLoaded()
    {
        if (_loaded)
            return;
        _loaded = true;
        foreach (var a in Actions)
        {
            var text = _settings.Get(SettingName(a));
            // Names only: Enum.TryParse would also take a number.
            _keys[(int)a] = text is { Length: > 0 } && char.IsLetter(text[0]) && Enum.TryParse<Key>(text, ignoreCase: false, out var k)
                && !IsReserved(k) ? k : Default(a);
        }
        // Two actions on one key (an edited file): the later ones go back to their defaults where those are free.
        for (int i = 1; i < _keys.Length; i++)
            for (int j = 0; j < i; j++)
                if (_keys[j] == _keys[i])
                    _keys[i] = Default((PlayAction)i);
    }
}

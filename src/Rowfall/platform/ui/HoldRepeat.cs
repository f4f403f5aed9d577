namespace Rowfall.Platform;

/// <summary>
/// Hold-to-repeat for moving in menus: an arrow key, Tab, a d-pad direction or a stick direction counts once when
/// pressed and, while it is held, again <see cref="FirstDelay"/> real seconds after the press and then every
/// <see cref="Interval"/>. The repeats are counted on the real clock, not per frame, so a held key moves the focus
/// or a slider as far at 30 Hz as at 240 Hz (a slow frame may bring several). The system's own key repeats are not
/// counted: only a key pressed anew starts a hold.
/// </summary>
public sealed class HoldRepeat
{
    /// <summary>Real seconds from the press to the first repeat.</summary>
    public const double FirstDelay = 0.4;

    /// <summary>Real seconds between repeats after the first.</summary>
    public const double Interval = 0.08;

    /// <summary>Most counts one frame brings (a stalled frame does not fly through a list).</summary>
    public const int MostPerFrame = 8;

    // Frame times are sums of float steps; a repeat this close after a frame still belongs to it.
    private const double Slack = 1e-5;

    private static readonly Key[] s_keys = [Key.Tab, Key.Up, Key.Down, Key.Left, Key.Right];

    private static readonly PadButtons[] s_pads =
    [
        PadButtons.DPadUp, PadButtons.DPadDown, PadButtons.DPadLeft, PadButtons.DPadRight,
        PadButtons.StickUp, PadButtons.StickDown, PadButtons.StickLeft, PadButtons.StickRight,
    ];

    private struct Channel
    {
        public bool Held;
        public double Since;
        public double Last;
        public int Count;
    }

    private readonly Channel[] _keys = new Channel[s_keys.Length];
    private readonly Channel[] _pads = new Channel[s_pads.Length];

    /// <summary>Counts this frame's presses and repeats; <paramref name="now"/> is the real time of the sample.</summary>
    public void Update(Input input, double now)
    {
        for (int i = 0; i < s_keys.Length; i++)
            Step(ref _keys[i], input.GetKeyPressedAnew(s_keys[i]), input.GetKey(s_keys[i]), now);
        for (int i = 0; i < s_pads.Length; i++)
            Step(ref _pads[i], input.GetPadDown(s_pads[i]), input.GetPad(s_pads[i]), now);
    }

    /// <summary>Forgets every hold: a key still down counts again only when pressed anew.</summary>
    public void Clear()
    {
        Array.Clear(_keys);
        Array.Clear(_pads);
    }

    /// <summary>This frame's count of a key (0 for keys that do not repeat here).</summary>
    public int OfKey(Key key)
    {
        for (int i = 0; i < s_keys.Length; i++)
            if (s_keys[i] == key)
                return _keys[i].Count;
        return 0;
    }

    /// <summary>This frame's count of the pad directions in <paramref name="mask"/> (the largest: the d-pad and the
    /// stick pushed the same way move once).</summary>
    public int OfPad(PadButtons mask)
    {
        int most = 0;
        for (int i = 0; i < s_pads.Length; i++)
            if ((mask & s_pads[i]) != 0)
                most = Math.Max(most, _pads[i].Count);
        return most;
    }

    private static void Step(ref Channel c, bool pressedAnew, bool held, double now)
    {
        // Only a press starts a hold: a key already down when the hold was forgotten stays quiet until pressed anew.
        if (pressedAnew)
        {
            c.Since = now;
            c.Count = 1;
            c.Held = held;
        }
        else if (c.Held && held)
        {
            c.Count = Math.Min(MostPerFrame, Repeats(c.Since, now) - Repeats(c.Since, c.Last));
        }
        else
        {
            c.Count = 0;
            c.Held = false;
        }
        c.Last = now;
    }

    /// <summary>Repeats due from a press at <paramref name="since"/> up to <paramref name="t"/>.</summary>
    private static int Repeats(double since, double t)
    {
        double late = t - since - FirstDelay;
        return late < -Slack ? 0 : (int)Math.Floor(late / Interval + Slack) + 1;
    }
}

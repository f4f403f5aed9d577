/*
 * Keeps a table of the key labels shown to the player, built once, so a lookup makes no new string
 * for a defined key.
 */
namespace Rowfall.Platform;

/// <summary>How a key is named to the player.</summary>
public static class KeyNames
{
    private static readonly string[] s_labels = Build();

    private static string[] Build()
    {
        var keys = Enum.GetValues<Key>();
        // Indexing by value needs Key's values to run from 0 without gaps.
        var labels = new string[keys.Length];
        foreach (var k in keys)
        {
            string name = k.ToString();
            labels[(int)k] = k switch
            {
                >= Key.D0 and <= Key.D9 => name[1..],
                Key.None => "—",
                Key.Back => "Backspace",
                Key.LeftShift => "Left Shift",
                Key.RightShift => "Right Shift",
                Key.PageUp => "Page Up",
                Key.PageDown => "Page Down",
                Key.Minus => "-",
                Key.Plus => "+",
                _ => name,
            };
        }
        return labels;
    }

    /// <summary>
    /// The uint cast makes negative values large, so one comparison catches both ends.
    /// </summary>
    public static string Label(Key key) => (uint)key < (uint)s_labels.Length ? s_labels[(int)key] : key.ToString();
}

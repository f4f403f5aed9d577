using System.Security.Cryptography;
using Rowfall.Platform;
using Rowfall.State;

namespace Rowfall.Replay;

/// <summary>
/// The state a run ends in, as bytes: the game-state values of play, the game clock and frame count, and every object of the
/// run's scene still in play (name, active, position and rotation as exact bits, in the engine's order). Two runs that end alike give
/// the same bytes; <see cref="Hash"/> is what a replay file carries.
/// </summary>
public static class EndState
{
    /// <summary>The bytes into a kept buffer (cleared first), without garbage.</summary>
    public static void Write(ByteSink w, Engine engine, DataManager? data)
    {
        w.Clear();
        if (data != null)
            GameStateFields.Write(w, data, play: true);
        w.Write(BitConverter.DoubleToInt64Bits(engine.Time.Time));
        w.Write(engine.Time.FrameCount);
        var objects = engine.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.IsDestroying || Kept(o))
                continue;
            w.Write(o.Name);
            w.Write(o.ActiveInHierarchy);
            var p = o.Transform.Position;
            w.Write(BitConverter.SingleToInt32Bits(p.X));
            w.Write(BitConverter.SingleToInt32Bits(p.Y));
            w.Write(BitConverter.SingleToInt32Bits(o.Transform.Rotation));
        }
    }

    private static bool Kept(GameObject o)
    {
        while (o.Parent != null)
            o = o.Parent;
        return o.KeepOnLoad;
    }

    public static byte[] Hash(Engine engine, DataManager? data)
    {
        var bytes = new ByteSink();
        Write(bytes, engine, data);
        return SHA256.HashData(bytes.Written);
    }
}

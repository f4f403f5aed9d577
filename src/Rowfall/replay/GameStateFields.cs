using System.Linq.Expressions;
using System.Reflection;
using Rowfall.Platform;
using Rowfall.State;

namespace Rowfall.Replay;

/// <summary>
/// The game-state object's values (every instance field of a plain type, public or not, by name in ordinal order):
/// written at a recorded run's start so a replay starts from the same upgrades, stock and counters, and at its end
/// as part of the end state. Fields named with a leading underscore are the object's bookkeeping (what was last saved
/// or uploaded, whether a run is open for the statistics): given at the start, left out of the end state, where
/// they follow the files and the cloud copy that a replay does not write.
/// </summary>
public static class GameStateFields
{
    private enum Kind : byte { Int = 1, Long, Float, Double, Bool, Text }

    private static readonly FieldInfo[] s_fields = typeof(DataManager)
        .GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
        .Where(f => KindOf(f.FieldType) != null && !f.IsInitOnly)
        .OrderBy(f => f.Name, StringComparer.Ordinal)
        .ToArray();

    private static Kind? KindOf(Type t) =>
        t == typeof(int) ? Kind.Int : t == typeof(long) ? Kind.Long : t == typeof(float) ? Kind.Float :
        t == typeof(double) ? Kind.Double : t == typeof(bool) ? Kind.Bool : t == typeof(string) ? Kind.Text : null;

    private static readonly FieldInfo[] s_playFields = s_fields.Where(f => !f.Name.StartsWith('_')).ToArray();

    /// <param name="play">Only the fields of play (the end state).</param>
    public static void Write(BinaryWriter w, DataManager d, bool play = false)
    {
        var fields = play ? s_playFields : s_fields;
        w.Write7BitEncodedInt(fields.Length);
        foreach (var f in fields)
        {
            w.Write(f.Name);
            var kind = KindOf(f.FieldType)!.Value;
            w.Write((byte)kind);
            object? v = f.GetValue(d);
            switch (kind)
            {
                case Kind.Int: w.Write((int)v!); break;
                case Kind.Long: w.Write((long)v!); break;
                case Kind.Float: w.Write(BitConverter.SingleToInt32Bits((float)v!)); break;
                case Kind.Double: w.Write(BitConverter.DoubleToInt64Bits((double)v!)); break;
                case Kind.Bool: w.Write((bool)v!); break;
                default:
                    w.Write(v != null);
                    if (v != null)
                        w.Write((string)v);
                    break;
            }
        }
    }

    // Writers that read the fields as what they are (reflection would box every value), made on first use.
    private static Action<ByteSink, DataManager>? s_writeAll, s_writePlay;

    /// <summary><see cref="Write(BinaryWriter, DataManager, bool)"/>'s bytes into a kept buffer, without garbage.</summary>
    public static void Write(ByteSink w, DataManager d, bool play = false)
    {
        var write = play ? s_writePlay ??= Compile(s_playFields) : s_writeAll ??= Compile(s_fields);
        write(w, d);
    }

    private static Action<ByteSink, DataManager> Compile(FieldInfo[] fields)
    {
        var w = Expression.Parameter(typeof(ByteSink), "w");
        var d = Expression.Parameter(typeof(DataManager), "d");
        Expression Put(Type type, Expression value) => Expression.Call(w, typeof(ByteSink).GetMethod(nameof(ByteSink.Write), [type])!, value);
        Expression Bits(string name, Expression value) => Expression.Call(typeof(BitConverter).GetMethod(name)!, value);
        var steps = new List<Expression>
        {
            Expression.Call(w, typeof(ByteSink).GetMethod(nameof(ByteSink.Write7BitEncodedInt))!, Expression.Constant(fields.Length)),
        };
        foreach (var f in fields)
        {
            var kind = KindOf(f.FieldType)!.Value;
            steps.Add(Put(typeof(string), Expression.Constant(f.Name)));
            steps.Add(Put(typeof(byte), Expression.Constant((byte)kind)));
            var value = Expression.Field(d, f);
            steps.Add(kind switch
            {
                Kind.Int => Put(typeof(int), value),
                Kind.Long => Put(typeof(long), value),
                Kind.Float => Put(typeof(int), Bits(nameof(BitConverter.SingleToInt32Bits), value)),
                Kind.Double => Put(typeof(long), Bits(nameof(BitConverter.DoubleToInt64Bits), value)),
                Kind.Bool => Put(typeof(bool), value),
                _ => Expression.IfThenElse(Expression.NotEqual(value, Expression.Constant(null, typeof(string))),
                    Expression.Block(Put(typeof(bool), Expression.Constant(true)), Put(typeof(string), value)),
                    Put(typeof(bool), Expression.Constant(false))),
            });
        }
        return Expression.Lambda<Action<ByteSink, DataManager>>(Expression.Block(steps), w, d).Compile();
    }

    /// <summary>Reads values written by <see cref="Write"/>; throws <see cref="InvalidDataException"/> for a
    /// field this game does not have or of another type.</summary>
    public static IReadOnlyList<(string Name, object? Value)> Read(BinaryReader r)
    {
        int n = r.Read7BitEncodedInt();
        if (n < 0 || n > 4096)
            throw new InvalidDataException("the game state has an impossible number of values");
        var values = new List<(string, object?)>(n);
        for (int i = 0; i < n; i++)
        {
            string name = r.ReadString();
            var kind = (Kind)r.ReadByte();
            object? v = kind switch
            {
                Kind.Int => r.ReadInt32(),
                Kind.Long => r.ReadInt64(),
                Kind.Float => BitConverter.Int32BitsToSingle(r.ReadInt32()),
                Kind.Double => BitConverter.Int64BitsToDouble(r.ReadInt64()),
                Kind.Bool => r.ReadBoolean(),
                Kind.Text => r.ReadBoolean() ? r.ReadString() : null,
                _ => throw new InvalidDataException($"the game state value {name} has an unknown type"),
            };
            values.Add((name, v));
        }
        return values;
    }

    public static void Apply(DataManager d, IReadOnlyList<(string Name, object? Value)> values)
    {
        foreach (var (name, value) in values)
        {
            var f = Array.Find(s_fields, x => x.Name == name)
                    ?? throw new InvalidDataException($"the game state value {name} is not one of this game");
            if (value != null && value.GetType() != f.FieldType)
                throw new InvalidDataException($"the game state value {name} has another type");
            f.SetValue(d, value);
        }
    }
}

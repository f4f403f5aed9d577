using System.Globalization;
using Rowfall.Platform.Merge;

namespace Rowfall.Platform.Cloud;

// The declared cloud values: declaring, reading and writing them, offering a copy to merge.
public sealed partial class CloudSave
{
    /// <summary>
    /// Declares a value with the rule by which copies merge; declaring a key again with the same type does nothing.
    /// A <see cref="MergeRule.Ledger"/> value may wrap (<paramref name="wrap"/>); a <see cref="MergeRule.SetOnce"/>
    /// text keeps only texts that <paramref name="isValidText"/> accepts.
    /// </summary>
    public void Declare(string key, CloudValueType type, MergeRule rule, object defaultValue, long wrap = 0,
        Func<string, bool>? isValidText = null)
    {
        if (_byKey.TryGetValue(key, out var existing))
        {
            if (existing.Type != type)
                throw new InvalidOperationException($"cloud value \"{key}\" is declared as {existing.Type}, not {type}");
            return;
        }
        var c = CultureInfo.InvariantCulture;
        var value = type switch
        {
            CloudValueType.Int32 => new CloudValue(key, type, rule, Convert.ToInt32(defaultValue, c), "", wrap, isValidText),
            CloudValueType.Int64 => new CloudValue(key, type, rule, Convert.ToInt64(defaultValue, c), "", wrap, isValidText),
            CloudValueType.Boolean => new CloudValue(key, type, rule, Convert.ToBoolean(defaultValue, c) ? 1 : 0, "", wrap, isValidText),
            _ => new CloudValue(key, type, rule, 0, Convert.ToString(defaultValue, c) ?? "", wrap, isValidText),
        };
        _values.Add(value);
        _byKey.Add(key, value);
    }

    public bool IsDeclared(string key) => _byKey.ContainsKey(key);

    public long GetLong(string key) => Find(key, CloudValueType.Int64, CloudValueType.Int32)?.Number ?? 0;

    public int GetInt(string key) => (int)(Find(key, CloudValueType.Int32)?.Number ?? 0);

    public bool GetBool(string key) => (Find(key, CloudValueType.Boolean)?.Number ?? 0) != 0;

    public string GetString(string key) => Find(key, CloudValueType.String)?.Text ?? "";

    public void SetLong(string key, long value)
    {
        var v = Find(key, CloudValueType.Int64, CloudValueType.Int32);
        if (v == null)
            return;
        if (v.Type == CloudValueType.Int32 && value is < int.MinValue or > int.MaxValue)
        {
            _engine.Log.Warning($"cloud value \"{key}\" cannot hold {value}; not written");
            return;
        }
        Write(v, value, v.Text);
    }

    public void SetInt(string key, int value)
    {
        var v = Find(key, CloudValueType.Int32, CloudValueType.Int64);
        if (v != null)
            Write(v, value, v.Text);
    }

    public void SetBool(string key, bool value)
    {
        var v = Find(key, CloudValueType.Boolean);
        if (v != null)
            Write(v, value ? 1 : 0, v.Text);
    }

    public void SetString(string key, string? value)
    {
        var v = Find(key, CloudValueType.String);
        if (v != null)
            Write(v, v.Number, value ?? "");
    }

    /// <summary>The device's copy of a declared value (read it, do not change it), or null.</summary>
    public CloudValue? DeviceCopy(string key) => _byKey.GetValueOrDefault(key);

    /// <summary>
    /// Merges <paramref name="offered"/> (a copy of a declared value) into the device's copy by the value's rule, the
    /// device's copy holding; true when the device's copy changed.
    /// </summary>
    public bool Offer(CloudValue offered)
    {
        if (!_byKey.TryGetValue(offered.Key, out var v) || v.Type != offered.Type)
        {
            _engine.Log.Warning($"no cloud value \"{offered.Key}\" of type {offered.Type}");
            return false;
        }
        return v.MergeFrom(offered);
    }

    private static void Write(CloudValue v, long number, string text)
    {
        v.Number = number;
        v.Text = text;
    }

    private CloudValue? Find(string key, CloudValueType type, CloudValueType? alsoType = null)
    {
        if (!_byKey.TryGetValue(key, out var v))
        {
            _engine.Log.Warning($"no cloud value \"{key}\"");
            return null;
        }
        if (v.Type != type && v.Type != alsoType)
        {
            _engine.Log.Warning($"cloud value \"{key}\" is a {v.Type}, not a {type}");
            return null;
        }
        return v;
    }
}

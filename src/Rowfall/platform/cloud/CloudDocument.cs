using System.Text.Json;

namespace Rowfall.Platform.Cloud;

/// <summary>
/// One profile's cloud copy on disk: a JSON object { "format": 1, "profile": …, "values": { key: { "type", "value",
/// "written" } } }. Entries of keys this game does not declare are kept as they are, so they survive our saves.
/// </summary>
public sealed class CloudDocument
{
    public const int FormatVersion = 1;

    /// <summary>Documents above this size are refused unread; ours are a few hundred bytes.</summary>
    public const int MaxBytes = 1 << 20;

    public readonly Dictionary<string, JsonElement> Entries = new(StringComparer.Ordinal);

    /// <summary>
    /// The document at <paramref name="path"/>, or null when there is none. Throws <see cref="InvalidDataException"/>
    /// when the content is not a cloud document, IO exceptions when it cannot be read.
    /// </summary>
    public static CloudDocument? Read(string path)
    {
        byte[] bytes;
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            if (file.Length > MaxBytes)
                throw new InvalidDataException($"document of {file.Length} bytes exceeds {MaxBytes} bytes");
            bytes = new byte[file.Length];
            file.ReadExactly(bytes);
        }
        catch (FileNotFoundException)
        {
            return null;
        }
        catch (DirectoryNotFoundException)
        {
            return null;
        }
        try
        {
            using var json = JsonDocument.Parse(bytes);
            var root = json.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException("document is not a JSON object");
            if (!root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.Number ||
                !format.TryGetInt32(out int version) || version != FormatVersion)
                throw new InvalidDataException($"document format is not {FormatVersion}");
            if (!root.TryGetProperty("values", out var values) || values.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException("document has no values object");
            // Every name and text must decode (a lone escaped surrogate does not): the whole document is checked here,
            // so no later read or re-write of a kept entry can fail half-way.
            CheckTexts(root);
            var doc = new CloudDocument();
            foreach (var entry in values.EnumerateObject())
                doc.Entries[entry.Name] = entry.Value.Clone();
            return doc;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException or FormatException)
        {
            throw new InvalidDataException("document is not valid JSON: " + e.Message, e);
        }
    }

    /// <summary>A stamp later than this much past the clock cannot have been written yet; it counts as never written.</summary>
    public static readonly TimeSpan StampTolerance = TimeSpan.FromDays(1);

    /// <summary>The stamp as read, or 0 (older than any write) when it is negative or lies beyond the clock's reach.</summary>
    public static long ValidStamp(long written, long nowTicks) =>
        written < 0 || written > nowTicks + StampTolerance.Ticks ? 0 : written;

    private static void CheckTexts(JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var p in element.EnumerateObject())
                {
                    _ = p.Name;
                    CheckTexts(p.Value);
                }
                break;
            case JsonValueKind.Array:
                foreach (var item in element.EnumerateArray())
                    CheckTexts(item);
                break;
            case JsonValueKind.String:
                _ = element.GetString();
                break;
        }
    }

    /// <summary>
    /// The document's copy of a declared value, or null when it has none. A copy of the wrong type or shape is
    /// reported in <paramref name="problem"/> and ignored.
    /// </summary>
    public CloudValue? Find(CloudValue declared, out string? problem)
    {
        problem = null;
        if (!Entries.TryGetValue(declared.Key, out var e))
            return null;
        var copy = declared.Copy();
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("type", out var type) ||
            type.ValueKind != JsonValueKind.String || type.GetString() != declared.Type.ToString() ||
            !e.TryGetProperty("value", out var value) || !e.TryGetProperty("written", out var written) ||
            written.ValueKind != JsonValueKind.Number || !written.TryGetInt64(out copy.Written) ||
            !TryReadValue(declared.Type, value, copy))
        {
            problem = $"cloud value \"{declared.Key}\" is not a {declared.Type}; ignored";
            return null;
        }
        long valid = ValidStamp(copy.Written, DateTime.UtcNow.Ticks);
        if (valid != copy.Written)
        {
            problem = $"cloud value \"{declared.Key}\" has an impossible stamp {copy.Written}; taken as older than any write";
            copy.Written = valid;
        }
        return copy;
    }

    private static bool TryReadValue(CloudValueType type, JsonElement value, CloudValue into)
    {
        switch (type)
        {
            case CloudValueType.Int32:
                if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out int i))
                    return false;
                into.Number = i;
                return true;
            case CloudValueType.Int64:
                if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt64(out long l))
                    return false;
                into.Number = l;
                return true;
            case CloudValueType.Boolean:
                if (value.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                    return false;
                into.Number = value.GetBoolean() ? 1 : 0;
                return true;
            default:
                if (value.ValueKind != JsonValueKind.String)
                    return false;
                into.Text = value.GetString()!;
                return true;
        }
    }

    /// <summary>The document's bytes: the declared values, then the kept entries of other keys.</summary>
    public static byte[] Encode(string profile, IEnumerable<CloudValue> values, CloudDocument? previous)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", FormatVersion);
            w.WriteString("profile", profile);
            w.WriteStartObject("values");
            var written = new HashSet<string>(StringComparer.Ordinal);
            foreach (var v in values)
            {
                written.Add(v.Key);
                w.WriteStartObject(v.Key);
                w.WriteString("type", v.Type.ToString());
                switch (v.Type)
                {
                    case CloudValueType.Boolean:
                        w.WriteBoolean("value", v.Number != 0);
                        break;
                    case CloudValueType.String:
                        w.WriteString("value", v.Text);
                        break;
                    default:
                        w.WriteNumber("value", v.Number);
                        break;
                }
                w.WriteNumber("written", v.Written);
                w.WriteEndObject();
            }
            if (previous != null)
            {
                foreach (var (key, entry) in previous.Entries)
                {
                    if (written.Contains(key))
                        continue;
                    w.WritePropertyName(key);
                    entry.WriteTo(w);
                }
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return stream.ToArray();
    }
}

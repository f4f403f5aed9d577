using System.Text.Json;
using Rowfall.Platform.Merge;

namespace Rowfall.Platform.Cloud;

/// <summary>
/// One profile's cloud copy on disk: a JSON object { "format": 1, "profile": …, "values": { key: { "type", "value" } },
/// "ledgers": { key: { computer: { "earned", "spent" } } } }. "values" holds every declared value merged (a value kept
/// per computer as its shown balance); "ledgers" holds beside them the lines those balances are the sum of. Entries of
/// keys this game does not declare, and other top-level members, are kept as they are, so they survive our saves.
/// A "written" member of a value (documents of earlier versions) is read past: no time decides a merge.
/// </summary>
public sealed class CloudDocument
{
    public const int FormatVersion = 1;

    /// <summary>Documents above this size are refused unread; ours are a few hundred bytes.</summary>
    public const int MaxBytes = 1 << 20;

    private static readonly HashSet<string> s_ownMembers = new(StringComparer.Ordinal) { "format", "profile", "values", "ledgers" };

    public readonly Dictionary<string, JsonElement> Entries = new(StringComparer.Ordinal);

    public readonly Dictionary<string, JsonElement> Ledgers = new(StringComparer.Ordinal);

    /// <summary>Top-level members other than our own, kept as they are.</summary>
    public readonly Dictionary<string, JsonElement> Others = new(StringComparer.Ordinal);

    /// <summary>
    /// The document at <paramref name="path"/>, or null when there is none. Throws <see cref="InvalidDataException"/>
    /// when the content is not a cloud document, IO exceptions when it cannot be read.
    /// </summary>
    public static CloudDocument? Read(string path) => ReadBytes(path) is { } bytes ? Parse(bytes) : null;

    /// <summary>The document's bytes, or null when there is none; IO exceptions when it cannot be read.</summary>
    public static byte[]? ReadBytes(string path)
    {
        try
        {
            return DataFile.ReadBounded(path, MaxBytes);
        }
        catch (FileNotFoundException)
        {
            return null;
        }
        catch (DirectoryNotFoundException)
        {
            return null;
        }
    }

    /// <summary>The document in <paramref name="bytes"/>; throws <see cref="InvalidDataException"/> when it is not one.</summary>
    public static CloudDocument Parse(byte[] bytes)
    {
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
            CheckTexts(bytes);
            var doc = new CloudDocument();
            foreach (var entry in values.EnumerateObject())
                doc.Entries[entry.Name] = entry.Value.Clone();
            if (root.TryGetProperty("ledgers", out var ledgers) && ledgers.ValueKind == JsonValueKind.Object)
            {
                foreach (var entry in ledgers.EnumerateObject())
                    doc.Ledgers[entry.Name] = entry.Value.Clone();
            }
            foreach (var member in root.EnumerateObject())
            {
                if (!s_ownMembers.Contains(member.Name))
                    doc.Others[member.Name] = member.Value.Clone();
            }
            return doc;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException or FormatException)
        {
            throw new InvalidDataException("document is not valid JSON: " + e.Message, e);
        }
    }

    // Every name and text unescaped once into a buffer on the stack (or rented, for a long one): one that does not
    // decode throws, and none is made into a string.
    private static void CheckTexts(byte[] bytes)
    {
        var reader = new Utf8JsonReader(bytes);
        Span<char> room = stackalloc char[256];
        while (reader.Read())
        {
            if (reader.TokenType is not (JsonTokenType.PropertyName or JsonTokenType.String))
                continue;
            int length = reader.HasValueSequence ? (int)reader.ValueSequence.Length : reader.ValueSpan.Length;
            if (length <= room.Length)
            {
                reader.CopyString(room);
                continue;
            }
            var rented = System.Buffers.ArrayPool<char>.Shared.Rent(length);
            try
            {
                reader.CopyString(rented);
            }
            finally
            {
                System.Buffers.ArrayPool<char>.Shared.Return(rented);
            }
        }
    }

    /// <summary>
    /// The document's copy of a declared value, or null when it has none. A copy of the wrong type or shape is
    /// reported in <paramref name="problem"/> and ignored. A value kept per computer comes with its ledger; a document
    /// without one (written before ledgers existed) gives its value as the carried line.
    /// </summary>
    public CloudValue? Find(CloudValue declared, out string? problem)
    {
        problem = null;
        var copy = declared.Blank();
        bool hasEntry = Entries.TryGetValue(declared.Key, out var e);
        if (hasEntry && (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("type", out var type) ||
            type.ValueKind != JsonValueKind.String || type.GetString() != declared.Type.ToString() ||
            !e.TryGetProperty("value", out var value) || !TryReadValue(declared.Type, value, copy)))
        {
            problem = $"cloud value \"{declared.Key}\" is not a {declared.Type}; ignored";
            hasEntry = false;
            copy.Number = declared.DefaultNumber;
            copy.Text = declared.DefaultText;
        }
        if (declared.Rule != MergeRule.Ledger)
            return hasEntry ? copy : null;

        if (Ledgers.TryGetValue(declared.Key, out var lines))
        {
            var ledger = Ledger.Read(lines, out int bad);
            if (ledger == null)
            {
                problem = $"cloud ledger \"{declared.Key}\" is not an object; ignored";
                return null;
            }
            if (bad > 0)
                problem = $"cloud ledger \"{declared.Key}\": {bad} bad lines ignored";
            copy.Ledger = ledger;
        }
        else if (hasEntry)
        {
            copy.Ledger = new Ledger();
            copy.Ledger.Carry(copy.Number);
        }
        else
        {
            return null;
        }
        copy.Number = Merging.Shown(copy.Ledger.Balance, declared.Wrap);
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

    /// <summary>
    /// The document's bytes: the declared values, their ledgers, then the kept entries of other keys and the kept
    /// top-level members (one named <paramref name="ownMember"/> is written by <paramref name="writeOwn"/> instead).
    /// </summary>
    public static byte[] Encode(string profile, IReadOnlyList<CloudValue> values, CloudDocument? previous,
        string? ownMember = null, Action<Utf8JsonWriter>? writeOwn = null)
    {
        using var writer = new CloudDocumentWriter();
        writer.Encode(profile, values, previous, ownMember, writeOwn,
            writeOwn == null ? null : static (w, write) => write!(w));
        return writer.Written.ToArray();
    }

    internal static void WriteKept(Utf8JsonWriter w, Dictionary<string, JsonElement>? kept, HashSet<string> skip)
    {
        if (kept == null)
            return;
        foreach (var (key, entry) in kept)
        {
            if (skip.Contains(key))
                continue;
            w.WritePropertyName(key);
            entry.WriteTo(w);
        }
    }
}

using System.Buffers;
using System.Text.Json;

namespace Rowfall.Platform.Cloud;

/// <summary>
/// Encodes cloud documents (<see cref="CloudDocument.Encode"/>'s bytes) into a buffer it keeps from one document to
/// the next, with one kept JSON writer: encoding again makes no garbage once the buffer has grown to the document.
/// </summary>
public sealed class CloudDocumentWriter : IDisposable
{
    private readonly ArrayBufferWriter<byte> _buffer = new(4096);
    private readonly Utf8JsonWriter _json;
    private readonly HashSet<string> _written = new(StringComparer.Ordinal);
    private readonly HashSet<string> _own = new(StringComparer.Ordinal);
    private readonly List<CloudValue> _ledgers = new();

    public CloudDocumentWriter() => _json = new Utf8JsonWriter(_buffer, new JsonWriterOptions { Indented = true });

    public void Dispose() => _json.Dispose();

    /// <summary>The last document encoded (valid until the next <see cref="Encode"/>).</summary>
    public ReadOnlySpan<byte> Written => _buffer.WrittenSpan;

    /// <summary>The kept buffer and the length of the last document in it (for a file write).</summary>
    public (byte[] Buffer, int Length) Kept
    {
        get
        {
            var memory = _buffer.WrittenMemory;
            return System.Runtime.InteropServices.MemoryMarshal.TryGetArray(memory, out var segment) && segment.Offset == 0
                ? (segment.Array!, segment.Count) : (memory.ToArray(), memory.Length);
        }
    }

    // The type's name as the document carries it (the enumeration's own names).
    private static string TypeName(CloudValueType type) => type switch
    {
        CloudValueType.Int32 => nameof(CloudValueType.Int32),
        CloudValueType.Int64 => nameof(CloudValueType.Int64),
        CloudValueType.Boolean => nameof(CloudValueType.Boolean),
        CloudValueType.String => nameof(CloudValueType.String),
        _ => type.ToString(),
    };

    /// <summary>
    /// The declared values, their ledgers, then the kept entries of other keys and the kept top-level members (one named
    /// <paramref name="ownMember"/> is written by <paramref name="writeOwn"/> with <paramref name="state"/> instead).
    /// </summary>
    public void Encode<T>(string profile, IReadOnlyList<CloudValue> values, CloudDocument? previous, string? ownMember,
        T state, Action<Utf8JsonWriter, T>? writeOwn)
    {
        _buffer.ResetWrittenCount();
        _json.Reset();
        _written.Clear();
        _ledgers.Clear();
        var w = _json;
        w.WriteStartObject();
        w.WriteNumber("format", CloudDocument.FormatVersion);
        w.WriteString("profile", profile);
        w.WriteStartObject("values");
        for (int i = 0; i < values.Count; i++)
        {
            var v = values[i];
            _written.Add(v.Key);
            if (v.Ledger != null)
                _ledgers.Add(v);
            w.WriteStartObject(v.Key);
            w.WriteString("type", TypeName(v.Type));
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
            w.WriteEndObject();
        }
        CloudDocument.WriteKept(w, previous?.Entries, _written);
        w.WriteEndObject();

        w.WriteStartObject("ledgers");
        foreach (var v in _ledgers)
        {
            w.WritePropertyName(v.Key);
            v.Ledger!.WriteTo(w);
        }
        CloudDocument.WriteKept(w, previous?.Ledgers, _written);
        w.WriteEndObject();

        _own.Clear();
        if (ownMember != null)
        {
            _own.Add(ownMember);
            if (writeOwn != null)
            {
                w.WritePropertyName(ownMember);
                writeOwn(w, state);
            }
        }
        CloudDocument.WriteKept(w, previous?.Others, _own);
        w.WriteEndObject();
        w.Flush();
    }
}

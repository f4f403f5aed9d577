using System.Text.Json;
using Rowfall.Platform;
using Rowfall.Platform.Cloud;
using Rowfall.Platform.Merge;

namespace Rowfall.State;

/// <summary>
/// The file beside the save, "/player_ledgers.json": the thirteen synced values as this data folder has merged them,
/// in the cloud document's format (so the ledgers of coins and shot-down bricks travel with their lines), and which
/// computer this folder counts as. It is written before the save at every save, so the two never disagree in a way
/// that loses something: a level is never bought without its coins spent, nor coins earned without being counted.
/// </summary>
public sealed class ProgressHistory
{
    public const string FileName = "/player_ledgers.json";

    private const string ComputerMember = "computer";

    private readonly Dictionary<string, CloudValue> _byKey = new(StringComparer.Ordinal);

    private ProgressHistory()
    {
        foreach (var d in CloudValues.Declarations)
        {
            var v = d.Blank();
            Values.Add(v);
            _byKey[v.Key] = v;
        }
    }

    public List<CloudValue> Values { get; } = new();

    /// <summary>A history with nothing in it yet (a folder whose files could not be read).</summary>
    public static ProgressHistory Empty() => new();

    /// <summary>The name of this data folder's line in every ledger.</summary>
    public string Computer { get; private set; } = "";

    /// <summary>The machine and folder the name was given on; a folder found elsewhere (copied) takes a new name.</summary>
    public string Home { get; private set; } = "";

    /// <summary>The file existed and was read.</summary>
    public bool Loaded { get; private set; }

    public CloudValue this[string key] => _byKey[key];

    public Ledger LedgerOf(string key) => _byKey[key].Ledger!;

    public static string HomeOf(string dataDir) => Environment.MachineName + ":" + Path.GetFullPath(dataDir);

    /// <summary>
    /// The history in <paramref name="dataDir"/>: read, or empty when missing or undecodable (set aside first). A file
    /// that exists but cannot be read gives <see cref="SaveReadOutcome.Unreadable"/> and is left where it is.
    /// </summary>
    public static ProgressHistory Read(string dataDir, out SaveReadOutcome outcome, Action<string> log)
    {
        var history = new ProgressHistory();
        var path = dataDir + FileName;
        CloudDocument? doc;
        try
        {
            doc = CloudDocument.Read(path);
        }
        catch (InvalidDataException e)
        {
            log($"Cannot read {path}: {e.Message}");
            var target = AtomicFile.SetAside(path, out var problem);
            log(target != null ? $"Moved unreadable file to {target}" : $"Cannot move unreadable file {path} aside: {problem}");
            outcome = SaveReadOutcome.Undecodable;
            return history;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log($"Cannot read {path}: {e.Message}");
            outcome = SaveReadOutcome.Unreadable;
            return history;
        }
        if (doc == null)
        {
            outcome = SaveReadOutcome.Missing;
            return history;
        }
        foreach (var v in history.Values)
        {
            var copy = doc.Find(v, out var problem);
            if (problem != null)
                log($"{path}: {problem}");
            if (copy != null)
                v.MergeFrom(copy);
        }
        if (doc.Others.TryGetValue(ComputerMember, out var computer) && computer.ValueKind == JsonValueKind.Object)
        {
            if (computer.TryGetProperty("name", out var name) && name.ValueKind == JsonValueKind.String &&
                Ledger.IsComputerName(name.GetString()))
                history.Computer = name.GetString()!;
            if (computer.TryGetProperty("home", out var home) && home.ValueKind == JsonValueKind.String)
                history.Home = home.GetString()!;
        }
        history.Loaded = true;
        outcome = SaveReadOutcome.Loaded;
        return history;
    }

    /// <summary>
    /// Makes sure this folder has a computer name of its own: a new one when it had none, or when the folder was
    /// made on another machine or in another place (a copy goes on counting apart from the folder it came from).
    /// Returns the old name when it was replaced.
    /// </summary>
    public string? ClaimComputer(string dataDir)
    {
        var home = HomeOf(dataDir);
        if (Computer.Length > 0 && Home == home)
            return null;
        var old = Computer.Length > 0 ? Computer : null;
        Computer = Guid.NewGuid().ToString("N")[..16];
        Home = home;
        return old;
    }

    public ProgressHistory Copy()
    {
        var copy = new ProgressHistory { Computer = Computer, Home = Home, Loaded = Loaded };
        foreach (var v in Values)
            copy[v.Key].MergeFrom(v);
        return copy;
    }

    // The encoder a thread keeps (the frame loop saves often) and this history's file name.
    [ThreadStatic]
    private static CloudDocumentWriter? t_writer;
    private string? _dataDir;
    private string _path = "";

    /// <summary>Writes the file through the thread's kept encoder: no garbage once it has grown to the file.</summary>
    public void Write(string dataDir)
    {
        if (!string.Equals(_dataDir, dataDir, StringComparison.Ordinal))
        {
            _dataDir = dataDir;
            _path = dataDir + FileName;
        }
        var writer = t_writer ??= new CloudDocumentWriter();
        EncodeInto(writer);
        var (buffer, length) = writer.Kept;
        AtomicFile.WriteAllBytes(_path, buffer, length);
    }

    public byte[] Encode()
    {
        using var writer = new CloudDocumentWriter();
        EncodeInto(writer);
        return writer.Written.ToArray();
    }

    private void EncodeInto(CloudDocumentWriter writer) => writer.Encode("", Values, null, ComputerMember, this, static (w, h) =>
    {
        w.WriteStartObject();
        w.WriteString("name", h.Computer);
        w.WriteString("home", h.Home);
        w.WriteEndObject();
    });
}

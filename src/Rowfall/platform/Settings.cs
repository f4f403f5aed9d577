using System.Text.Json;
using System.Text.Json.Serialization;

namespace Rowfall.Platform;

/// <summary>
/// Operator settings that are not game data (server address, keys, outside pages), in "settings.json" in the data
/// directory, a flat object of text values. An environment variable overrides a key when the caller names one.
/// </summary>
public sealed class Settings
{
    public const string FileName = "settings.json";

    private readonly Engine _engine;
    private Dictionary<string, string> _values = new(StringComparer.Ordinal);
    private bool _loaded;

    internal Settings(Engine engine) => _engine = engine;

    public string FilePath => Path.Combine(_engine.DataDirectory, FileName);

    /// <summary>The value of a key, or null.</summary>
    public string? Get(string key)
    {
        EnsureLoaded();
        return _values.TryGetValue(key, out var v) ? v : null;
    }

    /// <summary>The environment variable when it is set, else the key's value, else null. (Named apart from
    /// <see cref="Get(string)"/> so that a default value can never be mistaken for a variable name.)</summary>
    public string? GetOrEnvironment(string key, string? environmentVariable)
    {
        if (environmentVariable != null)
        {
            var env = _engine.EnvironmentVariable(environmentVariable);
            if (!string.IsNullOrEmpty(env))
                return env;
        }
        return Get(key);
    }

    public bool GetBool(string key, bool defaultValue, string? environmentVariable = null)
    {
        var v = GetOrEnvironment(key, environmentVariable);
        return v == null ? defaultValue : v is "1" or "true" or "True" or "yes";
    }

    /// <summary>Sets a value and writes the file (atomically). While the file exists but cannot be read, the value
    /// is kept in memory only, so the operator's file is never replaced.</summary>
    public void Set(string key, string value)
    {
        EnsureLoaded();
        _values[key] = value;
        if (_unreadable)
        {
            _engine.Log.Warning($"{FileName} could not be read; {key} is kept for this session only");
            return;
        }
        Save();
    }

    /// <summary>Sets a value for this process only; the file is not written (command-line switches).</summary>
    public void SetForSession(string key, string value)
    {
        EnsureLoaded();
        _values[key] = value;
    }

    private bool _unreadable;

    /// <summary>
    /// Reads the file once. A file whose content is not a JSON object is set aside as "settings.json.corrupt-&lt;UTC
    /// time&gt;" before anything is written, with a warning; one that cannot be read at all is left as it is.
    /// </summary>
    private void EnsureLoaded()
    {
        if (_loaded)
            return;
        _loaded = true;
        var path = FilePath;
        byte[] bytes;
        try
        {
            if (!File.Exists(path))
                return;
            bytes = DataFile.ReadBounded(path, MaxBytes);
        }
        catch (InvalidDataException)
        {
            SetAside(path, $"{FileName} is larger than {MaxBytes} bytes");
            return;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _unreadable = true;
            _engine.Log.Warning($"cannot read {FileName}: {e.Message}; settings from the environment only, the file is not written");
            return;
        }
        Dictionary<string, string>? values;
        string? problem = null;
        try
        {
            values = Parse(bytes);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            values = null;
            problem = e.Message;
        }
        if (values == null)
        {
            SetAside(path, $"{FileName} is not a JSON object of settings ({problem ?? "no object"})");
            return;
        }
        _values = values;
    }

    /// <summary>Files above this size are not settings and are set aside unread.</summary>
    public const int MaxBytes = 1 << 20;

    private static Dictionary<string, string>? Parse(byte[] bytes)
    {
        using var json = JsonDocument.Parse(bytes);
        if (json.RootElement.ValueKind != JsonValueKind.Object)
            return null;
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var p in json.RootElement.EnumerateObject())
            values[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.GetRawText();
        return values;
    }

    private void SetAside(string path, string reason)
    {
        var target = AtomicFile.SetAside(path, out var problem);
        if (target != null)
        {
            _engine.Log.Warning($"{reason}; kept as {Path.GetFileName(target)}, the game runs on default settings");
            return;
        }
        _unreadable = true;
        _engine.Log.Warning($"{reason}; it cannot be set aside ({problem}) and is not written over");
    }

    private void Save()
    {
        try
        {
            // Source-generated: the first save builds no reflection metadata (a few hundred kilobytes in the frame
            // that saves).
            AtomicFile.WriteAllText(FilePath, JsonSerializer.Serialize(_values, SettingsJson.Default.DictionaryStringString));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _engine.Log.Error($"cannot write {FileName}: {e.Message}");
        }
    }
}

/// <summary>The settings file's writer, made at build time: a flat object of text values, indented.</summary>
[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(Dictionary<string, string>))]
internal sealed partial class SettingsJson : JsonSerializerContext;

using System.Text.Json;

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
            var env = Environment.GetEnvironmentVariable(environmentVariable);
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

    /// <summary>Sets a value and writes the file (atomically).</summary>
    public void Set(string key, string value)
    {
        EnsureLoaded();
        _values[key] = value;
        Save();
    }

    /// <summary>Sets a value for this process only; the file is not written (command-line switches).</summary>
    public void SetForSession(string key, string value)
    {
        EnsureLoaded();
        _values[key] = value;
    }

    private void EnsureLoaded()
    {
        if (_loaded)
            return;
        _loaded = true;
        try
        {
            if (!File.Exists(FilePath))
                return;
            var info = new FileInfo(FilePath);
            if (info.Length > 1 << 20)
            {
                _engine.Log.Error($"{FileName} is too large; settings ignored");
                return;
            }
            var doc = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(File.ReadAllText(FilePath));
            if (doc == null)
                return;
            foreach (var (k, v) in doc)
                _values[k] = v.ValueKind == JsonValueKind.String ? v.GetString()! : v.ToString();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            _engine.Log.Error($"cannot read {FileName}: {e.Message}");
        }
    }

    private void Save()
    {
        try
        {
            AtomicFile.WriteAllText(FilePath, JsonSerializer.Serialize(_values, new JsonSerializerOptions { WriteIndented = true }));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _engine.Log.Error($"cannot write {FileName}: {e.Message}");
        }
    }
}

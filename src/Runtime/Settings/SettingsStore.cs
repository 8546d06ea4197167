using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Runtime;

/// <summary>
/// Typed key/value settings kept in memory and written to one JSON file only on <see cref="Save"/>, atomically
/// (a temporary file beside it, then a rename), so a crash leaves the previous file whole. A value has one type;
/// reading it as another type gives the default. An unreadable file is logged and treated as empty (and kept
/// aside as ".bad" when the next save replaces it).
/// </summary>
public sealed class SettingsStore
{
    public const string FileName = "settings.json";

    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private bool _fileWasBad;

    public SettingsStore(string folder)
    {
        Folder = folder;
        FilePath = Path.Combine(folder, FileName);
        Load();
    }

    public string Folder { get; }
    public string FilePath { get; }

    /// <summary>True when something changed since the last save or load.</summary>
    public bool IsDirty { get; private set; }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public float GetFloat(string key, float defaultValue = 0f) => _values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
    public string GetString(string key, string defaultValue = "") => _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public void SetInt(string key, int value) => Set(key, value);
    public void SetFloat(string key, float value) => Set(key, value);
    public void SetString(string key, string value) => Set(key, value ?? "");

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) IsDirty = true;
    }

    public void DeleteAll()
    {
        if (_values.Count == 0) return;
        _values.Clear();
        IsDirty = true;
    }

    public IReadOnlyCollection<string> Keys => _values.Keys;

    private void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.TryGetValue(key, out var old) && old.Equals(value)) return;
        _values[key] = value;
        IsDirty = true;
    }

    /// <summary>Writes every value; answers false (logged) when the file cannot be written.</summary>
    public bool Save()
    {
        var (values, order) = Snapshot();
        bool ok = Write(values, order);
        if (ok) IsDirty = false;
        return ok;
    }

    /// <summary>
    /// Writes every value as it is now, on a pool thread: the caller pays for a copy of the values, not for
    /// the file's text and its flush to disk. A save started later (either way) always wins over this one.
    /// Until it has finished, the store still counts as changed, so the quit notice saves again.
    /// </summary>
    public Task<bool> SaveInBackground()
    {
        var (values, order) = Snapshot();
        // The values were copied here, on the owner's thread; the pool thread reads only the copy and the file.
        return Task.Run(() => Write(values, order));
    }

    // Serialises the file writes of Save and SaveInBackground; the order numbers let the newest copy win.
    private readonly object _fileLock = new();
    private long _lastOrder;
    private long _writtenOrder;

    // The values are ints, floats and strings, none of them changed in place: a shallow copy is a snapshot.
    private (KeyValuePair<string, object>[] Values, long Order) Snapshot() => (_values.ToArray(), ++_lastOrder);

    private static void WriteJson(Stream output, KeyValuePair<string, object>[] values)
    {
        var root = new JsonObject();
        foreach (var (k, v) in values)
        {
            root[k] = v switch
            {
                int i => new JsonObject { ["int"] = i },
                // JSON has no NaN or infinities: those are written as text.
                float f => float.IsFinite(f) ? new JsonObject { ["float"] = f } : new JsonObject { ["float"] = f.ToString(CultureInfo.InvariantCulture) },
                _ => new JsonObject { ["string"] = (string)v },
            };
        }
        using var w = new Utf8JsonWriter(output, new JsonWriterOptions { Indented = true });
        root.WriteTo(w);
        w.Flush();
    }

    private bool Write(KeyValuePair<string, object>[] values, long order)
    {
        lock (_fileLock)
        {
            if (order < _writtenOrder) return true; // a newer copy is already in the file
            string tmp = FilePath + ".tmp";
            try
            {
                Directory.CreateDirectory(Folder);
                if (_fileWasBad && File.Exists(FilePath)) File.Copy(FilePath, FilePath + ".bad", overwrite: true);
                using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    WriteJson(fs, values);
                    fs.Flush(flushToDisk: true);
                }
                File.Move(tmp, FilePath, overwrite: true);
                _fileWasBad = false;
                _writtenOrder = order;
                return true;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                EngineLog.Error($"settings not saved to {FilePath}: {ex.Message}");
                try { File.Delete(tmp); } catch (Exception) { }
                return false;
            }
        }
    }

    private void Load()
    {
        if (!File.Exists(FilePath)) return;
        try
        {
            var node = JsonNode.Parse(File.ReadAllText(FilePath));
            if (node is not JsonObject obj) throw new JsonException("not an object");
            foreach (var (k, v) in obj)
            {
                if (v is not JsonObject entry || entry.Count != 1) continue;
                var (kind, value) = entry.First();
                if (value == null) continue;
                switch (kind)
                {
                    case "int": _values[k] = value.GetValue<int>(); break;
                    case "float":
                        _values[k] = value.GetValueKind() == JsonValueKind.String
                            ? float.Parse(value.GetValue<string>(), CultureInfo.InvariantCulture)
                            : value.GetValue<float>();
                        break;
                    case "string": _values[k] = value.GetValue<string>(); break;
                }
            }
        }
        catch (Exception ex) when (ex is JsonException or IOException or InvalidOperationException or FormatException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"settings file {FilePath} unreadable, starting empty: {ex.Message}");
            _values.Clear();
            _fileWasBad = true;
        }
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{_values.Count} settings in {FilePath}");
}

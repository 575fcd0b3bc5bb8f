using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Frostvan.Platform;

public enum SettingKind
{
    String,
    Int,
    Float,
}

/// <summary>
/// The typed key-value store, one flat JSON file. Writes go to memory at once and reach disk by atomic
/// replace (temp file, flush to disk, rename): at most once a second while dirty, and whenever
/// <see cref="Flush"/> is called (page switch, exit). A file that cannot be read is kept aside under a new
/// name, one error line is logged and the game starts on defaults; a single bad value is logged and dropped.
/// Only a regular file of at most <see cref="MaxFileBytes"/> is read: anything else is kept aside as damaged.
/// </summary>
public sealed class SettingsStore
{
    private readonly record struct Value(SettingKind Kind, string? S, int I, float F);

    private readonly SortedDictionary<string, Value> _values = new(StringComparer.Ordinal);
    private readonly GameLog _log;
    private bool _dirty;
    private double _lastWrite = double.NegativeInfinity;
    private bool _writeFailing;
    // The file could be neither read nor moved aside: it is never written over.
    private bool _leftInPlace;

    /// <summary>A settings file holds a few hundred bytes; anything far bigger is not one.</summary>
    public const int MaxFileBytes = 1 << 20;

    /// <summary>The longest text value kept, so that every value the store holds can be saved and read back.</summary>
    public const int MaxValueChars = 16 * 1024;

    /// <summary>
    /// Asked before every save: whether saving may go ahead now (the data folder's lock is held). A save
    /// it refuses is kept in memory and tried again later.
    /// </summary>
    public Func<bool>? SaveAllowed { get; set; }

    public SettingsStore(string? path, GameLog log)
    {
        FilePath = path;
        _log = log;
        if (path != null)
        {
            Load(path);
        }
    }

    /// <summary>Null keeps settings in memory only.</summary>
    public string? FilePath { get; }
    public bool IsDirty => _dirty;

    /// <summary>Set for a second copy of the game: it plays with the values it read but never writes them.</summary>
    public bool SavingDisabled { get; set; }
    public int WriteCount { get; private set; }
    public IEnumerable<string> Keys => _values.Keys;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public SettingKind? KindOf(string key) => _values.TryGetValue(key, out var v) ? v.Kind : null;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var v) && v.Kind == SettingKind.String ? v.S! : defaultValue;

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v.Kind == SettingKind.Int ? v.I : defaultValue;

    /// <summary>A whole number stored under the key reads as a float too.</summary>
    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var v) ? v.Kind switch
        {
            SettingKind.Float => v.F,
            SettingKind.Int => v.I,
            _ => defaultValue,
        } : defaultValue;

    public void SetString(string key, string value)
    {
        value ??= "";
        if (value.Length > MaxValueChars)
        {
            _log.Error($"Setting \"{key}\" is too long to keep ({value.Length} characters); using its default.");
            DeleteKey(key);
            return;
        }
        Put(key, new Value(SettingKind.String, value, 0, 0f));
    }

    public void SetInt(string key, int value) => Put(key, new Value(SettingKind.Int, null, value, 0f));

    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value))
        {
            throw new ArgumentOutOfRangeException(nameof(value), $"Setting \"{key}\" must be a finite number.");
        }
        Put(key, new Value(SettingKind.Float, null, 0, value));
    }

    public void DeleteKey(string key)
    {
        if (_values.Remove(key))
        {
            _dirty = true;
        }
    }

    private void Put(string key, Value v)
    {
        if (_values.TryGetValue(key, out var old) && old.Equals(v))
        {
            return;
        }
        _values[key] = v;
        _dirty = true;
    }

    /// <summary>Called once a frame with the game clock: writes when dirty and a second has passed.</summary>
    public void Tick(double now)
    {
        if (_dirty && now - _lastWrite >= 1.0)
        {
            _lastWrite = now;
            Write();
        }
    }

    /// <summary>Writes now if anything changed.</summary>
    public void Flush()
    {
        if (_dirty)
        {
            Write();
        }
    }

    private void Write()
    {
        if (FilePath == null || SavingDisabled || _leftInPlace)
        {
            _dirty = false;
            return;
        }
        string tmp = FilePath + ".tmp";
        try
        {
            if (SaveAllowed?.Invoke() == false)
            {
                throw new IOException("the data folder's lock cannot be taken");
            }
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(FilePath))!);
            byte[] bytes = Serialise();
            // The temporary file is always made new: a leftover of a killed run, or a link planted under its
            // name, is removed (never written through) and a directory there fails the save.
            if (File.Exists(tmp) || new FileInfo(tmp).LinkTarget != null)
            {
                File.Delete(tmp);
            }
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, FilePath, overwrite: true);
            _dirty = false;
            WriteCount++;
            if (_writeFailing)
            {
                _writeFailing = false;
                _log.Info($"Settings saved to {FilePath} again.");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Keep the values in memory and try again later; say so once.
            if (!_writeFailing)
            {
                _writeFailing = true;
                _log.Error($"Settings cannot be saved to {FilePath} ({e.Message}); keeping them in memory and retrying.");
            }
        }
    }

    internal byte[] Serialise()
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var (key, v) in _values)
            {
                w.WritePropertyName(key);
                switch (v.Kind)
                {
                    case SettingKind.String: w.WriteStringValue(v.S); break;
                    case SettingKind.Int: w.WriteNumberValue(v.I); break;
                    default: w.WriteRawValue(FloatText(v.F)); break;
                }
            }
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    // A float always carries a point or an exponent, so it reads back as a float and not an integer.
    private static string FloatText(float f)
    {
        string s = f.ToString("R", CultureInfo.InvariantCulture);
        return s.Contains('.') || s.Contains('E') ? s : s + ".0";
    }

    private void Load(string path)
    {
        byte[]? bytes;
        string? refused;
        try
        {
            var entry = new FileInfo(path);
            if (!entry.Exists && entry.LinkTarget == null)
            {
                if (Directory.Exists(path))
                {
                    _log.Error($"Settings file {path} is damaged (it is a folder); kept as {KeepAside(path)}; starting on defaults.");
                }
                return;
            }
            refused = Refusal(entry);
            bytes = refused == null ? ReadBounded(path) : null;
            if (bytes == null)
            {
                refused ??= $"larger than {MaxFileBytes} bytes";
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not read is not lost: what the family had stays for when it can be read again.
            _log.Error($"Settings file {path} cannot be read ({e.Message}); kept as {KeepAside(path)}; starting on defaults.");
            return;
        }
        if (refused != null)
        {
            _log.Error($"Settings file {path} is damaged (it is {refused}); kept as {KeepAside(path)}; starting on defaults.");
            return;
        }
        try
        {
            // An editor may have saved it with a byte-order mark.
            int start = bytes!.AsSpan().StartsWith("\uFEFF"u8) ? 3 : 0;
            using var doc = JsonDocument.Parse(bytes.AsMemory(start));
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new JsonException("the file does not hold one object of settings");
            }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                ReadValue(p);
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // Invalid text in a name or a value (a byte that is not UTF-8, half a surrogate pair) is damage too.
            _values.Clear();
            string aside = KeepAside(path);
            _log.Error($"Settings file {path} is damaged ({FirstLine(e.Message)}); kept as {aside}; starting on defaults.");
        }
    }

    // Why the file is not read at all, or null: only a regular file of a sane size is (a device, a pipe, a
    // directory behind a link, an empty or huge file is not), and nothing is opened before that is known.
    private static string? Refusal(FileInfo entry)
    {
        var target = entry.LinkTarget == null ? entry : entry.ResolveLinkTarget(returnFinalTarget: true) as FileInfo;
        if (target == null || !target.Exists)
        {
            return "a link to nothing";
        }
        if (target.Length == 0)
        {
            return "empty, or not a regular file";
        }
        return target.Length > MaxFileBytes ? $"larger than {MaxFileBytes} bytes" : null;
    }

    // Reads at most the bound; null when there is more.
    private static byte[]? ReadBounded(string path)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        var buffer = new byte[MaxFileBytes + 1];
        int n = 0, got;
        while (n < buffer.Length && (got = fs.Read(buffer, n, buffer.Length - n)) > 0)
        {
            n += got;
        }
        return n > MaxFileBytes ? null : buffer[..n];
    }

    private void ReadValue(JsonProperty p)
    {
        var el = p.Value;
        switch (el.ValueKind)
        {
            case JsonValueKind.String:
                string text = el.GetString()!;
                if (text.Length > MaxValueChars)
                {
                    break;
                }
                _values[p.Name] = new Value(SettingKind.String, text, 0, 0f);
                return;
            case JsonValueKind.Number:
                string raw = el.GetRawText();
                bool isFloat = raw.AsSpan().IndexOfAny(".eE") >= 0;
                if (!isFloat && el.TryGetInt32(out int i))
                {
                    _values[p.Name] = new Value(SettingKind.Int, null, i, 0f);
                    return;
                }
                if (isFloat && float.TryParse(raw, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) && float.IsFinite(f))
                {
                    _values[p.Name] = new Value(SettingKind.Float, null, 0, f);
                    return;
                }
                break;
        }
        _log.Error($"Setting \"{p.Name}\" has an unusable value {Shorten(el.GetRawText())}; using its default.");
    }

    // Moves the file (or folder) aside; where that fails it is left where it is and nothing is written over it.
    private string KeepAside(string path)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string aside = $"{path}.damaged-{stamp}";
        for (int n = 1; File.Exists(aside); n++)
        {
            aside = $"{path}.damaged-{stamp}-{n}";
        }
        try
        {
            if (Directory.Exists(path) && new FileInfo(path).LinkTarget == null)
            {
                Directory.Move(path, aside);
            }
            else
            {
                File.Move(path, aside);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _leftInPlace = true;
            return $"it is, for it cannot be moved ({e.Message}), and nothing is saved over it this run";
        }
        return aside;
    }

    private static string FirstLine(string s)
    {
        int nl = s.IndexOf('\n');
        return nl < 0 ? s : s[..nl];
    }

    private static string Shorten(string s) => s.Length <= 40 ? s : new StringBuilder(s, 0, 37, 40).Append("...").ToString();
}

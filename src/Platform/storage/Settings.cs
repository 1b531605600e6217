using System.Text.Json;

namespace ShatterAlley.Platform;

/// <summary>The player's settings (volume, display, quality), kept in their own file beside the
/// progress: <c>{"version": 1, "values": {...}}</c>. A key the player never set takes its default and
/// is not written; a key the file holds that this game does not know is kept as it is. A damaged file
/// is moved aside and the game starts with the defaults; a bad value falls back to its default. Either
/// is told once.</summary>
public sealed class Settings
{
    public const long MaxFileBytes = 64 * 1024;

    private readonly Dictionary<string, object> _set = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object> _defaults = new(StringComparer.Ordinal);
    /// <summary>Keys of a newer game, kept as their JSON text and written back unchanged.</summary>
    private readonly Dictionary<string, string> _unknown = new(StringComparer.Ordinal);
    private readonly Action<string> _report;
    private readonly List<string> _notices = new();
    private bool _writeFailed;

    /// <summary>The defaults, kept in memory only (headless runs).</summary>
    public Settings() : this(null, _ => { }) { }

    /// <param name="path">the settings file, or null for memory only</param>
    /// <param name="report">one clear message for the player or the terminal</param>
    public Settings(string? path, Action<string> report)
    {
        Path = path;
        _report = report;
        if (path != null)
        {
            SettingsFileWrite.ClearInterruptedWrites(path);
            Load(path);
        }
    }

    public string? Path { get; }
    /// <summary>Changes are not written: no file, or it cannot be written.</summary>
    public bool InMemoryOnly => Path == null || _writeFailed;
    /// <summary>Where a damaged file was moved, if one was found at start.</summary>
    public string? DamagedCopy { get; private set; }
    /// <summary>What was told about the file at start (a damaged file, bad values).</summary>
    public IReadOnlyList<string> Notices => _notices;
    public int WriteCount { get; private set; }

    /// <summary>Raised with the key after a value changed (by the player or a default that moved).</summary>
    public event Action<SettingKey>? Changed;

    public bool Get(BoolSetting key) => (bool)Value(key);
    public int Get(IntSetting key) => (int)Value(key);
    public string Get(ChoiceSetting key) => (string)Value(key);

    public object Value(SettingKey key) =>
        _set.TryGetValue(key.Name, out var v) ? v : _defaults.TryGetValue(key.Name, out var d) ? d : key.DefaultValue;

    /// <summary>The player chose this value (from the file or the panel).</summary>
    public bool IsSet(SettingKey key) => _set.ContainsKey(key.Name);

    public void Set(BoolSetting key, bool value) => Store(key, value);

    public void Set(IntSetting key, int value)
    {
        if (!key.IsValid(value)) throw new ArgumentOutOfRangeException(nameof(value), $"{key.Name} cannot be {value}");
        Store(key, value);
    }

    public void Set(ChoiceSetting key, string value)
    {
        if (!key.IsValid(value)) throw new ArgumentOutOfRangeException(nameof(value), $"{key.Name} cannot be '{value}'");
        Store(key, value);
    }

    /// <summary>Changes the default of a key for this machine (the quality a renderer affords); a value
    /// the player set still wins, and the new default is not written.</summary>
    public void SetDefault(ChoiceSetting key, string value)
    {
        if (!key.IsValid(value)) throw new ArgumentOutOfRangeException(nameof(value), $"{key.Name} cannot be '{value}'");
        var before = Value(key);
        _defaults[key.Name] = value;
        if (!Equals(before, Value(key))) Changed?.Invoke(key);
    }

    public int EffectsVolume { get => Get(SettingKeys.EffectsVolume); set => Set(SettingKeys.EffectsVolume, value); }
    public bool Muted { get => Get(SettingKeys.Muted); set => Set(SettingKeys.Muted, value); }
    public bool Fullscreen { get => Get(SettingKeys.Fullscreen); set => Set(SettingKeys.Fullscreen, value); }
    public bool VSync { get => Get(SettingKeys.VSync); set => Set(SettingKeys.VSync, value); }
    public int FrameCap { get => Get(SettingKeys.FrameCap); set => Set(SettingKeys.FrameCap, value); }
    public string Quality { get => Get(SettingKeys.Quality); set => Set(SettingKeys.Quality, value); }
    public bool FrameCounter { get => Get(SettingKeys.FrameCounter); set => Set(SettingKeys.FrameCounter, value); }

    /// <summary>The gain on the sound output: the volume, or 0 when muted.</summary>
    public float OutputGain => Muted ? 0f : EffectsVolume / 100f;

    private void Store(SettingKey key, object value)
    {
        var before = Value(key);
        _set[key.Name] = value;
        Save();
        if (!Equals(before, value)) Changed?.Invoke(key);
    }

    /// <summary>Default settings file: $XDG_CONFIG_HOME/shatter-alley/settings.json, or
    /// ~/.config/shatter-alley/settings.json when it is unset or not an absolute path.</summary>
    public static string DefaultPath()
    {
        var config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(config) || !System.IO.Path.IsPathRooted(config))
            config = System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return System.IO.Path.Combine(config, "shatter-alley", "settings.json");
    }

    private void Load(string path)
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return;
            if (info.Length > MaxFileBytes)
            {
                Damaged(path, $"it is {info.Length} bytes, far too large");
                return;
            }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Damaged(path, $"it cannot be read ({e.Message})");
            return;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException)
        {
            Tell($"Settings file {path} cannot be used ({e.Message}); the game starts with the default settings.");
            _writeFailed = true;
            return;
        }

        var bad = new List<string>();
        var problem = Parse(bytes, bad);
        if (problem != null)
        {
            _set.Clear();
            _unknown.Clear();
            Damaged(path, problem);
            return;
        }
        if (bad.Count > 0)
            Tell($"Settings file {path}: {string.Join("; ", bad)}; {(bad.Count == 1 ? "that setting takes its" : "those settings take their")} default.");
    }

    /// <summary>Reads the file's values; returns what makes the whole file unusable, or null. Values
    /// that are wrong on their own go to <paramref name="bad"/> and take their defaults.</summary>
    private string? Parse(byte[] bytes, List<string> bad)
    {
        try
        {
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 16 });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return "it is not a JSON object";
            if (!root.TryGetProperty("version", out var ver) || ver.ValueKind != JsonValueKind.Number || !ver.TryGetInt32(out var v) || v != 1)
                return "it has no known version";
            if (!root.TryGetProperty("values", out var values) || values.ValueKind != JsonValueKind.Object)
                return "it has no values";
            foreach (var p in values.EnumerateObject())
            {
                var key = SettingKeys.Find(p.Name);
                if (key == null)
                {
                    _unknown[p.Name] = p.Value.GetRawText();
                    continue;
                }
                var value = key.Read(p.Value, out var why);
                if (value == null) bad.Add(why);
                else _set[key.Name] = value;
            }
            return null;
        }
        catch (JsonException e)
        {
            return $"it is not valid JSON: {e.Message}";
        }
    }

    private void Damaged(string path, string problem)
    {
        DamagedCopy = SettingsFileWrite.MoveAside(path, "damaged");
        Tell(DamagedCopy != null
            ? $"Settings file {path} was damaged ({problem}); it was kept as {DamagedCopy} and the game starts with the default settings."
            : $"Settings file {path} was damaged ({problem}) and could not be moved aside; the game starts with the default settings.");
    }

    private void Tell(string message)
    {
        _notices.Add(message);
        _report(message);
    }

    internal byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", 1);
            w.WriteStartObject("values");
            foreach (var key in SettingKeys.All)
                if (_set.TryGetValue(key.Name, out var v)) key.Write(w, v);
            foreach (var (name, raw) in _unknown.OrderBy(k => k.Key, StringComparer.Ordinal))
            {
                w.WritePropertyName(name);
                w.WriteRawValue(raw, skipInputValidation: true);
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }

    private void Save()
    {
        if (Path == null || _writeFailed) return;
        var error = SettingsFileWrite.Write(Path, Serialize());
        if (error == null)
        {
            WriteCount++;
            return;
        }
        _writeFailed = true;
        Tell($"Settings cannot be saved to {Path} ({error}); this session's settings are kept in memory only.");
    }

    /// <summary>Every key with the value in effect, in file order.</summary>
    public IEnumerable<(SettingKey Key, object Value)> Effective()
    {
        foreach (var k in SettingKeys.All) yield return (k, Value(k));
    }
}

using System.Text.Json;

namespace ShatterAlley.Platform;

/// <summary>The player's settings (volume, display, quality), kept in their own file beside the
/// progress: <c>{"version": 1, "values": {...}}</c>. A key the player never set takes its default and
/// is not written; a key the file holds that this game does not know is kept as it is. A damaged file
/// is moved aside and the game starts with the defaults; a bad value falls back to its default. Either
/// is told once.</summary>
public sealed class Settings
{
    public const int MaxFileBytes = 64 * 1024;

    private readonly Dictionary<string, object> _set = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object> _defaults = new(StringComparer.Ordinal);
    /// <summary>Keys of a newer game, kept as their JSON text and written back unchanged.</summary>
    private readonly Dictionary<string, string> _unknown = new(StringComparer.Ordinal);
    /// <summary>Keys this session set since its last good write.</summary>
    private readonly HashSet<string> _changed = new(StringComparer.Ordinal);
    private readonly Action<string> _report;
    private readonly List<string> _notices = new();
    private readonly DurableFile? _file;
    private bool _unusable, _failing, _failReported;

    /// <summary>The defaults, kept in memory only (headless runs).</summary>
    public Settings() : this(null, _ => { }) { }

    /// <param name="path">the settings file, or null for memory only</param>
    /// <param name="report">one clear message for the player or the terminal</param>
    public Settings(string? path, Action<string> report)
    {
        _report = report;
        if (path == null) return;
        try
        {
            _file = new DurableFile(path, MaxFileBytes);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            _unusable = true;
            Tell($"Settings file {Echo.Path(path)} cannot be used ({e.Message}); the game starts with the default settings.");
            return;
        }
        Path = _file.Path;
        _file.ClearInterruptedWrites();
        Load();
    }

    /// <summary>The settings file, made absolute; null for memory only.</summary>
    public string? Path { get; }
    /// <summary>Changes are not written: no file, a file that is not one to write, or the last write failed.</summary>
    public bool InMemoryOnly => _file == null || _unusable || _failing;
    /// <summary>Where a damaged file was moved, if one was found at start.</summary>
    public string? DamagedCopy { get; private set; }
    /// <summary>What was told about the file at start (a damaged file, bad values).</summary>
    public IReadOnlyList<string> Notices => _notices;
    public int WriteCount { get; private set; }

    /// <summary>Raised with the key after a value changed (by the player or a default that moved).</summary>
    public event Action<SettingKey>? Changed;
    /// <summary>Counts the changes, so a screen can tell that it shows old values.</summary>
    public int Version { get; private set; }

    private void Raise(SettingKey key)
    {
        Version++;
        Changed?.Invoke(key);
    }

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
        if (!Equals(before, Value(key))) Raise(key);
    }

    public int EffectsVolume { get => Get(SettingKeys.EffectsVolume); set => Set(SettingKeys.EffectsVolume, value); }
    public bool Muted { get => Get(SettingKeys.Muted); set => Set(SettingKeys.Muted, value); }
    public bool Fullscreen { get => Get(SettingKeys.Fullscreen); set => Set(SettingKeys.Fullscreen, value); }
    public bool VSync { get => Get(SettingKeys.VSync); set => Set(SettingKeys.VSync, value); }
    public int FrameCap { get => Get(SettingKeys.FrameCap); set => Set(SettingKeys.FrameCap, value); }
    public string Quality { get => Get(SettingKeys.Quality); set => Set(SettingKeys.Quality, value); }
    public bool FrameCounter { get => Get(SettingKeys.FrameCounter); set => Set(SettingKeys.FrameCounter, value); }
    public int MusicVolume { get => Get(SettingKeys.MusicVolume); set => Set(SettingKeys.MusicVolume, value); }
    public bool AimGuide { get => Get(SettingKeys.AimGuide); set => Set(SettingKeys.AimGuide, value); }
    public bool LessonSeen { get => Get(SettingKeys.LessonSeen); set => Set(SettingKeys.LessonSeen, value); }

    /// <summary>The music's gain: its own volume, or 0 when muted.</summary>
    public float MusicGain => Muted ? 0f : MusicVolume / 100f;

    /// <summary>The gain on the sound output: the volume, or 0 when muted.</summary>
    public float OutputGain => Muted ? 0f : EffectsVolume / 100f;

    private void Store(SettingKey key, object value)
    {
        var before = Value(key);
        _set[key.Name] = value;
        _changed.Add(key.Name);
        Save();
        if (!Equals(before, value)) Raise(key);
    }

    /// <summary>Default settings file: $XDG_CONFIG_HOME/shatter-alley/settings.json, or
    /// ~/.config/shatter-alley/settings.json when it is unset or not an absolute path (HOME as for the
    /// progress file); null (and one message) when there is no usable home.</summary>
    public static string? DefaultPath(Action<string> report)
    {
        var dir = DataFolder.LocateConfig(out var problem);
        if (dir == null)
        {
            report($"No folder for the settings: {problem}; this session's settings are kept in memory only.");
            return null;
        }
        return System.IO.Path.Combine(dir, "settings.json");
    }

    private void Load()
    {
        var path = Echo.Path(Path);
        var c = _file!.Read();
        switch (c.Status)
        {
            case DurableFile.Status.Missing:
                if (_file.Unusable() is { } odd) Unusable(odd);
                return;
            case DurableFile.Status.NotRegular:
                Unusable(c.Problem!);
                return;
            case DurableFile.Status.Read:
                var bad = new List<string>();
                var problem = Parse(c.Bytes!, _set, _unknown, bad);
                if (problem != null)
                {
                    _set.Clear();
                    _unknown.Clear();
                    Damaged(problem);
                    return;
                }
                if (bad.Count > 0)
                    Tell($"Settings file {path}: {string.Join("; ", bad)}; {(bad.Count == 1 ? "that setting takes its" : "those settings take their")} default.");
                if (_file.Unusable() is { } why) Unusable(why);
                return;
            default:
                Damaged(c.Problem!);
                return;
        }
    }

    private void Unusable(string why)
    {
        _unusable = true;
        Tell($"Settings file {Echo.Path(Path)} is left alone: {why}; changed settings are kept for this session only.");
    }

    private void Damaged(string problem)
    {
        var path = Echo.Path(Path);
        if (_file!.Unusable() is { } why)
        {
            Unusable($"it is damaged ({problem}) and {why}");
            return;
        }
        DamagedCopy = _file.MoveAside();
        Tell(DamagedCopy != null
            ? $"Settings file {path} was damaged ({problem}); it was kept as {Echo.Path(DamagedCopy)} and the game starts with the default settings."
            : $"Settings file {path} was damaged ({problem}) and could not be moved aside; the game starts with the default settings.");
    }

    /// <summary>Reads the file's values; returns what makes the whole file unusable, or null. Values
    /// that are wrong on their own go to <paramref name="bad"/> and take their defaults; keys this game
    /// does not know go to <paramref name="unknown"/> as their JSON text.</summary>
    private static string? Parse(byte[] bytes, Dictionary<string, object> into, Dictionary<string, string> unknown, List<string> bad)
    {
        try
        {
            ReadOnlyMemory<byte> text = bytes;
            if (text.Span.StartsWith("\uFEFF"u8)) text = text[3..];
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 16 });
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
                    unknown[p.Name] = p.Value.GetRawText();
                    continue;
                }
                var value = key.Read(p.Value, out var why);
                if (value == null)
                {
                    into.Remove(key.Name);
                    bad.Add(Echo.Of(why));
                }
                else into[key.Name] = value;
            }
            return null;
        }
        catch (JsonException e)
        {
            return $"it is not valid JSON: {e.Message}";
        }
    }

    private void Tell(string message)
    {
        _notices.Add(message);
        _report(message);
    }

    private static byte[] Serialize(IReadOnlyDictionary<string, object> known, IReadOnlyDictionary<string, string> unknown)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", 1);
            w.WriteStartObject("values");
            foreach (var key in SettingKeys.All)
                if (known.TryGetValue(key.Name, out var v)) key.Write(w, v);
            foreach (var (name, raw) in unknown.OrderBy(k => k.Key, StringComparer.Ordinal))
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

    /// <summary>Writes under the folder's lock over what the file holds by then: the keys this session set
    /// win, the others stay as another copy of the game may have stored them. A write that fails is told
    /// once and tried again at the next change.</summary>
    private void Save()
    {
        if (_file == null || _unusable) return;
        try
        {
            _file.Update(now =>
            {
                var known = new Dictionary<string, object>(StringComparer.Ordinal);
                var unknown = new Dictionary<string, string>(StringComparer.Ordinal);
                if (now.Status != DurableFile.Status.Read || Parse(now.Bytes!, known, unknown, []) != null)
                {
                    // nothing readable there now: this session's view of the file
                    known.Clear();
                    unknown.Clear();
                    foreach (var (k, v) in _set) known[k] = v;
                    foreach (var (k, v) in _unknown) unknown[k] = v;
                }
                foreach (var k in _changed) known[k] = _set[k];
                return Serialize(known, unknown);
            });
            _changed.Clear();
            _failing = false;
            WriteCount++;
        }
        catch (UnusableFileException e)
        {
            Unusable(e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _failing = true;
            if (_failReported) return;
            _failReported = true;
            Tell($"Settings cannot be saved to {Echo.Path(Path)} ({e.Message}); they are kept in memory and saving is tried again at the next change.");
        }
    }

    /// <summary>Every key with the value in effect, in file order.</summary>
    public IEnumerable<(SettingKey Key, object Value)> Effective()
    {
        foreach (var k in SettingKeys.All) yield return (k, Value(k));
    }
}

using System.Text.Json;

namespace ShatterAlley.Platform;

/// <summary>The player's settings (volume, display, quality), kept in their own file beside the
/// progress: <c>{"version": 1, "values": {...}}</c>. A key the player never set takes its default and
/// is not written; a key the file holds that this game does not know is kept as it is. A damaged file
/// is moved aside and the game starts with the defaults; a bad value falls back to its default. Either
/// is told once.</summary>
public sealed class Settings : ValuesFile
{
    public const int MaxFileBytes = 64 * 1024;
    private static readonly Wording Words = new("Settings file",
        CannotUse: "the game starts with the default settings.",
        LeftAlone: "changed settings are kept for this session only.",
        Fresh: "the game starts with the default settings",
        CannotSave: "Settings cannot be saved to",
        SaveRetry: "they are kept in memory and saving is tried again at the next change.");

    private readonly Dictionary<string, object> _set = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object> _defaults = new(StringComparer.Ordinal);
    /// <summary>Keys of a newer game, kept as their JSON text and written back unchanged.</summary>
    private readonly Dictionary<string, string> _unknown = new(StringComparer.Ordinal);
    /// <summary>Keys this session set since its last good write.</summary>
    private readonly HashSet<string> _changed = new(StringComparer.Ordinal);
    private readonly Action<string> _report;
    private readonly List<string> _notices = new();

    /// <summary>The defaults, kept in memory only (headless runs).</summary>
    public Settings() : this(null, _ => { }) { }

    /// <param name="path">the settings file, or null for memory only</param>
    /// <param name="report">one clear message for the player or the terminal</param>
    public Settings(string? path, Action<string> report) : base(path, MaxFileBytes, Words)
    {
        _report = report;
        Open();
    }

    /// <summary>What was told about the file at start (a damaged file, bad values).</summary>
    public IReadOnlyList<string> Notices => _notices;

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

    private protected override void LoadRead(byte[] bytes)
    {
        var bad = new List<string>();
        var problem = Parse(bytes, _set, _unknown, bad);
        if (problem != null)
        {
            _set.Clear();
            _unknown.Clear();
            Damaged(problem);
            return;
        }
        if (bad.Count > 0)
            Tell($"Settings file {Echo.Path(Path)}: {string.Join("; ", bad)}; {(bad.Count == 1 ? "that setting takes its" : "those settings take their")} default.");
        if (_file!.Unusable() is { } why) Unusable(why);
    }

    /// <summary>Reads the file's values; returns what makes the whole file unusable, or null. Values
    /// that are wrong on their own go to <paramref name="bad"/> and take their defaults; keys this game
    /// does not know go to <paramref name="unknown"/> as their JSON text.</summary>
    private static string? Parse(byte[] bytes, Dictionary<string, object> into, Dictionary<string, string> unknown, List<string> bad) =>
        ReadValues(bytes, maxDepth: 16, values =>
        {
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
        });

    private protected override void Tell(string message)
    {
        _notices.Add(message);
        _report(message);
    }

    private static byte[] Serialize(Dictionary<string, object> known, Dictionary<string, string> unknown) =>
        WriteValues(w =>
        {
            foreach (var key in SettingKeys.All)
                if (known.TryGetValue(key.Name, out var v)) key.Write(w, v);
            foreach (var (name, raw) in unknown.OrderBy(k => k.Key, StringComparer.Ordinal))
            {
                w.WritePropertyName(name);
                w.WriteRawValue(raw, skipInputValidation: true);
            }
        });

    /// <summary>Writes under the folder's lock over what the file holds by then: the keys this session set
    /// win, the others stay as another copy of the game may have stored them. A write that fails is told
    /// once and tried again at the next change.</summary>
    private void Save()
    {
        var written = Write(now =>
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
        if (written) _changed.Clear();
    }

    /// <summary>Every key with the value in effect, in file order.</summary>
    public IEnumerable<(SettingKey Key, object Value)> Effective()
    {
        foreach (var k in SettingKeys.All) yield return (k, Value(k));
    }
}

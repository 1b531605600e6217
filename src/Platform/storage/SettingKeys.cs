using System.Text.Json;

namespace ShatterAlley.Platform;

/// <summary>One key of the settings file: its name, its default and the values it may take.</summary>
public abstract class SettingKey
{
    protected SettingKey(string name) => Name = name;

    public string Name { get; }
    private object? _boxedDefault;

    /// <summary>The default, boxed once: settings are read every frame, which must not make garbage.</summary>
    public object DefaultValue => _boxedDefault ??= BoxDefault();

    protected abstract object BoxDefault();

    /// <summary>The value a file holds for this key, or null with what is wrong with it.</summary>
    internal abstract object? Read(JsonElement e, out string problem);
    internal abstract void Write(Utf8JsonWriter w, object value);
    /// <summary>The value as a report or a message shows it.</summary>
    public abstract string Show(object value);
}

/// <summary>An on/off setting.</summary>
public sealed class BoolSetting : SettingKey
{
    public BoolSetting(string name, bool defaultValue) : base(name) => Default = defaultValue;

    public bool Default { get; }
    protected override object BoxDefault() => Default;

    internal override object? Read(JsonElement e, out string problem)
    {
        problem = "";
        if (e.ValueKind is JsonValueKind.True or JsonValueKind.False) return e.GetBoolean();
        problem = $"{Name} is {e.GetRawText()}, not true or false";
        return null;
    }

    internal override void Write(Utf8JsonWriter w, object value) => w.WriteBoolean(Name, (bool)value);
    public override string Show(object value) => (bool)value ? "true" : "false";
}

/// <summary>A whole number from a range, or from a short list of allowed values.</summary>
public sealed class IntSetting : SettingKey
{
    private readonly int[]? _allowed;

    public IntSetting(string name, int defaultValue, int min, int max) : base(name)
    {
        Default = defaultValue;
        Min = min;
        Max = max;
    }

    public IntSetting(string name, int defaultValue, params int[] allowed) : base(name)
    {
        Default = defaultValue;
        _allowed = allowed;
        Min = allowed.Min();
        Max = allowed.Max();
    }

    public int Default { get; }
    public int Min { get; }
    public int Max { get; }
    /// <summary>The allowed values in order, when the key takes only a few.</summary>
    public IReadOnlyList<int>? Allowed => _allowed;
    protected override object BoxDefault() => Default;

    public bool IsValid(int v) => _allowed != null ? Array.IndexOf(_allowed, v) >= 0 : v >= Min && v <= Max;

    internal override object? Read(JsonElement e, out string problem)
    {
        problem = "";
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var v) && IsValid(v)) return v;
        problem = _allowed != null
            ? $"{Name} is {e.GetRawText()}, not one of {string.Join(", ", _allowed)}"
            : $"{Name} is {e.GetRawText()}, not a whole number from {Min} to {Max}";
        return null;
    }

    internal override void Write(Utf8JsonWriter w, object value) => w.WriteNumber(Name, (int)value);
    public override string Show(object value) => ((int)value).ToString(CultureInfo.InvariantCulture);
}

/// <summary>One word out of a fixed list.</summary>
public sealed class ChoiceSetting : SettingKey
{
    private readonly string[] _choices;

    public ChoiceSetting(string name, string defaultValue, params string[] choices) : base(name)
    {
        if (Array.IndexOf(choices, defaultValue) < 0) throw new ArgumentException($"default '{defaultValue}' is not a choice of {name}");
        Default = defaultValue;
        _choices = choices;
    }

    public string Default { get; }
    public IReadOnlyList<string> Choices => _choices;
    protected override object BoxDefault() => Default;

    public bool IsValid(string v) => Array.IndexOf(_choices, v) >= 0;

    internal override object? Read(JsonElement e, out string problem)
    {
        problem = "";
        if (e.ValueKind == JsonValueKind.String && e.GetString() is { } s && IsValid(s)) return s;
        problem = $"{Name} is {e.GetRawText()}, not one of {string.Join(", ", _choices.Select(c => "\"" + c + "\""))}";
        return null;
    }

    internal override void Write(Utf8JsonWriter w, object value) => w.WriteString(Name, (string)value);
    public override string Show(object value) => (string)value;
}

/// <summary>Every key of the settings file. A new feature adds its key here (and to <see cref="All"/>)
/// and reads it with <see cref="Settings.Get(BoolSetting)"/> and its kin.</summary>
public static class SettingKeys
{
    /// <summary>Loudness of every sound effect, in per cent of the clips' own level.</summary>
    public static readonly IntSetting EffectsVolume = new("effectsVolume", 100, 0, 100);
    public static readonly BoolSetting Muted = new("muted", false);
    public static readonly BoolSetting Fullscreen = new("fullscreen", false);
    public static readonly BoolSetting VSync = new("vsync", false);
    /// <summary>Frames a second at most; 0 is unlimited.</summary>
    public static readonly IntSetting FrameCap = new("frameCap", 60, 30, 60, 120, 0);
    /// <summary>"high" unless the window finds a software renderer, which makes "medium" the default.</summary>
    public static readonly ChoiceSetting Quality = new("quality", "high", QualityProfile.Names);
    public static readonly BoolSetting FrameCounter = new("frameCounter", false);
    /// <summary>Loudness of the music, in per cent, apart from the effects.</summary>
    public static readonly IntSetting MusicVolume = new("musicVolume", 60, 0, 100);
    /// <summary>The aim guide shows where a held ball would go.</summary>
    public static readonly BoolSetting AimGuide = new("aimGuide", true);
    /// <summary>The first-throw lesson has been seen (a throw was made), so it shows no more.</summary>
    public static readonly BoolSetting LessonSeen = new("lessonSeen", false);

    /// <summary>The keys in the order reports and the file list them.</summary>
    public static readonly IReadOnlyList<SettingKey> All = [EffectsVolume, Muted, Fullscreen, VSync, FrameCap, Quality, FrameCounter, MusicVolume, AimGuide, LessonSeen];

    public static SettingKey? Find(string name)
    {
        foreach (var k in All)
            if (k.Name == name) return k;
        return null;
    }
}

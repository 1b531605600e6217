using System.Text.Json;

namespace ShatterAlley.Game.Levels;

/// <summary>A problem in a level file: the file, the place in it (a JSON path such as
/// "$.pieces[2].count", or a line and column) and what is wrong.</summary>
public sealed record LevelError(string File, string Place, string Problem)
{
    // a level file's own text is echoed here: cut short and without control characters
    public string File { get; } = ShatterAlley.Platform.Echo.Path(File);
    public string Place { get; } = ShatterAlley.Platform.Echo.Of(Place);
    public string Problem { get; } = ShatterAlley.Platform.Echo.Of(Problem, 400);

    public override string ToString() => $"{File}: {Place}: {Problem}";
}

/// <summary>One piece of a level file, as its builder reads it. Every read checks the value; a bad
/// or missing value is recorded as an error naming the field, and the fallback is returned.
/// Fields the builder never reads are reported as unknown.</summary>
public sealed class LevelPiece
{
    private readonly JsonElement _element;
    private readonly List<LevelError> _errors;
    private readonly HashSet<string> _read = new(StringComparer.Ordinal) { "type" };
    private readonly int _errorsAtStart;
    private readonly IReadOnlyList<PlatformTop> _platforms;

    /// <param name="platforms">the platforms of the piece's level, which groups may stand on</param>
    internal LevelPiece(string file, string path, string type, JsonElement element, List<LevelError> errors,
        IReadOnlyList<PlatformTop>? platforms = null)
    {
        _platforms = platforms ?? [];
        File = file;
        Path = path;
        Type = type;
        _element = element;
        _errors = errors;
        _errorsAtStart = errors.Count;
    }

    public string File { get; }
    /// <summary>JSON path of the piece, such as "$.pieces[2]".</summary>
    public string Path { get; }
    public string Type { get; }
    /// <summary>Breakable targets (bottles and jars) the piece puts in the level, as its builder counts them.</summary>
    public int Targets { get; set; }

    /// <summary>Some read of this piece found a problem.</summary>
    public bool HasErrors => _errors.Count > _errorsAtStart;

    public bool Has(string field) => _element.TryGetProperty(field, out _);

    /// <summary>What sets the piece's build apart: its type, each field it gives and the words and switches
    /// it sets (a nested piece's too), such as "can", "can.bomb", "can.bomb=True", "belt.carry.layout=row".</summary>
    internal IEnumerable<string> Features() => Features(Type, _element);

    private static IEnumerable<string> Features(string prefix, JsonElement element)
    {
        yield return prefix;
        if (element.ValueKind != JsonValueKind.Object) yield break;
        foreach (var p in element.EnumerateObject())
        {
            var name = prefix + "." + p.Name;
            switch (p.Value.ValueKind)
            {
                case JsonValueKind.String: yield return name + "=" + p.Value.GetString(); break;
                case JsonValueKind.True or JsonValueKind.False: yield return name + "=" + p.Value.GetBoolean(); break;
                case JsonValueKind.Object:
                    foreach (var f in Features(name, p.Value)) yield return f;
                    continue;
            }
            yield return name;
        }
    }

    /// <summary>Every field the builder asked for so far, given or not.</summary>
    internal IReadOnlyCollection<string> FieldsRead => _read;

    /// <summary>Records a problem with a field of this piece.</summary>
    public void Error(string field, string problem) => _errors.Add(new LevelError(File, $"{Path}.{field}", problem));

    private bool TryField(string field, out JsonElement value)
    {
        _read.Add(field);
        return _element.TryGetProperty(field, out value);
    }

    /// <summary>An optional object field {...}, handed over as it stands for a nested piece to read.</summary>
    internal bool TryObject(string field, out JsonElement value)
    {
        if (!TryField(field, out value)) return false;
        if (value.ValueKind == JsonValueKind.Object) return true;
        Error(field, "must be an object {...}");
        return false;
    }

    /// <summary>A required position or vector [x, y, z].</summary>
    public Vector3 Vector(string field)
    {
        if (TryField(field, out _)) return Vector(field, Vector3.Zero);
        Error(field, "missing; give [x, y, z]");
        return Vector3.Zero;
    }

    /// <summary>An optional vector [x, y, z], each component from min to max.</summary>
    public Vector3 Vector(string field, Vector3 fallback, float min = -1000, float max = 1000)
    {
        var v = Numbers(field, 3, min, max);
        return v == null ? fallback : new Vector3(v[0], v[1], v[2]);
    }

    /// <summary>Where a group stands: its "position" [x, y, z], or "onPlatform" [x, z], at the height of the
    /// highest top face of the level's platforms over that point.</summary>
    public Vector3 Standing()
    {
        if (!TryField("onPlatform", out _)) return Vector("position");
        if (TryField("position", out _))
        {
            Error("onPlatform", "give the position [x, y, z] or onPlatform [x, z], not both");
            return Vector3.Zero;
        }
        var at = Numbers("onPlatform", 2, -1000, 1000);
        if (at == null) return Vector3.Zero;
        var (min, max) = LevelFile.PlayArea;
        if (at[0] < min.X || at[0] > max.X || at[1] < min.Z || at[1] > max.Z)
        {
            Error("onPlatform", $"[{Show(at[0])}, {Show(at[1])}] is outside the play area (x from {Show(min.X)} to {Show(max.X)}, z from {Show(min.Z)} to {Show(max.Z)})");
            return Vector3.Zero;
        }
        if (PlatformTop.HighestOver(_platforms, at[0], at[1]) is not { } top)
        {
            Error("onPlatform", $"no platform of the level has its top over [{Show(at[0])}, {Show(at[1])}]");
            return Vector3.Zero;
        }
        return new Vector3(at[0], top, at[1]);
    }

    /// <summary>An optional pair [a, b], each from min to max.</summary>
    public Vector2 Pair(string field, Vector2 fallback, float min, float max)
    {
        var v = Numbers(field, 2, min, max);
        return v == null ? fallback : new Vector2(v[0], v[1]);
    }

    private float[]? Numbers(string field, int n, float min, float max)
    {
        if (!TryField(field, out var e)) return null;
        var shape = n == 3 ? "[x, y, z]" : "[a, b]";
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != n)
        {
            Error(field, $"must be a list of {n} numbers {shape}");
            return null;
        }
        var result = new float[n];
        var i = 0;
        foreach (var item in e.EnumerateArray())
        {
            if (!TryNumber(item, out var f))
            {
                Error($"{field}[{i}]", "must be a number");
                return null;
            }
            if (f < min || f > max)
            {
                Error($"{field}[{i}]", $"{Show(f)} is outside {Show(min)} to {Show(max)}");
                return null;
            }
            result[i++] = f;
        }
        return result;
    }

    /// <summary>An optional number from min to max.</summary>
    public float Number(string field, float fallback, float min, float max)
    {
        if (!TryField(field, out var e)) return fallback;
        if (!TryNumber(e, out var f))
        {
            Error(field, "must be a number");
            return fallback;
        }
        if (f < min || f > max)
        {
            Error(field, $"{Show(f)} is outside {Show(min)} to {Show(max)}");
            return fallback;
        }
        return f;
    }

    /// <summary>An optional whole number from min to max.</summary>
    public int Int(string field, int fallback, int min, int max)
    {
        if (!TryField(field, out var e)) return fallback;
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out var i))
        {
            Error(field, "must be a whole number");
            return fallback;
        }
        if (i < min || i > max)
        {
            Error(field, $"{i} is outside {min} to {max}");
            return fallback;
        }
        return i;
    }

    public bool Bool(string field, bool fallback)
    {
        if (!TryField(field, out var e)) return fallback;
        if (e.ValueKind is JsonValueKind.True or JsonValueKind.False) return e.GetBoolean();
        Error(field, "must be true or false");
        return fallback;
    }

    public string Text(string field, string fallback)
    {
        if (!TryField(field, out var e)) return fallback;
        if (e.ValueKind == JsonValueKind.String) return e.GetString()!;
        Error(field, "must be a text in quotes");
        return fallback;
    }

    /// <summary>An optional text that must be one of the given options.</summary>
    public string Choice(string field, string fallback, params string[] options)
    {
        if (!Has(field))
        {
            _read.Add(field);
            return fallback;
        }
        var s = Text(field, fallback);
        if (Array.IndexOf(options, s) >= 0) return s;
        Error(field, $"'{s}' is not one of {string.Join(", ", options)}");
        return fallback;
    }

    /// <summary>An optional colour: a name from <see cref="Colours"/> or "#rrggbb".</summary>
    public Color Colour(string field, Color fallback)
    {
        if (!Has(field))
        {
            _read.Add(field);
            return fallback;
        }
        var s = Text(field, "");
        if (Colours.TryGetValue(s, out var c)) return c;
        if (s.Length == 7 && s[0] == '#' && int.TryParse(s.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var rgb))
            return new Color(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f);
        Error(field, $"'{s}' is not a colour (one of {string.Join(", ", Colours.Keys)}, or #rrggbb)");
        return fallback;
    }

    /// <summary>Named colours for glass and paint.</summary>
    public static readonly IReadOnlyDictionary<string, Color> Colours = new Dictionary<string, Color>(StringComparer.Ordinal)
    {
        ["green"] = new(0.22f, 0.62f, 0.3f),
        ["brown"] = new(0.55f, 0.3f, 0.1f),
        ["amber"] = new(0.85f, 0.55f, 0.15f),
        ["clear"] = new(0.88f, 0.94f, 0.97f),
        ["blue"] = new(0.25f, 0.45f, 0.88f),
        ["red"] = new(0.82f, 0.2f, 0.2f),
        ["yellow"] = new(0.95f, 0.85f, 0.25f),
        ["purple"] = new(0.55f, 0.3f, 0.75f),
        ["white"] = new(0.95f, 0.95f, 0.95f),
    };

    /// <summary>Reports the fields of the piece that nothing read.</summary>
    internal void ReportUnknownFields()
    {
        foreach (var p in _element.EnumerateObject())
            if (!_read.Contains(p.Name)) Error(p.Name, $"unknown field for a '{Type}' piece");
    }

    private static bool TryNumber(JsonElement e, out float f)
    {
        f = 0;
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out var d)) return false;
        f = (float)d;
        return float.IsFinite(f);
    }

    private static string Show(float f) => f.ToString("0.###", CultureInfo.InvariantCulture);
}

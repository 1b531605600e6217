using System.Text.Json;
using ShatterAlley.Game;

namespace ShatterAlley.Desktop;

/// <summary>SHATTER_ALLEY_AIM_TRACE=FILE: one JSON line per frame shown, written as it happens, with what the
/// aim guide says: the pointer, the guide's spot in window pixels (from the top-left) and what it lies on, the
/// balls a player can pick up, the throws made and the targets that went since the last line. A tester or a
/// tool driving the real pointer reads it while the game runs.</summary>
internal sealed class AimTrace : IDisposable
{
    public const string Variable = "SHATTER_ALLEY_AIM_TRACE";

    private readonly Stream _file;
    private readonly Utf8JsonWriter _json;
    private readonly List<AimGuide> _guides = new();
    private readonly List<Rotattion> _balls = new();
    private HashSet<SceneObject> _targets = new();
    private HashSet<SceneObject> _standing = new();
    private readonly List<string> _gone = new();
    private GameManager? _level;
    private long _frame;

    private AimTrace(Stream file)
    {
        _file = file;
        _json = new Utf8JsonWriter(file);
    }

    /// <summary>The trace the environment asks for, or none; a file that cannot be written is told on stderr.</summary>
    public static AimTrace? FromEnvironment()
    {
        var path = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrEmpty(path)) return null;
        try
        {
            return new AimTrace(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"shatter-alley: cannot write the aim trace {Echo.Path(path)}: {e.Message}");
            return null;
        }
    }

    /// <summary>Writes the line of the frame just run (and, in the window, just shown).</summary>
    public void Write(Engine engine)
    {
        _frame++;
        var h = engine.Screen.Height;
        var cam = engine.MainCamera;
        var gm = GameManager.instance.Exists() ? GameManager.instance : null;
        FindGone(gm);

        _json.Reset();
        _json.WriteStartObject();
        _json.WriteNumber("frame", _frame);
        _json.WriteNumber("t", Math.Round(engine.Time.UnscaledSeconds, 4));
        _json.WriteString("scene", engine.CurrentSceneName);
        var p = engine.Input.PointerPosition;
        Pixel("pointer", p.X, h - p.Y);
        _json.WriteBoolean("down", engine.Input.GetMouseButton(0));
        if (gm != null) _json.WriteNumber("throws", gm.shootedBall);

        _guides.Clear();
        engine.CollectActive(_guides);
        var guide = _guides.Count > 0 ? _guides[0] : null;
        if (guide is { Showing: true } && guide.spot.Exists() && cam != null)
        {
            var at = guide.spot!.Transform.Position;
            var s = cam.WorldToScreenPoint(at);
            Pixel("spot", s.X, h - s.Y);
            // its width on screen, in pixels
            var ring = guide.spot.GetComponent<SpriteRenderer>();
            var edge = cam.WorldToScreenPoint(at + cam.Transform.Right * ((ring?.Size.X ?? 0) * 0.5f));
            _json.WriteNumber("size", Math.Round(2 * Vector2.Distance(new Vector2(s.X, s.Y), new Vector2(edge.X, edge.Y)), 1));
            if (guide.SpotOn.Exists()) _json.WriteString("on", guide.SpotOn!.Path);
            else _json.WriteNull("on");
            _json.WriteBoolean("target", guide.OnTarget);
            _json.WriteBoolean("hidden", guide.Hidden);
            _json.WriteNumber("force", Math.Round(guide.Force, 3));
        }

        if (cam != null)
        {
            // the balls a press may pick up: on the lane, not yet thrown
            _balls.Clear();
            engine.CollectActive(_balls);
            _json.WriteStartArray("balls");
            foreach (var b in _balls)
            {
                if (!b.Enabled) continue;
                var s = cam.WorldToScreenPoint(b.Transform.Position);
                if (s.Z <= 0) continue;
                _json.WriteStartArray();
                _json.WriteNumberValue(Math.Round(s.X, 1));
                _json.WriteNumberValue(Math.Round(h - s.Y, 1));
                _json.WriteEndArray();
            }
            _json.WriteEndArray();
        }

        if (_gone.Count > 0)
        {
            _json.WriteStartArray("gone");
            foreach (var g in _gone) _json.WriteStringValue(g);
            _json.WriteEndArray();
        }
        _json.WriteEndObject();
        _json.Flush();
        _file.WriteByte((byte)'\n');
        _file.Flush();
    }

    private void Pixel(string name, float x, float y)
    {
        _json.WriteStartArray(name);
        _json.WriteNumberValue(Math.Round(x, 1));
        _json.WriteNumberValue(Math.Round(y, 1));
        _json.WriteEndArray();
    }

    /// <summary>The targets (bottles and jars) that stood under the level's container at the last line and
    /// no longer do: broken, or fallen out of their group.</summary>
    private void FindGone(GameManager? gm)
    {
        _gone.Clear();
        _targets.Clear();
        var container = gm?.LevelBottles;
        if (container.Exists()) Collect(container!.Transform);
        if (gm != _level)
        {
            // a new level: what the last one had is not gone
            _level = gm;
            _paths.Clear();
            foreach (var t in _targets) _paths[t] = t.Path;
        }
        else
        {
            foreach (var o in _standing)
                if (!o.IsAlive || !_targets.Contains(o))
                    _gone.Add(PathOf(o));
            _gone.Sort(StringComparer.Ordinal);
        }
        (_standing, _targets) = (_targets, _standing);
    }

    private readonly Dictionary<SceneObject, string> _paths = new();

    /// <summary>The path a target had when it was last seen standing (a destroyed object has no parent left).</summary>
    private string PathOf(SceneObject o)
    {
        var path = _paths.TryGetValue(o, out var p) ? p : o.Name;
        _paths.Remove(o);
        return path;
    }

    private void Collect(ShatterAlley.Platform.Transform t)
    {
        for (var i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i).Object;
            if (!c.IsAlive) continue;
            if (c.Tag == "bottles")
            {
                _targets.Add(c);
                if (!_paths.ContainsKey(c)) _paths[c] = c.Path;
            }
            Collect(c.Transform);
        }
    }

    public void Dispose()
    {
        _json.Dispose();
        _file.Dispose();
    }
}

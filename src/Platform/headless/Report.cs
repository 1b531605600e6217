/*
 * Writes the state an engine is in at the time of the call as one indented JSON object. The path
 * overload opens the file and hands its stream to the stream overload, which writes the sections
 * in a fixed order straight into the writer, so each start call needs its end call in the right
 * place. Values that may be NaN or infinite pass through small helpers, because JSON numbers
 * cannot hold them. Nothing is kept between calls.
 */
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Text.Json;

namespace ShatterAlley.Platform;

/// <summary>Writes the end state of a run as one JSON object: scene, time, statics, stored
/// preferences, objects, log, sounds and errors.</summary>
public static class Report
{
    /// <summary>Extra sections that tools add to the report (such as the autoplay results).</summary>
    public delegate void Section(Utf8JsonWriter writer);

    public static void Write(Engine engine, string path, IEnumerable<Assembly> gameAssemblies, IDictionary<string, Section>? extra = null)
    {
        // The full path is taken first, so a bare name such as "report.json" still yields a
        // directory. A root path yields null and skips the creation.
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // An existing file is emptied first. The stream closes after the inner Write has disposed
        // its writer, which is when the last bytes reach it.
        using var fs = File.Create(path);
        Write(engine, fs, gameAssemblies, extra);
    }

    public static void Write(Engine engine, Stream stream, IEnumerable<Assembly> gameAssemblies, IDictionary<string, Section>? extra = null)
    {
        // Disposing the writer flushes the buffered JSON but leaves the stream open, so the stream
        // stays the caller's to close.
        using var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        w.WriteStartObject();
        w.WriteString("scene", engine.CurrentSceneName);
        w.WriteNumber("sceneIndex", engine.CurrentSceneIndex);
        w.WriteStartArray("scenesLoaded");
        foreach (var s in engine.ScenesLoaded) w.WriteStringValue(s);
        w.WriteEndArray();
        w.WriteNumber("frames", engine.Time.FrameCount);
        Num(w, "unscaledTime", engine.Time.UnscaledSeconds);
        Num(w, "gameTime", engine.Time.FrameSeconds);
        Num(w, "timeScale", engine.Time.Scale);
        w.WriteStartArray("screen");
        w.WriteNumberValue(engine.Screen.Width);
        w.WriteNumberValue(engine.Screen.Height);
        w.WriteEndArray();

        w.WriteStartObject("statics");
        foreach (var (key, value) in Statics(gameAssemblies)) WriteValue(w, key, value);
        w.WriteEndObject();

        w.WriteStartObject("prefs");
        // Ordinal order does not depend on the machine's culture, so reports from different
        // machines list the keys alike.
        foreach (var kv in engine.Prefs.All.OrderBy(k => k.Key, StringComparer.Ordinal)) w.WriteNumber(kv.Key, kv.Value);
        w.WriteEndObject();

        w.WriteStartObject("settings");
        foreach (var (key, value) in engine.Settings.Effective())
            switch (value)
            {
                case bool b: w.WriteBoolean(key.Name, b); break;
                case int i: w.WriteNumber(key.Name, i); break;
                // Settings that are neither bool nor int are written as the text their own key
                // makes of them.
                default: w.WriteString(key.Name, key.Show(value)); break;
            }
        w.WriteEndObject();

        w.WriteStartArray("objects");
        var cam = engine.MainCamera;
        foreach (var o in engine.AllObjects()) WriteObject(w, o, cam);
        w.WriteEndArray();

        w.WriteStartArray("log");
        foreach (var l in engine.Log.Lines) w.WriteStringValue(l);
        w.WriteEndArray();
        // The key appears only when lines were dropped, so a reader must take its absence as zero.
        if (engine.Log.Dropped > 0) w.WriteNumber("logDropped", engine.Log.Dropped);

        w.WriteStartArray("sounds");
        foreach (var s in engine.Audio.Played)
        {
            w.WriteStartObject();
            Num(w, "t", s.Time);
            w.WriteString("clip", s.Clip);
            w.WriteString("object", s.Object);
            w.WriteEndObject();
        }
        w.WriteEndArray();

        w.WriteStartArray("errors");
        foreach (var e in engine.Errors)
        {
            w.WriteStartObject();
            w.WriteString("where", e.Where);
            w.WriteString("message", e.Message);
            w.WriteString("stack", e.Stack);
            w.WriteEndObject();
        }
        w.WriteEndArray();

        if (extra != null)
            foreach (var kv in extra)
            {
                // The callback starts right after its property name, so it must write exactly one
                // complete value, such as an object it also closes. Otherwise the writer's own
                // checks throw at the next name or at the closing brace.
                w.WritePropertyName(kv.Key);
                kv.Value(w);
            }
        w.WriteEndObject();
    }

    /// <summary>Every public static field of the game's classes, keyed "Class.field".</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification =
        "the native build keeps the game's assemblies whole (TrimmerRootAssembly in the Desktop project)")]
    [UnconditionalSuppressMessage("Trimming", "IL2065", Justification =
        "the native build keeps the game's assemblies whole (TrimmerRootAssembly in the Desktop project)")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification =
        "the native build keeps the game's assemblies whole (TrimmerRootAssembly in the Desktop project)")]
    public static IEnumerable<(string Key, object? Value)> Statics(IEnumerable<Assembly> assemblies)
    {
        var list = new List<(string, object?)>();
        foreach (var a in assemblies)
            foreach (var t in a.GetTypes())
            {
                // Statics of an open generic type cannot be read without type arguments. A name
                // containing '<' cannot be written in C# source, so such types, and such fields
                // below, are left out.
                if (t.IsGenericTypeDefinition || t.Name.Contains('<')) continue;
                foreach (var f in t.GetFields(BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly))
                {
                    // Constants are skipped because they cannot change during a run; static
                    // readonly fields stay in.
                    if (f.IsLiteral || f.Name.Contains('<')) continue;
                    // Reading a field can run its class's static initialiser if nothing has used
                    // the class yet.
                    list.Add(($"{t.Name}.{f.Name}", f.GetValue(null)));
                }
            }
        // Reflection promises no order, so the keys are sorted to keep reports comparable.
        list.Sort((x, y) => string.CompareOrdinal(x.Item1, y.Item1));
        return list;
    }

    /// <summary>
    /// Picks the JSON form by the value's runtime type. Components and scene objects are written as
    /// whether they are alive. A type without a case of its own, such as a list, becomes true,
    /// which tells only that the field is not null.
    /// </summary>
    private static void WriteValue(Utf8JsonWriter w, string key, object? value)
    {
        switch (value)
        {
            case null: w.WriteNull(key); break;
            case bool b: w.WriteBoolean(key, b); break;
            case int i: w.WriteNumber(key, i); break;
            case long l: w.WriteNumber(key, l); break;
            case float f: Num(w, key, f); break;
            // Narrowing to float leaves about seven significant digits, and a value beyond float's
            // range, such as 1e300, comes out as the string "Infinity".
            case double d: Num(w, key, (float)d); break;
            case string s: w.WriteString(key, s); break;
            case Component c: w.WriteBoolean(key, c.IsAlive); break;
            case SceneObject o: w.WriteBoolean(key, o.IsAlive); break;
            case Enum e: w.WriteString(key, e.ToString()); break;
            default: w.WriteBoolean(key, true); break;
        }
    }

    /// <summary>
    /// Writes one object with at most one of "rect" and "screen": a UIRect gives its rectangle,
    /// anything else is projected through the camera if that is alive.
    /// </summary>
    private static void WriteObject(Utf8JsonWriter w, SceneObject o, Camera? cam)
    {
        w.WriteStartObject();
        w.WriteString("path", o.Path);
        w.WriteString("name", o.Name);
        w.WriteString("tag", o.Tag);
        w.WriteString("layer", o.Layer);
        w.WriteBoolean("active", o.ActiveSelf);
        var p = o.Transform.Position;
        Vec(w, "position", p);
        var rect = o.GetComponent<UIRect>();
        if (rect != null)
        {
            var r = rect.ScreenRect;
            w.WriteStartArray("rect");
            w.WriteNumberValue(Round(r.X)); w.WriteNumberValue(Round(r.Y));
            w.WriteNumberValue(Round(r.Width)); w.WriteNumberValue(Round(r.Height));
            w.WriteEndArray();
        }
        else if (cam != null && cam.IsAlive)
        {
            var s = cam.WorldToScreenPoint(p);
            // A point that is not in front of the camera has no meaningful place on screen, so the
            // key is left out rather than filled with a false position.
            if (s.Z > 0 && float.IsFinite(s.X) && float.IsFinite(s.Y))
            {
                w.WriteStartArray("screen");
                w.WriteNumberValue(Round(s.X));
                w.WriteNumberValue(Round(s.Y));
                w.WriteEndArray();
            }
        }
        // UIText wins when an object has both kinds of text; with neither, no "text" key is
        // written.
        if (o.GetComponent<UIText>() is { } label) w.WriteString("text", label.Text);
        else if (o.GetComponent<TextMesh>() is { } mesh) w.WriteString("text", mesh.Text);
        w.WriteEndObject();
    }

    /// <summary>
    /// Non-finite values become 0 because WriteNumberValue throws on them.
    /// </summary>
    private static float Round(float v) => float.IsFinite(v) ? MathF.Round(v, 2) : 0;

    private static void Vec(Utf8JsonWriter w, string key, Vector3 v)
    {
        w.WriteStartArray(key);
        NumValue(w, v.X); NumValue(w, v.Y); NumValue(w, v.Z);
        w.WriteEndArray();
    }

    /// <summary>
    /// Five decimals are kept, so 1/60 is written as 0.01667. NaN and infinities become strings, so
    /// readers must accept either type here.
    /// </summary>
    private static void Num(Utf8JsonWriter w, string key, double v)
    {
        if (double.IsFinite(v)) w.WriteNumber(key, Math.Round(v, 5));
        else w.WriteString(key, v.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The float is widened before rounding, which removes its conversion noise: 0.1f widens to
    /// 0.10000000149 and is written as 0.1.
    /// </summary>
    private static void Num(Utf8JsonWriter w, string key, float v)
    {
        if (float.IsFinite(v)) w.WriteNumber(key, Math.Round(v, 5));
        else w.WriteString(key, v.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Array form with four decimals; a non-finite component becomes a string in its place, so a
    /// vector keeps three elements.
    /// </summary>
    private static void NumValue(Utf8JsonWriter w, float v)
    {
        if (float.IsFinite(v)) w.WriteNumberValue(Math.Round(v, 4));
        else w.WriteStringValue(v.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}

/*
 * Parses a text script into timed events and replays them into an InputState as the clock
 * advances. Parse rejects the whole script at the first bad line and sorts the rest by time; Feed
 * then moves a cursor forward through that list. The cursor never goes back, so one instance plays
 * its script once.
 */
namespace ShatterAlley.Platform;

/// <summary>A replayable script of pointer and key events: one per line, "# ..." comments,
/// "&lt;t&gt; press|move|release &lt;x&gt; &lt;y&gt;" or "&lt;t&gt; key &lt;Name&gt;", t in unscaled seconds.</summary>
public sealed class InputScript
{
    public sealed record Entry(float Time, PointerEvent Event, int Line);

    private int _next;

    /// <summary>
    /// The entries are taken in the order given. Feed stops at the first one not yet due, so a
    /// caller that does not use Parse must pass them sorted by time.
    /// </summary>
    public InputScript(IReadOnlyList<Entry> entries) => Entries = entries;

    public IReadOnlyList<Entry> Entries { get; }

    public static InputScript Parse(string text, string source = "script")
    {
        var list = new List<Entry>();
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var raw = lines[i];
            var hash = raw.IndexOf('#');
            // Trimming also removes the '\r' that splitting on '\n' leaves behind in files with
            // Windows line ends.
            var line = (hash >= 0 ? raw[..hash] : raw).Trim();
            if (line.Length == 0) continue;
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            string Fail(string why) => throw new FormatException($"{Echo.Path(source)}:{i + 1}: {why}: \"{Echo.Of(raw.Trim(), 80)}\"");
            // Invariant culture makes "1.5" parse alike everywhere. The finite check is needed
            // because "NaN" and "Infinity" parse successfully.
            if (!float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var t) || !float.IsFinite(t) || t < 0)
                Fail("time must be a number of seconds, 0 or more");
            if (parts.Length < 2) Fail("missing event kind");
            var kind = parts[1];
            if (kind == "key")
            {
                if (parts.Length != 3) Fail("a key event is '<t> key <Name>'");
                list.Add(new Entry(t, new PointerEvent(PointerEventKind.Key, default, parts[2]), i + 1));
                continue;
            }
            var k = kind switch
            {
                "press" => PointerEventKind.Press,
                "move" => PointerEventKind.Move,
                "release" => PointerEventKind.Release,
                _ => (PointerEventKind)(-1),
            };
            // The -1 from the switch matches no event kind, so it marks an unknown word; "key" was
            // handled above.
            if ((int)k < 0) Fail($"unknown event '{Echo.Of(kind, 40)}' (press, move, release or key)");
            if (parts.Length != 4) Fail($"a {kind} event is '<t> {kind} <x> <y>'");
            if (!float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var x) || !float.IsFinite(x) ||
                !float.TryParse(parts[3], NumberStyles.Float, CultureInfo.InvariantCulture, out var y) || !float.IsFinite(y))
                Fail("x and y must be numbers of pixels");
            list.Add(new Entry(t, new PointerEvent(k, new Vector2(x, y)), i + 1));
        }
        // stable: events at the same time keep their order in the file
        var sorted = list.Select((e, idx) => (e, idx)).OrderBy(p => p.e.Time).ThenBy(p => p.idx).Select(p => p.e).ToList();
        return new InputScript(sorted);
    }

    /// <summary>Queues every event due by the given unscaled time.</summary>
    public void Feed(InputState input, double unscaledTime)
    {
        // The slack makes up for float rounding: a time of 0.1 is stored as 0.10000000149, which
        // would miss a clock reading exactly 0.1 and wait another frame.
        while (_next < Entries.Count && Entries[_next].Time <= unscaledTime + 1e-6f)
            input.Enqueue(Entries[_next++].Event);
    }

    /// <summary>
    /// True once the last event is queued, which may be before the input state has applied it; an
    /// empty script is finished from the start.
    /// </summary>
    public bool Finished => _next >= Entries.Count;
}

using System.Text;
using System.Text.Json;

namespace ShatterAlley.Platform;

/// <summary>The stored preferences: integers under case-sensitive keys, an absent key reads 0.
/// Every change is written through to a durable file (see <see cref="DurableFile"/>). Each write takes the
/// folder's lock, reads the file again and applies only the keys this session changed or deleted, so two
/// copies of the game playing at once keep each other's records. A write that fails is reported once and
/// tried again at every later record and at exit.</summary>
public sealed class Prefs : ValuesFile
{
    public const long MaxFileBytes = DurableFile.DefaultMaxBytes;
    private static readonly Wording Words = new("Progress file",
        CannotUse: "this session's progress is kept in memory only.",
        LeftAlone: "progress cannot be saved there and this session's progress is kept in memory only.",
        Fresh: "the game starts fresh",
        CannotSave: "Progress cannot be saved to",
        SaveRetry: "it is kept in memory and saving is tried again at every record and at exit.");
    private readonly object _gate = new();
    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    // keys this session changed since its last good write: a value, or null for a deleted key
    private readonly Dictionary<string, int?> _changed = new(StringComparer.Ordinal);
    private readonly Action<string> _report;
    // the next write starts from nothing instead of what the file holds (a reset)
    private bool _clearing;

    /// <summary>Preferences kept in memory only.</summary>
    public Prefs() : this(null, _ => { }) { }

    /// <param name="path">progress file, or null for memory only</param>
    /// <param name="report">one clear message for the player or the terminal</param>
    public Prefs(string? path, Action<string> report) : base(path, DurableFile.DefaultMaxBytes, Words)
    {
        _report = report;
        Open();
    }

    /// <summary>The keys a damaged file held with values that were not whole numbers, dropped at start.</summary>
    public IReadOnlyList<string> Dropped { get; private set; } = [];
    public IReadOnlyDictionary<string, int> All => _values;
    /// <summary>Changes not yet on disk, because a write failed.</summary>
    public bool HasUnsaved { get { lock (_gate) return _changed.Count > 0 && !_unusable && _file != null; } }

    public int GetInt(string key) => _values.TryGetValue(key, out var v) ? v : 0;
    public bool HasKey(string key) => _values.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            _values[key] = value;
            _changed[key] = value;
            Save();
        }
    }

    public void DeleteKey(string key)
    {
        lock (_gate)
        {
            if (!_values.Remove(key)) return;
            _changed[key] = null;
            Save();
        }
    }

    /// <summary>Forgets every record: the file is written empty, whatever it holds by then (records another
    /// copy of the game stored since this one last read it go too).</summary>
    public void Clear()
    {
        lock (_gate)
        {
            foreach (var k in _values.Keys) _changed[k] = null;
            _values.Clear();
            _clearing = true;
            Save();
        }
    }

    /// <summary>Writes what a failed write left unsaved; called when the game ends.</summary>
    public void Flush()
    {
        lock (_gate)
            if (_changed.Count > 0) Save();
    }

    /// <summary>Default progress file: $XDG_DATA_HOME/shatter-alley/progress.json, or
    /// ~/.local/share/shatter-alley/progress.json; null (and one message) when there is no usable home.</summary>
    public static string? DefaultPath(Action<string> report) => DataFolder.File("progress.json", "progress", report);

    private protected override void Tell(string message) => _report(message);

    private protected override void LoadRead(byte[] bytes)
    {
        var problem = Parse(bytes, _values, out var dropped);
        if (problem != null)
        {
            _values.Clear();
            Damaged(problem);
            return;
        }
        if (dropped.Count == 0)
        {
            if (_file!.Unusable() is { } why) Unusable(why);
            return;
        }
        // keep every good record, the whole original aside, and say what went
        var path = Echo.Path(Path);
        Dropped = dropped;
        var shown = string.Join(", ", dropped.Take(10).Select(k => $"'{Echo.Of(k, 40)}'")) + (dropped.Count > 10 ? $" and {dropped.Count - 10} more" : "");
        if (_file!.Unusable() is { } ro)
        {
            _report($"Progress file {path} has values that are not whole numbers ({shown}); they are left out, the other {_values.Count} records are used, and as {ro} the file is left as it is; this session's progress is kept in memory only.");
            _unusable = true;
            return;
        }
        DamagedCopy = _file.CopyAside(bytes);
        foreach (var k in _values.Keys) _changed[k] = _values[k];
        foreach (var k in dropped) _changed[k] = null;
        Save(quiet: true);
        _report($"Progress file {path} had values that are not whole numbers ({shown}); they were dropped and the other {_values.Count} records kept" +
            (DamagedCopy != null ? $"; the original file was kept as {Echo.Path(DamagedCopy)}." : "."));
    }

    /// <summary>Reads the file's JSON object of integers into <paramref name="into"/>; returns the problem
    /// that makes the whole file unusable, or null. Values that are not whole numbers are left out and named
    /// in <paramref name="dropped"/>.</summary>
    internal static string? Parse(byte[] bytes, Dictionary<string, int> into, out List<string> dropped)
    {
        var left = new List<string>();
        dropped = left;
        return ReadValues(bytes, maxDepth: 4, values =>
        {
            var found = new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (var p in values.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var v)) found[p.Name] = v;
                else
                {
                    found.Remove(p.Name);
                    left.Add(p.Name);
                }
            }
            foreach (var kv in found) into[kv.Key] = kv.Value;
            return null;
        });
    }

    internal static string? Parse(byte[] bytes, Dictionary<string, int> into)
    {
        var problem = Parse(bytes, into, out var dropped);
        return problem ?? (dropped.Count > 0 ? $"the value of '{dropped[0]}' is not an integer" : null);
    }

    internal static byte[] Serialize(IReadOnlyDictionary<string, int> values) => WriteValues(w =>
    {
        foreach (var kv in values.OrderBy(k => k.Key, StringComparer.Ordinal)) w.WriteNumber(kv.Key, kv.Value);
    });

    private void Save(bool quiet = false)
    {
        Dictionary<string, int>? merged = null;
        var written = Write(now =>
        {
            merged = new Dictionary<string, int>(StringComparer.Ordinal);
            if (_clearing)
            {
                foreach (var (k, v) in _changed)
                    if (v is { } value) merged[k] = value;
            }
            else if (now.Status == DurableFile.Status.Read && Parse(now.Bytes!, merged, out _) == null)
            {
                // what the file holds now (another copy may have stored records), with this session's changes
                foreach (var (k, v) in _changed)
                    if (v is { } value) merged[k] = value;
                    else merged.Remove(k);
            }
            else
            {
                if (now.Status == DurableFile.Status.Read && !quiet)
                {
                    var aside = _file!.CopyAside(now.Bytes!);
                    _report($"Progress file {Echo.Path(Path)} was found damaged before a write; it was kept as {Echo.Path(aside ?? "nothing (it could not be copied)")} and this session's records were written.");
                }
                foreach (var kv in _values) merged[kv.Key] = kv.Value;
            }
            return Serialize(merged);
        });
        if (!written) return;
        _changed.Clear();
        _clearing = false;
        _values.Clear();
        foreach (var kv in merged!) _values[kv.Key] = kv.Value;
    }

    public static string Describe(IReadOnlyDictionary<string, int> values)
    {
        var sb = new StringBuilder();
        foreach (var kv in values) sb.Append(kv.Key).Append('=').Append(kv.Value).Append(' ');
        return sb.ToString().TrimEnd();
    }
}

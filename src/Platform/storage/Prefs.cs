using System.Text;
using System.Text.Json;

namespace ShatterAlley.Platform;

/// <summary>The stored preferences: integers under case-sensitive keys, an absent key reads 0.
/// Every change is written through to a durable file: a temporary file is written and flushed to
/// disk, then renamed over the old one, so a kill at any moment leaves the old or the new file.</summary>
public sealed class Prefs
{
    public const long MaxFileBytes = 1 << 20;
    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly Action<string> _report;
    private bool _writeFailedReported;

    /// <summary>Preferences kept in memory only.</summary>
    public Prefs() : this(null, _ => { }) { }

    /// <param name="path">progress file, or null for memory only</param>
    /// <param name="report">one clear message for the player or the terminal</param>
    public Prefs(string? path, Action<string> report)
    {
        Path = path;
        _report = report;
        if (path != null)
        {
            ClearInterruptedWrites(path);
            Load(path);
        }
    }

    public string? Path { get; }
    /// <summary>Progress lives only in memory: no file, or the folder cannot be written.</summary>
    public bool InMemoryOnly => Path == null || _writeFailedReported;
    /// <summary>Where a damaged file was moved, if one was found at start.</summary>
    public string? DamagedCopy { get; private set; }
    public IReadOnlyDictionary<string, int> All => _values;
    public int WriteCount { get; private set; }

    public int GetInt(string key) => _values.TryGetValue(key, out var v) ? v : 0;
    public bool HasKey(string key) => _values.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _values[key] = value;
        Save();
    }

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) Save();
    }

    /// <summary>Forgets every record and writes the empty file.</summary>
    public void Clear()
    {
        _values.Clear();
        Save();
    }

    /// <summary>Default progress file: $XDG_DATA_HOME/shatter-alley/progress.json, or ~/.local/share/... when unset.</summary>
    public static string DefaultPath()
    {
        var data = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(data) || !System.IO.Path.IsPathRooted(data))
            data = System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return System.IO.Path.Combine(data, "shatter-alley", "progress.json");
    }

    /// <summary>Removes the temporary files that writes cut short by a crash or a kill left beside the
    /// progress file; a temporary file of a copy of the game that is still running is left alone.</summary>
    private static void ClearInterruptedWrites(string path)
    {
        try
        {
            var full = System.IO.Path.GetFullPath(path);
            var dir = System.IO.Path.GetDirectoryName(full)!;
            var prefix = "." + System.IO.Path.GetFileName(full) + ".";
            if (!Directory.Exists(dir)) return;
            foreach (var f in Directory.EnumerateFiles(dir, prefix + "*.tmp"))
            {
                var rest = System.IO.Path.GetFileName(f)[prefix.Length..];
                var dot = rest.IndexOf('.');
                if (dot <= 0 || !int.TryParse(rest[..dot], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var pid)) continue;
                if (pid == Environment.ProcessId || IsRunning(pid)) continue;
                try { File.Delete(f); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException) { }
    }

    private static bool IsRunning(int pid)
    {
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException)
        {
            return false;
        }
    }

    private void Load(string path)
    {
        FileInfo info;
        try
        {
            info = new FileInfo(path);
            if (!info.Exists) return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _report($"Progress file {path} cannot be used ({e.Message}); playing without saved progress.");
            _writeFailedReported = true;
            return;
        }

        string? problem = null;
        try
        {
            if (info.Length > MaxFileBytes) problem = $"it is {info.Length} bytes, far too large";
            else
            {
                var bytes = File.ReadAllBytes(path);
                problem = Parse(bytes, _values);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"it cannot be read ({e.Message})";
        }
        if (problem == null) return;

        _values.Clear();
        DamagedCopy = MoveAside(path);
        _report(DamagedCopy != null
            ? $"Progress file {path} was damaged ({problem}); it was kept as {DamagedCopy} and the game starts fresh."
            : $"Progress file {path} was damaged ({problem}) and could not be moved aside; the game starts fresh.");
    }

    /// <summary>Reads the file's JSON object of integers; returns the problem, or null when it is valid.</summary>
    internal static string? Parse(byte[] bytes, Dictionary<string, int> into)
    {
        try
        {
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 4 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return "it is not a JSON object";
            if (!doc.RootElement.TryGetProperty("version", out var ver) || ver.ValueKind != JsonValueKind.Number || ver.GetInt32() != 1)
                return "it has no known version";
            if (!doc.RootElement.TryGetProperty("values", out var values) || values.ValueKind != JsonValueKind.Object)
                return "it has no values";
            foreach (var p in values.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out var v))
                    return $"the value of '{p.Name}' is not an integer";
                into[p.Name] = v;
            }
            return null;
        }
        catch (JsonException e)
        {
            return $"it is not valid JSON: {e.Message}";
        }
        catch (FormatException)
        {
            return "it has a wrongly typed version";
        }
        catch (InvalidOperationException)
        {
            return "it has a wrongly typed version";
        }
    }

    internal static byte[] Serialize(IReadOnlyDictionary<string, int> values)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", 1);
            w.WriteStartObject("values");
            foreach (var kv in values.OrderBy(k => k.Key, StringComparer.Ordinal)) w.WriteNumber(kv.Key, kv.Value);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }

    private static string? MoveAside(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss");
        for (var i = 0; i < 100; i++)
        {
            var target = $"{path}.damaged-{stamp}{(i == 0 ? "" : "-" + i)}";
            if (File.Exists(target)) continue;
            try
            {
                File.Move(path, target);
                return target;
            }
            catch (IOException) when (File.Exists(target)) { }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        }
        return null;
    }

    private void Save()
    {
        if (Path == null || _writeFailedReported) return;
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path))!;
        // unique temporary name, so two copies of the game never write the same temporary file
        var tmp = System.IO.Path.Combine(dir, $".{System.IO.Path.GetFileName(Path)}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
        try
        {
            Directory.CreateDirectory(dir);
            var bytes = Serialize(_values);
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            // readable and writable by its owner only
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var fs = new FileStream(tmp, options))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, Path, overwrite: true);
            WriteCount++;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { if (File.Exists(tmp)) File.Delete(tmp); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            _writeFailedReported = true;
            _report($"Progress cannot be saved to {Path} ({e.Message}); this session's progress is kept in memory only.");
        }
    }

    public static string Describe(IReadOnlyDictionary<string, int> values)
    {
        var sb = new StringBuilder();
        foreach (var kv in values) sb.Append(kv.Key).Append('=').Append(kv.Value).Append(' ');
        return sb.ToString().TrimEnd();
    }
}

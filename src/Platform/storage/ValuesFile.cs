using System.Text.Json;

namespace ShatterAlley.Platform;

/// <summary>What the progress and the settings files share: a durable file holding
/// <c>{"version": 1, "values": {...}}</c>, opened once, read at start, written through under the folder's
/// lock. A file that is not one to write is left alone, a damaged one is moved aside, and a write that fails
/// is told once; each with the file's own words.</summary>
public abstract class ValuesFile
{
    private protected readonly DurableFile? _file;
    private protected bool _unusable;
    private bool _failing, _failReported;
    private readonly Wording _words;

    /// <summary>The sentences a file tells the player, each after the file's path (or the error's message).</summary>
    /// <param name="Noun">"Progress file"</param>
    /// <param name="CannotUse">after "cannot be used (why)"</param>
    /// <param name="LeftAlone">after "is left alone: why"</param>
    /// <param name="Fresh">how the game starts without a damaged file</param>
    /// <param name="CannotSave">what a failed write says, before "saved to path (why)"</param>
    /// <param name="SaveRetry">after "saved to path (why)"</param>
    private protected sealed record Wording(string Noun, string CannotUse, string LeftAlone, string Fresh, string CannotSave, string SaveRetry);

    /// <param name="path">the file, or null for memory only</param>
    private protected ValuesFile(string? path, int maxBytes, Wording words)
    {
        _words = words;
        if (path == null) return;
        try
        {
            _file = new DurableFile(path, maxBytes);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            _unusable = true;
            _file = null;
            PendingNotice = $"{words.Noun} {Echo.Path(path)} cannot be used ({e.Message}); {words.CannotUse}";
            return;
        }
        Path = _file.Path;
        _file.ClearInterruptedWrites();
    }

    /// <summary>The file, made absolute; null for memory only.</summary>
    public string? Path { get; }
    /// <summary>Changes live only in memory: no file, a file that is not one to write, or the last write failed.</summary>
    public bool InMemoryOnly => _file == null || _unusable || _failing;
    /// <summary>Where a damaged file was kept, if one was found at start.</summary>
    public string? DamagedCopy { get; private protected set; }
    public int WriteCount { get; private set; }

    /// <summary>What the constructor found to tell before the subclass could tell it.</summary>
    private protected string? PendingNotice { get; private set; }

    /// <summary>Tells the player or the terminal one clear message.</summary>
    private protected abstract void Tell(string message);

    /// <summary>Takes in a file that was read whole; <see cref="Damaged"/> or <see cref="Unusable"/> when it is not to be used.</summary>
    private protected abstract void LoadRead(byte[] bytes);

    /// <summary>Reads the file at start: the constructor's notice first, then what the file holds.</summary>
    private protected void Open()
    {
        if (PendingNotice is { } notice)
        {
            PendingNotice = null;
            Tell(notice);
        }
        if (_file == null) return;
        var c = _file.Read();
        switch (c.Status)
        {
            case DurableFile.Status.Missing:
                if (_file.Unusable() is { } odd) Unusable(odd);
                return;
            case DurableFile.Status.NotRegular:
                Unusable(c.Problem!);
                return;
            case DurableFile.Status.Read:
                LoadRead(c.Bytes!);
                return;
            default:
                Damaged(c.Problem!);
                return;
        }
    }

    private protected void Unusable(string why)
    {
        _unusable = true;
        Tell($"{_words.Noun} {Echo.Path(Path)} is left alone: {why}; {_words.LeftAlone}");
    }

    private protected void Damaged(string problem)
    {
        var path = Echo.Path(Path);
        if (_file!.Unusable() is { } why)
        {
            Unusable($"it is damaged ({problem}) and {why}");
            return;
        }
        DamagedCopy = _file.MoveAside();
        Tell(DamagedCopy != null
            ? $"{_words.Noun} {path} was damaged ({problem}); it was kept as {Echo.Path(DamagedCopy)} and {_words.Fresh}."
            : $"{_words.Noun} {path} was damaged ({problem}) and could not be moved aside; {_words.Fresh}.");
    }

    /// <summary>Writes what <paramref name="merge"/> makes of the file as it is by then; false when nothing was
    /// written (memory only, a file left alone, or a failure, told once).</summary>
    private protected bool Write(Func<DurableFile.Contents, byte[]> merge)
    {
        if (_file == null || _unusable) return false;
        try
        {
            _file.Update(merge);
            _failing = false;
            WriteCount++;
            return true;
        }
        catch (UnusableFileException e)
        {
            Unusable(e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _failing = true;
            if (!_failReported)
            {
                _failReported = true;
                Tell($"{_words.CannotSave} {Echo.Path(Path)} ({e.Message}); {_words.SaveRetry}");
            }
        }
        return false;
    }

    /// <summary>Reads the version and the values object; returns what makes the whole file unusable, or what
    /// <paramref name="readValues"/> says of the values (null when they are fine).</summary>
    private protected static string? ReadValues(byte[] bytes, int maxDepth, Func<JsonElement, string?> readValues)
    {
        try
        {
            ReadOnlyMemory<byte> text = bytes;
            if (text.Span.StartsWith("\uFEFF"u8)) text = text[3..];
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = maxDepth });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return "it is not a JSON object";
            if (!root.TryGetProperty("version", out var ver) || ver.ValueKind != JsonValueKind.Number || !ver.TryGetInt32(out var v) || v != 1)
                return "it has no known version";
            if (!root.TryGetProperty("values", out var values) || values.ValueKind != JsonValueKind.Object)
                return "it has no values";
            return readValues(values);
        }
        catch (JsonException e)
        {
            return $"it is not valid JSON: {e.Message}";
        }
    }

    /// <summary>The file's text: the version, then the values that <paramref name="writeValues"/> writes.</summary>
    private protected static byte[] WriteValues(Action<Utf8JsonWriter> writeValues)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", 1);
            w.WriteStartObject("values");
            writeValues(w);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }
}

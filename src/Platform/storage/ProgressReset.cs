namespace ShatterAlley.Platform;

/// <summary>What a reset of the progress did.</summary>
/// <param name="Backup">the copy of the old file, or null when there was no file to keep</param>
/// <param name="Problem">why nothing was reset, or what keeps the reset to this session; null when all went well</param>
public sealed record ProgressResetResult(bool Done, string? Backup, string? Problem);

/// <summary>Starts the progress over: what the progress file holds is first kept beside it as
/// <c>progress.json.backup-TIME</c>, flushed to disk, and only then is the progress file written again
/// empty. When the copy cannot be made nothing is reset.</summary>
public static class ProgressReset
{
    public static ProgressResetResult Run(Prefs prefs)
    {
        string? backup = null;
        if (prefs.Path is { } path)
        {
            var file = new DurableFile(path);
            var now = file.Read();
            if (now.Status == DurableFile.Status.Read)
            {
                backup = Keep(file.Target(), now.Bytes!, out var problem);
                if (backup == null) return new ProgressResetResult(false, null, problem);
            }
        }
        prefs.Clear();
        if (prefs.Path != null && prefs.InMemoryOnly)
            return new ProgressResetResult(true, backup, $"the progress file {Echo.Path(prefs.Path)} cannot be written, so the reset holds for this session only");
        return new ProgressResetResult(true, backup, null);
    }

    private static string? Keep(string target, byte[] bytes, out string problem)
    {
        problem = "";
        var dir = Path.GetDirectoryName(target)!;
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        for (var i = 0; i < 100; i++)
        {
            var name = $"{target}.backup-{stamp}{(i == 0 ? "" : "-" + i)}";
            try
            {
                var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
                if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
                using (var fs = new FileStream(name, options))
                {
                    fs.Write(bytes);
                    fs.Flush(flushToDisk: true);
                }
                Posix.FlushFolder(dir);
                return name;
            }
            catch (IOException) when (Path.Exists(name)) { }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problem = $"the old progress could not be kept as {Echo.Path(name)} ({e.Message})";
                return null;
            }
        }
        problem = "the old progress could not be kept: every backup name is taken";
        return null;
    }
}

namespace ShatterAlley.Platform;

/// <summary>What a reset of the progress did.</summary>
/// <param name="Backup">the copy of the old file, or null when there was no file to keep</param>
/// <param name="Problem">why nothing was reset, or null</param>
public sealed record ProgressResetResult(bool Done, string? Backup, string? Problem);

/// <summary>Starts the progress over: the old file is copied aside as <c>progress.json.backup-time</c>
/// and the progress file is written again empty. When the copy cannot be made nothing is reset.</summary>
public static class ProgressReset
{
    public static ProgressResetResult Run(Prefs prefs)
    {
        string? backup = null;
        if (prefs.Path is { } path && File.Exists(path))
        {
            backup = BackupName(path);
            try
            {
                File.Copy(path, backup, overwrite: false);
                if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(backup, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return new ProgressResetResult(false, null, $"the old progress could not be kept as {backup} ({e.Message})");
            }
        }
        prefs.Clear();
        return new ProgressResetResult(true, backup, null);
    }

    private static string BackupName(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss");
        for (var i = 0; ; i++)
        {
            var name = $"{path}.backup-{stamp}{(i == 0 ? "" : "-" + i)}";
            if (!File.Exists(name)) return name;
        }
    }
}

/*
 * Replaces a file's content through a temporary neighbour, and tidies what such writes or unusable
 * files leave in the folder. Write puts its process id into the temporary name, and
 * ClearInterruptedWrites reads it back to tell leftovers from files a live process may still be
 * writing, so both must keep the same name pattern. No state is shared between calls, and I/O or
 * access errors come back as a message or null, or are passed over during cleanup.
 */
namespace ShatterAlley.Platform;

/// <summary>The settings file's safe write, the same way the progress file is written: a temporary file
/// beside it, flushed to disk and renamed over the old one.</summary>
internal static class SettingsFileWrite
{
    /// <summary>Writes the whole file; returns null, or what went wrong.</summary>
    public static string? Write(string path, byte[] bytes)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        // Staying in the target's folder lets the final move be a rename, not a copy across
        // volumes; the GUID keeps two writes of one process apart.
        var tmp = Path.Combine(dir, $".{Path.GetFileName(full)}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
        try
        {
            Directory.CreateDirectory(dir);
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var fs = new FileStream(tmp, options))
            {
                fs.Write(bytes);
                // Must come before the move, or a power cut could leave the real name on
                // incomplete content.
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, full, overwrite: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { if (File.Exists(tmp)) File.Delete(tmp); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            return e.Message;
        }
    }

    /// <summary>Moves the file aside as <c>FILE.WHAT-time</c>; returns the new name, or null.</summary>
    public static string? MoveAside(string path, string what)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss");
        // The first try has no suffix, later ones add -1 to -99, so several moves within one
        // second still find a name.
        for (var i = 0; i < 100; i++)
        {
            var target = $"{path}.{what}-{stamp}{(i == 0 ? "" : "-" + i)}";
            if (File.Exists(target)) continue;
            try
            {
                // Without overwrite this throws if the target appeared after the check above, and
                // the loop then tries the next suffix.
                File.Move(path, target);
                return target;
            }
            catch (IOException) when (File.Exists(target)) { }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        }
        return null;
    }

    /// <summary>Removes temporary files that a kill left beside the file (not those of a copy still running).</summary>
    public static void ClearInterruptedWrites(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full)!;
            var prefix = "." + Path.GetFileName(full) + ".";
            if (!Directory.Exists(dir)) return;
            foreach (var f in Directory.EnumerateFiles(dir, prefix + "*.tmp"))
            {
                var rest = Path.GetFileName(f)[prefix.Length..];
                var dot = rest.IndexOf('.');
                // For settings.json, ".settings.json.4242.ab.tmp" leaves "4242.ab.tmp", so dot is
                // 4 and pid 4242; names without a plain number there are not touched.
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
}

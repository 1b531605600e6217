namespace ShatterAlley.Platform;

/// <summary>A file at a path that must never be damaged or lost: the progress file, the settings file.
/// Only a regular file is read, moved aside or replaced; a link is followed and the file it points to is
/// written, so the link stays a link. A write goes to a temporary file beside the real one, is flushed to
/// disk, renamed over it, and the folder is flushed too, so a kill or a power cut at any moment leaves the
/// old file or the new one. Writers take a lock on the folder, so two copies of the game can each read
/// what the other stored before they write.</summary>
public sealed class DurableFile
{
    public const int DefaultMaxBytes = 1 << 20;
    private static readonly TimeSpan LockWait = TimeSpan.FromSeconds(3);

    public DurableFile(string path, int maxBytes = DefaultMaxBytes)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Path = System.IO.Path.GetFullPath(path);
        MaxBytes = maxBytes;
    }

    /// <summary>The path as given, made absolute.</summary>
    public string Path { get; }
    /// <summary>Files longer than this are refused; reading stops one byte past it.</summary>
    public int MaxBytes { get; }

    public enum Status { Missing, Read, TooLarge, Unreadable, NotRegular }

    /// <summary>What a read found: the bytes when the file was read, else why not.</summary>
    public readonly record struct Contents(Status Status, byte[]? Bytes, string? Problem, FileKind Kind = FileKind.Regular);

    /// <summary>The file that reads and writes reach: the final target of a link, else the path itself.</summary>
    public string Target()
    {
        var info = new FileInfo(Path);
        if (info.LinkTarget == null) return Path;
        var final = info.ResolveLinkTarget(returnFinalTarget: true)
            ?? throw new IOException($"the link {Path} cannot be followed");
        return System.IO.Path.GetFullPath(final.FullName);
    }

    /// <summary>Why the file cannot be written, or null when it can: it is not a regular file, or its owner
    /// made it read-only.</summary>
    public string? Unusable()
    {
        try
        {
            var target = Target();
            var (kind, mode, _) = Posix.Stat(target);
            if (kind is FileKind.Missing) return null;
            if (kind != FileKind.Regular) return $"it is not a regular file but {Describe(kind)}";
            if (!OperatingSystem.IsWindows() && (mode & UnixFileMode.UserWrite) == 0) return "it is read-only";
            if (OperatingSystem.IsWindows() && new FileInfo(target).IsReadOnly) return "it is read-only";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"it cannot be reached ({e.Message})";
        }
    }

    public static string Describe(FileKind kind) => kind switch
    {
        FileKind.Directory => "a folder",
        FileKind.CharDevice => "a device",
        FileKind.BlockDevice => "a device",
        FileKind.Fifo => "a pipe (FIFO)",
        FileKind.Socket => "a socket",
        FileKind.Symlink => "a link",
        FileKind.Missing => "missing",
        FileKind.Regular => "a regular file",
        _ => "not a file",
    };

    /// <summary>Reads the whole file, never more than <see cref="MaxBytes"/> plus one byte, and never from
    /// anything but a regular file.</summary>
    public Contents Read()
    {
        try
        {
            var bytes = Posix.ReadRegular(Target(), MaxBytes + 1, out var kind);
            if (kind == FileKind.Missing) return new Contents(Status.Missing, null, null, kind);
            if (bytes == null) return new Contents(Status.NotRegular, null, $"it is not a regular file but {Describe(kind)}", kind);
            if (bytes.Length > MaxBytes) return new Contents(Status.TooLarge, null, $"it is over {MaxBytes} bytes, far too large");
            return new Contents(Status.Read, bytes, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new Contents(Status.Unreadable, null, $"it cannot be read ({e.Message})");
        }
    }

    /// <summary>Moves a regular file aside as "NAME.damaged-TIME" beside it and returns where it went;
    /// null when it could not be moved (and then nothing was changed).</summary>
    public string? MoveAside()
    {
        try
        {
            var target = Target();
            if (Posix.Stat(target).Kind != FileKind.Regular) return null;
            foreach (var aside in AsideNames(target))
            {
                if (Posix.Stat(aside, follow: false).Kind != FileKind.Missing) continue;
                try
                {
                    File.Move(target, aside);
                    Posix.FlushFolder(System.IO.Path.GetDirectoryName(target)!);
                    return aside;
                }
                catch (IOException) when (Posix.Stat(aside, follow: false).Kind != FileKind.Missing) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return null;
    }

    /// <summary>Keeps a copy of <paramref name="bytes"/> (what the file held) as "NAME.damaged-TIME" beside it,
    /// flushed to disk, and returns where; null when it could not be written.</summary>
    public string? CopyAside(byte[] bytes)
    {
        try
        {
            var target = Target();
            var dir = System.IO.Path.GetDirectoryName(target)!;
            foreach (var aside in AsideNames(target))
            {
                try
                {
                    var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
                    if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
                    using (var fs = new FileStream(aside, options))
                    {
                        fs.Write(bytes);
                        fs.Flush(flushToDisk: true);
                    }
                    Posix.FlushFolder(dir);
                    return aside;
                }
                catch (IOException) when (Posix.Stat(aside, follow: false).Kind != FileKind.Missing) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return null;
    }

    private static IEnumerable<string> AsideNames(string target)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        for (var i = 0; i < 100; i++) yield return $"{target}.damaged-{stamp}{(i == 0 ? "" : "-" + i)}";
    }

    /// <summary>Replaces the file with <paramref name="bytes"/>, under the folder's lock.</summary>
    public void Write(byte[] bytes) => Update(_ => bytes);

    /// <summary>Takes the folder's lock, reads what the file holds now, and writes what
    /// <paramref name="merge"/> makes of it. Throws <see cref="UnusableFileException"/> when the file is not
    /// one to write, IOException or UnauthorizedAccessException when the write failed (the old file is then
    /// whole and unchanged).</summary>
    public void Update(Func<Contents, byte[]> merge)
    {
        var target = Target();
        var dir = System.IO.Path.GetDirectoryName(target)!;
        Directory.CreateDirectory(dir);
        using var folderLock = Posix.LockFolder(dir, LockWait);
        if (Unusable() is { } why) throw new UnusableFileException(why);
        var bytes = merge(Read());
        var (kind, mode, _) = Posix.Stat(target);
        if (kind == FileKind.Missing) mode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        // a unique temporary name, so two copies of the game never write the same temporary file
        var tmp = System.IO.Path.Combine(dir, $".{System.IO.Path.GetFileName(target)}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var fs = new FileStream(tmp, options))
            {
                // a replaced file keeps its mode; a new one is its owner's alone
                if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(fs.SafeFileHandle, mode);
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, target, overwrite: true);
        }
        catch
        {
            try { if (File.Exists(tmp)) File.Delete(tmp); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            throw;
        }
        Posix.FlushFolder(dir);
    }

    /// <summary>Removes the temporary files that writes cut short by a crash or a kill left beside the file;
    /// a temporary file of a copy of the game that is still running is left alone.</summary>
    public void ClearInterruptedWrites()
    {
        try
        {
            var target = Target();
            var dir = System.IO.Path.GetDirectoryName(target)!;
            var prefix = "." + System.IO.Path.GetFileName(target) + ".";
            if (!Directory.Exists(dir)) return;
            foreach (var f in Directory.EnumerateFiles(dir, prefix + "*.tmp"))
            {
                var rest = System.IO.Path.GetFileName(f)[prefix.Length..];
                var dot = rest.IndexOf('.');
                if (dot <= 0 || !int.TryParse(rest[..dot], NumberStyles.None, CultureInfo.InvariantCulture, out var pid)) continue;
                if (pid == Environment.ProcessId || IsRunning(pid)) continue;
                if (Posix.Stat(f, follow: false).Kind != FileKind.Regular) continue;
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

/// <summary>A stored file that is not one to write: not a regular file, or made read-only by its owner.</summary>
public sealed class UnusableFileException(string message) : IOException(message);

/// <summary>Plain reads of files named from outside (scripts, options), with the same care as the stored
/// files: a length cap, and a clear word for a folder.</summary>
public static class BoundedFile
{
    public static FileKind Kind(string path) => Posix.Stat(path).Kind;

    /// <summary>Reads at most <paramref name="max"/> bytes of a file, a pipe or a device; throws IOException
    /// naming the problem when it is a folder, missing, or longer than that.</summary>
    public static byte[] Read(string path, int max)
    {
        var kind = Kind(path);
        if (kind == FileKind.Missing) throw new FileNotFoundException($"{Echo.Path(path)} does not exist");
        if (kind == FileKind.Directory) throw new IOException($"{Echo.Path(path)} is a folder, not a file");
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1);
        var buf = new byte[Math.Min(max + 1, 64 * 1024)];
        var n = 0;
        while (n <= max)
        {
            if (n == buf.Length) Array.Resize(ref buf, (int)Math.Min((long)buf.Length * 2, max + 1L));
            var got = fs.Read(buf, n, buf.Length - n);
            if (got == 0) break;
            n += got;
        }
        if (n > max) throw new IOException($"{Echo.Path(path)} is over {max} bytes, too long");
        Array.Resize(ref buf, n);
        return buf;
    }
}

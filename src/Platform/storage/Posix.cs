using System.Runtime.InteropServices;
using System.Text;

namespace ShatterAlley.Platform;

/// <summary>What sits at a path in the file system.</summary>
public enum FileKind { Missing, Regular, Directory, CharDevice, BlockDevice, Fifo, Socket, Symlink, Other }

/// <summary>The few system calls the stored files need that .NET does not offer: the kind of a file, a
/// read that never blocks on a FIFO, flushing a folder, a lock on a folder, and the account's home folder.
/// On Linux they go to libc; elsewhere the nearest .NET call stands in.</summary>
internal static unsafe class Posix
{
    private const int AtFdCwd = -100;
    private const int AtSymlinkNoFollow = 0x100;
    private const int AtEmptyPath = 0x1000;
    private const uint StatxType = 0x1, StatxMode = 0x2, StatxSize = 0x200;
    private const int ORdOnly = 0, ONoCtty = 0x100, ONonBlock = 0x800, OCloExec = 0x80000;
    private const int LockEx = 2, LockNb = 4, LockUn = 8;
    private const int EIntr = 4;

    [StructLayout(LayoutKind.Explicit, Size = 256)]
    private struct Statx
    {
        [FieldOffset(0)] public uint Mask;
        [FieldOffset(28)] public ushort Mode;
        [FieldOffset(40)] public ulong Size;
    }

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int statx(int dirfd, byte* path, int flags, uint mask, Statx* buf);
    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int open(byte* path, int flags, int mode);
    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    private static extern int close(int fd);
    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static extern int fsync(int fd);
    [DllImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static extern int flock(int fd, int op);
    [DllImport("libc", EntryPoint = "getuid")]
    private static extern uint getuid();
    [DllImport("libc", EntryPoint = "getpwuid_r", SetLastError = true)]
    private static extern int getpwuid_r(uint uid, Passwd* pwd, byte* buf, nuint buflen, Passwd** result);

    [StructLayout(LayoutKind.Sequential)]
    private struct Passwd
    {
        public byte* Name, Password;
        public uint Uid, Gid;
        public byte* Gecos, Dir, Shell;
    }

    private static bool Linux => OperatingSystem.IsLinux();

    private static byte[] Z(string s)
    {
        var n = Encoding.UTF8.GetByteCount(s);
        var b = new byte[n + 1];
        Encoding.UTF8.GetBytes(s, b);
        return b;
    }

    private static FileKind KindOf(ushort mode) => (mode & 0xF000) switch
    {
        0x8000 => FileKind.Regular,
        0x4000 => FileKind.Directory,
        0x2000 => FileKind.CharDevice,
        0x6000 => FileKind.BlockDevice,
        0x1000 => FileKind.Fifo,
        0xC000 => FileKind.Socket,
        0xA000 => FileKind.Symlink,
        _ => FileKind.Other,
    };

    /// <summary>The kind of the file at path, its permission bits and its length; links are followed
    /// unless <paramref name="follow"/> is false.</summary>
    public static (FileKind Kind, UnixFileMode Mode, long Size) Stat(string path, bool follow = true)
    {
        if (Linux)
        {
            var z = Z(path);
            Statx st;
            fixed (byte* p = z)
            {
                if (statx(AtFdCwd, p, follow ? 0 : AtSymlinkNoFollow, StatxType | StatxMode | StatxSize, &st) == 0)
                    return (KindOf(st.Mode), (UnixFileMode)(st.Mode & 0xFFF), (long)st.Size);
            }
            var err = Marshal.GetLastPInvokeError();
            if (err is 2 or 20) return (FileKind.Missing, 0, 0); // ENOENT, ENOTDIR
            throw new IOException($"{Marshal.GetPInvokeErrorMessage(err)}", err);
        }
        var info = new FileInfo(path);
        if (!follow && info.LinkTarget != null) return (FileKind.Symlink, 0, 0);
        if (Directory.Exists(path)) return (FileKind.Directory, 0, 0);
        if (!File.Exists(path)) return (FileKind.Missing, 0, 0);
        var mode = OperatingSystem.IsWindows() ? UnixFileMode.UserRead | UnixFileMode.UserWrite : File.GetUnixFileMode(path);
        return (FileKind.Regular, mode, new FileInfo(path).Length);
    }

    /// <summary>Reads at most <paramref name="max"/> bytes of a regular file; anything else is refused without
    /// waiting on it (a FIFO with no writer, a device). Returns null and the kind when it is not a regular file.</summary>
    public static byte[]? ReadRegular(string path, int max, out FileKind kind)
    {
        if (!Linux)
        {
            kind = Stat(path).Kind;
            if (kind != FileKind.Regular) return null;
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return ReadUpTo(fs, max);
        }
        var z = Z(path);
        int fd;
        fixed (byte* p = z)
        {
            do fd = open(p, ORdOnly | ONoCtty | ONonBlock | OCloExec, 0);
            while (fd < 0 && Marshal.GetLastPInvokeError() == EIntr);
        }
        if (fd < 0)
        {
            var err = Marshal.GetLastPInvokeError();
            if (err is 2 or 20) { kind = FileKind.Missing; return null; } // ENOENT, ENOTDIR
            if (err == 13) throw new UnauthorizedAccessException(Marshal.GetPInvokeErrorMessage(err));
            throw new IOException(Marshal.GetPInvokeErrorMessage(err), err);
        }
        using var handle = new Microsoft.Win32.SafeHandles.SafeFileHandle(fd, ownsHandle: true);
        Statx st;
        byte empty = 0;
        if (statx(fd, &empty, AtEmptyPath, StatxType | StatxMode, &st) != 0)
            throw new IOException(Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError()));
        kind = KindOf(st.Mode);
        if (kind != FileKind.Regular) return null;
        using var stream = new FileStream(handle, FileAccess.Read, 1, isAsync: false);
        return ReadUpTo(stream, max);
    }

    private static byte[] ReadUpTo(Stream s, int max)
    {
        var buf = new byte[Math.Min(max, 64 * 1024)];
        var n = 0;
        while (n < max)
        {
            if (n == buf.Length) Array.Resize(ref buf, (int)Math.Min((long)buf.Length * 2, max));
            var got = s.Read(buf, n, buf.Length - n);
            if (got == 0) break;
            n += got;
        }
        Array.Resize(ref buf, n);
        return buf;
    }

    /// <summary>Flushes a folder's entries to disk, so a rename inside it survives a power cut.</summary>
    public static void FlushFolder(string dir)
    {
        if (!Linux) return;
        var fd = OpenFolder(dir);
        try
        {
            if (fsync(fd) != 0)
            {
                var err = Marshal.GetLastPInvokeError();
                // some file systems cannot flush a folder (EINVAL); the file itself is flushed already
                if (err != 22) throw new IOException($"the folder {dir} cannot be flushed: {Marshal.GetPInvokeErrorMessage(err)}", err);
            }
        }
        finally { _ = close(fd); }
    }

    private static int OpenFolder(string dir)
    {
        var z = Z(dir);
        int fd;
        fixed (byte* p = z)
        {
            do fd = open(p, ORdOnly | OCloExec, 0);
            while (fd < 0 && Marshal.GetLastPInvokeError() == EIntr);
        }
        if (fd < 0)
        {
            var err = Marshal.GetLastPInvokeError();
            throw new IOException($"the folder {dir} cannot be opened: {Marshal.GetPInvokeErrorMessage(err)}", err);
        }
        return fd;
    }

    /// <summary>An exclusive lock on a folder, shared by every copy of the game that writes into it; waits up
    /// to <paramref name="wait"/>. Returns null when the lock could not be had in time or the system has none.</summary>
    public static IDisposable? LockFolder(string dir, TimeSpan wait)
    {
        if (!Linux) return null;
        var fd = OpenFolder(dir);
        var until = Environment.TickCount64 + (long)wait.TotalMilliseconds;
        while (true)
        {
            if (flock(fd, LockEx | LockNb) == 0) return new FolderLock(fd);
            var err = Marshal.GetLastPInvokeError();
            if (err != 11 && err != EIntr || Environment.TickCount64 >= until) // EWOULDBLOCK
            {
                _ = close(fd);
                return null;
            }
            Thread.Sleep(2);
        }
    }

    private sealed class FolderLock(int fd) : IDisposable
    {
        private int _fd = fd;
        public void Dispose()
        {
            var fd = Interlocked.Exchange(ref _fd, -1);
            if (fd < 0) return;
            _ = flock(fd, LockUn);
            _ = close(fd);
        }
    }

    /// <summary>The home folder of the account running the game, from the system's user database.</summary>
    public static string? AccountHome()
    {
        if (!Linux) return OperatingSystem.IsWindows() ? null : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        try
        {
            var buf = new byte[16384];
            Passwd pw;
            Passwd* result = null;
            fixed (byte* b = buf)
            {
                if (getpwuid_r(getuid(), &pw, b, (nuint)buf.Length, &result) != 0 || result == null || pw.Dir == null) return null;
                return Marshal.PtrToStringUTF8((IntPtr)pw.Dir);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }
}

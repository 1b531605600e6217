using System.Diagnostics;
using System.IO.Compression;
using System.Runtime.InteropServices;

namespace ShatterAlley.Desktop.Tests;

/// <summary>What the end-to-end test does to the X server: finds the game's window, drives the real
/// pointer and keyboard with xdotool, grabs what the window shows, and asks the window to close the way
/// a window manager's close button does.</summary>
internal sealed class XSession : IDisposable
{
    private const string LibX11 = "libX11.so.6";

    [StructLayout(LayoutKind.Explicit, Size = 192)]
    private struct XClientMessageEvent
    {
        [FieldOffset(0)] public int Type;
        [FieldOffset(16)] public int SendEvent;
        [FieldOffset(24)] public IntPtr Display;
        [FieldOffset(32)] public nuint Window;
        [FieldOffset(40)] public nuint MessageType;
        [FieldOffset(48)] public int Format;
        [FieldOffset(56)] public nint Data0;
        [FieldOffset(64)] public nint Data1;
    }

    private delegate int ErrorHandler(IntPtr display, IntPtr error);
    private delegate int DestroyImage(IntPtr image);

    [DllImport(LibX11)] private static extern IntPtr XOpenDisplay(string name);
    [DllImport(LibX11)] private static extern int XCloseDisplay(IntPtr d);
    [DllImport(LibX11)] private static extern nuint XInternAtom(IntPtr d, string name, int onlyIfExists);
    [DllImport(LibX11)] private static extern int XSendEvent(IntPtr d, nuint w, int propagate, nint mask, ref XClientMessageEvent e);
    [DllImport(LibX11)] private static extern int XFlush(IntPtr d);
    [DllImport(LibX11)] private static extern int XSync(IntPtr d, int discard);
    [DllImport(LibX11)] private static extern IntPtr XSetErrorHandler(ErrorHandler handler);
    [DllImport(LibX11)] private static extern IntPtr XGetImage(IntPtr d, nuint drawable, int x, int y, uint w, uint h, nuint planes, int format);
    [DllImport(LibX11)]
    private static extern int XGetGeometry(IntPtr d, nuint drawable, out nuint root, out int x, out int y,
        out uint w, out uint h, out uint border, out uint depth);

    // a window that went away must not end the test process through Xlib's default handler
    private static readonly ErrorHandler IgnoreErrors = (_, _) => 0;
    private static bool _handlerSet;

    private readonly IntPtr _display;

    public XSession(string display)
    {
        Display = display;
        if (!_handlerSet)
        {
            XSetErrorHandler(IgnoreErrors);
            _handlerSet = true;
        }
        _display = XOpenDisplay(display);
        if (_display == IntPtr.Zero) throw new InvalidOperationException($"cannot open the X display {display}");
    }

    public string Display { get; }

    /// <summary>The game's window, once it is mapped.</summary>
    public nuint Window { get; private set; }

    /// <summary>Waits for the window titled "ShatterAlley" to appear.</summary>
    public bool FindWindow(Process game, TimeSpan within)
    {
        var end = DateTime.UtcNow + within;
        while (DateTime.UtcNow < end && !game.HasExited)
        {
            var (code, output) = XdoTool(["search", "--onlyvisible", "--name", "^ShatterAlley$"], throwOnError: false);
            var first = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault();
            if (code == 0 && first != null && ulong.TryParse(first, out var id))
            {
                Window = (nuint)id;
                return true;
            }
            Thread.Sleep(200);
        }
        return false;
    }

    public (int W, int H) WindowSize()
    {
        XSync(_display, 0);
        return XGetGeometry(_display, Window, out _, out _, out _, out var w, out var h, out _, out _) != 0 ? ((int)w, (int)h) : (0, 0);
    }

    // ---- pointer and keys, through xdotool ----

    /// <summary>Moves the pointer to x, y in window pixels from the top-left.</summary>
    public void MoveTo(double x, double y) =>
        XdoTool(["mousemove", "--window", Window.ToString(), ((int)Math.Round(x)).ToString(), ((int)Math.Round(y)).ToString()]);

    public void Down() => XdoTool(["mousedown", "1"]);
    public void Up() => XdoTool(["mouseup", "1"]);
    /// <summary>A press and a release at once, as a touchpad's tap sends them.</summary>
    public void Click() => XdoTool(["click", "1"]);
    public void Key(string name) => XdoTool(["key", "--window", Window.ToString(), name]);

    private (int Code, string Output) XdoTool(string[] args, bool throwOnError = true)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = Display;
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("xdotool did not start");
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(20_000))
        {
            p.Kill();
            throw new TimeoutException($"xdotool {string.Join(' ', args)} hung");
        }
        p.WaitForExit();
        if (throwOnError && p.ExitCode != 0)
            throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed ({p.ExitCode}): {error.Result}");
        return (p.ExitCode, output.Result);
    }

    // ---- pictures and closing, through Xlib ----

    /// <summary>What the window shows right now, or null when it cannot be read (gone, unmapped).</summary>
    public Shot? Grab()
    {
        var (w, h) = WindowSize();
        if (w <= 0 || h <= 0) return null;
        var img = XGetImage(_display, Window, 0, 0, (uint)w, (uint)h, nuint.MaxValue, 2 /* ZPixmap */);
        if (img == IntPtr.Zero) return null;
        try
        {
            var data = Marshal.ReadIntPtr(img, 16);
            var bigEndian = Marshal.ReadInt32(img, 24) != 0;
            var stride = Marshal.ReadInt32(img, 44);
            var bpp = Marshal.ReadInt32(img, 48);
            if (bpp != 32 || bigEndian) throw new NotSupportedException($"X image with {bpp} bits per pixel, big-endian {bigEndian}");
            var rgb = new byte[w * h * 3];
            var row = new byte[stride];
            for (var y = 0; y < h; y++)
            {
                Marshal.Copy(data + y * stride, row, 0, stride);
                for (var x = 0; x < w; x++)
                {
                    // 24-bit TrueColor in 32-bit units: blue, green, red, unused
                    var o = (y * w + x) * 3;
                    rgb[o] = row[x * 4 + 2];
                    rgb[o + 1] = row[x * 4 + 1];
                    rgb[o + 2] = row[x * 4];
                }
            }
            return new Shot(w, h, rgb);
        }
        finally
        {
            // XDestroyImage is a macro over the image's own destroy function
            var destroy = Marshal.GetDelegateForFunctionPointer<DestroyImage>(Marshal.ReadIntPtr(img, 96));
            destroy(img);
        }
    }

    /// <summary>Sends WM_DELETE_WINDOW, as a window manager does when the close button is pressed.</summary>
    public void RequestClose()
    {
        var e = new XClientMessageEvent
        {
            Type = 33, // ClientMessage
            SendEvent = 1,
            Display = _display,
            Window = Window,
            MessageType = XInternAtom(_display, "WM_PROTOCOLS", 0),
            Format = 32,
            Data0 = (nint)XInternAtom(_display, "WM_DELETE_WINDOW", 0),
            Data1 = 0, // CurrentTime
        };
        XSendEvent(_display, Window, 0, 0, ref e);
        XFlush(_display);
    }

    public void Dispose() => XCloseDisplay(_display);
}

/// <summary>One grabbed picture of the window, RGB, rows from the top.</summary>
internal sealed class Shot
{
    private readonly byte[] _rgb;

    public Shot(int w, int h, byte[] rgb)
    {
        Width = w;
        Height = h;
        _rgb = rgb;
    }

    public int Width { get; }
    public int Height { get; }

    public (int R, int G, int B) At(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        var i = (y * Width + x) * 3;
        return (_rgb[i], _rgb[i + 1], _rgb[i + 2]);
    }

    /// <summary>How many different colours a coarse grid of samples finds (quantised to 32 levels).</summary>
    public int Colours()
    {
        var seen = new HashSet<int>();
        for (var y = 2; y < Height; y += 7)
        for (var x = 2; x < Width; x += 7)
        {
            var (r, g, b) = At(x, y);
            seen.Add((r >> 3) << 10 | (g >> 3) << 5 | b >> 3);
        }
        return seen.Count;
    }

    /// <summary>Mean absolute difference per channel (0..255) to another picture inside a rectangle
    /// given from the top-left; the whole picture when none is given.</summary>
    public double Difference(Shot other, (int X, int Y, int W, int H)? area = null)
    {
        var (ax, ay, aw, ah) = area ?? (0, 0, Width, Height);
        double sum = 0;
        var n = 0;
        for (var y = Math.Max(0, ay); y < Math.Min(Height, ay + ah); y += 2)
        for (var x = Math.Max(0, ax); x < Math.Min(Width, ax + aw); x += 2)
        {
            var a = At(x, y);
            var b = other.At(x, y);
            sum += Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);
            n += 3;
        }
        return n == 0 ? 0 : sum / n;
    }

    /// <summary>Saves the picture as an RGB PNG, for looking at when a check fails.</summary>
    public void Save(string path)
    {
        using var f = File.Create(path);
        f.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        WriteBig(header, 0, Width);
        WriteBig(header, 4, Height);
        header[8] = 8; // bits per channel
        header[9] = 2; // RGB
        Chunk(f, "IHDR", header);
        using var raw = new MemoryStream();
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
        {
            for (var y = 0; y < Height; y++)
            {
                z.WriteByte(0);
                z.Write(_rgb, y * Width * 3, Width * 3);
            }
        }
        Chunk(f, "IDAT", raw.ToArray());
        Chunk(f, "IEND", []);
    }

    private static void WriteBig(byte[] b, int at, int v)
    {
        b[at] = (byte)(v >> 24);
        b[at + 1] = (byte)(v >> 16);
        b[at + 2] = (byte)(v >> 8);
        b[at + 3] = (byte)v;
    }

    private static void Chunk(Stream s, string type, byte[] body)
    {
        var head = new byte[8];
        WriteBig(head, 0, body.Length);
        for (var i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(body);
        var crc = Crc(Crc(0xFFFFFFFFu, head.AsSpan(4, 4)), body) ^ 0xFFFFFFFFu;
        var tail = new byte[4];
        WriteBig(tail, 0, (int)crc);
        s.Write(tail);
    }

    private static readonly uint[] CrcTable = Enumerable.Range(0, 256).Select(n =>
    {
        var c = (uint)n;
        for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        return c;
    }).ToArray();

    private static uint Crc(uint c, ReadOnlySpan<byte> data)
    {
        foreach (var b in data) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c;
    }
}

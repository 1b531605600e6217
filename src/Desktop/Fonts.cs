using System.Diagnostics;

namespace ShatterAlley.Desktop;

/// <summary>The interface font: a TrueType face found through fontconfig, rasterised once per pixel
/// size in use; Raylib's built-in font when none is found.</summary>
internal sealed class Fonts : IDisposable
{
    private const int MaxSizes = 48;
    private readonly Dictionary<int, Font> _bySize = new();
    private readonly int[] _codepoints;
    private Font? _world;

    public Fonts(string? path)
    {
        Path = path;
        var cps = new List<int>();
        for (var c = 32; c < 127; c++) cps.Add(c);
        for (var c = 160; c < 256; c++) cps.Add(c);
        // arrows, stars, dots and dashes the interface may use
        cps.AddRange([0x2022, 0x2013, 0x2014, 0x2026, 0x2190, 0x2192, 0x2605, 0x2606, 0x00D7, 0x2715, 0x2713, 0x25B6, 0x23F8]);
        _codepoints = cps.Distinct().ToArray();
    }

    /// <summary>The TrueType file in use, or null for Raylib's built-in font.</summary>
    public string? Path { get; }

    public static string? FindFontFile()
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add("DejaVu Sans");
            using var p = Process.Start(psi);
            if (p != null)
            {
                var output = p.StandardOutput.ReadToEnd().Trim();
                if (!p.WaitForExit(3000)) p.Kill();
                if (output.Length > 0 && File.Exists(output) &&
                    (output.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || output.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)))
                    return output;
            }
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            // no fontconfig: try the usual places
        }
        foreach (var f in new[] { "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/TTF/DejaVuSans.ttf", "/usr/share/fonts/dejavu/DejaVuSans.ttf" })
            if (File.Exists(f)) return f;
        return null;
    }

    /// <summary>The font rasterised at (about) the given pixel size.</summary>
    public Font Get(float pixelSize)
    {
        var size = Math.Clamp((int)MathF.Round(pixelSize), 6, 256);
        if (Path == null) return Raylib.GetFontDefault();
        if (_bySize.TryGetValue(size, out var f)) return f;
        if (_bySize.Count >= MaxSizes)
        {
            // many sizes in flight (a popping label): draw from the nearest larger one
            var best = -1;
            foreach (var k in _bySize.Keys)
                if (k >= size && (best < 0 || k < best)) best = k;
            if (best < 0) best = _bySize.Keys.Max();
            return _bySize[best];
        }
        f = Load(size);
        _bySize[size] = f;
        return f;
    }

    /// <summary>A large rasterisation for text standing in the world, mipmapped so it stays smooth far away.</summary>
    public Font World
    {
        get
        {
            if (_world is { } w) return w;
            var f = Path == null ? Raylib.GetFontDefault() : Load(96);
            if (Path != null)
            {
                var t = f.Texture;
                Raylib.GenTextureMipmaps(ref t);
                f.Texture = t;
                Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
            }
            _world = f;
            return f;
        }
    }

    private Font Load(int size)
    {
        var f = Raylib.LoadFontEx(Path!, size, _codepoints, _codepoints.Length);
        if (f.Texture.Id == 0 || f.GlyphCount == 0) return Raylib.GetFontDefault();
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        return f;
    }

    /// <summary>Width of one line of text at a pixel size.</summary>
    public static float Measure(Font font, string text, float size) =>
        text.Length == 0 ? 0 : Raylib.MeasureTextEx(font, text, size, Spacing(font, size)).X;

    public static float Spacing(Font font, float size) =>
        font.Texture.Id == Raylib.GetFontDefault().Texture.Id ? size / 10f : 0f;

    public static void Draw(Font font, string text, Vector2 topLeft, float size, Raylib_cs.Color color) =>
        Raylib.DrawTextEx(font, text, topLeft, size, Spacing(font, size), color);

    public void Dispose()
    {
        var def = Raylib.GetFontDefault().Texture.Id;
        foreach (var f in _bySize.Values)
            if (f.Texture.Id != def) Raylib.UnloadFont(f);
        _bySize.Clear();
        if (_world is { } w && w.Texture.Id != def) Raylib.UnloadFont(w);
        _world = null;
    }
}

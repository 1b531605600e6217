using System.Diagnostics;

namespace ShatterAlley.Desktop;

/// <summary>The interface font: a TrueType face found through fontconfig, rasterised once per pixel
/// size in use; Raylib's built-in font when none is found.</summary>
internal sealed unsafe class Fonts : IDisposable
{
    private const int MaxSizes = 48;
    // as Raylib pads the glyphs of a TrueType face in its atlas
    private const int GlyphPadding = 4;
    private readonly Dictionary<int, Font> _bySize = new();
    private readonly System.Collections.Concurrent.ConcurrentDictionary<int, Rasterised> _made = new();

    /// <summary>A size's glyphs and atlas made without OpenGL, waiting for the atlas to go to the card.</summary>
    private sealed class Rasterised
    {
        public Image Atlas;
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
    }
    private readonly int[] _codepoints;
    private Font? _world;

    public Fonts(string? path)
    {
        Path = path != null && IsFontFile(path) ? path : null;
        var cps = new List<int>();
        for (var c = 32; c < 127; c++) cps.Add(c);
        for (var c = 160; c < 256; c++) cps.Add(c);
        // arrows, stars, dots and dashes the interface may use
        cps.AddRange([0x2022, 0x2013, 0x2014, 0x2026, 0x2190, 0x2192, 0x2605, 0x2606, 0x00D7, 0x2715, 0x2713, 0x25B6, 0x23F8]);
        _codepoints = cps.Distinct().ToArray();
    }

    /// <summary>The TrueType file in use, or null for Raylib's built-in font.</summary>
    public string? Path { get; }

    /// <summary>Whether the file starts as a TrueType or OpenType face does and is long enough for the table
    /// directory it announces: the rasteriser reads wherever a damaged file's header points.</summary>
    public static bool IsFontFile(string path)
    {
        try
        {
            using var f = File.OpenRead(path);
            Span<byte> head = stackalloc byte[12];
            if (f.ReadAtLeast(head, 12, throwOnEndOfStream: false) < 12) return false;
            var tag = (uint)(head[0] << 24 | head[1] << 16 | head[2] << 8 | head[3]);
            if (tag is not (0x00010000u or 0x74727565u /* true */ or 0x4F54544Fu /* OTTO */)) return false;
            var tables = head[4] << 8 | head[5];
            return tables > 0 && f.Length >= 12 + 16L * tables;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static Task<string?>? _lookUp;

    /// <summary>Starts looking the font file up on another thread (it runs a child process), for <see cref="FontFile"/>.</summary>
    public static void LookUpSoon() => _lookUp ??= Task.Run(FindFontFile);

    /// <summary>The font file: what the lookup started by <see cref="LookUpSoon"/> found, or a lookup now.</summary>
    public static string? FontFile() => _lookUp is { } started ? started.GetAwaiter().GetResult() : FindFontFile();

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

    private static int SizeOf(float pixelSize) => Math.Clamp((int)MathF.Round(pixelSize), 6, 256);

    /// <summary>Rasterises the glyphs of these pixel sizes into atlases on the calling thread, with no OpenGL,
    /// so the frame that first shows them only sends them to the card.</summary>
    public void Rasterise(IEnumerable<float> pixelSizes)
    {
        if (Path == null) return;
        byte[] file;
        try
        {
            file = File.ReadAllBytes(Path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return; // the frame loads it as it would without this
        }
        fixed (byte* data = file)
            foreach (var size in pixelSizes.Select(SizeOf).Distinct())
                Rasterise(data, file.Length, size);
    }

    private void Rasterise(byte* data, int length, int size)
    {
        if (_made.ContainsKey(size)) return;
        var count = _codepoints.Length;
        fixed (int* codepoints = _codepoints)
        {
            var glyphs = Raylib.LoadFontData(data, length, size, codepoints, count, FontType.Default);
            if (glyphs == null) return;
            Rectangle* recs;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, count, size, GlyphPadding, 0);
            // drawing and measuring read the atlas and each glyph's metrics: the glyphs' own pictures go
            ForgetGlyphImages(glyphs, count);
            OneChannel(ref atlas);
            var made = new Rasterised { Atlas = atlas, Glyphs = glyphs, Recs = recs };
            if (!_made.TryAdd(size, made)) Free(made, count);
        }
    }

    /// <summary>Rasterises one more size on the calling thread, the file read by the library (no garbage).</summary>
    private void RasteriseNow(int size)
    {
        var length = 0;
        var data = Raylib.LoadFileData(Path!, ref length);
        if (data == null) return;
        try
        {
            Rasterise(data, length, size);
        }
        finally
        {
            Raylib.UnloadFileData(data);
        }
    }

    /// <summary>The atlas with its coverage alone, one byte a pixel where the library makes two (white, and the
    /// coverage as alpha): the texture reads it back as white with that alpha, so the text looks the same on
    /// half the memory. Left as it is where the driver cannot read it that way or the atlas is not all white.</summary>
    private static void OneChannel(ref Image atlas)
    {
        if (atlas.Format != PixelFormat.UncompressedGrayAlpha || atlas.Data == null || !AlphaSwizzle.Available) return;
        var n = atlas.Width * atlas.Height;
        var ga = (byte*)atlas.Data;
        for (var i = 0; i < n; i++)
            if (ga[i * 2] != 255) return;
        var a = (byte*)Raylib.MemAlloc((uint)n);
        for (var i = 0; i < n; i++) a[i] = ga[i * 2 + 1];
        Raylib.MemFree(atlas.Data);
        atlas.Data = a;
        atlas.Format = PixelFormat.UncompressedGrayscale;
    }

    /// <summary>Frees the pictures of single glyphs (a copy of the atlas, in memory, of no use for drawing).</summary>
    private static void ForgetGlyphImages(GlyphInfo* glyphs, int count)
    {
        for (var i = 0; i < count; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }
    }

    private static void Free(Rasterised r, int count)
    {
        Raylib.UnloadFontData(r.Glyphs, count);
        Raylib.MemFree(r.Recs);
        Raylib.UnloadImage(r.Atlas);
    }

    /// <summary>The font rasterised at (about) the given pixel size.</summary>
    public Font Get(float pixelSize)
    {
        var size = SizeOf(pixelSize);
        if (Path == null) return Raylib.GetFontDefault();
        if (_bySize.TryGetValue(size, out var f)) return f;
        if (_bySize.Count >= MaxSizes)
        {
            // many sizes in flight (a popping label): draw from the nearest larger one
            // (loops over the keys: a query over them would make garbage every frame it is drawn)
            int best = -1, largest = -1;
            foreach (var k in _bySize.Keys)
            {
                if (k >= size && (best < 0 || k < best)) best = k;
                largest = Math.Max(largest, k);
            }
            return _bySize[best >= 0 ? best : largest];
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
        // a size the first frame did not show is rasterised now, the same way
        if (!_made.ContainsKey(size)) RasteriseNow(size);
        if (_made.TryRemove(size, out var made))
        {
            var alphaOnly = made.Atlas.Format == PixelFormat.UncompressedGrayscale;
            var texture = Raylib.LoadTextureFromImage(made.Atlas);
            Raylib.UnloadImage(made.Atlas);
            if (alphaOnly && texture.Id != 0) AlphaSwizzle.Apply(texture.Id);
            var font = new Font
            {
                BaseSize = size, GlyphCount = _codepoints.Length, GlyphPadding = GlyphPadding, Texture = texture, Recs = made.Recs, Glyphs = made.Glyphs,
            };
            if (texture.Id == 0)
            {
                Raylib.UnloadFontData(made.Glyphs, _codepoints.Length);
                Raylib.MemFree(made.Recs);
                return Raylib.GetFontDefault();
            }
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            return font;
        }
        var f = Raylib.LoadFontEx(Path!, size, _codepoints, _codepoints.Length);
        if (f.Texture.Id == 0 || f.GlyphCount == 0) return Raylib.GetFontDefault();
        ForgetGlyphImages(f.Glyphs, f.GlyphCount);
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
        foreach (var size in _made.Keys)
            if (_made.TryRemove(size, out var r)) Free(r, _codepoints.Length);
        var def = Raylib.GetFontDefault().Texture.Id;
        foreach (var f in _bySize.Values)
            if (f.Texture.Id != def) Raylib.UnloadFont(f);
        _bySize.Clear();
        if (_world is { } w && w.Texture.Id != def) Raylib.UnloadFont(w);
        _world = null;
    }
}

/// <summary>Makes a one-channel texture read as white with its channel as alpha (the texture's swizzle), through
/// the OpenGL library's own entry points, which Raylib does not offer.</summary>
internal static unsafe class AlphaSwizzle
{
    private const int Texture2D = 0x0DE1, TextureSwizzleRgba = 0x8E46, One = 1, Red = 0x1903;
    private static readonly delegate* unmanaged<int, uint, void> BindTexture;
    private static readonly delegate* unmanaged<int, int, int*, void> TexParameteriv;

    static AlphaSwizzle()
    {
        BindTexture = (delegate* unmanaged<int, uint, void>)GlFramebuffers.Function("glBindTexture");
        TexParameteriv = (delegate* unmanaged<int, int, int*, void>)GlFramebuffers.Function("glTexParameteriv");
    }

    public static bool Available => BindTexture != null && TexParameteriv != null;

    public static void Apply(uint texture)
    {
        var swizzle = stackalloc int[] { One, One, One, Red };
        BindTexture(Texture2D, texture);
        TexParameteriv(Texture2D, TextureSwizzleRgba, swizzle);
        BindTexture(Texture2D, 0);
    }
}

namespace ShatterAlley.Desktop;

/// <summary>Meshes and textures on the graphics card, uploaded once per MeshData / TextureData and
/// freed when nothing has drawn them for a while (or right after a scene change).</summary>
internal sealed unsafe class GpuCache : IDisposable
{
    private sealed class MeshEntry
    {
        public Mesh Mesh;
        public long LastUsed;
    }

    private sealed class TextureEntry
    {
        public Texture2D Texture;
        public long LastUsed;
    }

    private readonly Dictionary<MeshData, MeshEntry> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<TextureData, TextureEntry> _textures = new(ReferenceEqualityComparer.Instance);

    public int MeshCount => _meshes.Count;
    /// <summary>Meshes and textures sent to the card since the process started.</summary>
    public static long Uploads;
    public int TextureCount => _textures.Count;
    public long Frame { get; set; }

    public Mesh GetMesh(MeshData data)
    {
        if (!_meshes.TryGetValue(data, out var e))
        {
            e = new MeshEntry { Mesh = Upload(data) };
            Uploads++;
            _meshes.Add(data, e);
        }
        e.LastUsed = Frame;
        return e.Mesh;
    }

    public Texture2D GetTexture(TextureData data)
    {
        if (!_textures.TryGetValue(data, out var e))
        {
            e = new TextureEntry { Texture = Upload(data, _chains.TryRemove(data, out var chain) ? chain : null) };
            Uploads++;
            _textures.Add(data, e);
        }
        e.LastUsed = Frame;
        return e.Texture;
    }

    /// <summary>Frees what has not been drawn since the given frame.</summary>
    public void Sweep(long unusedSince)
    {
        _chains.Clear();
        // removing while going through them is allowed, and needs no list of them (which would grow)
        foreach (var (k, v) in _meshes)
        {
            if (v.LastUsed >= unusedSince) continue;
            Raylib.UnloadMesh(v.Mesh);
            _meshes.Remove(k);
        }
        foreach (var (k, v) in _textures)
        {
            if (v.LastUsed >= unusedSince) continue;
            Raylib.UnloadTexture(v.Texture);
            _textures.Remove(k);
        }
    }

    public void Dispose() => Sweep(long.MaxValue);

    /// <summary>Uploads a mesh. The game's triangles are counter-clockwise in its left-handed world; the
    /// window mirrors z, so the winding is reversed here to keep front faces in front.</summary>
    private static Mesh Upload(MeshData d)
    {
        var n = d.Positions.Length;
        var indexed = n <= ushort.MaxValue;
        var vc = indexed ? n : d.Indices.Length;
        var mesh = new Mesh
        {
            VertexCount = vc,
            TriangleCount = d.TriangleCount,
            Vertices = (float*)Raylib.MemAlloc((uint)(vc * 3 * sizeof(float))),
            Normals = (float*)Raylib.MemAlloc((uint)(vc * 3 * sizeof(float))),
            TexCoords = (float*)Raylib.MemAlloc((uint)(vc * 2 * sizeof(float))),
        };
        void Put(int dst, int src)
        {
            var p = d.Positions[src];
            var nn = d.Normals[src];
            var uv = d.UVs[src];
            mesh.Vertices[dst * 3] = p.X; mesh.Vertices[dst * 3 + 1] = p.Y; mesh.Vertices[dst * 3 + 2] = p.Z;
            mesh.Normals[dst * 3] = nn.X; mesh.Normals[dst * 3 + 1] = nn.Y; mesh.Normals[dst * 3 + 2] = nn.Z;
            mesh.TexCoords[dst * 2] = uv.X; mesh.TexCoords[dst * 2 + 1] = uv.Y;
        }
        if (indexed)
        {
            for (var i = 0; i < n; i++) Put(i, i);
            mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(d.Indices.Length * sizeof(ushort)));
            for (var t = 0; t < d.Indices.Length; t += 3)
            {
                mesh.Indices[t] = (ushort)d.Indices[t];
                mesh.Indices[t + 1] = (ushort)d.Indices[t + 2];
                mesh.Indices[t + 2] = (ushort)d.Indices[t + 1];
            }
        }
        else
        {
            for (var t = 0; t < d.Indices.Length; t += 3)
            {
                Put(t, d.Indices[t]);
                Put(t + 1, d.Indices[t + 2]);
                Put(t + 2, d.Indices[t + 1]);
            }
        }
        Raylib.UploadMesh(ref mesh, false);
        // the card has the vertices now; only the index pointer must stay (it selects indexed drawing)
        Raylib.MemFree(mesh.Vertices); mesh.Vertices = null;
        Raylib.MemFree(mesh.Normals); mesh.Normals = null;
        Raylib.MemFree(mesh.TexCoords); mesh.TexCoords = null;
        return mesh;
    }

    private readonly System.Collections.Concurrent.ConcurrentDictionary<TextureData, (byte[] Chain, int Levels)> _chains =
        new(ReferenceEqualityComparer.Instance);

    /// <summary>Makes a texture's pixels and mip chain on the calling thread (any thread), so the frame that first
    /// draws it only sends it to the card. What no frame took by the next sweep is dropped.</summary>
    public void Prepare(TextureData t)
    {
        var chain = MipChain(t.Rgba, t.Width, t.Height, out var levels);
        _chains[t] = (chain, levels);
    }

    private static Texture2D Upload(TextureData t, (byte[] Chain, int Levels)? prepared)
    {
        Texture2D tex;
        // the mip chain is made here rather than by the driver: on software OpenGL the driver's first
        // mipmap generation alone costs tens of milliseconds at start-up
        var levels = 0;
        var chain = prepared is { } made ? made.Chain : MipChain(t.Rgba, t.Width, t.Height, out levels);
        if (prepared != null) levels = prepared.Value.Levels;
        fixed (byte* p = chain)
        {
            var img = new Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(img);
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(tex, t.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        return tex;
    }

    /// <summary>The image followed by its halvings down to 1x1 (each texel the mean of the 2x2 above it,
    /// fewer at odd edges), one level after another as the upload expects them.</summary>
    internal static byte[] MipChain(byte[] rgba, int w, int h, out int levels)
    {
        levels = 1;
        var total = w * h * 4;
        for (int lw = w, lh = h; lw > 1 || lh > 1; levels++)
        {
            lw = Math.Max(1, lw / 2);
            lh = Math.Max(1, lh / 2);
            total += lw * lh * 4;
        }
        var chain = new byte[total];
        Buffer.BlockCopy(rgba, 0, chain, 0, w * h * 4);
        int src = 0, sw = w, sh = h, dst = w * h * 4;
        while (sw > 1 || sh > 1)
        {
            var dw = Math.Max(1, sw / 2);
            var dh = Math.Max(1, sh / 2);
            for (var y = 0; y < dh; y++)
            for (var x = 0; x < dw; x++)
            {
                int x0 = Math.Min(x * 2, sw - 1), x1 = Math.Min(x * 2 + 1, sw - 1);
                int y0 = Math.Min(y * 2, sh - 1), y1 = Math.Min(y * 2 + 1, sh - 1);
                for (var c = 0; c < 4; c++)
                {
                    var sum = chain[src + (y0 * sw + x0) * 4 + c] + chain[src + (y0 * sw + x1) * 4 + c] +
                              chain[src + (y1 * sw + x0) * 4 + c] + chain[src + (y1 * sw + x1) * 4 + c];
                    chain[dst + (y * dw + x) * 4 + c] = (byte)((sum + 2) >> 2);
                }
            }
            src = dst;
            dst += dw * dh * 4;
            sw = dw;
            sh = dh;
        }
        return chain;
    }

    /// <summary>A texture made here (soft dots, ribbon edges), not by the game.</summary>
    public static TextureData MakeTexture(string name, int w, int h, Func<float, float, float> alpha, bool repeat = false)
    {
        var rgba = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            var a = Math.Clamp(alpha((x + 0.5f) / w, (y + 0.5f) / h), 0, 1);
            var i = (y * w + x) * 4;
            rgba[i] = rgba[i + 1] = rgba[i + 2] = 255;
            rgba[i + 3] = (byte)(a * 255 + 0.5f);
        }
        return new TextureData(name, w, h, rgba) { Repeat = repeat };
    }
}

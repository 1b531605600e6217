namespace ShatterAlley.Desktop;

/// <summary>How one object's surface is drawn, carried on its vertices so that objects with different
/// materials share one draw call: tint, emission, shininess, the unlit switch and the texture's
/// offset and scale (applied to the copied texture coordinates).</summary>
internal readonly record struct SurfaceLook(Vector4 Tint, Vector3 Emission, float Shininess, bool Unlit, Vector2 UvOffset, Vector2 UvScale)
{
    public static SurfaceLook Of(Platform.Material mat, bool glass)
    {
        var c = mat.Color;
        return new SurfaceLook(new Vector4(c.R, c.G, c.B, glass ? c.A : 1f), new Vector3(mat.Emission.R, mat.Emission.G, mat.Emission.B),
            mat.Shininess, mat.Unlit, mat.MainTextureOffset, mat.MainTextureScale);
    }
}

/// <summary>Where the batches' vertices are written before they go to the card. Only one batch is filled at a
/// time, and what it holds is sent before the next one starts, so every batch shares one.</summary>
internal sealed unsafe class BatchStaging : IDisposable
{
    public readonly float* Pos, Nrm, Uv, Tint, Look;
    public readonly byte* Emit;
    public readonly ushort* Idx;

    public BatchStaging()
    {
        Pos = (float*)NativeMemory.Alloc((nuint)(MeshBatch.MaxVertices * 3 * sizeof(float)));
        Nrm = (float*)NativeMemory.Alloc((nuint)(MeshBatch.MaxVertices * 3 * sizeof(float)));
        Uv = (float*)NativeMemory.Alloc((nuint)(MeshBatch.MaxVertices * 2 * sizeof(float)));
        Tint = (float*)NativeMemory.Alloc((nuint)(MeshBatch.MaxVertices * 4 * sizeof(float)));
        Look = (float*)NativeMemory.Alloc((nuint)(MeshBatch.MaxVertices * 2 * sizeof(float)));
        Emit = (byte*)NativeMemory.Alloc((nuint)(MeshBatch.MaxVertices * 4));
        Idx = (ushort*)NativeMemory.Alloc((nuint)(MeshBatch.MaxIndices * sizeof(ushort)));
    }

    public void Dispose()
    {
        NativeMemory.Free(Pos);
        NativeMemory.Free(Nrm);
        NativeMemory.Free(Uv);
        NativeMemory.Free(Tint);
        NativeMemory.Free(Look);
        NativeMemory.Free(Emit);
        NativeMemory.Free(Idx);
    }
}

/// <summary>A vertex buffer on the card that many meshes are copied into, already placed in the world,
/// and drawn with one call. It is filled at most once a frame, so the card never waits on it. Its buffers
/// on the card are made the first time it is filled.</summary>
internal sealed unsafe class MeshBatch : IDisposable
{
    public const int MaxVertices = 32768;
    public const int MaxIndices = 3 * 32768;

    private Mesh _mesh;
    private bool _made;
    private readonly float* _pos, _nrm, _uv, _tint, _look;
    private readonly byte* _emit;
    private readonly ushort* _idx;
    private int _drawnVertices, _drawnIndices;

    public MeshBatch(BatchStaging staging)
    {
        _pos = staging.Pos;
        _nrm = staging.Nrm;
        _uv = staging.Uv;
        _tint = staging.Tint;
        _look = staging.Look;
        _emit = staging.Emit;
        _idx = staging.Idx;
    }

    /// <summary>The buffers on the card, at their full size (their contents come with each draw).</summary>
    private void Make()
    {
        _mesh = new Mesh
        {
            VertexCount = MaxVertices,
            TriangleCount = MaxIndices / 3,
            Vertices = _pos, Normals = _nrm, TexCoords = _uv, Tangents = _tint, TexCoords2 = _look, Colors = _emit, Indices = _idx,
        };
        Raylib.UploadMesh(ref _mesh, true);
        // the staging memory is shared and not the mesh's own: unloading frees only what is on the card
        _mesh.Vertices = _mesh.Normals = _mesh.TexCoords = _mesh.Tangents = _mesh.TexCoords2 = null;
        _mesh.Colors = null;
        _mesh.Indices = null;
        _made = true;
    }

    public int Vertices { get; private set; }
    public int Indices { get; private set; }
    /// <summary>Added and not drawn yet.</summary>
    public bool HasPending => Indices > _drawnIndices;

    public static bool Fits(MeshData d, bool bothSides) =>
        (bothSides ? 2 : 1) * d.Positions.Length <= MaxVertices && (bothSides ? 2 : 1) * d.Indices.Length <= MaxIndices;

    public bool HasRoom(MeshData d, bool bothSides) =>
        Vertices + (bothSides ? 2 : 1) * d.Positions.Length <= MaxVertices && Indices + (bothSides ? 2 : 1) * d.Indices.Length <= MaxIndices;

    public void Clear()
    {
        if (!_made) Make();
        Vertices = 0;
        Indices = 0;
        _drawnVertices = 0;
        _drawnIndices = 0;
    }

    /// <summary>Copies a mesh in at its pose. The game's triangles are counter-clockwise in its left-handed
    /// world and the window mirrors z, so the winding is reversed, as for meshes drawn on their own. With
    /// <paramref name="inside"/> the mesh's inner faces come first: the triangles turned round, normals
    /// pointing in, so one call draws what drawing the back faces and then the front faces would.</summary>
    public void Add(MeshData d, in Matrix4x4 model, in SurfaceLook look, bool inside)
    {
        Matrix4x4.Invert(model, out var inv);
        var normalMatrix = Matrix4x4.Transpose(inv);
        if (inside) Put(d, model, normalMatrix, look, inward: true);
        Put(d, model, normalMatrix, look, inward: false);
    }

    private void Put(MeshData d, in Matrix4x4 model, in Matrix4x4 normalMatrix, in SurfaceLook look, bool inward)
    {
        var baseVertex = Vertices;
        var n = d.Positions.Length;
        var positions = d.Positions;
        var normals = d.Normals;
        var uvs = d.UVs;
        var sign = inward ? -1f : 1f;
        var emit = (uint)(byte)(Math.Clamp(look.Emission.X, 0, 1) * 255 + 0.5f) |
                   (uint)(byte)(Math.Clamp(look.Emission.Y, 0, 1) * 255 + 0.5f) << 8 |
                   (uint)(byte)(Math.Clamp(look.Emission.Z, 0, 1) * 255 + 0.5f) << 16 | (look.Unlit ? 0xFF000000u : 0u);
        // the highlight's strength and sharpness, as the lighting shader works them out from shininess
        var lookX = look.Shininess * 1.2f;
        var lookY = 6f + 84f * Math.Clamp(look.Shininess, 0, 1);
        var scale = look.UvScale;
        var offset = look.UvOffset;
        var pos = (Vector3*)(_pos + baseVertex * 3);
        var nrm = (Vector3*)(_nrm + baseVertex * 3);
        var uv = (Vector2*)(_uv + baseVertex * 2);
        var tint = (Vector4*)(_tint + baseVertex * 4);
        var lk = (Vector2*)(_look + baseVertex * 2);
        var em = (uint*)(_emit + baseVertex * 4);
        for (var i = 0; i < n; i++)
        {
            pos[i] = Vector3.Transform(positions[i], model);
            nrm[i] = sign * Vector3.Normalize(Vector3.TransformNormal(normals[i], normalMatrix));
            uv[i] = uvs[i] * scale + offset;
            tint[i] = look.Tint;
            lk[i] = new Vector2(lookX, lookY);
            em[i] = emit;
        }
        var idx = d.Indices;
        var dst = _idx + Indices;
        if (inward)
            for (var t = 0; t < idx.Length; t++) dst[t] = (ushort)(baseVertex + idx[t]);
        else
            for (var t = 0; t < idx.Length; t += 3)
            {
                dst[t] = (ushort)(baseVertex + idx[t]);
                dst[t + 1] = (ushort)(baseVertex + idx[t + 2]);
                dst[t + 2] = (ushort)(baseVertex + idx[t + 1]);
            }
        Vertices += n;
        Indices += idx.Length;
    }

    /// <summary>Sends what was added since the last draw to the card and draws it with the shader and
    /// texture given; the buffer keeps filling after it, so one buffer serves many draws a frame.</summary>
    public void Draw(Shader shader, Texture2D texture)
    {
        var count = Indices - _drawnIndices;
        if (count == 0) return;
        var v0 = _drawnVertices;
        var v = Vertices - v0;
        var vbo = _mesh.VboId;
        Rlgl.UpdateVertexBuffer(vbo[0], _pos + v0 * 3, v * 3 * sizeof(float), v0 * 3 * sizeof(float));
        Rlgl.UpdateVertexBuffer(vbo[1], _uv + v0 * 2, v * 2 * sizeof(float), v0 * 2 * sizeof(float));
        Rlgl.UpdateVertexBuffer(vbo[2], _nrm + v0 * 3, v * 3 * sizeof(float), v0 * 3 * sizeof(float));
        Rlgl.UpdateVertexBuffer(vbo[3], _emit + v0 * 4, v * 4, v0 * 4);
        Rlgl.UpdateVertexBuffer(vbo[4], _tint + v0 * 4, v * 4 * sizeof(float), v0 * 4 * sizeof(float));
        Rlgl.UpdateVertexBuffer(vbo[5], _look + v0 * 2, v * 2 * sizeof(float), v0 * 2 * sizeof(float));
        Rlgl.UpdateVertexBuffer(vbo[6], _idx + _drawnIndices, count * sizeof(ushort), _drawnIndices * sizeof(ushort));

        // what drawing a mesh at the origin does, for a part of the buffer
        Rlgl.EnableShader(shader.Id);
        var mvp = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        Rlgl.SetUniformMatrix(shader.Locs[(int)ShaderLocationIndex.MatrixMvp], mvp);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(texture.Id);
        var unit = 0;
        Rlgl.SetUniform(shader.Locs[(int)ShaderLocationIndex.MapAlbedo], &unit, (int)ShaderUniformDataType.Int, 1);
        Rlgl.EnableVertexArray(_mesh.VaoId);
        Rlgl.DrawVertexArrayElements(_drawnIndices, count, null);
        Rlgl.DisableVertexArray();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        _drawnIndices = Indices;
        _drawnVertices = Vertices;
    }

    public void Dispose()
    {
        if (_made) Raylib.UnloadMesh(_mesh);
        _made = false;
    }
}

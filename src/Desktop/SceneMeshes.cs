namespace ShatterAlley.Desktop;

// The meshes of the 3D view: copied into shared, world-placed buffers and drawn a texture run at a time,
// opaque near to far, glass far to near; what lies outside the view is left out.
internal sealed unsafe partial class SceneRenderer
{
    /// <summary>Meshes copied into shared buffers in the world, one draw call per run of meshes with the
    /// same texture: opaque ones grouped by texture, glass far to near with each piece's inner faces
    /// before its outer ones. Objects wholly outside the view are left out. Mirrored objects and meshes
    /// too big for a buffer are drawn on their own.</summary>
    private void DrawBatched(Matrix4x4 proj, Matrix4x4 view, Vector3 camPos, Vector3 camFwd, Platform.Camera cam)
    {
        var vp = view * proj;
        var frustum = new Frustum(vp);
        var layered = PrepareLayer(vp, cam);
        if (!layered)
        {
            Raylib.ClearBackground(ToRaylib(cam.BackgroundBottom));
            DrawSkyQuad(cam, proj, view);
            // the sky goes to the worker threads while the meshes are sent
            GlFlush.Now();
        }
        _items.Clear();
        _glass.Clear();
        _groupOf.Clear();
        _groupKey.Clear();
        if (layered) _still.BeginFrame();
        var seq = 0;
        foreach (var r in _lists.Meshes)
        {
            if (!r.IsActiveAndEnabled || r.Mesh == null || r.Material == null) continue;
            var mesh = r.Mesh;
            if (mesh.Indices.Length == 0) continue;
            var m = r.Transform.LocalToWorld;
            var center = Vector3.Transform(mesh.BoundsCenter, m);
            var scale = MathF.Sqrt(MathF.Max(new Vector3(m.M11, m.M12, m.M13).LengthSquared(),
                MathF.Max(new Vector3(m.M21, m.M22, m.M23).LengthSquared(), new Vector3(m.M31, m.M32, m.M33).LengthSquared())));
            var radius = mesh.BoundsSize.Length() * 0.5f * scale;
            if (!frustum.Touches(center, radius)) continue;
            if (r.Material.Transparent)
            {
                _glass.Add((r, m, Vector3.Dot(center - camPos, camFwd)));
                continue;
            }
            var tex = r.Material.Texture ?? _white;
            if (!_groupOf.TryGetValue(tex, out var group))
            {
                _groupOf.Add(tex, group = _groupOf.Count);
                _groupKey.Add(float.MaxValue);
            }
            // the far side of the object's bounds: big things behind the rest come last
            var key = Vector3.Dot(center - camPos, camFwd) + radius;
            _groupKey[group] = MathF.Min(_groupKey[group], key);
            var still = layered
                ? _still.Track(r, new StillState(m, SurfaceLook.Of(r.Material, glass: false), tex, mesh), ScreenRectOf(center, radius, vp, _layer!.Width, _layer.Height))
                : null;
            _items.Add(new Item(r, m, group, key, seq++, still));
        }

        // opaque: grouped by texture, near to far, so hidden surfaces are mostly not shaded
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_items).Sort(_itemCompare);
        SetBatchGlass(0);
        if (layered && !UpdateLayer(cam, proj, view))
        {
            // the driver cannot keep the picture: this frame and the next ones draw everything
            layered = false;
            Raylib.ClearBackground(ToRaylib(cam.BackgroundBottom));
            DrawSkyQuad(cam, proj, view);
        }
        foreach (var it in _items)
            if (!layered || !it.Still!.InLayer) DrawOpaque(it);
        FlushBatch();

        GlFlush.Now();

        // glass: far to near without writing depth, each piece's inner faces before its outer faces
        _glass.Sort((a, b) => b.Depth.CompareTo(a.Depth));
        Rlgl.DisableDepthMask();
        SetBatchGlass(1);
        foreach (var (r, m, _) in _glass)
        {
            var mesh = r.Mesh!;
            var mat = r.Material!;
            var mirrored = m.GetDeterminant() < 0;
            if (mirrored || !MeshBatch.Fits(mesh, true))
            {
                FlushBatch();
                if (_glassInside)
                {
                    Rlgl.SetCullFace(mirrored ? CullBack : CullFront);
                    DrawMesh(mesh, mat, m, glass: true, keepCull: true);
                }
                Rlgl.SetCullFace(mirrored ? CullFront : CullBack);
                DrawMesh(mesh, mat, m, glass: true, keepCull: true);
                Rlgl.SetCullFace(CullBack);
                continue;
            }
            AddToBatch(mesh, m, SurfaceLook.Of(mat, glass: true), mat.Texture ?? _white, inside: _glassInside);
        }
        FlushBatch();
        _usedBatches = 0;
        _open = null;
        GlFlush.Now();
    }

    private void DrawOpaque(in Item it)
    {
        var mat = it.R.Material!;
        var mesh = it.R.Mesh!;
        if (it.M.GetDeterminant() < 0 || !MeshBatch.Fits(mesh, false))
        {
            FlushBatch();
            DrawMesh(mesh, mat, it.M, glass: false);
            return;
        }
        AddToBatch(mesh, it.M, SurfaceLook.Of(mat, glass: false), mat.Texture ?? _white, inside: false);
    }

    private void SetBatchGlass(int glass) => _batchShader = glass == 1 ? _batchGlass.Shader : _batchOpaque.Shader;

    private void AddToBatch(MeshData mesh, in Matrix4x4 m, in SurfaceLook look, TextureData tex, bool inside)
    {
        if (_open != null && (!ReferenceEquals(tex, _openTexture) || !_open.HasRoom(mesh, inside)))
        {
            FlushBatch();
            if (!_open.HasRoom(mesh, inside)) _open = null;
        }
        if (_open == null)
        {
            if (_usedBatches == _batches.Count) _batches.Add(new MeshBatch(_staging));
            _open = _batches[_usedBatches++];
            _open.Clear();
        }
        _openTexture = tex;
        _open.Add(mesh, m, look, inside);
        BatchedMeshes++;
        DrawnMeshes++;
    }

    /// <summary>Draws what the open buffer holds and has not drawn yet.</summary>
    private void FlushBatch()
    {
        if (_open == null || !_open.HasPending) return;
        _open.Draw(_batchShader, _gpu.GetTexture(_openTexture!));
        DrawCalls++;
    }

    private readonly record struct Item(MeshRenderer R, Matrix4x4 M, int Group, float Key, int Seq, StillTracker<StillState>.Entry? Still);

    /// <summary>Groups by their nearest member, then members near to far, then scene order.</summary>
    private sealed class ItemOrder(List<float> groupKey) : IComparer<Item>
    {
        public int Compare(Item a, Item b)
        {
            if (a.Group != b.Group)
            {
                var c = groupKey[a.Group].CompareTo(groupKey[b.Group]);
                return c != 0 ? c : a.Group.CompareTo(b.Group);
            }
            var k = a.Key.CompareTo(b.Key);
            return k != 0 ? k : a.Seq.CompareTo(b.Seq);
        }
    }

    /// <summary>The six planes of the view, from the combined view and projection (row vectors).</summary>
    internal readonly struct Frustum
    {
        private readonly Vector4 _l, _r, _b, _t, _n, _f;

        public Frustum(Matrix4x4 vp)
        {
            var c1 = new Vector4(vp.M11, vp.M21, vp.M31, vp.M41);
            var c2 = new Vector4(vp.M12, vp.M22, vp.M32, vp.M42);
            var c3 = new Vector4(vp.M13, vp.M23, vp.M33, vp.M43);
            var c4 = new Vector4(vp.M14, vp.M24, vp.M34, vp.M44);
            _l = Norm(c4 + c1); _r = Norm(c4 - c1);
            _b = Norm(c4 + c2); _t = Norm(c4 - c2);
            _n = Norm(c4 + c3); _f = Norm(c4 - c3);
        }

        private static Vector4 Norm(Vector4 p)
        {
            var len = new Vector3(p.X, p.Y, p.Z).Length();
            return len > 0 ? p / len : p;
        }

        private static float Dist(Vector4 p, Vector3 c) => p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W;

        /// <summary>False only when the sphere lies wholly outside one of the planes.</summary>
        public bool Touches(Vector3 c, float radius)
        {
            var r = -radius - 1e-4f;
            return !(float.IsFinite(radius) && (Dist(_l, c) < r || Dist(_r, c) < r || Dist(_b, c) < r || Dist(_t, c) < r || Dist(_n, c) < r || Dist(_f, c) < r));
        }
    }
}

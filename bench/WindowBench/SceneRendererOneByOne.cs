namespace ShatterAlley.Desktop;

// The bench's way for the game's renderer to draw its meshes: each in a draw call of its own (glass twice),
// to compare the batches against.
internal sealed unsafe partial class SceneRenderer
{
    /// <summary>Draw repeated and small meshes together in shared buffers (the game's way); off draws
    /// every mesh on its own, for comparing the two.</summary>
    public bool Batching { get; set; } = true;

    partial void DrawMeshesOneByOne(Platform.Camera cam, Matrix4x4 proj, Matrix4x4 view, Vector3 camPos, Vector3 camFwd, ref bool drawn)
    {
        if (Batching) return;
        drawn = true;
        Raylib.ClearBackground(ToRaylib(cam.BackgroundBottom));
        DrawSkyQuad(cam, proj, view);
        DrawEach(camPos, camFwd);
    }

    /// <summary>Every mesh in a draw call of its own (glass twice).</summary>
    private void DrawEach(Vector3 camPos, Vector3 camFwd)
    {
        // opaque meshes first, glass gathered for later
        _glass.Clear();
        foreach (var r in _lists.Meshes)
        {
            if (!r.IsActiveAndEnabled || r.Mesh == null || r.Material == null) continue;
            var m = r.Transform.LocalToWorld;
            if (r.Material.Transparent)
            {
                var center = Vector3.Transform(r.Mesh.BoundsCenter, m);
                _glass.Add((r, m, Vector3.Dot(center - camPos, camFwd)));
                continue;
            }
            DrawMesh(r.Mesh, r.Material, m, glass: false);
        }

        // glass: far to near, inner faces then outer faces, without writing depth
        _glass.Sort((a, b) => b.Depth.CompareTo(a.Depth));
        Rlgl.DisableDepthMask();
        foreach (var (r, m, _) in _glass)
        {
            var mirrored = m.GetDeterminant() < 0;
            Rlgl.SetCullFace(mirrored ? CullBack : CullFront);
            DrawMesh(r.Mesh!, r.Material!, m, glass: true, keepCull: true);
            Rlgl.SetCullFace(mirrored ? CullFront : CullBack);
            DrawMesh(r.Mesh!, r.Material!, m, glass: true, keepCull: true);
        }
        Rlgl.SetCullFace(CullBack);

    }
}

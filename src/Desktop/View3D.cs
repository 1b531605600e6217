namespace ShatterAlley.Desktop;

/// <summary>A camera's 3D view, open for drawing from construction to <see cref="Dispose"/>: projection and
/// view set, depth test and writes on, back faces culled. Closing it draws what is still batched and hands
/// the screen back to 2D drawing with depth writes and culling as Raylib expects them. The game's world is
/// left-handed (the camera looks along +Z); the view matrix mirrors z so OpenGL's right-handed clip space
/// sees the same picture.</summary>
internal readonly struct View3D : IDisposable
{
    public readonly Matrix4x4 Projection;
    public readonly Matrix4x4 View;

    public View3D(Platform.Camera cam)
    {
        var near = Math.Max(0.01f, cam.NearClip);
        var far = Math.Max(near + 0.01f, cam.FarClip);
        Projection = Perspective(Math.Clamp(cam.FieldOfView, 1f, 179f), cam.Aspect, near, far);
        View = cam.WorldToCamera * Matrix4x4.CreateScale(1, 1, -1);

        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(Projection));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(View));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(SceneRenderer.CullBack);
    }

    public void Dispose()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(SceneRenderer.CullBack);
        Raylib.EndMode3D();
    }

    /// <summary>OpenGL perspective projection, as a System.Numerics (row-vector) matrix.</summary>
    public static Matrix4x4 Perspective(float fovYDegrees, float aspect, float near, float far)
    {
        var f = 1f / MathF.Tan(fovYDegrees * 0.5f * Platform.MathUtil.Deg2Rad);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2 * far * near / (near - far), 0);
    }
}

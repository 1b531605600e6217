namespace ShatterAlley.Game.Scenes;

/// <summary>The ground below the play area, which clears away fallen bottles and balls.</summary>
public static class GroundTemplates
{
    public const float Thickness = 1f;

    /// <summary>A grassy ground slab whose top face lies at the object's position.</summary>
    public static SceneObject BuildGround(Engine engine, Vector2 size, Transform? parent = null)
    {
        var o = engine.CreateObject("Ground", parent);
        o.AddComponent<MeshRenderer>(m =>
        {
            m.Mesh = Meshes.Plane(size.X, size.Y, 0.5f);
            m.Material = new Material("Ground", Color.White, Textures.Ground) { Shininess = 0.05f };
        });
        o.AddComponent<BoxCollider>(c =>
        {
            c.Size = new Vector3(size.X, Thickness, size.Y);
            c.Center = new Vector3(0, -Thickness / 2, 0);
        });
        o.AddComponent<GroundBoundry>();
        return o;
    }
}

namespace ShatterAlley.Game.Scenes;

/// <summary>The conveyor belt: an upper and a lower run between four rollers, and the load it carries.</summary>
public static class BeltTemplates
{
    public const float Width = 0.8f;
    public const float RollerRadius = 0.2f;
    public const float RunThickness = 0.04f;

    /// <summary>Height of the upper run's surface above the belt object's origin (the roller axles).</summary>
    public const float TopSurface = RollerRadius + RunThickness;

    /// <summary>
    /// A belt running along its local +X. The load (null: an empty carrier is made) is put on the upper run at
    /// <paramref name="loadStart"/> (distance from the belt's middle along the belt) and turned so its own Z axis
    /// points along the belt, its children keeping their place. The load keeps its parent, so a bottle group
    /// stays in the level's target container while it rides.
    /// </summary>
    public static SceneObject BuildBelt(Engine engine, float length, SceneObject? load = null, float loadStart = 0,
        float legHeight = 0, Transform? parent = null, Vector3 position = default, float yaw = 0)
    {
        var root = engine.CreateObject("Conveyor Belt", parent);
        root.Transform.LocalPosition = position;
        root.Transform.LocalRotation = MathUtil.Euler(0, yaw, 0);
        var top = Run(engine, root, "TopBelt", length, RollerRadius + RunThickness / 2);
        var bottom = Run(engine, root, "BottomBelt", length, -RollerRadius - RunThickness / 2);
        // the belt's surface to rest things on
        top.AddComponent<BoxCollider>(c => c.Size = new Vector3(length, RunThickness, Width));

        var wheels = new SceneObject[4];
        var wheelMaterial = new Material("Belt Roller", new Color(0.75f, 0.76f, 0.8f), Textures.Metal) { Shininess = 0.7f };
        for (var i = 0; i < 4; i++)
        {
            var w = engine.CreateObject("Wheel" + (i + 1), root);
            w.Transform.LocalPosition = new Vector3(-length / 2 + RollerRadius + i * (length - 2 * RollerRadius) / 3, 0, 0);
            w.Transform.LocalScale = new Vector3(2 * RollerRadius, 2 * RollerRadius, Width / 0.28f);
            w.AddComponent<MeshRenderer>(m => { m.Mesh = Meshes.Wheel(); m.Material = wheelMaterial; });
            wheels[i] = w;
        }

        var frameMaterial = new Material("Belt Frame", new Color(0.3f, 0.34f, 0.4f), Textures.Metal) { Shininess = 0.5f };
        foreach (var side in new[] { -1f, 1f })
        {
            var rail = engine.CreateObject(side < 0 ? "Rail Front" : "Rail Back", root);
            rail.Transform.LocalPosition = new Vector3(0, 0, side * (Width / 2 + 0.06f));
            rail.AddComponent<MeshRenderer>(m =>
            {
                m.Mesh = Meshes.Box(length + 0.1f, 2 * RollerRadius + 0.1f, 0.06f, 1);
                m.Material = frameMaterial;
            });
            if (legHeight <= 0) continue;
            foreach (var end in new[] { -1f, 1f })
            {
                var leg = engine.CreateObject("Leg", root);
                leg.Transform.LocalPosition = new Vector3(end * (length / 2 - 0.2f), -legHeight / 2, side * (Width / 2 + 0.06f));
                leg.AddComponent<MeshRenderer>(m => { m.Mesh = Meshes.Box(0.08f, legHeight, 0.08f, 1); m.Material = frameMaterial; });
            }
        }

        if (load == null)
        {
            load = engine.CreateObject("Belt Load");
            load.Transform.Position = root.Transform.Position;
        }
        PlaceLoad(root.Transform, load, loadStart);

        root.AddComponent<ConvayerBelt>(b =>
        {
            b.TopBelt = top;
            b.BottomBelt = bottom;
            b.wheel1 = wheels[0];
            b.wheel2 = wheels[1];
            b.wheel3 = wheels[2];
            b.wheel4 = wheels[3];
            b.Bottle = load;
        });
        // after the belt's own step, so the load is moved first and then brought round
        root.AddComponent<BeltLoop>(l => { l.Load = load; l.Length = length; });
        return root;
    }

    private static SceneObject Run(Engine engine, SceneObject root, string name, float length, float y)
    {
        var run = engine.CreateObject(name, root);
        run.Transform.LocalPosition = new Vector3(0, y, 0);
        // turned end for end so the texture's u runs against the belt: the pattern then travels the way the load does
        run.Transform.LocalRotation = MathUtil.Euler(0, 180, 0);
        run.AddComponent<MeshRenderer>(m =>
        {
            m.Mesh = Meshes.BeltRun(length, Width);
            m.Material = new Material(name, Color.White, Textures.BeltStripes) { Shininess = 0.15f };
        });
        return run;
    }

    /// <summary>Puts the load on the upper run and turns its Z axis along the belt, leaving its children where they stand.</summary>
    private static void PlaceLoad(Transform belt, SceneObject load, float loadStart)
    {
        var t = load.Transform;
        var children = t.Children.ToArray();
        var poses = children.Select(c => (c.Position, c.Rotation)).ToArray();
        t.Rotation = belt.Rotation * MathUtil.Euler(0, 90, 0);
        for (var i = 0; i < children.Length; i++)
        {
            children[i].Position = poses[i].Position;
            children[i].Rotation = poses[i].Rotation;
        }
        // move the whole load, children and all, onto the belt
        t.Position = belt.TransformPoint(new Vector3(loadStart, TopSurface, 0));
    }
}

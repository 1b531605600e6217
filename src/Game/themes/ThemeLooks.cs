/*
 * Keeps one visual style per theme name and applies it to a play level. `For` builds a look on
 * first request and caches it, so levels of the same theme share its materials. `Dress` sets the
 * sky and light, repaints the frame and then calls the look's scenery delegate, which places plain
 * meshes through `Part` and its wrappers. `DressPieces` needs the level's pieces to exist already,
 * since it walks their renderers and swaps materials by name. The two halves therefore depend on
 * material names such as "platform" and "brick" staying the same in every look.
 */
namespace ShatterAlley.Game.Scenes;

/// <summary>How a theme paints a play level: sky, light, the surfaces of the frame and of the level's
/// own pieces, and the scenery around the stall.</summary>
public sealed record ThemeLook(
    string Name,
    Color SkyTop, Color SkyBottom,
    Color LightColor, float LightIntensity, Color Ambient, Vector2 LightAngles,
    Material Ground, Material BackWall, Material BackBase, Material Fence, Material Lane,
    Material Platform, Material Brick,
    Action<PlayLevelFrame, SceneObject> Scenery);

/// <summary>The five looks and the code that puts them on a level. Scenery is for the eye only: it has no
/// colliders and stands outside the fences, behind the back wall or in the sky, so play is the same in
/// every theme.</summary>
public static class ThemeLooks
{
    /// <summary>
    /// Doubles as its own lock object, so reads and writes belong inside `lock (Looks)`. Entries
    /// are not removed, and a material changed through one level changes for every level of that
    /// theme.
    /// </summary>
    private static readonly Dictionary<string, ThemeLook> Looks = new(StringComparer.Ordinal);

    /// <summary>
    /// Splits a 0xRRGGBB number: each shift moves one channel into the low eight bits and the byte
    /// cast drops the rest. For example 0x4E8F3A gives 78, 143, 58. No alpha is passed, so
    /// see-through materials that need one use `new Color` with four values instead.
    /// </summary>
    private static Color C(int rgb) => Color.FromBytes((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);

    /// <summary>
    /// The name is more than a label: `DressPieces` picks materials by it, so the names given to a
    /// look's platform, brick and fence surfaces must not be changed freely.
    /// </summary>
    private static Material Paint(string name, Color c, TextureData? t, float shine = 0.15f) => new(name, c, t) { Shininess = shine };

    /// <summary>
    /// Unlit, so lamps, the sun and the moon keep their full colour under a theme's dim light. It
    /// only makes the surface look bright; no light source is added to the scene.
    /// </summary>
    private static Material Glow(string name, Color c) => new(name, c, Textures.White) { Unlit = true };

    /// <summary>
    /// Returns the shared look for a theme name, building it on first use. Names match exactly,
    /// including case, and an unknown one throws `ArgumentException`.
    /// </summary>
    public static ThemeLook For(string name)
    {
        // The lock is held while the look is built, so two threads asking for the same theme get
        // the same instance and not two sets of materials.
        lock (Looks)
        {
            if (Looks.TryGetValue(name, out var look)) return look;
            // A new theme needs a case here as well as its own builder. The default case throws
            // before the store below, so a wrong name leaves nothing in the cache.
            look = name switch
            {
                Themes.Meadow => Meadow(),
                Themes.Harbour => Harbour(),
                Themes.Desert => Desert(),
                Themes.Night => Night(),
                Themes.Factory => Factory(),
                _ => throw new ArgumentException($"no theme '{name}'", nameof(name)),
            };
            Looks[name] = look;
            return look;
        }
    }

    // ---- putting a look on a level ----

    /// <summary>Sky, light, the frame's surfaces and the scenery; runs before the level's pieces are built.</summary>
    public static void Dress(PlayLevelFrame f, ThemeLook look)
    {
        // The frame's camera and light objects must already carry their components; the `!` only
        // quiets the compiler, and a missing one would fail on the next assignment.
        var cam = f.Camera.GetComponent<Camera>()!;
        cam.BackgroundTop = look.SkyTop;
        cam.BackgroundBottom = look.SkyBottom;
        var light = f.Light.GetComponent<Light>()!;
        light.Color = look.LightColor;
        light.Intensity = look.LightIntensity;
        light.Ambient = look.Ambient;
        // X is the pitch and Y the yaw of the light, with no roll. Meadow's (50, -30) tilts it by
        // 50 and turns it by -30.
        f.Light.Transform.Rotation = MathUtil.Euler(look.LightAngles.X, look.LightAngles.Y, 0);

        // Each call covers the whole subtree, so anything hung under these objects beforehand
        // takes the same material. Children meant to keep their own must be added afterwards.
        Repaint(f.Ground, look.Ground);
        Repaint(f.BackWall, look.BackWall);
        Repaint(f.BackBase, look.BackBase);
        Repaint(f.FenceLeft, look.Fence);
        Repaint(f.FenceRight, look.Fence);
        Repaint(f.Lane, look.Lane);

        // A fresh root for each call, so dressing the same frame twice would add a second set of
        // scenery.
        var scenery = f.Engine.CreateObject("Scenery " + look.Name, f.World);
        look.Scenery(f, scenery);
    }

    /// <summary>Platforms, walls and fences of the level file take the theme's surfaces.</summary>
    public static void DressPieces(PlayLevelFrame f, ThemeLook look)
    {
        // Changing a material leaves the object tree alone, so it can be done while the walk is
        // still running.
        foreach (var r in Renderers(f.Level))
        {
            // Compares the material's name, not the object's. A renderer without a material gives
            // null, matches no case and stays as it is, as does a piece with any other material
            // name.
            switch (r.Material?.Name)
            {
                // The replacements carry the same three names in all five looks, so pieces can
                // still be recognised after they are dressed. That is why Factory's metal fence is
                // still called "fence wood".
                case "platform": r.Material = look.Platform; break;
                case "brick": r.Material = look.Brick; break;
                case "fence wood": r.Material = look.Fence; break;
            }
        }
    }

    /// <summary>
    /// Yields the renderer of the root and of all its descendants, using an explicit stack in place
    /// of recursion. The walk is lazy and visits the last child first, so callers should not rely
    /// on order.
    /// </summary>
    private static IEnumerable<MeshRenderer> Renderers(SceneObject root)
    {
        var stack = new Stack<Transform>();
        stack.Push(root.Transform);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            // An object without a renderer yields nothing, but its children are still pushed, so
            // empty grouping objects do not hide what is below them.
            if (t.Object.GetComponent<MeshRenderer>() is { } r) yield return r;
            foreach (var c in t.Children) stack.Push(c);
        }
    }

    /// <summary>Gives an object and its children the material, keeping each mesh (a fence keeps its pickets).</summary>
    private static void Repaint(SceneObject o, Material m)
    {
        // All the renderers end up sharing this one material instance; no copies are made.
        foreach (var r in Renderers(o)) r.Material = m;
    }

    // ---- scenery building blocks (no colliders) ----

    private static SceneObject Part(SceneObject parent, string name, MeshData mesh, Material m, Vector3 at, Vector3 scale, float yaw = 0,
        float pitch = 0, float roll = 0)
    {
        // Every scenery mesh is made here. Scale acts along the mesh's own axes before rotation: a
        // cylinder scaled to (0.36, 8.6, 0.36) with roll 90 becomes a pipe 8.6 long lying along x.
        var o = parent.Engine.CreateObject(name, parent);
        o.Transform.Position = at;
        o.Transform.Rotation = MathUtil.Euler(pitch, yaw, roll);
        o.Transform.LocalScale = scale;
        o.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = m; });
        return o;
    }

    /// <summary>
    /// Takes the centre of the bottom face and lifts the box by half its height. The barn, with
    /// foot y 0 and height 4, is centred at y 2 and ends at y 4.
    /// </summary>
    private static SceneObject Block(SceneObject parent, string name, Material m, Vector3 foot, Vector3 size, float yaw = 0) =>
        Part(parent, name, Meshes.Box(), m, foot + new Vector3(0, size.Y / 2, 0), size, yaw);

    /// <summary>
    /// Also placed by its foot. The radius is doubled because the mesh is scaled by its diameter:
    /// radius 1.1 and height 9 give a scale of (2.2, 9, 2.2), centred 4.5 above the foot.
    /// </summary>
    private static SceneObject Column(SceneObject parent, string name, Material m, Vector3 foot, float radius, float height) =>
        Part(parent, name, Meshes.Cylinder(), m, foot + new Vector3(0, height / 2, 0), new Vector3(radius * 2, height, radius * 2));

    /// <summary>
    /// Unlike `Block` and `Column`, this takes the centre, and `size` is the full width, height and
    /// depth. A low centre sinks part of the shape: a hill at y -4 with height 26 rises only to y
    /// 9.
    /// </summary>
    private static SceneObject Blob(SceneObject parent, string name, Material m, Vector3 centre, Vector3 size) =>
        Part(parent, name, Meshes.Ball(), m, centre, size);

    private static void Tree(SceneObject parent, Vector3 foot, float size, Material trunk, Material leaves)
    {
        // The crown overlaps the trunk so no gap shows. At size 2 the trunk ends at 2.8, the lower
        // crown spans 2.1 to 4.7 and the upper one reaches 5.3.
        Column(parent, "Tree Trunk", trunk, foot, 0.12f * size, 1.4f * size);
        Blob(parent, "Tree Crown", leaves, foot + new Vector3(0, 1.7f * size, 0), new Vector3(1.5f, 1.3f, 1.5f) * size);
        Blob(parent, "Tree Crown", leaves, foot + new Vector3(0.35f * size, 2.2f * size, 0.1f), new Vector3(1.0f, 0.9f, 1.0f) * size);
    }

    /// <summary>A patch of tiny lights in the sky (stars), spread over a far wall of sky.</summary>
    private static void Stars(SceneObject parent, Material m, int count, uint seed)
    {
        // Position and size come from the index, a channel number (1, 2 or 3) and the seed, so the
        // same seed repeats the same sky and the three values of one star differ.
        for (var i = 0; i < count; i++)
        {
            // With hashes from 0 to 1, x runs from -60 to 60, y from 12 to 60 and the star's side
            // from 0.18 to 0.48.
            var x = (ContentRandom.Hash01(i, 1, seed) - 0.5f) * 120;
            var y = 12 + ContentRandom.Hash01(i, 2, seed) * 48;
            var s = 0.18f + ContentRandom.Hash01(i, 3, seed) * 0.3f;
            // The roll of 45 stands the square on its corner, so it reads as a diamond.
            Part(parent, "Star", Meshes.Quad(), m, new Vector3(x, y, 90), new Vector3(s, s, 1), 0, 0, 45);
        }
    }

    // ---- the five looks ----

    private static ThemeLook Meadow()
    {
        var leaves = Paint("theme leaves", C(0x4E8F3A), Textures.Grass, 0.05f);
        var dark = Paint("theme dark leaves", C(0x3A7330), Textures.Grass, 0.05f);
        var trunk = Paint("theme trunk", C(0x7A5634), Textures.Wood);
        var hill = Paint("theme hill", C(0x7FB458), Textures.Grass, 0.02f);
        var cloud = new Material("theme cloud", new Color(1, 1, 1, 0.92f), Textures.White) { Unlit = true, Transparent = true };
        var barn = Paint("theme barn", C(0xB23A2E), Textures.Wood);
        var roof = Paint("theme barn roof", C(0x5A4A44), Textures.Metal);
        // The seven materials go by position: ground, back wall, back base, fence, lane, platform,
        // brick. They share one type, so two swapped by mistake would still compile.
        return new ThemeLook(Themes.Meadow,
            C(0x3F7FD6), C(0xCDE6F7),
            new Color(1f, 0.97f, 0.9f), 1f, new Color(0.36f, 0.4f, 0.46f), new Vector2(50, -30),
            Paint("ground", Color.White, Textures.Grass, 0.05f),
            Paint("brick", Color.White, Textures.Brick, 0.1f),
            Paint("stone", new Color(0.62f, 0.6f, 0.57f), Textures.Metal, 0.1f),
            Paint("fence wood", new Color(0.85f, 0.72f, 0.55f), Textures.Wood),
            Paint("lane", new Color(0.55f, 0.38f, 0.22f), Textures.Wood, 0.2f),
            Paint("platform", Color.White, Textures.Wood, 0.2f),
            Paint("brick", Color.White, Textures.Brick, 0.1f),
            (f, s) =>
            {
                // rolling hills and a red barn over the wall, trees and bushes beside the fences, clouds
                Blob(s, "Hill", hill, new Vector3(-22, -4, 48), new Vector3(46, 26, 20));
                Blob(s, "Hill", hill, new Vector3(20, -6, 54), new Vector3(52, 28, 22));
                // Reaches only y 5, below the 9 and 8 of the two hills in front of it, so it fills
                // the dip between them.
                Blob(s, "Hill", Paint("theme far hill", C(0x93C46B), Textures.Grass, 0.02f), new Vector3(0, -10, 70), new Vector3(80, 30, 20));
                Block(s, "Barn", barn, new Vector3(9, 0, 24), new Vector3(5, 4, 4), -20);
                Part(s, "Barn Roof", Meshes.Box(), roof, new Vector3(9, 4.6f, 24), new Vector3(5.4f, 1.4f, 4.4f), -20, 0, 0);
                // Each entry is x, z and size. Trees left of centre get the lighter leaves and
                // those to the right the dark ones.
                foreach (var (x, z, size) in new[] { (-5.2f, 6.5f, 1.6f), (5.6f, 8f, 1.8f), (-7.5f, 13f, 2.2f), (6.8f, 15f, 2f), (-3.2f, 17f, 2.4f), (2.5f, 19f, 2.1f) })
                    Tree(s, new Vector3(x, 0, z), size, trunk, x < 0 ? leaves : dark);
                foreach (var (x, z) in new[] { (-3.8f, 1.5f), (3.9f, 2.8f), (-4f, 4.2f), (4.1f, 5.5f), (-3.7f, 9.2f), (3.8f, 10.6f) })
                    Blob(s, "Bush", dark, new Vector3(x, 0.25f, z), new Vector3(1.1f, 0.8f, 1.0f));
                foreach (var (x, y, w) in new[] { (-14f, 17f, 9f), (-4f, 20f, 7f), (10f, 15f, 10f), (22f, 21f, 8f) })
                {
                    // A cloud is two overlapping blobs, the smaller set up, to the right and one
                    // unit less deep. For w = 9 they are 9 and 4.95 wide, with the second shifted
                    // 2.25 across and 1.26 up.
                    Blob(s, "Cloud", cloud, new Vector3(x, y, 60), new Vector3(w, w * 0.32f, 2));
                    Blob(s, "Cloud", cloud, new Vector3(x + w * 0.25f, y + w * 0.14f, 59), new Vector3(w * 0.55f, w * 0.3f, 2));
                }
            });
    }

    private static ThemeLook Harbour()
    {
        var sea = Paint("theme sea", C(0x2F6F9A), Textures.Metal, 0.9f);
        var white = Paint("theme white paint", C(0xF2F2EE), Textures.White, 0.3f);
        var red = Paint("theme red paint", C(0xC23B32), Textures.White, 0.3f);
        var crate = Paint("theme crate", C(0xA47A4C), Textures.Wood);
        var barrel = Paint("theme barrel", C(0x2F5E86), Textures.Metal, 0.4f);
        var iron = Paint("theme bollard", C(0x2B2E33), Textures.Metal, 0.5f);
        var sail = Paint("theme sail", C(0xF4EFE2), Textures.White, 0.1f);
        var hull = Paint("theme hull", C(0x7A3B2A), Textures.Wood);
        var lamp = Glow("theme lamp", C(0xFFE9A0));
        return new ThemeLook(Themes.Harbour,
            C(0x5E9ED8), C(0xE4F1F6),
            new Color(1f, 0.98f, 0.94f), 1.05f, new Color(0.4f, 0.44f, 0.5f), new Vector2(45, 25),
            Paint("ground", C(0xC7B39A), ThemeTextures.Planks, 0.08f),
            Paint("shed boards", C(0x6F9CC4), ThemeTextures.Planks, 0.12f),
            Paint("quay stone", C(0x9AA3A8), Textures.Metal, 0.1f),
            Paint("fence wood", C(0xF0EEE6), Textures.Wood),
            Paint("lane", C(0x6A4C34), Textures.Wood, 0.2f),
            Paint("platform", C(0xC29A66), Textures.Wood, 0.2f),
            Paint("brick", C(0xB9C2CC), Textures.Brick, 0.1f),
            (f, s) =>
            {
                // the sea round the quay, a lighthouse and a sailing boat, crates, barrels and bollards
                Part(s, "Sea", Meshes.Plane(400, 400, 0.05f), sea, new Vector3(0, -0.45f, 100), Vector3.One);
                Column(s, "Lighthouse", white, new Vector3(11, 0, 30), 1.1f, 9);
                // Bands start at 1.2, 4.0 and 6.8. Their radius of 1.13 against the tower's 1.1
                // keeps the red surface outside the white one, where equal radii would flicker.
                for (var band = 0; band < 3; band++)
                    Column(s, "Lighthouse Band", red, new Vector3(11, 1.2f + band * 2.8f, 30), 1.13f, 1.1f);
                Column(s, "Lighthouse Lamp", lamp, new Vector3(11, 9, 30), 0.75f, 1.1f);
                // Spans 9.7 to 10.9, so it closes over the top of the lamp, which ends at 10.1.
                Part(s, "Lighthouse Cap", Meshes.Ball(), red, new Vector3(11, 10.3f, 30), new Vector3(1.8f, 1.2f, 1.8f));
                // From foot -0.4 the deck comes out at 0.8, which is the foot of the mast; change
                // the two together.
                Block(s, "Hull", hull, new Vector3(-12, -0.4f, 34), new Vector3(7, 1.2f, 2.2f), 8);
                Column(s, "Mast", crate, new Vector3(-12, 0.8f, 34), 0.1f, 8);
                Part(s, "Sail", Meshes.Box(), sail, new Vector3(-10.6f, 4.6f, 34.2f), new Vector3(2.6f, 6.4f, 0.05f), 8);
                // The third value is not used as a size: above 1 it only adds a second crate on
                // top.
                foreach (var (x, z, h) in new[] { (-4.2f, 3f, 0.9f), (-4.4f, 4.1f, 1.8f), (4.3f, 6.5f, 0.9f), (4.5f, 7.6f, 1.8f), (-4.6f, 9.5f, 0.9f) })
                {
                    // The yaw comes from x, so neighbours are turned differently without extra
                    // data: x = -4.4 gives -30.8 here and -48.4 for the crate above it.
                    Block(s, "Crate", crate, new Vector3(x, 0, z), new Vector3(0.9f, 0.9f, 0.9f), x * 7);
                    if (h > 1) Block(s, "Crate", crate, new Vector3(x + 0.1f, 0.9f, z), new Vector3(0.8f, 0.8f, 0.8f), x * 11);
                }
                foreach (var (x, z) in new[] { (3.8f, 2.2f), (4.1f, 3.1f), (-3.9f, 6.6f), (4.2f, 9.6f) })
                    Column(s, "Barrel", barrel, new Vector3(x, 0, z), 0.3f, 0.85f);
                foreach (var x in new[] { -3.6f, 3.6f })
                {
                    Column(s, "Bollard", iron, new Vector3(x, 0, 0.6f), 0.16f, 0.55f);
                    Blob(s, "Bollard Top", iron, new Vector3(x, 0.58f, 0.6f), new Vector3(0.4f, 0.16f, 0.4f));
                }
            });
    }

    private static ThemeLook Desert()
    {
        var cactus = Paint("theme cactus", C(0x4F8A3C), Textures.Grass, 0.1f);
        var rock = Paint("theme rock", C(0xA0643E), Textures.Ground, 0.05f);
        var mesa = Paint("theme mesa", C(0xC9835A), ThemeTextures.Sand, 0.02f);
        var far = Paint("theme far mesa", C(0xE0A47C), ThemeTextures.Sand, 0.02f);
        var sun = Glow("theme sun", C(0xFFF2B8));
        var dune = Paint("theme dune", C(0xE2BE84), ThemeTextures.Sand, 0.02f);
        return new ThemeLook(Themes.Desert,
            C(0x4C86CF), C(0xF7D9A6),
            new Color(1f, 0.92f, 0.78f), 1.12f, new Color(0.44f, 0.38f, 0.34f), new Vector2(58, 35),
            Paint("ground", Color.White, ThemeTextures.Sand, 0.03f),
            Paint("adobe", C(0xF0CFA6), ThemeTextures.Sand, 0.05f),
            Paint("sandstone", C(0xC99F74), Textures.Metal, 0.05f),
            Paint("fence wood", C(0xB9AC9A), Textures.Wood),
            Paint("lane", C(0x8A5A36), Textures.Wood, 0.2f),
            Paint("platform", C(0xE0C7A0), Textures.Wood, 0.15f),
            Paint("brick", C(0xE6C09A), ThemeTextures.Sand, 0.05f),
            (f, s) =>
            {
                // dunes and mesas on the horizon, a low sun, cacti and rocks beside the stall
                Part(s, "Sand Sea", Meshes.Plane(400, 400, 0.04f), dune, new Vector3(0, -0.05f, 100), Vector3.One);
                Block(s, "Mesa", mesa, new Vector3(-24, 0, 62), new Vector3(22, 9, 10), 6);
                // Its foot at y 9 is the height of the mesa below, and both share yaw 6, so the
                // step sits flush.
                Block(s, "Mesa Top", mesa, new Vector3(-27, 9, 62), new Vector3(12, 3, 8), 6);
                Block(s, "Mesa", far, new Vector3(22, 0, 70), new Vector3(28, 8, 10), -8);
                Blob(s, "Dune", dune, new Vector3(6, -2, 34), new Vector3(30, 7, 12));
                Blob(s, "Sun", sun, new Vector3(-30, 20, 95), new Vector3(7, 7, 1));
                foreach (var (x, z, h) in new[] { (-4.4f, 5f, 2.4f), (4.6f, 8f, 3f), (-6.5f, 14f, 3.6f), (7f, 18f, 3.2f), (3.5f, 26f, 4f) })
                {
                    Column(s, "Cactus", cactus, new Vector3(x, 0, z), 0.22f, h);
                    Blob(s, "Cactus Top", cactus, new Vector3(x, h, z), new Vector3(0.44f, 0.3f, 0.44f));
                    // Points the larger arm towards x = 0: +1 for a cactus on the left, -1 on the
                    // right.
                    var side = x < 0 ? 1 : -1;
                    // A cylinder laid flat by roll 90 that links the trunk to the upright arm. It
                    // reaches from 0.07 to 0.57 beside the trunk's axis, and the upright stands at
                    // 0.5 on the same height.
                    Part(s, "Cactus Arm", Meshes.Cylinder(), cactus, new Vector3(x + side * 0.32f, h * 0.45f, z), new Vector3(0.28f, 0.5f, 0.28f), 0, 0, 90);
                    Column(s, "Cactus Arm", cactus, new Vector3(x + side * 0.5f, h * 0.45f, z), 0.13f, h * 0.35f);
                    Column(s, "Cactus Arm", cactus, new Vector3(x - side * 0.38f, h * 0.3f, z), 0.12f, h * 0.28f);
                }
                foreach (var (x, z, w) in new[] { (-3.9f, 1.8f, 0.9f), (4f, 3.2f, 1.2f), (-4.2f, 8.6f, 1.4f), (3.9f, 11.5f, 1f) })
                    Blob(s, "Rock", rock, new Vector3(x, 0.15f, z), new Vector3(w, w * 0.6f, w * 0.8f));
            });
    }

    private static ThemeLook Night()
    {
        var moon = Glow("theme moon", C(0xF4F1DC));
        var star = new Material("theme star", C(0xFFFFFF), Textures.Spark) { Unlit = true, Transparent = true };
        var pole = Paint("theme lamp pole", C(0x30343C), Textures.Metal, 0.6f);
        var bulb = Glow("theme lamp bulb", C(0xFFD98A));
        var hill = Paint("theme night hill", C(0x1C2A36), Textures.Grass, 0.02f);
        var tree = Paint("theme night trees", C(0x22382C), Textures.Grass, 0.02f);
        // Four separate materials, since a colour belongs to the material and not to the single
        // bulb.
        Material[] bunting = [Glow("theme bulb red", C(0xFF6A5A)), Glow("theme bulb yellow", C(0xFFE07A)), Glow("theme bulb green", C(0x8CF08A)), Glow("theme bulb blue", C(0x7AB8FF))];
        return new ThemeLook(Themes.Night,
            C(0x070B22), C(0x2A3566),
            new Color(0.78f, 0.84f, 1f), 0.85f, new Color(0.28f, 0.29f, 0.4f), new Vector2(40, 20),
            Paint("ground", C(0x7C8C98), Textures.Grass, 0.05f),
            Paint("brick", C(0x9C98B4), Textures.Brick, 0.1f),
            Paint("stone", C(0x6C6E7C), Textures.Metal, 0.1f),
            Paint("fence wood", C(0x9A8A80), Textures.Wood),
            Paint("lane", C(0x5C3E2A), Textures.Wood, 0.2f),
            Paint("platform", C(0xC08870), Textures.Wood, 0.25f),
            Paint("brick", C(0xA8A2BE), Textures.Brick, 0.1f),
            (f, s) =>
            {
                // a fair after dark: moon and stars, dark hills, lamp posts and a string of coloured bulbs on the wall
                Blob(s, "Moon", moon, new Vector3(-20, 27, 90), new Vector3(6, 6, 1));
                // The fixed seed gives each Night level the same 70 stars.
                Stars(s, star, 70, 301);
                Blob(s, "Hill", hill, new Vector3(-18, -5, 45), new Vector3(44, 22, 20));
                Blob(s, "Hill", hill, new Vector3(22, -6, 50), new Vector3(48, 24, 20));
                foreach (var (x, z) in new[] { (-6f, 14f), (6.5f, 16f), (-9f, 20f), (9f, 22f) })
                    Blob(s, "Tree Shadow", tree, new Vector3(x, 2.5f, z), new Vector3(3, 4.5f, 3));
                foreach (var (x, z) in new[] { (-3.7f, 1.2f), (3.7f, 1.2f), (-3.7f, 6.5f), (3.7f, 6.5f) })
                {
                    Column(s, "Lamp Post", pole, new Vector3(x, 0, z), 0.06f, 3.2f);
                    Blob(s, "Lamp", bulb, new Vector3(x, 3.3f, z), new Vector3(0.34f, 0.34f, 0.34f));
                }
                // Taken from the layout so the string of bulbs follows the wall if it is moved,
                // 0.25 in front of it. Most other scenery uses fixed coordinates and would have to
                // be checked by hand.
                var wall = PlayLevelLayout.BackWallZ - 0.25f;
                for (var i = 0; i < 17; i++)
                {
                    var x = -4 + i * 0.5f;
                    // `i % 4` is taken first, then divided as a float, giving 0, 0.25, 0.5, 0.75
                    // and sags of 0, 0.25, 0.35, 0.25. Every fourth bulb hangs at the full 4.85,
                    // so the 17 bulbs from x -4 to 4 form four equal swags.
                    var sag = 0.35f * MathF.Sin(i % 4 / 4f * MathF.PI);
                    Blob(s, "Bulb", bunting[i % bunting.Length], new Vector3(x, 4.85f - sag, wall), new Vector3(0.16f, 0.2f, 0.16f));
                }
            });
    }

    private static ThemeLook Factory()
    {
        var chimney = Paint("theme chimney", C(0x8A4A3A), Textures.Brick, 0.05f);
        // Needs `Transparent` for its alpha of 0.55 to show. The puffs made with it are still
        // meshes, not particles.
        var smoke = new Material("theme smoke", new Color(0.55f, 0.55f, 0.56f, 0.55f), Textures.Smoke) { Transparent = true, Unlit = true };
        var pipe = Paint("theme pipe", C(0x7F8A8E), Textures.Metal, 0.6f);
        var drumRed = Paint("theme drum red", C(0xB33A2A), Textures.Metal, 0.5f);
        var drumBlue = Paint("theme drum blue", C(0x2F5FA0), Textures.Metal, 0.5f);
        var shed = Paint("theme shed", C(0x6E7A80), ThemeTextures.Steel, 0.3f);
        var hazard = Paint("theme hazard", C(0xE8B830), Textures.BeltStripes, 0.2f);
        var pallet = Paint("theme pallet", C(0xB8905E), Textures.Wood);
        return new ThemeLook(Themes.Factory,
            C(0x7D8790), C(0xE6CFA8),
            new Color(1f, 0.95f, 0.88f), 0.98f, new Color(0.4f, 0.4f, 0.42f), new Vector2(55, -40),
            Paint("ground", C(0xC8C8C4), ThemeTextures.Concrete, 0.05f),
            Paint("steel wall", C(0x9AA6AC), ThemeTextures.Steel, 0.35f),
            Paint("hazard base", C(0xE8C040), Textures.BeltStripes, 0.2f),
            Paint("fence wood", C(0x8C9296), Textures.Metal, 0.5f),
            Paint("lane", C(0x4A4F55), Textures.Metal, 0.4f),
            Paint("platform", C(0xB7BEC2), Textures.Metal, 0.45f),
            Paint("brick", C(0x9A6A5C), Textures.Brick, 0.1f),
            (f, s) =>
            {
                // sheds and smoking chimneys behind the yard, a pipe along the wall, drums and pallets beside the fences
                Block(s, "Shed", shed, new Vector3(-15, 0, 30), new Vector3(16, 8, 10), 4);
                Block(s, "Shed", shed, new Vector3(14, 0, 34), new Vector3(14, 10, 10), -6);
                foreach (var (x, z, h) in new[] { (-17f, 50f, 15f), (-9f, 62f, 18f), (18f, 56f, 16f) })
                {
                    Column(s, "Chimney", chimney, new Vector3(x, 0, z), 1.3f, h);
                    // Slightly wider than the chimney so it shows outside the brick. On the 15
                    // high chimney it runs from 12.8 to 13.8.
                    Column(s, "Chimney Band", hazard, new Vector3(x, h - 2.2f, z), 1.34f, 1f);
                    // Each puff is further right, higher and larger than the last, like smoke
                    // drifting in wind. Over a 15 high chimney the centres lie at y 17, 19.4 and
                    // 21.8 and the widths are 3, 5 and 7.
                    for (var k = 0; k < 3; k++)
                        Blob(s, "Smoke", smoke, new Vector3(x + 1.6f * k, h + 2 + 2.4f * k, z), new Vector3(3f + 2 * k, 2.4f + 1.2f * k, 3f + 2 * k));
                }
                var wall = PlayLevelLayout.BackWallZ;
                // Lies along x from -4.3 to 4.3, with its underside at 5.12. The brackets below
                // end at 5.35, so they run into the pipe and appear to hold it.
                Part(s, "Pipe", Meshes.Cylinder(), pipe, new Vector3(0, 5.3f, wall - 0.1f), new Vector3(0.36f, 8.6f, 0.36f), 0, 0, 90);
                foreach (var x in new[] { -3.5f, 0f, 3.5f })
                    Block(s, "Pipe Bracket", pipe, new Vector3(x, 4.95f, wall - 0.1f), new Vector3(0.12f, 0.4f, 0.3f));
                foreach (var (x, z, red) in new[] { (-3.9f, 2.4f, true), (-4.2f, 3.1f, false), (4f, 4.5f, true), (3.9f, 8.1f, false), (-4f, 9.4f, true) })
                    Column(s, "Drum", red ? drumRed : drumBlue, new Vector3(x, 0, z), 0.3f, 0.9f);
                foreach (var (x, z) in new[] { (4.3f, 1.5f), (-4.3f, 6.2f) })
                {
                    Block(s, "Pallet", pallet, new Vector3(x, 0, z), new Vector3(1.1f, 0.15f, 1.1f));
                    // Its foot at 0.15 equals the pallet's height, so a change to one needs the
                    // other.
                    Block(s, "Pallet Load", shed, new Vector3(x, 0.15f, z), new Vector3(0.9f, 0.7f, 0.9f));
                }
                foreach (var x in new[] { -3.45f, 3.45f })
                    Block(s, "Hazard Post", hazard, new Vector3(x, 0, 0.4f), new Vector3(0.18f, 1.1f, 0.18f));
            });
    }
}

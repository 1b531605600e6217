using ShatterAlley.Platform;
using Xunit;

namespace ShatterAlley.Platform.Tests;

/// <summary>The engine's lists of what draws follow components as they come and go, and hold what a walk
/// of the scene would find, in the same order.</summary>
public sealed class RenderListsTests
{
    private static List<T> Listed<T>(RenderList<T> list) where T : Component
    {
        var r = new List<T>();
        foreach (var c in list) r.Add(c);
        return r;
    }

    /// <summary>What the window found by walking the scene each frame: components on active objects, in
    /// depth-first order, those that are enabled.</summary>
    private static List<T> Walked<T>(Engine e) where T : Component
    {
        var all = new List<T>();
        e.CollectActive(all);
        return all.Where(c => c is not Behaviour b || b.IsActiveAndEnabled).ToList();
    }

    private static void SameAsAWalk(Engine e, string step)
    {
        void Check<T>(RenderList<T> list) where T : Component
        {
            var walked = Walked<T>(e);
            var listed = Listed(list);
            Assert.True(walked.SequenceEqual(listed),
                $"after {step}: {typeof(T).Name} walked [{string.Join(", ", walked.Select(c => c.Name))}] listed [{string.Join(", ", listed.Select(c => c.Name))}]");
        }
        Check(e.RenderLists.Meshes);
        Check(e.RenderLists.Sprites);
        Check(e.RenderLists.Texts);
        Check(e.RenderLists.Trails);
        Check(e.RenderLists.Emitters);
        Check(e.RenderLists.Lights);
        Check(e.RenderLists.Canvases);
    }

    [Fact]
    public void EnablingHidingMovingAndDestroyingUpdateTheListsInSceneOrder()
    {
        var e = new Engine();
        var shelf = e.CreateObject("shelf");
        var a = e.CreateObject("a", shelf).AddComponent<MeshRenderer>();
        var b = e.CreateObject("b", shelf).AddComponent<MeshRenderer>();
        var c = e.CreateObject("c").AddComponent<MeshRenderer>();
        var box = e.CreateObject("box");
        Assert.Equal([a, b, c], Listed(e.RenderLists.Meshes));

        b.Enabled = false;
        Assert.Equal([a, c], Listed(e.RenderLists.Meshes));
        b.Enabled = true;
        Assert.Equal([a, b, c], Listed(e.RenderLists.Meshes));

        // an inactive parent hides its children, and shows them again in their place
        shelf.SetActive(false);
        Assert.Equal([c], Listed(e.RenderLists.Meshes));
        shelf.SetActive(true);
        Assert.Equal([a, b, c], Listed(e.RenderLists.Meshes));

        // moved under an inactive parent, then under an active one further on in the scene
        box.SetActive(false);
        a.Transform.SetParent(box.Transform);
        Assert.Equal([b, c], Listed(e.RenderLists.Meshes));
        box.SetActive(true);
        Assert.Equal([b, c, a], Listed(e.RenderLists.Meshes));

        // destroyed: the component alone, then a whole object
        e.Destroy(b);
        e.Frame(1 / 60f);
        Assert.Equal([c, a], Listed(e.RenderLists.Meshes));
        e.Destroy(box);
        e.Frame(1 / 60f);
        Assert.Equal([c], Listed(e.RenderLists.Meshes));
        SameAsAWalk(e, "the last step");
    }

    [Fact]
    public void AnyMixOfChangesLeavesEveryListAsAWalkOfTheSceneFindsIt()
    {
        var e = new Engine();
        var rng = new Random(11);
        var objects = new List<SceneObject>();
        var components = new List<Component>();
        Component Add(SceneObject o) => rng.Next(7) switch
        {
            0 => o.AddComponent<MeshRenderer>(),
            1 => o.AddComponent<SpriteRenderer>(),
            2 => o.AddComponent<TextMesh>(),
            3 => o.AddComponent<TrailRenderer>(),
            4 => o.AddComponent<ParticleEmitter>(),
            5 => o.AddComponent<Light>(),
            _ => o.AddComponent<UICanvas>(),
        };
        for (var step = 0; step < 3000; step++)
        {
            objects.RemoveAll(o => !o.IsAlive);
            components.RemoveAll(c => !c.IsAlive);
            var o = objects.Count > 0 ? objects[rng.Next(objects.Count)] : null;
            var what = rng.Next(9);
            string done;
            switch (what)
            {
                case 0 or 1:
                    var parent = o != null && rng.Next(3) > 0 ? o.Transform : null;
                    var made = e.CreateObject($"o{step}", parent);
                    objects.Add(made);
                    components.Add(Add(made));
                    done = "a new object";
                    break;
                case 2 when o != null:
                    components.Add(Add(o));
                    done = "a component added";
                    break;
                case 3 when components.Count > 0:
                    if (components[rng.Next(components.Count)] is Behaviour b) b.Enabled = !b.Enabled;
                    done = "enabled or disabled";
                    break;
                case 4 when o != null:
                    o.SetActive(!o.ActiveSelf);
                    done = "made active or inactive";
                    break;
                case 5 when o != null:
                    var to = objects[rng.Next(objects.Count)];
                    if (to.Transform.IsChildOf(o.Transform)) o.Transform.SetParent(null);
                    else o.Transform.SetParent(rng.Next(4) == 0 ? null : to.Transform);
                    done = "moved to another parent";
                    break;
                case 6 when o != null:
                    e.Destroy(o);
                    e.Frame(1 / 60f);
                    done = "an object destroyed";
                    break;
                case 7 when components.Count > 0:
                    e.Destroy(components[rng.Next(components.Count)]);
                    e.Frame(1 / 60f);
                    done = "a component destroyed";
                    break;
                default:
                    e.Frame(1 / 60f);
                    done = "a frame";
                    break;
            }
            // the lists are read now and then, as a frame would, several changes at a time
            if (rng.Next(3) == 0) SameAsAWalk(e, $"step {step}, {done}");
        }
        Assert.True(objects.Count(o => o.IsAlive) > 20, "the scene never grew");
    }
}

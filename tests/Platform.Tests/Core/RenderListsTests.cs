/*
 * Compares the engine's render lists with a fresh walk of the scene, which serves as the reference
 * for both membership and order. One test goes through each kind of change by hand, another mixes
 * thousands of seeded random changes and compares now and then. The last test uses weak references
 * to find out whether objects that left the scene can be collected when the lists are not read.
 * Destruction takes effect at the end of a frame, so a Destroy is followed by a Frame before
 * anything is checked.
 */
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
        // Components that are not behaviours have no enabled switch to test here, so being on an
        // active object is enough for them.
        return all.Where(c => c is not Behaviour b || b.IsActiveAndEnabled).ToList();
    }

    private static void SameAsAWalk(Engine e, string step)
    {
        // Generic, so that each list is compared at its own component type. SequenceEqual also
        // fails on a right set in the wrong order, and the message then prints both sides by name.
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
        // Depth-first order: the shelf's two children come before c, which belongs to a root made
        // later.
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
        // The box was created after c, so its new child now comes last, although a was the first
        // component made.
        Assert.Equal([b, c, a], Listed(e.RenderLists.Meshes));

        // destroyed: the component alone, then a whole object
        e.Destroy(b);
        e.Frame(1 / 60f);
        Assert.Equal([c, a], Listed(e.RenderLists.Meshes));
        // Destroying the box takes a with it, as its child.
        e.Destroy(box);
        e.Frame(1 / 60f);
        Assert.Equal([c], Listed(e.RenderLists.Meshes));
        SameAsAWalk(e, "the last step");
    }

    [Fact]
    public void AnyMixOfChangesLeavesEveryListAsAWalkOfTheSceneFindsIt()
    {
        var e = new Engine();
        // A fixed seed repeats the same choices on each run, so the step number in a failure
        // message leads back to the same scene.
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
            // Destroying an object also ends its children and components, which are still in these
            // two lists; they must go before anything is picked from them.
            objects.RemoveAll(o => !o.IsAlive);
            components.RemoveAll(c => !c.IsAlive);
            var o = objects.Count > 0 ? objects[rng.Next(objects.Count)] : null;
            // Two of the nine values create objects, so the scene tends to grow. The value 8, and
            // any case whose guard fails because there is nothing to pick, falls through to a
            // plain frame.
            var what = rng.Next(9);
            string done;
            switch (what)
            {
                case 0 or 1:
                    // With an object at hand, two times in three the new one goes under it;
                    // otherwise it becomes a root.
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
                    // The pick may be a component that is not a Behaviour; then nothing changes in
                    // this step.
                    if (components[rng.Next(components.Count)] is Behaviour b) b.Enabled = !b.Enabled;
                    done = "enabled or disabled";
                    break;
                case 4 when o != null:
                    o.SetActive(!o.ActiveSelf);
                    done = "made active or inactive";
                    break;
                case 5 when o != null:
                    var to = objects[rng.Next(objects.Count)];
                    // Hanging an object under its own descendant would close a loop in the
                    // hierarchy, so in that case it becomes a root instead.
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
        // Comparing nearly empty lists would prove little, so the run only counts if more than 20
        // objects are alive at the end.
        Assert.True(objects.Count(o => o.IsAlive) > 20, "the scene never grew");
    }

    /// <summary>A headless run draws nothing, so nobody reads the lists; what left them must still be let go, or
    /// every scene played stays in memory. Scenes load one after the other, and objects come and go inside one.</summary>
    [Fact]
    public void WhatLeftTheListsIsLetGoThoughNobodyReadsThem()
    {
        // Weak references let the test ask whether an object is still held without holding it
        // itself.
        var made = new List<WeakReference>();
        var catalog = new SceneCatalog()
            .Add("A", eng => Stall(eng, made, 50))
            .Add("B", eng => Stall(eng, made, 50));
        var e = new Engine(catalog);
        // Six loads of 50 pieces give 300 references: the first 250 belong to scenes since
        // replaced, the last 50 to the scene still loaded.
        for (var i = 0; i < 6; i++)
        {
            e.LoadSceneNow(i % 2 == 0 ? "A" : "B");
            e.Frame(1 / 60f);
        }
        var scenesBefore = made.Count;
        // inside one scene: many objects made and destroyed, the last scene's objects as they are
        for (var wave = 0; wave < 8; wave++) Wave(e, made, 300);
        Collect();
        // The current scene's pieces must all be alive; this shows that the zero expected for
        // earlier scenes is not just everything having been collected.
        var lastScene = made.Take(scenesBefore).TakeLast(50).Count(w => w.IsAlive);
        Assert.Equal(50, lastScene);
        var earlierScenes = made.Take(scenesBefore - 50).Count(w => w.IsAlive);
        Assert.True(earlierScenes == 0, $"{earlierScenes} objects of scenes loaded over are still held");
        var destroyed = made.Skip(scenesBefore).Count(w => w.IsAlive);
        // Eight waves made 2400 objects. Fewer than one wave's worth may remain, so a bounded
        // remainder passes but growth with each wave does not.
        Assert.True(destroyed < 300, $"{destroyed} of {made.Count - scenesBefore} destroyed objects are still held");
    }

    private static void Collect()
    {
        // The second collection reclaims objects that the first one only handed to their
        // finalizers.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    /// <summary>
    /// Kept out of line so its locals end with its own stack frame; inlined into the test, they
    /// could keep objects reachable and spoil the count.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void Stall(Engine e, List<WeakReference> made, int count)
    {
        var root = e.CreateObject("stall");
        for (var i = 0; i < count; i++)
        {
            var o = e.CreateObject($"piece {i}", root);
            o.AddComponent<MeshRenderer>();
            o.AddComponent<ParticleEmitter>();
            made.Add(new WeakReference(o));
        }
    }

    /// <summary>
    /// Not inlined, for the same reason as Stall: the list of strong references has to be gone
    /// before the collection.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void Wave(Engine e, List<WeakReference> made, int count)
    {
        var objects = new List<SceneObject>();
        for (var i = 0; i < count; i++)
        {
            var o = e.CreateObject($"shard {i}");
            o.AddComponent<MeshRenderer>();
            o.AddComponent<ParticleEmitter>();
            o.AddComponent<TextMesh>();
            made.Add(new WeakReference(o));
            objects.Add(o);
        }
        // The objects live through a whole frame before they are destroyed, so they are part of a
        // running scene first.
        e.Frame(1 / 60f);
        foreach (var o in objects) e.Destroy(o);
        e.Frame(1 / 60f);
    }
}

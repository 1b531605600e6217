using System.Reflection;
using ShatterAlley.Platform;
using Xunit;

namespace ShatterAlley.Game.Tests;

/// <summary>The scene builders are the scene editor: they set the fields that tie behaviours to their objects.
/// A field of a behaviour that one scene wires on an object and another scene leaves empty on the object of
/// the same path is a scene that forgot it.</summary>
public class SceneWiringTests
{
    /// <summary>Fields that a scene may leave empty on purpose, as "Type.field on 'path'".</summary>
    private static readonly HashSet<string> Optional = new(StringComparer.Ordinal);

    private static bool IsSceneReference(Type t) =>
        typeof(SceneObject).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t) || typeof(Transform).IsAssignableFrom(t);

    [Fact]
    public void Every_scene_wires_what_the_other_scenes_wire_on_the_same_behaviour()
    {
        // for each behaviour field: the scenes that set it and the scenes that leave it empty
        var set = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
        var empty = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
        var catalog = GameSetup.CreateCatalog();
        foreach (var scene in catalog.Names)
        {
            var t = new TestEngine();
            t.Engine.LoadSceneNow(scene);
            foreach (var o in t.Engine.AllObjects())
                foreach (var b in o.GetComponents<Behaviour>())
                {
                    var type = b.GetType();
                    if (type.Assembly != typeof(GameSetup).Assembly) continue;
                    foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
                    {
                        if (!IsSceneReference(f.FieldType)) continue;
                        var key = $"{type.Name}.{f.Name} on '{o.Path}'";
                        var into = f.GetValue(b) == null ? empty : set;
                        if (!into.TryGetValue(key, out var scenes)) into[key] = scenes = new HashSet<string>(StringComparer.Ordinal);
                        scenes.Add(scene);
                    }
                }
        }
        var forgotten = empty.Where(e => set.ContainsKey(e.Key) && !Optional.Contains(e.Key))
            .Select(e => $"{e.Key}: set in {string.Join(", ", set[e.Key].Take(3))}, empty in {string.Join(", ", e.Value.Take(5))}")
            .ToList();
        Assert.True(forgotten.Count == 0, string.Join("\n", forgotten));
    }
}

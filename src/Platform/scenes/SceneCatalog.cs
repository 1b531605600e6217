/*
 * Scenes keep the order in which Add received them, so an index stays valid as more are added, and
 * Add's IndexOf check keeps names unique.
 */
namespace ShatterAlley.Platform;

/// <summary>The ordered list of scenes: a name and a builder each, index 0 first.</summary>
public sealed class SceneCatalog
{
    private readonly List<(string Name, Action<Engine> Build)> _scenes = new();

    public int Count => _scenes.Count;
    public IEnumerable<string> Names => _scenes.Select(s => s.Name);

    public SceneCatalog Add(string name, Action<Engine> build)
    {
        if (IndexOf(name) >= 0) throw new ArgumentException($"scene '{name}' is already in the catalogue");
        _scenes.Add((name, build));
        return this;
    }

    /// <summary>
    /// Matching is case-sensitive, so "Menu" and "menu" count as two scenes.
    /// </summary>
    public int IndexOf(string name)
    {
        for (var i = 0; i < _scenes.Count; i++)
            if (_scenes[i].Name == name) return i;
        return -1;
    }

    /// <summary>
    /// Needs 0 to Count - 1; IndexOf's -1 for an unknown name throws ArgumentOutOfRangeException
    /// here.
    /// </summary>
    public string NameAt(int index) => _scenes[index].Name;
    internal Action<Engine> BuilderAt(int index) => _scenes[index].Build;
    public bool Contains(string name) => IndexOf(name) >= 0;
}

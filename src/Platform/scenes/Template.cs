namespace ShatterAlley.Platform;

/// <summary>A stored object that is cloned into the scene at run time. Each clone is built afresh
/// by the template's builder, so clones never share state.</summary>
public sealed class Template
{
    private readonly Func<Engine, SceneObject> _build;

    public Template(string name, Func<Engine, SceneObject> build)
    {
        Name = name;
        _build = build;
    }

    public string Name { get; }

    /// <summary>The template's own position and rotation, used when it is cloned without a pose.</summary>
    public System.Numerics.Vector3 Position { get; init; }
    public System.Numerics.Quaternion Rotation { get; init; } = System.Numerics.Quaternion.Identity;

    internal SceneObject Build(Engine engine) => _build(engine);

    public override string ToString() => $"Template({Name})";
}

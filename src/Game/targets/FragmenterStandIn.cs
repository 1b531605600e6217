using System.Numerics;

namespace ShatterAlley.Platform;

// Temporary stand-in until the engine's fragmenter lands; removed at that merge.
public sealed class MeshFragmenter : Component
{
    public List<SceneObject> Requests { get; } = new();

    public Vector3 Centroid(SceneObject target)
    {
        var r = target.GetComponent<MeshRenderer>();
        return r?.Mesh == null ? target.Transform.Position : target.Transform.TransformPoint(r.Mesh.BoundsCenter);
    }

    public void Explode(SceneObject target, Action? onDone = null)
    {
        Requests.Add(target);
        _ = onDone;
    }
}

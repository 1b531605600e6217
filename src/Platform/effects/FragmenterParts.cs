namespace ShatterAlley.Platform;

// What the fragmenter keeps of shards, targets and breaks: a shard and its meshes, a mesh to prepare ahead,
// a queued break, and a target's likeness at the moment its break was asked for.
public sealed partial class Fragmenter
{
    private sealed class Shard
    {
        public SceneObject Obj = null!;
        public MeshRenderer Renderer = null!;
        public ConvexHullCollider Collider = null!;
        public RigidBody Body = null!;
        public ShatterPiece Piece = null!;
        /// <summary>The shard's own copy of the broken object's material, kept for its next use.</summary>
        public Material? OwnMaterial;
        public int Slot;
        /// <summary>Out of play, on the parking floor.</summary>
        public bool Parked;
        /// <summary>The Jitter body last told to fall asleep soon after it comes to rest.</summary>
        public Jitter2.Dynamics.RigidBody? Drowsy;
        public float Age;
        public float Alpha = 1f;
    }

    /// <summary>A mesh of a prepared target whose shards are yet to be made.</summary>
    private readonly struct Ahead(MeshData mesh, Vector3 scale, Material? material)
    {
        public readonly MeshData Mesh = mesh;
        public readonly Vector3 Scale = scale;
        public readonly Material? Material = material;
    }

    /// <summary>What a queued break needs: the target, the call made once it is done, and how the target
    /// looked when the break was asked for (used when it is destroyed before its turn comes).</summary>
    private readonly struct Request(SceneObject target, Action? done, Likeness? likeness)
    {
        public readonly SceneObject Target = target;
        public readonly Action? Done = done;
        public readonly Likeness? Likeness = likeness;
    }

    /// <summary>One drawn mesh of a target, where it was.</summary>
    private struct Look
    {
        public MeshData Mesh;
        public Vector3 Scale;
        public Vector3 Position;
        public Quaternion Rotation;
        public Material? Material;
    }

    /// <summary>A target's meshes, motion and mass at the moment its break was asked for (pooled).</summary>
    private sealed class Likeness
    {
        public readonly List<Look> Looks = new();
        public Vector3 Velocity;
        public float Mass;
        public Vector3 Centre;
    }
}

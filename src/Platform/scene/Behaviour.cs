using System.Diagnostics.CodeAnalysis;

namespace ShatterAlley.Platform;

/// <summary>A game component that the engine calls: creation, activation, ticks, physics steps,
/// contacts, triggers and pointer events on its object's collider. Sequences and delayed calls find
/// their methods by name, so every behaviour keeps its methods in a trimmed native build.</summary>
[DynamicallyAccessedMembers(Reflection.Kept)]
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    internal bool Created;
    internal bool IsDestroyRequested;
    internal bool Started;
    internal bool StartQueued;
    /// <summary>Position in the engine's list of behaviours, -1 when not registered.</summary>
    internal int RegistryIndex = -1;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsAlive) Engine.RenderLists.Changed(this);
            if (!IsAlive || !Object.ActiveInHierarchy || !Created) return;
            if (value) Engine.BehaviourActivated(this);
            else Engine.Guard(this, Engine.Call.Deactivation);
        }
    }

    /// <summary>Enabled, alive and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && IsAlive && Object.ActiveInHierarchy;

    // Engine shortcuts for game code.
    public GameTime Time => Engine.Time;
    public InputState Input => Engine.Input;

    // Callbacks, in the order of one frame.
    public virtual void OnCreate() { }
    public virtual void OnActivation() { }
    public virtual void OnDeactivation() { }
    public virtual void OnFirstActivation() { }
    public virtual void PhysicsStep() { }
    public virtual void OnContactBegin(Contact contact) { }
    public virtual void OnContactEnd(Contact contact) { }
    public virtual void OnTriggerEntry(Collider other) { }
    public virtual void OnTriggerStay(Collider other) { }
    public virtual void OnTriggerExit(Collider other) { }
    public virtual void OnPointerPress() { }
    public virtual void OnPointerDrag() { }
    public virtual void OnPointerRelease() { }
    public virtual void FrameTick() { }
    public virtual void LateFrameTick() { }

    /// <summary>Which of the per-frame callbacks this type overrides; the loop skips the rest.</summary>
    internal readonly CallbackMask Overrides;

    protected Behaviour() => Overrides = CallbackMasks.For(GetType());

    internal override void HierarchyActiveChanged(bool active)
    {
        base.HierarchyActiveChanged(active);
        if (active) Engine.BehaviourActivated(this);
        else if (Created)
        {
            Engine.Sequences.StopAll(this);
            if (_enabled) Engine.Guard(this, Engine.Call.Deactivation);
        }
    }

    internal void SafeCall(Action a) => Engine.Guard(this, a);

    // Timed sequences and delayed calls.

    /// <summary>Starts a timed sequence; its first step runs at once.</summary>
    public Sequence StartSequence(IEnumerator routine) => Engine.Sequences.Start(this, routine);

    /// <summary>Starts the timed sequence returned by the named method of this behaviour.</summary>
    public Sequence StartSequence(string methodName, object? argument = null) =>
        Engine.Sequences.Start(this, Reflection.InvokeSequence(this, methodName, argument));

    public void StopAllSequences() => Engine.Sequences.StopAll(this);

    /// <summary>Calls the named method of this behaviour after some scaled seconds.</summary>
    public void Invoke(string methodName, float seconds) => Engine.Sequences.Invoke(this, Reflection.FindCall(this, methodName), seconds);

    // Scene services for game code.
    public SceneObject Clone(Template template, Vector3 position, Quaternion rotation) =>
        Engine.Clone(template, position, rotation);

    public SceneObject Clone(Template template) => Engine.Clone(template);
    public void Destroy(SceneObject obj, float delay = 0) => Engine.Destroy(obj, delay);
    public void Destroy(Component component) => Engine.Destroy(component);
}

[Flags]
internal enum CallbackMask
{
    None = 0,
    PhysicsStep = 1,
    FrameTick = 2,
    LateFrameTick = 4,
    /// <summary>Hears contact begins.</summary>
    ContactBegin = 8,
    /// <summary>Hears contact ends.</summary>
    ContactEnd = 16,
    Contacts = ContactBegin | ContactEnd,
}

internal static class CallbackMasks
{
    private static readonly Dictionary<Type, CallbackMask> Cache = new();

    public static CallbackMask For([DynamicallyAccessedMembers(Reflection.Kept)] Type t)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(t, out var m)) return m;
            m = CallbackMask.None;
            if (Overrides(t, nameof(Behaviour.PhysicsStep))) m |= CallbackMask.PhysicsStep;
            if (Overrides(t, nameof(Behaviour.FrameTick))) m |= CallbackMask.FrameTick;
            if (Overrides(t, nameof(Behaviour.LateFrameTick))) m |= CallbackMask.LateFrameTick;
            if (Overrides(t, nameof(Behaviour.OnContactBegin), typeof(Contact))) m |= CallbackMask.ContactBegin;
            if (Overrides(t, nameof(Behaviour.OnContactEnd), typeof(Contact))) m |= CallbackMask.ContactEnd;
            Cache[t] = m;
            return m;
        }
    }

    private static bool Overrides([DynamicallyAccessedMembers(Reflection.Kept)] Type t, string name, params Type[] parameters)
    {
        var mi = t.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic |
                                  System.Reflection.BindingFlags.Public, parameters);
        return mi != null && mi.DeclaringType != typeof(Behaviour);
    }
}

/*
 * Records engine callbacks as "label.call" strings in one static list shared by all instances, so
 * tests can compare order across objects. First activation and the frame tick log themselves
 * before running the optional hook, which puts the hook's effects after their cause.
 */
using System.Collections;
using ShatterAlley.Platform;

namespace ShatterAlley.Platform.Tests;

/// <summary>A behaviour that writes down every call it gets.</summary>
public class Probe : Behaviour
{
    public static readonly List<string> Calls = new();
    public string Label = "p";
    public Action<Probe>? OnTick;
    public Action<Probe>? OnFirst;

    private void Note(string what) => Calls.Add($"{Label}.{what}");
    public override void OnCreate() => Note("create");
    public override void OnActivation() => Note("activate");
    public override void OnDeactivation() => Note("deactivate");
    public override void OnFirstActivation() { Note("first"); OnFirst?.Invoke(this); }
    public override void PhysicsStep() => Note("physics");
    public override void FrameTick() { Note("tick"); OnTick?.Invoke(this); }
    public override void LateFrameTick() => Note("late");

    public IEnumerator Waits(float seconds)
    {
        Note("seq-start");
        yield return Wait.Seconds(seconds);
        Note("seq-end");
    }

    /// <summary>
    /// Tests start this, Waits and Later by name as strings, so renaming them breaks those tests
    /// without a compile error.
    /// </summary>
    public IEnumerator WaitZero()
    {
        Note("zero-start");
        yield return Wait.Seconds(0);
        Note("zero-end");
    }

    public void Later() => Note("later");
}

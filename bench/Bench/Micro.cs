/*
 * Times single engine calls on a started level. Setup runs once ahead of a benchmark's iterations,
 * so FrameAtRest keeps advancing the same engine from call to call.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using ShatterAlley.Platform;

namespace ShatterAlley.Bench;

/// <summary>Small hot paths of the engine, for BenchmarkDotNet (<c>-- --micro</c>).</summary>
[MemoryDiagnoser]
public class Micro
{
    private Engine _engine = null!;
    private Transform _deep = null!;
    private Vector2 _point;

    [GlobalSetup]
    public void Setup()
    {
        _engine = Levels.Started(Levels.WithFiles()[0]);
        Levels.Run(_engine, 4f);
        _deep = _engine.Roots[0].Transform;
        // Keeps the object with the longest parent chain, itself included: a root counts 1, its
        // child 2. On a tie the earlier one stays.
        foreach (var o in _engine.AllObjects())
        {
            var depth = 0;
            for (var t = o.Transform; t != null; t = t.Parent) depth++;
            var have = 0;
            for (var t = _deep; t != null; t = t.Parent) have++;
            if (depth > have) _deep = o.Transform;
        }
        // The middle of the 540x960 screen.
        _point = new Vector2(270, 480);
    }

    /// <summary>One whole frame of a settled level with nobody playing.</summary>
    [Benchmark]
    public void FrameAtRest() => _engine.Frame(Levels.Dt);

    [Benchmark]
    public Vector3 DeepWorldPosition() => _deep.Position;

    [Benchmark]
    public UIButton? UIHitTest() => _engine.UIHitTest(_point, out _);

    [Benchmark]
    public Camera? MainCamera() => _engine.MainCamera;
}

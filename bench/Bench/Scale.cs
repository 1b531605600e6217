using System.Numerics;
using ShatterAlley.Game.Content;
using ShatterAlley.Platform;

namespace ShatterAlley.Bench;

/// <summary>Many live shards at once: rows of bottles on the ground and on tables, all asked to break at once
/// and broken by the game's own fragmenter at its own pace (a few a step), with room for <c>shards</c> live
/// shards that stay until the end, timed while they fly, land and settle.</summary>
internal static class Scale
{
    public sealed record Result(int LiveShards, int AwakeShards, double MedianMs, double P99Ms, double MaxMs, double StepP99Ms, double JitterP99Ms, double LayerMs, double JitterMs);

    /// <summary>Jitter's stage timings summed over the counted steps (ms).</summary>
    public static readonly double[] Stages = new double[16];

    /// <summary>SHATTER_BENCH_TIMELINE=1: the last run's frames every tenth of a second, with the bodies awake, the
    /// shards live, the pairs and contacts Jitter holds, and the step's time with Jitter's own and its stages'.</summary>
    private static readonly bool Timeline = Environment.GetEnvironmentVariable("SHATTER_BENCH_TIMELINE") == "1";

    public static Result Run(int shards, float seconds, int runs)
    {
        var frames = new List<double>();
        var steps = new List<double>();
        var jitters = new List<double>();
        long layer = 0, jitter = 0, stepCount = 0;
        var live = 0;
        var awake = 0;
        for (var r = 0; r < runs; r++)
        {
            var e = Build(shards, out var fragmenter, out var bottles);
            // the shards are made in the first steps, as a level makes them while its start screen shows
            for (var i = 0; i < 10; i++) e.Frame(Levels.Dt);
            foreach (var b in bottles) fragmenter.Explode(b);
            var n = (int)MathF.Round(seconds / Levels.Dt);
            for (var i = 0; i < n; i++)
            {
                var s0 = e.Physics.StepTicks;
                var j0 = e.Physics.JitterTicks;
                var steps0 = e.Physics.Steps;
                var t0 = Stats.ThreadCpuMs();
                e.Frame(Levels.Dt);
                // the first of several runs warms the code up: none of its figures count
                var counted = r > 0 || runs == 1;
                if (counted) frames.Add(Stats.ThreadCpuMs() - t0);
                var ds = e.Physics.StepTicks - s0;
                var dj = e.Physics.JitterTicks - j0;
                if (Timeline && r == runs - 1 && i % 6 == 0)
                    Console.WriteLine(FormattableString.Invariant($"t {i * Levels.Dt:F2} s: frame {Stats.ThreadCpuMs() - t0:F2} ms, bodies awake {e.Physics.AwakeBodyCount}, shards live {fragmenter.LiveShardCount}, pairs {e.Physics.PairCounts.Pairs}, contacts {e.Physics.PairCounts.Contacts}; step {Stats.TicksToMs(ds):F2} (Jitter {Stats.TicksToMs(dj):F2}: narrow {e.Physics.JitterStageTimings[(int)Jitter2.World.Timings.NarrowPhase]:F2}, solve {e.Physics.JitterStageTimings[(int)Jitter2.World.Timings.Solve]:F2}, broad {e.Physics.JitterStageTimings[(int)Jitter2.World.Timings.BroadPhase]:F2})"));
                if (counted && e.Physics.Steps > steps0)
                {
                    var st = e.Physics.JitterStageTimings;
                    for (var k = 0; k < st.Length && k < Stages.Length; k++) Stages[k] += st[k];
                    steps.Add(Stats.TicksToMs(ds));
                    jitters.Add(Stats.TicksToMs(dj));
                    layer += ds;
                    jitter += dj;
                    stepCount += e.Physics.Steps - steps0;
                }
                live = Math.Max(live, fragmenter.LiveShardCount);
                awake = Math.Max(awake, e.Physics.AwakeBodyCount);
            }
        }
        frames.Sort();
        steps.Sort();
        jitters.Sort();
        return new Result(live, awake, Stats.Percentile(frames, 0.5), Stats.Percentile(frames, 0.99), frames[^1],
            Stats.Percentile(steps, 0.99), Stats.Percentile(jitters, 0.99),
            Stats.TicksToMs(layer) / Math.Max(1, stepCount), Stats.TicksToMs(jitter) / Math.Max(1, stepCount));
    }

    private static Engine Build(int shards, out Fragmenter fragmenter, out List<SceneObject> bottles)
    {
        var e = Levels.NewEngine();
        var ground = e.CreateObject("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 4);
        ground.AddComponent<BoxCollider>(c => c.Size = new Vector3(30, 1, 30));
        for (var t = 0; t < 4; t++)
        {
            var table = e.CreateObject("Table " + t);
            table.Transform.Position = new Vector3(-3f + t * 2f, 0.9f, 6);
            table.AddComponent<BoxCollider>(c => c.Size = new Vector3(1.6f, 0.1f, 1.2f));
        }
        var glass = new Material("glass", new Color(0.4f, 0.8f, 0.5f, 0.6f)) { Transparent = true };
        fragmenter = e.CreateObject("Fragmenter").AddComponent<Fragmenter>(f =>
        {
            f.MaxLiveShards = shards;
            f.MaxShardsMadePerStep = shards + 100;
            f.Lifetime = 1000;
        });
        bottles = new List<SceneObject>();
        MeshData[] meshes = [Meshes.WineBottle(), Meshes.BeerBottle(), Meshes.SodaBottle(), Meshes.Jar()];
        // as many bottles as it takes to fill the live shards, with a few more breaking after
        var count = shards / 5 + 10;
        for (var i = 0; i < count; i++)
        {
            var onTable = i % 3 == 0;
            var x = -4f + (i % 20) * 0.42f;
            var z = onTable ? 5.6f + (i / 60) * 0.3f : 2 + (i / 20) * 0.5f;
            var o = e.CreateObject("Bottle " + i);
            o.Transform.Position = new Vector3(x, onTable ? 0.95f : 0, z);
            var mesh = meshes[i % meshes.Length];
            o.AddComponent<MeshRenderer>(m => { m.Mesh = mesh; m.Material = glass; });
            bottles.Add(o);
        }
        foreach (var b in bottles) fragmenter.Prepare(b);
        return e;
    }
}

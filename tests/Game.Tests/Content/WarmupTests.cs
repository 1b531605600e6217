using System.Reflection;
using ShatterAlley.Game.Content;
using ShatterAlley.Game.Levels;
using ShatterAlley.Platform;
using Xunit;

namespace ShatterAlley.Game.Tests.Content;

public class WarmupTests
{
    /// <summary>Content made on first use and kept (a class with a cache of its own) is made by the warm-up
    /// while the menus show, wherever the class lives, so the first level does not make it in its first frame.</summary>
    [Fact]
    public void EveryCachedContentClassIsWarmedUp()
    {
        var cached = typeof(Warmup).Assembly.GetTypes()
            .Where(t => t.GetMethod("Cached", BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.Public) != null)
            .ToList();
        Assert.NotEmpty(cached);
        foreach (var t in cached) Assert.Contains(t, Warmup.Made.Select(m => m.Type));
    }

    /// <summary>The levels built ahead, among them, run every theme and every kind of piece the shipped levels
    /// have (with the fields and words they set), and are far fewer than all of them.</summary>
    [Fact]
    public void RehearsedLevelsRunEveryThemeAndPieceThatShips()
    {
        HashSet<string> FeaturesOf(string level)
        {
            var file = LevelFile.Load(level)!;
            var set = new HashSet<string> { "theme=" + file.Theme };
            foreach (var p in file.Pieces) set.UnionWith(p.Features());
            return set;
        }
        var picked = Warmup.RehearsalLevels();
        var all = LevelFile.Names.SelectMany(FeaturesOf).ToHashSet();
        var run = picked.SelectMany(FeaturesOf).ToHashSet();
        Assert.Empty(all.Except(run));
        Assert.Contains("can.bomb=True", all);
        Assert.Contains("belt.carry.layout=row", all);
        Assert.Equal(5, all.Count(f => f.StartsWith("theme=", StringComparison.Ordinal)));
        Assert.InRange(picked.Count, 5, LevelFile.Names.Count / 3);
        Assert.Equal(picked, Warmup.RehearsalLevels());
    }

    /// <summary>Garbage the warm-up leaves among the old objects (content it made early and dropped late) is
    /// collected, and its finalizers have run, by the time the warm-up counts as idle, whichever thread ends last:
    /// no collection it set off is left to finish, and make garbage, while the player sits in the menu.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheWarmUpIsIdleOnlyOnceTheHeapIsTidiedAfterIt(bool droppedByTheLastToEnd)
    {
        var dropped = new ManualResetEventSlim();
        var otherDone = new ManualResetEventSlim();
        var finalized = new System.Runtime.CompilerServices.StrongBox<int>();
        void Dropping()
        {
            Keep(finalized);
            // promoted among the old objects while still in use, as content made early is
            GC.Collect();
            GC.Collect();
            if (droppedByTheLastToEnd) otherDone.Wait(TimeSpan.FromSeconds(10));
            Left.Kept = null;
            dropped.Set();
        }
        void Other()
        {
            if (!droppedByTheLastToEnd) dropped.Wait(TimeSpan.FromSeconds(10));
            Thread.Sleep(50);
            otherDone.Set();
        }
        Warmup.Run([("test warm-up dropping", Dropping), ("test warm-up other", Other)]);
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (!Warmup.Idle && waited.Elapsed < TimeSpan.FromSeconds(30)) Thread.Sleep(5);
        Assert.True(Warmup.Idle, "the warm-up never became idle");
        Assert.True(Volatile.Read(ref finalized.Value) == 1, "the old garbage the warm-up left was not collected before it became idle");
    }

    /// <summary>The runtime's compiler at work after the warm-up's threads end (the optimised code of what the
    /// warm-up ran often comes later, from a queue of its own) holds the warm-up back from idle until it has been
    /// quiet a while, and no longer than the most the warm-up waits for it.</summary>
    [Fact]
    public void TheWarmUpIsIdleOnlyOnceTheCompilerIsQuiet()
    {
        var compiling = System.Diagnostics.Stopwatch.StartNew();
        var stoppedAt = TimeSpan.Zero;
        var compiler = new Thread(() =>
        {
            // new code compiled every few milliseconds for a while, as the runtime's queue does
            for (var i = 0; compiling.Elapsed < TimeSpan.FromMilliseconds(700); i++)
            {
                var m = new System.Reflection.Emit.DynamicMethod("compiled" + i, typeof(int), Type.EmptyTypes);
                var il = m.GetILGenerator();
                il.Emit(System.Reflection.Emit.OpCodes.Ldc_I4, i);
                il.Emit(System.Reflection.Emit.OpCodes.Ret);
                _ = ((Func<int>)m.CreateDelegate(typeof(Func<int>)))();
                Thread.Sleep(10);
            }
            stoppedAt = compiling.Elapsed;
        });
        compiler.Start();
        Warmup.Run([("test warm-up", () => { })]);
        while (!Warmup.Idle && compiling.Elapsed < TimeSpan.FromSeconds(30)) Thread.Sleep(2);
        var idleAt = compiling.Elapsed;
        compiler.Join();
        Assert.True(Warmup.Idle, "the warm-up never became idle");
        Assert.True(idleAt >= stoppedAt + Warmup.CompilerQuiet * 0.8, $"idle at {idleAt.TotalMilliseconds:F0} ms, the compiler stopped at {stoppedAt.TotalMilliseconds:F0} ms");
        Assert.True(idleAt < Warmup.CompilerWaitAtMost + TimeSpan.FromSeconds(5), $"idle only at {idleAt.TotalMilliseconds:F0} ms");
    }

    private static void Keep(System.Runtime.CompilerServices.StrongBox<int> finalized) => Left.Kept = new Left(finalized);

    /// <summary>An object the warm-up leaves behind, which says when it is collected.</summary>
    private sealed class Left(System.Runtime.CompilerServices.StrongBox<int> finalized)
    {
        public static Left? Kept;
        ~Left() => Interlocked.Exchange(ref finalized.Value, 1);
    }

    /// <summary>A rehearsed build is a whole build of the level (its bottles and cans are there, nothing
    /// fails), on an engine that calls none of its behaviours, so the game's state is left as it was.</summary>
    [Fact]
    public void RehearsingALevelBuildsItAndLeavesTheGameAlone()
    {
        static (int Objects, int Bottles, int Cans) Count(Engine e) =>
            (e.AllObjects().Count(), e.AllObjects().Count(o => o.GetComponent<BottleHit>() != null), e.AllObjects().Count(o => o.GetComponent<Can>() != null));
        var played = new TestEngine();
        played.Engine.LoadSceneNow("Level46");
        var expected = Count(played.Engine);
        Assert.True(expected.Bottles > 10 && expected.Cans > 0);

        GameSetup.ResetStatics();
        var before = Report.Statics(GameSetup.ReportAssemblies).ToList();
        foreach (var level in Warmup.RehearsalLevels()) Warmup.Rehearse(level);
        using var e = new Engine(GameSetup.CreateCatalog()) { CallsBehaviours = false };
        e.LoadSceneNow("Level46");
        Assert.Equal(before, Report.Statics(GameSetup.ReportAssemblies).ToList());
        Assert.Empty(e.Errors);
        Assert.Equal(expected, Count(e));
    }
}

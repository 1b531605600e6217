using ShatterAlley.Game.Autoplay;
using ShatterAlley.Platform;
using Xunit;
using Xunit.Abstractions;

namespace ShatterAlley.Game.Tests;

/// <summary>The bot plays the chain from the main menu, level after level, as long as the session lasts (20
/// scene loads by default, 200 with SA_LONG=1). Every scene it arrives in must hold what the same scene
/// holds loaded fresh, give or take what the game keeps across loads: nothing a scene made outlives it.</summary>
[Trait("Speed", "slow")]
public class BotLongPlayTests(ITestOutputHelper log)
{
    private static bool Long => Environment.GetEnvironmentVariable("SA_LONG") == "1";

    private sealed record Counts(int Objects, int Bodies, int Sequences, int Behaviours);

    private static Counts Of(Engine e) =>
        new(e.AllObjects().Count(), e.Physics.BodyCount, e.Sequences.RunningCount, e.LiveBehaviourCount);

    [Fact]
    public void The_bot_playing_the_chain_leaves_nothing_behind_from_scene_to_scene()
    {
        var target = Long ? 200 : 20;

        // every scene as a fresh start has it
        var fresh = new Dictionary<string, Counts>();
        foreach (var name in GameSetup.CreateCatalog().Names)
        {
            var f = new TestEngine();
            f.Engine.RethrowErrors = false;
            f.Load(name);
            f.Frames(3);
            fresh[name] = Of(f.Engine);
        }

        var t = new TestEngine();
        var e = t.Engine;
        e.RethrowErrors = false;
        e.Services.Links.Launcher = (_, _) => { };
        e.Screen.Width = 540;
        e.Screen.Height = 960;
        e.LoadSceneNow("MainMenu");
        var driver = new AutoplayDriver(1, LevelNumbers.ChainLevels);
        var arrivals = new List<(int Load, string Scene, Counts Counts, long Memory)>();
        var loads = e.ScenesLoaded.Count;
        var framesIn = 0;
        var runner = new HeadlessRunner(e)
        {
            BeforeFrame = en =>
            {
                if (en.ScenesLoaded.Count != loads)
                {
                    loads = en.ScenesLoaded.Count;
                    framesIn = 0;
                }
                // three frames into the scene (a few physics steps, whatever the step phase), as the fresh counts were taken
                if (++framesIn == 4)
                {
                    en.Audio.ClearRecords();
                    en.Log.Clear();
                    arrivals.Add((loads, en.CurrentSceneName!, Of(en), GC.GetTotalMemory(true)));
                }
                if (driver.Finished)
                {
                    // the chain is done: round again from the main menu
                    driver = new AutoplayDriver(1, LevelNumbers.ChainLevels);
                    en.LoadScene("MainMenu");
                    return;
                }
                driver.BeforeFrame(en);
            },
            StopWhen = en => en.ScenesLoaded.Count > target || en.Errors.Count > 0,
        };
        runner.Run(target * 300);

        Assert.True(e.Errors.Count == 0, e.Errors.Count > 0 ? $"{e.Errors[0].Where}: {e.Errors[0].Message}\n{e.Errors[0].Stack}" : "");
        Assert.True(e.ScenesLoaded.Count > target, $"only {e.ScenesLoaded.Count} scene loads: {string.Join(" ", e.ScenesLoaded)}");
        foreach (var a in arrivals) log.WriteLine($"{a.Load} {a.Scene} {a.Counts} {a.Memory}");

        // what the game keeps across loads (the sound bank) is the same from the first level on
        var kept = arrivals.Where(a => HostileRun.IsPlayLevel(a.Scene)).Skip(1)
                           .Select(a => (a.Load, a.Scene, Extra: a.Counts with
                           {
                               Objects = a.Counts.Objects - fresh[a.Scene].Objects,
                               Bodies = a.Counts.Bodies - fresh[a.Scene].Bodies,
                               Sequences = a.Counts.Sequences - fresh[a.Scene].Sequences,
                               Behaviours = a.Counts.Behaviours - fresh[a.Scene].Behaviours,
                           })).ToList();
        Assert.NotEmpty(kept);
        foreach (var k in kept)
            Assert.True(k.Extra == kept[0].Extra, $"load {k.Load} ({k.Scene}) holds {k.Extra} more than fresh; load {kept[0].Load} held {kept[0].Extra}");
        Assert.True(kept[0].Extra.Bodies == 0 && kept[0].Extra.Sequences == 0, $"kept across loads: {kept[0].Extra}");
        Assert.Contains(arrivals, a => a.Counts.Bodies > 0);

        // managed memory levels off once the content of the levels played is made
        var memory = arrivals.Select(a => a.Memory).ToList();
        var settled = memory[Math.Min(memory.Count - 1, memory.Count / 4)];
        Assert.True(memory[^1] < settled + (64L << 20), $"managed memory went from {settled} to {memory[^1]}");
    }
}

using System.Diagnostics;
using Xunit;

namespace ShatterAlley.Desktop.Tests;

/// <summary>The window budget: no more windows than slots, across threads and processes, and a test that
/// holds a slot runs its games in it.</summary>
public sealed class WindowSlotsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("sa-slots-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>A slot asked for on a thread of its own, as another test would.</summary>
    private sealed class Attempt
    {
        private readonly ManualResetEventSlim _got = new();
        public IDisposable? Slot { get; private set; }

        public Attempt(WindowSlots slots, bool first = false) => new Thread(() => { Slot = slots.TakeOne(first); _got.Set(); }) { IsBackground = true }.Start();

        public bool Got(int ms) => _got.Wait(ms);
    }

    [Fact]
    public void No_more_slots_are_held_at_once_than_there_are_and_a_freed_one_is_taken_by_a_waiting_run()
    {
        var slots = new WindowSlots(_dir, 2);
        using var a = slots.TakeOne();
        var b = new Attempt(slots);
        Assert.True(b.Got(5000), "the second slot was not given");
        var third = new Attempt(slots);
        Assert.False(third.Got(600), "a third run got a window while both slots were held");
        b.Slot!.Dispose();
        Assert.True(third.Got(5000), "the freed slot was not taken");
        third.Slot!.Dispose();
    }

    [Fact]
    public void A_run_that_asks_to_go_first_takes_the_next_free_slot_before_the_runs_already_waiting()
    {
        var slots = new WindowSlots(_dir, 1);
        var held = slots.TakeOne();
        var early = new Attempt(slots);
        Assert.False(early.Got(300), "a second run got the only slot");
        var first = new Attempt(slots, first: true);
        Thread.Sleep(300);
        held.Dispose();
        Assert.True(first.Got(5000), "the run that asked to go first did not get the freed slot");
        Assert.False(early.Got(600), "the run waiting since before got the slot the first one holds");
        first.Slot!.Dispose();
        Assert.True(early.Got(5000), "the slot was not given on once the first run was done");
        early.Slot!.Dispose();
        Assert.Empty(Directory.GetFiles(_dir, "first-*"));
    }

    [Fact]
    public void A_thread_that_holds_a_slot_runs_its_games_in_it_and_gives_it_back_once()
    {
        var slots = new WindowSlots(_dir, 1);
        Attempt other;
        using (slots.TakeOne())
        {
            // the game runs inside the test's own turn do not wait for a second slot
            using (slots.TakeOne()) { }
            using (slots.TakeOne()) { }
            other = new Attempt(slots);
            Assert.False(other.Got(400), "another thread got the only slot while it was held");
        }
        Assert.True(other.Got(5000), "the slot was not given back");
        other.Slot!.Dispose();
    }

    [FlockFact]
    public void A_held_slot_is_locked_against_other_processes()
    {
        var slots = new WindowSlots(_dir, 1);
        using (slots.TakeOne()) Assert.NotEqual(0, Flock());
        Assert.Equal(0, Flock());
    }

    /// <summary>The exit code of flock(1) trying the only slot's lock without waiting.</summary>
    private int Flock()
    {
        using var p = Process.Start(new ProcessStartInfo("flock", ["-n", "-x", Path.Combine(_dir, "slot-0.lock"), "true"]))!;
        Assert.True(p.WaitForExit(10_000), "flock did not return");
        return p.ExitCode;
    }
}

/// <summary>Skipped, with the reason, where util-linux's flock is not installed.</summary>
public sealed class FlockFactAttribute : FactAttribute
{
    public FlockFactAttribute()
    {
        if (!(Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, "flock"))))
            Skip = "flock (util-linux) is not installed";
    }
}

/*
 * Exercises the platform layer through its public calls: audio sources, pointer input, scripted
 * events, seeded random numbers and the opening of links. The input tests queue pointer events and
 * then call Engine.Frame, because button edges, touches and axes are read as the result of that
 * frame. The link tests work in a uniquely named temporary folder that a finally block deletes,
 * and either run a real shell script or swap the Launcher for a recorder. Each test builds its own
 * objects, so none depends on another's state or order.
 */
using System.Numerics;
using ShatterAlley.Platform;
using Xunit;

namespace ShatterAlley.Platform.Tests;

public class InputAndServicesTests
{
    [Fact]
    public void A_source_set_to_play_on_appear_plays_once_when_its_object_first_is_active()
    {
        var e = new Engine();
        var clip = new AudioClip("bang", new float[441]);
        var shown = e.CreateObject("Blast");
        shown.AddComponent<AudioSource>(a => { a.Clip = clip; a.PlayOnAppear = true; });
        var hidden = e.CreateObject("Later");
        // Deactivated before the source is added, so that adding the component cannot count as its
        // first appearance.
        hidden.SetActive(false);
        hidden.AddComponent<AudioSource>(a => { a.Clip = clip; a.PlayOnAppear = true; });
        e.CreateObject("Quiet").AddComponent<AudioSource>(a => a.Clip = clip);
        // No frame has run yet, so the play must be recorded while the component is being added.
        // Quiet has a clip but no PlayOnAppear, and stays out of the list.
        Assert.Equal(["Blast"], e.Audio.Played.Select(p => p.Object));
        hidden.SetActive(true);
        hidden.SetActive(false);
        hidden.SetActive(true);
        Assert.Equal(["Blast", "Later"], e.Audio.Played.Select(p => p.Object));
    }

    /// <summary>The system opener may start a browser that writes to its output long after the call:
    /// it gets the null device for its streams, so it neither dies on its first write nor fills the game's
    /// terminal, and it still gets the link as its one argument.</summary>
    [UnixFact]
    public void The_opener_runs_with_its_streams_on_the_null_device_and_outlives_the_call()
    {
        var dir = Path.Combine(Path.GetTempPath(), "sa-opener-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // The space, semicolon and $(x) would be split or expanded if the path were ever put
            // through a shell command line; argc=1 below shows that it arrived whole.
            var marker = Path.Combine(dir, "done with spaces; $(x)");
            var browser = Path.Combine(dir, "browser");
            // The script sleeps first so that its 1000 lines of output come after the launch call.
            // It writes its results to a .part file and renames that at the end, so the polling
            // loop can never find a half-written marker.
            File.WriteAllText(browser, """
                #!/bin/sh
                fds=$(readlink /proc/$$/fd/0 /proc/$$/fd/1 /proc/$$/fd/2 2>/dev/null || echo unknown)
                sleep 0.3
                i=0
                while [ $i -lt 500 ]; do echo "output line $i"; echo "error line $i" >&2; i=$((i+1)); done
                { echo "argc=$#"; echo "$fds"; } > "$1.part"
                mv "$1.part" "$1"
                """);
            // The bits read rwxr-xr-x; without the execute bits the script could not be started as
            // a program.
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(browser, (UnixFileMode)0b111_101_101);
            var opener = new LinkOpener(new DiagnosticLog(), dir);
            opener.Launcher(browser, marker);
            // Polls for up to 100 × 100 ms, about 10 seconds, and stops as soon as the marker
            // appears.
            for (var i = 0; i < 100 && !File.Exists(marker); i++) Thread.Sleep(100);
            Assert.True(File.Exists(marker), "the opened program died before it finished");
            var lines = File.ReadAllLines(marker);
            Assert.Equal("argc=1", lines[0]);
            // The /proc links exist on Linux; where readlink fails, the script writes "unknown"
            // instead, so only the argument count is checked there.
            if (OperatingSystem.IsLinux()) Assert.Equal(["/dev/null", "/dev/null", "/dev/null"], lines[1..]);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_press_and_release_in_one_frame_report_both_edges()
    {
        var e = new Engine();
        e.Input.Enqueue(new PointerEvent(PointerEventKind.Press, new Vector2(10, 20)));
        e.Input.Enqueue(new PointerEvent(PointerEventKind.Release, new Vector2(30, 40)));
        e.Frame(1 / 60f);
        Assert.True(e.Input.GetButtonDown("Fire1"));
        Assert.True(e.Input.GetMouseButtonUp(0));
        Assert.False(e.Input.GetButton("Fire1"));
        Assert.Equal(new Vector2(30, 40), e.Input.PointerPosition);
        // Both events fall in one frame, yet leave a single touch in its last phase, at the
        // release position.
        Assert.Equal(TouchPhase.Ended, Assert.Single(e.Input.Touches).Phase);
        e.Frame(1 / 60f);
        Assert.False(e.Input.GetButtonDown("Fire1"));
        Assert.Empty(e.Input.Touches);
        Assert.Throws<ArgumentException>(() => e.Input.GetAxis("Jump"));
    }

    [Fact]
    public void Touch_phases_follow_the_pointer()
    {
        var e = new Engine();
        var phases = new List<TouchPhase>();
        var axis = new List<float>();
        // Runs one frame with at most one event and collects what it reports; with a null kind, x
        // is unused and the pointer rests.
        void Step(PointerEventKind? k, float x)
        {
            if (k != null) e.Input.Enqueue(new PointerEvent(k.Value, new Vector2(x, 5)));
            e.Frame(1 / 60f);
            phases.AddRange(e.Input.Touches.Select(t => t.Phase));
            axis.Add(e.Input.GetAxis("Mouse X"));
        }
        Step(PointerEventKind.Press, 0);
        Step(null, 0);
        Step(PointerEventKind.Move, 4);
        Step(PointerEventKind.Release, 4);
        Assert.Equal([TouchPhase.Began, TouchPhase.Stationary, TouchPhase.Moved, TouchPhase.Ended], phases);
        // Only the move from 0 to 4 gives an axis value, 0.1 per unit; the release at the same x
        // adds nothing.
        Assert.Equal([0f, 0f, 0.4f, 0f], axis);
    }

    [Theory]
    [InlineData("0.5 press 10", "press event")]
    [InlineData("abc press 1 2", "time")]
    [InlineData("1 jump 1 2", "unknown event")]
    [InlineData("1 key", "key event")]
    [InlineData("-1 press 1 2", "time")]
    [InlineData("1 move NaN 2", "x and y")]
    public void A_malformed_script_line_is_named(string line, string why)
    {
        var ex = Assert.Throws<FormatException>(() => InputScript.Parse($"# header\n0 press 1 1\n{line}\n", "s.txt"));
        Assert.Contains("s.txt:3", ex.Message);
        Assert.Contains(why, ex.Message);
    }

    [Fact]
    public void Script_events_are_fed_by_time_in_file_order()
    {
        // Times are out of order on purpose: entries are sorted by time, and the two at 0.1 must
        // keep their file order, press before move.
        var s = InputScript.Parse("0.2 release 1 1\n0.1 press 1 1 # c\n0.1 move 2 2\n1 key Escape");
        var input = new InputState();
        // At 0.15 the entries for 0.2 and 1 are still waiting, so the script is not finished.
        s.Feed(input, 0.15f);
        Assert.False(s.Finished);
        s.Feed(input, 5f);
        Assert.True(s.Finished);
        Assert.Equal([PointerEventKind.Press, PointerEventKind.Move, PointerEventKind.Release, PointerEventKind.Key],
            s.Entries.Select(x => x.Event.Kind));
    }

    [Fact]
    public void Random_ranges_include_both_ends_evenly_and_repeat_with_the_seed()
    {
        var r = new RandomSource(42);
        var counts = new int[4];
        for (var i = 0; i < 40000; i++) counts[r.Range(1, 4) - 1]++;
        // An even spread gives 10000 per value, and the band allows 6% either way. The fixed seed
        // makes the counts repeatable, and a result outside 1 to 4 would already have failed on
        // the array index.
        Assert.All(counts, c => Assert.InRange(c, 9400, 10600));
        var a = new RandomSource(7);
        var b = new RandomSource(7);
        Assert.Equal(Enumerable.Range(0, 20).Select(_ => a.Range(0, 100)), Enumerable.Range(0, 20).Select(_ => b.Range(0, 100)));
        Assert.Equal(5, r.Range(5, 5));
        Assert.Throws<ArgumentOutOfRangeException>(() => r.Range(2, 1));
    }

    [Theory]
    [InlineData("https://example.org/game", true)]
    [InlineData("http://example.org/x?y=1&z=2", true)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://example.org/file", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("../../etc/passwd", false)]
    [InlineData("", false)]
    [InlineData("https://example.org/\nrm", false)]
    [InlineData("policy.html", true)]
    [InlineData("missing.html", false)]
    public void The_link_opener_takes_only_web_links_and_bundled_files(string target, bool allowed)
    {
        var dir = Path.Combine(Path.GetTempPath(), "sa-bundle-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // The only bundled file, which is why policy.html is accepted and missing.html refused.
        File.WriteAllText(Path.Combine(dir, "policy.html"), "<p>policy</p>");
        try
        {
            var log = new DiagnosticLog();
            var opener = new LinkOpener(log, dir);
            var launched = new List<(string, string)>();
            // Replaces the real launch, so an allowed link is recorded and no browser starts.
            opener.Launcher = (prog, arg) => launched.Add((prog, arg));
            Assert.Equal(allowed, opener.Open(target));
            if (allowed) Assert.Single(launched);
            else
            {
                Assert.Empty(launched);
                // A refusal must leave exactly one log line as well as launching nothing.
                Assert.StartsWith("link refused", Assert.Single(log.Lines));
            }
        }
        finally { Directory.Delete(dir, true); }
    }
}

/// <summary>
/// Covers the start of pointer tracking: with no earlier position to subtract, the first event must
/// not appear as a jump from the origin.
/// </summary>
public class FirstPointerTests
{
    [Fact]
    public void The_first_pointer_position_is_no_movement()
    {
        var e = new Engine();
        e.Input.Enqueue(new PointerEvent(PointerEventKind.Move, new Vector2(300, 500)));
        e.Frame(1 / 60f);
        Assert.Equal(0f, e.Input.GetAxis("Mouse X"));
        Assert.Equal(0f, e.Input.GetAxis("Mouse Y"));
        Assert.False(e.Input.PointerMoved);
        e.Input.Enqueue(new PointerEvent(PointerEventKind.Move, new Vector2(310, 500)));
        e.Frame(1 / 60f);
        // From 300 to 310 is 10 units, at 0.1 each 1, compared to three decimals to absorb float
        // rounding.
        Assert.Equal(1f, e.Input.GetAxis("Mouse X"), 3);
    }
}

/// <summary>A test of what the game does on Linux and other Unix systems; skipped elsewhere.</summary>
public sealed class UnixFactAttribute : FactAttribute
{
    public UnixFactAttribute()
    {
        // xunit skips a fact whose Skip is set and runs it when Skip stays null.
        if (OperatingSystem.IsWindows()) Skip = "the system opener and its streams are those of a Unix system";
    }
}

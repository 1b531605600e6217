/*
 * Starts the store beside half-written temporary files and checks which survive. A temporary
 * file's name carries its writer's process id, so the test makes one id that has exited and one
 * that is still running, and expects just the first one's file to go.
 */
using System.Diagnostics;
using ShatterAlley.Platform;
using Xunit;

namespace ShatterAlley.Platform.Tests;

/// <summary>What a write cut short by a kill leaves beside the progress file is cleared at the next start,
/// unless the copy of the game that owns it is still running.</summary>
[Trait("Speed", "slow")]
public sealed class InterruptedWriteTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "sa-interrupted-" + Guid.NewGuid().ToString("N"));

    public InterruptedWriteTests() => Directory.CreateDirectory(_dir);
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static int FinishedProcessId()
    {
        // The id is read after the exit, so it belongs to a process that has ended.
        using var p = Process.Start(new ProcessStartInfo("true") { UseShellExecute = false })!;
        p.WaitForExit();
        return p.Id;
    }

    [Fact]
    public void Leftovers_of_dead_writers_go_and_everything_else_stays()
    {
        if (OperatingSystem.IsWindows()) return;
        var file = Path.Combine(_dir, "progress.json");
        File.WriteAllText(file, "{\"version\":1,\"values\":{\"Level2\":1}}");
        using var alive = Process.Start(new ProcessStartInfo("sleep", "30") { UseShellExecute = false })!;
        try
        {
            var dead = $".progress.json.{FinishedProcessId()}.0123abcd.tmp";
            var running = $".progress.json.{alive.Id}.0123abcd.tmp";
            // Near misses: no process id, another file's name, a damaged copy set aside, and an
            // unrelated temporary file.
            string[] others = [".progress.json.notes.tmp", ".other.json.1.x.tmp", "progress.json.damaged-20260101-000000", "keep.tmp"];
            foreach (var f in others.Append(dead).Append(running)) File.WriteAllText(Path.Combine(_dir, f), "{\"version\":1,\"val");

            var messages = new List<string>();
            var p = new Prefs(file, messages.Add);

            Assert.Equal(1, p.GetInt("Level2"));
            // Clearing leftovers is silent; a message here would mean the good progress file was
            // doubted.
            Assert.Empty(messages);
            var left = Directory.GetFiles(_dir).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray();
            Assert.Equal(others.Append(running).Append("progress.json").Order(StringComparer.Ordinal).ToArray(), left);
        }
        finally
        {
            // Disposing a Process does not end it, so without this the sleep would outlive the
            // test.
            alive.Kill();
            alive.WaitForExit();
        }
    }
}

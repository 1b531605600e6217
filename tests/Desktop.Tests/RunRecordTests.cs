using System.Diagnostics;
using Xunit;

namespace ShatterAlley.Desktop.Tests;

/// <summary>The tables SA_TEST_RESULTS keeps: a folder that is not there yet is made, and one that cannot be
/// made loses the line, never the test process.</summary>
public sealed class RunRecordTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("sa-record-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private static Process Short()
    {
        var psi = new ProcessStartInfo("sleep") { UseShellExecute = false };
        psi.ArgumentList.Add("0.3");
        return Process.Start(psi)!;
    }

    [Fact]
    public void A_watched_game_is_recorded_in_a_folder_made_for_it_and_an_unmakeable_one_is_passed_over()
    {
        var missing = Path.Combine(_dir, "not", "made", "yet", "games.tsv");
        using (var p = Short())
        {
            var watcher = ChildCpu.Watch(p, ["--headless", "--seconds", "1"], missing);
            Assert.NotNull(watcher);
            Assert.True(watcher!.Join(10_000), "the watcher did not end with its game");
        }
        var line = Assert.Single(File.ReadAllLines(missing));
        Assert.Contains("--headless --seconds 1", line);

        // a folder that cannot be made: a plain file stands where it would be
        var blocker = Path.Combine(_dir, "a-file");
        File.WriteAllText(blocker, "");
        using (var p = Short())
        {
            var watcher = ChildCpu.Watch(p, ["--headless"], Path.Combine(blocker, "games.tsv"));
            Assert.True(watcher!.Join(10_000), "the watcher did not end with its game");
        }
        Assert.False(RunRecord.Append(Path.Combine(blocker, "windows.tsv"), "x\n"));
        Assert.Equal("", File.ReadAllText(blocker));
    }
}

/*
 * Starts the built game as a child process in a temporary folder and checks that it plays and
 * validates level files found there. Game launches the process and captures its exit code and
 * output; Groups runs it headless through Game and reduces the JSON report to bottle counts. One
 * test compares those counts before and after edits, the other reads what --check-levels prints.
 * xUnit creates a new instance for each test, so each has its own folder, which Dispose deletes.
 */
using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Xunit;

namespace ShatterAlley.Desktop.Tests;

/// <summary>A folder of level files given with --level-dir: the built game plays an edited level from it with
/// no rebuild, and --check-levels checks what is in it.</summary>
public sealed class LevelDirTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("sa-level-dir-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private (int Code, string Out, string Err) Game(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true, WorkingDirectory = _dir };
        psi.ArgumentList.Add(WindowRun.GameDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Without DISPLAY the child finds no X display, and XDG_DATA_HOME keeps data stored under
        // that variable inside the temporary folder.
        psi.Environment.Remove("DISPLAY");
        psi.Environment["XDG_DATA_HOME"] = _dir;
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the game runs; waiting for exit first could hang once a
        // pipe's buffer filled up.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(120_000), "the game did not finish");
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>The bottles standing in each group of Level7 after a short headless run.</summary>
    private List<int> Groups(params string[] extra)
    {
        // A fresh name per run, so a second run in the same test cannot read the first one's
        // report.
        var report = Path.Combine(_dir, $"r{Guid.NewGuid():N}.json");
        var (code, _, err) = Game([.. extra, "--headless", "--scene", "Level7", "--seconds", "0.2", "--prefs", Path.Combine(_dir, "p.json"), "--report", report]);
        Assert.True(code == 0, err);
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        // Three slashes mean World/LevelBottles/group/bottle, so index 2 of the split is the
        // group. Two bottles under A and one under B give [2, 1]; a group with no bottles has no
        // entry.
        return doc.RootElement.GetProperty("objects").EnumerateArray()
            .Select(o => o.GetProperty("path").GetString()!)
            .Where(p => p.StartsWith("World/LevelBottles/", StringComparison.Ordinal) && p.Count(c => c == '/') == 3 && p.Contains("Bottle ", StringComparison.Ordinal))
            .GroupBy(p => p.Split('/')[2]).OrderBy(g => g.Key, StringComparer.Ordinal).Select(g => g.Count()).ToList();
    }

    [Fact]
    public void A_level_edited_in_the_folder_plays_without_a_rebuild()
    {
        var shipped = Groups();
        var levels = Directory.CreateDirectory(Path.Combine(_dir, "levels")).FullName;
        using (var s = typeof(ShatterAlley.Game.Levels.LevelFile).Assembly.GetManifestResourceStream("levels/Level7.json")!)
        {
            var level = JsonNode.Parse(s)!;
            // the first group loses a bottle
            var first = level["pieces"]!.AsArray().First(p => (string?)p!["type"] == "bottles")!;
            first["count"] = (int)first["count"]! - 1;
            File.WriteAllText(Path.Combine(levels, "Level7.json"), level.ToJsonString());
        }
        var edited = Groups("--level-dir", levels);
        // One bottle fewer in total, yet as many groups: this needs the edited group to keep at
        // least one bottle.
        Assert.Equal(shipped.Sum() - 1, edited.Sum());
        Assert.Equal(shipped.Count, edited.Count);

        // and a second edit is played by the next run, the game untouched
        File.WriteAllText(Path.Combine(levels, "Level7.json"), """
            {"pieces": [{"type": "platform", "position": [0, 1.0, 2.9], "size": [3.8, 1.0, 0.7]},
                        {"type": "bottles", "position": [0, 1.0, 2.8], "count": 2}]}
            """);
        Assert.Equal([2], Groups("--level-dir", levels));
    }

    [Fact]
    public void Check_levels_checks_the_folder_and_names_its_files()
    {
        File.WriteAllText(Path.Combine(_dir, "Level8.json"), """{"pieces": [{"type": "bottles", "count": 3}]}""");
        File.WriteAllText(Path.Combine(_dir, "Level99.json"), """{"pieces": []}""");
        var (code, output, _) = Game("--check-levels", "--level-dir", _dir);
        Assert.Equal(2, code);
        Assert.Contains(Path.Combine(_dir, "Level8.json") + ": $.pieces[0].position: missing", output);
        Assert.Contains(Path.Combine(_dir, "Level99.json") + ": $: no play scene has this name", output);
        // Level7.json is not in this folder, so its name in the output would mean other levels
        // were checked too.
        Assert.DoesNotContain("Level7.json", output);

        // A missing folder also exits with 2, so the message on stderr tells the two failures
        // apart.
        var (missing, _, err) = Game("--check-levels", "--level-dir", Path.Combine(_dir, "nowhere"));
        Assert.Equal(2, missing);
        Assert.Contains("is not a folder", err);
    }
}

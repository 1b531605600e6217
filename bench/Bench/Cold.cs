using System.Globalization;

namespace ShatterAlley.Bench;

/// <summary>The first storm and the first loads after a launch, in the builds players can run: the game's
/// executable built by dotnet (just-in-time compiled) and the native one (ahead of time) when there is one.
/// Each run is a fresh process of the game itself, which plays the benchmark's script in place of a run
/// (SHATTER_ALLEY_COLD_RUN), so both builds run the same code and each row says which build it is.</summary>
internal static class Cold
{
    public sealed record Build(string Name, string Exe);

    /// <summary>The dotnet build of the game and, when one is given or can be published, the native build.</summary>
    public static List<Build> Builds(Table table, string repo)
    {
        var builds = new List<Build>();
        if (Repo.Exe(repo, "src/Desktop", "shatter-alley") is { } jit) builds.Add(new Build("dotnet build", jit));
        else table.Note("the dotnet build of the game is missing (build in Release): its first storm and first loads skipped");
        if (Native.Executable(repo, table) is { } native) builds.Add(new Build("native build", native));
        return builds;
    }

    private static string Probe(Build build, string what)
    {
        var env = new Dictionary<string, string> { ["SHATTER_ALLEY_COLD_RUN"] = what };
        return Child.Run(build.Exe, ["--headless"], env, 120_000);
    }

    /// <summary>The first storm after a launch in each level, each build: p99 of the frame CPU times, the median of the runs.</summary>
    public static void FirstStorms(Table table, IReadOnlyList<Build> builds, IEnumerable<string> levels, int runs)
    {
        foreach (var level in levels)
        {
            var results = builds.Select(_ => new List<double[]>()).ToList();
            // the builds take turns in each round, so the machine's load falls on both alike
            for (var r = 0; r < runs; r++)
                for (var b = 0; b < builds.Count; b++)
                {
                    var o = Probe(builds[b], "storm:" + level);
                    if (Child.Field(o, "first-storm")?.Split(' ') is [_, var m, var p, var x]) results[b].Add([Parse(m), Parse(p), Parse(x)]);
                    else table.Note($"first storm of {level} in the {builds[b].Name} failed: {o.Trim()}");
                }
            for (var b = 0; b < builds.Count; b++)
            {
                if (results[b].Count == 0) continue;
                var p99 = Stats.Median(results[b].Select(f => f[1]));
                table.Add($"headless frame CPU, {level} first storm after launch, {builds[b].Name}, p99 (median of {results[b].Count}; max {results[b].Max(f => f[2]):F2} ms)",
                    Ms(p99), "4.2 ms", Ms(4.2), p99 / 4.2, ("<= 4.2 ms", p99 <= 4.2));
            }
        }
    }

    /// <summary>The first load of every level after a launch, each build: the worst frame from the swap until
    /// half a second after the shards are made, the worst level and the median of the levels.</summary>
    public static void FirstLoads(Table table, IReadOnlyList<Build> builds, IReadOnlyList<string> levels)
    {
        var loads = builds.Select(_ => new List<(string Level, double Worst, double Swap, int At)>()).ToList();
        foreach (var level in levels)
            for (var b = 0; b < builds.Count; b++)
            {
                var o = Probe(builds[b], "load:" + level);
                if (Child.Field(o, "first-load")?.Split(' ') is [_, var w, var s, var at])
                    loads[b].Add((level, Parse(w), Parse(s), int.Parse(at, CultureInfo.InvariantCulture)));
                else table.Note($"first load of {level} in the {builds[b].Name} failed: {o.Trim()}");
            }
        for (var b = 0; b < builds.Count; b++)
        {
            var l = loads[b];
            if (l.Count == 0) continue;
            l.Sort((x, y) => y.Worst.CompareTo(x.Worst));
            var worst = l[0];
            var over = l.Count(x => x.Worst >= 50);
            var name = builds[b].Name;
            table.Add($"first load in a launch, {name}, worst frame from the swap on, worst level {worst.Level} (frame {worst.At} after the swap; {over} of {l.Count} levels >= 50 ms)",
                Ms(worst.Worst), "50 ms", Ms(50), worst.Worst / 50, ("< 50 ms", worst.Worst < 50));
            var median = Stats.Median(l.Select(x => x.Worst));
            table.Add($"first load in a launch, {name}, worst frame from the swap on, median of {l.Count} levels", Ms(median), "50 ms", Ms(50), median / 50, null);
            Console.WriteLine($"first loads, {name}, worst first: " + string.Join(", ", l.Take(6).Select(x => $"{x.Level} {x.Worst:F1} ms (swap {x.Swap:F1})")));
        }
    }

    private static double Parse(string s) => double.Parse(s, CultureInfo.InvariantCulture);

    private static string Ms(double ms) => ms.ToString("F2", CultureInfo.InvariantCulture) + " ms";
}

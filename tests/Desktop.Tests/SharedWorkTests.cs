/*
 * Runs the engine's physics tests in four child `dotnet test` processes: three given one claims
 * directory through SA_TEST_CLAIMS, and one without it as the reference. Each child writes a .trx
 * result file into a temporary directory, and the test names read back from those files are
 * compared. Starting a child and collecting its results are separate steps, which is what lets the
 * children overlap.
 */
using System.Diagnostics;
using System.Xml.Linq;
using Xunit;

namespace ShatterAlley.Desktop.Tests;

/// <summary>Test processes sharing one project's tests (tests/Shared/SharedWork.cs, as scripts/test.sh runs
/// them): between them they run each test exactly once, the same tests a single process runs.</summary>
[Trait("Speed", "slow")]
public sealed class SharedWorkTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("sa-shared-work-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private static string PlatformTests()
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory);
        // The build configuration is the folder above the framework folder: from
        // bin/Release/net10.0 this gives Release, so the engine's tests are taken from the same
        // configuration.
        var config = here.Parent?.Name ?? "Debug";
        for (var d = here; d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "ShatterAlley.slnx")))
            {
                var dll = Path.Combine(d.FullName, "tests", "Platform.Tests", "bin", config, "net10.0", "ShatterAlley.Platform.Tests.dll");
                Assert.True(File.Exists(dll), $"the engine's tests are not built: {dll}");
                return dll;
            }
        throw new DirectoryNotFoundException("no ShatterAlley.slnx above the tests");
    }

    /// <summary>Starts `dotnet test` of the engine's physics tests; the names of the tests it ran, once it ends.</summary>
    private Func<List<string>> Start(string name, string? claims)
    {
        var trx = Path.Combine(_dir, name + ".trx");
        var psi = new ProcessStartInfo("dotnet", ["test", PlatformTests(), "--filter", "FullyQualifiedName~Physics", "--logger", $"trx;LogFileName={trx}"])
        {
            UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true,
        };
        // A child inherits this process's environment, so a value set for this run would otherwise
        // reach the plain run too.
        psi.Environment.Remove("SA_TEST_CLAIMS");
        if (claims != null) psi.Environment["SA_TEST_CLAIMS"] = claims;
        var p = Process.Start(psi)!;
        // Both pipes are drained while the child runs; a full one would block it.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // The child is already running here; only calling the returned function waits for it.
        return () =>
        {
            Assert.True(p.WaitForExit(300_000), $"{name} did not finish");
            p.WaitForExit();
            Assert.True(p.ExitCode == 0, $"{name}: exit {p.ExitCode}\n{stdout.Result}\n{stderr.Result}");
            XNamespace ns = "http://microsoft.com/schemas/VisualStudio/TeamTest/2010";
            return XDocument.Load(trx).Descendants(ns + "UnitTestResult").Select(r => (string)r.Attribute("testName")!).ToList();
        };
    }

    [Fact]
    public void Processes_sharing_a_project_run_each_of_its_tests_once()
    {
        var claims = Path.Combine(_dir, "claims");
        Directory.CreateDirectory(claims);
        var shared = new[] { Start("a", claims), Start("b", claims), Start("c", claims) };
        // The trailing call blocks until the plain run ends, while the three sharing runs proceed.
        var alone = Start("alone", null)();
        var ran = shared.Select(s => s()).ToList();

        var all = ran.SelectMany(r => r).ToList();
        // Without this, a filter matching nothing would let two empty lists compare equal.
        Assert.True(alone.Count > 20, $"only {alone.Count} tests in the plain run");
        var twice = all.GroupBy(n => n).Where(g => g.Count() > 1).Select(g => g.Key).ToList();
        Assert.True(twice.Count == 0, "run in more than one process: " + string.Join(", ", twice.Take(5)));
        // Sorted because the split between processes sets the order; this catches tests that no
        // process ran.
        Assert.Equal(alone.Order(StringComparer.Ordinal), all.Order(StringComparer.Ordinal));
    }
}

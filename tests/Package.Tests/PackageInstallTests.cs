/*
 * Builds or picks up the Debian package and the archive, inspects their contents, installs the
 * package, plays the installed game as a player would, and removes it again. PackageFactAttribute
 * decides whether the machine can run this, and MachineLock keeps a second run waiting. Every
 * outside program goes through Run, with Must for those that have to succeed and Shell for
 * commands in the player's environment. From the install on, a failure is held back until the
 * package has been removed, and is then rethrown.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using System.Xml.Linq;
using ShatterAlley.Desktop.Tests;
using ShatterAlley.Game;
using Xunit;
using Xunit.Abstractions;

namespace ShatterAlley.Package.Tests;

/// <summary>The package test runs alone: it installs a package system-wide and opens windows.</summary>
[CollectionDefinition("package", DisableParallelization = true)]
public sealed class PackageCollection;

/// <summary>Runs where it can do what it names: as root, with Debian's tools, and when the slow set is asked
/// for (.ci/run sets SA_SLOW=1); otherwise it is skipped with the reason.</summary>
public sealed class PackageFactAttribute : FactAttribute
{
    /// <summary>
    /// Returns the effective user id, which is 0 for root. The entry point is in libc, so it may be
    /// called only after the platform check has passed.
    /// </summary>
    [DllImport("libc")]
    private static extern uint geteuid();

    public PackageFactAttribute()
    {
        // The order matters: the first condition keeps geteuid from being called on another
        // system. The first unmet condition gives the skip reason, and if none applies Skip stays
        // null and the test runs. Either SA_SLOW=1 or CI=true is enough for the last one.
        if (!OperatingSystem.IsLinux() || RuntimeInformation.OSArchitecture != Architecture.X64)
            Skip = "the package is for x86-64 Linux";
        else if (geteuid() != 0)
            Skip = $"installs a Debian package system-wide, which needs root (this run is user {geteuid()})";
        else if (!File.Exists("/usr/bin/apt-get") || !File.Exists("/usr/bin/dpkg"))
            Skip = "needs a Debian system with apt-get and dpkg";
        else if (Environment.GetEnvironmentVariable("SA_SLOW") != "1" && Environment.GetEnvironmentVariable("CI") != "true")
            Skip = "in the slow set: .ci/run runs it (SA_SLOW=1 bash scripts/test.sh runs it here)";
    }
}

/// <summary>From a fresh clone to an installed, played and removed game: scripts/package.sh builds the .deb and
/// the .tar.gz, the shipped files pass Debian's and the desktop's validators, the package installs with apt-get,
/// runs from the PATH with no .NET anywhere on it, and removes cleanly, leaving the player's progress alone.</summary>
[Collection("package")]
public sealed class PackageInstallTests : IDisposable
{
    private const string Package = "shatter-alley";
    private readonly ITestOutputHelper _out;
    /// <summary>
    /// The random part keeps runs apart. Clones, unpacked files, the player's home and reports all
    /// go below this folder, which Dispose deletes.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "sa-package-" + Guid.NewGuid().ToString("N"));
    private readonly Stopwatch _clock = Stopwatch.StartNew();

    public PackageInstallTests(ITestOutputHelper output)
    {
        _out = output;
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
        // Cleaning up is done as far as possible: a file that is locked or protected must not turn
        // the test's own result into a failure.
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Each step is logged with the seconds since the test class was created, so a slow or hanging
    /// stage can be found in the output.
    /// </summary>
    private void Step(string what) => _out.WriteLine($"{_clock.Elapsed.TotalSeconds,6:F1} s  {what}");

    [PackageFact]
    public void The_package_builds_from_a_fresh_clone_installs_runs_without_dotnet_and_removes_cleanly()
    {
        // one run of this test on the machine at a time: it installs and removes a system package
        using var machineLock = MachineLock.Take(TimeSpan.FromMinutes(15));
        var repo = RepoRoot();
        // The version in the build properties is the reference. File names, the control data, the
        // release entry and the game's --version output must all agree with it.
        var version = XDocument.Load(Path.Combine(repo, "Directory.Build.props")).Descendants("Version").Single().Value;
        var deb = $"{Package}_{version}_amd64.deb";
        var tgz = $"{Package}-{version}-linux-x64.tar.gz";

        var dist = Path.Combine(_dir, "dist");
        // An unset or empty variable means that the package is built here. Otherwise its value is
        // the folder that holds the log, the exit code, the commit and dist.
        if (Environment.GetEnvironmentVariable("SA_PACKAGE_BUILT") is { Length: > 0 } prebuilt)
        {
            // scripts/test.sh built the package from a fresh clone while the other tests ran: the same two steps
            // as below, in its folder; it must be of the commit under test, and its build must have succeeded
            Step($"the package scripts/test.sh built from a fresh clone ({prebuilt})");
            var log = Path.Combine(prebuilt, "build.log");
            var buildLog = File.Exists(log) ? File.ReadAllText(log) : "(no build log)";
            _out.WriteLine(buildLog);
            var rc = Path.Combine(prebuilt, "build.rc");
            // A missing exit code counts as a failed build, and the log goes into the message
            // because the build ran outside this test.
            Assert.True(File.Exists(rc) && File.ReadAllText(rc).Trim() == "0", $"building the package from a fresh clone failed:\n{buildLog}");
            // Comparing the recorded commit with HEAD keeps a package left from an older commit
            // from being tested as if it were this one.
            Assert.Equal(Must("git", ["-C", repo, "rev-parse", "HEAD"]).Stdout.Trim(), File.ReadAllText(Path.Combine(prebuilt, "commit")).Trim());
            dist = Path.Combine(prebuilt, "dist");
        }
        else
        {
            Step("fresh clone");
            var clone = Path.Combine(_dir, "clone");
            // A clone carries committed files only, so a file that somebody forgot to commit makes
            // the build fail here.
            Must("git", ["clone", "--quiet", "--no-hardlinks", repo, clone]);
            Step("scripts/package.sh");
            // The build gets 900 s in place of the 300 s that Must allows by default.
            var built = Must("bash", [Path.Combine(clone, "scripts", "package.sh"), "--out", dist], timeoutSeconds: 900);
            _out.WriteLine(built.Stdout);
        }
        Assert.True(File.Exists(Path.Combine(dist, deb)), $"no {deb} in {dist}");
        Assert.True(File.Exists(Path.Combine(dist, tgz)), $"no {tgz} in {dist}");

        Step("what the package holds");
        var unpacked = Path.Combine(_dir, "unpacked");
        Must("dpkg-deb", ["-x", Path.Combine(dist, deb), unpacked]);
        var control = Must("dpkg-deb", ["-f", Path.Combine(dist, deb)]).Stdout;
        Assert.Contains($"Version: {version}", control);
        Assert.Contains("Depends: libc6", control);
        // Each listing line ends in a path such as "./usr/games/x -> ../lib/y". Cutting one
        // character past the start of "./" leaves "/usr/games/x -> ../lib/y", and the split drops
        // the link's target. Folders end in a slash and are left out. The absolute paths serve
        // again after the removal, to look for leftovers.
        var debFiles = Must("dpkg-deb", ["-c", Path.Combine(dist, deb)]).Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l[(l.IndexOf("./", StringComparison.Ordinal) + 1)..].Split(" -> ")[0])
            .Where(p => !p.EndsWith('/')).ToList();
        foreach (var f in new[] { "/usr/games/shatter-alley", "/usr/lib/shatter-alley/shatter-alley", "/usr/lib/shatter-alley/libraylib.so",
                                  "/usr/lib/shatter-alley/docs/privacy-policy.html", "/usr/share/doc/shatter-alley/copyright",
                                  "/usr/share/applications/com.example.ShatterAlley.desktop",
                                  "/usr/share/metainfo/com.example.ShatterAlley.metainfo.xml",
                                  "/usr/share/icons/hicolor/scalable/apps/shatter-alley.svg" })
            Assert.Contains(f, debFiles);
        foreach (var size in new[] { 32, 48, 64, 128, 256, 512 })
        {
            // The picture's own size is read, so an icon filed in the wrong size folder is caught.
            var icon = Png.Read(Path.Combine(unpacked, $"usr/share/icons/hicolor/{size}x{size}/apps/shatter-alley.png"));
            Assert.Equal((size, size), (icon.Width, icon.Height));
        }
        // nothing of .NET but the native executable itself
        Assert.DoesNotContain(debFiles, f => f.EndsWith(".dll", StringComparison.Ordinal) || f.Contains("libcoreclr") || f.EndsWith(".dbg", StringComparison.Ordinal));

        var desktop = Path.Combine(unpacked, "usr/share/applications/com.example.ShatterAlley.desktop");
        var entry = File.ReadAllLines(desktop);
        Assert.Contains("Categories=Game;ArcadeGame;", entry);
        Assert.Contains("Icon=shatter-alley", entry);
        Assert.Contains("StartupWMClass=ShatterAlley", entry);
        var metainfo = Path.Combine(unpacked, "usr/share/metainfo/com.example.ShatterAlley.metainfo.xml");
        var component = XDocument.Load(metainfo).Root!;
        // Single demands exactly one release entry, so adding a second one to the metainfo needs a
        // change here.
        Assert.Equal(version, (string?)component.Descendants("release").Single().Attribute("version"));
        Assert.Equal([GameLinks.ScreenshotMainMenu, GameLinks.ScreenshotLevelSelection, GameLinks.ScreenshotMidShatter, GameLinks.ScreenshotResults],
            component.Descendants("image").Select(i => i.Value.Trim()).ToArray());
        Assert.Equal(GameLinks.StorePage, component.Descendants("url").Single().Value.Trim());

        // the archive: the same game files in one folder, with a README of its own
        var archive = Path.Combine(_dir, "archive");
        Directory.CreateDirectory(archive);
        Must("tar", ["-xzf", Path.Combine(dist, tgz), "-C", archive]);
        var top = Path.Combine(archive, $"{Package}-{version}-linux-x64");
        foreach (var f in new[] { "shatter-alley", "libraylib.so", "docs/privacy-policy.html", "copyright" })
            Assert.Equal(File.ReadAllBytes(Path.Combine(unpacked, "usr/lib/shatter-alley", f == "copyright" ? "../../share/doc/shatter-alley/copyright" : f)),
                File.ReadAllBytes(Path.Combine(top, f)));
        Assert.True(File.Exists(Path.Combine(top, "share/icons/hicolor/scalable/apps/shatter-alley.svg")));
        var readme = File.ReadAllText(Path.Combine(top, "README.txt"));
        Assert.Contains("progress.json", readme);
        Assert.Contains("./shatter-alley", readme);

        Step("validators");
        Must("desktop-file-validate", [desktop]);
        Must("appstreamcli", ["validate", "--no-net", metainfo]);
        // Run is used instead of Must so that the findings are logged before anything fails. Both
        // the exit code and lines starting with "E:" are judged, and other findings are merely
        // printed.
        var lintian = Run("lintian", ["--no-tag-display-limit", Path.Combine(dist, deb)], timeoutSeconds: 300);
        _out.WriteLine(lintian.Stdout);
        var lintianErrors = lintian.Stdout.Split('\n').Where(l => l.StartsWith("E:", StringComparison.Ordinal)).ToList();
        Assert.True(lintian.Code == 0 && lintianErrors.Count == 0,
            $"lintian ({lintian.Code}) reports errors:\n{string.Join("\n", lintianErrors)}\n{lintian.Stderr}");

        // the player's own home, with progress from before the install
        var home = Path.Combine(_dir, "home");
        // This is where the game keeps its data when HOME is set and XDG_DATA_HOME is not, which
        // is how PlayerEnvironment leaves them.
        var progress = Path.Combine(home, ".local", "share", "shatter-alley", "progress.json");
        var env = PlayerEnvironment(home);

        var installed = false;
        // Holds the first failure from the block below, so that the removal runs before the test
        // reports it.
        Exception? failure = null;
        try
        {
            Step("apt-get install");
            // a package left by an earlier run that was killed goes first
            if (IsInstalled()) Must("apt-get", ["remove", "-y", "-qq", Package], env: AptEnv());
            // The leading "./" makes apt-get take the name as a local file and not as a package to
            // look up, which is why it runs in the dist folder. It waits up to 300 s for the
            // package lock, inside the 600 s limit for the whole command.
            var install = Run("apt-get", ["install", "-y", "-qq", "--no-install-recommends", "-o", "DPkg::Lock::Timeout=300", "./" + deb],
                env: AptEnv(), workDir: dist, timeoutSeconds: 600);
            // Taken from dpkg's own state and before the assertion, so a package that went in
            // although apt-get reported an error is still removed later.
            installed = IsInstalled();
            Assert.True(install.Code == 0 && installed, $"apt-get install ./{deb} failed ({install.Code}):\n{install.Stdout}\n{install.Stderr}");

            Step("run from the PATH without .NET");
            // the PATH a player has, without any dotnet on it
            Assert.NotEqual(0, Shell("command -v dotnet", env).Code);
            var where = Shell("command -v shatter-alley", env);
            Assert.Equal("/usr/games/shatter-alley", where.Stdout.Trim());
            var v = Shell("shatter-alley --version", env);
            Assert.True(v.Code == 0, $"--version: {v.Code} {v.Stderr}");
            Assert.Equal($"ShatterAlley {version}", v.Stdout.Trim());

            var levels = Shell("shatter-alley --check-levels", env);
            Assert.True(levels.Code == 0 && levels.Stdout.Contains("51 level files checked: all good", StringComparison.Ordinal),
                $"--check-levels: {levels.Code}\n{levels.Stdout}\n{levels.Stderr}");

            // every scene the game builds, by its name, runs a second in the native build without an error
            var failed = new List<string>();
            foreach (var scene in GameSetup.CreateCatalog().Names)
            {
                var sceneReport = Path.Combine(_dir, "scene.json");
                var r = Shell($"shatter-alley --headless --scene '{scene}' --seconds 1 --report '{sceneReport}'", env);
                // The same report file is used for each scene. It is read only after a successful
                // exit, as a failed run may have left the previous scene's report there.
                var errors = r.Code == 0 ? Autoplay.ErrorsIn(sceneReport) : [];
                if (r.Code != 0 || errors.Count > 0) failed.Add($"{scene}: exit {r.Code} {string.Join("; ", errors)} {r.Stderr.Trim()}");
            }
            Assert.True(failed.Count == 0, "scenes that fail in the native build:\n" + string.Join("\n", failed));

            var report = Path.Combine(_dir, "native.json");
            var play = Shell($"shatter-alley --headless --autoplay --levels 1-3 --report '{report}'", env, timeoutSeconds: 600);
            Assert.True(play.Code == 0, $"autoplay exited {play.Code}:\n{play.Stderr}");
            // Besides showing that progress is stored, this gives the removal step a file that it
            // has to leave untouched.
            Assert.True(File.Exists(progress), "the installed game kept no progress in the player's data folder");
            var native = Autoplay.Read(report);
            Assert.True(native.Finished && native.Levels.All(l => l.Won), $"the installed game's bot did not win levels 1-3: {native}");
            Assert.Empty(native.Errors);

            // the main menu's privacy policy opens the copy the package installed
            var opener = Path.Combine(_dir, "opener");
            Directory.CreateDirectory(opener);
            File.WriteAllText(Path.Combine(opener, "xdg-open"), $"#!/bin/sh\necho \"$1\" >> '{opener}/opened'\n");
            Must("chmod", ["755", Path.Combine(opener, "xdg-open")]);
            File.WriteAllText(Path.Combine(_dir, "privacy.txt"), "0.5 press 270 210\n0.6 release 270 210\n");
            // The folder goes in front of the PATH so that this xdg-open is found before an
            // installed one. The copy leaves env unchanged for the other runs.
            var linkEnv = new Dictionary<string, string?>(env) { ["PATH"] = opener + ":" + env["PATH"] };
            var privacy = Shell($"shatter-alley --headless --seconds 2 --input '{_dir}/privacy.txt'", linkEnv);
            Assert.True(privacy.Code == 0, $"the privacy policy run exited {privacy.Code}:\n{privacy.Stderr}");
            // The opener is a separate process and may finish after the game has exited, so its
            // file is awaited for up to 10 s. If it does not appear, the read below throws and the
            // test fails.
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (!File.Exists(Path.Combine(opener, "opened")) && DateTime.UtcNow < deadline) Thread.Sleep(100);
            Assert.Equal("file:///usr/lib/shatter-alley/docs/privacy-policy.html", File.ReadAllText(Path.Combine(opener, "opened")).Trim());

            // the same run in the ordinary build plays the same levels and reports the same things
            var jitReport = Path.Combine(_dir, "jit.json");
            // This run inherits the test's own environment, since it needs dotnet, and gets a
            // progress file of its own so that the player's is not touched.
            var jit = Run("dotnet", [JitDll(), "--headless", "--autoplay", "--levels", "1-3", "--report", jitReport, "--prefs", Path.Combine(_dir, "jit-progress.json")],
                timeoutSeconds: 600);
            Assert.True(jit.Code == 0, $"the ordinary build's autoplay exited {jit.Code}:\n{jit.Stderr}");
            var ordinary = Autoplay.Read(jitReport);
            Assert.Equal(ordinary.Levels.Select(l => (l.Number, l.Scene, l.Won)), native.Levels.Select(l => (l.Number, l.Scene, l.Won)));
            Assert.Equal(ordinary.StaticKeys, native.StaticKeys);
            // Distinct keeps the order in which scenes first appeared and ignores reloads, so the
            // two builds may load a scene a different number of times.
            Assert.Equal(ordinary.Scenes.Distinct(), native.Scenes.Distinct());

            Step("window under Xvfb");
            using (var x = Xvfb.Start())
            {
                var shot = Path.Combine(_dir, "menu.png");
                // The virtual display is added to a copy of the player's environment, and OpenGL
                // is told to render in software so that no graphics hardware is needed.
                var windowEnv = new Dictionary<string, string?>(env) { ["DISPLAY"] = x.Display, ["LIBGL_ALWAYS_SOFTWARE"] = "1" };
                var w = Shell($"shatter-alley --seconds 3 --mute --window 540x960 --screenshot '{shot}'", windowEnv, timeoutSeconds: 180);
                Assert.True(w.Code == 0, $"the window run exited {w.Code}:\n{w.Stderr}");
                var png = Png.Read(shot);
                Assert.Equal((540, 960), (png.Width, png.Height));
                // the main menu: its blue backdrop and the orange Play button
                var sky = png.Mean(20, 20, 4);
                var button = png.Mean(390, 410, 4);
                Assert.True(sky.B > sky.R + 30, $"no menu backdrop at the top: {sky}");
                Assert.True(button.R > 200 && button.G is > 80 and < 200 && button.B < 120, $"no Play button: {button}");
                // The picture is copied out of the working folder, which Dispose deletes, so it
                // can be looked at after the run.
                File.Copy(shot, Path.Combine(Path.GetTempPath(), "shatter-alley-installed-menu.png"), overwrite: true);
            }
        }
        catch (Exception e)
        {
            failure = e;
        }

        // the package is always removed, whatever happened above
        string? removal = null;
        // Asking dpkg as well covers a failure that came before the variable was set.
        if (installed || IsInstalled())
        {
            Step("apt-get remove");
            // Stays null if the game has stored nothing yet, and the two progress checks below are
            // then passed over.
            var before = File.Exists(progress) ? File.ReadAllBytes(progress) : null;
            var remove = Run("apt-get", ["remove", "-y", "-qq", "-o", "DPkg::Lock::Timeout=300", Package], env: AptEnv(), timeoutSeconds: 300);
            if (remove.Code != 0)
            {
                // Problems with the removal are noted and not thrown, so that the fallback can run
                // and an earlier failure keeps its place.
                removal = $"apt-get remove failed ({remove.Code}):\n{remove.Stdout}\n{remove.Stderr}";
                // A second way to get the package off the machine. Its result is not examined,
                // because the noted problem fails the test in any case.
                Run("dpkg", ["--remove", Package], env: AptEnv());
            }
            else if (IsInstalled()) removal = "the package is still installed after apt-get remove";
            else if (debFiles.Where(File.Exists).ToList() is { Count: > 0 } left) removal = $"files left after removal: {string.Join(", ", left)}";
            else if (Directory.Exists("/usr/lib/shatter-alley")) removal = "/usr/lib/shatter-alley is left after removal";
            else if (before != null && !File.Exists(progress)) removal = "removing the package took the player's progress file";
            else if (before != null && !before.AsSpan().SequenceEqual(File.ReadAllBytes(progress))) removal = "removing the package changed the player's progress file";
        }
        if (failure != null)
        {
            // The earlier failure is the one reported. A problem with the removal goes to the
            // output, since only one exception can leave the test.
            if (removal != null) _out.WriteLine($"and after the failure: {removal}");
            // Throwing through ExceptionDispatchInfo keeps the stack trace of the place where the
            // failure happened.
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failure);
        }
        Assert.True(removal == null, removal);
        Step("done");
    }

    private static bool IsInstalled()
    {
        // Both checks are needed: dpkg-query exits with an error for an unknown package, but it
        // can still know a removed one, which then has a different status.
        var q = Run("dpkg-query", ["-W", "-f=${Status}", Package]);
        return q.Code == 0 && q.Stdout.Contains("install ok installed", StringComparison.Ordinal);
    }

    /// <summary>
    /// Keeps package scripts from asking questions that nobody could answer during a test.
    /// </summary>
    private static Dictionary<string, string?> AptEnv() => new() { ["DEBIAN_FRONTEND"] = "noninteractive" };

    /// <summary>A player's session: their own home, a PATH with /usr/games and without any dotnet, and none
    /// of the .NET variables.</summary>
    private Dictionary<string, string?> PlayerEnvironment(string home)
    {
        Directory.CreateDirectory(home);
        var shadow = Path.Combine(_dir, "bin");
        Directory.CreateDirectory(shadow);
        var dirs = new List<string>();
        // The usual folders are appended, so /usr/games is present even if root's PATH lacks it.
        // Distinct keeps the first occurrence, which preserves the search order of the existing
        // PATH.
        var path = (Environment.GetEnvironmentVariable("PATH") ?? "") + ":/usr/local/bin:/usr/bin:/bin:/usr/games";
        foreach (var d in path.Split(':', StringSplitOptions.RemoveEmptyEntries).Distinct())
        {
            // A folder with dotnet in its path is dropped altogether, as is one that does not
            // exist.
            if (d.Contains("dotnet", StringComparison.OrdinalIgnoreCase) || !Directory.Exists(d)) continue;
            if (File.Exists(Path.Combine(d, "dotnet")))
            {
                // a folder with a dotnet in it (such as /usr/bin) is stood in for by links to all its other programs
                foreach (var f in Directory.EnumerateFileSystemEntries(d))
                {
                    // For example, /usr/bin/env becomes bin/env below the working folder, while
                    // /usr/bin/dotnet gets no link. When several folders are stood in for, a name
                    // already linked is kept, so the earlier folder wins as it would on the PATH.
                    var link = Path.Combine(shadow, Path.GetFileName(f));
                    if (Path.GetFileName(f) != "dotnet" && !File.Exists(link) && !Directory.Exists(link)) File.CreateSymbolicLink(link, f);
                }
                // The links take the place of the first folder they replace and are listed once,
                // even when more folders share them.
                if (!dirs.Contains(shadow)) dirs.Add(shadow);
            }
            else dirs.Add(d);
        }
        // A null value tells Run to take the variable away from what the child would inherit.
        // Leaving the key out would pass the test's own value on.
        var env = new Dictionary<string, string?>
        {
            ["PATH"] = string.Join(':', dirs),
            ["HOME"] = home,
            ["XDG_DATA_HOME"] = null,
            ["DISPLAY"] = null,
            ["WAYLAND_DISPLAY"] = null,
        };
        // The names come from this process's environment, which dotnet may have filled with its
        // own variables. Each match is marked for removal, so the game cannot pick up the test's
        // .NET settings.
        foreach (var k in Environment.GetEnvironmentVariables().Keys.Cast<string>())
            if (k.StartsWith("DOTNET_", StringComparison.Ordinal) || k.StartsWith("MSBUILD", StringComparison.Ordinal) || k == "NUGET_PACKAGES")
                env[k] = null;
        return env;
    }

    private static string RepoRoot()
    {
        // Climbs from the folder of the test binaries until the solution file is found, so the
        // tests can be started from any current directory.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "ShatterAlley.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("no ShatterAlley.slnx above the tests");
    }

    /// <summary>The ordinary (just-in-time) build of src/Desktop, in the configuration these tests were built in.</summary>
    private static string JitDll()
    {
        // The configuration is read from the path of the test binaries. Without a Release folder
        // in it, Debug is assumed.
        var config = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}", StringComparison.Ordinal) ? "Release" : "Debug";
        var dll = Path.Combine(RepoRoot(), "src", "Desktop", "bin", config, "net10.0", "shatter-alley.dll");
        Assert.True(File.Exists(dll), $"the ordinary build is missing: {dll}");
        return dll;
    }

    public sealed record Result(int Code, string Stdout, string Stderr);

    /// <summary>
    /// Going through /bin/sh means that program names are looked up on the PATH in env. The command
    /// is one string, so callers put paths and scene names in single quotes.
    /// </summary>
    private static Result Shell(string command, IReadOnlyDictionary<string, string?> env, int timeoutSeconds = 120) =>
        Run("/bin/sh", ["-c", command], env, timeoutSeconds: timeoutSeconds);

    /// <summary>
    /// For steps that the rest depends on: an exit code other than 0 fails the test with the
    /// command line and both outputs in the message.
    /// </summary>
    private static Result Must(string file, IEnumerable<string> args, IReadOnlyDictionary<string, string?>? env = null, int timeoutSeconds = 300)
    {
        var r = Run(file, args, env, timeoutSeconds: timeoutSeconds);
        Assert.True(r.Code == 0, $"{file} {string.Join(' ', args)} exited {r.Code}:\n{r.Stdout}\n{r.Stderr}");
        return r;
    }

    /// <summary>
    /// Runs a program to its end and returns its exit code and outputs without judging them. With
    /// env null the child inherits everything. Otherwise a null value removes a variable and any
    /// other value sets it.
    /// </summary>
    private static Result Run(string file, IEnumerable<string> args, IReadOnlyDictionary<string, string?>? env = null, string? workDir = null,
        int timeoutSeconds = 120)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
        // Passing the arguments one at a time leaves the quoting of spaces to the platform.
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (workDir != null) psi.WorkingDirectory = workDir;
        if (env != null)
            foreach (var (k, v) in env)
            {
                if (v == null) psi.Environment.Remove(k);
                else psi.Environment[k] = v;
            }
        using var p = Process.Start(psi)!;
        // A program that tries to read input meets its end at once instead of waiting until the
        // timeout.
        p.StandardInput.Close();
        // Both outputs are read at the same time. Reading one to its end first could hang, with
        // the child blocked on the other pipe once that is full.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            // The children have to go as well: one started by a shell may hold the output pipes
            // open, and the reads would then not finish.
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            // The code -1 makes Must and the checks for 0 treat a timeout as a failure, and the
            // output gathered so far is kept for the message.
            return new Result(-1, stdout.Result, $"timed out after {timeoutSeconds} s\n{stderr.Result}");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>What a report's autoplay section and statics say.</summary>
    private sealed record Autoplay(bool Finished, IReadOnlyList<(int Number, string Scene, bool Won)> Levels, IReadOnlyList<string> StaticKeys,
        IReadOnlyList<string> Scenes, IReadOnlyList<string> Errors)
    {
        /// <summary>
        /// The lists are filled before the method returns, because the elements belong to the
        /// document and cannot be read once it is disposed. A missing property throws, so an
        /// incomplete report fails the test.
        /// </summary>
        public static Autoplay Read(string path)
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            var root = doc.RootElement;
            var section = root.GetProperty("autoplay");
            return new Autoplay(
                section.GetProperty("finished").GetBoolean(),
                section.GetProperty("levels").EnumerateArray()
                    .Select(l => (l.GetProperty("number").GetInt32(), l.GetProperty("scene").GetString()!, l.GetProperty("won").GetBoolean())).ToList(),
                root.GetProperty("statics").EnumerateObject().Select(p => p.Name).ToList(),
                root.GetProperty("scenesLoaded").EnumerateArray().Select(s => s.GetString()!).ToList(),
                root.GetProperty("errors").EnumerateArray().Select(e => e.GetProperty("message").GetString()!).ToList());
        }

        /// <summary>
        /// Reads the errors alone, so it also works on the report of a single scene, where Read
        /// would throw if there were no autoplay section.
        /// </summary>
        public static IReadOnlyList<string> ErrorsIn(string path)
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            return doc.RootElement.GetProperty("errors").EnumerateArray().Select(e => e.GetProperty("message").GetString()!).ToList();
        }

        /// <summary>
        /// Used in the message when the bot has not won: it shows which levels were played and how
        /// each ended.
        /// </summary>
        public override string ToString() =>
            $"finished {Finished}; " + string.Join(", ", Levels.Select(l => $"{l.Number} {l.Scene} {(l.Won ? "won" : "lost")}"));
    }

    /// <summary>An X server of the test's own.</summary>
    private sealed class Xvfb : IDisposable
    {
        private readonly Process _p;
        public string Display { get; }

        private Xvfb(Process p, string display)
        {
            _p = p;
            Display = display;
        }

        public static Xvfb Start()
        {
            // Tries up to 60 display numbers and returns the first server that comes up. A lock
            // file or a socket marks a number as taken.
            for (var n = 300; n < 360; n++)
            {
                if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
                var psi = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
                foreach (var a in new[] { $":{n}", "-screen", "0", "1280x1280x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
                var p = Process.Start(psi)!;
                // The outputs are read and thrown away, so that the server cannot stall on a full
                // pipe.
                p.ErrorDataReceived += (_, _) => { };
                p.OutputDataReceived += (_, _) => { };
                p.BeginErrorReadLine();
                p.BeginOutputReadLine();
                // The server is ready once its socket exists. Waiting ends early if the process
                // exits, for example because another server took the number in the meantime.
                var deadline = DateTime.UtcNow.AddSeconds(15);
                while (DateTime.UtcNow < deadline && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}")) Thread.Sleep(50);
                // Both conditions count: a socket without a running process of our own would
                // belong to another server.
                if (!p.HasExited && File.Exists($"/tmp/.X11-unix/X{n}")) return new Xvfb(p, $":{n}");
                // A server that did not get ready is stopped and released before the next number
                // is tried.
                if (!p.HasExited) p.Kill();
                p.Dispose();
            }
            throw new InvalidOperationException("no X server could be started (scripts/install-test-deps.sh installs Xvfb)");
        }

        public void Dispose()
        {
            // The server would run on after the test, so it is stopped here. Kill returns before
            // the process has ended, hence the wait of up to 5 s.
            if (!_p.HasExited)
            {
                _p.Kill();
                _p.WaitForExit(5000);
            }
            _p.Dispose();
        }
    }

    /// <summary>A lock on a file that only one process holds at a time.</summary>
    private sealed class MachineLock : IDisposable
    {
        private readonly FileStream _file;
        private MachineLock(FileStream f) => _file = f;

        public static MachineLock Take(TimeSpan wait)
        {
            // The name is fixed, unlike that of the working folder, because all runs on the
            // machine must meet at the same file.
            var path = Path.Combine(Path.GetTempPath(), "shatter-alley-package-test.lock");
            var deadline = DateTime.UtcNow + wait;
            while (true)
            {
                try
                {
                    // With FileShare.None a second opening fails with an IOException while the
                    // first stream is open. The system closes the file when its process ends, so a
                    // run that was killed leaves no lasting lock, and OpenOrCreate accepts the
                    // file it left.
                    return new MachineLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
                }
                catch (IOException) when (DateTime.UtcNow < deadline)
                {
                    // Retries once a second. After the deadline the filter no longer matches, and
                    // the IOException leaves Take and fails the test.
                    Thread.Sleep(1000);
                }
            }
        }

        /// <summary>
        /// Closing the stream gives up the lock, while the file itself stays for the next run.
        /// </summary>
        public void Dispose() => _file.Dispose();
    }
}

using System.Diagnostics;
using Xunit;

namespace ShatterAlley.Desktop.Tests;

/// <summary>Runs the game as an ordinary user. Root reads and writes any file whatever its mode, so a case
/// about an unreadable file or a read-only folder means nothing when the game runs as root: run as root,
/// the tests start the game as "nobody" (through setpriv) in a folder handed to that account.</summary>
internal static class NormalUser
{
    public static bool IsRoot => !OperatingSystem.IsWindows() && Environment.UserName == "root";

    private static readonly Lazy<(int Uid, int Gid, string? Why)> Nobody = new(Find);

    /// <summary>Why the game cannot be run as an ordinary user here, or null when it can.</summary>
    public static string? Unavailable => OperatingSystem.IsWindows() ? "file modes are a Unix matter" : IsRoot ? Nobody.Value.Why : null;

    private static (int, int, string?) Find()
    {
        try
        {
            var uid = int.Parse(Output("id", "-u", "nobody").Trim(), System.Globalization.CultureInfo.InvariantCulture);
            var gid = int.Parse(Output("id", "-g", "nobody").Trim(), System.Globalization.CultureInfo.InvariantCulture);
            if (!File.Exists("/usr/bin/setpriv") && !File.Exists("/bin/setpriv")) return (0, 0, "setpriv (util-linux) is missing, so the game cannot be run as nobody");
            // the account must reach the built game and the runtime
            var probe = new ProcessStartInfo("setpriv") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { $"--reuid={uid}", $"--regid={gid}", "--clear-groups", "--", "dotnet", GameExe.Dll, "--help" }) probe.ArgumentList.Add(a);
            probe.Environment["HOME"] = "/";
            using var p = Process.Start(probe)!;
            p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0 ? (uid, gid, null) : (0, 0, $"nobody cannot run the built game ({GameExe.Dll}): {p.StandardError.ReadToEnd().Trim()}");
        }
        catch (Exception e) when (e is FormatException or System.ComponentModel.Win32Exception or IOException)
        {
            return (0, 0, $"no 'nobody' account to run the game as ({e.Message})");
        }
    }

    private static string Output(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var s = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new FormatException($"{file} failed");
        return s;
    }

    /// <summary>Makes a folder that the ordinary user owns (the tests' own user when it is not root).</summary>
    public static string Folder(string path)
    {
        Directory.CreateDirectory(path);
        if (IsRoot) Chown(path);
        return path;
    }

    public static void Chown(string path)
    {
        if (!IsRoot) return;
        var (uid, gid, _) = Nobody.Value;
        using var p = Process.Start(new ProcessStartInfo("chown", ["-R", $"{uid}:{gid}", path]) { UseShellExecute = false })!;
        p.WaitForExit();
        if (p.ExitCode != 0) throw new IOException($"chown {path} failed");
    }

    /// <summary>The start of the game as the ordinary user: through setpriv when the tests run as root.</summary>
    public static ProcessStartInfo Info(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? env = null)
    {
        var psi = GameExe.Info(args, env);
        if (!IsRoot) return psi;
        var (uid, gid, _) = Nobody.Value;
        var inner = psi.ArgumentList.ToList();
        psi.ArgumentList.Clear();
        foreach (var a in new[] { $"--reuid={uid}", $"--regid={gid}", "--clear-groups", "--", psi.FileName }.Concat(inner)) psi.ArgumentList.Add(a);
        psi.FileName = "setpriv";
        return psi;
    }

    public static GameExe.Result Run(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? env = null)
    {
        using var c = new GameExe.Child(Info(args, env));
        var code = c.Wait();
        return new GameExe.Result(code, c.Stdout, c.Stderr);
    }
}

/// <summary>A case that needs the game to run as an ordinary user: run as nobody when the tests run as root,
/// skipped with the reason when that cannot be done.</summary>
public sealed class NormalUserFactAttribute : FactAttribute
{
    public NormalUserFactAttribute()
    {
        if (NormalUser.Unavailable is { } why) Skip = why;
    }
}

/// <summary>A case that needs root, to run the game as an account with no home folder.</summary>
public sealed class AsNobodyFactAttribute : FactAttribute
{
    public AsNobodyFactAttribute()
    {
        if (!NormalUser.IsRoot) Skip = "only root can start the game as an account with no home folder (nobody)";
        else if (NormalUser.Unavailable is { } why) Skip = why;
    }
}

/// <summary>A case that watches the game's system calls: skipped, with the reason, when strace is missing or
/// may not trace here.</summary>
public sealed class StraceFactAttribute : FactAttribute
{
    private static readonly Lazy<string?> Why = new(() =>
    {
        if (!OperatingSystem.IsLinux()) return "strace is a Linux tool";
        try
        {
            using var p = Process.Start(new ProcessStartInfo("strace", ["-qq", "-o", "/dev/null", "true"]) { UseShellExecute = false, RedirectStandardError = true })!;
            var err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0 ? null : $"strace cannot trace here: {err.Trim()}";
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return "strace is not installed (scripts/install-test-deps.sh installs it)";
        }
    });

    public StraceFactAttribute()
    {
        if (Why.Value is { } why) Skip = why;
    }
}

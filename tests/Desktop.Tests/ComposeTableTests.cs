/*
 * Checks that ComposeTable.LeaveEmpty changes the environment seen by native code in this process
 * but not the one passed to child processes. The test compares three views after the call: libc's
 * getenv, .NET's Environment, and the output of a started env program.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Xunit;

namespace ShatterAlley.Desktop.Tests;

[Collection(InProcess.Name)]
public sealed class ComposeTableTests
{
    /// <summary>
    /// Asks the C library directly, because .NET can hold its own copy of the environment and the
    /// two may differ.
    /// </summary>
    [DllImport("libc", EntryPoint = "getenv")]
    private static extern IntPtr GetEnv(string name);

    [DllImport("libc", EntryPoint = "unsetenv")]
    private static extern int UnsetEnv(string name);

    /// <summary>The window's X library reads the empty table; a program the game starts (a browser opening a
    /// link) gets the player's environment as it was.</summary>
    [Fact]
    public void The_window_gets_an_empty_compose_table_and_started_programs_the_players()
    {
        if (!OperatingSystem.IsLinux()) return;
        Assert.Null(Environment.GetEnvironmentVariable(ComposeTable.Variable));
        try
        {
            ComposeTable.LeaveEmpty();
            Assert.Equal("/dev/null", Marshal.PtrToStringUTF8(GetEnv(ComposeTable.Variable)));
            Assert.Null(Environment.GetEnvironmentVariable(ComposeTable.Variable));
            var psi = new ProcessStartInfo("/usr/bin/env") { RedirectStandardOutput = true, UseShellExecute = false };
            using var env = Process.Start(psi)!;
            var seen = env.StandardOutput.ReadToEnd();
            env.WaitForExit();
            Assert.DoesNotContain(ComposeTable.Variable + "=", seen);
        }
        finally
        {
            // Removes the native value, which would otherwise stay for later tests in this
            // process.
            UnsetEnv(ComposeTable.Variable);
        }
    }
}

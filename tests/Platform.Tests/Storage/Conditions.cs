using Xunit;

namespace ShatterAlley.Platform.Tests;

internal static class Who
{
    public static bool IsRoot => !OperatingSystem.IsWindows() && Environment.UserName == "root";
}

/// <summary>A case that only means something for an ordinary user (root reads and writes any file whatever
/// its mode): skipped, with the reason, when the tests run as root.</summary>
public sealed class NormalUserFactAttribute : FactAttribute
{
    public NormalUserFactAttribute(string why)
    {
        if (Who.IsRoot) Skip = $"runs as root, {why}";
        else if (OperatingSystem.IsWindows()) Skip = "file modes are a Unix matter";
    }
}

/// <summary>A case that needs root (making a device node): skipped, with the reason, for other users.</summary>
public sealed class RootFactAttribute : FactAttribute
{
    public RootFactAttribute()
    {
        if (!Who.IsRoot) Skip = "only root can make a device node";
    }
}

/// <summary>A table of cases about Unix file kinds and modes.</summary>
public sealed class UnixTheoryAttribute : TheoryAttribute
{
    public UnixTheoryAttribute()
    {
        if (OperatingSystem.IsWindows()) Skip = "FIFOs, device nodes and file modes are a Unix matter";
    }
}

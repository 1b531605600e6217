using System.Reflection;

namespace ShatterAlley.Game;

/// <summary>The version of the build, as Directory.Build.props sets it.</summary>
public static class GameVersion
{
    /// <summary>Such as "1.0.0", without the build's source revision.</summary>
    public static string Number { get; } = Read();

    /// <summary>"ShatterAlley 1.0.0": what --version prints.</summary>
    public static string Text => $"ShatterAlley {Number}";

    private static string Read()
    {
        var v = typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
                ?? typeof(GameVersion).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";
        var plus = v.IndexOf('+');
        return plus < 0 ? v : v[..plus];
    }
}

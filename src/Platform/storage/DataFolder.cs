namespace ShatterAlley.Platform;

/// <summary>The game's own data folder: $XDG_DATA_HOME/shatter-alley, or ~/.local/share/shatter-alley with
/// ~ the HOME folder, or the account's home from the system's user database when HOME is unset, empty,
/// relative or not a folder. Never a relative path: with no usable home there is no data folder.</summary>
public static class DataFolder
{
    public const string Name = "shatter-alley";

    /// <summary>The folder, or null and why there is none.</summary>
    public static string? Locate(out string? problem) =>
        Locate(Environment.GetEnvironmentVariable, Posix.AccountHome, out problem);

    public static string? Locate(Func<string, string?> env, Func<string?> accountHome, out string? problem)
    {
        problem = null;
        var data = env("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(data) && Path.IsPathFullyQualified(data)) return Path.Combine(data, Name);
        var home = Home(env, accountHome, out problem);
        return home == null ? null : Path.Combine(home, ".local", "share", Name);
    }

    /// <summary>The game's settings folder: $XDG_CONFIG_HOME/shatter-alley, or ~/.config/shatter-alley, with
    /// the same rules for the home folder as the data folder.</summary>
    public static string? LocateConfig(Func<string, string?> env, Func<string?> accountHome, out string? problem)
    {
        problem = null;
        var config = env("XDG_CONFIG_HOME");
        if (!string.IsNullOrEmpty(config) && Path.IsPathFullyQualified(config)) return Path.Combine(config, Name);
        var home = Home(env, accountHome, out problem);
        return home == null ? null : Path.Combine(home, ".config", Name);
    }

    public static string? LocateConfig(out string? problem) =>
        LocateConfig(Environment.GetEnvironmentVariable, Posix.AccountHome, out problem);

    /// <summary>HOME when it is an absolute path to a folder, else the account's home from the system's user
    /// database; null and why when neither is.</summary>
    private static string? Home(Func<string, string?> env, Func<string?> accountHome, out string? problem)
    {
        problem = null;
        var home = env("HOME");
        if (Usable(home)) return home;
        var account = accountHome();
        if (Usable(account)) return account;
        problem = string.IsNullOrEmpty(home)
            ? "HOME is not set and the account has no home folder"
            : $"HOME ({Echo.Path(home!)}) is not a folder and the account has no home folder";
        return null;
    }

    /// <summary>The path of a file in the data folder, or null (and one message) when there is no usable home.</summary>
    /// <param name="what">what the file holds, for the message ("progress", "settings")</param>
    public static string? File(string fileName, string what, Action<string> report)
    {
        var dir = Locate(out var problem);
        if (dir == null)
        {
            report($"No folder for the {what}: {problem}; this session's {what} is kept in memory only.");
            return null;
        }
        return Path.Combine(dir, fileName);
    }

    private static bool Usable(string? home) =>
        !string.IsNullOrEmpty(home) && Path.IsPathFullyQualified(home) && Directory.Exists(home);
}

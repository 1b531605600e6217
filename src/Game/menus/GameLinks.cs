namespace ShatterAlley.Game;

/// <summary>The links the main menu opens and the share button sends. A packager changes them here
/// and nowhere else.</summary>
public static class GameLinks
{
    /// <summary>The game's own page: "rate the game" opens it and sharing sends it.</summary>
    public const string StorePage = "https://example.com/shatter-alley";

    /// <summary>The developer's page with the developer's other games.</summary>
    public const string DeveloperPage = "https://example.com/shatter-alley/more-games";

    /// <summary>The privacy policy that ships with the game, relative to the game's own folder.</summary>
    public const string PrivacyPolicy = "docs/privacy-policy.html";

    // The README's screenshots as the software centres fetch them (the package's metainfo names them).
    // Placeholders, like the store pages above, until the game's pages are online.
    public const string ScreenshotMainMenu = "https://example.com/shatter-alley/screenshots/main-menu.png";
    public const string ScreenshotLevelSelection = "https://example.com/shatter-alley/screenshots/level-selection.png";
    public const string ScreenshotMidShatter = "https://example.com/shatter-alley/screenshots/mid-shatter.png";
    public const string ScreenshotResults = "https://example.com/shatter-alley/screenshots/results.png";
}

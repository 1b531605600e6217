/*
 * Checks the main menu's buttons and the question asked before quitting, partly by calling the
 * component and partly by clicking at screen positions. Each class has an Open helper that loads
 * "MainMenu", runs a frame and returns the engine with the component under test. Links go to a
 * replaced launcher and shares to the desktop bridge, whose trace the tests read. Scene changes
 * follow Play after two seconds, so the tests step time to either side of that delay.
 */
using ShatterAlley.Platform;
using Xunit;

namespace ShatterAlley.Game.Tests;

public sealed class MainMenuTests
{
    private static (TestEngine T, MainMenu Menu, List<string> Launched) Open()
    {
        var t = new TestEngine();
        var launched = new List<string>();
        t.Engine.Services.Links.Launcher = (_, target) => launched.Add(target);
        t.Load("MainMenu");
        t.Frames();
        return (t, t.Find("MainMenu").GetComponent<MainMenu>()!, launched);
    }

    [Fact]
    public void The_main_menu_is_the_first_scene()
    {
        // Index 0 matters beyond the start: the level selection's Back leads to it, and the
        // headless menu runs begin there.
        Assert.Equal("MainMenu", GameSetup.CreateCatalog().NameAt(0));
    }

    [Fact]
    public void Play_fades_and_opens_the_level_selection_two_seconds_later_without_the_loading_screen()
    {
        var (t, menu, _) = Open();
        menu.Play();
        Assert.Equal(["fade"], menu.fadePanel!.TriggersFired);
        // The checks at 1.95 s and 2.05 s bracket the delay. The fade must already be opaque at
        // the first, so the change of scene is not seen.
        t.Seconds(1.95f);
        Assert.Equal("MainMenu", t.Engine.CurrentSceneName);
        Assert.Equal(1f, menu.fadePanel.GetComponent<UIRect>()!.Alpha);
        t.Seconds(0.1f);
        Assert.Equal(["MainMenu", "Levels"], t.Engine.ScenesLoaded);
    }

    [Fact]
    public void Play_pressed_twice_fades_twice_and_the_first_delayed_call_opens_the_level_selection()
    {
        var (t, menu, _) = Open();
        menu.Play();
        t.Seconds(1f);
        menu.Play();
        Assert.Equal(["fade", "fade"], menu.fadePanel!.TriggersFired);
        // Now 2.05 s after the first press and 1.05 s after the second, so the first call opened
        // the scene. The further two seconds pass the time at which the second was due, and
        // "Levels" is still loaded just once.
        t.Seconds(1.05f);
        Assert.Equal("Levels", t.Engine.CurrentSceneName);
        t.Seconds(2f);
        Assert.Equal(["MainMenu", "Levels"], t.Engine.ScenesLoaded);
    }

    [Fact]
    public void Rate_more_games_and_privacy_policy_open_their_links_even_during_the_fade_and_change_nothing()
    {
        var (t, menu, launched) = Open();
        menu.Play();
        t.Seconds(0.5f);
        menu.RateUs();
        menu.MoreGames();
        menu.PP();
        menu.settings();
        // Spelled out rather than taken from GameLinks, so the test also fixes where the policy
        // file lies under the program's folder.
        var policy = Path.Combine(AppContext.BaseDirectory, "docs", "privacy-policy.html");
        Assert.Equal([new Uri(GameLinks.StorePage).AbsoluteUri, new Uri(GameLinks.DeveloperPage).AbsoluteUri, new Uri(policy).AbsoluteUri], launched);
        // The one pending call is the one Play made: the links and settings() add none, and leave
        // the time scale and the scene alone.
        Assert.Equal((1f, "MainMenu", 1), (t.Engine.Time.Scale, t.Engine.CurrentSceneName, t.Engine.Sequences.PendingCallCount));
        Assert.Empty(t.Engine.Log.Lines);
    }

    [Fact]
    public void The_bundled_privacy_policy_says_what_the_game_keeps()
    {
        // Read from the folder the tests run in, so the test also fails if the file is not copied
        // to the output.
        var text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, GameLinks.PrivacyPolicy));
        Assert.Contains("progress.json", text);
        Assert.Contains("sends nothing", text);
    }

    [Fact]
    public void Share_builds_a_plain_text_send_and_the_desktop_copies_it_with_a_notice()
    {
        var (t, _, _) = Open();
        var copied = new List<string>();
        t.Engine.Services.Clipboard = copied.Add;
        // The cast requires the default bridge to be the desktop one, which records each call in
        // Trace and each started intent in Started.
        var bridge = (DesktopBridge)t.Engine.Services.Bridge!;
        t.Find("Share").GetComponent<Share>()!.shareText();

        // The comparison covers order as well as content: action, type and both extras are set
        // before startActivity. Reordering the calls in shareText fails here even if the same text
        // is shared.
        Assert.Equal([
            "class android.content.Intent",
            "new android.content.Intent",
            "static android.content.Intent.ACTION_SEND",
            "call setAction(android.intent.action.SEND)",
            "call setType(text/plain)",
            "static android.content.Intent.EXTRA_SUBJECT",
            "call putExtra(android.intent.extra.SUBJECT, Test your aim and shoot bottles..)",
            "static android.content.Intent.EXTRA_TEXT",
            "call putExtra(android.intent.extra.TEXT, https://example.com/shatter-alley)",
            "class com.shatteralley.engine.GameActivity",
            "static com.shatteralley.engine.GameActivity.currentActivity",
            "call startActivity(Intent(android.intent.action.SEND))",
        ], bridge.Trace);
        var sent = Assert.Single(bridge.Started);
        Assert.Equal(GameLinks.StorePage, sent.Extras[DesktopBridge.ExtraText]);
        // The copied text is the subject, a line break and the store link, joined from the two
        // extras.
        Assert.Equal(["Test your aim and shoot bottles..\n" + GameLinks.StorePage], copied);
        Assert.Equal("Link copied to the clipboard", Assert.Single(t.Engine.Services.Notices).Text);
    }

    [Fact]
    public void The_menu_buttons_are_bound_to_their_operations()
    {
        var (t, _, launched) = Open();
        var bridge = (DesktopBridge)t.Engine.Services.Bridge!;
        // Settings comes last because its panel opens over the menu; the clicks before it need the
        // menu uncovered.
        foreach (var name in new[] { "RateUs", "MoreGames", "PrivacyPolicy", "Share", "Settings" })
        {
            var c = t.Find(name).GetComponent<UIRect>()!.ScreenRect.Center;
            t.Press(c.X, c.Y);
            t.Release(c.X, c.Y);
        }
        // Of the five buttons three open links; Share goes through the bridge and Settings shows
        // its panel.
        Assert.Equal(3, launched.Count);
        Assert.Single(bridge.Started);
        // Settings opens its panel over the menu; Escape closes it
        Assert.True(t.Find("SettingsPanel").ActiveSelf);
        t.Key("Escape");
        Assert.False(t.Find("SettingsPanel").ActiveSelf);
        var play = t.Find("Play").GetComponent<UIRect>()!.ScreenRect.Center;
        t.Press(play.X, play.Y);
        t.Release(play.X, play.Y);
        t.Seconds(2.1f);
        Assert.Equal("Levels", t.Engine.CurrentSceneName);
    }
}

public sealed class QuitPromptTests
{
    private static (TestEngine T, QuitPrompt Quit) Open()
    {
        var t = new TestEngine();
        // a click that misses the question lands on the menu's link buttons: open nothing
        t.Engine.Services.Links.Launcher = (_, _) => { };
        t.Load("MainMenu");
        t.Frames();
        return (t, t.Find("MainMenu").GetComponent<QuitPrompt>()!);
    }

    private static void Click(TestEngine t, string name)
    {
        // The press goes to a place on the screen, not to the object. Clicking "Yes" while the
        // question is hidden therefore reaches whatever the menu has there, which is what the case
        // with an empty first step tries.
        var c = t.Find(name).GetComponent<UIRect>()!.ScreenRect.Center;
        t.Press(c.X, c.Y);
        t.Release(c.X, c.Y);
    }

    /// <summary>
    /// An empty step is skipped. A second Escape takes the question back, as "No" does, and neither
    /// asks the game to quit.
    /// </summary>
    [Theory]
    [InlineData("Escape", "", true, false)]
    [InlineData("Escape", "Escape", false, false)]
    [InlineData("Quit", "No", false, false)]
    [InlineData("Quit", "Yes", true, true)]
    [InlineData("Escape", "Yes", true, true)]
    [InlineData("", "Yes", false, false)]
    public void Escape_and_Quit_ask_first_and_only_Yes_ends_the_game(string first, string second, bool asked, bool quits)
    {
        var (t, quit) = Open();
        foreach (var step in new[] { first, second })
        {
            if (step == "Escape") t.Key("Escape");
            else if (step != "") Click(t, step);
        }
        // Yes was pressed on a shown question, so it still shows when the game ends
        Assert.Equal(asked, quit.Showing);
        Assert.Equal(quits, t.Engine.Services.App.QuitRequested);
        Assert.Equal("Quit the game?", t.Find("Question").GetComponent<UIText>()!.Text);
        Assert.Equal(["MainMenu"], t.Engine.ScenesLoaded);
    }

    [Fact]
    public void The_question_covers_the_menu_so_its_buttons_cannot_be_pressed_under_it()
    {
        var (t, quit) = Open();
        quit.Ask();
        t.Frames();
        Click(t, "Play");
        // Longer than the two-second delay of Play, so a press that got through the question would
        // have loaded "Levels" by now.
        t.Seconds(2.5f);
        Assert.Equal(["MainMenu"], t.Engine.ScenesLoaded);
    }
}

/*
 * Checks the level selection screen against stored progress: which buttons are locked, how many
 * stars they show, and what a press sets in motion. Open writes the given records to a temporary
 * progress file and starts an engine on it, Selection fetches the component, and Look reads a
 * button's state from its children. An accepted press sets the statics LeveNo and LevelName at
 * once and changes the scene about two seconds later, so the tests check the statics first and
 * then advance time. The last test builds a small scene for StarsController alone.
 */
using ShatterAlley.Platform;
using Xunit;

namespace ShatterAlley.Game.Tests;

public sealed class LevelSelectionTests : IDisposable
{
    /// <summary>
    /// The progress files opened by a test are collected here, and Dispose deletes their folders;
    /// xUnit makes a new instance for each test case, so the list starts empty.
    /// </summary>
    private readonly List<ProgressFile> _files = new();

    public void Dispose()
    {
        foreach (var f in _files) f.Dispose();
    }

    /// <summary>The "Levels" scene opened on a progress file holding the given records.</summary>
    private TestEngine Open(string records = "")
    {
        // With no records the parsed array is empty and ProgressFile writes nothing to disk, so
        // the engine starts without a stored file, as on a first start.
        var file = new ProgressFile(ProgressFile.Parse(records));
        _files.Add(file);
        var t = new TestEngine(file.Open());
        t.Load("Levels");
        t.Frames();
        return t;
    }

    private static LevelSelection Selection(TestEngine t) => t.Find("LevelSelection").GetComponent<LevelSelection>()!;

    /// <summary>
    /// Level numbers start at 1 and the button array at 0. Child 1 of a button is its lock and
    /// children 2 to 4 are its stars.
    /// </summary>
    private static (bool Lock, int Stars) Look(LevelSelection s, int level)
    {
        var button = s.LevelsButtons[level - 1]!.Transform;
        // Star child i sets bit i - 2. Children 2 and 3 lit give 3, read as two stars; children 2
        // and 4 without 3 give 5, returned as 15, which matches no expected count.
        var stars = 0;
        for (var i = 2; i <= 4; i++)
            if (button.GetChild(i).Object.ActiveSelf) stars |= 1 << (i - 2);
        // stars as a count only when they light up in order; otherwise the bit pattern shows the fault
        var count = stars switch { 0 => 0, 1 => 1, 3 => 2, 7 => 3, _ => 10 + stars };
        return (button.GetChild(1).Object.ActiveSelf, count);
    }

    /// <summary>
    /// Requires LeveNo 0 and LevelName null beforehand, so call it before any accepted press in the
    /// same test. An empty trigger list and no pending call show that neither the fade nor the
    /// delayed scene change was started.
    /// </summary>
    private static void AssertNothingHappens(TestEngine t, LevelSelection s, int n)
    {
        var fade = s.fadeInOut!;
        s.OnLevelButton(n);
        Assert.Equal(0, LevelSelection.LeveNo);
        Assert.Null(Loading.LevelName);
        Assert.Empty(fade.TriggersFired);
        Assert.Equal(0, t.Engine.Sequences.PendingCallCount);
    }

    [Fact]
    public void A_first_start_opens_level_one_only_and_shows_no_stars()
    {
        var t = Open();
        var s = Selection(t);
        Assert.Equal(50, s.LevelsButtons.Length);
        Assert.Equal(10f, LevelSelection.BallCount);
        Assert.Equal((false, 0), Look(s, 1));
        for (var n = 2; n <= 50; n++) Assert.Equal((true, 0), Look(s, n));
        for (var n = 2; n <= 50; n++) AssertNothingHappens(t, s, n);
        // Three seconds outlast the two-second delay of an accepted press, so a scene change
        // started by one of the refused presses would show here.
        t.Seconds(3);
        Assert.Equal("Levels", t.Engine.CurrentSceneName);
    }

    /// <summary>
    /// A level is open when its record is exactly 1, and level 1 needs no record; 2 and -1 leave
    /// level 3 locked. Star values outside 1 to 3 show none, and a locked level hides its stars, so
    /// "L7S=3" alone gives a locked button with 0 stars.
    /// </summary>
    [Theory]
    [InlineData("L1S=2 Level2=1", 1, false, 2)]
    [InlineData("L1S=2 Level2=1", 2, false, 0)]
    [InlineData("L1S=3", 1, false, 3)]
    [InlineData("L1S=1", 1, false, 1)]
    [InlineData("L1S=4", 1, false, 0)]
    [InlineData("Level3=2 L3S=3", 3, true, 0)]
    [InlineData("Level3=-1", 3, true, 0)]
    [InlineData("Level4=1 L4S=0", 4, false, 0)]
    [InlineData("Level5=1 L5S=4", 5, false, 0)]
    [InlineData("Level6=1 L6S=-1", 6, false, 0)]
    [InlineData("L7S=3", 7, true, 0)]
    [InlineData("Level9=1 L9S=1", 9, false, 1)]
    [InlineData("Level50=1 L50S=3", 50, false, 3)]
    [InlineData("Level50=1 L50S=3", 49, true, 0)]
    public void Buttons_show_their_lock_and_stars_from_the_stored_records(string records, int level, bool locked, int stars)
    {
        var t = Open(records);
        Assert.Equal((locked, stars), Look(Selection(t), level));
        // the look follows: a locked button is dimmed and shows no slots, an open one fills three places
        var button = Selection(t).LevelsButtons[level - 1]!.Transform;
        Assert.Equal(locked, button.GetChild(LevelButtonLook.DimChild).Object.ActiveSelf);
        // The three children after the dim layer are the empty star slots. With "L1S=2" two stars
        // are lit and one slot remains, so an open button always fills 3 places.
        var slots = Enumerable.Range(1, 3).Count(k => button.GetChild(LevelButtonLook.DimChild + k).Object.ActiveSelf);
        Assert.Equal(locked ? 0 : 3 - stars, slots);
    }

    /// <summary>
    /// A record does not help a number that has no button: 51 is refused even with "Level51=1".
    /// int.MinValue is included because subtracting 1 from it overflows, so an index computed
    /// before the range check could wrap round.
    /// </summary>
    [Theory]
    [InlineData("Level3=2", 3)]
    [InlineData("Level3=0", 3)]
    [InlineData("Level2=1", 0)]
    [InlineData("Level2=1", 51)]
    [InlineData("Level2=1", -1)]
    [InlineData("Level2=1", int.MinValue)]
    [InlineData("Level51=1", 51)]
    public void Locked_levels_and_numbers_without_a_button_do_nothing(string records, int n)
    {
        var t = Open(records);
        AssertNothingHappens(t, Selection(t), n);
    }

    /// <summary>
    /// Level and scene numbers differ by 6 up to level 8 and by 7 from level 9: 8 opens "Level14",
    /// 9 opens "Level16". The cases on both sides of that jump guard the mapping.
    /// </summary>
    [Theory]
    [InlineData(1, "Level7")]
    [InlineData(2, "Level8")]
    [InlineData(8, "Level14")]
    [InlineData(9, "Level16")]
    [InlineData(10, "Level17")]
    [InlineData(50, "Level57")]
    public void An_open_level_fades_then_passes_through_the_loading_screen_to_its_scene(int n, string scene)
    {
        var t = Open(n >= 2 ? $"Level{n}=1" : "");
        var s = Selection(t);
        s.OnLevelButton(n);
        Assert.Equal(n, LevelSelection.LeveNo);
        Assert.Equal(scene, Loading.LevelName);
        Assert.Equal(["fade"], s.fadeInOut!.TriggersFired);
        // The checks bracket the two-second delay: at 1.9 s the old scene still shows, at 2.05 s
        // the loading screen is open. Another 1.1 s covers its wait of about one second.
        t.Seconds(1.9f);
        Assert.Equal("Levels", t.Engine.CurrentSceneName);
        t.Seconds(0.15f);
        Assert.Equal("Loading", t.Engine.CurrentSceneName);
        t.Seconds(1.1f);
        Assert.Equal(scene, t.Engine.CurrentSceneName);
        Assert.Equal(n, LevelSelection.LeveNo);
    }

    [Fact]
    public void The_fade_is_opaque_before_the_loading_screen_opens()
    {
        var t = Open();
        var s = Selection(t);
        var fade = s.fadeInOut!.GetComponent<UIRect>()!;
        Assert.Equal(0f, fade.Alpha);
        s.OnLevelButton(1);
        t.Seconds(1f);
        Assert.Equal(1f, fade.Alpha);
    }

    [Fact]
    public void A_second_press_before_the_delayed_call_wins_but_the_first_call_opens_the_loading_screen()
    {
        var t = Open("Level2=1");
        var s = Selection(t);
        s.OnLevelButton(1);
        t.Seconds(1f);
        s.OnLevelButton(2);
        Assert.Equal(2, LevelSelection.LeveNo);
        Assert.Equal("Level8", Loading.LevelName);
        // This is 2.05 s after the first press but 1.05 s after the second, so the call that fired
        // is the first one. It opens "Loading", which goes on to the name the second press left in
        // LevelName.
        t.Seconds(1.05f);
        Assert.Equal("Loading", t.Engine.CurrentSceneName);
        t.Seconds(1.1f);
        // the second delayed call went away with the screen: the loading screen opened once
        Assert.Equal(["Levels", "Loading", "Level8"], t.Engine.ScenesLoaded);
    }

    [Fact]
    public void Back_and_Escape_load_the_first_scene_at_once_and_leave_the_statics()
    {
        var t = Open();
        // Marker values that differ from the defaults, so a reset of the statics by OnBack would
        // be noticed.
        LevelSelection.LeveNo = 7;
        Loading.LevelName = "Level13";
        Selection(t).OnBack();
        t.Frames();
        Assert.Equal(0, t.Engine.CurrentSceneIndex);
        Assert.Equal((7, "Level13"), (LevelSelection.LeveNo, Loading.LevelName));

        t.Load("Levels");
        t.Frames();
        t.Key("Escape");
        Assert.Equal("MainMenu", t.Engine.CurrentSceneName);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    [InlineData(4, 0)]
    [InlineData(-1, 0)]
    public void StarsController_lights_its_set_number_of_stars(int starCount, int lit)
    {
        var t = new TestEngine();
        SceneObject holder = null!;
        t.Engine.Build(() =>
        {
            holder = t.Engine.CreateObject("Stars");
            // Only child 1 starts active. Children 0 and 1 must keep their state whatever
            // starCount is, while children 2 to 4 stand for the stars; counts outside 1 to 3, such
            // as 4 or -1, light none.
            for (var i = 0; i < 5; i++) t.Engine.CreateObject("child" + i, holder).SetActive(i == 1);
            holder.AddComponent<StarsController>(c => c.starCount = starCount);
        });
        t.Frames();
        var active = Enumerable.Range(0, 5).Select(i => holder.Transform.GetChild(i).Object.ActiveSelf).ToArray();
        Assert.Equal([false, true, lit >= 1, lit >= 2, lit >= 3], active);
    }
}

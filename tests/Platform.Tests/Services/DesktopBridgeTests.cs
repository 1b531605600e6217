using ShatterAlley.Platform;
using Xunit;

namespace ShatterAlley.Platform.Tests;

public sealed class DesktopBridgeTests
{
    private readonly List<string> _copied = new();
    private readonly List<string> _notices = new();
    private readonly DesktopBridge _bridge;

    public DesktopBridgeTests() => _bridge = new DesktopBridge(_copied.Add, _notices.Add);

    /// <summary>
    /// A null action or type skips its setter, which gives an intent where that part was never set
    /// rather than set to null.
    /// </summary>
    private object NewIntent(string? action, string? type)
    {
        var c = _bridge.GetClass(DesktopBridge.IntentClass);
        var intent = _bridge.New(c);
        if (action != null) _bridge.Call(intent, "setAction", action);
        if (type != null) _bridge.Call(intent, "setType", type);
        return intent;
    }

    private void Start(object intent)
    {
        var activity = _bridge.GetStatic(_bridge.GetClass(EngineActivity.ClassName), "currentActivity")!;
        _bridge.Call(activity, "startActivity", intent);
    }

    [Fact]
    public void A_plain_text_send_copies_subject_and_text_and_leaves_one_notice()
    {
        var intent = NewIntent(DesktopBridge.ActionSend, "text/plain");
        // putExtra returns the same intent, so calls can be chained as on Android.
        Assert.Same(intent, _bridge.Call(intent, "putExtra", DesktopBridge.ExtraSubject, "Look"));
        _bridge.Call(intent, "putExtra", DesktopBridge.ExtraText, "https://example.com/x");
        Start(intent);
        // Subject and text become one copy joined by a line break, not two copies of which the
        // second would replace the first.
        Assert.Equal(["Look\nhttps://example.com/x"], _copied);
        Assert.Equal([DesktopBridge.CopiedNotice], _notices);
    }

    [Theory]
    [InlineData("GetClass", "android.content.Intnet")]
    [InlineData("GetStatic", "ACTION_SHARE")]
    [InlineData("GetStaticOfActivity", "mainActivity")]
    [InlineData("Call", "setActions")]
    [InlineData("CallOnActivity", "startActivityForResult")]
    public void Unknown_names_are_errors_that_name_them(string operation, string name)
    {
        var intentClass = _bridge.GetClass(DesktopBridge.IntentClass);
        var activityClass = _bridge.GetClass(EngineActivity.ClassName);
        // Each arm builds a delegate and runs nothing yet, so the exception is raised inside
        // ThrowsAny below. The last arm serves "CallOnActivity".
        Action act = operation switch
        {
            "GetClass" => () => _bridge.GetClass(name),
            "GetStatic" => () => _bridge.GetStatic(intentClass, name),
            "GetStaticOfActivity" => () => _bridge.GetStatic(activityClass, name),
            "Call" => () => _bridge.Call(_bridge.New(intentClass), name, "x"),
            _ => () => _bridge.Call(_bridge.GetStatic(activityClass, "currentActivity")!, name, NewIntent(DesktopBridge.ActionSend, "text/plain")),
        };
        var e = Assert.ThrowsAny<ArgumentException>(act);
        // The quoted name must be in the message, so a misspelt name can be found from the error.
        Assert.Contains($"'{name}'", e.Message);
    }

    [Theory]
    [InlineData("android.intent.action.VIEW", "text/plain")]
    [InlineData(null, "text/plain")]
    [InlineData(DesktopBridge.ActionSend, "image/png")]
    [InlineData(DesktopBridge.ActionSend, null)]
    public void Requests_the_desktop_cannot_serve_fail_and_copy_nothing(string? action, string? type)
    {
        // Building and starting both happen inside the delegate, so the test accepts a refusal
        // from either one.
        Assert.Throws<InvalidOperationException>(() => Start(NewIntent(action, type)));
        Assert.Empty(_copied);
        Assert.Empty(_notices);
    }

    [Fact]
    public void Wrong_arguments_and_objects_are_refused()
    {
        var intent = NewIntent(null, null);
        Assert.ThrowsAny<ArgumentException>(() => _bridge.Call(intent, "putExtra", "only a key"));
        Assert.ThrowsAny<ArgumentException>(() => _bridge.Call(intent, "setType", 3));
        Assert.ThrowsAny<ArgumentException>(() => _bridge.Call("not an intent", "setType", "text/plain"));
        // New wants the object that GetClass returned; the class name as a string is an argument
        // error.
        Assert.ThrowsAny<ArgumentException>(() => _bridge.New("android.content.Intent"));
        // The activity class is a valid argument that cannot be instantiated, hence a different
        // exception type from the cases above.
        Assert.Throws<InvalidOperationException>(() => _bridge.New(_bridge.GetClass(EngineActivity.ClassName)));
    }

    [Fact]
    public void The_engine_bridge_copies_through_the_window_hook_and_stamps_the_notice()
    {
        var engine = new Engine();
        var bridge = DesktopBridge.For(engine);
        var copied = new List<string>();
        engine.Frame(0.5f);
        // Set after the bridge was made, so the bridge has to look the hook up when it copies, not
        // when it is created.
        engine.Services.Clipboard = copied.Add;
        var c = bridge.GetClass(DesktopBridge.IntentClass);
        var intent = bridge.New(c);
        bridge.Call(intent, "setAction", bridge.GetStatic(c, "ACTION_SEND"));
        bridge.Call(intent, "setType", "text/plain");
        bridge.Call(intent, "putExtra", bridge.GetStatic(c, "EXTRA_TEXT"), "https://example.com/x");
        bridge.Call(bridge.GetStatic(bridge.GetClass(EngineActivity.ClassName), "currentActivity")!, "startActivity", intent);
        Assert.Equal(["https://example.com/x"], copied);
        // One frame of 0.5 seconds has run, so the notice carries the time 0.5.
        Assert.Equal((0.5f, DesktopBridge.CopiedNotice), Assert.Single(engine.Services.Notices));
    }
}

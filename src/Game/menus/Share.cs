namespace ShatterAlley.Game;

/// <summary>Hands a subject and the game's link to the platform's share sheet.</summary>
public class Share : Behaviour
{
    private readonly string subject = "Test your aim and shoot bottles..";
    private readonly string body = GameLinks.StorePage;

    /// <summary>Builds a plain-text send request and starts it in the game's activity.</summary>
    public void shareText()
    {
        var bridge = Engine.Services.Bridge;
        if (bridge == null) return;
        var intentClass = bridge.GetClass("android.content.Intent");
        var intent = bridge.New(intentClass);
        bridge.Call(intent, "setAction", bridge.GetStatic(intentClass, "ACTION_SEND"));
        bridge.Call(intent, "setType", "text/plain");
        bridge.Call(intent, "putExtra", bridge.GetStatic(intentClass, "EXTRA_SUBJECT"), subject);
        bridge.Call(intent, "putExtra", bridge.GetStatic(intentClass, "EXTRA_TEXT"), body);
        var activityClass = bridge.GetClass(EngineActivity.ClassName);
        var currentActivity = bridge.GetStatic(activityClass, "currentActivity");
        bridge.Call(currentActivity!, "startActivity", intent);
    }
}

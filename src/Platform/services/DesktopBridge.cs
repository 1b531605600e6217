namespace ShatterAlley.Platform;

/// <summary>The engine's activity class on the phone, whose static "currentActivity" is the running game.</summary>
public static class EngineActivity
{
    public const string ClassName = "com.shatteralley.engine.GameActivity";
}

/// <summary>The phone's share classes as the desktop offers them: an intent with its action, type and
/// extras, and the game's activity that starts it. Starting a plain-text send puts the subject and the
/// text on the clipboard and leaves a short notice for the player. Names it does not know are errors
/// that name them, as the phone's bridge reports them.</summary>
public sealed class DesktopBridge : IPlatformBridge
{
    public const string IntentClass = "android.content.Intent";
    public const string ActionSend = "android.intent.action.SEND";
    public const string ExtraSubject = "android.intent.extra.SUBJECT";
    public const string ExtraText = "android.intent.extra.TEXT";
    public const string CopiedNotice = "Link copied to the clipboard";

    private readonly Action<string> _copyToClipboard;
    private readonly Action<string> _notify;
    private readonly Activity _currentActivity = new();

    /// <param name="copyToClipboard">puts text on the clipboard</param>
    /// <param name="notify">shows a short notice to the player</param>
    public DesktopBridge(Action<string> copyToClipboard, Action<string> notify)
    {
        _copyToClipboard = copyToClipboard;
        _notify = notify;
    }

    /// <summary>A bridge that copies through <see cref="Services.Clipboard"/> and notices into <see cref="Services.Notices"/>.</summary>
    public static DesktopBridge For(Engine engine) => new(
        text => engine.Services.Clipboard?.Invoke(text),
        notice => engine.Services.Notices.Add((engine.Time.UnscaledTime, notice)));

    /// <summary>Every operation asked of the bridge, in order, such as "call setType(text/plain)".</summary>
    public List<string> Trace { get; } = new();
    /// <summary>The intents started so far.</summary>
    public List<Intent> Started { get; } = new();

    public sealed class ClassHandle
    {
        internal ClassHandle(string name) => Name = name;
        public string Name { get; }
        public override string ToString() => Name;
    }

    /// <summary>A request to the platform: an action, a data type and named text extras.</summary>
    public sealed class Intent
    {
        public string? Action { get; internal set; }
        public string? Type { get; internal set; }
        public Dictionary<string, string?> Extras { get; } = new(StringComparer.Ordinal);
        public override string ToString() => $"Intent({Action ?? "no action"})";
    }

    public sealed class Activity
    {
        public override string ToString() => EngineActivity.ClassName;
    }

    private static readonly ClassHandle IntentHandle = new(IntentClass);
    private static readonly ClassHandle ActivityHandle = new(EngineActivity.ClassName);

    public object GetClass(string fullName)
    {
        Trace.Add($"class {fullName}");
        return fullName switch
        {
            IntentClass => IntentHandle,
            EngineActivity.ClassName => ActivityHandle,
            _ => throw new ArgumentException($"no platform class '{fullName}'", nameof(fullName)),
        };
    }

    public object New(object classHandle)
    {
        var handle = AsClass(classHandle);
        Trace.Add($"new {handle.Name}");
        if (handle == IntentHandle) return new Intent();
        throw new InvalidOperationException($"'{handle.Name}' has no constructor the game may call");
    }

    public object? GetStatic(object classHandle, string field)
    {
        var handle = AsClass(classHandle);
        Trace.Add($"static {handle.Name}.{field}");
        if (handle == IntentHandle)
            return field switch
            {
                "ACTION_SEND" => ActionSend,
                "EXTRA_SUBJECT" => ExtraSubject,
                "EXTRA_TEXT" => ExtraText,
                _ => throw new ArgumentException($"class '{handle.Name}' has no static field '{field}'", nameof(field)),
            };
        if (field == "currentActivity") return _currentActivity;
        throw new ArgumentException($"class '{handle.Name}' has no static field '{field}'", nameof(field));
    }

    public object? Call(object instance, string method, params object?[] arguments)
    {
        Trace.Add($"call {method}({string.Join(", ", arguments.Select(a => a?.ToString() ?? "null"))})");
        switch (instance)
        {
            case Intent intent:
                switch (method)
                {
                    case "setAction":
                        intent.Action = Text(method, arguments, 1)[0];
                        return intent;
                    case "setType":
                        intent.Type = Text(method, arguments, 1)[0];
                        return intent;
                    case "putExtra":
                        var kv = Text(method, arguments, 2);
                        if (kv[0] == null) throw new ArgumentException("putExtra needs a key");
                        intent.Extras[kv[0]!] = kv[1];
                        return intent;
                }
                throw new ArgumentException($"class '{IntentClass}' has no method '{method}'", nameof(method));
            case Activity:
                if (method != "startActivity")
                    throw new ArgumentException($"class '{EngineActivity.ClassName}' has no method '{method}'", nameof(method));
                if (arguments is not [Intent started])
                    throw new ArgumentException("startActivity takes one intent");
                Start(started);
                return null;
            default:
                throw new ArgumentException($"'{instance}' is not an object of the platform", nameof(instance));
        }
    }

    private void Start(Intent intent)
    {
        // the one request the desktop can serve: sending plain text, which lands on the clipboard
        if (intent.Action != ActionSend)
            throw new InvalidOperationException($"nothing on this computer handles the request '{intent.Action ?? "(no action)"}'");
        if (intent.Type != "text/plain")
            throw new InvalidOperationException($"nothing on this computer takes '{intent.Type ?? "(no type)"}' to send");
        Started.Add(intent);
        intent.Extras.TryGetValue(ExtraSubject, out var subject);
        intent.Extras.TryGetValue(ExtraText, out var text);
        var lines = new[] { subject, text }.Where(s => !string.IsNullOrEmpty(s));
        _copyToClipboard(string.Join("\n", lines));
        _notify(CopiedNotice);
    }

    private static ClassHandle AsClass(object handle) =>
        handle as ClassHandle ?? throw new ArgumentException($"'{handle}' is not a platform class", nameof(handle));

    private static string?[] Text(string method, object?[] arguments, int count)
    {
        if (arguments.Length != count || arguments.Any(a => a is not (null or string)))
            throw new ArgumentException($"{method} takes {count} text argument{(count == 1 ? "" : "s")}");
        return arguments.Select(a => (string?)a).ToArray();
    }
}

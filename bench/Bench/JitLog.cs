/*
 * Counts and names what the runtime compiles on one thread within a span of time. Start and Stop
 * read the runtime's per-thread counters and mark the ends of the span, while OnEventWritten
 * gathers method names from runtime events. Summary joins the two, so it comes after Stop, and
 * Start and Stop must run on the thread that constructed the object.
 */
using System.Diagnostics.Tracing;
using System.Runtime.InteropServices;

namespace ShatterAlley.Bench;

/// <summary>Names the methods the runtime compiles on the thread that made it, between <see cref="Start"/>
/// and <see cref="Stop"/>, with the time it spent compiling them there.</summary>
internal sealed partial class JitLog : EventListener
{
    private const EventKeywords JitKeyword = (EventKeywords)0x10;
    /// <summary>
    /// Field initializers run before the base constructor, which can already call
    /// OnEventSourceCreated, so the id and the list exist before the first event.
    /// </summary>
    private readonly long _thread = Gettid();
    private readonly List<(DateTime At, string Method)> _methods = new();
    private DateTime _from = DateTime.MaxValue, _to = DateTime.MaxValue;
    private long _count;
    private TimeSpan _time;

    [LibraryImport("libc", EntryPoint = "gettid")]
    private static partial int Gettid();

    public void Start()
    {
        _count = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        _time = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
        _from = DateTime.UtcNow;
    }

    public void Stop()
    {
        _to = DateTime.UtcNow;
        // The field held Start's reading and now becomes the difference: 1200 then 1500 leaves
        // 300. A second Stop would spoil it.
        _count = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - _count;
        _time = System.Runtime.JitInfo.GetCompilationTime(currentThread: true) - _time;
    }

    public string Summary()
    {
        // the listener hears the runtime's events a little later, on a thread of its own
        Thread.Sleep(500);
        lock (_methods)
            return FormattableString.Invariant($"load: {_count} methods compiled on the main thread, {_time.TotalMilliseconds:F2} ms compiling") +
                   string.Concat(_methods.Where(m => m.At >= _from && m.At <= _to).Select(m => "\n  jit " + m.Method));
    }

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, JitKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.OSThreadId != _thread || e.EventName?.StartsWith("MethodLoadVerbose", StringComparison.Ordinal) != true || e.PayloadNames == null) return;
        var ns = e.Payload?[e.PayloadNames.IndexOf("MethodNamespace")];
        var name = e.Payload?[e.PayloadNames.IndexOf("MethodName")];
        // In UTC, to compare with the UtcNow bounds in Summary.
        lock (_methods) _methods.Add((e.TimeStamp.ToUniversalTime(), $"{ns}::{name}"));
    }
}

using System.Text.Json;

namespace ShatterAlley.Desktop;

/// <summary>What the window did, for the run's report: the swap interval and frame cap asked for, the
/// frame rate measured over the last seconds, fullscreen, the renderer and the quality in effect.</summary>
internal sealed class WindowReport
{
    private const double Span = 3.0;
    // room for three seconds of frames at over 300 a second; faster than that (no cap), the oldest go first, so
    // counting them never makes garbage
    private const int Room = 1024;
    private readonly Queue<double> _frameEnds = new(Room);

    public int SwapInterval { get; set; }
    public int TargetFps { get; set; }
    public bool Fullscreen { get; set; }
    public (int W, int H) Size { get; set; }
    public string? Renderer { get; set; }
    public string Quality { get; set; } = "";
    public int Multisampling { get; set; }
    public int GlassPasses { get; set; }
    /// <summary>Opaque meshes the last frame drew from the kept picture of the still parts.</summary>
    public int StillLayerMeshes { get; set; }
    public long Frames { get; private set; }

    /// <summary>Frames a second over the last three seconds of the run (or all of it, if shorter).</summary>
    public double MeasuredFps
    {
        get
        {
            if (_frameEnds.Count < 2) return 0;
            var span = _frameEnds.Last() - _frameEnds.Peek();
            return span <= 0 ? 0 : (_frameEnds.Count - 1) / span;
        }
    }

    public void FrameEnded(double seconds)
    {
        Frames++;
        if (_frameEnds.Count == Room) _frameEnds.Dequeue();
        _frameEnds.Enqueue(seconds);
        while (_frameEnds.Count > 2 && seconds - _frameEnds.Peek() > Span) _frameEnds.Dequeue();
    }

    public void Write(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteNumber("swapInterval", SwapInterval);
        w.WriteNumber("targetFps", TargetFps);
        w.WriteNumber("measuredFps", Math.Round(MeasuredFps, 2));
        w.WriteBoolean("fullscreen", Fullscreen);
        w.WriteStartArray("size");
        w.WriteNumberValue(Size.W);
        w.WriteNumberValue(Size.H);
        w.WriteEndArray();
        if (Renderer != null) w.WriteString("renderer", Renderer);
        else w.WriteNull("renderer");
        w.WriteString("quality", Quality);
        w.WriteNumber("multisampling", Multisampling);
        w.WriteNumber("glassPasses", GlassPasses);
        w.WriteNumber("stillLayerMeshes", StillLayerMeshes);
        w.WriteNumber("frames", Frames);
        w.WriteEndObject();
    }
}

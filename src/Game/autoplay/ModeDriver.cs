using System.Text.Json;

namespace ShatterAlley.Game.Autoplay;

/// <summary>Runs the mode bot in an engine, one pointer event before each frame, and writes its report section.</summary>
public sealed class ModeDriver
{
    private Engine? _engine;

    public ModeDriver(ModeInfo mode)
    {
        Mode = mode;
        Bot = new ModeBot(mode.Scene);
        Bot.Note += line => _engine?.Log.Write(line);
    }

    public ModeInfo Mode { get; }
    public ModeBot Bot { get; }
    public bool Finished => Bot.Finished;

    public void BeforeFrame(Engine engine)
    {
        _engine = engine;
        if (Bot.Step(engine) is { } e) engine.Input.Enqueue(e);
    }

    /// <summary>The "autoplay" report section: the mode played, whether it was won and the score shown.</summary>
    public void WriteSection(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteBoolean("finished", Bot.Finished);
        w.WriteStartObject("mode");
        w.WriteString("name", Mode.Scene);
        w.WriteBoolean("won", Bot.Won);
        w.WriteNumber("score", Bot.Score);
        w.WriteNumber("attempts", Bot.Attempts);
        w.WriteEndObject();
        w.WriteEndObject();
    }
}

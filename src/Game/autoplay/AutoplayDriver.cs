using System.Text.Json;

namespace ShatterAlley.Game.Autoplay;

/// <summary>Runs the bot in an engine: before every frame it shows the bot the screen and queues the
/// pointer event the bot makes, exactly as a finger's would arrive. It also writes the run's report
/// section, where it may look behind the screen (the scene played, the balls left).</summary>
public sealed class AutoplayDriver
{
    /// <summary>Balls a level gives: four in hand and six in reserve.</summary>
    public const int BallsPerLevel = 10;

    private Engine? _engine;

    public AutoplayDriver(int first, int last, int maxAttempts = 4)
    {
        Bot = new AutoplayBot(first, last, maxAttempts);
        Bot.LevelEnded += r =>
        {
            if (_engine == null) return;
            r.Scene = _engine.CurrentSceneName;
            r.BallsUsed = BallsPerLevel - GameManager.totalBalls - GameManager.extraBalls;
            _engine.Log.Write($"autoplay: level {r.Number} ({r.Scene}) {(r.Won ? "won" : "lost")}, {r.BallsUsed} balls, " +
                              $"{r.Stars} stars, {r.Time}, attempt {r.Attempts}");
        };
        Bot.Note += line => _engine?.Log.Write(line);
    }

    public AutoplayBot Bot { get; }
    public bool Finished => Bot.Finished;

    /// <summary>Shows the bot this frame's screen and queues its pointer event.</summary>
    public void BeforeFrame(Engine engine)
    {
        _engine = engine;
        if (Bot.Step(ScreenReader.Read(engine, GameManager.ThrowLine(engine.Screen))) is { } e) engine.Input.Enqueue(e);
    }

    /// <summary>The "autoplay" report section.</summary>
    public void WriteSection(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteStartArray("range");
        w.WriteNumberValue(Bot.First);
        w.WriteNumberValue(Bot.Last);
        w.WriteEndArray();
        w.WriteBoolean("finished", Bot.Finished);
        w.WriteNumber("won", Bot.Levels.Count(l => l.Won));
        w.WriteStartArray("levels");
        foreach (var r in Bot.Levels) Write(w, r);
        w.WriteEndArray();
        if (Bot.Playing is { } playing && !Bot.Levels.Contains(playing))
        {
            w.WritePropertyName("unfinished");
            Write(w, playing);
        }
        w.WriteEndObject();
    }

    private static void Write(Utf8JsonWriter w, LevelRecord r)
    {
        w.WriteStartObject();
        w.WriteNumber("number", r.Number);
        if (r.Scene != null) w.WriteString("scene", r.Scene);
        else w.WriteNull("scene");
        w.WriteBoolean("won", r.Won);
        if (r.BallsUsed is { } b) w.WriteNumber("ballsUsed", b);
        else w.WriteNull("ballsUsed");
        w.WriteNumber("stars", r.Stars);
        if (r.Time != null) w.WriteString("time", r.Time);
        else w.WriteNull("time");
        w.WriteNumber("attempts", r.Attempts);
        w.WriteNumber("throws", r.Throws);
        if (r.Note != null) w.WriteString("note", r.Note);
        w.WriteEndObject();
    }
}

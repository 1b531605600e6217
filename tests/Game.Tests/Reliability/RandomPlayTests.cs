using System.Numerics;
using System.Text;
using ShatterAlley.Platform;
using Xunit;

namespace ShatterAlley.Game.Tests;

/// <summary>A careless player, from a seed: presses balls, slides them to the lane's ends and past the
/// window's edges, lets go below and above the throw line and throws anywhere, in levels of every theme and
/// windows of several sizes. However it plays, the level ends in a win or a loss, with no error.</summary>
[Trait("Speed", "slow")]
public class RandomPlayTests
{
    /// <summary>Game seconds within which ten balls are surely spent.</summary>
    private const float Limit = 150;

    private sealed class Player
    {
        private readonly Engine _e;
        private readonly Random _rng;
        private readonly StringBuilder _log = new();

        public Player(string scene, int seed, int width, int height)
        {
            var t = new TestEngine(seed: seed);
            _e = t.Engine;
            _e.RethrowErrors = false;
            _e.Screen.Width = width;
            _e.Screen.Height = height;
            _rng = new Random(seed);
            _e.LoadSceneNow(scene);
        }

        public Engine Engine => _e;
        public string Log => _log.ToString();
        private float Line => GameManager.ThrowLine(_e.Screen.Width, _e.Screen.Height);
        private bool Over => GUICOntroller.LevelComplete || GUICOntroller.GameOver;

        private void Send(PointerEventKind kind, Vector2 p)
        {
            p = new Vector2(MathF.Round(p.X), MathF.Round(p.Y));
            _log.Append($"{_e.Time.FrameTime:F2} {kind} {p.X} {p.Y}\n");
            _e.Input.Enqueue(new PointerEvent(kind, p));
            _e.Frame(TestEngine.Dt);
        }

        private void Wait(float seconds)
        {
            for (var end = _e.Time.UnscaledTime + seconds; _e.Time.UnscaledTime < end && !Over;) _e.Frame(TestEngine.Dt);
        }

        private float Rand(float lo, float hi) => lo + (float)_rng.NextDouble() * (hi - lo);

        /// <summary>A ball the player sees low on the screen, or a guess at the lane when none shows.</summary>
        private Vector2 SomeBall()
        {
            var cam = _e.MainCamera!;
            var seen = _e.AllObjects().Where(o => o.Tag == "Player" && o.ActiveInHierarchy)
                .Select(o => cam.WorldToScreenPoint(o.Transform.Position))
                .Where(s => s.Z > 0 && s.X >= 0 && s.X <= _e.Screen.Width && s.Y >= 0 && s.Y < Line)
                .ToList();
            if (seen.Count == 0 || _rng.Next(12) == 0) return new Vector2(Rand(0, _e.Screen.Width), Rand(0, Line));
            var s = seen[_rng.Next(seen.Count)];
            return new Vector2(s.X + Rand(-6, 6), s.Y + Rand(-6, 6));
        }

        private void Slide(ref Vector2 at, float toX, int frames)
        {
            var from = at;
            for (var i = 1; i <= frames; i++)
            {
                at = new Vector2(from.X + (toX - from.X) * i / frames, from.Y + Rand(-4, 4));
                Send(PointerEventKind.Move, at);
            }
        }

        private void Swipe(ref Vector2 at, Vector2 to, int frames)
        {
            var from = at;
            for (var i = 1; i <= frames; i++) Send(PointerEventKind.Move, at = Vector2.Lerp(from, to, i / (float)frames));
        }

        private Vector2 AboveLine() => new(Rand(0, _e.Screen.Width), Rand(Line + 1, _e.Screen.Height));
        private Vector2 BelowLine(float x) => new(x, Rand(0, Line - 1));
        private float AnEnd() => _rng.Next(2) == 0 ? Rand(-60, 20) : Rand(_e.Screen.Width - 20, _e.Screen.Width + 60);

        /// <summary>Plays until the level is won or lost or the game time runs out.</summary>
        public void Play()
        {
            Send(PointerEventKind.Press, new Vector2(_e.Screen.Width / 2f, _e.Screen.Height * 0.48f));
            Send(PointerEventKind.Release, new Vector2(_e.Screen.Width / 2f, _e.Screen.Height * 0.48f));
            Wait(0.6f);
            while (!Over && _e.Time.FrameTime < Limit && _e.Errors.Count == 0)
            {
                var at = SomeBall();
                Send(PointerEventKind.Press, at);
                switch (_rng.Next(6))
                {
                    case 0: // to an end of the lane, let go below the line
                        Slide(ref at, AnEnd(), _rng.Next(3, 20));
                        Wait(Rand(0, 0.6f));
                        Send(PointerEventKind.Release, BelowLine(at.X));
                        break;
                    case 1: // to an end, then a flick anywhere above the line
                        Slide(ref at, AnEnd(), _rng.Next(3, 15));
                        Swipe(ref at, AboveLine(), _rng.Next(2, 20));
                        Send(PointerEventKind.Release, at);
                        break;
                    case 2: // a tap, no drag
                        Send(PointerEventKind.Release, at);
                        break;
                    case 3: // along the lane, let go just below or just above the line
                        Slide(ref at, at.X + Rand(-120, 120), _rng.Next(2, 10));
                        Swipe(ref at, new Vector2(at.X, Line + Rand(-12, 12)), _rng.Next(1, 6));
                        Send(PointerEventKind.Release, at);
                        break;
                    case 4: // a throw at anything
                        Send(PointerEventKind.Move, at += new Vector2(Rand(-10, 10), 0));
                        Swipe(ref at, AboveLine(), _rng.Next(2, 30));
                        Send(PointerEventKind.Release, at);
                        break;
                    default: // wanders about, lets go anywhere
                        for (var i = _rng.Next(3, 30); i > 0; i--) Send(PointerEventKind.Move, at = new Vector2(at.X + Rand(-60, 60), Rand(0, Line * 1.2f)));
                        Send(PointerEventKind.Release, new Vector2(Rand(-20, _e.Screen.Width + 20), Rand(0, _e.Screen.Height)));
                        break;
                }
                Wait(Rand(0.05f, 1.2f));
            }
            // the outcome panel comes up a little after the flag
            for (var i = 0; i < 150; i++) _e.Frame(TestEngine.Dt);
        }
    }

    public static TheoryData<string, int, int, int> Plays => new()
    {
        // scene (theme), seed, window
        { "Level7", 1, 540, 960 },    // meadow
        { "Level12", 2, 396, 704 },   // meadow
        { "Level18", 3, 300, 533 },   // harbour
        { "Level24", 4, 810, 1440 },  // harbour
        { "Level28", 5, 540, 960 },   // desert
        { "Level33", 6, 396, 704 },   // desert
        { "Level38", 7, 540, 960 },   // night, a belt
        { "Level43", 8, 300, 533 },   // night
        { "Level48", 9, 810, 1440 },  // factory
        { "Level57", 10, 540, 960 },  // factory
        { "Level52", 12, 270, 960 },  // factory, a window narrower than 9:16
    };

    [Theory]
    [MemberData(nameof(Plays))]
    public void A_careless_player_always_reaches_a_win_or_a_loss(string scene, int seed, int width, int height)
    {
        var p = new Player(scene, seed, width, height);
        p.Play();
        var e = p.Engine;
        var what = $"{scene} seed {seed} at {width}x{height}, {e.Time.FrameTime:F1} s, hand {GameManager.totalBalls}, reserve {GameManager.extraBalls}";
        Assert.True(e.Errors.Count == 0, $"{what}: {string.Join("\n", e.Errors.Select(x => x.ToString()))}");
        Assert.True(GUICOntroller.LevelComplete || GUICOntroller.GameOver, $"{what}: neither won nor lost\n{p.Log}");
        var panel = GUICOntroller.LevelComplete ? "CompletePanel" : "GameOverPanel";
        Assert.True(e.AllObjects().Any(o => o.Name == panel && o.ActiveInHierarchy), $"{what}: won {GUICOntroller.LevelComplete}, no {panel}\n{p.Log}");
    }

    [Fact]
    public void The_same_seed_plays_the_same_game()
    {
        string Run()
        {
            var p = new Player("Level9", 11, 540, 960);
            p.Play();
            return $"{p.Engine.Time.FrameTime:F3} {GUICOntroller.LevelComplete} {GUICOntroller.Score} {GameManager.extraBalls}\n{p.Log}";
        }
        Assert.Equal(Run(), Run());
    }
}

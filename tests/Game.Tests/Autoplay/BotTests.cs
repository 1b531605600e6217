/*
 * Feeds an AutoplayBot hand-built PlayerView screens, sixty a second, and checks the pointer
 * events and level records that come back. Each test owns a bot and a clock t, and Run moves both
 * on, so successive Run calls form one continuous story and their order matters. The small
 * builders make the screen for one moment; AssertTap checks a press and release pair. The last
 * test works differently: it walks the IL of the types in the bot's namespace, with Referenced
 * listing the members their code names, and fails if any belongs elsewhere in the game assembly.
 */
using System.Numerics;
using System.Reflection;
using System.Reflection.Emit;
using ShatterAlley.Game.Autoplay;
using ShatterAlley.Platform;
using Xunit;

namespace ShatterAlley.Game.Tests;

/// <summary>The bot fed with made-up screens, no game behind them: what it presses, when, and what it
/// records; and a check that its deciding code touches nothing of the game but the view.</summary>
public class BotTests
{
    /// <summary>
    /// Run steps by this and AssertTap expects a release this long after its press, so both must
    /// keep using the same value.
    /// </summary>
    private const float Frame = 1 / 60f;
    private static readonly Lens Lens = new(540, 960, MathF.Tan(30 * MathF.PI / 180));

    /// <summary>
    /// The x and y are a corner, not the centre: Play at 110, 420 with size 320 by 110 is expected
    /// to be tapped at 110 + 160 = 270, 420 + 55 = 475.
    /// </summary>
    private static ScreenButton Button(string name, float x, float y, float w = 100, float h = 60) => new(name, x, y, w, h, true);

    /// <summary>Steps the bot through a stretch of time with screens from <paramref name="screen"/>; the events it made, timed.</summary>
    private static List<(float T, PointerEvent E)> Run(AutoplayBot bot, Func<float, PlayerView> screen, ref float t, float seconds)
    {
        // The end is fixed once from the incoming t, while t itself moves on for the caller, so
        // the next stretch starts where this one stopped. A step that returns null leaves no
        // entry, so an empty list means the bot kept its hands off throughout.
        var events = new List<(float, PointerEvent)>();
        for (var end = t + seconds; t < end; t += Frame)
            if (bot.Step(screen(t)) is { } e) events.Add((t, e));
        return events;
    }

    private static PlayerView Menu(float t) => new() { Time = t, MotionTime = t, Lens = Lens, Buttons = [Button("Play", 110, 420, 320, 110)] };

    /// <summary>
    /// Fifty buttons, five to a row, rows going down by 78. Integer division picks the row: for n =
    /// 7, 6 % 5 = 1 gives x = 140 and 6 / 5 = 1 gives y = 722.
    /// </summary>
    private static PlayerView Levels(float t) => new()
    {
        Time = t, MotionTime = t, Lens = Lens,
        Buttons = Enumerable.Range(1, 50).Select(n => Button("LevelButton" + n, 40 + (n - 1) % 5 * 100, 800 - (n - 1) / 5 * 78, 88, 70)).ToArray(),
    };

    private static PlayerView Home(float t) => new() { Time = t, MotionTime = t, Lens = Lens, Buttons = [Button("Start Button", 130, 412, 280, 96)] };

    /// <summary>
    /// The stars light up one by one after shownAt: none before 2 s, one from 2 s, two from 2.5 s.
    /// A bot that read the panel too soon would record fewer than two.
    /// </summary>
    private static PlayerView Complete(float t, float shownAt, string clock) => new()
    {
        Time = t, MotionTime = t, Lens = Lens, CompleteShowing = true, ClockText = clock,
        StarsLit = t - shownAt >= 2.5f ? 2 : t - shownAt >= 2 ? 1 : 0,
        WorldButtons = [new WorldButton("restart Button", new Vector2(108, 154)), new WorldButton("menu Button", new Vector2(270, 154)),
                        new WorldButton("next Button", new Vector2(431, 154))],
    };

    /// <summary>
    /// Restart sits at x = 176 here but at 108 on the complete panel, so a tap at a remembered
    /// place would miss.
    /// </summary>
    private static PlayerView GameOver(float t) => new()
    {
        Time = t, MotionTime = t, Lens = Lens, GameOverShowing = true, ClockText = "00:31",
        WorldButtons = [new WorldButton("restart Button", new Vector2(176, 154)), new WorldButton("menu Button", new Vector2(363, 154))],
    };

    private static void AssertTap((float T, PointerEvent E) press, (float T, PointerEvent E) release, Vector2 at)
    {
        Assert.Equal(PointerEventKind.Press, press.E.Kind);
        Assert.Equal(PointerEventKind.Release, release.E.Kind);
        Assert.Equal(at, press.E.Position);
        Assert.Equal(at, release.E.Position);
        // The times come from adding Frame over and over, so they match only within a small
        // tolerance.
        Assert.Equal(press.T + Frame, release.T, 1e-4f);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 5)]
    [InlineData(51, 51)]
    public void From_the_menu_it_presses_Play_once_then_the_button_of_its_first_level(int first, int button)
    {
        // The last level is 51 in each case, so a first level of 51 is still in range although the
        // screen has only fifty buttons.
        var bot = new AutoplayBot(first, 51);
        var t = 0f;
        // Exactly two events in the stretch means a single tap: the Play button stays on screen
        // after it, and the bot must not press it again.
        var menu = Run(bot, Menu, ref t, 0.9f);
        Assert.Equal(2, menu.Count);
        AssertTap(menu[0], menu[1], new Vector2(270, 475));

        var levels = Run(bot, Levels, ref t, 1);
        Assert.Equal(2, levels.Count);
        // Level 51 has no button of its own; the bot is expected to tap button 50 for it.
        var n = Math.Min(first, 50);
        var b = Levels(0).Button("LevelButton" + n)!;
        AssertTap(levels[0], levels[1], b.Centre);
        Assert.True(button > 0);
    }

    [Fact]
    public void A_level_button_that_does_nothing_ends_the_run_after_three_tries()
    {
        var bot = new AutoplayBot(4, 9);
        var t = 0f;
        // The level screen never goes away, as if the tap had no effect. Only presses are counted,
        // since a tap also yields a release.
        var taps = Run(bot, Levels, ref t, 20).Count(e => e.E.Kind == PointerEventKind.Press);
        Assert.Equal(3, taps);
        Assert.True(bot.Finished);
        var r = Assert.Single(bot.Levels);
        Assert.False(r.Won);
        Assert.Equal(4, r.Number);
        Assert.Contains("did not open", r.Note);
    }

    [Theory]
    [InlineData(1, 1, false)]
    [InlineData(1, 3, true)]
    public void On_the_complete_panel_it_reads_the_stars_and_clock_then_presses_next_unless_it_is_the_last(int first, int last, bool next)
    {
        var bot = new AutoplayBot(first, last);
        var ended = new List<LevelRecord>();
        bot.LevelEnded += ended.Add;
        var t = 0f;
        var start = Run(bot, Home, ref t, 0.5f);
        AssertTap(start[0], start[1], new Vector2(270, 460));
        // Taken after the home stretch, so the star timing starts at the moment the panel first
        // appears.
        var shownAt = t;
        // The last star lights at 2.5 s, yet nothing may be pressed for 3.9 s; the tap on next has
        // to fall in the following second.
        var early = Run(bot, v => Complete(v, shownAt, "00:07"), ref t, 3.9f);
        Assert.Empty(early);
        var late = Run(bot, v => Complete(v, shownAt, "00:07"), ref t, 1);

        var r = Assert.Single(ended);
        Assert.True(r.Won);
        Assert.Equal(2, r.Stars);
        // The clock text 00:07 is recorded without the leading zero of the minutes.
        Assert.Equal("0:07", r.Time);
        Assert.Equal(1, r.Attempts);
        Assert.Equal(first, r.Number);
        if (next)
        {
            AssertTap(late[0], late[1], new Vector2(431, 154));
            Assert.Equal(first + 1, bot.Current);
            Assert.False(bot.Finished);
        }
        else
        {
            Assert.Empty(late);
            Assert.True(bot.Finished);
        }
    }

    [Fact]
    public void Out_of_balls_it_restarts_and_gives_up_after_its_last_attempt()
    {
        var bot = new AutoplayBot(2, 5, maxAttempts: 2);
        var t = 0f;
        Run(bot, Home, ref t, 0.5f);
        var first = Run(bot, GameOver, ref t, 3);
        AssertTap(first[0], first[1], new Vector2(176, 154));
        Assert.False(bot.Finished);
        // An empty screen stands between the attempts, like a scene change. With nothing to press
        // the bot must stay still, then tap Start again when the home screen returns.
        Assert.Empty(Run(bot, v => new PlayerView { Time = v, MotionTime = v, Lens = Lens }, ref t, 2));
        Assert.Equal(2, Run(bot, Home, ref t, 0.5f).Count);
        var second = Run(bot, GameOver, ref t, 3);
        // The second attempt was the last one allowed, so the same panel that led to a restart
        // before now brings no tap, just a lost record.
        Assert.Empty(second);
        Assert.True(bot.Finished);
        var r = Assert.Single(bot.Levels);
        Assert.False(r.Won);
        Assert.Equal(2, r.Attempts);
        Assert.Equal("0:31", r.Time);
    }

    [Fact]
    public void A_throw_presses_a_resting_ball_slides_it_in_the_lane_and_lets_go_above_the_line_at_a_gentle_speed()
    {
        var bot = new AutoplayBot(1, 1);
        // Eye positions are unprojected from the screen points used below, so the two descriptions
        // of each ball and bottle agree.
        var ballEye = Lens.Unproject(new Vector2(208, 228), 3.3f);
        var neighbour = Lens.Unproject(new Vector2(456, 228), 3.3f);
        var bottle = Lens.Unproject(new Vector2(330, 560), 9);
        // This view never changes: the balls stay put however the pointer moves. The test
        // therefore judges the pointer's path alone, not the ball's answer to it.
        PlayerView Play(float t) => new()
        {
            Time = t, MotionTime = t, Lens = Lens, ThrowLine = GameManager.ThrowLine(540, 960), Buttons = [Button("PauseButton", 450, 870, 76, 76)],
            Balls = [new BallSight(1, ballEye, new Vector2(208, 228), 46), new BallSight(2, neighbour, new Vector2(456, 228), 46)],
            Targets = [new TargetSight(7, [new TargetPiece(bottle, bottle + new Vector3(0, 0.3f, 0), new Vector2(330, 560),
                new Vector2(320, 530), new Vector2(340, 590))])],
        };
        var t = 0f;
        var all = Run(bot, Play, ref t, 3);
        // FindIndex gives -1 when there is no release and 0 would mean no press came first, so the
        // check for above zero rules out both.
        var up = all.FindIndex(e => e.E.Kind == PointerEventKind.Release);
        Assert.True(up > 0, "no release");
        var press = all[0];
        Assert.Equal(PointerEventKind.Press, press.E.Kind);
        Assert.Equal(new Vector2(208, 228), press.E.Position);
        // What lies strictly between the press and the first release; events of any later throw
        // are left out.
        var moves = all.Skip(1).Take(up - 1).ToList();
        Assert.All(moves, m => Assert.Equal(PointerEventKind.Move, m.E.Kind));
        // first along the lane (a drag that slides the ball, towards the target), then over the line for good
        var inLane = moves.TakeWhile(m => m.E.Position.Y < GameManager.ThrowLine(540, 960)).ToList();
        Assert.NotEmpty(inLane);
        Assert.True(inLane.Max(m => m.E.Position.X) > 208);
        Assert.All(moves.Skip(inLane.Count), m => Assert.True(m.E.Position.Y > GameManager.ThrowLine(540, 960)));
        var r = all[up];
        Assert.True(r.E.Position.Y > GameManager.ThrowLine(540, 960));
        // Mean speed along the straight line from press to release, not along the path, so the
        // sideways slide counts only by its net distance.
        var speed = Vector2.Distance(r.E.Position, press.E.Position) / (r.T - press.T);
        Assert.True(speed < 1300, $"swipe at {speed} px/s");
    }

    [Fact]
    public void The_bot_decides_on_the_view_alone()
    {
        // nothing it decides with reaches into the game's classes or their statics; only the driver looks
        // behind the screen, for the report
        var game = typeof(GameManager).Assembly;
        var ns = typeof(AutoplayBot).Namespace!;
        // OpCode.Value is a signed short and two-byte codes come out negative. The cast to ushort
        // turns them into 0xFExx, the form Referenced builds from the bytes.
        var opcodes = typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Select(f => (OpCode)f.GetValue(null)!).ToDictionary(o => (ushort)o.Value);
        var offenders = new List<string>();
        // Guards against an empty pass: if the namespace filter matched nothing, there would be no
        // offenders either.
        var checkedTypes = 0;
        foreach (var type in game.GetTypes().Where(t => t.Namespace == ns && !IsDriver(t)))
        {
            checkedTypes++;
            // DeclaredOnly leaves out inherited methods, which are not the bot's own code.
            const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
            foreach (var m in type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all)))
                foreach (var member in Referenced(m, opcodes))
                    if (member.DeclaringType is { } d && d.Assembly == game && d.Namespace != ns)
                        offenders.Add($"{type.Name}.{m.Name} uses {d.Name}.{member.Name}");
        }
        Assert.True(checkedTypes >= 6);
        Assert.Empty(offenders);

        // Climbs through the declaring types, so classes nested in a driver, such as those holding
        // its lambdas, are excused with it.
        static bool IsDriver(Type t) => t == typeof(AutoplayDriver) || t == typeof(ModeDriver) || (t.DeclaringType is { } d && IsDriver(d));
    }

    /// <summary>Fields, methods and types a method's code refers to.</summary>
    private static IEnumerable<MemberInfo> Referenced(MethodBase m, Dictionary<ushort, OpCode> opcodes)
    {
        // Abstract and external methods have no body and so refer to nothing.
        var il = m.GetMethodBody()?.GetILAsByteArray();
        if (il == null) yield break;
        // A token inside generic code can only be resolved together with the type and method
        // arguments it stands among.
        var typeArgs = m.DeclaringType!.IsGenericType ? m.DeclaringType.GetGenericArguments() : null;
        var methodArgs = m.IsGenericMethod ? m.GetGenericArguments() : null;
        // The loop has no step of its own: i moves past the opcode here and past the operand at
        // the end. One wrong size would make operand bytes read as opcodes from then on.
        for (var i = 0; i < il.Length;)
        {
            ushort code = il[i++];
            // 0xFE announces a two-byte opcode: FE 01 becomes 0xFE01.
            if (code == 0xFE) code = (ushort)(0xFE00 | il[i++]);
            var op = opcodes[code];
            // Operand bytes by kind. A switch holds a four-byte count and then four bytes per
            // target, so three targets take 4 + 4 * 3 = 16. The default of four covers tokens,
            // long branches, 32-bit integers and single floats.
            var size = op.OperandType switch
            {
                OperandType.InlineNone => 0,
                OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
                OperandType.InlineVar => 2,
                OperandType.InlineI8 or OperandType.InlineR => 8,
                OperandType.InlineSwitch => 4 + 4 * BitConverter.ToInt32(il, i),
                _ => 4,
            };
            if (op.OperandType is OperandType.InlineField or OperandType.InlineMethod or OperandType.InlineType or OperandType.InlineTok)
            {
                var token = BitConverter.ToInt32(il, i);
                MemberInfo? member = null;
                // A token that cannot be resolved this way is passed over, and the walk goes on.
                try { member = m.Module.ResolveMember(token, typeArgs, methodArgs); }
                catch (ArgumentException) { }
                // A top-level Type has a null DeclaringType, which the caller's test would let
                // through, so types are wrapped first.
                if (member != null) yield return member is Type t ? new TypeRef(t) : member;
            }
            i += size;
        }
    }

    /// <summary>A type named in code, reported as a member of itself.</summary>
    private sealed class TypeRef(Type t) : MemberInfo
    {
        /// <summary>
        /// Answering with the type itself lets the caller check its assembly and namespace just as
        /// it does for a method or field.
        /// </summary>
        public override Type? DeclaringType => t;
        public override MemberTypes MemberType => MemberTypes.TypeInfo;
        public override string Name => t.Name;
        public override Type? ReflectedType => t;
        /// <summary>
        /// MemberInfo is abstract and demands these overrides; the scan does not use them.
        /// </summary>
        public override object[] GetCustomAttributes(bool inherit) => [];
        public override object[] GetCustomAttributes(Type attributeType, bool inherit) => [];
        public override bool IsDefined(Type attributeType, bool inherit) => false;
    }
}

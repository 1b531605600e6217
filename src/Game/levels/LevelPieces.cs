namespace ShatterAlley.Game.Levels;

/// <summary>Reads one piece of a level file and returns what builds it into the level (or null when
/// the piece builds nothing). Reading and building are apart so files can be checked without a scene.</summary>
public delegate Action<PlayLevelFrame>? PieceBuilder(LevelPiece piece);

/// <summary>The piece types that level files may use, and the parts added to every play level's frame.</summary>
public static class LevelPieces
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, PieceBuilder> Builders = new(StringComparer.Ordinal);
    private static readonly List<(string Name, Action<PlayLevelFrame> Part)> Parts = new();
    private static bool _ready;

    /// <summary>Adds a piece type, or replaces the builder of an existing one.</summary>
    public static void Register(string type, PieceBuilder builder)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(type);
        ArgumentNullException.ThrowIfNull(builder);
        EnsureReady();
        lock (Gate) Builders[type] = builder;
    }

    /// <summary>Adds a part that every play level's frame runs once the frame is built and before the
    /// level's pieces; a part of the same name is replaced.</summary>
    public static void AddFramePart(string name, Action<PlayLevelFrame> part)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(part);
        EnsureReady();
        lock (Gate) SetPart(name, part);
    }

    public static bool TryGet(string type, out PieceBuilder builder)
    {
        EnsureReady();
        lock (Gate) return Builders.TryGetValue(type, out builder!);
    }

    /// <summary>Every piece type, sorted.</summary>
    public static IReadOnlyList<string> Types
    {
        get
        {
            EnsureReady();
            lock (Gate) return Builders.Keys.Order(StringComparer.Ordinal).ToArray();
        }
    }

    /// <summary>The frame parts in the order they run.</summary>
    public static IReadOnlyList<(string Name, Action<PlayLevelFrame> Part)> FrameParts
    {
        get
        {
            EnsureReady();
            lock (Gate) return Parts.ToArray();
        }
    }

    /// <summary>What a play level is made of, in one list: every piece type a level file may name, then the
    /// parts every play level's frame gets, in the order they run.</summary>
    private static void RegisterBuiltIns()
    {
        Builders["platform"] = BasicPieces.Platform;
        Builders["fence"] = BasicPieces.Fence;
        Builders["wall"] = BasicPieces.Wall;
        Builders["crack"] = BasicPieces.Crack;
        Builders["bottles"] = BottlesPieces.Bottles;
        Builders["floor"] = BottlesPieces.Floor;
        Builders["can"] = TargetPieces.Can;
        Builders["canStack"] = TargetPieces.CanStack;
        Builders["resetter"] = TargetPieces.Resetter;
        Builders["belt"] = TargetPieces.Belt;

        SetPart("ground boundary", TargetPieces.GroundBoundary);
        SetPart("frame rate cap", TargetPieces.FrameRateCap);
        SetPart("outcome", f => OutcomePanels.AddTo(f));
        SetPart("theme", Themes.Dress);
    }

    private static void SetPart(string name, Action<PlayLevelFrame> part)
    {
        var i = Parts.FindIndex(p => p.Name == name);
        if (i >= 0) Parts[i] = (name, part);
        else Parts.Add((name, part));
    }

    private static void EnsureReady()
    {
        lock (Gate)
        {
            if (_ready) return;
            _ready = true;
            RegisterBuiltIns();
        }
    }
}

using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using ShatterAlley.Game.Scenes;

namespace ShatterAlley.Game.Levels;

/// <summary>Reads one piece of a level file and returns what builds it into the level (or null when
/// the piece builds nothing). Reading and building are apart so files can be checked without a scene.</summary>
public delegate Action<PlayLevelFrame>? PieceBuilder(LevelPiece piece);

/// <summary>Marks a static method without parameters that registers level pieces or frame parts
/// (<see cref="LevelPieces.Register"/>, <see cref="LevelPieces.AddFramePart"/>). Such methods run once,
/// after the built-in pieces, before the first level is read: by <see cref="Order"/>, then by type and
/// method name.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class LevelSetupAttribute : Attribute
{
    public int Order { get; init; }
}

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
        lock (Gate)
        {
            var i = Parts.FindIndex(p => p.Name == name);
            if (i >= 0) Parts[i] = (name, part);
            else Parts.Add((name, part));
        }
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

    private static void EnsureReady()
    {
        lock (Gate)
        {
            if (_ready) return;
            _ready = true;
            BasicPieces.RegisterAll();
            foreach (var setup in FindSetups()) setup.Invoke(null, null);
        }
    }

    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "the native build keeps the game's assembly whole")]
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "the native build keeps the game's assembly whole")]
    private static IEnumerable<MethodInfo> FindSetups() =>
        typeof(LevelPieces).Assembly.GetTypes()
            .SelectMany(t => t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Select(m => (Method: m, Attr: m.GetCustomAttribute<LevelSetupAttribute>()))
            .Where(x => x.Attr != null)
            .Select(x =>
            {
                if (x.Method.GetParameters().Length != 0)
                    throw new InvalidOperationException($"level setup {x.Method.DeclaringType?.Name}.{x.Method.Name} must take no parameters");
                return x;
            })
            .OrderBy(x => x.Attr!.Order)
            .ThenBy(x => x.Method.DeclaringType?.FullName, StringComparer.Ordinal)
            .ThenBy(x => x.Method.Name, StringComparer.Ordinal)
            .Select(x => x.Method);
}

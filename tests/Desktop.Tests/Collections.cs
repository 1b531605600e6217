using Xunit;

namespace ShatterAlley.Desktop.Tests;

/// <summary>Tests that open the game's real window need no collection: each test class has an X server of its
/// own (<see cref="WindowRun"/>), so window tests run side by side, and <see cref="WindowSlots"/> keeps the
/// number of windows open at once to what the machine's software OpenGL can draw. This collection is for
/// window tests that must also take turns with each other.</summary>
[CollectionDefinition(Name)]
public sealed class RealWindow
{
    public const string Name = "real window";
    /// <summary>The long runs that take turns in a lane of their own, such as the aim guide's throws in every theme.</summary>
    public const string Modes = "real window, modes";
}

[CollectionDefinition(RealWindow.Modes)]
public sealed class RealWindowModes;

/// <summary>Tests that run the game inside the test process (its statics, the console's error writer) take
/// turns in this collection.</summary>
[CollectionDefinition(Name)]
public sealed class InProcess
{
    public const string Name = "game in the test process";
}

/// <summary>Tests that measure how a window sounds or how fast it draws carry the trait Lane=quiet:
/// scripts/test.sh runs them after the others, when the machine has room, a few at a time. A game that gets
/// too little of the processor streams its sound late and misses its frame rate, and the rest of the suite,
/// running beside them, takes all of it.</summary>
public static class Lanes
{
    public const string Quiet = "quiet";
}

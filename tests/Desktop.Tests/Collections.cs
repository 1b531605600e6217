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
}

/// <summary>Tests that run the game inside the test process (its statics, the console's error writer) take
/// turns in this collection.</summary>
[CollectionDefinition(Name)]
public sealed class InProcess
{
    public const string Name = "game in the test process";
}

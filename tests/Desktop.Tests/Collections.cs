using Xunit;

namespace ShatterAlley.Desktop.Tests;

/// <summary>The tests that open the game's real window run one after another in these collections, beside the
/// other tests: they share the machine's software OpenGL and move an X pointer. Each test class has an X server
/// of its own (<see cref="WindowRun"/>), so the two collections do not see each other's windows.</summary>
[CollectionDefinition(Name)]
public sealed class RealWindow
{
    public const string Name = "real window";
    /// <summary>The long runs, the modes' walk through all four modes and the aim guide's throws in every theme,
    /// in a lane of their own.</summary>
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

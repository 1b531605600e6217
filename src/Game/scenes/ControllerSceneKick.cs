using ShatterAlley.Platform;

namespace ShatterAlley.Game.Scenes;

public static partial class ControllerScenes
{
    // the kick range needs the ball's grab-and-drag behaviour, which is not in yet
    private static Action<Engine>? KickRangeBuilder => null;
}

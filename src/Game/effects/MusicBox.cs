namespace ShatterAlley.Game;

/// <summary>Asks for a scene's music when the scene starts: the menus' piece on the menu screens, the
/// theme's piece in a level. The same piece as before plays on without a break.</summary>
public class MusicBox : Behaviour
{
    public string piece = Music.Menu;

    public override void OnFirstActivation()
    {
        var name = piece;
        Engine.Audio.Music.Play(name, () => Music.Piece(name));
    }

    /// <summary>Puts a music box for the piece on an object.</summary>
    public static MusicBox On(SceneObject o, string piece) => o.AddComponent<MusicBox>(m => m.piece = piece);
}

namespace ShatterAlley.Game;

/// <summary>Gives its sprite one look picked at random, once.</summary>
public class PouringEffect : Behaviour
{
    /// <summary>The looks to choose from.</summary>
    public Sprite[]? Pouring;

    public override void OnFirstActivation()
    {
        var looks = Pouring!;
        GetComponent<SpriteRenderer>()!.Sprite = looks[Engine.Random.Range(0, looks.Length - 1)];
    }
}

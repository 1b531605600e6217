namespace ShatterAlley.Game;

/// <summary>The ground below the play area: bottles and balls that land on it are removed, bottles for 20 points.</summary>
public class GroundBoundry : Behaviour
{
    public override void OnContactBegin(Contact contact)
    {
        var other = contact.Other;
        if (other.Tag == "bottles")
        {
            GUICOntroller.Score += 20;
            Destroy(other);
        }
        else if (other.Tag == "Player")
        {
            Destroy(other);
        }
        if (other.Name.Contains("Bottle", StringComparison.Ordinal)) Destroy(other);
    }
}

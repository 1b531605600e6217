/*
 * Touching an object tagged "Pick Up" deactivates it, raises the count and rewrites the label
 * through SetCountText, which also sets the win text once the count reaches 12.
 */
namespace ShatterAlley.Game;

/// <summary>Counts the pick-ups its body touches and shows the count and a win message.</summary>
public class PlayerController : Behaviour
{
    public float speed;
    public UIText? countText;
    public UIText? winText;
    private RigidBody? rb;
    private int count;

    public int Count => count;

    public override void OnFirstActivation()
    {
        rb = GetComponent<RigidBody>();
        count = 0;
        SetCountText();
        if (winText != null) winText.Text = "";
    }

    public override void OnTriggerEntry(Collider other)
    {
        if (other.Object.Tag != "Pick Up") return;
        other.Object.SetActive(false);
        count += 1;
        SetCountText();
    }

    public override void PhysicsStep() { }

    private void SetCountText()
    {
        if (countText != null) countText.Text = "Count: " + count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Tested after each pick-up: 11 leaves the text blank, 12 sets it, and later ones write it
        // again.
        if (count >= 12 && winText != null) winText.Text = "You Win!";
    }
}

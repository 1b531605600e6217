namespace ShatterAlley.Game;

/// <summary>Throws the pressed ball forward on an upward swipe and counts the balls left;
/// the level is lost when none remain.</summary>
public class GamManager : SwipeController
{
    /// <summary>Balls thrown so far.</summary>
    public int Throws { get; private set; }

    public override void OnFirstActivation()
    {
        throwTimer = 0;
        BallSelected = false;
        LevelSelection.BallCount = 4;
        BCount = LevelSelection.BallCount;
    }

    public override void FrameTick()
    {
        if (GUICOntroller.LevelComplete || GUICOntroller.GameOver || Time.Scale <= 0) return;
        ReadPointer();
    }

    public override void DoInput()
    {
        if (!touched) return;
        touched = false;
        var vec = SwipeVector();
        if (!(vec.Y > 0.03f)) return;
        var ball = CurrentPlayer!;
        MainAudioSource?.PlayOneShot(BallThrow[Engine.Random.Range(0, 2)]);
        var rb = ball.GetComponent<RigidBody>()!;
        rb.Constraints = Freeze.None;
        sp = Math.Clamp(speed / 6f, 400f, 800f);
        if (sp >= 600f)
        {
            MainAudioSource?.PlayOneShot(PowerShot[Engine.Random.Range(0, 2)]);
            var effect = ball.Transform.GetChild(2).Object;
            effect.SetActive(true);
            var trail = effect.Transform.GetChild(2).Object.GetComponent<TrailRenderer>();
            if (trail != null) trail.Enabled = true;
            var look = ball.Transform.GetChild(1).GetChild(0).Object.GetComponent<MeshRenderer>();
            if (look != null) look.Enabled = false;
        }
        var spin = ball.GetComponent<Rotation1>();
        if (spin != null) spin.Enabled = false;
        rb.AddForce(new Vector3(vec.X * sp, vec.Y * 500f, sp * 0.2f), ForceMode.Impulse);
        ForceAdded = true;
        Throws++;
    }

    public override void LateFrameTick()
    {
        if (!ForceAdded) return;
        ForceAdded = false;
        Invoke(nameof(SpawnPlayer), 2f);
    }

    /// <summary>Counts one ball off after a throw; none left ends the level.</summary>
    public void SpawnPlayer()
    {
        if (BCount > 0) BCount -= 1;
        else GUICOntroller.GameOver = true;
        if (BCount == 0) GUICOntroller.GameOver = true;
        // the frame tick no longer runs once the level is lost: the label shows the last ball gone
        if (BallCount != null) BallCount.Text = BCount.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Counts a ball off 2 seconds from now, as a throw does.</summary>
    private void CreatePlayer() => ForceAdded = true;
}

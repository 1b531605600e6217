namespace ShatterAlley.Game;

/// <summary>The ball's reaction to what it hits: dust, impact sounds, slowing down on fences, bases and
/// walls, a brief slow motion on cans and "Crack" objects, and points for "Crack" contacts.</summary>
public class PlayerHit : Behaviour
{
    public Template? DustParticles;
    private Vector3 tmpContactPoint;
    private Vector3 tmpDirection;
    private SceneObject? tmpGamob;
    private Transform? myTransf;
    /// <summary>A hit has slowed time; the next frame tick starts the return to normal time.</summary>
    public bool slowMotion;
    /// <summary>The ball has hit a fence, base, wall, can or "Crack" object.</summary>
    public bool Collided;
    public AudioClip[]? audioC;
    public AudioClip? fenceHit;
    public AudioClip? PlatFormHit;
    public AudioClip? wallHit;
    public AudioClip? baseHit;
    public AudioClip? BallHit;
    private int countContactPoints;
    /// <summary>The x2 bonus display.</summary>
    public SceneObject? Score2Xobject;

    public override void OnFirstActivation()
    {
        Collided = false;
        countContactPoints = 0;
    }

    public override void FrameTick()
    {
        myTransf = Transform;
        if (slowMotion) StartSequence(BackToTime());
    }

    /// <summary>Restores normal time a frame later, unless something else (a pause) has set the time
    /// scale since the hit.</summary>
    public IEnumerator BackToTime()
    {
        slowMotion = false;
        yield return Wait.Seconds(0);
        if (Time.Scale == slowScale) Time.Scale = 1;
    }

    /// <summary>The time scale of the last slow motion this ball started.</summary>
    private float slowScale = 1;

    private void SlowDown(float scale)
    {
        Time.Scale = slowScale = scale;
        slowMotion = true;
    }

    public override void OnContactBegin(Contact contact)
    {
        var other = contact.Other;
        if (other.Tag == "fence") HitReaction(contact, fenceHit);
        if (other.Tag == "base") HitReaction(contact, baseHit);
        if (other.Tag == "wall") HitReaction(contact, wallHit);
        if (other.Tag == "Can")
        {
            Collided = true;
            Clone(DustParticles!, contact.Points[0].Point, Quaternion.Identity);
            SlowDown(0.3f);
            EffectsOff();
        }
        if (other.Tag == "Player") GetComponent<AudioSource>()!.PlayOneShot(BallHit);
        if (other.Name.Contains("Crack", StringComparison.Ordinal))
        {
            Collided = true;
            foreach (var _ in contact.Points)
            {
                var c = countContactPoints;
                countContactPoints = c + 1;
                switch (c)
                {
                    case 0:
                        GUICOntroller.Score += 50;
                        break;
                    case 1:
                        Score2Xobject!.SetActive(false);
                        GUICOntroller.Score += 100;
                        Score2Xobject.SetActive(true);
                        break;
                    case 2:
                        GUICOntroller.Score += 150;
                        break;
                }
            }
            var source = GetComponent<AudioSource>()!;
            source.Clip = audioC![2];
            source.Play();
            SlowDown(0.4f);
            EffectsOff();
        }
    }

    private void HitReaction(Contact contact, AudioClip? clip)
    {
        Collided = true;
        Clone(DustParticles!, contact.Points[0].Point, Quaternion.Identity);
        var source = GetComponent<AudioSource>()!;
        source.Clip = clip;
        source.Play();
        var rb = GetComponent<RigidBody>()!;
        rb.Velocity /= 2;
        EffectsOff();
    }

    private void EffectsOff()
    {
        GetComponent<TrailRenderer>()!.Enabled = false;
        Transform.GetChild(1).Object.SetActive(false);
    }
}

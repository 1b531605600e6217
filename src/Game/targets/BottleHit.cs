namespace ShatterAlley.Game;

/// <summary>A breakable bottle or jar: the first touch by a ball or a floor plane shatters it, plays a
/// break sound, shows its effects and takes its group out of the level's bottle container.</summary>
public class BottleHit : Behaviour
{
    /// <summary>The sound bank, cloned when the run has none yet.</summary>
    public Template? SoundManager;
    /// <summary>Score popup, shown at the break.</summary>
    public SceneObject? ScoreObject;
    public SceneObject? DropEffect;
    public AudioClip[]? audioC;
    public SceneObject? SplashParticle;
    public bool Middle;
    public bool Bottom;
    private bool once;
    public bool collided;
    private bool scoreAdded;
    /// <summary>Turns this bottle into flying shards.</summary>
    public Fragmenter? fragmenter;

    /// <summary>This bottle has been broken (by a ball, a fall onto a floor or a blast).</summary>
    public bool Broken => !once && activated;
    private bool activated;

    public override void OnFirstActivation()
    {
        activated = true;
        scoreAdded = false;
        once = true;
        collided = false;
        if (!SoundsManager.instance.Exists() && SoundManager != null) Clone(SoundManager);
        // shards cut and ready now, so the break itself costs next to nothing
        if (fragmenter.Exists()) fragmenter!.Prepare(Object);
    }

    public override void OnContactBegin(Contact contact)
    {
        var other = contact.Other;
        if ((other.Tag == "Player" || other.Name.Contains("Plane", StringComparison.Ordinal)) && once)
        {
            once = false;
            ApplyDamage();
        }
    }

    /// <summary>Breaks this bottle now; a blast may call it again on a bottle already broken.</summary>
    public void ApplyDamage()
    {
        var group = Transform.Parent;
        var groupName = group?.Object.Name ?? "";

        if (group != null && !groupName.Contains("Remaining", StringComparison.Ordinal))
        {
            var physics = group.Object.GetComponent<BottlePhysics>();
            if (physics != null) physics.applyPhysics = true;
        }

        if (fragmenter.Exists())
        {
            fragmenter!.Transform.Position = fragmenter.Centroid(Object);
            fragmenter.Explode(Object, null);
        }

        Object.SetActive(true);

        var bank = SoundsManager.instance;
        if (bank.Exists())
        {
            if (groupName.Contains("Jar", StringComparison.Ordinal)) bank!.OnJarSoundBreak(Engine.Random.Range(1, 2));
            else bank!.OnBreakSound(Engine.Random.Range(1, 4));
        }

        // the group stops counting as a target here
        group?.SetParent(null);

        if (SplashParticle.Exists()) SplashParticle!.SetActive(true);
        if (DropEffect.Exists()) DropEffect!.SetActive(true);
        if (ScoreObject.Exists())
        {
            ScoreObject!.Transform.SetParent(null);
            ScoreObject.SetActive(true);
        }
    }
}

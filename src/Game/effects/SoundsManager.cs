namespace ShatterAlley.Game;

/// <summary>The one sound bank of the run; it survives scene loads. Every clip is played as an
/// overlapping one-shot on the bank's own audio source.</summary>
public class SoundsManager : Behaviour
{
    /// <summary>The live bank, or none.</summary>
    public static SoundsManager? instance;

    /// <summary>Bottle-break variants; the first four are played.</summary>
    public AudioClip[]? BottleBreakSounds;
    /// <summary>Jar-break variants; the first two are played.</summary>
    public AudioClip[]? JarBreakingSounds;
    public AudioClip? BottleHit;
    public AudioClip? BottleHitBreak;
    public AudioClip? BottleColliding;
    public AudioClip? Collision;
    /// <summary>Kept for the scenes; nothing plays it.</summary>
    public AudioClip? FregmentsSound;

    private AudioSource? audioSource;

    public override void OnCreate()
    {
        if (!instance.Exists()) instance = this;
        else if (instance != this) Destroy(Object);

        Engine.KeepAcrossLoads(Object);
        audioSource = Object.GetComponent<AudioSource>();
    }

    /// <summary>Plays bottle-break clip n (1 to 4); any other n plays nothing.</summary>
    public void OnBreakSound(int n)
    {
        if (n is >= 1 and <= 4) Play(BottleBreakSounds, n - 1);
    }

    /// <summary>Plays jar-break clip n (1 or 2); any other n plays nothing.</summary>
    public void OnJarSoundBreak(int n)
    {
        if (n is 1 or 2) Play(JarBreakingSounds, n - 1);
    }

    public void OnHitBottle() => Play(BottleHit);

    public void onBottleHitBreak() => Play(BottleHitBreak);

    public void OnCollidingBottle() => Play(BottleColliding);

    public void OnCollisionBottle() => Play(Collision);

    private void Play(AudioClip[]? clips, int index)
    {
        if (clips != null && index < clips.Length) Play(clips[index]);
    }

    // one-shots overlap whatever the source is already playing
    private void Play(AudioClip? clip) => audioSource?.PlayOneShot(clip, 1f);
}

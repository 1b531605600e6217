namespace ShatterAlley.Game;

/// <summary>A can: counted when it drops into a "Resetter" volume; a bomb can blows up the bottles
/// around it every time a ball touches it.</summary>
public class Can : Behaviour
{
    /// <summary>The can has dropped into a "Resetter" volume.</summary>
    public bool hasFallen;
    public bool isBombCan;
    /// <summary>Strength of the blast's push.</summary>
    public int blastForce = 1000;
    /// <summary>Reach of the blast in world units.</summary>
    public int blastRadius = 20;
    /// <summary>Explosion effect cloned where the can stands.</summary>
    public Template? blastFX;

    public override void OnTriggerEntry(Collider other)
    {
        if (other.Object.Tag != "Resetter") return;
        hasFallen = true;
        if (GameManager.instance.Exists()) GameManager.instance!.GroupFallenCheck();
        if (UIManager.instance.Exists()) UIManager.instance!.UpdateScore();
    }

    public override void OnContactBegin(Contact contact)
    {
        if (!isBombCan || !contact.Other.Name.Contains("Player", StringComparison.Ordinal)) return;
        var centre = Transform.Position;
        foreach (var hit in Engine.Physics.OverlapSphere(centre, blastRadius))
        {
            var obj = hit.Object;
            obj.GetComponent<BottleHit>()?.ApplyDamage();
            obj.GetComponent<RigidBody>()?.AddExplosionForce(blastForce, centre, blastRadius, 4, ForceMode.Impulse);
        }
        Clone(blastFX!, centre, Quaternion.Identity);
    }
}

using System.Numerics;
using ShatterAlley.Platform;

namespace ShatterAlley.Game;

/// <summary>A floating "+50": once shown it rises, fades out and removes its object.</summary>
public class ScorePopup : Behaviour
{
    /// <summary>Units per scaled second upwards.</summary>
    public float riseSpeed = 1.2f;
    /// <summary>Scaled seconds from showing to gone.</summary>
    public float lifetime = 1.2f;

    private float age;
    private TextMesh? text;
    private Color baseColor;

    public override void OnActivation()
    {
        age = 0;
        text = Object.GetComponent<TextMesh>();
        if (text != null) baseColor = text.Color.WithAlpha(1);
    }

    public override void FrameTick()
    {
        age += Time.DeltaTime;
        Transform.Position += new Vector3(0, riseSpeed * Time.DeltaTime, 0);
        if (text != null)
        {
            var t = lifetime > 0 ? Math.Clamp(age / lifetime, 0, 1) : 1;
            // hold full colour for the first half, then fade
            var alpha = t < 0.5f ? 1 : 1 - (t - 0.5f) * 2;
            text.Color = baseColor.WithAlpha(alpha);
            text.OutlineColor = text.OutlineColor.WithAlpha(alpha * 0.8f);
        }
        if (age >= lifetime) Destroy(Object);
    }
}

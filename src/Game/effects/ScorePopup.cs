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

    private List<ScorePopup>? others;

    public override void OnActivation()
    {
        age = 0;
        text = Object.GetComponent<TextMesh>();
        if (text != null) baseColor = text.Color.WithAlpha(1);
        ClearOthers();
    }

    /// <summary>Still on its way up, readable.</summary>
    private bool Showing => IsAlive && text != null && age < lifetime;

    /// <summary>A popup shown where another one is still showing starts just above it, so two scores
    /// from one spot read "+50" twice and not "+5050".</summary>
    private void ClearOthers()
    {
        if (text == null) return;
        others ??= new List<ScorePopup>();
        others.Clear();
        Engine.CollectActive(others);
        var cam = Engine.MainCamera;
        var right = cam != null && cam.IsAlive ? cam.Transform.Right : Vector3.UnitX;
        var up = cam != null && cam.IsAlive ? cam.Transform.Up : Vector3.UnitY;
        // each move clears one popup; a few rounds clear a pile of them
        for (var round = 0; round <= others.Count; round++)
        {
            var moved = false;
            foreach (var other in others)
            {
                if (other == this || !other.Showing) continue;
                var d = Transform.Position - other.Transform.Position;
                var across = MathF.Abs(Vector3.Dot(d, right));
                var above = Vector3.Dot(d, up);
                var height = (text.CharacterSize + other.text!.CharacterSize) / 2;
                if (across >= (Width(text) + Width(other.text)) / 2 || MathF.Abs(above) >= height) continue;
                Transform.Position += up * (height * 1.1f - above);
                moved = true;
            }
            if (!moved) break;
        }
        others.Clear();
    }

    private static float Width(TextMesh t) => Math.Max(1, t.Text.Length) * t.CharacterSize * 0.6f;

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

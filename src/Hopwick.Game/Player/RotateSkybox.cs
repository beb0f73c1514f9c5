using Hopwick.Runtime;

namespace Hopwick.Game.Player;

/// <summary>Turns the sky backdrop slowly and without end, two degrees a second; it stands still with reduced motion.</summary>
public sealed class RotateSkybox : Component
{
    private const float DegreesPerSecond = 2f;
    private const string RotationProperty = "_Rotation";

    public float rot;
    public SkyBackdrop? sky;

    protected override void BeforeFirstFrame()
    {
        // A backdrop assigned beforehand is kept.
        if (sky != null) return;
        sky = GetComponent<SkyBackdrop>() ?? Runtime.Rendering.MainCamera?.Entity.GetComponent<SkyBackdrop>();
    }

    protected override void EveryFrame()
    {
        if (Runtime.Ui.ReducedMotion) return;
        rot = (rot + DegreesPerSecond * Time.FrameTime) % 360f;
        sky?.Material.SetFloat(RotationProperty, rot);
    }
}

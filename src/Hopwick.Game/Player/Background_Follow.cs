using System.Numerics;
using Hopwick.Runtime;

namespace Hopwick.Game.Player;

/// <summary>
/// Keeps the four backdrop layers centred on the camera and scrolls their textures at different
/// rates while the player actually runs, for parallax.
/// </summary>
public sealed class Background_Follow : Component
{
    // Layers 0, 2 and 3 wrap by whole texture widths when pos wraps; layer 1 by one and a half, so its
    // art repeats every half width.
    internal static readonly float[] LayerRates = { 1f, 1.5f, 2f, 4f };

    public float speed;
    public Entity Main_Camera = null!;
    public RigidBody Player = null!;
    public SpeedController SpeedCtrl_Script = null!;
    public List<Renderer> Background_renderer = new();
    public float pos;

    protected override void Created() => Runtime.TrackInterpolation(Transform);

    protected override void EveryPhysicsStep()
    {
        if (Player.Position.X > 2f)
        {
            // Only running with the input held scrolls: being pushed, or running into a wall, does not.
            float vx = Player.Velocity.X;
            if (vx > 0.01f && SpeedCtrl_Script.move == 1f) Go();
            if (vx < -0.01f && SpeedCtrl_Script.move == -1f) GoBack();
        }

        var here = Transform.Position;
        Transform.Position = new Vector3(Main_Camera.Transform.Position.X, here.Y, here.Z);
    }

    public void Go()
    {
        pos += speed;
        if (pos > 1f) pos -= 1f;
        ApplyOffsets();
    }

    public void GoBack()
    {
        pos -= speed;
        if (pos < -1f) pos += 1f;
        ApplyOffsets();
    }

    private void ApplyOffsets()
    {
        int count = Math.Min(Background_renderer.Count, LayerRates.Length);
        for (int i = 0; i < count; i++)
            Background_renderer[i].Material?.SetTextureOffset(Material.MainTexture, new Vector2(LayerRates[i] * pos, 0f));
    }
}

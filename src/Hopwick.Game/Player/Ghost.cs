using System.Numerics;
using Hopwick.Game.Frame;
using Hopwick.Runtime;

namespace Hopwick.Game.Player;

/// <summary>
/// A translucent hero playing the level's best run beside the player: a path drawn, nothing more. It has
/// no body, shape or sound, so it can touch nothing; it steps only while the player's run runs.
/// </summary>
public sealed class Ghost : Component
{
    /// <summary>A jump longer than this between two steps is a pipe or a restart: drawn without easing.</summary>
    private const float SnapDistance = 2f;
    public static readonly Color Look = new(200, 230, 255, 120);

    public RunTracker run = null!;
    public GhostRun best = null!;
    public SpriteRenderer sprite = null!;
    private Sprite?[] _sprites = Array.Empty<Sprite?>();
    private int _step;

    protected override void BeforeFirstFrame()
    {
        var library = Runtime.Rendering.Sprites;
        _sprites = best.Sprites.Select(n => library.Find(n)).ToArray();
        Show(0);
        Transform.SnapInterpolation();
        Runtime.TrackInterpolation(Transform);
    }

    /// <summary>The step of the best run shown.</summary>
    public int Step => _step;

    protected override void EveryPhysicsStep()
    {
        // Each step shows where the best run's hero was after the same step, as the player's body will be.
        if (!run.Clocked || _step + 1 >= best.Count) return;
        _step++;
        var from = Transform.Position;
        Show(_step);
        if (Vector3.Distance(from, Transform.Position) > SnapDistance) Transform.SnapInterpolation();
    }

    private void Show(int i)
    {
        var s = best.Path[i];
        Transform.Position = new Vector3(s.X, s.Y, 0f);
        var scale = Transform.LocalScale;
        float x = MathF.Abs(scale.X) * (s.FacingLeft ? -1f : 1f);
        if (x != scale.X) Transform.LocalScale = new Vector3(x, scale.Y, scale.Z);
        sprite.Sprite = _sprites[s.Sprite];
        sprite.Enabled = s.Visible && _sprites[s.Sprite] != null;
    }
}

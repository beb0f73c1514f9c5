using System.Numerics;
using Hopwick.Game.Frame;
using Hopwick.Runtime;

namespace Hopwick.Game.Objects;

/// <summary>
/// A pipe's mouth: entered with the horizontal input <see cref="side"/>, it plays the pipe sound, hides the
/// player for 0.75 s and shows him again at <see cref="exit"/>. The player is only hidden, not held: the
/// physics and his controls go on acting on him until he is moved.
/// </summary>
public sealed class PipeSystem : Component, IPipeEntry
{
    public const float HiddenSeconds = 0.75f;

    public Vector3 entry;
    /// <summary>Not a place until the scene gives one; a pipe left without it fails to load.</summary>
    public Vector3 exit = new(float.NaN);
    public AudioSource? maincameraAudioSource;
    public Entity? player;
    public Entity? uiController;
    public SoundClip? pipeSound;
    public int side = 1;

    /// <summary>Whether the player's horizontal input (−1, 0 or 1) is the one this pipe is entered with.</summary>
    public bool Admits(float move) => move == side;

    /// <summary>The pipe routine; each start runs on its own, so a second touch during the wait overlaps the first.</summary>
    int IPipeEntry.Side => side;
    void IPipeEntry.Enter() => StartRoutine(EnterPipe());

    public IEnumerator<float> EnterPipe()
    {
        maincameraAudioSource?.PlayOnce(pipeSound);
        var sprite = player?.GetComponent<SpriteRenderer>();
        if (sprite != null) sprite.Enabled = false;
        yield return HiddenSeconds;
        // A jump, not a slide: the drawn player must not ease across the level to the exit.
        player?.Transform.Teleport(exit);
        if (sprite != null) sprite.Enabled = true;
    }

    /// <summary>Why this pipe cannot work as placed, or null. The level loader calls it after writing the fields.</summary>
    public string? Validate()
    {
        string name = ObjectTemplates.ObjectName(Entity);
        if (!float.IsFinite(exit.X) || !float.IsFinite(exit.Y) || !float.IsFinite(exit.Z))
            return $"the pipe '{name}' has no exit; give it an 'exit' property naming the object where the player comes out";
        if (side is < -1 or > 1)
            return $"the pipe '{name}' has side {side}; it must be -1 (entered moving left), 0 (no direction) or 1 (moving right)";
        return null;
    }
}

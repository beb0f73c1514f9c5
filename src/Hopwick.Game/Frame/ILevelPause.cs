namespace Hopwick.Game.Frame;

/// <summary>Whether the level is paused, for the level's things that hold still while it is (the player's rules say).</summary>
public interface ILevelPause
{
    bool IsPaused { get; }
}

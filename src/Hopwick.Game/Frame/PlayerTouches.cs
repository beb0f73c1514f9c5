namespace Hopwick.Game.Frame;

/// <summary>A brick the player breaks by rising into it from below.</summary>
public interface IBreakable
{
    void Break();
}

/// <summary>A pipe's mouth that takes the player down when he moves its way (<see cref="Side"/>: −1 left, 0 any, 1 right).</summary>
public interface IPipeEntry
{
    int Side { get; }
    void Enter();
}

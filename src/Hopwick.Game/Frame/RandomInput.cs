namespace Hopwick.Game;

/// <summary>
/// Button presses at random, for long unattended runs (memory and soak tests): mostly running right with
/// jumps and shots, now and then left or a stop. Drawn from its own generator seeded with the run's seed, so
/// a run repeats exactly and the game's own random sequence is untouched.
/// </summary>
public sealed class RandomInput
{
    private readonly Random _random;
    private long _nextFrame;

    public RandomInput(int seed) => _random = new Random(seed);

    /// <summary>The button to press at this frame (−1 left, 0 stop, 1 right, 2 jump, 3 fire), or null for none.</summary>
    public int? Next(long frame)
    {
        if (frame < _nextFrame) return null;
        _nextFrame = frame + _random.Next(4, 40);
        int roll = _random.Next(100);
        return roll switch
        {
            < 35 => 1,
            < 45 => -1,
            < 50 => 0,
            < 85 => 2,
            _ => 3,
        };
    }
}

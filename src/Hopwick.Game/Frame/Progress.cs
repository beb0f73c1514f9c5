using Hopwick.Runtime;

namespace Hopwick.Game.Frame;

/// <summary>The stored progress as a whole: the first run's end and a fresh start.</summary>
public static class Progress
{
    /// <summary>
    /// The first visit of the map ends the first run and sets progress up (<see cref="Reset"/>).
    /// Does nothing once the first run is over. Gems the player earned before it (a video watched in the
    /// shop) are kept on top of the starting ones: a reward once shown is never taken back.
    /// </summary>
    public static void EndFirstRun(SceneRuntime runtime)
    {
        if (SaveKeys.FirstTime.Get(runtime)) return;
        int earned = Math.Max(0, SaveKeys.Gems.Get(runtime));
        SaveKeys.FirstTime.Set(runtime, true);
        Reset(runtime);
        if (earned > 0) SaveKeys.Gems.Set(runtime, SaveKeys.Gems.Get(runtime) + earned);
    }

    /// <summary>Progress as a new player has it: no stars, 4 gems, no points or coins, level 1 open — never the switches or the consent.</summary>
    public static void Reset(SceneRuntime runtime)
    {
        for (int n = 1; n <= SceneNumbers.LevelCount; n++) SaveKeys.Stars(n).Set(runtime, 0);
        SaveKeys.Gems.Set(runtime, 4);
        SaveKeys.Points.Set(runtime, 0);
        SaveKeys.Money.Set(runtime, 0);
        SaveKeys.Level.Set(runtime, 1);
    }
}

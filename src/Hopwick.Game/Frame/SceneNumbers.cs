namespace Hopwick.Game.Frame;

/// <summary>The scene list's numbers: 0 the main menu, 1 the world map, then the levels (level n is scene n + 1).</summary>
public static class SceneNumbers
{
    public const int MainMenu = 0;
    public const int WorldMap = 1;
    /// <summary>The game's levels; a level pack has 1 to this many.</summary>
    public const int LevelCount = 32;
    public const int Count = 2 + LevelCount;

    public static int OfLevel(int level) => level + 1;
}

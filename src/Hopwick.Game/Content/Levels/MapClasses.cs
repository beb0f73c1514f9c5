using Hopwick.Game.Frame;

namespace Hopwick.Game.Content.Levels;

/// <summary>The map's own object classes and measures, which the loader and the layout generator share.</summary>
public static class MapClasses
{
    public const int TilePixels = 16;
    /// <summary>The world height of the map's bottom row, below the fall line, so a gap in the ground is a pit.</summary>
    public const float BottomY = GameLayers.MapBottom;

    public const string PlayerStart = "PlayerStart";
    public const string CameraBounds = "CameraBounds";
    public const string Region = "Region";
    /// <summary>A point on the level search tool's route; the game has no use for it.</summary>
    public const string BotWaypoint = "BotWaypoint";
}

using System.Globalization;

namespace Hopwick.Game.Frame;

/// <summary>How the jump answers the button.</summary>
public enum JumpStyle
{
    /// <summary>Every press gives the same jump, taken only when it can be made at once.</summary>
    Classic,
    /// <summary>Releasing cuts the rise; a little grace after a ledge and before landing.</summary>
    Responsive,
}

/// <summary>
/// What changes how a run plays: the jump style and the assists. A replay names it in a header line
/// (<c># feel: jumpStyle=responsive gameSpeed=70 airJumps=2 pitRescue=true</c>), so a run recorded one
/// way plays back the same whatever the options say now.
/// </summary>
public readonly record struct PlayFeel(JumpStyle Jump, int GameSpeed, int AirJumps, bool PitRescue)
{
    /// <summary>The game as it always played: classic jump, full speed, one air jump, pits are deadly.</summary>
    public static readonly PlayFeel Classic = new(JumpStyle.Classic, 100, 1, false);

    /// <summary>The game speeds offered, in percent, fastest first.</summary>
    public static readonly int[] Speeds = { 100, 90, 80, 70, 60 };
    /// <summary>The air jump allowances offered: as always, one more, no limit.</summary>
    public static readonly int[] AirJumpChoices = { 1, 2, Unlimited };
    public const int Unlimited = -1;

    public const string HeaderTag = "feel:";

    /// <summary>An assist is on: the run is finished, but its time is no record.</summary>
    public bool Assisted => GameSpeed != 100 || AirJumps != 1 || PitRescue;

    /// <summary>The simulation's seconds per real second.</summary>
    public float TimeScale => GameSpeed / 100f;

    public static string StyleName(JumpStyle style) => style == JumpStyle.Responsive ? "responsive" : "classic";

    public static JumpStyle? ParseStyle(string text) => text.ToLowerInvariant() switch
    {
        "classic" => JumpStyle.Classic,
        "responsive" => JumpStyle.Responsive,
        _ => null,
    };

    /// <summary>The header line's text after the comment mark.</summary>
    public string Format() => string.Create(CultureInfo.InvariantCulture,
        $"{HeaderTag} jumpStyle={StyleName(Jump)} gameSpeed={GameSpeed} airJumps={AirJumps} pitRescue={(PitRescue ? "true" : "false")}");

    /// <summary>
    /// Reads the settings after <see cref="HeaderTag"/>: <c>name=value</c> pairs; a name left out keeps
    /// its classic value. Null and a reason when a name or value is not known.
    /// </summary>
    public static PlayFeel? Parse(string text, out string? error)
    {
        var feel = Classic;
        error = null;
        foreach (var pair in text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = pair.IndexOf('=');
            string name = eq > 0 ? pair[..eq] : pair, value = eq > 0 ? pair[(eq + 1)..] : "";
            switch (name)
            {
                case "jumpStyle" when ParseStyle(value) is { } style:
                    feel = feel with { Jump = style };
                    break;
                case "gameSpeed" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int speed) && Array.IndexOf(Speeds, speed) >= 0:
                    feel = feel with { GameSpeed = speed };
                    break;
                case "airJumps" when int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int jumps) && Array.IndexOf(AirJumpChoices, jumps) >= 0:
                    feel = feel with { AirJumps = jumps };
                    break;
                case "pitRescue" when value is "true" or "false":
                    feel = feel with { PitRescue = value == "true" };
                    break;
                case "jumpStyle":
                case "gameSpeed":
                case "airJumps":
                case "pitRescue":
                    error = $"'{pair}': {name} takes {Expected(name)}";
                    return null;
                default:
                    error = $"'{pair}' is not a setting (jumpStyle, gameSpeed, airJumps, pitRescue)";
                    return null;
            }
        }
        return feel;
    }

    private static string Expected(string name) => name switch
    {
        "jumpStyle" => "classic or responsive",
        "gameSpeed" => "100, 90, 80, 70 or 60",
        "airJumps" => "1, 2 or -1",
        _ => "true or false",
    };
}

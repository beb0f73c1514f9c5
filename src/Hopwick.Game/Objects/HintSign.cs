using Hopwick.Runtime;

namespace Hopwick.Game.Objects;

/// <summary>What a hint teaches: a sign by the way, or the first swim or platform ride.</summary>
public enum HintKind { None, Run, Jump, AirJump, Fire, Pause, Water, Platform }

/// <summary>
/// A sign that teaches one control while the player stands by it, placed by maps as "Hint" with
/// <c>hint=run</c>, <c>jump</c>, <c>airjump</c>, <c>fire</c> or <c>pause</c>. It is only a place: the
/// level's layout draws the sign post, and the HUD says what it teaches.
/// </summary>
public sealed class HintSign : Component
{
    public const string TemplateName = "Hint";
    public static readonly EntityTemplate Template = new(TemplateName, e => e.AddComponent<HintSign>());

    /// <summary>Set by the map's property.</summary>
    public string hint = "";

    public HintKind Kind => Parse(hint);

    public static HintKind Parse(string name) => name switch
    {
        "run" => HintKind.Run,
        "jump" => HintKind.Jump,
        "airjump" => HintKind.AirJump,
        "fire" => HintKind.Fire,
        "pause" => HintKind.Pause,
        _ => HintKind.None,
    };

    /// <summary>Why the placed entity cannot work, or null.</summary>
    public static string? Validate(Entity e) =>
        e.GetComponent<HintSign>() is { } sign && sign.Kind == HintKind.None
            ? $"the hint '{sign.hint}' is not one of run, jump, airjump, fire, pause"
            : null;
}

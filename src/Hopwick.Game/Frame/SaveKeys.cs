using System.Globalization;
using Hopwick.Runtime;

namespace Hopwick.Game.Frame;

/// <summary>Which flavour of the preference store a key lives in.</summary>
public enum SaveFlavour { Protected, Plain }

/// <summary>The type a key's value is stored as.</summary>
public enum SaveType { Int, Bool, Float, String }

/// <summary>
/// One saved value: its exact key, flavour, type and the value a missing key reads as. A key that holds a
/// value of another type (a damaged or hand-edited store) also reads as the default.
/// </summary>
public abstract class SaveKey
{
    private protected SaveKey(string name, SaveFlavour flavour)
    {
        Name = name;
        Flavour = flavour;
    }

    public string Name { get; }
    public SaveFlavour Flavour { get; }
    public abstract SaveType Type { get; }
    /// <summary>The default as culture-invariant text (for tables and logs).</summary>
    public abstract string DefaultText { get; }

    public Preferences Store(SceneRuntime runtime) =>
        Flavour == SaveFlavour.Protected ? runtime.Preferences.Protected : runtime.Preferences.Plain;

    public bool Exists(SceneRuntime runtime) => Store(runtime).HasKey(Name);
    public void Delete(SceneRuntime runtime) => Store(runtime).DeleteKey(Name);

    public override string ToString() => $"{Name} ({Flavour} {Type}, default {DefaultText})";
}

public sealed class IntKey : SaveKey
{
    public IntKey(string name, SaveFlavour flavour, int defaultValue = 0) : base(name, flavour) { Default = defaultValue; }
    public int Default { get; }
    public override SaveType Type => SaveType.Int;
    public override string DefaultText => Default.ToString(CultureInfo.InvariantCulture);
    public int Get(SceneRuntime runtime) => Store(runtime).GetInt(Name, Default);
    public void Set(SceneRuntime runtime, int value) => Store(runtime).SetInt(Name, value);
}

public sealed class BoolKey : SaveKey
{
    public BoolKey(string name, SaveFlavour flavour, bool defaultValue = false) : base(name, flavour) { Default = defaultValue; }
    public bool Default { get; }
    public override SaveType Type => SaveType.Bool;
    public override string DefaultText => Default ? "true" : "false";
    public bool Get(SceneRuntime runtime) => Store(runtime).GetBool(Name, Default);
    public void Set(SceneRuntime runtime, bool value) => Store(runtime).SetBool(Name, value);
}

public sealed class FloatKey : SaveKey
{
    public FloatKey(string name, SaveFlavour flavour, float defaultValue = 0f) : base(name, flavour) { Default = defaultValue; }
    public float Default { get; }
    public override SaveType Type => SaveType.Float;
    public override string DefaultText => Default.ToString(CultureInfo.InvariantCulture);
    public float Get(SceneRuntime runtime) => Store(runtime).GetFloat(Name, Default);
    public void Set(SceneRuntime runtime, float value) => Store(runtime).SetFloat(Name, value);
}

public sealed class StringKey : SaveKey
{
    public StringKey(string name, SaveFlavour flavour, string defaultValue = "") : base(name, flavour) { Default = defaultValue; }
    public string Default { get; }
    public override SaveType Type => SaveType.String;
    public override string DefaultText => "\"" + Default + "\"";
    public string Get(SceneRuntime runtime) => Store(runtime).GetString(Name, Default);
    public void Set(SceneRuntime runtime, string value) => Store(runtime).SetString(Name, value);
}

/// <summary>Every value the game keeps between runs, in one place.</summary>
public static class SaveKeys
{
    public const string StarsPrefix = "Stars_";

    // Protected: progress, currency, switches and flags, which must not be edited by hand.
    /// <summary>Highest unlocked level number.</summary>
    public static readonly IntKey Level = new("Level", SaveFlavour.Protected);
    public static readonly IntKey Gems = new("Gemas", SaveFlavour.Protected);
    public static readonly IntKey Money = new("Money", SaveFlavour.Protected);
    public static readonly IntKey Points = new("Points", SaveFlavour.Protected);
    /// <summary>Fireball ammunition carried from level to level.</summary>
    public static readonly IntKey Fire = new("Fire", SaveFlavour.Protected);
    /// <summary>True once the world map has been shown: the first run is over.</summary>
    public static readonly BoolKey FirstTime = new("firstTime", SaveFlavour.Protected);
    public static readonly BoolKey Music = new("music", SaveFlavour.Protected);
    public static readonly BoolKey Sound = new("sound", SaveFlavour.Protected);
    /// <summary>Consent to personalised advertising.</summary>
    public static readonly BoolKey Gdpr = new("gdpr", SaveFlavour.Protected);
    public static readonly BoolKey AskForRate = new("AskForRate", SaveFlavour.Protected);
    public static readonly BoolKey Rated = new("Rated", SaveFlavour.Protected);

    // Plain: layout and calendar values.
    /// <summary>Size step 1..7 of the on-screen controls; 0 (missing) counts as invalid.</summary>
    public static readonly IntKey UISize = new("UIsize", SaveFlavour.Plain);
    public static readonly IntKey CurrentWorld = new("CurrentWorld", SaveFlavour.Plain);
    public static readonly FloatKey PreviousTop = new("PreviousTop", SaveFlavour.Plain);
    /// <summary>Round-trip date-time of the last daily reward claim; empty when none was ever claimed.</summary>
    public static readonly StringKey LastRewardTime = new("LastRewardTime", SaveFlavour.Plain);
    public static readonly IntKey LastReward = new("LastReward", SaveFlavour.Plain);

    // Plain: the player's options, applied by the desktop app.
    public static readonly FloatKey MusicVolume = new("musicVolume", SaveFlavour.Plain, 1f);
    public static readonly FloatKey EffectsVolume = new("effectsVolume", SaveFlavour.Plain, 1f);
    public static readonly BoolKey Fullscreen = new("fullscreen", SaveFlavour.Plain);
    /// <summary>The window's size as a multiple of 640×360 (one of <see cref="Services.PlayerOptions.Scales"/>).</summary>
    public static readonly FloatKey WindowScale = new("windowScale", SaveFlavour.Plain, 2f);
    public static readonly BoolKey VSync = new("vsync", SaveFlavour.Plain, true);
    public static readonly BoolKey FrameTime = new("frameTime", SaveFlavour.Plain);
    /// <summary>The code of the language chosen on the options page; empty follows the device.</summary>
    public static readonly StringKey Language = new("language", SaveFlavour.Plain);
    /// <summary>Whether the best run of a level races the player.</summary>
    public static readonly BoolKey Ghosts = new("ghosts", SaveFlavour.Plain, true);

    // Plain: how the game plays and reads (the jump, the assists, accessibility).
    /// <summary>"classic" or "responsive"; anything else reads as classic.</summary>
    public static readonly StringKey JumpStyle = new("jumpStyle", SaveFlavour.Plain, "classic");
    /// <summary>The simulation's speed in percent: 100, 90, 80, 70 or 60.</summary>
    public static readonly IntKey GameSpeed = new("gameSpeed", SaveFlavour.Plain, 100);
    /// <summary>Jumps in the air before landing: 1, 2, or −1 for no limit.</summary>
    public static readonly IntKey AirJumps = new("airJumps", SaveFlavour.Plain, 1);
    /// <summary>A fall into a pit puts the hero back on the last ground he stood on.</summary>
    public static readonly BoolKey PitRescue = new("pitRescue", SaveFlavour.Plain);
    public static readonly BoolKey HighContrast = new("highContrast", SaveFlavour.Plain);
    /// <summary>No flashes and no turning sky.</summary>
    public static readonly BoolKey ReducedMotion = new("reducedMotion", SaveFlavour.Plain);
    /// <summary>The menus' text size in percent: 100, 115 or 130.</summary>
    public static readonly IntKey TextSize = new("textSize", SaveFlavour.Plain, 100);

    // Plain: the hints that are said once ever.
    public static readonly BoolKey WaterHintShown = new("hint.water", SaveFlavour.Plain);
    public static readonly BoolKey PlatformHintShown = new("hint.platform", SaveFlavour.Plain);

    // Star keys of the levels a map can hold, made once so the level start and end allocate nothing.
    private const int CachedStarLevels = 64;
    private static readonly IntKey[] StarKeys = MakeStarKeys();

    /// <summary>The star set code (0..7) of level <paramref name="level"/>: "Stars_" + the number in decimal.</summary>
    /// <exception cref="ArgumentOutOfRangeException">Below level 1: menu scenes have no stars to keep.</exception>
    public static IntKey Stars(int level)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(level, 1);
        return level <= CachedStarLevels
            ? StarKeys[level - 1]
            : new IntKey(StarsPrefix + level.ToString(CultureInfo.InvariantCulture), SaveFlavour.Protected);
    }

    /// <summary>Every fixed key (the per-level star keys are made by <see cref="Stars"/>).</summary>
    public static IReadOnlyList<SaveKey> All { get; } = new SaveKey[]
    {
        Level, Gems, Money, Points, Fire, FirstTime, Music, Sound, Gdpr, AskForRate, Rated,
        UISize, CurrentWorld, PreviousTop, LastRewardTime, LastReward,
        MusicVolume, EffectsVolume, Fullscreen, WindowScale, VSync, FrameTime, Ghosts, Language,
        JumpStyle, GameSpeed, AirJumps, PitRescue, HighContrast, ReducedMotion, TextSize,
        WaterHintShown, PlatformHintShown,
    };

    private static IntKey[] MakeStarKeys()
    {
        var keys = new IntKey[CachedStarLevels];
        for (int i = 0; i < keys.Length; i++)
            keys[i] = new IntKey(StarsPrefix + (i + 1).ToString(CultureInfo.InvariantCulture), SaveFlavour.Protected);
        return keys;
    }
}

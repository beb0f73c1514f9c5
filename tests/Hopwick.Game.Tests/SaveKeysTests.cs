/*
 * Pins down how each saved value is named, stored, typed and defaulted, since existing saves are
 * found by these names. Table is the shared list of expectations: one theory checks each key's
 * description against it, another takes the same keys through missing, mistyped, written and
 * deleted values in a fresh runtime. Read, WriteSample and WriteOtherType let that second theory
 * treat keys of different types alike by turning values into text. The remaining tests cover the
 * separation of the two stores, the uniqueness of names and the range of the star keys.
 */
using Hopwick.Game.Frame;
using Hopwick.Runtime;

namespace Hopwick.Game.Tests;

public class SaveKeysTests
{
    /// <summary>
    /// The stored name is not always the member's name: Gems is kept as "Gemas" and WaterHintShown
    /// as "hint.water". Changing a stored name would leave values in existing saves unread.
    /// Defaults are given as text so that one column serves every type, with strings in quotes.
    /// </summary>
    public static TheoryData<SaveKey, string, SaveFlavour, SaveType, string> Table => new()
    {
        { SaveKeys.Level, "Level", SaveFlavour.Protected, SaveType.Int, "0" },
        { SaveKeys.Gems, "Gemas", SaveFlavour.Protected, SaveType.Int, "0" },
        { SaveKeys.Money, "Money", SaveFlavour.Protected, SaveType.Int, "0" },
        { SaveKeys.Points, "Points", SaveFlavour.Protected, SaveType.Int, "0" },
        { SaveKeys.Fire, "Fire", SaveFlavour.Protected, SaveType.Int, "0" },
        { SaveKeys.FirstTime, "firstTime", SaveFlavour.Protected, SaveType.Bool, "false" },
        { SaveKeys.Music, "music", SaveFlavour.Protected, SaveType.Bool, "false" },
        { SaveKeys.Sound, "sound", SaveFlavour.Protected, SaveType.Bool, "false" },
        { SaveKeys.Gdpr, "gdpr", SaveFlavour.Protected, SaveType.Bool, "false" },
        { SaveKeys.AskForRate, "AskForRate", SaveFlavour.Protected, SaveType.Bool, "false" },
        { SaveKeys.Rated, "Rated", SaveFlavour.Protected, SaveType.Bool, "false" },
        { SaveKeys.UISize, "UIsize", SaveFlavour.Plain, SaveType.Int, "0" },
        { SaveKeys.CurrentWorld, "CurrentWorld", SaveFlavour.Plain, SaveType.Int, "0" },
        { SaveKeys.PreviousTop, "PreviousTop", SaveFlavour.Plain, SaveType.Float, "0" },
        { SaveKeys.LastRewardTime, "LastRewardTime", SaveFlavour.Plain, SaveType.String, "\"\"" },
        { SaveKeys.LastReward, "LastReward", SaveFlavour.Plain, SaveType.Int, "0" },
        { SaveKeys.MusicVolume, "musicVolume", SaveFlavour.Plain, SaveType.Float, "1" },
        { SaveKeys.EffectsVolume, "effectsVolume", SaveFlavour.Plain, SaveType.Float, "1" },
        { SaveKeys.Fullscreen, "fullscreen", SaveFlavour.Plain, SaveType.Bool, "false" },
        { SaveKeys.WindowScale, "windowScale", SaveFlavour.Plain, SaveType.Float, "2" },
        { SaveKeys.VSync, "vsync", SaveFlavour.Plain, SaveType.Bool, "true" },
        { SaveKeys.FrameTime, "frameTime", SaveFlavour.Plain, SaveType.Bool, "false" },
        { SaveKeys.JumpStyle, "jumpStyle", SaveFlavour.Plain, SaveType.String, "\"classic\"" },
        { SaveKeys.GameSpeed, "gameSpeed", SaveFlavour.Plain, SaveType.Int, "100" },
        { SaveKeys.AirJumps, "airJumps", SaveFlavour.Plain, SaveType.Int, "1" },
        { SaveKeys.PitRescue, "pitRescue", SaveFlavour.Plain, SaveType.Bool, "false" },
        { SaveKeys.HighContrast, "highContrast", SaveFlavour.Plain, SaveType.Bool, "false" },
        { SaveKeys.ReducedMotion, "reducedMotion", SaveFlavour.Plain, SaveType.Bool, "false" },
        { SaveKeys.TextSize, "textSize", SaveFlavour.Plain, SaveType.Int, "100" },
        { SaveKeys.Ghosts, "ghosts", SaveFlavour.Plain, SaveType.Bool, "true" },
        { SaveKeys.WaterHintShown, "hint.water", SaveFlavour.Plain, SaveType.Bool, "false" },
        { SaveKeys.PlatformHintShown, "hint.platform", SaveFlavour.Plain, SaveType.Bool, "false" },
        { SaveKeys.Stars(1), "Stars_1", SaveFlavour.Protected, SaveType.Int, "0" },
        { SaveKeys.Stars(32), "Stars_32", SaveFlavour.Protected, SaveType.Int, "0" },
        { SaveKeys.Stars(100), "Stars_100", SaveFlavour.Protected, SaveType.Int, "0" },
    };

    /// <summary>
    /// The type of a key is checked apart from its default because the text cannot tell them apart:
    /// "0" is the default of both int and float keys.
    /// </summary>
    [Theory, MemberData(nameof(Table))]
    public void Every_key_has_its_name_flavour_type_and_default(SaveKey key, string name, SaveFlavour flavour, SaveType type, string defaultText)
    {
        Assert.Equal(name, key.Name);
        Assert.Equal(flavour, key.Flavour);
        Assert.Equal(type, key.Type);
        Assert.Equal(defaultText, key.DefaultText);
    }

    [Fact]
    public void The_fixed_keys_are_listed_once_each()
    {
        var names = new HashSet<string>();
        // Add returns false for a name already in the set, and the name is passed as the message
        // so a failure says which key is doubled.
        foreach (var k in SaveKeys.All) Assert.True(names.Add(k.Name), k.Name);
        // The count is written by hand, so adding a key to All or removing one has to be matched
        // here.
        Assert.Equal(33, names.Count);
    }

    /// <summary>Reads a key as its own type, writing a value of that type first when asked.</summary>
    private static string Read(SaveKey key, SceneRuntime rt) => key switch
    {
        IntKey k => k.Get(rt).ToString(System.Globalization.CultureInfo.InvariantCulture),
        BoolKey k => k.Get(rt) ? "true" : "false",
        FloatKey k => k.Get(rt).ToString(System.Globalization.CultureInfo.InvariantCulture),
        StringKey k => "\"" + k.Get(rt) + "\"",
        _ => throw new ArgumentException(key.Name),
    };

    /// <summary>
    /// Each sample must differ from the default of every key of its type in Table, or the NotEqual
    /// check after the write would fail. 7 is none of 0, 1 or 100, and 2.5 is none of 0, 1 or 2.
    /// Bool defaults come both ways, so the sample is the opposite of the key's own.
    /// </summary>
    private static void WriteSample(SaveKey key, SceneRuntime rt)
    {
        switch (key)
        {
            case IntKey k: k.Set(rt, 7); break;
            case BoolKey k: k.Set(rt, !k.Default); break;
            case FloatKey k: k.Set(rt, 2.5f); break;
            case StringKey k: k.Set(rt, "2019-03-01T12:34:56.0000000"); break;
        }
    }

    /// <summary>A value of a type the key does not hold.</summary>
    private static void WriteOtherType(SaveKey key, Preferences store)
    {
        // The value goes straight into the store under the key's name, because the key's own Set
        // takes only its own type. A string key gets a number and every other key gets text that
        // is no number or bool.
        if (key.Type == SaveType.String) store.SetInt(key.Name, 5);
        else store.SetString(key.Name, "garbage");
    }

    [Theory, MemberData(nameof(Table))]
    public void Missing_and_mistyped_values_read_as_the_default_and_a_written_value_reads_back(
        SaveKey key, string name, SaveFlavour flavour, SaveType type, string defaultText)
    {
        // Table is shared with the theory above, so the columns this one has no use for are
        // accepted and discarded.
        _ = name; _ = flavour; _ = type;
        var rt = new SceneRuntime();
        // Nothing has been written to this new runtime yet, so this is the missing value case.
        Assert.Equal(defaultText, Read(key, rt));

        WriteOtherType(key, key.Store(rt));
        // Exists reports that something is stored under the name, whatever its type. A mistyped
        // value therefore exists and still reads as the default.
        Assert.True(key.Exists(rt));
        Assert.Equal(defaultText, Read(key, rt));

        // This write lands on top of the mistyped value and has to replace it, type included.
        WriteSample(key, rt);
        Assert.NotEqual(defaultText, Read(key, rt));

        // Checking Exists after Delete matters because a key that was merely reset to its default
        // would read the same.
        key.Delete(rt);
        Assert.False(key.Exists(rt));
        Assert.Equal(defaultText, Read(key, rt));
    }

    [Fact]
    public void A_key_in_one_flavour_is_not_seen_in_the_other()
    {
        var rt = new SceneRuntime();
        SaveKeys.UISize.Set(rt, 5);
        SaveKeys.Level.Set(rt, 9);
        // The stores are asked by raw name here, going around the keys, since a key looks only in
        // its own store.
        Assert.False(rt.Preferences.Protected.HasKey("UIsize"));
        Assert.False(rt.Preferences.Plain.HasKey("Level"));
        Assert.Equal(5, rt.Preferences.Plain.GetInt("UIsize"));
        Assert.Equal(9, rt.Preferences.Protected.GetInt("Level"));
    }

    [Fact]
    public void Star_keys_are_shared_objects_for_map_levels_and_made_on_demand_beyond()
    {
        // Same compares references, not contents: asking twice for level 5 must give one object.
        Assert.Same(SaveKeys.Stars(5), SaveKeys.Stars(5));
        Assert.Equal(("Stars_1", "Stars_12", "Stars_64", "Stars_65"),
            (SaveKeys.Stars(1).Name, SaveKeys.Stars(12).Name, SaveKeys.Stars(64).Name, SaveKeys.Stars(65).Name));
        // From 65 on each call builds a new key. Two such keys share a name and so the same stored
        // value, but code must not compare them by reference.
        Assert.NotSame(SaveKeys.Stars(65), SaveKeys.Stars(65));
        // The menu scenes (level numbers 0 and -1) have no stars: no key to write garbage under.
        Assert.Throws<ArgumentOutOfRangeException>(() => SaveKeys.Stars(0));
        // Star keys start at level 1, so both 0 and negative numbers have to throw.
        Assert.Throws<ArgumentOutOfRangeException>(() => SaveKeys.Stars(-1));
    }
}

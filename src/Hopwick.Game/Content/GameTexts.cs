using Hopwick.Game.Frame;
using Hopwick.Runtime;

namespace Hopwick.Game.Content;

/// <summary>
/// Every text the game shows, by key, in the language of this run: the installed language files
/// (assets/lang), the one in use and English behind it. The language is the one asked for on the command
/// line when a file of it is installed, else the one chosen on the options page, else the device's
/// (Spanish for Spanish, Basque and Catalan, Portuguese for Portuguese, English for any other).
/// </summary>
public sealed class GameTexts
{
    public const string MissingText = "Localized text not found";
    private const string Fallback = "en";
    // What may follow the language in a code: a region, an encoding, a variant ("pt-BR", "es_ES.UTF-8", "ca@valencia").
    private static readonly char[] RegionMarks = { '-', '_', '.', '@' };

    private readonly SceneRuntime _runtime;
    private readonly List<LanguageFile> _installed = new();
    private readonly LanguageFile? _english;
    private readonly string? _asked;

    private GameTexts(SceneRuntime runtime, string? asked)
    {
        _runtime = runtime;
        _asked = asked;
        // A pack or mod folder may add a language, or stand in front of a shipped one.
        var files = new SortedDictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var root in GameContent.Of(runtime).Roots)
        {
            string folder = Path.Combine(root, LanguageFile.Folder);
            if (!Directory.Exists(folder)) continue;
            foreach (var path in Directory.GetFiles(folder, "*.json")) files[Path.GetFileNameWithoutExtension(path)] = path;
        }
        foreach (var path in files.Values)
        {
            // A broken file is left out with its fault named; the other languages play on.
            try { _installed.Add(LanguageFile.Load(path)); }
            catch (InvalidDataException e) { runtime.Log.Warning($"{e.Message}; that language is not offered."); }
        }
        _english = Find(Fallback);
        Current = Choose() ?? _english ?? _installed.FirstOrDefault();
    }

    /// <summary>The texts of a runtime, chosen on first use.</summary>
    public static GameTexts Of(SceneRuntime runtime) => runtime.Services.Get(static r => new GameTexts(r, null));

    /// <summary>Chooses a runtime's texts before anything reads them, with the language asked for on the command line.</summary>
    public static GameTexts Start(SceneRuntime runtime, string? asked) => runtime.Services.Get(r => new GameTexts(r, asked));

    /// <summary>The installed languages in the order of their codes.</summary>
    public IReadOnlyList<LanguageFile> Installed => _installed;

    /// <summary>The language in use; none only when no language file could be read.</summary>
    public LanguageFile? Current { get; private set; }

    /// <summary>The text of <paramref name="key"/>: in the language in use, else in English, else <see cref="MissingText"/>.</summary>
    public string this[string key] =>
        Current != null && Current.TryGet(key, out var text) ? text
        : _english != null && _english.TryGet(key, out var english) ? english
        : MissingText;

    /// <summary>The text of <paramref name="key"/> with the values put in for "{0}", "{1}", ...</summary>
    public string Format(string key, params string[] values) => LanguageFile.Fill(this[key], values);

    /// <summary>The font of the labels that take the language's font.</summary>
    public string LanguageFont => Current?.AccentFont == true ? UILabel.AccentFont : UILabel.DefaultFont;

    /// <summary>The language of a code ("fr", "pt-BR", "es_ES.UTF-8"), or null when none is installed.</summary>
    public LanguageFile? Find(string? code)
    {
        if (string.IsNullOrWhiteSpace(code)) return null;
        string s = code.Trim();
        int end = s.IndexOfAny(RegionMarks);
        if (end >= 0) s = s[..end];
        return _installed.Find(l => string.Equals(l.Code, s, StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>Takes a language chosen on the options page and keeps the choice for later runs.</summary>
    public void Use(LanguageFile language)
    {
        ArgumentNullException.ThrowIfNull(language);
        Current = language;
        SaveKeys.Language.Set(_runtime, language.Code);
    }

    /// <summary>Takes the language another runtime of this run is in (going back from a level pack), where it is installed here too.</summary>
    public void Follow(LanguageFile? language)
    {
        if (language != null && Find(language.Code) is { } same) Current = same;
    }

    private LanguageFile? Choose()
    {
        if (_asked != null) return Find(_asked) ?? FromDevice();
        return Find(SaveKeys.Language.Get(_runtime)) ?? FromDevice();
    }

    private LanguageFile? FromDevice() => Find(_runtime.Device.Language switch
    {
        DeviceLanguage.Spanish or DeviceLanguage.Basque or DeviceLanguage.Catalan => "es",
        DeviceLanguage.Portuguese => "pt",
        _ => Fallback,
    });
}

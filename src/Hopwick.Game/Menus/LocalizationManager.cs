using Hopwick.Game.Content;
using Hopwick.Game.Services;
using Hopwick.Runtime;

namespace Hopwick.Game.Menus;

/// <summary>
/// The single instance through which the menus' keyed labels read their texts. One instance, made in the
/// main menu scene, lives across every load. The texts themselves are the language files of
/// <see cref="GameTexts"/>: a look-up answers in the language in use, falling back to English and then to
/// <see cref="MissingText"/>.
/// </summary>
public sealed class LocalizationManager : Component
{
    public const string MissingText = GameTexts.MissingText;

    /// <summary>The keys every language file holds for the menus' keyed labels.</summary>
    public static readonly string[] Keys =
        { "play", "shop", "settings", "world", "welcome", "sound", "music", "decrease", "increase", "default", "intro" };

    /// <summary>The current runtime's instance; none until the first one is created.</summary>
    public static LocalizationManager? instance => MenuSlots.Find()?.Texts;

    private string def = UILabel.DefaultFont;
    private string accent = UILabel.AccentFont;
    private bool _createdUp;

    /// <summary>Adds the texts to a scene being built. Build it before any label that is localized.</summary>
    public static LocalizationManager CreateIn(Scene scene) =>
        scene.CreateEntity("LocalizationManager").AddComponent<LocalizationManager>();

    /// <summary>
    /// The live instance of this runtime. A scene entered without passing through the main menu (a level
    /// started directly) gets one made on the spot, so its labels have texts to read.
    /// </summary>
    public static LocalizationManager Ensure(SceneRuntime runtime)
    {
        var services = MenuSlots.Of(runtime);
        if (IsLive(services.Texts)) return services.Texts!;
        var waiting = runtime.FindFirst<LocalizationManager>();
        var manager = waiting != null && !waiting.Entity.IsDestroyed
            ? waiting
            : runtime.CreateEntity("LocalizationManager").AddComponent<LocalizationManager>();
        manager.CreateUp();
        return IsLive(services.Texts) ? services.Texts! : manager;
    }

    private static bool IsLive(LocalizationManager? m) => m != null && m.Entity != null && !m.Entity.IsDestroyed;

    protected override void Created() => CreateUp();

    private void CreateUp()
    {
        if (_createdUp) return;
        _createdUp = true;
        var services = MenuSlots.Of(Runtime);
        if (!IsLive(services.Texts)) services.Texts = this;
        else if (services.Texts != this)
        {
            Runtime.Destroy(Entity);
            return;
        }
        Entity.KeepAcrossScenes();
    }

    private GameTexts Texts => GameTexts.Of(Runtime);

    public string GetLocalizedValue(string key) => Texts[key];

    /// <summary>The language font: <c>accent</c> for a language drawn in it (Portuguese), <c>def</c> otherwise.</summary>
    public string GetLocalizedFont() => Texts.Current?.AccentFont == true ? accent : def;

    protected override void Destroyed()
    {
        var services = MenuSlots.Of(Runtime);
        if (services.Texts == this) services.Texts = null;
    }
}

/// <summary>
/// Localizes the label on its entity once, as it starts: its key (the label's own text when no key is set)
/// becomes the text of the device's language, drawn in the language font.
/// </summary>
public sealed class LocalizedText : Component
{
    public string? key;

    protected override void BeforeFirstFrame()
    {
        var text = GetComponent<UILabel>();
        if (text == null) return;
        key ??= text.Text;
        var manager = LocalizationManager.Ensure(Runtime);
        text.Text = manager.GetLocalizedValue(key);
        text.Font = manager.GetLocalizedFont();
    }

    /// <summary>Localizes <paramref name="label"/> by <paramref name="key"/> (its own text when none); returns the label.</summary>
    public static UILabel On(UILabel label, string? key = null)
    {
        ArgumentNullException.ThrowIfNull(label);
        label.Entity.AddComponent<LocalizedText>().key = key;
        return label;
    }
}

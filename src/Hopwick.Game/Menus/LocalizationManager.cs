using Hopwick.Game.Services;
using Hopwick.Runtime;

namespace Hopwick.Game.Menus;

/// <summary>
/// The game's fixed menu texts in Spanish, Portuguese and English. One instance, made in the main menu
/// scene, lives across every load; it picks its table from the device language once, when it is created,
/// and answers look-ups by key, falling back to English and then to <see cref="MissingText"/>.
/// </summary>
public sealed class LocalizationManager : Component
{
    public const string MissingText = "Localized text not found";

    /// <summary>The keys every table holds.</summary>
    public static readonly string[] Keys =
        { "play", "shop", "settings", "world", "welcome", "sound", "music", "decrease", "increase", "default", "intro" };

    /// <summary>The current runtime's instance; none until the first one is created.</summary>
    public static LocalizationManager? instance => MenuSlots.Find()?.Texts;

    private string def = UILabel.DefaultFont;
    private string accent = UILabel.AccentFont;
    private string missingTextString;
    private Dictionary<string, string> currentDictionary;
    private readonly Dictionary<string, string> spanish;
    private readonly Dictionary<string, string> portuguese;
    private readonly Dictionary<string, string> english;

    private bool _createdUp;

    public LocalizationManager()
    {
        missingTextString = MissingText;
        spanish = Table(
            "Jugar", "Tienda", "Ajustes", "Mundo", "Bienvenido", "Sonido", "Musica", "Disminuir", "Aumentar", "Por Defecto",
            Lines(
                " ¿Tu primera vez?...",
                " Aquí te dejamos unos consejos::",
                "",
                "-Tienes doble salto, ¡Úsalo!",
                "-¡¡No te olvides de recoger tu recompensa",
                " diaria en el mapa!!.",
                "-Puedes ver un video en la tienda y",
                " ganar 2 gemas.",
                "-Usa gemas para desbloquear el siguiente",
                " nivel si estas atascado",
                "",
                "¡¡¡¡A jugar!!!!"));
        portuguese = Table(
            "Jogar", "Comprar", "Configuração", "Mundo", "Benvindo", "Som", "Musica", "Diminuir", "Aumentar", "Padrão",
            Lines(
                "Sua primeira vez?...",
                " Aqui estão algumas dicas: ",
                "",
                "-Você tem salto duplo, use-o! ",
                "-Não esqueça de coletar sua recompensa ",
                " diariamente no mapa! ",
                "-Você pode assistir a um vídeo na loja e ",
                " ganhar 2 gemas. ",
                "-Use gemas para desbloquear o próximo ",
                " nível se você estiver preso ",
                "",
                "¡¡¡¡¡¡Para jogar!"));
        english = Table(
            "Play", "Shop", "Settings", "World", "Welcome", "Sound", "Music", "Decrease", "Increase", "Default",
            Lines(
                "Your first time?...",
                "Here you have a few tips:",
                "",
                "-You can double jump. Use it wisely!",
                "-Don´t forget to claim your daily ",
                " reward on the map!",
                "-By watching a video on the shop",
                " you get 2 gems.",
                "-Use gems to unlock the next level",
                " if you are stuck.",
                "",
                "     Have fun!!!!",
                "",
                "        Kind regards, the dev. team"));
        currentDictionary = english;
    }

    /// <summary>Every text of the three tables (a font must draw them all).</summary>
    public IEnumerable<string> AllTexts => spanish.Values.Concat(portuguese.Values).Concat(english.Values);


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
        var language = Runtime.Device.Language;
        currentDictionary = language switch
        {
            DeviceLanguage.Spanish or DeviceLanguage.Basque or DeviceLanguage.Catalan => spanish,
            DeviceLanguage.Portuguese => portuguese,
            _ => english,
        };
    }

    public string GetLocalizedValue(string key)
    {
        if (currentDictionary.TryGetValue(key, out var text)) return text;
        if (english.TryGetValue(key, out var fallback)) return fallback;
        return missingTextString;
    }

    /// <summary>The language font: <c>accent</c> on a Portuguese device, <c>def</c> otherwise (read from the device each time).</summary>
    public string GetLocalizedFont() => Runtime.Device.Language == DeviceLanguage.Portuguese ? accent : def;

    protected override void Destroyed()
    {
        var services = MenuSlots.Of(Runtime);
        if (services.Texts == this) services.Texts = null;
    }

    private static string Lines(params string[] lines) => string.Join("\n", lines);

    private static Dictionary<string, string> Table(params string[] texts)
    {
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        for (int i = 0; i < Keys.Length; i++) table[Keys[i]] = texts[i];
        return table;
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

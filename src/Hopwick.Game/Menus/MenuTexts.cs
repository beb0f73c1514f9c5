using Hopwick.Runtime;

namespace Hopwick.Game.Menus;

/// <summary>
/// The menus' few texts beyond the localized table (the quit button, the consent question, the shop's
/// video, the map's header and offers, the calendar), in the same three languages and chosen by the same
/// device-language rule.
/// </summary>
public static class MenuTexts
{
    public enum Language { Spanish, Portuguese, English }

    public static Language Of(DeviceLanguage device) => device switch
    {
        DeviceLanguage.Spanish or DeviceLanguage.Basque or DeviceLanguage.Catalan => Language.Spanish,
        DeviceLanguage.Portuguese => Language.Portuguese,
        _ => Language.English,
    };

    public static string Quit(Language l) => Pick(l, "Salir", "Sair", "Quit");
    public static string Ok(Language l) => Pick(l, "¡Vale!", "Ok!", "OK!");
    public static string Yes(Language l) => Pick(l, "Sí", "Sim", "Yes");
    public static string No(Language l) => Pick(l, "No", "Não", "No");
    public static string ConsentQuestion(Language l) => Pick(l,
        "¿Nos dejas mostrarte anuncios elegidos para ti? Puedes cambiarlo en Ajustes.",
        "Podemos mostrar anúncios escolhidos para você? Você pode mudar isso depois.",
        "May we show you ads picked for you? You can change this later in Settings.");
    public static string PersonalAds(Language l) => Pick(l, "Anuncios para ti", "Anúncios para você", "Ads picked for you");
    public static string ControlsSize(Language l) => Pick(l, "Tamaño de los controles", "Tamanho dos controles", "Size of the touch controls");
    public static string WatchVideo(Language l) => Pick(l, "Ver un video: +2", "Ver um vídeo: +2", "Watch a video: +2");
    public static string NoVideo(Language l) => Pick(l,
        "Aún no hay video. Prueba en un momento.",
        "Ainda não há vídeo. Tente daqui a pouco.",
        "No video ready yet. Try again in a moment.");

    public static string Of(SceneRuntime runtime, Func<Language, string> text) => text(Of(runtime.Device.Language));

    public static string Menu(Language l) => Pick(l, "Menú", "Menu", "Menu");
    public static string Close(Language l) => Pick(l, "Cerrar", "Fechar", "Close");
    public static string LockedLevel(Language l) => Pick(l, "Nivel cerrado", "Nível fechado", "Locked level");
    public static string UnlockOffer(Language l) => Pick(l,
        "Gasta 5 gemas para abrir el siguiente nivel, o mira un video para ganar 2 gemas.",
        "Gaste 5 gemas para abrir o próximo nível, ou veja um vídeo para ganhar 2 gemas.",
        "Spend 5 gems to open the next level, or watch a video to earn 2 gems.");
    public static string UnlockForGems(Language l) => Pick(l, "Abrir: 5 gemas", "Abrir: 5 gemas", "Unlock: 5 gems");
    public static string WatchAVideo(Language l) => Pick(l, "Ver un video", "Ver um vídeo", "Watch a video");
    public static string DailyRewards(Language l) => Pick(l, "Premios diarios", "Prêmios diários", "Daily rewards");
    public static string Claim(Language l) => Pick(l, "Recoger", "Pegar", "Claim");

    /// <summary>A world's title from the level list (its English name) in the player's language.</summary>
    public static string WorldTitle(Language l, string title) => title switch
    {
        "Meadow" => Pick(l, "Pradera", "Prado", title),
        "Canyon" => Pick(l, "Cañón", "Cânion", title),
        "Lagoon" => Pick(l, "Laguna", "Lagoa", title),
        "Fortress" => Pick(l, "Fortaleza", "Fortaleza", title),
        _ => title,
    };

    private static string Pick(Language l, string spanish, string portuguese, string english) => l switch
    {
        Language.Spanish => spanish,
        Language.Portuguese => portuguese,
        _ => english,
    };
}

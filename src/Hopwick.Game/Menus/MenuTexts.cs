using Hopwick.Runtime;

namespace Hopwick.Game.Menus;

/// <summary>
/// The main menu's few texts beyond the localized table (the quit button, the consent question, the shop's
/// video), in the same three languages and chosen by the same device-language rule.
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

    private static string Pick(Language l, string spanish, string portuguese, string english) => l switch
    {
        Language.Spanish => spanish,
        Language.Portuguese => portuguese,
        _ => english,
    };
}

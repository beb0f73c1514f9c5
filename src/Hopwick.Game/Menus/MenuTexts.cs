/*
 * Holds menu and in-play texts in code, each as a method that takes a language and returns the
 * finished string. Every sentence ends in Pick, which chooses among three wordings given in the
 * fixed order Spanish, Portuguese, English. A caller either gets its language from
 * Of(DeviceLanguage) and passes it along, or hands a text method to Of(SceneRuntime, ...), which
 * does both steps. Nothing is stored, so a string already put on a label stays as it was until the
 * caller asks again. Values such as key names and counts arrive as ready-made strings and are
 * inserted unchanged.
 */
using Hopwick.Runtime;

namespace Hopwick.Game.Menus;

/// <summary>
/// The menus' few texts beyond the localized table (the quit button, the consent question, the shop's
/// video, the map's header and offers, the calendar), in the same three languages and chosen by the same
/// device-language rule.
/// </summary>
public static class MenuTexts
{
    /// <summary>
    /// A language added here also needs a case in Of(DeviceLanguage) to be chosen and one in Pick
    /// to be read; without the latter its texts come out in English.
    /// </summary>
    public enum Language { Spanish, Portuguese, English }

    /// <summary>
    /// Basque and Catalan devices read Spanish, and a device in a language not listed, French for
    /// example, reads English, so there is a result for any value.
    /// </summary>
    public static Language Of(DeviceLanguage device) => device switch
    {
        DeviceLanguage.Spanish or DeviceLanguage.Basque or DeviceLanguage.Catalan => Language.Spanish,
        DeviceLanguage.Portuguese => Language.Portuguese,
        _ => Language.English,
    };

    public static string Quit(Language l) => Pick(l, "Salir", "Sair", "Quit");
    public static string QuitQuestion(Language l) => Pick(l, "¿Salir del juego?", "Sair do jogo?", "Quit the game?");
    public static string Ok(Language l) => Pick(l, "¡Vale!", "Ok!", "OK!");
    public static string Yes(Language l) => Pick(l, "Sí", "Sim", "Yes");
    public static string No(Language l) => Pick(l, "No", "Não", "No");
    public static string ConsentQuestion(Language l) => Pick(l,
        "¿Nos dejas mostrarte anuncios elegidos para ti? Puedes cambiarlo en Ajustes.",
        "Podemos mostrar anúncios escolhidos para você? Você pode mudar isso depois.",
        "May we show you ads picked for you? You can change this later in Settings.");
    public static string PersonalAds(Language l) => Pick(l, "Anuncios para ti", "Anúncios para você", "Ads picked for you");
    public static string ControlsSize(Language l) => Pick(l, "Tamaño de los controles", "Tamanho dos controles", "Size of the touch controls");
    /// <summary>
    /// The 2 is part of the wording in all three languages, not read from the reward itself, so a
    /// change of reward has to be made here by hand.
    /// </summary>
    public static string WatchVideo(Language l) => Pick(l, "Ver un video: +2", "Ver um vídeo: +2", "Watch a video: +2");
    public static string NoVideo(Language l) => Pick(l,
        "Aún no hay video. Prueba en un momento.",
        "Ainda não há vídeo. Tente daqui a pouco.",
        "No video ready yet. Try again in a moment.");

    /// <summary>
    /// Fits the texts that need only a language, as in Of(runtime, Quit), which gives "Sair" on a
    /// Portuguese device. Texts with more arguments need a lambda, such as l =&gt; JumpHint(l,
    /// keys). The device language is read again at each call.
    /// </summary>
    public static string Of(SceneRuntime runtime, Func<Language, string> text) => text(Of(runtime.Device.Language));

    // ---- the controls taught in play; the keys come in as caps, "[Space] or [Up]" ----

    public static string Or(Language l) => Pick(l, "o", "ou", "or");
    /// <summary>
    /// The keys are inserted as they come, so "[Left] or [Right]" gives "Run: [Left] or [Right]";
    /// the caller joins several keys, and Or supplies the word between them in the same language.
    /// </summary>
    public static string RunHint(Language l, string keys) => Pick(l, $"Correr: {keys}", $"Correr: {keys}", $"Run: {keys}");
    /// <summary>
    /// The verbs here match the names that Action gives the same controls (Saltar, Pular, Jump), so
    /// a change of word belongs in both places and in ControlsLine.
    /// </summary>
    public static string JumpHint(Language l, string keys) => Pick(l, $"Saltar: {keys}", $"Pular: {keys}", $"Jump: {keys}");
    public static string AirJumpHint(Language l, string keys) => Pick(l,
        $"En el aire, {keys} otra vez: doble salto", $"No ar, {keys} de novo: salto duplo", $"In the air, {keys} again: a double jump");
    public static string FireHint(Language l, string keys) => Pick(l,
        $"Con la flor de fuego, dispara: {keys}", $"Com a flor de fogo, atire: {keys}", $"With the fire flower, fire: {keys}");
    public static string PauseHint(Language l, string keys) => Pick(l, $"Pausa: {keys}", $"Pausa: {keys}", $"Pause: {keys}");
    public static string WaterHint(Language l, string keys) => Pick(l,
        $"Bajo el agua, {keys} te impulsa hacia arriba", $"Debaixo d'água, {keys} leva você para cima", $"Under water, {keys} swims you up");
    /// <summary>
    /// Takes no keys, unlike the hints above, so it can be handed straight to Of(SceneRuntime,
    /// ...).
    /// </summary>
    public static string PlatformHint(Language l) => Pick(l,
        "La plataforma te lleva: salta para bajarte", "A plataforma leva você: pule para sair", "The platform carries you: jump to get off");
    /// <summary>
    /// The four key arguments are all strings, so the compiler accepts them in the wrong order;
    /// they must come as run, jump, fire, pause. The line is built as one string, with three spaces
    /// parting the controls.
    /// </summary>
    public static string ControlsLine(Language l, string run, string jump, string fire, string pause) => Pick(l,
        $"Correr {run}   Saltar {jump}   Disparar {fire}   Pausa {pause}",
        $"Correr {run}   Pular {jump}   Atirar {fire}   Pausa {pause}",
        $"Run {run}   Jump {jump}   Fire {fire}   Pause {pause}");

    // ---- the pause box and the level-cleared panel ----

    public static string Pause(Language l) => Pick(l, "PAUSA", "PAUSA", "PAUSE");
    public static string Resume(Language l) => Pick(l, "Seguir", "Continuar", "Resume");
    public static string Restart(Language l) => Pick(l, "Reiniciar", "Reiniciar", "Restart");
    /// <summary>
    /// Shares its Spanish and Portuguese wording with Map; only the English tells the two apart, so
    /// a mix-up between them shows in English alone.
    /// </summary>
    public static string WorldMap(Language l) => Pick(l, "Mapa", "Mapa", "World map");
    public static string MainMenu(Language l) => Pick(l, "Menú", "Menu", "Main menu");
    public static string NextLevel(Language l) => Pick(l, "Siguiente", "Próxima", "Next level");
    public static string Map(Language l) => Pick(l, "Mapa", "Mapa", "Map");
    public static string LevelCleared(Language l) => Pick(l, "¡Nivel superado!", "Fase concluída!", "Level cleared!");
    /// <summary>
    /// Both counts come already formatted: "12" and "2" give "This level: 12 coins, 2 of 3 stars".
    /// The total of 3 is fixed in the wording, so it must agree with the number of stars a level
    /// has.
    /// </summary>
    public static string ThisLevel(Language l, string coins, string stars) => Pick(l,
        $"En este nivel: {coins} monedas, {stars} de 3 estrellas",
        $"Nesta fase: {coins} moedas, {stars} de 3 estrelas",
        $"This level: {coins} coins, {stars} of 3 stars");
    public static string TotalPoints(Language l) => Pick(l, "Puntos en total", "Pontos no total", "Total points");

    /// <summary>
    /// Differs from MainMenu only in English, where this one is the shorter "Menu".
    /// </summary>
    public static string Menu(Language l) => Pick(l, "Menú", "Menu", "Menu");
    public static string Close(Language l) => Pick(l, "Cerrar", "Fechar", "Close");
    public static string LockedLevel(Language l) => Pick(l, "Nivel cerrado", "Nível fechado", "Locked level");
    /// <summary>
    /// The price of 5 gems and the reward of 2 are written into each sentence. If either amount
    /// changes in the game, all three wordings must follow, and UnlockForGems repeats the price.
    /// </summary>
    public static string UnlockOffer(Language l) => Pick(l,
        "Gasta 5 gemas para abrir el siguiente nivel, o mira un video para ganar 2 gemas.",
        "Gaste 5 gemas para abrir o próximo nível, ou veja um vídeo para ganhar 2 gemas.",
        "Spend 5 gems to open the next level, or watch a video to earn 2 gems.");
    public static string UnlockForGems(Language l) => Pick(l, "Abrir: 5 gemas", "Abrir: 5 gemas", "Unlock: 5 gems");
    /// <summary>
    /// Names no reward, unlike WatchVideo, so it does not depend on the amount.
    /// </summary>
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

    // ---- the options and controls pages ----

    public static string Options(Language l) => Pick(l, "Opciones", "Opções", "Options");
    public static string MusicVolume(Language l) => Pick(l, "Volumen de la música", "Volume da música", "Music volume");
    public static string EffectsVolume(Language l) => Pick(l, "Volumen de los efectos", "Volume dos efeitos", "Effects volume");
    public static string Fullscreen(Language l) => Pick(l, "Pantalla completa", "Tela cheia", "Fullscreen");
    public static string WindowSize(Language l) => Pick(l, "Tamaño de la ventana", "Tamanho da janela", "Window size");
    public static string VSync(Language l) => Pick(l, "Sincronía vertical", "Sincronia vertical", "Vsync");
    public static string FrameTime(Language l) => Pick(l, "Tiempo por fotograma", "Tempo por quadro", "Frame time");
    public static string Controls(Language l) => Pick(l, "Controles", "Controles", "Controls");
    /// <summary>
    /// Not the name of the Back action: Action gives that as "Atrás" in Spanish, though the
    /// Portuguese and English words are the same.
    /// </summary>
    public static string Back(Language l) => Pick(l, "Volver", "Voltar", "Back");
    public static string Keyboard(Language l) => Pick(l, "Teclado", "Teclado", "Keyboard");
    /// <summary>
    /// In Portuguese this is "Controle", one letter short of the "Controles" that Controls returns,
    /// so take care not to merge the two.
    /// </summary>
    public static string Gamepad(Language l) => Pick(l, "Mando", "Controle", "Gamepad");
    public static string PressKey(Language l) => Pick(l, "Pulsa una tecla", "Pressione uma tecla", "Press a key");
    public static string PressButton(Language l) => Pick(l, "Pulsa un botón del mando", "Pressione um botão do controle", "Press a gamepad button");
    /// <summary>
    /// The key's name is part of the text, so this holds only while Esc is the key that cancels.
    /// </summary>
    public static string EscCancels(Language l) => Pick(l, "Esc: cancelar", "Esc: cancelar", "Esc: cancel");
    public static string Cancel(Language l) => Pick(l, "Cancelar", "Cancelar", "Cancel");
    public static string RestoreDefaults(Language l) => Pick(l, "Restaurar", "Restaurar padrão", "Restore defaults");
    public static string DefaultsRestored(Language l) => Pick(l, "Controles por defecto restaurados.", "Controles padrão restaurados.", "Default controls restored.");
    public static string NothingChanged(Language l) => Pick(l, "Sin cambios.", "Sem mudanças.", "Nothing changed.");
    public static string ChooseToChange(Language l) => Pick(l, "Elige una casilla para cambiarla.", "Escolha uma casa para mudá-la.", "Choose a box to change it.");

    /// <summary>
    /// An action without a case shows its enum name, untranslated, instead of throwing. Rebound
    /// builds its sentences from these names, so a new wording here changes those messages too.
    /// </summary>
    public static string Action(Language l, InputAction a) => a switch
    {
        InputAction.Left => Pick(l, "Izquierda", "Esquerda", "Left"),
        InputAction.Right => Pick(l, "Derecha", "Direita", "Right"),
        InputAction.Jump => Pick(l, "Saltar", "Pular", "Jump"),
        InputAction.Fire => Pick(l, "Disparar", "Atirar", "Fire"),
        InputAction.Pause => Pick(l, "Pausa", "Pausa", "Pause"),
        InputAction.Confirm => Pick(l, "Aceptar", "Confirmar", "Confirm"),
        InputAction.Back => Pick(l, "Atrás", "Voltar", "Back"),
        _ => a.ToString(),
    };

    /// <summary>What a rebinding did, in a sentence; <paramref name="name"/> is the key's or button's shown name.</summary>
    public static string Rebound(Language l, BindResult r, InputAction action, string name, string? given)
    {
        // InputAction.Count means here that no other action was involved, and its name is left
        // empty rather than printed as "Count". Only the swap sentences and the last refusal use
        // that name, so those results need a real action in Other.
        string a = Action(l, action), o = r.Other == InputAction.Count ? "" : Action(l, r.Other);
        // Giving Fire the key X that Jump had reads "X was Jump's; Jump now has Z." when given is
        // "Z", and "X moves from Jump to Fire." when given is null. The arm with the null test has
        // to come first, since the plain Swapped arm matches both. Any outcome other than Bound
        // and Swapped is worded as a refusal, and any reason other than Reserved and
        // MenuNavigation as the action's only key, so a new value in either enum needs its own
        // arm.
        return r.Outcome switch
        {
            BindOutcome.Bound => $"{a}: {name}.",
            BindOutcome.Swapped when given != null => Pick(l,
                $"{name} era de {o}; ahora {o} usa {given}.",
                $"{name} era de {o}; agora {o} usa {given}.",
                $"{name} was {o}'s; {o} now has {given}."),
            BindOutcome.Swapped => Pick(l, $"{name} pasa de {o} a {a}.", $"{name} passa de {o} para {a}.", $"{name} moves from {o} to {a}."),
            _ => r.Reason switch
            {
                RefusalReason.Reserved => Pick(l,
                    $"{name} está reservada para la ventana (F11, F3).",
                    $"{name} está reservada para a janela (F11, F3).",
                    $"{name} is kept for the window (F11, F3)."),
                RefusalReason.MenuNavigation => Pick(l,
                    $"{name} sirve para moverse por los menús; elige otra.",
                    $"{name} serve para navegar nos menus; escolha outra.",
                    $"{name} moves through the menus; pick another."),
                _ => Pick(l,
                    $"{name} es lo único que tiene {o}; dale otra antes.",
                    $"{name} é o único que {o} tem; dê outra antes.",
                    $"{name} is {o}'s only one; give {o} another first."),
            },
        };
    }

    /// <summary>
    /// The three wordings are plain strings told apart only by position, so a swapped pair compiles
    /// and shows the wrong language. All three are evaluated before the choice is made, which means
    /// a text with inserted values is formatted three times per call; a caller that shows one every
    /// frame does better to keep the result. Any value other than Spanish and Portuguese reads
    /// English.
    /// </summary>
    private static string Pick(Language l, string spanish, string portuguese, string english) => l switch
    {
        Language.Spanish => spanish,
        Language.Portuguese => portuguese,
        _ => english,
    };
}

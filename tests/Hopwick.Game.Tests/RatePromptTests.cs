/*
 * Checks the rating prompt from its opening to the store page. StartMap stores the request flag,
 * loads a one-scene runtime whose canvas holds the prompt, and returns a Map that reads the
 * panel's state. Tests answer through Prompt.Input or by clicking, where 0 goes on to the second
 * step and then accepts, -1 declines and 1 rates at once. The outcome is read from the stored
 * Rated flag and from the addresses FakeDevice recorded.
 */
using Hopwick.Game.Services;
using Hopwick.Runtime;

namespace Hopwick.Game.Tests;

public class RatePromptTests
{
    // The settings' application, not the device's ("com.hopwick.test").
    private const string StorePage = "https://play.example.com/store/apps/details?id=com.hopwick.game";
    /// <summary>
    /// The first three texts belong to the first step and the last three to the second, each in the
    /// order question, no, yes. Map.Texts returns the same order, so the tests compare slices.
    /// </summary>
    private static readonly string[] English = { "Enjoying Hopwick?", "Not really", "Yes!", "Would you mind rating us?", "No, thanks", "Ok, sure!" };
    private static readonly string[] Spanish = { "¿Te gusta Hopwick?", "No mucho", "¡Si!", "¿Te importaria calificarnos?", "No, gracias", "Si, claro" };
    private static readonly string[] Portuguese = { "Curtindo Hopwick?", "Não muito", "Sim!", "Você se importaria de nos avaliar?", "Não, obrigado", "Claro!" };

    private sealed class Map
    {
        public required SceneRuntime Runtime;
        public required FakeDevice Device;
        public required AskForRate Prompt;
        public Entity Panel => Prompt.Entity.FindChild("Panel")!;
        /// <summary>
        /// Inactive labels are included, so the texts can still be read after the panel has closed.
        /// </summary>
        public string[] Texts => new[] { "Question", "No", "Yes" }
            .Select(n => Panel.FindChild(n)!.GetComponentInChildren<UILabel>(includeInactive: true)!.Text).ToArray();
        public bool Open => Panel.ActiveSelf;
        /// <summary>
        /// Null means the flag was never written, which keeps a declined prompt apart from a stored
        /// false.
        /// </summary>
        public bool? Rated => Runtime.Preferences.Protected.HasKey("Rated") ? Runtime.Preferences.Protected.GetBool("Rated") : null;
        /// <summary>
        /// Thirty of these frames make half a second, which the tests allow for the panel to close.
        /// </summary>
        public void Frames(int n) { for (int i = 0; i < n; i++) Runtime.RunFrame(1 / 60f); }
    }

    /// <summary>A map scene with the prompt on its canvas, started with the stored request set or not.</summary>
    private static Map StartMap(bool? askForRate, DeviceLanguage language = DeviceLanguage.English, AppSettings? settings = null)
    {
        var device = new FakeDevice { Language = language };
        var rt = new SceneRuntime(new RuntimeOptions { Device = device }) { RethrowComponentErrors = true };
        // Null leaves the key absent, which is a different case from a stored false. It must be
        // written before the scene loads, because the prompt acts on it while starting.
        if (askForRate is bool ask) rt.Preferences.Protected.SetBool("AskForRate", ask);
        AskForRate prompt = null!;
        rt.Scenes.Add("map", s =>
        {
            var canvas = s.CreateEntity("Canvas");
            canvas.AddComponent<Canvas>();
            prompt = AskForRate.BuildPanel(canvas, settings ?? AppSettings.Defaults);
        });
        // Loading runs the builder above, which assigns prompt. The Map can only be created after
        // this line.
        rt.Scenes.LoadNow(0);
        var map = new Map { Runtime = rt, Device = device, Prompt = prompt };
        map.Frames(2);
        return map;
    }

    /// <summary>
    /// A missing flag and a false one both keep the prompt closed, and neither is altered: a
    /// missing key stays missing.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(false)]
    public void Without_the_request_the_prompt_stays_closed_and_the_flag_is_not_written(bool? stored)
    {
        var map = StartMap(stored);
        Assert.False(map.Open);
        Assert.Equal(stored.HasValue, map.Runtime.Preferences.Protected.HasKey("AskForRate"));
        Assert.Empty(map.Prompt.GetComponent<AnimationController>()!.PlayedStates);
    }

    // The prompt speaks the language of the menus: Catalan and Basque devices read the Spanish texts, a
    // Portuguese one its own.
    [Theory]
    [InlineData(DeviceLanguage.Spanish, "es")]
    [InlineData(DeviceLanguage.Portuguese, "pt")]
    [InlineData(DeviceLanguage.English, "en")]
    [InlineData(DeviceLanguage.Catalan, "es")]
    [InlineData(DeviceLanguage.Other, "en")]
    public void The_prompt_opens_once_in_the_device_language_and_clears_the_request(DeviceLanguage language, string code)
    {
        var texts = code switch { "es" => Spanish, "pt" => Portuguese, _ => English };
        var map = StartMap(true, language);

        Assert.True(map.Open);
        // The request is cleared on opening, before any answer, so leaving the prompt unanswered
        // does not bring it back.
        Assert.False(map.Runtime.Preferences.Protected.GetBool("AskForRate"));
        Assert.Equal(texts[..3], map.Texts);

        // Accepting the first question keeps the panel open and swaps in the texts of the second
        // step.
        map.Prompt.Input(0);
        map.Frames(1);
        Assert.Equal(1, map.Prompt.CurrentPanel);
        Assert.True(map.Open);
        Assert.Equal(texts[3..], map.Texts);
    }

    /// <summary>
    /// Each row holds the codes sent in order, whether Rated is set, and the addresses opened.
    /// </summary>
    public static TheoryData<int[], bool, string[]> Answers => new()
    {
        { new[] { 0, 0 }, true, new[] { StorePage } },     // yes, then yes
        { new[] { 0, -1 }, false, new string[0] },         // yes, then no
        { new[] { -1 }, false, new string[0] },            // no at once
        { new[] { 1 }, true, new[] { StorePage } },        // rate at once, without the second step
        { new[] { 0, 1 }, true, new[] { StorePage } },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void Answers_close_the_prompt_and_only_a_rating_opens_the_store(int[] buttons, bool rated, string[] opened)
    {
        var map = StartMap(true);
        foreach (int b in buttons) map.Prompt.Input(b);
        map.Frames(30);

        Assert.False(map.Open);
        Assert.Equal("Close", map.Prompt.GetComponent<AnimationController>()!.PlayedStates[^1]);
        // Declining writes nothing at all, so the expected value is null and not false.
        Assert.Equal(rated ? true : (bool?)null, map.Rated);
        Assert.Equal(opened, map.Device.Opened);
        // Code 1 skips the second step, so the labels still hold the first step's texts.
        if (buttons is [1]) Assert.Equal(English[..3], map.Texts);
    }

    /// <summary>
    /// Codes other than -1, 0 and 1 are ignored: the panel stays open on its first step and nothing
    /// is stored.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(-2)]
    [InlineData(int.MaxValue)]
    public void Other_codes_do_nothing(int code)
    {
        var map = StartMap(true);
        map.Prompt.Input(code);
        map.Frames(30);
        Assert.True(map.Open);
        Assert.Equal(0, map.Prompt.CurrentPanel);
        Assert.Null(map.Rated);
    }

    [Fact]
    public void The_buttons_answer_yes_and_no_and_block_what_lies_under_the_panel()
    {
        var map = StartMap(true);
        // Runs a frame after the click so that the press is handled before the next one. Both
        // steps share the same Yes button.
        void Click(string button)
        {
            var at = map.Panel.FindChild(button)!.GetComponent<UIRect>()!.CanvasCenter;
            map.Runtime.Ui.Click(at);
            map.Frames(1);
        }
        Assert.NotNull(map.Runtime.Ui.ElementAt(new(10, 10))); // the dimmed backdrop takes presses
        Click("Yes");
        Assert.Equal(1, map.Prompt.CurrentPanel);
        Click("Yes");
        map.Frames(30);
        Assert.False(map.Open);
        Assert.Equal(new[] { StorePage }, map.Device.Opened);
    }

    [Fact]
    public void The_store_page_names_the_application_of_the_settings()
    {
        // The address ends in a slash, yet the expected page has only one between host and path.
        // Its application is the one in the settings, not the one the device reports.
        var settings = AppSettings.Defaults with { StoreAddress = "https://store.example.org/", ApplicationId = "org.example.other" };
        var map = StartMap(true, settings: settings);
        map.Prompt.Input(1);
        Assert.Equal(new[] { "https://store.example.org/store/apps/details?id=org.example.other" }, map.Device.Opened);
    }

    /// <summary>
    /// Rated is stored even when the device cannot open the page, and the warning carries the
    /// address that failed.
    /// </summary>
    [Fact]
    public void A_refused_store_address_is_logged_and_the_rating_still_counts()
    {
        var map = StartMap(true);
        map.Device.Refuse = true;
        map.Prompt.Input(1);
        Assert.True(map.Rated);
        Assert.True(map.Runtime.Log.Contains(LogLevel.Warning, StorePage));
    }
}

/// <summary>A device whose language the test chooses and which records the addresses it is asked to open.</summary>
internal sealed class FakeDevice : IDeviceServices
{
    public DeviceLanguage Language { get; set; } = DeviceLanguage.English;
    public bool IsAndroid { get; set; }
    /// <summary>
    /// Differs from the application in the settings, so a store page built from the device's value
    /// would fail the comparison.
    /// </summary>
    public string ApplicationId { get; set; } = "com.hopwick.test";
    public DateTime Now { get; set; } = new(2024, 5, 1, 12, 0, 0);
    public bool Refuse { get; set; }
    public List<string> Opened { get; } = new();

    /// <summary>
    /// Returns false and records nothing when told to refuse or when the address fails validation,
    /// so Opened lists accepted addresses only, in call order.
    /// </summary>
    public bool OpenUrl(string url)
    {
        if (Refuse || !DesktopDeviceServices.TryValidateUrl(url, out _)) return false;
        Opened.Add(url);
        return true;
    }
}

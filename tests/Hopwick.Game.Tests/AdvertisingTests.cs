/*
 * Tests advertising at two depths. The first class puts a scripted client behind the static
 * AdmobScript: a test shows an advertisement, lets the client raise load, reward or close events,
 * and calls DrainEvents, which runs the game's handlers on the calling thread. Results are read
 * from the client's request list and show count and from the stored gems. The last class runs the
 * whole game instead and looks for the overlay an advertisement puts on the screen.
 */
using Hopwick.Game.Player;
using Hopwick.Game.Services;
using Hopwick.Runtime;

namespace Hopwick.Game.Tests;

/// <summary>
/// The test framework builds a new instance for each case, so runtime, client and gems start
/// afresh; the constructor's Configure call does the same for the static AdmobScript, which would
/// otherwise keep the client of the test before.
/// </summary>
public sealed class AdvertisingTests
{
    /// <summary>
    /// The last letter of each unit id is the first letter of its kind; the failed-load test relies
    /// on that when it builds "unit-i" or "unit-r" from the name.
    /// </summary>
    private static readonly AppSettings Settings = AppSettings.Defaults with
    {
        AdApplicationId = "app-test",
        InterstitialUnitId = "unit-i",
        RewardedUnitId = "unit-r",
    };

    private readonly SceneRuntime _rt = new();
    private readonly FakeAdClient _client = new();
    /// <summary>
    /// Handler names with the thread each ran on, in the order handled. Written under a lock,
    /// because the sink runs on whichever thread logs.
    /// </summary>
    private readonly List<(string handler, int thread)> _handled = new();

    public AdvertisingTests()
    {
        AdmobScript.Configure(_rt, _client, Settings);
        // Each handler logs the event it handled; the sink sees on which thread.
        _rt.Log.Sink = e =>
        {
            if (e.Message.StartsWith("ad event ", StringComparison.Ordinal))
                lock (_handled) _handled.Add((e.Message["ad event ".Length..], Environment.CurrentManagedThreadId));
        };
    }

    /// <summary>
    /// Reads and writes the stored amount itself, under the key that rewards are added to, so a
    /// test sees what would be saved.
    /// </summary>
    private int Gems
    {
        get => _rt.Preferences.Protected.GetInt("Gemas");
        set => _rt.Preferences.Protected.SetInt("Gemas", value);
    }

    /// <summary>Starts the class and marks both advertisements as loaded.</summary>
    private void StartLoaded()
    {
        // A first show only starts the client and requests both kinds, so nothing appears and the
        // show count stays 0.
        AdmobScript.ShowInterstitial();
        _client.Video.Finish(loaded: true);
        _client.Interstitials[^1].Finish(loaded: true);
        AdmobScript.DrainEvents();
        // Forgets the two opening requests, so that a test counts only those it causes itself.
        _client.Requests.Clear();
    }

    [Theory]
    [InlineData("interstitial", false)]
    [InlineData("rewarded", false)]
    [InlineData("interstitial", true)]
    [InlineData("rewarded", true)]
    public void The_first_show_only_initialises_and_requests_both(string which, bool loadsAtOnce)
    {
        _client.LoadsAtOnce = loadsAtOnce;
        if (which == "interstitial") AdmobScript.ShowInterstitial(); else AdmobScript.ShowRewardedVideo();

        Assert.Equal(new[] { "app-test" }, _client.Initialised);
        Assert.Equal(new[] { "interstitial unit-i", "rewarded unit-r" }, _client.Requests.Select(r => r.what));
        Assert.Same(_client.Video, AdmobScript.rewardBasedVideo);
        Assert.Same(_client.Interstitials.Single(), AdmobScript.interstitial);
        Assert.Equal(0, _client.Shows);

        // Later calls do not initialise again, and show what has loaded.
        AdmobScript.ShowRewardedVideo();
        Assert.Single(_client.Initialised);
        // Showing does not request anything: the two requests are still those of the first call.
        Assert.Equal(2, _client.Requests.Count);
        // With loadsAtOnce the video was ready before this second call, which therefore shows it.
        // Otherwise no load has ended and the call does nothing.
        Assert.Equal(loadsAtOnce ? 1 : 0, _client.Shows);
    }

    [Theory]
    [InlineData(null, "keywords=[game] extras={npa=1}")]
    [InlineData(false, "keywords=[game] extras={npa=1}")]
    [InlineData(true, "keywords=[game] extras={}")]
    public void Every_request_carries_the_keyword_and_is_non_personalised_without_consent(bool? consent, string request)
    {
        // For null nothing is stored: a player who was never asked must get the same request as
        // one who refused.
        if (consent is bool c) _rt.Preferences.Protected.SetBool("gdpr", c);
        AdmobScript.ShowInterstitial();
        // Failing both loads makes the game ask again for each, so the four requests below are two
        // first ones and two repeats, and the repeats are held to the same content.
        _client.Video.Fail();
        _client.Interstitials[^1].Fail();
        AdmobScript.DrainEvents();

        Assert.Equal(4, _client.Requests.Count);
        Assert.All(_client.Requests, r => Assert.Equal(request, r.request.ToString()));
    }

    [Fact]
    public void Two_rewards_add_four_gems_and_each_asks_for_the_next_video()
    {
        Gems = 3;
        StartLoaded();
        for (int i = 0; i < 2; i++)
        {
            AdmobScript.ShowRewardedVideo();
            _client.Video.Reward();
            _client.Video.Close();
            AdmobScript.DrainEvents();
            // Ends the load asked for after the close. Without it the second round would find no
            // video ready, show nothing and pay nothing.
            _client.Video.Finish(loaded: true);
            AdmobScript.DrainEvents();
        }
        // 3 at the start and 2 for each of two rewards: 3 + 2 + 2 = 7.
        Assert.Equal(7, Gems);
        Assert.Equal(2, _client.Shows);
        Assert.Equal(new[] { "rewarded unit-r", "rewarded unit-r" }, _client.Requests.Select(r => r.what));
    }

    [Theory]
    [InlineData("interstitial")]
    [InlineData("rewarded")]
    public void A_failed_load_is_requested_again_at_once_and_adds_nothing(string which)
    {
        Gems = 1;
        AdmobScript.ShowRewardedVideo();
        _client.Requests.Clear();
        // Held before the failure, since a new interstitial object then takes its place. The video
        // is one object that is loaded again.
        var first = _client.Interstitials[^1];
        if (which == "interstitial") first.Fail(); else _client.Video.Fail();
        AdmobScript.DrainEvents();

        // Only the kind that failed is requested again; the other load is still under way.
        Assert.Equal(new[] { $"{which} unit-{which[0]}" }, _client.Requests.Select(r => r.what));
        Assert.Equal(1, Gems);
        if (which == "interstitial")
        {
            Assert.True(first.Destroyed);
            Assert.NotSame(first, AdmobScript.interstitial);
            // A late event of the replaced object does not request over the new one.
            first.Fail();
            AdmobScript.DrainEvents();
            Assert.Single(_client.Requests);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_closed_video_leaves_exactly_one_request_for_the_next_whether_or_not_it_paid(bool watched)
    {
        StartLoaded();
        AdmobScript.ShowRewardedVideo();
        if (watched) _client.Video.Reward();
        _client.Video.Close();
        AdmobScript.DrainEvents();

        // The unwatched case shows that closing alone leads to a request, the watched case that a
        // reward before it does not add a second.
        Assert.Equal(new[] { "rewarded unit-r" }, _client.Requests.Select(r => r.what));
        Assert.Equal(watched ? 2 : 0, Gems);
    }

    [Fact]
    public void Closing_an_interstitial_requests_a_new_one_that_shows_only_once_loaded()
    {
        StartLoaded();
        AdmobScript.ShowInterstitial();
        var shown = _client.Interstitials[^1];
        shown.Close();
        AdmobScript.DrainEvents();

        Assert.True(shown.Destroyed);
        Assert.Equal(new[] { "interstitial unit-i" }, _client.Requests.Select(r => r.what));
        AdmobScript.ShowInterstitial();
        // The replacement is requested but not loaded yet, so the call before this shows nothing
        // and the count stays at the 1 of the first show.
        Assert.Equal(1, _client.Shows);
        _client.Interstitials[^1].Finish(loaded: true);
        AdmobScript.DrainEvents();
        AdmobScript.ShowInterstitial();
        Assert.Equal(2, _client.Shows);
    }

    [Fact]
    public void Events_raised_on_a_worker_thread_are_handled_on_the_game_thread()
    {
        Gems = 0;
        StartLoaded();
        // StartLoaded has already logged the handling of its load events, which would stand in
        // front of the four expected below.
        _handled.Clear();
        AdmobScript.ShowRewardedVideo();
        var worker = new Thread(() => { _client.Video.Reward(); _client.Video.Close(); });
        worker.Start();
        // After the join both events have been raised, so the empty list below means they are
        // waiting, not that they are still to come.
        worker.Join();

        // Opened and Started were raised on this very thread inside the show call, and they wait
        // for the drain like the worker's events.
        Assert.Empty(_handled);
        Assert.Equal(0, Gems);
        AdmobScript.DrainEvents();

        Assert.Equal(new[] { "HandleRewardBasedVideoOpened", "HandleRewardBasedVideoStarted", "HandleRewardBasedVideoRewarded", "HandleRewardBasedVideoClosed" }, _handled.Select(h => h.handler));
        Assert.All(_handled, h => Assert.Equal(Environment.CurrentManagedThreadId, h.thread));
        Assert.Equal(2, Gems);
    }

    [Theory]
    [InlineData("android", new[] { "interstitial", "rewarded", "rewarded" })]
    // A desktop has no network of full-screen advertisements: nothing is ever loaded to show over a death.
    [InlineData("desktop", new[] { "rewarded", "rewarded" })]
    public void With_the_simulated_client_a_watched_video_pays_two_gems(string platform, string[] requests)
    {
        var rt = new SceneRuntime(new RuntimeOptions { Device = new DesktopDeviceServices(null, platform) });
        rt.Scenes.Add("map", _ => { });
        rt.Scenes.LoadNow(0);
        // Takes the place of the fake client set up by the constructor. A failure rate of 0 keeps
        // failed loads from adding requests to the list compared below.
        var client = AdmobScript.UseSimulatedClient(rt, Settings with { AdFailureRate = 0 }, deterministic: true);

        AdmobScript.ShowRewardedVideo();
        Assert.Null(client.Overlay);
        // Handles the load events of the first call, after which the second has a video to show.
        AdmobScript.DrainEvents();
        AdmobScript.ShowRewardedVideo();
        Assert.NotNull(client.Overlay);
        Assert.True(client.FinishShown());
        AdmobScript.DrainEvents();

        Assert.Equal(2, rt.Preferences.Protected.GetInt("Gemas"));
        // One rewarded request comes from the start and one follows the watched video; the phone
        // also asks for an interstitial at the start.
        Assert.Equal(requests, client.Requests.Select(r => r.Kind));
        AdmobScript.ShowInterstitial();
        Assert.Equal(platform == "android", client.Overlay != null);
        Assert.True(rt.Log.Contains(LogLevel.Info, "ad request rewarded unit=unit-r keywords=[game] extras={npa=1}"));
    }
}

/// <summary>A client that loads nothing by itself: tests decide when and on which thread each event comes.</summary>
internal sealed class FakeAdClient : IAdvertisingClient
{
    public readonly List<string> Initialised = new();
    /// <summary>
    /// The text is the kind, a space and the unit id, as in "rewarded unit-r".
    /// </summary>
    public readonly List<(string what, AdRequest request)> Requests = new();
    /// <summary>
    /// Replaced interstitials stay in the list, so the current one is the last.
    /// </summary>
    public readonly List<FakeInterstitial> Interstitials = new();
    /// <summary>
    /// Counts both kinds together, and only shows that found something loaded.
    /// </summary>
    public int Shows;
    /// <summary>Loads end inside the load call itself.</summary>
    public bool LoadsAtOnce;

    public FakeAdClient() { Video = new FakeVideo(this); }

    /// <summary>
    /// One object for the client's whole life, loaded again for each video, whereas each
    /// interstitial is created anew.
    /// </summary>
    public FakeVideo Video { get; }
    public IRewardedVideoAd RewardedVideo => Video;
    public void Initialize(string applicationId) => Initialised.Add(applicationId);

    public IInterstitialAd CreateInterstitial(string unitId)
    {
        var ad = new FakeInterstitial(this, unitId);
        Interstitials.Add(ad);
        return ad;
    }

    internal sealed class FakeInterstitial(FakeAdClient client, string unitId) : IInterstitialAd
    {
        public event EventHandler<AdEventArgs>? Loaded, Opening, Closed;
        // Nothing in these tests leaves the application.
        public event EventHandler<AdEventArgs>? LeavingApplication { add { } remove { } }
        public event EventHandler<AdFailedToLoadEventArgs>? FailedToLoad;
        public string UnitId => unitId;
        public bool IsLoaded { get; private set; }
        public bool Destroyed { get; private set; }

        public void Load(AdRequest request)
        {
            // Recorded before the load can end, so the list stays in order even when a handler
            // asks for another load at once.
            client.Requests.Add(($"interstitial {unitId}", request));
            if (client.LoadsAtOnce) Finish(loaded: true);
        }

        public void Show()
        {
            // Showing uses up the load: a second Show without a new one does nothing, raises no
            // event and is not counted.
            if (!IsLoaded) return;
            IsLoaded = false;
            client.Shows++;
            Opening?.Invoke(this, AdEventArgs.Empty);
        }

        /// <summary>
        /// Only leaves a mark. The object can still raise events afterwards, which the test of a
        /// late failure needs.
        /// </summary>
        public void Destroy() => Destroyed = true;

        public void Finish(bool loaded)
        {
            // Set before the event is raised, so a handler that looks at IsLoaded sees the outcome
            // it is being told of.
            IsLoaded = loaded;
            if (loaded) Loaded?.Invoke(this, AdEventArgs.Empty);
            else FailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs("test"));
        }

        public void Fail() => Finish(loaded: false);
        public void Close() => Closed?.Invoke(this, AdEventArgs.Empty);
    }

    /// <summary>
    /// The unit id comes with each load here, not with the constructor, because the same object
    /// serves all videos.
    /// </summary>
    internal sealed class FakeVideo(FakeAdClient client) : IRewardedVideoAd
    {
        public event EventHandler<AdEventArgs>? Loaded, Opening, Started, Closed;
        public event EventHandler<AdEventArgs>? LeavingApplication { add { } remove { } }
        public event EventHandler<AdFailedToLoadEventArgs>? FailedToLoad;
        public event EventHandler<AdRewardEventArgs>? Rewarded;
        public bool IsLoaded { get; private set; }

        public void Load(AdRequest request, string unitId)
        {
            client.Requests.Add(($"rewarded {unitId}", request));
            if (client.LoadsAtOnce) Finish(loaded: true);
        }

        public void Show()
        {
            if (!IsLoaded) return;
            IsLoaded = false;
            client.Shows++;
            // Opening comes before Started, the order in which the worker-thread test expects them
            // to be handled.
            Opening?.Invoke(this, AdEventArgs.Empty);
            Started?.Invoke(this, AdEventArgs.Empty);
        }

        public void Finish(bool loaded)
        {
            IsLoaded = loaded;
            if (loaded) Loaded?.Invoke(this, AdEventArgs.Empty);
            else FailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs("test"));
        }

        public void Fail() => Finish(loaded: false);
        // The amount the client reports is ignored: the game always pays 2 gems.
        public void Reward() => Rewarded?.Invoke(this, new AdRewardEventArgs("coins", 10));
        public void Close() => Closed?.Invoke(this, AdEventArgs.Empty);
    }
}

/// <summary>The advertising as a player meets it, in the whole game from an empty data folder.</summary>
public class AdvertisingInPlayTests
{
    /// <summary>Kills the player <paramref name="deaths"/> times in a row; counts the advertisements that came up.</summary>
    private static int AdvertisementsOverDeaths(string platform, int deaths)
    {
        using var host = TestGame.Start(level: 1, platform: platform).RunFrames(5);
        int shown = 0;
        for (int i = 0; i < deaths; i++)
        {
            // Also stands for the life about to end: the loop below compares later players with
            // it.
            var rules = host.Player()!.GetComponent<PlayerBehaviour>()!;
            // Starts the death directly, so no hazard has to be reached in the level.
            rules.StartRoutine(rules.Dead());
            // The death's two seconds and the reload; an advertisement holds the game until the player closes it.
            for (int f = 0; f < 200; f++)
            {
                // One frame at a time, so an advertisement is found and dismissed in the frame it
                // comes up and cannot use up the 200 frames.
                host.RunFrames(1);
                if (host.Runtime.FindFirst<AdOverlay>() is { } ad) { shown++; ad.Dismiss(); }
                // Waits for a living player other than the one killed, so the old one cannot end
                // the wait before the reload.
                if (host.Player()?.GetComponent<PlayerBehaviour>() is { alive: true } next && next != rules) break;
            }
        }
        return shown;
    }

    [Theory]
    [InlineData("desktop", true)]   // the client started with the game
    [InlineData("android", false)]  // the first use only starts it, as on a phone
    public void A_first_video_two_seconds_in_plays_on_the_desktop(string platform, bool plays)
    {
        using var host = TestGame.Start(scene: Scenes.GameScenes.MainMenu, platform: platform).RunFrames(120);
        AdmobScript.ShowRewardedVideo();
        host.RunFrames(1);
        var video = host.Runtime.FindFirst<AdOverlay>();
        Assert.Equal(plays, video != null);
        // On the phone the first call has only started the client, so there is no video that could
        // pay.
        if (!plays) return;
        // Read while the video is still up, before it pays.
        int before = Frame.SaveKeys.Gems.Get(host.Runtime);
        // Six seconds at 60 frames a second. Nobody dismisses the overlay here: the video has to
        // run out and pay by itself.
        host.RunFrames(60 * 6);
        Assert.Equal(before + 2, Frame.SaveKeys.Gems.Get(host.Runtime));
    }

    [Fact]
    public void A_desktop_shows_no_advertisement_over_twenty_deaths()
    {
        // An exact count, unlike the phone's range: a desktop requests no interstitial, so chance
        // has no part in the result.
        Assert.Equal(0, AdvertisementsOverDeaths("desktop", 20));
    }

    [Fact]
    public void A_phone_shows_interstitials_over_deaths()
    {
        // Three deaths in four ask for one, and an interstitial is loaded again after each close.
        Assert.InRange(AdvertisementsOverDeaths("android", 20), 5, 20);
    }
}

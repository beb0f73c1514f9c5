using System.Collections.Concurrent;
using Hopwick.Game.Content;
using Hopwick.Game.Frame;
using Hopwick.Runtime;

namespace Hopwick.Game.Services;

/// <summary>
/// The game's only contact with the advertising client. Keeps one interstitial and one rewarded video
/// loading or loaded in the background; a watched video earns 2 gems.
/// The client may report on any thread, while the handlers change the front's state and the preference
/// store, so every event is queued as it arrives and handled on the game thread by <see cref="DrainEvents"/>,
/// which the host calls once per frame. The state belongs to the current runtime (<see cref="AdService"/>).
/// </summary>
public static class AdmobScript
{
    private static AdService? Ads => GameServices.Find()?.Ads;

    public static IInterstitialAd? interstitial => Ads?.Interstitial;
    public static IRewardedVideoAd? rewardBasedVideo => Ads?.RewardedVideo;
    public static bool gdpr => Ads?.Gdpr ?? false;

    /// <summary>
    /// Chooses the client of a runtime's front and the settings it uses. Without it, the first use takes a
    /// simulated client made from the shipped settings.
    /// </summary>
    public static void Configure(SceneRuntime runtime, IAdvertisingClient client, AppSettings? settings = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        GameServices.Of(runtime).Ads.Configure(client, settings);
    }

    /// <summary>Uses the simulated client; deterministic for headless runs, where loads end in the frame they begin.</summary>
    public static SimulatedAdvertisingClient UseSimulatedClient(SceneRuntime runtime, AppSettings? settings = null, bool deterministic = false)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return GameServices.Of(runtime).Ads.UseSimulatedClient(settings, deterministic);
    }

    /// <summary>
    /// Initialises the front and requests both advertisements now, rather than at the first show, so a video
    /// has loaded by the time the player first asks for one.
    /// </summary>
    public static void Start() => Ads?.Start();

    public static void ShowInterstitial() => Ads?.ShowInterstitial();

    public static void ShowRewardedVideo() => Ads?.ShowRewardedVideo();

    /// <summary>Runs the handlers of every event that arrived since the last call. Once per frame, on the game thread.</summary>
    public static void DrainEvents() => Ads?.DrainEvents();
}

/// <summary>One runtime's advertising front: its client, its two advertisements and the events waiting for the game thread.</summary>
public sealed class AdService
{
    private readonly SceneRuntime _runtime;
    private readonly ConcurrentQueue<Action> _pending = new();
    private IAdvertisingClient? _client;
    private AppSettings? _settings;
    private bool _initialised;
    // Events of an earlier client (the front configured again) still in flight are dropped by this.
    private int _generation;
    private bool _rewardEarnedSinceOpened;

    internal AdService(SceneRuntime runtime) => _runtime = runtime;

    public IInterstitialAd? Interstitial { get; private set; }
    public IRewardedVideoAd? RewardedVideo { get; private set; }
    public bool Gdpr { get; private set; }

    private AppSettings Settings => _settings ??= GameServices.Of(_runtime).Settings;

    public void Configure(IAdvertisingClient client, AppSettings? settings = null)
    {
        ArgumentNullException.ThrowIfNull(client);
        Forget();
        _client = client;
        _settings = settings;
    }

    public SimulatedAdvertisingClient UseSimulatedClient(AppSettings? settings = null, bool deterministic = false)
    {
        settings ??= GameServices.Of(_runtime).Settings;
        var client = Simulated(settings, deterministic);
        Configure(client, settings);
        return client;
    }

    private SimulatedAdvertisingClient Simulated(AppSettings settings, bool deterministic)
    {
        var runtime = _runtime;
        // The advertisement speaks the language of the run, as chosen when it shows.
        var ads = settings.ToSimulatedAds(deterministic, runtime.Device.IsAndroid) with { Text = key => GameTexts.Of(runtime)[key] };
        return new SimulatedAdvertisingClient(runtime, ads, new Random(runtime.Options.Seed));
    }

    private void Forget()
    {
        Interlocked.Increment(ref _generation);
        _pending.Clear();
        Interstitial = null;
        RewardedVideo = null;
        Gdpr = false;
        _initialised = false;
        _rewardEarnedSinceOpened = false;
    }

    // ---- public operations ----

    public void Start() => EnsureInitialised();

    public void ShowInterstitial()
    {
        if (!EnsureInitialised()) return;
        if (Interstitial != null && Interstitial.IsLoaded) Interstitial.Show();
    }

    public void ShowRewardedVideo()
    {
        if (!EnsureInitialised()) return;
        if (RewardedVideo != null && RewardedVideo.IsLoaded) RewardedVideo.Show();
    }

    public void DrainEvents()
    {
        if (_client is SimulatedAdvertisingClient simulated) simulated.Settle();
        while (_pending.TryDequeue(out var handle))
        {
            try { handle(); }
            catch (Exception ex)
            {
                _runtime.Log.Error($"advertising event handler failed: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");
            }
        }
    }

    // ---- first use ----

    /// <summary>Initialises on first use; true when the front was already initialised before this call.</summary>
    private bool EnsureInitialised()
    {
        if (_initialised) return true;
        _initialised = true;
        _client ??= Simulated(Settings, deterministic: false);
        Gdpr = SaveKeys.Gdpr.Get(_runtime);
        Init();
        // Both requests have only just been made. A load that ends at once (the simulated client with no
        // delay) must still not be shown by the call that made it.
        return false;
    }

    private void Init()
    {
        _client!.Initialize(Settings.AdApplicationId);
        var video = _client.RewardedVideo;
        RewardedVideo = video;
        video.Loaded += OnGameThread<AdEventArgs>(HandleRewardBasedVideoLoaded);
        video.FailedToLoad += OnGameThread<AdFailedToLoadEventArgs>(HandleRewardBasedVideoFailedToLoad);
        video.Opening += OnGameThread<AdEventArgs>(HandleRewardBasedVideoOpened);
        video.Started += OnGameThread<AdEventArgs>(HandleRewardBasedVideoStarted);
        video.Rewarded += OnGameThread<AdRewardEventArgs>(HandleRewardBasedVideoRewarded);
        video.Closed += OnGameThread<AdEventArgs>(HandleRewardBasedVideoClosed);
        video.LeavingApplication += OnGameThread<AdEventArgs>(HandleRewardBasedVideoLeftApplication);
        RequestInterstitial();
        RequestRewardBasedVideo();
    }

    private void RequestInterstitial()
    {
        Interstitial?.Destroy();
        var ad = _client!.CreateInterstitial(Settings.InterstitialUnitId);
        Interstitial = ad;
        ad.Loaded += OnGameThread<AdEventArgs>(HandleOnAdLoaded, ad);
        ad.FailedToLoad += OnGameThread<AdFailedToLoadEventArgs>(HandleOnAdFailedToLoad, ad);
        ad.Opening += OnGameThread<AdEventArgs>(HandleOnAdOpened, ad);
        ad.Closed += OnGameThread<AdEventArgs>(HandleOnAdClosed, ad);
        ad.LeavingApplication += OnGameThread<AdEventArgs>(HandleOnAdLeavingApplication, ad);
        ad.Load(CreateAdRequest());
    }

    private void RequestRewardBasedVideo() =>
        RewardedVideo?.Load(CreateAdRequest(), Settings.RewardedUnitId);

    private AdRequest CreateAdRequest()
    {
        var builder = new AdRequestBuilder().AddKeyword("game");
        if (!Gdpr) builder.AddExtra("npa", "1");
        return builder.Build();
    }

    /// <summary>
    /// Subscribes a handler so that it runs on the game thread. Events of an interstitial that has since been
    /// replaced are dropped: they would otherwise request over the new one.
    /// </summary>
    private EventHandler<T> OnGameThread<T>(Action<object?, T> handler, IInterstitialAd? from = null) where T : AdEventArgs
    {
        int generation = Volatile.Read(ref _generation);
        return (sender, args) => _pending.Enqueue(() =>
        {
            if (generation != _generation) return;
            if (from != null && !ReferenceEquals(from, Interstitial)) return;
            handler(sender, args);
        });
    }

    private void Handled(string handler) => _runtime.Log.Info("ad event " + handler);

    // ---- handlers ----

    public void HandleOnAdLoaded(object? sender, AdEventArgs args) => Handled(nameof(HandleOnAdLoaded));

    public void HandleOnAdFailedToLoad(object? sender, AdFailedToLoadEventArgs args)
    {
        Handled(nameof(HandleOnAdFailedToLoad));
        RequestInterstitial();
    }

    public void HandleOnAdOpened(object? sender, AdEventArgs args) => Handled(nameof(HandleOnAdOpened));

    public void HandleOnAdClosed(object? sender, AdEventArgs args)
    {
        Handled(nameof(HandleOnAdClosed));
        RequestInterstitial();
    }

    public void HandleOnAdLeavingApplication(object? sender, AdEventArgs args) => Handled(nameof(HandleOnAdLeavingApplication));

    public void HandleRewardBasedVideoLoaded(object? sender, AdEventArgs args) => Handled(nameof(HandleRewardBasedVideoLoaded));

    public void HandleRewardBasedVideoFailedToLoad(object? sender, AdFailedToLoadEventArgs args)
    {
        Handled(nameof(HandleRewardBasedVideoFailedToLoad));
        RequestRewardBasedVideo();
    }

    public void HandleRewardBasedVideoOpened(object? sender, AdEventArgs args)
    {
        Handled(nameof(HandleRewardBasedVideoOpened));
        _rewardEarnedSinceOpened = false;
    }

    public void HandleRewardBasedVideoStarted(object? sender, AdEventArgs args) => Handled(nameof(HandleRewardBasedVideoStarted));

    /// <summary>Always 2 gems, whatever reward the client reports.</summary>
    public void HandleRewardBasedVideoRewarded(object? sender, AdRewardEventArgs args)
    {
        Handled(nameof(HandleRewardBasedVideoRewarded));
        _rewardEarnedSinceOpened = true;
        RequestRewardBasedVideo();
        SaveKeys.Gems.Set(_runtime, SaveKeys.Gems.Get(_runtime) + 2);
    }

    /// <summary>
    /// A video closed before it paid out would leave no video to show for the rest of the run, so it is
    /// replaced by a new request; one that paid out has already asked for the next.
    /// </summary>
    public void HandleRewardBasedVideoClosed(object? sender, AdEventArgs args)
    {
        Handled(nameof(HandleRewardBasedVideoClosed));
        if (!_rewardEarnedSinceOpened) RequestRewardBasedVideo();
        _rewardEarnedSinceOpened = false;
    }

    public void HandleRewardBasedVideoLeftApplication(object? sender, AdEventArgs args) => Handled(nameof(HandleRewardBasedVideoLeftApplication));
}

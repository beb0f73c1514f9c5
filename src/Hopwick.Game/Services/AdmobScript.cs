using System.Collections.Concurrent;
using Hopwick.Game.Frame;
using Hopwick.Runtime;

namespace Hopwick.Game.Services;

/// <summary>
/// The game's only contact with the advertising client. Keeps one interstitial and one rewarded video
/// loading or loaded in the background; a watched video earns 2 gems.
/// The client may report on any thread, while the handlers change these fields and the preference store,
/// so every event is queued as it arrives and handled on the game thread by <see cref="DrainEvents"/>,
/// which the host calls once per frame.
/// </summary>
public static class AdmobScript
{
    public static IInterstitialAd? interstitial;
    public static IRewardedVideoAd? rewardBasedVideo;
    public static bool gdpr;

    private static readonly ConcurrentQueue<Action> Pending = new();
    private static IAdvertisingClient? _client;
    private static SceneRuntime? _runtime;
    private static AppSettings _settings = AppSettings.Defaults;
    private static bool _configured, _initialised;
    // Events of an earlier client (a new runtime, a test reset) still in flight are dropped by this.
    private static int _generation;
    private static bool _rewardEarnedSinceOpened;

    /// <summary>Lets tests see which handler ran, and on which thread.</summary>
    internal static Action<string>? Handled;

    /// <summary>
    /// Chooses the client and the runtime whose preference store the handlers use. Without it, the first use
    /// takes the current runtime and a simulated client made from the shipped settings.
    /// </summary>
    public static void Configure(SceneRuntime runtime, IAdvertisingClient client, AppSettings? settings = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(client);
        Forget();
        _runtime = runtime;
        _client = client;
        _settings = settings ?? AppSettings.Current;
        _configured = true;
    }

    /// <summary>Uses the simulated client; deterministic for headless runs, where loads end in the frame they begin.</summary>
    public static SimulatedAdvertisingClient UseSimulatedClient(SceneRuntime runtime, AppSettings? settings = null, bool deterministic = false)
    {
        settings ??= AppSettings.Current;
        var client = new SimulatedAdvertisingClient(runtime, settings.ToSimulatedAds(deterministic), new Random(runtime.Options.Seed));
        Configure(runtime, client, settings);
        return client;
    }

    /// <summary>Back to the state of a fresh launch, with nothing configured.</summary>
    internal static void ResetForTests()
    {
        Forget();
        _configured = false;
        _runtime = null;
        _client = null;
        _settings = AppSettings.Defaults;
    }

    private static void Forget()
    {
        Interlocked.Increment(ref _generation);
        Pending.Clear();
        interstitial = null;
        rewardBasedVideo = null;
        gdpr = false;
        _initialised = false;
        _rewardEarnedSinceOpened = false;
    }

    // ---- public operations ----

    public static void ShowInterstitial()
    {
        if (!EnsureInitialised()) return;
        if (interstitial != null && interstitial.IsLoaded) interstitial.Show();
    }

    public static void ShowRewardedVideo()
    {
        if (!EnsureInitialised()) return;
        if (rewardBasedVideo != null && rewardBasedVideo.IsLoaded) rewardBasedVideo.Show();
    }

    /// <summary>Runs the handlers of every event that arrived since the last call. Once per frame, on the game thread.</summary>
    public static void DrainEvents()
    {
        if (_client is SimulatedAdvertisingClient simulated) simulated.Settle();
        while (Pending.TryDequeue(out var handle))
        {
            try { handle(); }
            catch (Exception ex)
            {
                _runtime?.Log.Error($"advertising event handler failed: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");
            }
        }
    }

    // ---- first use ----

    /// <summary>Initialises on first use; true when the class was already initialised before this call.</summary>
    private static bool EnsureInitialised()
    {
        if (!_configured)
        {
            // A new runtime is a new launch of the game.
            var current = SceneRuntime.Current;
            if (current == null) return false;
            if (_runtime != current)
            {
                Forget();
                _runtime = current;
                _settings = AppSettings.Current;
                _client = new SimulatedAdvertisingClient(current, _settings.ToSimulatedAds(), new Random(current.Options.Seed));
            }
        }
        if (_initialised) return true;
        _initialised = true;
        gdpr = SaveKeys.Gdpr.Get(_runtime!);
        Init();
        // Both requests have only just been made. A load that ends at once (the simulated client with no
        // delay) must still not be shown by the call that made it.
        return false;
    }

    private static void Init()
    {
        _client!.Initialize(_settings.AdApplicationId);
        rewardBasedVideo = _client.RewardedVideo;
        rewardBasedVideo.Loaded += OnGameThread<AdEventArgs>(HandleRewardBasedVideoLoaded);
        rewardBasedVideo.FailedToLoad += OnGameThread<AdFailedToLoadEventArgs>(HandleRewardBasedVideoFailedToLoad);
        rewardBasedVideo.Opening += OnGameThread<AdEventArgs>(HandleRewardBasedVideoOpened);
        rewardBasedVideo.Started += OnGameThread<AdEventArgs>(HandleRewardBasedVideoStarted);
        rewardBasedVideo.Rewarded += OnGameThread<AdRewardEventArgs>(HandleRewardBasedVideoRewarded);
        rewardBasedVideo.Closed += OnGameThread<AdEventArgs>(HandleRewardBasedVideoClosed);
        rewardBasedVideo.LeavingApplication += OnGameThread<AdEventArgs>(HandleRewardBasedVideoLeftApplication);
        RequestInterstitial();
        RequestRewardBasedVideo();
    }

    private static void RequestInterstitial()
    {
        interstitial?.Destroy();
        var ad = _client!.CreateInterstitial(_settings.InterstitialUnitId);
        interstitial = ad;
        ad.Loaded += OnGameThread<AdEventArgs>(HandleOnAdLoaded, ad);
        ad.FailedToLoad += OnGameThread<AdFailedToLoadEventArgs>(HandleOnAdFailedToLoad, ad);
        ad.Opening += OnGameThread<AdEventArgs>(HandleOnAdOpened, ad);
        ad.Closed += OnGameThread<AdEventArgs>(HandleOnAdClosed, ad);
        ad.LeavingApplication += OnGameThread<AdEventArgs>(HandleOnAdLeavingApplication, ad);
        ad.Load(CreateAdRequest());
    }

    private static void RequestRewardBasedVideo() =>
        rewardBasedVideo?.Load(CreateAdRequest(), _settings.RewardedUnitId);

    private static AdRequest CreateAdRequest()
    {
        var builder = new AdRequestBuilder().AddKeyword("game");
        if (!gdpr) builder.AddExtra("npa", "1");
        return builder.Build();
    }

    /// <summary>
    /// Subscribes a handler so that it runs on the game thread. Events of an interstitial that has since been
    /// replaced are dropped: they would otherwise request over the new one.
    /// </summary>
    private static EventHandler<T> OnGameThread<T>(Action<object?, T> handler, IInterstitialAd? from = null) where T : AdEventArgs
    {
        int generation = Volatile.Read(ref _generation);
        return (sender, args) => Pending.Enqueue(() =>
        {
            if (generation != _generation) return;
            if (from != null && !ReferenceEquals(from, interstitial)) return;
            handler(sender, args);
        });
    }

    // ---- handlers ----

    public static void HandleOnAdLoaded(object? sender, AdEventArgs args) => Handled?.Invoke(nameof(HandleOnAdLoaded));

    public static void HandleOnAdFailedToLoad(object? sender, AdFailedToLoadEventArgs args)
    {
        Handled?.Invoke(nameof(HandleOnAdFailedToLoad));
        RequestInterstitial();
    }

    public static void HandleOnAdOpened(object? sender, AdEventArgs args) => Handled?.Invoke(nameof(HandleOnAdOpened));

    public static void HandleOnAdClosed(object? sender, AdEventArgs args)
    {
        Handled?.Invoke(nameof(HandleOnAdClosed));
        RequestInterstitial();
    }

    public static void HandleOnAdLeavingApplication(object? sender, AdEventArgs args) => Handled?.Invoke(nameof(HandleOnAdLeavingApplication));

    public static void HandleRewardBasedVideoLoaded(object? sender, AdEventArgs args) => Handled?.Invoke(nameof(HandleRewardBasedVideoLoaded));

    public static void HandleRewardBasedVideoFailedToLoad(object? sender, AdFailedToLoadEventArgs args)
    {
        Handled?.Invoke(nameof(HandleRewardBasedVideoFailedToLoad));
        RequestRewardBasedVideo();
    }

    public static void HandleRewardBasedVideoOpened(object? sender, AdEventArgs args)
    {
        Handled?.Invoke(nameof(HandleRewardBasedVideoOpened));
        _rewardEarnedSinceOpened = false;
    }

    public static void HandleRewardBasedVideoStarted(object? sender, AdEventArgs args) => Handled?.Invoke(nameof(HandleRewardBasedVideoStarted));

    /// <summary>Always 2 gems, whatever reward the client reports.</summary>
    public static void HandleRewardBasedVideoRewarded(object? sender, AdRewardEventArgs args)
    {
        Handled?.Invoke(nameof(HandleRewardBasedVideoRewarded));
        _rewardEarnedSinceOpened = true;
        RequestRewardBasedVideo();
        SaveKeys.Gems.Set(_runtime!, SaveKeys.Gems.Get(_runtime!) + 2);
    }

    /// <summary>
    /// A video closed before it paid out would leave no video to show for the rest of the run, so it is
    /// replaced by a new request; one that paid out has already asked for the next.
    /// </summary>
    public static void HandleRewardBasedVideoClosed(object? sender, AdEventArgs args)
    {
        Handled?.Invoke(nameof(HandleRewardBasedVideoClosed));
        if (!_rewardEarnedSinceOpened) RequestRewardBasedVideo();
        _rewardEarnedSinceOpened = false;
    }

    public static void HandleRewardBasedVideoLeftApplication(object? sender, AdEventArgs args) => Handled?.Invoke(nameof(HandleRewardBasedVideoLeftApplication));
}

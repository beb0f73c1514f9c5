namespace Hopwick.Runtime;

/// <summary>How the stand-in advertising client behaves. Times in seconds.</summary>
public sealed record SimulatedAdSettings
{
    /// <summary>How long a load takes on its worker thread (wall-clock).</summary>
    public float LoadDelay { get; init; } = 1.5f;
    /// <summary>Chance 0..1 that a load fails.</summary>
    public float FailureRate { get; init; } = 0.1f;
    /// <summary>Game seconds before an interstitial can be closed.</summary>
    public float InterstitialCloseDelay { get; init; } = 3f;
    /// <summary>Game seconds a rewarded video runs before it pays out.</summary>
    public float VideoLength { get; init; } = 5f;
    /// <summary>
    /// Loads take no time, and <see cref="SimulatedAdvertisingClient.Settle"/> waits for those in flight, so a
    /// host that settles once per frame sees every load end in the frame it began (headless runs, replays).
    /// </summary>
    public bool Deterministic { get; init; }
    /// <summary>
    /// The advertisement's words by key ("ad.title", "ad.closeIn", ...; "{0}" stands for the seconds), read
    /// as each one is shown; null keeps the built-in English.
    /// </summary>
    public Func<string, string>? Text { get; init; }
    /// <summary>
    /// Whether the network serves full-screen advertisements. A desktop has no such network: its interstitial
    /// loads never end, so one is never ready and showing it does nothing. Rewarded videos, which the player
    /// asks for, are served either way.
    /// </summary>
    public bool Interstitials { get; init; } = true;
}

/// <summary>One request the simulated client received.</summary>
public readonly record struct AdRequestRecord(string Kind, string UnitId, AdRequest Request);

/// <summary>
/// An advertising client that reaches no service: loads finish on a worker thread after a delay, failing
/// at the configured rate (the outcome is drawn when the load starts, so a seeded source gives the same
/// outcomes in the same order), and raise their events on that worker thread, as a real client may. Shown
/// advertisements are full-screen overlays built from the UI toolkit on the game thread.
/// </summary>
public sealed class SimulatedAdvertisingClient : IAdvertisingClient
{
    private readonly object _gate = new();
    private readonly Random _random;
    private readonly List<Task> _inFlight = new();
    private readonly List<AdRequestRecord> _requests = new();
    private readonly SimulatedRewardedVideoAd _rewarded;

    public SimulatedAdvertisingClient(SceneRuntime runtime, SimulatedAdSettings? settings = null, Random? random = null)
    {
        Runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));
        Settings = settings ?? new SimulatedAdSettings();
        _random = random ?? new Random(runtime.Options.Seed);
        _rewarded = new SimulatedRewardedVideoAd(this);
    }

    public SceneRuntime Runtime { get; }
    public SimulatedAdSettings Settings { get; }
    public string? ApplicationId { get; private set; }
    public bool IsInitialized => ApplicationId != null;
    public IRewardedVideoAd RewardedVideo => _rewarded;
    /// <summary>The advertisement on screen, or null.</summary>
    public AdOverlay? Overlay { get; internal set; }

    /// <summary>Every request so far, in order (a snapshot).</summary>
    public IReadOnlyList<AdRequestRecord> Requests { get { lock (_gate) return _requests.ToArray(); } }

    public void Initialize(string applicationId)
    {
        ArgumentException.ThrowIfNullOrEmpty(applicationId);
        ApplicationId = applicationId;
        Runtime.Log.Info($"ad client initialised app={applicationId}");
    }

    public IInterstitialAd CreateInterstitial(string unitId)
    {
        ArgumentException.ThrowIfNullOrEmpty(unitId);
        return new SimulatedInterstitialAd(this, unitId);
    }

    /// <summary>Waits until every load started so far has raised its event. False when the time ran out first.</summary>
    public bool WaitForPendingLoads(TimeSpan timeout)
    {
        Task[] pending;
        lock (_gate)
        {
            _inFlight.RemoveAll(static t => t.IsCompleted);
            if (_inFlight.Count == 0) return true;
            pending = _inFlight.ToArray();
        }
        return Task.WaitAll(pending, timeout);
    }

    /// <summary>In deterministic mode, waits for the loads in flight; otherwise returns at once.</summary>
    public void Settle()
    {
        if (!Settings.Deterministic) return;
        lock (_gate) { if (_inFlight.Count == 0) return; }
        if (!WaitForPendingLoads(TimeSpan.FromSeconds(10)))
            Runtime.Log.Warning("ad loads did not finish within 10 s; going on without them.");
    }

    /// <summary>Closes the advertisement on screen at once, whatever its close delay; a video closed before its end earns nothing.</summary>
    public bool CloseShown()
    {
        var overlay = Overlay;
        if (overlay == null) return false;
        overlay.Dismiss();
        return true;
    }

    /// <summary>Runs the advertisement on screen to its end (a video pays out) and closes it.</summary>
    public bool FinishShown()
    {
        var overlay = Overlay;
        if (overlay == null) return false;
        overlay.Advance(overlay.Length);
        overlay.Dismiss();
        return true;
    }

    internal void StartLoad(SimulatedAd ad, string kind, string unitId, AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        bool fails;
        lock (_gate)
        {
            fails = Settings.FailureRate > 0 && _random.NextDouble() < Settings.FailureRate;
            _requests.Add(new AdRequestRecord(kind, unitId, request));
        }
        Runtime.Log.Info($"ad request {kind} unit={unitId} {request}");
        int delayMs = Settings.Deterministic ? 0 : (int)MathF.Round(MathF.Max(0f, Settings.LoadDelay) * 1000f);
        int generation = ad.BeginLoad();
        var task = Task.Run(async () =>
        {
            if (delayMs > 0) await Task.Delay(delayMs).ConfigureAwait(false);
            ad.EndLoad(generation, fails);
        });
        lock (_gate)
        {
            _inFlight.RemoveAll(static t => t.IsCompleted);
            _inFlight.Add(task);
        }
    }

    internal void ReportHandlerFault(string what, Exception ex) =>
        Runtime.Log.Error($"ad event {what}: a handler failed: {ex.GetType().Name}: {ex.Message}");
}

/// <summary>What both kinds of simulated advertisement share: the load state and the overlay.</summary>
public abstract class SimulatedAd
{
    private volatile bool _loaded;
    private int _generation;

    private protected SimulatedAd(SimulatedAdvertisingClient client) { Client = client; }

    internal SimulatedAdvertisingClient Client { get; }
    public bool IsLoaded => _loaded && !IsDestroyed && Client.Overlay?.Ad != this;
    public bool IsDestroyed { get; private protected set; }

    internal int BeginLoad()
    {
        _loaded = false;
        return Interlocked.Increment(ref _generation);
    }

    /// <summary>Runs on the worker thread: the load's one event.</summary>
    internal void EndLoad(int generation, bool failed)
    {
        if (IsDestroyed) return;
        // A load replaced by a newer one still ends in its event, but only the newest decides the state.
        if (generation == Volatile.Read(ref _generation)) _loaded = !failed;
        try
        {
            if (failed) RaiseFailedToLoad(new AdFailedToLoadEventArgs("No fill"));
            else RaiseLoaded();
        }
        catch (Exception ex) { Client.ReportHandlerFault(failed ? "failed to load" : "loaded", ex); }
    }

    private protected abstract void RaiseLoaded();
    private protected abstract void RaiseFailedToLoad(AdFailedToLoadEventArgs args);
    internal abstract void OnOpened();
    internal abstract void OnRewarded();
    internal abstract void OnClosed();

    private protected bool TryShow(AdOverlayKind kind)
    {
        if (!IsLoaded || Client.Overlay != null) return false;
        _loaded = false;
        Client.Runtime.Log.Info($"ad shown {(kind == AdOverlayKind.Interstitial ? "interstitial" : "rewarded")}");
        Client.Overlay = AdOverlay.Build(Client.Runtime, this, kind, Client.Settings);
        OnOpened();
        return true;
    }
}

public sealed class SimulatedInterstitialAd : SimulatedAd, IInterstitialAd
{
    internal SimulatedInterstitialAd(SimulatedAdvertisingClient client, string unitId) : base(client) { UnitId = unitId; }

    public event EventHandler<AdEventArgs>? Loaded;
    public event EventHandler<AdFailedToLoadEventArgs>? FailedToLoad;
    public event EventHandler<AdEventArgs>? Opening;
    public event EventHandler<AdEventArgs>? Closed;
    /// <summary>Part of the client's surface; the house advertisement never sends the player away.</summary>
    public event EventHandler<AdEventArgs>? LeavingApplication { add { } remove { } }

    public string UnitId { get; }

    public void Load(AdRequest request)
    {
        if (IsDestroyed) return;
        if (!Client.Settings.Interstitials)
        {
            // Nothing to fill it: the load neither ends nor fails, as it would not be retried at once.
            Client.Runtime.Log.Info($"ad request interstitial unit={UnitId}: no interstitials on this platform");
            return;
        }
        Client.StartLoad(this, "interstitial", UnitId, request);
    }

    public void Show() => TryShow(AdOverlayKind.Interstitial);

    public void Destroy() => IsDestroyed = true;

    private protected override void RaiseLoaded() => Loaded?.Invoke(this, AdEventArgs.Empty);
    private protected override void RaiseFailedToLoad(AdFailedToLoadEventArgs args) => FailedToLoad?.Invoke(this, args);
    internal override void OnOpened() => Opening?.Invoke(this, AdEventArgs.Empty);
    internal override void OnRewarded() { }
    internal override void OnClosed() => Closed?.Invoke(this, AdEventArgs.Empty);
}

public sealed class SimulatedRewardedVideoAd : SimulatedAd, IRewardedVideoAd
{
    private static readonly AdRewardEventArgs Reward = new("coins", 1);

    internal SimulatedRewardedVideoAd(SimulatedAdvertisingClient client) : base(client) { }

    public event EventHandler<AdEventArgs>? Loaded;
    public event EventHandler<AdFailedToLoadEventArgs>? FailedToLoad;
    public event EventHandler<AdEventArgs>? Opening;
    public event EventHandler<AdEventArgs>? Started;
    public event EventHandler<AdRewardEventArgs>? Rewarded;
    public event EventHandler<AdEventArgs>? Closed;
    /// <summary>Part of the client's surface; the house video never sends the player away.</summary>
    public event EventHandler<AdEventArgs>? LeavingApplication { add { } remove { } }

    public void Load(AdRequest request, string unitId)
    {
        ArgumentException.ThrowIfNullOrEmpty(unitId);
        Client.StartLoad(this, "rewarded", unitId, request);
    }

    public void Show() => TryShow(AdOverlayKind.RewardedVideo);

    private protected override void RaiseLoaded() => Loaded?.Invoke(this, AdEventArgs.Empty);
    private protected override void RaiseFailedToLoad(AdFailedToLoadEventArgs args) => FailedToLoad?.Invoke(this, args);

    internal override void OnOpened()
    {
        Opening?.Invoke(this, AdEventArgs.Empty);
        Started?.Invoke(this, AdEventArgs.Empty);
    }

    internal override void OnRewarded() => Rewarded?.Invoke(this, Reward);
    internal override void OnClosed() => Closed?.Invoke(this, AdEventArgs.Empty);
}

/*
 * Tests the simulated advertising client and the local analytics sink. An advertisement is
 * requested, loads on a worker thread, and is then shown as an overlay that suspends the game
 * until it is closed. The tests wait for pending loads before they show anything, then move the
 * overlay's time by hand instead of waiting in real time. The sink tests check that events become
 * JSON lines in a file, and that they stay in memory when there is no usable file.
 */
using System.Numerics;
using System.Text.Json;
using Hopwick.Runtime;

namespace Hopwick.Runtime.Tests;

public class AdClientTests
{
    /// <summary>
    /// A limit in real time, far above the short load delays used with it, so running into it means
    /// a load never ended.
    /// </summary>
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Component errors are rethrown so that they fail the test instead of only being logged. Scene
    /// "a" is loaded at once as index 0; "b" is index 1, for the test that changes scene.
    /// </summary>
    private static SceneRuntime NewRuntime()
    {
        var rt = new SceneRuntime { RethrowComponentErrors = true };
        rt.UseActions(TestActions.Set);
        rt.Scenes.Add("a", _ => { });
        rt.Scenes.Add("b", _ => { });
        rt.Scenes.LoadNow(0);
        return rt;
    }

    /// <summary>
    /// Loads succeed unless a test asks for failures. The 3 s close delay and 5 s video length are
    /// the numbers that later tests advance by, so changing them here breaks those tests.
    /// </summary>
    private static SimulatedAdvertisingClient NewClient(SceneRuntime rt, float failureRate = 0f, int seed = 7) =>
        new(rt, new SimulatedAdSettings { LoadDelay = 0.01f, FailureRate = failureRate, InterstitialCloseDelay = 3f, VideoLength = 5f },
            new Random(seed));

    /// <summary>
    /// A request that is not personalised carries npa=1; a personalised one leaves the extra out
    /// altogether rather than sending 0.
    /// </summary>
    private static AdRequest Request(bool personalised)
    {
        var b = new AdRequestBuilder().AddKeyword("game");
        if (!personalised) b.AddExtra("npa", "1");
        return b.Build();
    }

    private static void LoadAndWait(SimulatedAdvertisingClient client, IInterstitialAd ad)
    {
        ad.Load(Request(false));
        Assert.True(client.WaitForPendingLoads(Wait));
    }

    [Theory]
    [InlineData(false, "ad request interstitial unit=unit-i keywords=[game] extras={npa=1}")]
    [InlineData(true, "ad request interstitial unit=unit-i keywords=[game] extras={}")]
    public void Each_request_is_logged_with_its_keywords_and_extras(bool personalised, string line)
    {
        var rt = NewRuntime();
        var client = NewClient(rt);
        client.CreateInterstitial("unit-i").Load(Request(personalised));
        Assert.True(rt.Log.Contains(LogLevel.Info, line));
        var recorded = Assert.Single(client.Requests);
        Assert.Equal(("interstitial", "unit-i"), (recorded.Kind, recorded.UnitId));
    }

    [Fact]
    public void Request_builder_keeps_order_and_a_repeated_extra_replaces_the_first()
    {
        // npa is given twice around tag: the later value 1 wins, but it keeps the first one's
        // place ahead of tag.
        var r = new AdRequestBuilder().AddKeyword("game").AddKeyword("platform")
            .AddExtra("npa", "0").AddExtra("tag", "x").AddExtra("npa", "1").Build();
        Assert.Equal(new[] { "game", "platform" }, r.Keywords);
        Assert.Equal("1", r.Extra("npa"));
        Assert.Null(r.Extra("missing"));
        Assert.Equal("keywords=[game,platform] extras={npa=1,tag=x}", r.ToString());
    }

    [Fact]
    public void A_load_ends_in_one_event_raised_on_a_worker_thread()
    {
        var rt = NewRuntime();
        var client = NewClient(rt);
        var ad = client.CreateInterstitial("unit-i");
        var threads = new List<int>();
        // The handlers run off the test's thread, so the list is locked. A failure adds -1, which
        // means a load that raised both events would leave two entries and fail the Single below.
        ad.Loaded += (_, _) => { lock (threads) threads.Add(Environment.CurrentManagedThreadId); };
        ad.FailedToLoad += (_, _) => { lock (threads) threads.Add(-1); };

        Assert.False(ad.IsLoaded);
        LoadAndWait(client, ad);

        int worker = Assert.Single(threads);
        Assert.NotEqual(Environment.CurrentManagedThreadId, worker);
        Assert.True(ad.IsLoaded);
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 8)]
    public void The_failure_rate_decides_how_many_loads_fail(float rate, int failures)
    {
        var rt = NewRuntime();
        var client = NewClient(rt, rate);
        int loaded = 0, failed = 0;
        var video = client.RewardedVideo;
        video.Loaded += (_, _) => Interlocked.Increment(ref loaded);
        video.FailedToLoad += (_, _) => Interlocked.Increment(ref failed);
        // All eight loads are started before any is waited for, and each must still end in its own
        // event. At rate 1 the expected pair is 0 loaded and 8 failed.
        for (int i = 0; i < 8; i++) video.Load(Request(true), "unit-r");
        Assert.True(client.WaitForPendingLoads(Wait));
        Assert.Equal((8 - failures, failures), (loaded, failed));
    }

    [Fact]
    public void The_same_seed_gives_the_same_outcomes_in_the_same_order()
    {
        // Each call builds its own client, so the random sequence starts again from the seed.
        // Waiting for every load before the next keeps the outcomes in request order.
        bool[] Outcomes(int seed)
        {
            var rt = NewRuntime();
            var client = NewClient(rt, 0.5f, seed);
            var result = new bool[12];
            for (int i = 0; i < result.Length; i++)
            {
                var ad = client.CreateInterstitial("unit-i");
                LoadAndWait(client, ad);
                result[i] = ad.IsLoaded;
            }
            return result;
        }
        var first = Outcomes(3);
        Assert.Equal(first, Outcomes(3));
        // Both outcomes must occur among the twelve, or equal lists would prove nothing about the
        // seed.
        Assert.Contains(true, first);
        Assert.Contains(false, first);
    }

    [Fact]
    public void A_destroyed_interstitial_raises_nothing_and_cannot_show()
    {
        var rt = NewRuntime();
        // The longer delay leaves time for Destroy to come while the load is still pending.
        var client = new SimulatedAdvertisingClient(rt, new SimulatedAdSettings { LoadDelay = 0.05f, FailureRate = 0 });
        var ad = client.CreateInterstitial("unit-i");
        int events = 0;
        ad.Loaded += (_, _) => Interlocked.Increment(ref events);
        ad.Load(Request(false));
        ad.Destroy();
        // The destroyed advertisement's load must still count as ended, or this wait would time
        // out.
        Assert.True(client.WaitForPendingLoads(Wait));
        ad.Show();
        Assert.Equal(0, events);
        Assert.False(ad.IsLoaded);
        Assert.Null(client.Overlay);
    }

    [Fact]
    public void Showing_with_nothing_loaded_does_nothing()
    {
        var rt = NewRuntime();
        var client = NewClient(rt);
        client.CreateInterstitial("unit-i").Show();
        client.RewardedVideo.Show();
        Assert.Null(client.Overlay);
        // Searching by entity name also catches an overlay that was built but not recorded on the
        // client.
        Assert.Null(rt.FindByName("Advertisement"));
    }

    [Fact]
    public void An_interstitial_blocks_the_game_and_closes_only_after_its_delay()
    {
        var rt = NewRuntime();
        int gameClicks = 0;
        var canvas = rt.CreateEntity("game ui");
        canvas.AddComponent<Canvas>();
        var under = rt.CreateEntity("under", canvas);
        var r = under.AddComponent<UIRect>();
        // The button fills the whole canvas, so the click at 300, 300 hits it unless something
        // lies on top.
        r.Fill(Vector2.Zero, Vector2.One);
        under.AddComponent<UIImage>();
        under.AddComponent<UIButton>().Clicked += () => gameClicks++;

        var client = NewClient(rt);
        var ad = client.CreateInterstitial("unit-i");
        var events = new List<string>();
        ad.Opening += (_, _) => events.Add("opening");
        ad.Closed += (_, _) => events.Add("closed");
        LoadAndWait(client, ad);
        ad.Show();
        rt.RunFrame(1 / 60f);

        var overlay = client.Overlay!;
        Assert.NotNull(overlay);
        // Showing uses up the load; another one is needed before the next show.
        Assert.False(ad.IsLoaded);
        Assert.Equal(new[] { "opening" }, events);
        // The high sort order puts the overlay above the game's own canvas, so it takes the clicks
        // first.
        Assert.True(overlay.Entity.GetComponent<Canvas>()!.SortOrder > 1000);
        Assert.Equal("You can close this in 3 s", overlay.StatusText);
        Assert.True(rt.Suspended); // the game holds still under it

        Click(rt, new Vector2(300, 300));          // somewhere on the game's button
        Click(rt, AdOverlay.CloseButtonCentre);     // too early
        Assert.Equal(0, gameClicks);
        Assert.Same(overlay, client.Overlay);

        // Moves the overlay's countdown by the full close delay in one step, in place of 180
        // frames at 60 per second.
        overlay.Advance(3f);
        Assert.True(overlay.CanClose);
        Click(rt, AdOverlay.CloseButtonCentre);
        Assert.Null(client.Overlay);
        Assert.True(overlay.Entity.IsDestroyed);
        Assert.False(rt.Suspended);
        Assert.Equal(new[] { "opening", "closed" }, events);
        // The same click now counts, which proves that the earlier one was blocked by the overlay
        // and did not merely miss the button.
        Click(rt, new Vector2(300, 300));
        Assert.Equal(1, gameClicks);
    }

    [Fact]
    public void The_keys_reach_the_close_of_an_interstitial_only_once_it_may_be_closed()
    {
        var rt = NewRuntime();
        var client = NewClient(rt);
        var ad = client.CreateInterstitial("unit-i");
        LoadAndWait(client, ad);
        ad.Show();
        rt.RunFrame(1 / 60f);
        var overlay = client.Overlay!;

        // The key is held for one frame and released for one, so that each tap is a separate
        // press.
        void Tap(Key key)
        {
            rt.Input.SetKey(key, true);
            rt.RunFrame(1 / 60f);
            rt.Input.SetKey(key, false);
            rt.RunFrame(1 / 60f);
        }
        Tap(Key.Escape);
        Tap(Key.Enter);
        Assert.Null(rt.Ui.Focus.Current);       // nothing to focus while the close waits
        Assert.Same(overlay, client.Overlay);

        overlay.Advance(3f);
        rt.RunFrame(1 / 60f);
        // The close button takes the focus in the first frame after the delay has passed, without
        // any key being pressed.
        Assert.Same(overlay.CloseButton, rt.Ui.Focus.Current);
        Tap(Key.Escape);                        // backing out closes it, as its close does
        Assert.Null(client.Overlay);
        // The focus scope must be given up with the overlay, or the keys would stay confined to an
        // advertisement that is gone.
        Assert.Null(rt.Ui.Focus.Scope);
    }

    /// <summary>
    /// Runs a frame after the click, so that what it sets off is done before the caller checks.
    /// </summary>
    private static void Click(SceneRuntime rt, Vector2 at)
    {
        rt.Ui.Click(at);
        rt.RunFrame(1 / 60f);
    }

    /// <summary>
    /// The video is 5 s long: exactly 5 counts as watched to the end, while 4.9 does not.
    /// </summary>
    [Theory]
    [InlineData(5f, true)]
    [InlineData(4.9f, false)]
    [InlineData(0f, false)]
    public void A_video_pays_out_only_when_watched_to_its_end(float watched, bool rewarded)
    {
        var rt = NewRuntime();
        var client = NewClient(rt);
        var video = client.RewardedVideo;
        var events = new List<string>();
        video.Opening += (_, _) => events.Add("opening");
        video.Started += (_, _) => events.Add("started");
        video.Rewarded += (_, _) => events.Add("rewarded");
        video.Closed += (_, _) => events.Add("closed");
        video.Load(Request(false), "unit-r");
        Assert.True(client.WaitForPendingLoads(Wait));
        video.Show();

        var overlay = client.Overlay!;
        overlay.Advance(watched);
        // Closing succeeds in all three cases, even at 0 s; stopping early costs only the reward.
        Assert.True(overlay.Close());

        // The order matters as well: the reward comes before the closing event, so a listener to
        // Closed already knows whether it was earned.
        var expected = new List<string> { "opening", "started" };
        if (rewarded) expected.Add("rewarded");
        expected.Add("closed");
        Assert.Equal(expected, events);
    }

    [Fact]
    public void The_advertisement_stays_up_across_a_scene_load()
    {
        var rt = NewRuntime();
        var client = NewClient(rt);
        var ad = client.CreateInterstitial("unit-i");
        LoadAndWait(client, ad);
        ad.Show();
        rt.Scenes.Load(1);
        rt.RunFrame(1 / 60f);
        Assert.Equal(1, rt.Scenes.ActiveIndex);
        // The overlay's entity must outlive the scene that was active when it was shown.
        Assert.False(client.Overlay!.Entity.IsDestroyed);
        // Ends the advertisement from the client's side, without advancing through the close
        // delay.
        Assert.True(client.FinishShown());
        Assert.Null(client.Overlay);
    }

    [Fact]
    public void Deterministic_loads_have_ended_once_settled()
    {
        var rt = NewRuntime();
        // The 30 s delay is longer than the test would wait, so the load can only have ended
        // through Settle, not through time passing.
        var client = new SimulatedAdvertisingClient(rt, new SimulatedAdSettings { LoadDelay = 30f, FailureRate = 0, Deterministic = true });
        var ad = client.CreateInterstitial("unit-i");
        ad.Load(Request(false));
        client.Settle();
        Assert.True(ad.IsLoaded);
    }
}

public class LocalAnalyticsSinkTests
{
    /// <summary>
    /// A fixed UTC time makes the written line predictable down to its seven decimals and the
    /// closing Z.
    /// </summary>
    private static readonly DateTime At = new(2024, 5, 1, 12, 30, 0, DateTimeKind.Utc);

    [Fact]
    public void Events_are_appended_as_one_json_line_each()
    {
        string dir = Path.Combine(Path.GetTempPath(), "hopwick-analytics-" + Guid.NewGuid().ToString("N"));
        try
        {
            var sink = new LocalAnalyticsSink(dir, clock: () => At);
            sink.CustomEvent("Level Completed", new Dictionary<string, int> { ["Gemas"] = 3, ["Level"] = 4 });
            sink.CustomEvent("Level Completed", new Dictionary<string, int> { ["Gemas"] = 5, ["Level"] = 5 });

            var lines = File.ReadAllLines(Path.Combine(dir, LocalAnalyticsSink.FileName));
            Assert.Equal(2, lines.Length);
            // The exact text also fixes the order of the fields and keeps the values in the order
            // they were added.
            Assert.Equal("{\"time\":\"2024-05-01T12:30:00.0000000Z\",\"event\":\"Level Completed\",\"values\":{\"Gemas\":3,\"Level\":4}}", lines[0]);
            // Parsing the second line alone shows that each line is a complete JSON document.
            using var doc = JsonDocument.Parse(lines[1]);
            Assert.Equal(5, doc.RootElement.GetProperty("values").GetProperty("Level").GetInt32());
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }

    [Fact]
    public void Without_a_data_folder_events_stay_in_memory()
    {
        var sink = new LocalAnalyticsSink(null, clock: () => At);
        sink.CustomEvent("Level Completed", new Dictionary<string, int> { ["Gemas"] = 0, ["Level"] = 1 });
        // With no folder there is no path either, and Lines is the only place to find the event.
        Assert.Null(sink.FilePath);
        Assert.Contains("\"Level\":1", Assert.Single(sink.Lines));
    }

    [Fact]
    public void A_folder_that_cannot_be_written_is_reported_once_and_events_are_kept()
    {
        string blocker = Path.GetTempFileName(); // a file where the folder should be
        try
        {
            var log = new RuntimeLog();
            var sink = new LocalAnalyticsSink(blocker, log, () => At);
            // Three events each meet the unusable folder, yet exactly one warning may name the
            // file, while all three remain in Lines.
            for (int i = 0; i < 3; i++) sink.CustomEvent("Level Completed", new Dictionary<string, int> { ["Level"] = i });
            Assert.Single(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(LocalAnalyticsSink.FileName));
            Assert.Equal(3, sink.Lines.Count);
        }
        finally { File.Delete(blocker); }
    }

    [Fact]
    public void Events_are_not_appended_through_a_link()
    {
        // Creating symbolic links on Windows can need extra rights, so the test ends here on that
        // platform.
        if (OperatingSystem.IsWindows()) return;
        string dir = Directory.CreateTempSubdirectory("hopwick-analytics-").FullName;
        try
        {
            string elsewhere = Path.Combine(dir, "elsewhere.txt");
            File.WriteAllText(elsewhere, "mine\n");
            // The link sits where the sink would put its own file, so a plain append would end up
            // in the other file.
            File.CreateSymbolicLink(Path.Combine(dir, LocalAnalyticsSink.FileName), elsewhere);
            var log = new RuntimeLog();
            var sink = new LocalAnalyticsSink(dir, log, () => At);
            // Two events are sent so that the single log entry below proves the refusal is
            // reported once, not per event.
            for (int i = 0; i < 2; i++) sink.CustomEvent("Level Completed", new Dictionary<string, int> { ["Level"] = i });
            Assert.Equal("mine\n", File.ReadAllText(elsewhere));
            Assert.Contains("symbolic link", Assert.Single(log.Entries).Message);
            Assert.Equal(2, sink.Lines.Count);
        }
        finally { Directory.Delete(dir, true); }
    }
}

using Hopwick.Game.Frame;
using Hopwick.Runtime;

namespace Hopwick.Game.Services;

/// <summary>
/// The daily reward calendar: one day's gems can be claimed every 24 hours; claiming on consecutive days
/// walks along <see cref="rewards"/>, and missing a day or finishing the last one starts again at day 1.
/// One instance lives for the whole run and keeps its own clock, which starts at the device's local time
/// and advances a second per second of frames.
/// </summary>
public sealed class DailyRewards : Component
{
    public const string LAST_REWARD_TIME = "LastRewardTime";
    public const string LAST_REWARD = "LastReward";
    public const string FMT = "O";

    /// <summary>The week the map offers: a little more each day, the seventh the best.</summary>
    public static readonly int[] Week = { 2, 3, 3, 5, 5, 8, 10 };

    /// <summary>Gems for day 1, day 2, …; its length is the length of the cycle.</summary>
    public List<int> rewards = new(Week);
    public DateTime timer;
    public DateTime lastRewardTime;
    /// <summary>The day (from 1) that can be claimed now; 0 for none.</summary>
    public int availableReward;
    /// <summary>The last day claimed in this cycle; 0 for none.</summary>
    public int lastReward;
    public event Action<int>? onClaimPrize;
    public event Action<int>? onPrizeAlreadyClaimed;
    private float t;
    private bool isInitialized;

    // A stored time that is not in the round-trip form is reported once, not at every check.
    private string? _reportedBadTime;

    /// <summary>The single instance: the live one, else one found in the loaded scenes, else a new hidden one.</summary>
    public static DailyRewards instance
    {
        get
        {
            var services = GameServices.Current;
            var runtime = services.Runtime;
            if (IsLive(services.Calendar)) return services.Calendar!;
            var found = runtime.FindFirst<DailyRewards>();
            if (found != null && !found.Entity.IsDestroyed) { found.Claim(); return found; }
            var e = runtime.CreateEntity("DailyRewards");
            var made = e.AddComponent<DailyRewards>();
            made.Claim();
            return made;
        }
    }

    private static bool IsLive(DailyRewards? r) => r != null && r.Entity != null && !r.Entity.IsDestroyed;

    protected override void Created()
    {
        // The copy met on a later visit of the map gives way to the one already running.
        var running = GameServices.Of(Runtime).Calendar;
        if (IsLive(running) && running != this) { Runtime.Destroy(Entity); return; }
        Claim();
    }

    private void Claim()
    {
        GameServices.Of(Runtime).Calendar = this;
        if (Entity.Parent == null) Entity.KeepAcrossScenes();
    }

    protected override void Destroyed()
    {
        var services = GameServices.Of(Runtime);
        if (services.Calendar == this) services.Calendar = null;
    }

    // An advertisement on screen holds the game still, but the frames, and the calendar's clock, go on.
    protected override bool RunsWhileSuspended => true;

    protected override void EveryFrame()
    {
        t += Time.FrameTime;
        if (t >= 1f)
        {
            timer = timer.AddSeconds(1);
            t = 0;
        }
    }

    /// <summary>Recomputes the day that can be claimed and the last day claimed; writes nothing.</summary>
    public void CheckRewards()
    {
        if (!isInitialized)
        {
            timer = Runtime.Device.Now;
            isInitialized = true;
        }
        string stored = SaveKeys.LastRewardTime.Get(Runtime);
        lastReward = SaveKeys.LastReward.Get(Runtime);
        if (string.IsNullOrEmpty(stored))
        {
            availableReward = 1;
            return;
        }
        if (!Runtime.Device.TryParseRoundTrip(stored, out var parsed))
        {
            // Counts as never claimed; the next claim writes a proper time over it.
            if (_reportedBadTime != stored)
            {
                _reportedBadTime = stored;
                Runtime.Log.Warning($"\"{LAST_REWARD_TIME}\" holds \"{stored}\", not a round-trip date-time: the calendar starts again at day 1.");
            }
            availableReward = 1;
            lastReward = 0;
            return;
        }
        lastRewardTime = parsed;
        double hours = (timer - lastRewardTime).TotalHours;
        // A clock set back counts like one that went forward.
        int days = (int)(Math.Abs(hours) / 24);
        if (days == 0) availableReward = 0;
        else if (days == 1 && lastReward >= rewards.Count) { availableReward = 1; lastReward = 0; }
        else if (days == 1) availableReward = lastReward + 1;
        else { availableReward = 1; lastReward = 0; }
    }

    /// <summary>Claims <paramref name="day"/> if it is the day available; day 0 ("none available") claims nothing.</summary>
    public void ClaimPrize(int day)
    {
        if (day > 0 && availableReward == day)
        {
            onClaimPrize?.Invoke(day);
            SaveKeys.LastReward.Set(Runtime, availableReward);
            SaveKeys.LastRewardTime.Set(Runtime, Runtime.Device.FormatRoundTrip(timer));
        }
        else if (lastReward >= day) onPrizeAlreadyClaimed?.Invoke(day);
        CheckRewards();
    }

    public void Reset()
    {
        SaveKeys.LastReward.Delete(Runtime);
        SaveKeys.LastRewardTime.Delete(Runtime);
    }

    /// <summary>Moves the calendar's clock (the test controls' day and hour steps).</summary>
    public void Advance(TimeSpan by) => timer += by;
}

using System.Globalization;
using Hopwick.Game.Frame;
using Hopwick.Runtime;

namespace Hopwick.Game.Player;

/// <summary>
/// The player's game rules: the counters of a level attempt (coins, gems, points, stars, the clock), the
/// head-up display, the periodic check, the pause toggle and the ends of an attempt.
/// </summary>
public sealed partial class PlayerBehaviour : Component, ILevelPause
{
    /// <summary>Seconds between two passes of the periodic check; also the clock's step.</summary>
    public const float CheckInterval = 0.4f;
    /// <summary>Below this height the player has fallen out of the level.</summary>
    public const float FallLine = GameLayers.PlayerFallLine;
    public const int CoinsPerGem = 100;

    public RigidBody playerRigidbody = null!;
    public List<SoundClip> sound = new();
    public AudioSource MainCamera_Audiosource = null!;
    public int coins;
    public int gems;
    public int points;
    public int stars;
    public SpeedController SpeedController_Script = null!;
    public AnimationController? anim;
    public AnimationController? cleared_menu_anim;
    public AnimationController? anim_ClearedStars;
    public AnimationController? paused_anim;
    public bool inmortal;
    public Entity? uiControllers;
    public bool alive = true;
    public UILabel? coinText;
    public UILabel? lifesText;
    public UILabel? pointsText;
    public UILabel? ui_PointsText;
    public UILabel? timeText;
    public List<EntityTemplate> block = new();
    public List<EntityTemplate> item = new();
    /// <summary>The coins taken in this attempt alone (<see cref="coins"/> carries the saved ones on).</summary>
    public int coinsTaken;
    public List<UIImage> starImage = new();
    public List<Sprite> starSprite = new();
    public List<SpriteRenderer?> stars_SpriterRnderer = new();
    public UIButton? fireButton;
    public int backup = 1;
    /// <summary>The pause page is open (<see cref="backup"/> is 0 while it is).</summary>
    public bool IsPaused => backup == 0;
    public bool playing = true;
    public int showAdChance;
    public float time = 400f;
    /// <summary>The attempt that keeps every pause as its replay.</summary>
    internal RunTracker? run;

    /// <summary>The level number of the scene this player is in (scene index − 1).</summary>
    public int LevelNumber => Runtime.Scenes.ActiveIndex - 1;

    protected override void BeforeFirstFrame()
    {
        showAdChance = Runtime.Random.Next(0, 4);
        // Its first pass runs now, before the counters below are loaded.
        StartRoutine(CheckAll());

        points = SaveKeys.Points.Get(Runtime);
        SpeedController_Script.municionTotal = SaveKeys.Fire.Get(Runtime);
        if (SpeedController_Script.municionTotal >= 1)
        {
            if (fireButton != null) fireButton.Interactable = true;
            SpeedController_Script.fireable = true;
        }
        coins = SaveKeys.Money.Get(Runtime);
        stars = SaveKeys.Stars(LevelNumber).Get(Runtime);
        gems = SaveKeys.Gems.Get(Runtime);

        UpdateText();
        UpdateStars();
        MarkCollectedStars();
    }

    /// <summary>Refreshes the coin, gem and score labels.</summary>
    public void UpdateText()
    {
        if (coinText != null) coinText.Text = FormatCoins(coins);
        if (lifesText != null) lifesText.Text = FormatGems(gems);
        if (pointsText != null) pointsText.Text = FormatPoints(points);
    }

    /// <summary>Shows the stars of the current code on the HUD; a code outside 0..7 leaves the images alone.</summary>
    public void UpdateStars()
    {
        if (!StarCode.IsValid(stars) || starSprite.Count < 2) return;
        for (int k = 1; k <= 3 && k <= starImage.Count; k++)
        {
            var image = starImage[k - 1];
            if (image != null) image.Sprite = StarCode.Has(stars, k) ? starSprite[1] : starSprite[0];
        }
    }

    /// <summary>Stars taken in an earlier attempt stay in the level but look like the ones not yet taken.</summary>
    private void MarkCollectedStars()
    {
        if (!StarCode.IsValid(stars) || starSprite.Count < 1) return;
        for (int k = 1; k <= 3 && k <= stars_SpriterRnderer.Count; k++)
        {
            var r = stars_SpriterRnderer[k - 1];
            if (r != null && StarCode.Has(stars, k)) r.Sprite = starSprite[0];
        }
    }

    /// <summary>An assist was on during this attempt: a finish counts for progress and stars, its time is no record.</summary>
    public bool Assisted => SpeedController_Script.assisted;

    /// <summary>The pit assist: back on the last ground the feet stood on, at rest.</summary>
    private void RescueFromPit()
    {
        playerRigidbody.Velocity = System.Numerics.Vector2.Zero;
        Transform.Teleport(SpeedController_Script.lastGround);
    }

    /// <summary>Past the mast: the level is won.</summary>
    public bool Finished => anim?.GetBool("Finished") ?? false;

    /// <summary>
    /// Every 0.4 s: the clock, a fall out of the level, 100 coins into a gem, the clock running out. The clock
    /// stops at the mast, so it cannot run out under the level-cleared panel and kill a player who has won.
    /// </summary>
    public IEnumerator<float> CheckAll()
    {
        bool first = true;
        while (true)
        {
            if (!first && backup != 0 && !Finished)
            {
                time -= CheckInterval;
                if (timeText != null) timeText.Text = FormatClock(time);
            }
            first = false;

            if (!alive) yield break;
            if (playerRigidbody.Position.Y < FallLine)
            {
                if (SpeedController_Script.Feel.PitRescue) RescueFromPit();
                else StartRoutine(Dead());
            }
            // The remainder above 100 is lost; the labels show it at the next refresh.
            if (coins >= CoinsPerGem)
            {
                gems++;
                coins = 0;
            }
            if ((int)time <= 0) StartRoutine(Dead());
            yield return CheckInterval;
        }
    }

    /// <summary>
    /// Toggles between running and paused; the argument is not used. Dying or past the mast there is nothing
    /// to pause, whichever control asks.
    /// </summary>
    public void Pause(int paused)
    {
        if (backup == 1)
        {
            if (!alive || Finished) return;
            playing = MainCamera_Audiosource != null && MainCamera_Audiosource.IsPlaying;
            MainCamera_Audiosource?.Stop();
            PlayClip(PlayerSounds.PauseOpen);
            paused_anim?.Play("Open");
            uiControllers?.SetActive(false);
            backup = 0;
            run?.Paused();
        }
        else if (backup == 0)
        {
            if (playing) MainCamera_Audiosource?.Play();
            uiControllers?.SetActive(true);
            PlayClip(PlayerSounds.PauseClose);
            backup = 1;
            paused_anim?.Play("Close");
            run?.Paused();
        }
    }

    /// <summary>Plays clip n of <see cref="sound"/> once on the camera's source.</summary>
    private void PlayClip(int n)
    {
        if (MainCamera_Audiosource != null && n >= 0 && n < sound.Count) MainCamera_Audiosource.PlayOnce(sound[n]);
    }

    // Counters show as stored, culture-invariant: a negative or huge value never throws.
    public static string FormatCoins(int value) => value.ToString("00", CultureInfo.InvariantCulture);
    public static string FormatGems(int value) => "x" + value.ToString("00", CultureInfo.InvariantCulture);
    public static string FormatPoints(int value) => value.ToString("00000000", CultureInfo.InvariantCulture);

    /// <summary>The clock rounded to whole seconds, at least three digits: 399.6 → "400", 7.2 → "007".</summary>
    public static string FormatClock(float seconds)
    {
        double rounded = Math.Round(seconds, MidpointRounding.AwayFromZero);
        if (double.IsNaN(rounded)) rounded = 0;
        long whole = (long)Math.Clamp(rounded, int.MinValue, int.MaxValue);
        return whole >= 0 && whole < ClockTexts.Length ? ClockTexts[whole] : whole.ToString("000", CultureInfo.InvariantCulture);
    }

    // The clock is redrawn at every check while a level runs; its three-digit texts are made once, up front.
    private static readonly string[] ClockTexts = MakeClockTexts();

    private static string[] MakeClockTexts()
    {
        var texts = new string[1000];
        for (int i = 0; i < texts.Length; i++) texts[i] = i.ToString("000", CultureInfo.InvariantCulture);
        return texts;
    }
}

/// <summary>
/// The star set code of a level: one of 0..7 naming which of its three stars were collected. It is an
/// enumeration, not a bit set.
/// </summary>
public static class StarCode
{
    // Per code: stars 1, 2, 3 as bits 0, 1, 2 of the row.
    private static readonly int[] Rows = { 0b000, 0b001, 0b011, 0b111, 0b010, 0b110, 0b100, 0b101 };

    public static bool IsValid(int code) => code >= 0 && code < Rows.Length;

    /// <summary>Whether the code holds star <paramref name="star"/> (1..3); false for a code outside 0..7.</summary>
    public static bool Has(int code, int star) =>
        IsValid(code) && star >= 1 && star <= 3 && (Rows[code] & (1 << (star - 1))) != 0;

    /// <summary>How many stars the code holds; 0 for a code outside 0..7.</summary>
    public static int Count(int code)
    {
        if (!IsValid(code)) return 0;
        int r = Rows[code];
        return (r & 1) + ((r >> 1) & 1) + ((r >> 2) & 1);
    }
}

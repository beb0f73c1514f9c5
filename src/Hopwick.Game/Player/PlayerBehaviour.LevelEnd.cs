using System.Globalization;
using System.Numerics;
using Hopwick.Game.Content;
using Hopwick.Game.Frame;
using Hopwick.Game.Services;
using Hopwick.Runtime;

namespace Hopwick.Game.Player;

// The two ends of a level attempt: death, which restarts the level, and completion at the goal mast.
public sealed partial class PlayerBehaviour
{
    /// <summary>Seconds from a death to the reload of the level.</summary>
    public const float DeathReloadDelay = 2f;
    /// <summary>Seconds from the opening of the level-cleared panel to its star animation.</summary>
    public const float ClearedStarsDelay = 1f;
    /// <summary>The upward force of the dying hop, held for one physics step.</summary>
    public static readonly Vector2 DeathHopForce = new(0f, 900f);
    /// <summary>A death shows an interstitial for these chances of <see cref="showAdChance"/> (three in four).</summary>
    public const int DeathAdChanceLimit = 2;
    /// <summary>A completion shows an interstitial for these chances (one in two), unless it asks for a rating.</summary>
    public const int WinAdChanceLimit = 1;
    public const string LevelCompletedEvent = "Level Completed";

    private const int DeathClip = PlayerSounds.Death, CompletionClip = PlayerSounds.Complete;

    /// <summary>Set when this completion has asked for the rate prompt.</summary>
    public bool askForRate;

    /// <summary>
    /// The death routine. It does not check whether another death is already under way: a fall and an empty
    /// clock in the same check both start one, and each runs in full. Their reloads fall in the same frame,
    /// where the last request wins, and a later one dies with the scene it belonged to.
    /// </summary>
    public IEnumerator<float> Dead()
    {
        if (inmortal) yield break;
        // Coins, gems and points survive the death; ammunition and stars do not.
        SaveCounters();
        alive = false;
        anim?.SetBool("Alive", false);
        uiControllers?.SetActive(false);
        // The controls are gone, so a held direction must not keep turning the dying player.
        SpeedController_Script.move = 0;
        playerRigidbody.Velocity = Vector2.Zero;
        // Under water's weak gravity the hop would throw the hero off the top of the view; the dying hop
        // and fall are the land's wherever he dies.
        playerRigidbody.GravityScale = Objects.Bubbles.LandGravityScale;
        // A force, not an impulse: it acts for one step, which makes the hop.
        playerRigidbody.AddForce(DeathHopForce);
        ReplaceMusic(DeathClip);
        playerRigidbody.Constraints = BodyConstraints.FreezeX | BodyConstraints.FreezeRotation;
        DisableColliders();
        if (showAdChance <= DeathAdChanceLimit) AdmobScript.ShowInterstitial();
        yield return DeathReloadDelay;
        Runtime.Scenes.Load(Runtime.Scenes.ActiveIndex);
    }

    /// <summary>Writes the coins, gems and points, which outlive the attempt however it ends.</summary>
    public void SaveCounters()
    {
        SaveKeys.Gems.Set(Runtime, gems);
        SaveKeys.Points.Set(Runtime, points);
        SaveKeys.Money.Set(Runtime, coins);
    }

    /// <summary>
    /// The completion routine, started at the goal mast: opens the level-cleared panel, saves the progress,
    /// unlocks the next level and, a second later, plays the star display. It loads no scene; the panel's
    /// controls take the player on.
    /// </summary>
    public IEnumerator<float> Win()
    {
        int level = LevelNumber;
        int sceneIndex = Runtime.Scenes.ActiveIndex;
        Analytics.Send(LevelCompletedEvent, new Dictionary<string, int> { ["Gemas"] = gems, ["Level"] = level });
        cleared_menu_anim?.Play("Open");
        ReplaceMusic(CompletionClip);
        uiControllers?.SetActive(false);
        SaveKeys.Stars(level).Set(Runtime, stars);
        SpeedController_Script.move = 0;
        if (ui_PointsText != null) ui_PointsText.Text = FormatPointsLine(Runtime, points);
        SaveCounters();
        SaveKeys.Fire.Set(Runtime, SpeedController_Script.municionTotal);
        UpdateText();

        askForRate = false;
        if (SaveKeys.Level.Get(Runtime) < sceneIndex)
        {
            // Level n is scene n + 1, so storing this scene's index unlocks the next level.
            SaveKeys.Level.Set(Runtime, sceneIndex);
            if (AsksForRate(sceneIndex) && !SaveKeys.Rated.Get(Runtime))
            {
                SaveKeys.AskForRate.Set(Runtime, true);
                askForRate = true;
            }
        }
        // The rate prompt and an advertisement never come together.
        if (showAdChance <= WinAdChanceLimit && !askForRate) AdmobScript.ShowInterstitial();

        yield return ClearedStarsDelay;
        string? state = ClearedStarsState(stars);
        if (state != null) anim_ClearedStars?.Play(state);
    }

    /// <summary>The first completions of levels 4 and 12 (scenes 5 and 13) ask for a rating.</summary>
    public static bool AsksForRate(int sceneIndex) => sceneIndex == 5 || sceneIndex == 13;

    /// <summary>The star display's state for a star set code: "UI_1STAR".."UI_3STAR", or null for no star or a code outside the table.</summary>
    public static string? ClearedStarsState(int code) => StarCode.Count(code) switch
    {
        1 => "UI_1STAR",
        2 => "UI_2STAR",
        3 => "UI_3STAR",
        _ => null,
    };

    /// <summary>The level-cleared panel's score line: at least eight digits and " points", as in "00012500 points".</summary>
    public static string FormatPointsLine(SceneRuntime runtime, int value) =>
        GameTexts.Of(runtime).Format("cleared.points", value.ToString("00000000", CultureInfo.InvariantCulture));

    /// <summary>
    /// Clip n of <see cref="sound"/> takes the place of the camera's music and plays once: a jingle that
    /// started over before the level reloads would sound like a fault.
    /// </summary>
    private void ReplaceMusic(int n)
    {
        if (MainCamera_Audiosource == null || n >= sound.Count) return;
        MainCamera_Audiosource.Loop = false;
        MainCamera_Audiosource.Clip = sound[n];
        MainCamera_Audiosource.Play();
    }

    /// <summary>Takes the player's shapes out of the level, so the dying player falls through it.</summary>
    private void DisableColliders()
    {
        var components = playerRigidbody.Entity.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Collider c) c.Enabled = false;
    }
}

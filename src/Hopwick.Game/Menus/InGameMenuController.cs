using System.Globalization;
using System.Numerics;
using Hopwick.Game.Frame;
using Hopwick.Game.Player;
using Hopwick.Runtime;

namespace Hopwick.Game.Menus;

/// <summary>
/// The level's menu: opens and closes its panels, leaves for another scene after a click sound, flips the
/// music and sound switches, and sizes the four on-screen control buttons to the chosen UI size.
/// </summary>
public sealed class InGameMenuController : Component
{
    public const int MinSize = 1, DefaultSize = 4, MaxSize = 7;
    /// <summary>How far one size step moves each edge of a button, as a fraction of the parent's width and height.</summary>
    public const float SizeStep = 0.005f;
    private const float SwitchDelay = 1f;
    private const int MainMenuScene = 0, WorldMapScene = 1;

    internal UILabel? sizeText;
    /// <summary>[0] the music switch's tick, [1] the sound switch's.</summary>
    internal UIImage?[] tick = new UIImage?[2];
    /// <summary>[0] level-cleared panel, [2] and [3] the pause pages, [4] the scene-entry fade.</summary>
    internal AnimationController?[] anim = new AnimationController?[5];
    internal AudioSource? cameraAudioSource;
    /// <summary>[0] the click before a scene switch.</summary>
    internal SoundClip?[] sound = new SoundClip?[1];
    public int currentSize;
    /// <summary>The four on-screen control buttons: left, right, fire, jump.</summary>
    internal UIImage?[] controllerUI = new UIImage?[4];


    protected override void BeforeFirstFrame()
    {
        var switches = SoundChecker.Ensure(Runtime);
        SetTick(0, switches.Music);
        SetTick(1, switches.Sound);

        // The touch controls exist on Android only.
        if (!Runtime.Device.IsAndroid)
            for (int i = 0; i < controllerUI.Length; i++) controllerUI[i]?.Entity.SetActive(false);

        Animator(4)?.Play("SceneLoaded");

        int s = SaveKeys.UISize.Get(Runtime);
        currentSize = s;
        if (s < MinSize || s > MaxSize)
        {
            currentSize = DefaultSize;
            SaveKeys.UISize.Set(Runtime, DefaultSize);
            s = DefaultSize;
        }

        // The scene lays the buttons out at size 4; walk them to the stored size one step at a time.
        for (int i = 0; i < DefaultSize - s; i++) { currentSize++; ResizeSelection(-1); }
        for (int i = 0; i < s - DefaultSize; i++) { currentSize--; ResizeSelection(1); }
        ShowSize();
    }

    /// <param name="option">−1 smaller, 0 the default layout, 1 larger.</param>
    public void ResizeSelection(int option)
    {
        switch (option)
        {
            case -1 when currentSize >= MinSize + 1:
                for (int i = 0; i < controllerUI.Length; i++)
                    if (RectOf(i) is { } r) ControlsLayout.Resize(r, ControlsLayout.LowerLeft(r) + new Vector2(SizeStep), ControlsLayout.UpperRight(r) - new Vector2(SizeStep));
                currentSize--;
                break;
            case 1 when currentSize <= MaxSize - 1:
                for (int i = 0; i < controllerUI.Length; i++)
                    if (RectOf(i) is { } r) ControlsLayout.Resize(r, ControlsLayout.LowerLeft(r) - new Vector2(SizeStep), ControlsLayout.UpperRight(r) + new Vector2(SizeStep));
                currentSize++;
                break;
            case 0:
                for (int i = 0; i < controllerUI.Length && i < ControlsLayout.Buttons; i++)
                    if (RectOf(i) is { } r) ControlsLayout.PlaceAtDefault(r, i);
                currentSize = DefaultSize;
                break;
        }
        SaveKeys.UISize.Set(Runtime, currentSize);
        ShowSize();
    }

    /// <summary>
    /// Menu codes: −1 next level, 0 world map, 1 main menu, 2 and 3 switch the pause pages, 4 music, 5 sound;
    /// from the pause page, 6 restarts the level and 7 goes to the world map.
    /// </summary>
    public void Selection(int option)
    {
        switch (option)
        {
            case -1:
            {
                Animator(0)?.Play("Close");
                int next = Runtime.Scenes.ActiveIndex + 1;
                // After the last level there is no next one: "next level" takes the player to the world map.
                if (next >= Runtime.Scenes.Count) next = WorldMapScene;
                StartRoutine(SwitchScene(next));
                break;
            }
            case 0:
                Animator(0)?.Play("Close");
                StartRoutine(SwitchScene(WorldMapScene));
                break;
            case 1:
                Animator(2)?.Play("Close");
                StartRoutine(SwitchScene(MainMenuScene));
                break;
            case 2:
                Animator(2)?.Play("Close");
                Animator(3)?.Play("Open");
                break;
            case 3:
                Animator(3)?.Play("Close");
                Animator(2)?.Play("Open");
                break;
            case 4:
            {
                bool on = !TickShown(0);
                SoundChecker.Ensure(Runtime).Music = on;
                SetTick(0, on);
                break;
            }
            case 5:
            {
                bool on = !TickShown(1);
                SoundChecker.Ensure(Runtime).Sound = on;
                SetTick(1, on);
                break;
            }
            case 6:
                // The level again from its start, as a death reloads it, keeping what a death keeps.
                Animator(2)?.Play("Close");
                Runtime.FindFirst<PlayerBehaviour>()?.SaveCounters();
                StartRoutine(SwitchScene(Runtime.Scenes.ActiveIndex));
                break;
            case 7:
                Animator(2)?.Play("Close");
                StartRoutine(SwitchScene(WorldMapScene));
                break;
        }
    }

    private IEnumerator<float> SwitchScene(int scene)
    {
        cameraAudioSource?.PlayOnce(sound.Length > 0 ? sound[0] : null);
        yield return SwitchDelay;
        Runtime.Scenes.Load(scene);
    }

    private UIRect? RectOf(int button) => controllerUI[button]?.Entity.GetComponent<UIRect>();

    // ---- small helpers ----

    private AnimationController? Animator(int index) => index < anim.Length ? anim[index] : null;

    private bool TickShown(int index) => tick[index] is { } t && t.Enabled && t.Entity.ActiveInHierarchy;

    private void SetTick(int index, bool on)
    {
        if (tick[index] is { } t) t.Enabled = on;
    }

    private void ShowSize()
    {
        if (sizeText != null) sizeText.Text = currentSize.ToString(CultureInfo.InvariantCulture);
    }
}

using System.Globalization;
using Hopwick.Game.Frame;
using Hopwick.Runtime;

namespace Hopwick.Game.Menus;

/// <summary>
/// The main menu: opens and closes its panels, keeps the three main buttons from reacting while a panel
/// covers them, loads the world map, edits the UI size that levels apply to their on-screen controls,
/// flips the music and sound switches, and stores the consent to personalised advertising. On the first
/// run it opens the welcome panel and sets the UI size to 3.
/// </summary>
public sealed class MenuController : Component
{
    public const int MinSize = 1, DefaultSize = 4, MaxSize = 7, FirstRunSize = 3;
    private const float LoadDelay = 1f;
    private const int WorldMapScene = 1;

    internal AudioSource? cameraAudioSource;
    /// <summary>The panels: [0] settings, [4] shop, [5] the consent question, [6] the first-run welcome.</summary>
    internal AnimationController?[] anim = new AnimationController?[7];
    /// <summary>[0] the music tick, [1] the sound tick, [2]..[4] the main buttons' faces, which stop taking touches under a panel.</summary>
    internal UIImage?[] tick = new UIImage?[5];
    internal UILabel? sizeText;
    /// <summary>The three main buttons: play, shop, settings.</summary>
    internal UIButton?[] menuOptions = new UIButton?[3];
    public int currentSize;
    public UILabel? welcomeText;

    protected override void BeforeFirstFrame()
    {
        // The switches start first: the ticks below show what they hold.
        var switches = SoundChecker.Ensure(Runtime);

        if (!SaveKeys.FirstTime.Get(Runtime))
        {
            ChangeMenu("open", 6, false);
            SaveKeys.UISize.Set(Runtime, FirstRunSize);
        }

        currentSize = SaveKeys.UISize.Get(Runtime);
        if (currentSize < MinSize || currentSize > MaxSize)
        {
            currentSize = DefaultSize;
            SaveKeys.UISize.Set(Runtime, DefaultSize);
        }
        ShowSize();

        SetTick(0, switches.Music);
        SetTick(1, switches.Sound);
    }

    private void ChangeMenu(string animationName, int whichAnimator, bool show)
    {
        if (whichAnimator >= 0 && whichAnimator < anim.Length) anim[whichAnimator]?.Play(animationName);
        for (int i = 0; i < 3; i++)
        {
            if (menuOptions[i] is { } b) b.Interactable = show;
            if (tick[i + 2] is { } t) t.ReceivesTouches = show;
        }
    }

    /// <summary>Menu codes: 1 the world map, 3/2 open/close panel 0, 4/5 open/close panel 4, −3 close panel 5.</summary>
    public void MenuSelection(int butttonPressed)
    {
        switch (butttonPressed)
        {
            case 1: StartRoutine(loadScene()); break;
            case 2: ChangeMenu("Close", 0, true); break;
            case 3: ChangeMenu("Open", 0, false); break;
            case 4: ChangeMenu("Open", 4, false); break;
            case 5: ChangeMenu("Close", 4, true); break;
            case -3: ChangeMenu("Close", 5, true); break;
        }
    }

    private IEnumerator<float> loadScene()
    {
        yield return LoadDelay;
        Runtime.Scenes.Load(WorldMapScene);
    }

    /// <param name="option">0 the music switch, 1 the sound switch.</param>
    public void Settings(int option)
    {
        if (option != 0 && option != 1) return;
        bool on = !TickShown(option);
        var switches = SoundChecker.Ensure(Runtime);
        if (option == 0) switches.Music = on;
        else switches.Sound = on;
        SetTick(option, on);
    }

    /// <param name="option">−1 smaller, 0 the default, 1 larger.</param>
    public void ResizeSelection(int option)
    {
        switch (option)
        {
            case -1 when currentSize >= MinSize + 1: currentSize--; break;
            case 0: currentSize = DefaultSize; break;
            case 1 when currentSize <= MaxSize - 1: currentSize++; break;
        }
        SaveKeys.UISize.Set(Runtime, currentSize);
        ShowSize();
    }

    /// <summary>Stores the consent to personalised advertising; the advertising reads it at its first use.</summary>
    public void SetGDPR(bool active) => SaveKeys.Gdpr.Set(Runtime, active);

    // The tick's own flag: the switch reads the same whether or not its panel is showing.
    private bool TickShown(int index) => tick[index] is { } t && t.Enabled && t.Entity.ActiveSelf;

    private void SetTick(int index, bool on)
    {
        if (tick[index] is { } t) t.Enabled = on;
    }

    private void ShowSize()
    {
        if (sizeText != null) sizeText.Text = currentSize.ToString(CultureInfo.InvariantCulture);
    }
}

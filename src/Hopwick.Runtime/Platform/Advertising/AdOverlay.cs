using System.Globalization;
using System.Numerics;

namespace Hopwick.Runtime;

public enum AdOverlayKind { Interstitial, RewardedVideo }

/// <summary>
/// A shown advertisement: a full-screen canvas over everything else whose backdrop takes every press, so
/// nothing under it is touched. It lives across scene loads, because the game does not wait for it (a
/// death reloads the level while it is up). Time runs in game seconds of the frames it sees.
/// An interstitial can be closed once its close delay has passed; a video pays out when it has run its
/// length and can be closed at any time, forfeiting the reward before that.
/// </summary>
public sealed class AdOverlay : Component
{
    public const int CanvasSortOrder = 10000;
    public const string CloseText = "\u00d7";
    /// <summary>Centre of the close button on the 1280×720 canvas (a replay clicks here).</summary>
    public static readonly Vector2 CloseButtonCentre = new(1220, 60);

    private static readonly Color Backdrop = new(10, 14, 30, 235);
    private static readonly Color Card = new(36, 52, 96);
    private static readonly Color Accent = new(255, 206, 64);
    private static readonly Color Muted = new(150, 160, 190);

    private SimulatedAd _ad = null!;
    private Func<string, string>? _text;
    private UIButton _close = null!;
    private UILabel _closeLabel = null!, _status = null!;
    private UIRect? _progressFill;
    private int _shownCountdown = -1;
    private bool _dismissed;

    public AdOverlayKind Kind { get; private set; }
    /// <summary>Game seconds since it was shown.</summary>
    public float Elapsed { get; private set; }
    /// <summary>The close delay of an interstitial, the running time of a video.</summary>
    public float Length { get; private set; }
    public bool Rewarded { get; private set; }
    public bool IsDismissed => _dismissed;
    public bool CanClose => Kind == AdOverlayKind.RewardedVideo || Elapsed >= Length;
    public UIButton CloseButton => _close;
    /// <summary>The countdown or progress line under the advertisement.</summary>
    public string StatusText => _status.Text;
    internal SimulatedAd Ad => _ad;

    internal static AdOverlay Build(SceneRuntime runtime, SimulatedAd ad, AdOverlayKind kind, SimulatedAdSettings settings)
    {
        AdOverlay overlay = null!;
        runtime.Build(() =>
        {
            var root = runtime.CreateEntity("Advertisement");
            root.AddComponent<Canvas>().SortOrder = CanvasSortOrder;
            root.AddComponent<UIRect>();
            overlay = root.AddComponent<AdOverlay>();
            overlay._ad = ad;
            overlay.Kind = kind;
            overlay._text = settings.Text;
            overlay.Length = MathF.Max(0f, kind == AdOverlayKind.Interstitial ? settings.InterstitialCloseDelay : settings.VideoLength);
            overlay.Lay(runtime, root);
            root.KeepAcrossScenes();
        });
        overlay.Refresh();
        return overlay;
    }

    private void Lay(SceneRuntime rt, Entity root)
    {
        var middle = new Vector2(0.5f, 0.5f);
        UiBuilder.FillNode(root, "Backdrop").AddComponent<UIImage>().Color = Backdrop; // takes the presses meant for the game

        var card = UiBuilder.Image(root, "Card", middle, Vector2.Zero, new(760, 440));
        card.Color = Card;

        Label(root, "Title", new(0, 24), new(1280, 48), Text("ad.title"), UILabel.DefaultFont, 28, Muted);
        bool video = Kind == AdOverlayKind.RewardedVideo;
        Label(card.Entity, "Headline", new(0, 40), new(700, 90), Text("ad.headline"), UILabel.AccentFont, 72, Accent);
        Label(card.Entity, "Pitch", new(0, 150), new(660, 120), Text(video ? "ad.videoPitch" : "ad.interstitialPitch"),
            UILabel.DefaultFont, 30, Color.White).Wrap = true;

        if (video)
        {
            var track = UiBuilder.Image(card.Entity, "Progress", new(0.5f, 0), new(0, 320), new(600, 24));
            track.Color = new Color(16, 22, 44);
            var fill = rt.CreateEntity("Fill", track.Entity);
            var r = fill.AddComponent<UIRect>();
            r.AnchorMin = Vector2.Zero;
            r.AnchorMax = new(0, 1);
            r.Pivot = new(0, 0.5f);
            r.SizeDelta = Vector2.Zero;
            fill.AddComponent<UIImage>().Color = Accent;
            _progressFill = r;
        }
        _status = Label(card.Entity, "Status", new(0, 370), new(700, 40), "", UILabel.DefaultFont, 26, Muted);

        var close = UiBuilder.Image(root, "Close", Vector2.Zero, CloseButtonCentre, new(80, 80));
        close.Color = new Color(0, 0, 0, 160);
        _close = close.Entity.AddComponent<UIButton>();
        _close.Clicked += OnCloseClicked;
        // The close takes the keys' focus once it may be pressed; backing out closes too, under the same rule.
        root.AddComponent<UIFocusScope>().OnBack(OnCloseClicked).FirstFocus = _close;
        _closeLabel = Label(close.Entity, "Label", Vector2.Zero, Vector2.Zero, CloseText, UILabel.AccentFont, 56, Color.White);
        _closeLabel.Entity.GetComponent<UIRect>()!.Fill(Vector2.Zero, Vector2.One);
    }

    private string Text(string key) => _text?.Invoke(key) ?? English(key);

    private string Seconds(string key, int seconds) => Text(key).Replace("{0}", seconds.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);

    private static string English(string key) => key switch
    {
        "ad.title" => "Advertisement",
        "ad.headline" => "HOPWICK",
        "ad.videoPitch" => "Four worlds, thirty-two levels and a shell that never stops spinning. Keep watching!",
        "ad.interstitialPitch" => "Run, jump and double-jump across four worlds. Find every star. Play again today!",
        "ad.closeIn" => "You can close this in {0} s",
        "ad.rewardIn" => "Reward in {0} s",
        "ad.rewardEarned" => "Reward earned! Close to go on.",
        _ => key,
    };

    /// <summary>A label whose top edge sits <paramref name="top"/> pixels below its parent's top, centred across.</summary>
    private static UILabel Label(Entity parent, string name, Vector2 top, Vector2 size, string text, string font, float fontSize, Color color)
    {
        var topCentre = new Vector2(0.5f, 0);
        return UiBuilder.Label(parent, name, text, topCentre, top, size, font, fontSize, color, pivot: topCentre);
    }

    // A full-screen advertisement takes the screen as it would on a phone: the game holds still under it.
    protected internal override bool RunsWhileSuspended => true;
    protected internal override void Created() => Runtime.Suspended = true;
    protected internal override void Destroyed() => Runtime.Suspended = false;

    protected internal override void EveryFrame() => Advance(Time.FrameTime);

    /// <summary>Lets game time pass for the advertisement; a video that reaches its end pays out once.</summary>
    public void Advance(float seconds)
    {
        if (_dismissed || seconds <= 0) return;
        Elapsed += seconds;
        if (Kind == AdOverlayKind.RewardedVideo && !Rewarded && Elapsed >= Length)
        {
            Rewarded = true;
            Raise("rewarded", _ad.OnRewarded);
        }
        Refresh();
    }

    /// <summary>What the close button does: closes when closing is allowed. True when it closed.</summary>
    public bool Close()
    {
        if (_dismissed || !CanClose) return false;
        Dismiss();
        return true;
    }

    /// <summary>Takes the advertisement off the screen now and reports it closed.</summary>
    public void Dismiss()
    {
        if (_dismissed) return;
        _dismissed = true;
        var client = _ad.Client;
        if (client.Overlay == this) client.Overlay = null;
        Runtime.Log.Info($"ad closed {(Kind == AdOverlayKind.Interstitial ? "interstitial" : "rewarded")}{(Kind == AdOverlayKind.RewardedVideo && !Rewarded ? " before its end" : "")}");
        Runtime.Destroy(Entity);
        Raise("closed", _ad.OnClosed);
    }

    private void OnCloseClicked() => Close();

    private void Raise(string what, Action raise)
    {
        try { raise(); }
        catch (Exception ex) { _ad.Client.ReportHandlerFault(what, ex); }
    }

    private void Refresh()
    {
        if (Kind == AdOverlayKind.Interstitial)
        {
            bool ready = CanClose;
            _close.Interactable = ready;
            _closeLabel.Color = ready ? Color.White : Muted;
            int left = ready ? 0 : (int)MathF.Ceiling(Length - Elapsed);
            if (left != _shownCountdown)
            {
                _shownCountdown = left;
                _status.Text = left > 0 ? Seconds("ad.closeIn", left) : "";
            }
            return;
        }
        float t = Length <= 0 ? 1f : Math.Clamp(Elapsed / Length, 0f, 1f);
        if (_progressFill != null) _progressFill.AnchorMax = new Vector2(t, 1);
        int remaining = Rewarded ? 0 : (int)MathF.Ceiling(Length - Elapsed);
        if (remaining != _shownCountdown)
        {
            _shownCountdown = remaining;
            _status.Text = remaining > 0 ? Seconds("ad.rewardIn", remaining) : Text("ad.rewardEarned");
        }
    }
}

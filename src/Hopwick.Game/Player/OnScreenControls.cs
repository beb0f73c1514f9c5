using System.Numerics;
using Hopwick.Runtime;

namespace Hopwick.Game.Player;

/// <summary>The on-screen run, jump and fire buttons, as the level's HUD holds them.</summary>
public sealed record OnScreenControlParts(Entity Group, UIButton Left, UIButton Right, UIButton Jump, UIButton Fire);

/// <summary>
/// Builds the touch controls: left and right at the bottom-left, jump and fire at the bottom-right, each
/// sending its <see cref="SpeedController.ButtonOrder"/> code (pressed: −1, 1, 2, 3; a direction released: 0).
/// </summary>
public static class OnScreenControls
{
    /// <summary>Side of a button at the default size step, in canvas pixels.</summary>
    public const float ButtonSize = 132f;
    public const float Margin = 28f;
    public const float Gap = 24f;

    /// <param name="parent">The HUD canvas entity (or any entity under it).</param>
    /// <param name="controller">The movement controller the buttons drive; may be set later through the parts.</param>
    public static OnScreenControlParts Build(SceneRuntime runtime, Entity parent, SpeedController? controller)
    {
        var group = runtime.CreateEntity("uiControllers", parent);
        group.AddComponent<UIRect>().Fill(Vector2.Zero, Vector2.One);

        var left = Button(runtime, group, "Left", "ui_btn_left", new Vector2(0, 1), new Vector2(Margin, -Margin));
        var right = Button(runtime, group, "Right", "ui_btn_right", new Vector2(0, 1), new Vector2(Margin + ButtonSize + Gap, -Margin));
        var jump = Button(runtime, group, "Jump", "ui_btn_jump", new Vector2(1, 1), new Vector2(-Margin, -Margin));
        var fire = Button(runtime, group, "Fire", "ui_btn_fire", new Vector2(1, 1), new Vector2(-Margin - ButtonSize - Gap, -Margin));

        left.OnPress(() => controller?.ButtonOrder(-1)).OnRelease(() => controller?.ButtonOrder(0));
        right.OnPress(() => controller?.ButtonOrder(1)).OnRelease(() => controller?.ButtonOrder(0));
        jump.OnPress(() => controller?.ButtonOrder(2));
        fire.OnPress(() => controller?.ButtonOrder(3));
        // The fire control takes input only once there is ammunition.
        fire.Interactable = false;

        // The group itself stays active on every platform, so the pause and the level end can hide and
        // show it as one thing; on the desktop only its buttons are switched off, leaving nothing to see.
        bool touch = runtime.Device.IsAndroid;
        left.Entity.SetActive(touch);
        right.Entity.SetActive(touch);
        jump.Entity.SetActive(touch);
        fire.Entity.SetActive(touch);

        return new OnScreenControlParts(group, left, right, jump, fire);
    }

    private static UIButton Button(SceneRuntime runtime, Entity group, string name, string sprite, Vector2 corner, Vector2 offset)
    {
        var e = runtime.CreateEntity(name, group);
        var rect = e.AddComponent<UIRect>();
        rect.SetAnchors(corner);
        rect.Pivot = corner;
        rect.SizeDelta = new Vector2(ButtonSize, ButtonSize);
        rect.AnchoredPosition = offset;
        var image = e.AddComponent<UIImage>();
        image.Sprite = runtime.Rendering.Sprites.Find(sprite);
        image.Color = new Color(255, 255, 255, 200);
        return e.AddComponent<UIButton>();
    }
}

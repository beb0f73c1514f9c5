using System.Numerics;
using Hopwick.Game.Menus;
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
    /// <param name="parent">The HUD canvas entity (or any entity under it).</param>
    /// <param name="controller">The movement controller the buttons drive; may be set later through the parts.</param>
    public static OnScreenControlParts Build(SceneRuntime runtime, Entity parent, SpeedController? controller)
    {
        var group = runtime.CreateEntity("uiControllers", parent);
        group.AddComponent<UIRect>().Fill(Vector2.Zero, Vector2.One);

        // The in-level menu resizes these four from the default control layout, in this order.
        var left = Button(runtime, group, "Left", "ui_btn_left", 0);
        var right = Button(runtime, group, "Right", "ui_btn_right", 1);
        var fire = Button(runtime, group, "Fire", "ui_btn_fire", 2);
        var jump = Button(runtime, group, "Jump", "ui_btn_jump", 3);

        left.OnPress(() => controller?.ButtonOrder(-1)).OnRelease(() => controller?.ButtonOrder(0));
        right.OnPress(() => controller?.ButtonOrder(1)).OnRelease(() => controller?.ButtonOrder(0));
        jump.OnPress(() => controller?.ButtonOrder(2)).OnRelease(() => controller?.JumpReleased());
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

    private static UIButton Button(SceneRuntime runtime, Entity group, string name, string sprite, int layoutIndex)
    {
        var e = runtime.CreateEntity(name, group);
        var rect = e.AddComponent<UIRect>();
        ControlsLayout.PlaceAtDefault(rect, layoutIndex);
        // The pad fills the (wide) layout rectangle; the square symbol sits centred in it, so resizing
        // never stretches the art.
        var pad = e.AddComponent<UIImage>();
        pad.Sprite = runtime.Rendering.Sprites.Find("ui_button");
        pad.Sliced = 6;
        pad.Color = new Color(255, 255, 255, 110);
        var icon = runtime.CreateEntity("Icon", e);
        var iconRect = icon.AddComponent<UIRect>();
        iconRect.SetAnchors(new Vector2(0.5f, 0.5f));
        iconRect.SizeDelta = new Vector2(96, 96);
        var image = icon.AddComponent<UIImage>();
        image.Sprite = runtime.Rendering.Sprites.Find(sprite);
        image.Color = new Color(255, 255, 255, 220);
        image.ReceivesTouches = false;
        return e.AddComponent<UIButton>();
    }
}

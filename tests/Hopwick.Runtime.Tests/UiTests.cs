/*
 * Checks UI layout, touch routing, grids, scroll views and draw collection on a running
 * SceneRuntime. Most tests build a scene through Run, which also runs one frame, then change
 * rectangles or feed pointer and touch input and compare canvas rectangles or a log of button
 * events. Board and Scroller build the shared scenes anew for each call, so tests pass no state to
 * one another. Input tests run a frame after each change of input, while layout tests read
 * CanvasRect straight after a change. Expected numbers assume a canvas of 1280 by 720 with y
 * growing downwards.
 */
using System.Numerics;
using Hopwick.Runtime;

namespace Hopwick.Runtime.Tests;

public class UiTests
{
    /// <summary>Where a rectangle sits in its parent: anchors, pivot, anchored position, size delta, scale.</summary>
    public sealed record Layout(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 Position, Vector2 Size, float Scale = 1f)
    {
        /// <summary>
        /// Both anchors are the same point, so the anchor span is zero and SizeDelta is the whole
        /// size before scaling.
        /// </summary>
        public static Layout Fixed(float ax, float ay, float px, float py, float x, float y, float w, float h, float scale = 1f) =>
            new(new(ax, ay), new(ax, ay), new(px, py), new(x, y), new(w, h), scale);
        /// <summary>
        /// With separate anchors, dw and dh are added to the span between them. A dw of -20 with
        /// the centre pivot takes 10 pixels off each side; another pivot would share the 20
        /// unevenly.
        /// </summary>
        public static Layout Stretch(float x0, float y0, float x1, float y1, float dw, float dh, float px = 0.5f, float py = 0.5f) =>
            new(new(x0, y0), new(x1, y1), new(px, py), Vector2.Zero, new(dw, dh));
        public void ApplyTo(UIRect r)
        {
            r.AnchorMin = AnchorMin; r.AnchorMax = AnchorMax; r.Pivot = Pivot;
            r.AnchoredPosition = Position; r.SizeDelta = Size; r.Scale = new Vector2(Scale);
        }
    }

    /// <summary>
    /// The actions and the scene are registered before LoadNow(0), which loads the only scene
    /// added. The build callback has run by the time this returns, so callers can use variables
    /// assigned inside it with the ! operator. The frame at the end means tests start from a scene
    /// that has already been updated once.
    /// </summary>
    internal static SceneRuntime Run(Action<Scene> build)
    {
        var rt = new SceneRuntime { RethrowComponentErrors = true };
        rt.UseActions(TestActions.Set);
        rt.Scenes.Add("t", build);
        rt.Scenes.LoadNow(0);
        rt.RunFrame(1 / 60f);
        return rt;
    }

    internal static Entity NewCanvas(Scene s, string name = "canvas", int sortOrder = 0)
    {
        var e = s.CreateEntity(name);
        e.AddComponent<Canvas>().SortOrder = sortOrder;
        return e;
    }

    /// <summary>A rectangle at canvas pixels (x, y, w, h) relative to the parent's top-left corner.</summary>
    internal static Entity Box(Scene s, Entity parent, string name, float x, float y, float w, float h)
    {
        var e = s.CreateEntity(name, parent);
        // Anchors and pivot are all zero, so x and y are directly the offset of the top-left
        // corner. Boxes made later under the same parent lie on top of earlier ones, which the
        // routing tests rely on.
        Layout.Fixed(0, 0, 0, 0, x, y, w, h).ApplyTo(e.AddComponent<UIRect>());
        return e;
    }

    /// <summary>
    /// Each row holds a name, an optional parent layout, the child layout and the expected canvas
    /// rectangle. The size is the anchor span plus SizeDelta, and Scale then works about the pivot.
    /// For the bottom-right row the pivot lands at (1280 - 10, 720 - 10) = (1270, 710), so the
    /// top-left corner is (1170, 610). For the scaled panel the child's offset of 10 doubles to 20
    /// and its size of 50 to 100, giving (120, 120, 100, 100).
    /// </summary>
    public static TheoryData<string, Layout?, Layout, Rect> RectCases => new()
    {
        { "fixed at the centre", null, Layout.Fixed(0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 200, 100), new Rect(540, 310, 200, 100) },
        { "fixed at top-left with offset", null, Layout.Fixed(0, 0, 0, 0, 10, 20, 100, 50), new Rect(10, 20, 100, 50) },
        { "fixed at bottom-right, pivot there", null, Layout.Fixed(1, 1, 1, 1, -10, -10, 100, 100), new Rect(1170, 610, 100, 100) },
        { "pivot bottom-left at the centre", null, Layout.Fixed(0.5f, 0.5f, 0, 1, 0, 0, 100, 100), new Rect(640, 260, 100, 100) },
        { "stretched with an inset", null, Layout.Stretch(0, 0, 1, 1, -20, -20), new Rect(10, 10, 1260, 700) },
        { "top bar stretched across", null, new Layout(new(0, 0), new(1, 0), new(0.5f, 0), Vector2.Zero, new(0, 80)), new Rect(0, 0, 1280, 80) },
        { "stretched over anchor span", null, Layout.Stretch(0.25f, 0.5f, 0.75f, 1, 0, 0), new Rect(320, 360, 640, 360) },
        { "scaled about the centre pivot", null, Layout.Fixed(0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 100, 50, 2), new Rect(540, 310, 200, 100) },
        { "scaled about a corner pivot", null, Layout.Fixed(0, 0, 0, 0, 100, 100, 200, 200, 0.5f), new Rect(100, 100, 100, 100) },
        { "nested: stretched in a panel", Layout.Fixed(0, 0, 0, 0, 100, 100, 400, 200), Layout.Stretch(0, 0, 1, 1, -20, -20), new Rect(110, 110, 380, 180) },
        { "nested: pinned to the panel's bottom-right", Layout.Fixed(0, 0, 0, 0, 100, 100, 400, 200), Layout.Fixed(1, 1, 1, 1, 0, 0, 50, 50), new Rect(450, 250, 50, 50) },
        { "nested: a scaled panel scales its child", Layout.Fixed(0, 0, 0, 0, 100, 100, 400, 200, 2), Layout.Fixed(0, 0, 0, 0, 10, 10, 50, 50), new Rect(120, 120, 100, 100) },
        { "nested: a centred child of a panel scaled about its centre", Layout.Fixed(0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 400, 200, 0.5f), Layout.Fixed(0, 0, 0, 0, 0, 0, 100, 100), new Rect(540, 310, 50, 50) },
    };

    [Theory]
    [MemberData(nameof(RectCases))]
    public void Rectangles_follow_anchors_offsets_pivot_and_scale(string name, Layout? parent, Layout child, Rect expected)
    {
        UIRect? rect = null;
        Run(s =>
        {
            var host = NewCanvas(s);
            // A null parent leaves the child directly under the canvas; otherwise the panel takes
            // the canvas's place as host.
            if (parent != null)
            {
                var p = s.CreateEntity("parent", host);
                parent.ApplyTo(p.AddComponent<UIRect>());
                host = p;
            }
            var c = s.CreateEntity("child", host);
            rect = c.AddComponent<UIRect>();
            child.ApplyTo(rect);
        });
        AssertRect(expected, rect!.CanvasRect, name);
    }

    /// <summary>
    /// OffsetMin is the position minus pivot times size, and OffsetMax is OffsetMin plus the size.
    /// In the last row -5 - 1 * 40 = -45, and -45 + 40 = -5.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 0, 0, 100, 50, -50, -25, 50, 25)]
    [InlineData(0, 0, 10, 20, 100, 50, 10, 20, 110, 70)]
    [InlineData(1, 1, -5, -5, 40, 40, -45, -45, -5, -5)]
    public void Offsets_are_the_corners_relative_to_their_anchors(float px, float py, float x, float y, float w, float h,
        float minX, float minY, float maxX, float maxY)
    {
        // The rectangle belongs to no entity or canvas, so the offsets must come from its own
        // fields alone.
        var r = new UIRect { Pivot = new(px, py), AnchoredPosition = new(x, y), SizeDelta = new(w, h) };
        Assert.Equal(new Vector2(minX, minY), r.OffsetMin);
        Assert.Equal(new Vector2(maxX, maxY), r.OffsetMax);
    }

    [Fact]
    public void Setting_offsets_keeps_the_other_corner_and_places_the_rectangle()
    {
        UIRect? r = null;
        Run(s => { r = s.CreateEntity("r", NewCanvas(s)).AddComponent<UIRect>(); });
        // The off-centre pivot makes each offset setter adjust both the size and the anchored
        // position. The end state is a SizeDelta of (-40, -60) and a position of (10 - 0.2 * 40,
        // 20 - 0.7 * 60) = (2, -22).
        r!.AnchorMin = Vector2.Zero; r.AnchorMax = Vector2.One; r.Pivot = new(0.2f, 0.7f);
        r.OffsetMin = new(10, 20);
        r.OffsetMax = new(-30, -40);
        // OffsetMin is read again after OffsetMax was set, to show that the second setter left the
        // first corner in place.
        Assert.Equal(new Vector2(10, 20), r.OffsetMin);
        Assert.Equal(new Vector2(-30, -40), r.OffsetMax);
        // The stretched size is 1280 - 10 - 30 = 1240 by 720 - 20 - 40 = 660.
        AssertRect(new Rect(10, 20, 1240, 660), r.CanvasRect);
    }

    [Fact]
    public void Moving_the_pivot_on_the_canvas_keeps_the_anchors_and_survives_an_anchor_swap()
    {
        UIRect? r = null;
        Run(s =>
        {
            var panel = Box(s, NewCanvas(s), "panel", 100, 50, 600, 400);
            r = s.CreateEntity("button", panel).AddComponent<UIRect>();
            Layout.Fixed(0.25f, 0.75f, 0.5f, 0.5f, 12, -8, 80, 40).ApplyTo(r);
        });
        var before = r!.CanvasRect;
        var at = r.CanvasPosition;
        // CanvasPosition is where the pivot lies. The anchor sits a quarter across and three
        // quarters down the 600 by 400 panel, at (150, 300) inside it; adding the panel's corner
        // and the offset gives (262, 342).
        Assert.Equal(new Vector2(100 + 150 + 12, 50 + 300 - 8), at);

        // Re-anchor at the parent's bottom centre without moving, then back again.
        var (aMin, aMax) = (r.AnchorMin, r.AnchorMax);
        r.SetAnchors(new Vector2(0.5f, 1));
        // AnchoredPosition is measured from the anchors, so after an anchor change it has to be
        // worked out again for the same spot. Writing CanvasPosition does this: the new anchor is
        // at (400, 450), so the position becomes (-138, -108).
        r.CanvasPosition = at;
        AssertRect(before, r.CanvasRect);
        // The top edge is half the height of 40 above the pivot, at 300 - 8 - 20 = 272 inside the
        // panel. The parent's bottom is at 400, so the offset is -128.
        Assert.Equal(-(400 - (300 - 8 - 20)), r.OffsetMin.Y, 3); // top edge above the parent's bottom edge
        r.AnchorMin = aMin; r.AnchorMax = aMax;
        r.CanvasPosition = at;
        AssertRect(before, r.CanvasRect);
        // With the first anchors back, the same canvas point must yield the first anchored
        // position, so the round trip loses nothing.
        Assert.Equal(new Vector2(12, -8), r.AnchoredPosition);
    }

    [Fact]
    public void A_cached_rectangle_follows_its_parent_and_a_reparent()
    {
        UIRect? child = null; Entity? a = null, b = null;
        Run(s =>
        {
            var canvas = NewCanvas(s);
            a = Box(s, canvas, "a", 0, 0, 200, 200);
            b = Box(s, canvas, "b", 500, 300, 100, 100);
            child = s.CreateEntity("child", a).AddComponent<UIRect>();
            // With zero size delta the child always equals its parent's rectangle, so a stale
            // cached value shows at once.
            Layout.Stretch(0, 0, 1, 1, 0, 0).ApplyTo(child);
        });
        // This first read gives the child a computed rectangle to cache. No frame runs between the
        // changes and reads below, so the changes themselves must make it out of date.
        AssertRect(new Rect(0, 0, 200, 200), child!.CanvasRect);
        a!.GetComponent<UIRect>()!.SizeDelta = new(300, 100);
        AssertRect(new Rect(0, 0, 300, 100), child.CanvasRect);
        // The child keeps its anchors and offsets when moved, so it now fills b instead of staying
        // where it was on the canvas.
        child.Entity.Transform.SetParent(b!.Transform);
        AssertRect(new Rect(500, 300, 100, 100), child.CanvasRect);
    }

    // ---- routing ----

    /// <summary>
    /// Buttons A (100,100)-(300,300) under B (200,200)-(400,400); C at (600,100) under a panel image; D not
    /// interactable; E on an inactive entity; F under an image that lets touches through; G with an icon
    /// child image; H under a deactivated overlay; a second canvas with a higher sort order, created
    /// first, whose button K lies over L of the first canvas.
    /// </summary>
    private static (SceneRuntime rt, List<string> log) Board()
    {
        var log = new List<string>();
        // Logs each event as the entity's name plus the event, in the order raised. It adds only
        // the button, so boxes without an image test that a button's rectangle takes touches by
        // itself.
        void Wire(Entity e)
        {
            var b = e.AddComponent<UIButton>();
            b.Pressed += () => log.Add(e.Name + " pressed");
            b.Released += () => log.Add(e.Name + " released");
            b.Clicked += () => log.Add(e.Name + " clicked");
        }
        var rt = Run(s =>
        {
            // This canvas is created first on purpose. If creation order decided, main would lie
            // above it and a click at (1050, 550) would reach L, so a hit on K proves that
            // SortOrder wins.
            var top = NewCanvas(s, "top", sortOrder: 5);
            var main = NewCanvas(s, "main");
            Wire(Box(s, main, "L", 1000, 500, 100, 100));
            Wire(Box(s, top, "K", 1000, 500, 100, 100));
            var a = Box(s, main, "A", 100, 100, 200, 200); a.AddComponent<UIImage>(); Wire(a);
            var b = Box(s, main, "B", 200, 200, 200, 200); b.AddComponent<UIImage>(); Wire(b);
            Wire(Box(s, main, "C", 600, 100, 100, 100));
            // The panel comes after C and spans (550, 50) to (850, 250), covering C completely. It
            // has no button, so a touch it takes reaches nobody.
            Box(s, main, "panel", 550, 50, 300, 200).AddComponent<UIImage>();
            var d = Box(s, main, "D", 900, 100, 100, 100); Wire(d); d.GetComponent<UIButton>()!.Interactable = false;
            var e = Box(s, main, "E", 1100, 100, 100, 100); Wire(e); e.SetActive(false);
            Wire(Box(s, main, "F", 100, 500, 100, 100));
            // Like the panel over C, this image fully covers F, but ReceivesTouches is off, so the
            // pair shows that the flag alone decides whether the touch passes.
            Box(s, main, "glass", 50, 450, 300, 200).AddComponent<UIImage>().ReceivesTouches = false;
            var g = Box(s, main, "G", 400, 500, 100, 100); Wire(g);
            // The icon covers only the middle of G, from (425, 525) to (475, 575), so the tests
            // can hit G both through its child and beside it.
            Box(s, g, "icon", 25, 25, 50, 50).AddComponent<UIImage>();
            Wire(Box(s, main, "H", 700, 500, 100, 100));
            var overlay = Box(s, main, "overlay", 650, 450, 300, 200); overlay.AddComponent<UIImage>(); overlay.SetActive(false);
        });
        return (rt, log);
    }

    [Theory]
    [InlineData(150, 150, "A")]          // A alone
    [InlineData(250, 250, "B")]          // overlap: the later sibling is on top
    [InlineData(650, 150, "")]           // the panel image above C blocks it
    [InlineData(950, 150, "")]           // D does not take input
    [InlineData(1150, 150, "")]          // E is inactive
    [InlineData(150, 550, "F")]          // the glass image lets touches through
    [InlineData(450, 550, "G")]          // the icon inside G counts as G
    [InlineData(405, 505, "G")]          // G's own rectangle outside the icon
    [InlineData(750, 550, "H")]          // an inactive overlay blocks nothing
    [InlineData(1050, 550, "K")]         // the canvas with the higher sort order is on top
    [InlineData(20, 20, "")]             // empty space
    public void A_click_goes_to_the_top_most_button_that_takes_input(float x, float y, string expected)
    {
        var (rt, log) = Board();
        rt.Ui.Click(new Vector2(x, y));
        rt.RunFrame(1 / 60f);
        // An empty name expects an empty log, not just a missing click: a blocked touch must not
        // raise Pressed or Released either.
        var expectedLog = expected == "" ? Array.Empty<string>() : new[] { expected + " pressed", expected + " released", expected + " clicked" };
        Assert.Equal(expectedLog, log);
        // ButtonAt must agree with the events. It returns null where no button takes the touch,
        // and for the icon it returns the button on G, not the child that was hit.
        Assert.Equal(expected, rt.Ui.ButtonAt(new Vector2(x, y))?.Entity.Name ?? "");
    }

    [Fact]
    public void The_mouse_presses_releases_and_clicks_across_frames()
    {
        var (rt, log) = Board();
        var at = new Vector2(150, 150);
        rt.Input.SetPointer(at, true);
        rt.RunFrame(1 / 60f);
        Assert.Equal(new[] { "A pressed" }, log);
        Assert.True(rt.FindByName("A")!.GetComponent<UIButton>()!.IsHeld);
        // The pointer keeps its last state between frames, so the button stays held without a new
        // SetPointer call, and a held button must not raise Pressed again.
        rt.RunFrame(1 / 60f); // held, not moved
        Assert.Single(log);
        rt.Input.SetPointer(at, false);
        rt.RunFrame(1 / 60f);
        Assert.Equal(new[] { "A pressed", "A released", "A clicked" }, log);
        Assert.False(rt.FindByName("A")!.GetComponent<UIButton>()!.IsHeld);
    }

    [Fact]
    public void Dragging_off_a_held_button_releases_it_without_a_click()
    {
        var (rt, log) = Board();
        rt.Input.SetPointer(new Vector2(150, 150), true);
        rt.RunFrame(1 / 60f);
        // The point (20, 20) is outside all boxes. The release comes from leaving the button while
        // the pointer is still down.
        rt.Input.SetPointer(new Vector2(20, 20), true);
        rt.RunFrame(1 / 60f);
        Assert.Equal(new[] { "A pressed", "A released" }, log);
        // The earlier press is over once the pointer has left. Since the pointer never went up,
        // coming back starts no new press, and letting go over A gives no click.
        rt.Input.SetPointer(new Vector2(150, 150), true); // coming back does not press again
        rt.RunFrame(1 / 60f);
        rt.Input.SetPointer(new Vector2(150, 150), false);
        rt.RunFrame(1 / 60f);
        Assert.Equal(new[] { "A pressed", "A released" }, log);
    }

    [Fact]
    public void Two_touches_hold_two_buttons_at_once()
    {
        var (rt, log) = Board();
        var a = rt.FindByName("A")!.GetComponent<UIButton>()!;
        var f = rt.FindByName("F")!.GetComponent<UIButton>()!;
        // The ids 1 and 2 tie each later touch event to the button that its finger pressed, so the
        // two presses are tracked apart.
        rt.Input.AddTouch(new Touch(1, new Vector2(150, 150), TouchPhase.Began));
        rt.Input.AddTouch(new Touch(2, new Vector2(150, 550), TouchPhase.Began));
        rt.RunFrame(1 / 60f);
        Assert.True(a.IsHeld && f.IsHeld);

        rt.Input.AddTouch(new Touch(1, new Vector2(150, 150), TouchPhase.Stationary));
        // The finger moves from (150, 550) to (160, 560), which is still inside F, so moving
        // within the button keeps it held.
        rt.Input.AddTouch(new Touch(2, new Vector2(160, 560), TouchPhase.Moved));
        rt.RunFrame(1 / 60f);
        Assert.True(a.IsHeld && f.IsHeld);

        // Only touch 1 reports in this frame. F must stay held although its finger sends nothing:
        // silence does not count as lifting.
        rt.Input.AddTouch(new Touch(1, new Vector2(150, 150), TouchPhase.Ended));
        rt.RunFrame(1 / 60f);
        Assert.False(a.IsHeld);
        Assert.True(f.IsHeld);
        Assert.Equal(new[] { "A pressed", "F pressed", "A released", "A clicked" }, log);

        // A finger lifted outside its button gives Released but no Clicked.
        rt.Input.AddTouch(new Touch(2, new Vector2(20, 20), TouchPhase.Ended)); // lifted elsewhere
        rt.RunFrame(1 / 60f);
        Assert.False(f.IsHeld);
        Assert.Equal(new[] { "A pressed", "F pressed", "A released", "A clicked", "F released" }, log);
    }

    [Fact]
    public void A_held_button_that_stops_taking_input_is_released()
    {
        var (rt, log) = Board();
        rt.Input.AddTouch(new Touch(7, new Vector2(150, 550), TouchPhase.Began));
        rt.Input.AddTouch(new Touch(8, new Vector2(150, 150), TouchPhase.Began));
        rt.RunFrame(1 / 60f);
        // Each button loses its input in a different way: F through its entity, A through
        // Interactable. Touch 7 is also silent in the next frame while touch 8 reports as
        // stationary, so the release cannot depend on a new touch event.
        rt.FindByName("F")!.SetActive(false);
        rt.FindByName("A")!.GetComponent<UIButton>()!.Interactable = false;
        rt.Input.AddTouch(new Touch(8, new Vector2(150, 150), TouchPhase.Stationary));
        rt.RunFrame(1 / 60f);
        // Both fingers now lift over their old buttons. The log must still show one release each
        // and no click.
        rt.Input.AddTouch(new Touch(7, new Vector2(150, 550), TouchPhase.Ended));
        rt.Input.AddTouch(new Touch(8, new Vector2(150, 150), TouchPhase.Ended));
        rt.RunFrame(1 / 60f);
        Assert.Equal(new[] { "F pressed", "A pressed", "F released", "A released" }, log);
    }

    // ---- grid ----

    [Theory]
    [InlineData(0, new float[] { 5, 5, 115, 5, 225, 5, 5, 115 })]   // three fit in 350 px
    [InlineData(2, new float[] { 5, 5, 115, 5, 5, 115, 115, 115 })]
    [InlineData(1, new float[] { 5, 5, 5, 115, 5, 225, 5, 335 })]
    public void A_grid_places_its_active_children_in_rows_from_the_top_left(int columns, float[] expected)
    {
        GridContainer? grid = null;
        var cells = new List<Entity>();
        Run(s =>
        {
            // With Columns at 0 the width decides. Three cells need 3 * 100 + 2 * 10 + 2 * 5 = 330
            // of the 350 pixels, while a fourth would need 440. Neighbouring cells start 110
            // apart, hence 5, 115 and 225.
            var g = Box(s, NewCanvas(s), "grid", 100, 50, 350, 600);
            grid = g.AddComponent<GridContainer>();
            grid.CellSize = new(100, 100); grid.Spacing = new(10, 10); grid.Padding = new(5, 5); grid.Columns = columns;
            for (int i = 0; i < 5; i++)
            {
                var c = s.CreateEntity("cell" + i, g);
                // The grid must place a cell by its top-left corner whatever the pivot, so the
                // cells get a centred one that would shift them by 50 if it were ignored.
                c.AddComponent<UIRect>().Pivot = new(0.5f, 0.5f);
                cells.Add(c);
            }
            // Five cells are made but one is switched off, so each expected array holds four x, y
            // pairs. The cells after it move up and leave no gap.
            cells[1].SetActive(false);
        });
        var active = cells.Where(c => c.ActiveSelf).ToList();
        // Expected pairs are relative to the grid, so its corner at (100, 50) is added. Entry 2 *
        // i is the x and 2 * i + 1 the y of the i-th active cell.
        for (int i = 0; i < active.Count; i++)
            AssertRect(new Rect(100 + expected[2 * i], 50 + expected[2 * i + 1], 100, 100), active[i].GetComponent<UIRect>()!.CanvasRect, active[i].Name);
    }

    [Fact]
    public void A_grid_places_children_added_later_and_closes_gaps()
    {
        Entity? g = null;
        SceneRuntime rt = Run(s =>
        {
            // Two columns need 100 + 10 + 100 = 210 of the 230 pixels, so the third child wraps to
            // the second row at y = 50 + 10 = 60.
            g = Box(s, NewCanvas(s), "grid", 0, 0, 230, 400);
            var grid = g.AddComponent<GridContainer>();
            grid.CellSize = new(100, 50); grid.Spacing = new(10, 10);
            Box(s, g, "first", 0, 0, 1, 1);
        });
        var first = rt.FindByName("first")!;
        // A copy made at run time and re-parented under the grid, as the calendar does.
        var late = rt.CreateEntity("late");
        late.AddComponent<UIRect>();
        // This child gets its UIRect before it joins the grid, while the third one is created
        // under the grid and gets its UIRect afterwards. Both orders must lead to a placed cell,
        // and no frame runs before the rectangles are read.
        late.Transform.SetParent(g!.Transform);
        AssertRect(new Rect(110, 0, 100, 50), late.GetComponent<UIRect>()!.CanvasRect);
        var third = rt.CreateEntity("third", g);
        third.AddComponent<UIRect>();
        AssertRect(new Rect(0, 60, 100, 50), third.GetComponent<UIRect>()!.CanvasRect);
        // Switching off the first child moves both others one place forward, so the third returns
        // from the second row to the first.
        first.SetActive(false);
        AssertRect(new Rect(0, 0, 100, 50), late.GetComponent<UIRect>()!.CanvasRect);
        AssertRect(new Rect(110, 0, 100, 50), third.GetComponent<UIRect>()!.CanvasRect);
    }

    // ---- scroll views ----

    private static (SceneRuntime rt, ScrollView view, UIRect content, List<string> log) Scroller(bool horizontal = false)
    {
        ScrollView? view = null; UIRect? content = null;
        var log = new List<string>();
        var rt = Run(s =>
        {
            // The view spans (100, 100) to (500, 400). The content is longer than it along one
            // axis only: 1000 against 300 when vertical, or 1000 against 400 when horizontal.
            // Across that axis the sizes match, leaving nothing to scroll.
            var v = Box(s, NewCanvas(s), "view", 100, 100, 400, 300);
            v.AddComponent<UIImage>();
            view = v.AddComponent<ScrollView>();
            view.Horizontal = horizontal;
            var c = Box(s, v, "content", 0, 0, horizontal ? 1000 : 400, horizontal ? 300 : 1000);
            content = c.GetComponent<UIRect>();
            view.Content = content;
            // The item lies at (150, 150) to (250, 250) on the canvas before scrolling, so a press
            // at (200, 200) lands on it.
            var button = Box(s, c, "item", 50, 50, 100, 100).AddComponent<UIButton>();
            button.Pressed += () => log.Add("pressed");
            button.Released += () => log.Add("released");
            button.Clicked += () => log.Add("clicked");
        });
        return (rt, view!, content!, log);
    }

    /// <summary>
    /// The content's top can move between 100 and 100 + 300 - 1000 = -600. In the last row it goes
    /// to -550, then stops at -600 after only 50 of the 100, and then returns to -570. The excess
    /// is dropped at each step, not saved up.
    /// </summary>
    [Theory]
    [InlineData(new float[] { -200 }, 100 - 200)]
    [InlineData(new float[] { -200, -5000 }, 100 + 300 - 1000)]    // the content's bottom stops at the viewport's bottom
    [InlineData(new float[] { -200, 5000 }, 100)]                  // its top stops at the viewport's top
    [InlineData(new float[] { 50 }, 100)]
    [InlineData(new float[] { -650, -100, 30 }, -600 + 30)]        // clamped on the way, then back a little
    public void Scrolling_stays_within_the_content(float[] deltas, float expectedTop)
    {
        var (_, view, content, _) = Scroller();
        // The sideways 77 must have no effect, because this view does not scroll horizontally; the
        // rectangle's x is expected to stay at 100.
        foreach (var d in deltas) view.ScrollBy(new Vector2(77, d));
        AssertRect(new Rect(100, expectedTop, 400, 1000), content.CanvasRect);
    }

    [Fact]
    public void Content_that_fits_does_not_scroll_and_a_disabled_axis_stays_put()
    {
        var (_, view, content, _) = Scroller(horizontal: true);
        view.Vertical = false;
        // ScrollBy returns the movement that took place, not the one asked for, so the vertical
        // part comes back as 0.
        Assert.Equal(new Vector2(-100, 0), view.ScrollBy(new Vector2(-100, -100)));
        AssertRect(new Rect(0, 100, 1000, 300), content.CanvasRect);
        // The content is now 300 by 300 in a view of 400 by 300. Both axes are switched on again,
        // so only the lack of anything to scroll can explain the zero result.
        content.SizeDelta = new(300, 300);
        view.Horizontal = true; view.Vertical = true;
        Assert.Equal(Vector2.Zero, view.ScrollBy(new Vector2(-50, -50)));
    }

    [Fact]
    public void Dragging_inside_a_scroll_view_scrolls_and_cancels_the_press_on_an_item()
    {
        var (rt, _, content, log) = Scroller();
        rt.Input.SetPointer(new Vector2(200, 200), true); // on the item
        rt.RunFrame(1 / 60f);
        Assert.Equal(new[] { "pressed" }, log);
        // The move of 5 pixels is too small to count as a drag, so the content stays put and the
        // press goes on.
        rt.Input.SetPointer(new Vector2(200, 195), true); // within the drag threshold
        rt.RunFrame(1 / 60f);
        Assert.Equal(100, content.CanvasRect.Y);
        rt.Input.SetPointer(new Vector2(200, 150), true);
        rt.RunFrame(1 / 60f);
        rt.Input.SetPointer(new Vector2(200, 120), true);
        rt.RunFrame(1 / 60f);
        rt.Input.SetPointer(new Vector2(200, 120), false);
        rt.RunFrame(1 / 60f);
        // The full way from 200 to 120 counts, including the 5 pixels made before the drag began.
        Assert.Equal(100 - 80, content.CanvasRect.Y, 3);
        // The item travels with the pointer and ends at y 70 to 170, still under the pointer at
        // 120. The missing click therefore comes from the drag cancelling the press, not from
        // leaving the item.
        Assert.Equal(new[] { "pressed", "released" }, log);
    }

    [Fact]
    public void The_wheel_scrolls_the_view_under_the_pointer()
    {
        var (rt, view, content, _) = Scroller();
        rt.Input.SetPointer(new Vector2(300, 300), false);
        // A negative turn moves the content up, by WheelStep for each unit. The pointer is not
        // pressed; it only selects the view.
        rt.Ui.ScrollDelta = new Vector2(0, -2);
        rt.RunFrame(1 / 60f);
        Assert.Equal(100 - 2 * view.WheelStep, content.CanvasRect.Y, 3);
        // The frame uses up the turn. Left in place, it would scroll again on the next frame.
        Assert.Equal(Vector2.Zero, rt.Ui.ScrollDelta);
        rt.Input.SetPointer(new Vector2(900, 300), false); // outside: nothing turns
        // This turn goes the other way, where the content has room to move back, so an unchanged
        // position shows that the pointer's place stopped it and not the scroll limit.
        rt.Ui.ScrollDelta = new Vector2(0, 1);
        rt.RunFrame(1 / 60f);
        Assert.Equal(100 - 2 * view.WheelStep, content.CanvasRect.Y, 3);
    }

    // ---- drawing ----

    [Fact]
    public void Drawables_come_in_draw_order_with_the_clip_of_their_scroll_view()
    {
        var (rt, view, _, _) = Scroller();
        var extra = rt.CreateEntity("overlay-canvas");
        // This canvas is created last but has the lower sort order, so its label must be drawn
        // first.
        extra.AddComponent<Canvas>().SortOrder = -1;
        var under = rt.CreateEntity("under", extra);
        under.AddComponent<UILabel>().Text = "under";
        var content = rt.FindByName("content")!;
        var label = rt.CreateEntity("title", content);
        label.AddComponent<UIRect>();
        label.AddComponent<UILabel>().Text = "hi";
        // The image is added after the title, yet must come before it in the list: the order
        // follows the place in the hierarchy, where item precedes title, not the time a component
        // was added.
        var icon = rt.FindByName("item")!.AddComponent<UIImage>();

        var list = new List<UIGraphic>();
        rt.Ui.CollectDrawables(list);
        Assert.Equal(new[] { "under", "view", "item", "title" }, list.Select(g => g.Entity.Name));
        Assert.False(list[0].IsClipped);
        // The view's own image is not clipped; the clip applies to what lies inside its content.
        Assert.False(list[1].IsClipped);
        Assert.True(icon.IsClipped);
        Assert.Equal(view.Viewport, icon.ClipRect);

        label.SetActive(false);
        // The same list is passed again without clearing it. The result has three entries, so
        // CollectDrawables replaces the old contents.
        rt.Ui.CollectDrawables(list);
        Assert.Equal(new[] { "under", "view", "item" }, list.Select(g => g.Entity.Name));
    }

    [Fact]
    public void The_version_changes_with_what_is_visible_and_only_then()
    {
        UILabel? label = null; UIImage? image = null; Entity? other = null;
        var rt = Run(s =>
        {
            var canvas = NewCanvas(s);
            var panel = Box(s, canvas, "panel", 0, 0, 100, 100);
            image = panel.AddComponent<UIImage>();
            label = Box(s, panel, "label", 0, 0, 100, 20).AddComponent<UILabel>();
            label.Text = "3";
            other = Box(s, canvas, "other", 200, 0, 100, 100);
        });
        var ui = rt.Ui;
        // The steps run in order on one scene and build on each other: setting "3" is no change
        // only because the label already holds it, and activating needs the step before. The first
        // colour step relies on white being the image's starting colour.
        var changes = new (string what, Action act, bool changes)[]
        {
            ("same text", () => label!.Text = "3", false),
            ("new text", () => label!.Text = "4", true),
            ("same colour", () => image!.Color = Color.White, false),
            ("new colour", () => image!.Color = Color.Black, true),
            ("frame with nothing changed", () => rt.RunFrame(1 / 60f), false),
            ("rectangle", () => label!.Entity.GetComponent<UIRect>()!.AnchoredPosition = new(1, 1), true),
            ("deactivate", () => label!.Entity.SetActive(false), true),
            ("activate", () => label!.Entity.SetActive(true), true),
            ("re-parent", () => label!.Entity.Transform.SetParent(other!.Transform), true),
            ("font", () => label!.Font = UILabel.AccentFont, true),
        };
        foreach (var (what, act, expected) in changes)
        {
            long before = ui.Version;
            act();
            // Only equality with the earlier value is checked, so a change may raise the version
            // by any amount. The step's name is the failure message.
            Assert.True((ui.Version != before) == expected, what);
        }
    }

    [Fact]
    public void Routing_and_collecting_allocate_nothing_in_steady_state()
    {
        var (rt, _, _, _) = Scroller();
        var list = new List<UIGraphic>(16);
        rt.Input.SetPointer(new Vector2(200, 200), true);
        rt.RunFrame(1 / 60f); // pressed; from now on held
        // These rounds let one-time costs such as compilation and buffer growth happen before
        // counting starts. The list is made once outside the loops for the same reason.
        for (int i = 0; i < 3; i++) { rt.Ui.RoutePointer(); rt.Ui.CollectDrawables(list); _ = rt.Ui.Version; }
        // The counter covers the current thread only, so work by tests on other threads does not
        // disturb the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) { rt.Ui.RoutePointer(); rt.Ui.CollectDrawables(list); _ = rt.Ui.Version; }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Compares the four numbers separately with a tolerance of 0.01, since scaling and anchor
    /// fractions leave small float errors. A NaN in any of them fails, because its comparison with
    /// eps is false.
    /// </summary>
    private static void AssertRect(Rect expected, Rect actual, string? because = null)
    {
        const float eps = 0.01f;
        bool ok = MathF.Abs(expected.X - actual.X) < eps && MathF.Abs(expected.Y - actual.Y) < eps &&
                  MathF.Abs(expected.Width - actual.Width) < eps && MathF.Abs(expected.Height - actual.Height) < eps;
        Assert.True(ok, $"{because}: expected {expected}, got {actual}");
    }
}

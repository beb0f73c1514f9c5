namespace Hopwick.Runtime;

/// <summary>One thing the player sees on the canvases: a label with its text, or a button with its caption.</summary>
public readonly record struct UiListed(Entity Entity, string? Text, bool IsButton, bool Enabled, Rect Rect);

/// <summary>
/// Lists what the UI shows, top to bottom (then left to right): every drawn button, with the text of its
/// caption (the first label inside it that has text), and every drawn label with text that is not a
/// button's caption. A button is enabled when a click at its centre would press it now: it takes input and
/// nothing (an open panel's shade) covers it.
/// </summary>
public static class UiListing
{
    public static List<UiListed> Visible(UiSystem ui)
    {
        ArgumentNullException.ThrowIfNull(ui);
        var drawn = new List<UIGraphic>();
        ui.CollectDrawables(drawn);
        var listed = new List<UiListed>();
        var seen = new HashSet<UIButton>();
        foreach (var g in drawn)
        {
            var rect = g.CanvasRect;
            if (rect.Width <= 0 || rect.Height <= 0 || !Overlaps(rect, Canvas.FullRect)) continue;
            var button = g.Entity.GetComponentInParent<UIButton>();
            if (button != null)
            {
                if (!seen.Add(button)) continue;
                var area = button.Entity.GetComponent<UIRect>()?.CanvasRect ?? rect;
                // Enabled: a click at its centre would press it (it takes input and nothing covers it).
                var centre = new System.Numerics.Vector2(area.X + area.Width / 2, area.Y + area.Height / 2);
                listed.Add(new UiListed(button.Entity, CaptionOf(button), true, ui.ButtonAt(centre) == button, area));
            }
            else if (g is UILabel label && label.Text.Length > 0 && label.Color.A > 0)
                listed.Add(new UiListed(label.Entity, label.Text, false, true, rect));
        }
        // Top to bottom, then left to right; equal places keep the draw order.
        return listed.Select((e, i) => (e, i)).OrderBy(t => t.e.Rect.Y).ThenBy(t => t.e.Rect.X).ThenBy(t => t.i).Select(t => t.e).ToList();
    }

    private static string? CaptionOf(UIButton button)
    {
        var labels = new List<UILabel>();
        button.Entity.GetComponentsInChildren(labels);
        foreach (var l in labels)
            if (l.IsActiveAndEnabled && l.Text.Length > 0) return l.Text;
        return null;
    }

    private static bool Overlaps(Rect a, Rect b) => a.X < b.XMax && a.XMax > b.X && a.Y < b.YMax && a.YMax > b.Y;
}

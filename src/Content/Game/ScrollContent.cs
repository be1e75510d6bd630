using System.Numerics;
using Paintrail.Engine;

namespace Paintrail.Content;

/// <summary>
/// The moving part of a horizontal scroll view: its pages, each a page width apart, slide so that the scroll bar's
/// value v brings the page at v × pages into the middle, and that page alone shows.
/// </summary>
internal sealed class ScrollContent : Component
{
    public ScrollBar? Bar;
    public float PageWidth;

    public override void OnFrame()
    {
        if (Bar == null || GetComponent<Widget>() is not { } widget) return;
        var pages = Object.Children;
        var x = -Bar.Value * pages.Count * PageWidth;
        if (widget.AnchoredPosition.X != x) widget.AnchoredPosition = new Vector2(x, widget.AnchoredPosition.Y);
        // Only the page in the middle shows: its neighbours would hang over the window's edges, cut off. They are
        // only out of sight: the focus still moves onto their buttons, and the pages follow it.
        int middle = Math.Clamp((int)MathF.Round(-x / PageWidth), 0, Math.Max(0, pages.Count - 1));
        if (middle == _middle && pages.Count == _pages) return;
        (_middle, _pages) = (middle, pages.Count);
        for (int i = 0; i < pages.Count; i++) Show(pages[i], i == middle);
    }

    private int _middle = -1, _pages;

    private static void Show(SceneObject o, bool shown)
    {
        foreach (var c in o.Components)
            if (c is Widget w) w.Shown = shown;
        foreach (var child in o.Children) Show(child, shown);
    }
}

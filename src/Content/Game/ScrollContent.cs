using System.Numerics;
using Paintrail.Engine;

namespace Paintrail.Content;

/// <summary>
/// The moving part of a horizontal scroll view: its pages, each a page width apart, slide so that the scroll bar's
/// value v brings the page at v × pages into the middle.
/// </summary>
internal sealed class ScrollContent : Component
{
    public ScrollBar? Bar;
    public float PageWidth;

    public override void OnFrame()
    {
        if (Bar == null || GetComponent<Widget>() is not { } widget) return;
        var x = -Bar.Value * Object.Children.Count * PageWidth;
        if (widget.AnchoredPosition.X != x) widget.AnchoredPosition = new Vector2(x, widget.AnchoredPosition.Y);
    }
}

using System.Numerics;
using Paintrail.Engine;

namespace Paintrail.Content;

internal static class WidgetLayout
{
    /// <summary>
    /// Pins a widget to a point of its parent, with its pivot at the same point of itself, so that an anchor of
    /// (1, 1) keeps it inside the top right corner whatever its size.
    /// </summary>
    public static void Pin(Widget w, Vector2 anchor, Vector2 offset, Vector2 size)
    {
        w.AnchorMin = anchor;
        w.AnchorMax = anchor;
        w.Pivot = anchor;
        w.AnchoredPosition = offset;
        w.Size = size;
    }
}

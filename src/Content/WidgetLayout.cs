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

/// <summary>
/// Scales a panel's content down as a whole where the window cannot hold it at its size (a large UI size, a small or
/// narrow window), so that nothing of it is clipped and its parts keep their places on it; it never grows.
/// </summary>
internal sealed class FitInWindow : Component
{
    /// <summary>Reference pixels kept free around the content.</summary>
    public float Margin = 12;

    private float _scale = 1;

    protected override void OnActiveChanged(bool active)
    {
        if (active) Fit();
    }

    public override void OnFrame() => Fit();

    private void Fit()
    {
        if (GetComponent<Widget>() is not { } w || FindCanvas() is not { } canvas) return;
        var screen = Input.ScreenSize;
        var room = screen / canvas.ScaleFor(screen) - new Vector2(2 * Margin);
        // The content sits around its anchor with its offset: it needs twice the farther reach each way.
        var need = w.Size + 2 * Vector2.Abs(w.AnchoredPosition);
        float scale = MathF.Min(1, MathF.Min(room.X / need.X, room.Y / need.Y));
        if (scale <= 0 || scale == _scale) return;
        _scale = scale;
        Object.LocalScale = new Vector3(scale, scale, 1);
        Scene.Widgets.GeometryChanged();
    }

    private Canvas? FindCanvas()
    {
        for (var p = Object.Parent; p != null; p = p.Parent)
            if (p.GetComponent<Canvas>() is { } c) return c;
        return null;
    }
}

/// <summary>
/// Shrinks the readings along the top of the game panel together, each towards its own corner, where the window is
/// too narrow for their row at the chosen UI size: the meter would otherwise run into the buttons beside it.
/// </summary>
internal sealed class TopRowFit : Component
{
    /// <summary>The reference width the row takes at its own size, with room between its groups.</summary>
    public float RowWidth = 1240;
    public SceneObject[] Row = Array.Empty<SceneObject>();

    private float _scale = 1;

    public override void OnFrame()
    {
        if (GetComponent<Canvas>() is not { } canvas) return;
        var screen = Input.ScreenSize;
        float scale = MathF.Min(1, screen.X / canvas.ScaleFor(screen) / RowWidth);
        if (scale <= 0 || scale == _scale) return;
        _scale = scale;
        foreach (var o in Row) o.LocalScale = new Vector3(scale, scale, 1);
        Scene.Widgets.GeometryChanged();
    }
}

using System.Numerics;
using Paintrail.Engine;

namespace Paintrail.Content;

/// <summary>The one-line hint across the top of a stand-alone room (the sandbox, the demos).</summary>
public static class HelpBanner
{
    /// <summary>A canvas named "Canvas" with the hint on it, in a label named "HelpText"; the canvas's object is returned.</summary>
    public static SceneObject Create(Scene scene, string text)
    {
        var canvasObject = scene.CreateObject("Canvas");
        canvasObject.AddComponent<Canvas>();
        var help = scene.CreateObject("HelpText", canvasObject).AddComponent<TextLabel>();
        help.Text = text;
        help.AnchorMin = help.AnchorMax = new Vector2(0.5f, 1);
        help.Pivot = new Vector2(0.5f, 1);
        help.AnchoredPosition = new Vector2(0, -8);
        help.Size = new Vector2(1240, 28);
        help.FontSize = 20;
        help.AutoFit = true;
        return canvasObject;
    }
}

using Paintrail.Engine;

namespace Paintrail.Game;

/// <summary>
/// A hint area of the demo room: while something stands in it the hint panel shows its text; once it is left the
/// panel goes and the next hint area of the chain comes on.
/// </summary>
public sealed class Demo_Room_Text : Component
{
    public Demo_Room_Text? sonraki;
    public string text = "";
    public SceneObject? panel;
    public TextLabel? paneltext;

    public override void OnOverlapStart(Collider other) => Show();

    public override void OnOverlapKeep(Collider other)
    {
        // The play area lies under the hints it holds: it would keep them up for good.
        if (other.Object.Tag == Tags.CheckDrawLine) return;
        Show();
    }

    public override void OnOverlapStop(Collider other)
    {
        Need(panel).SetActive(false);
        // The last hint of the chain has none to come after it.
        sonraki?.Object.SetActive(true);
    }

    private void Show()
    {
        Need(panel).SetActive(true);
        Need(paneltext).Text = text;
    }

    private static T Need<T>(T? o) where T : class =>
        Require.Field(o, "Demo_Room_Text is missing its panel, its label or the next hint");
}

using Paintrail.Engine;

namespace Paintrail.Content;

public static class DemoScene
{
    public static bool Ready => false;

    public static Action<Scene> Builder(ContentOptions options) => scene =>
    {
        var cam = scene.CreateObject("Main Camera");
        cam.AddComponent<Camera>();
    };
}

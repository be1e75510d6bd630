using Paintrail.Engine;

namespace Paintrail.Engine.Tests;

/// <summary>Scenes for tests of the frame cycle, through the headless host on a store in memory.</summary>
internal static class TestScenes
{
    public const float Frame = HeadlessHost.FrameTime;

    public static Scene Build(Action<Scene> builder, IPreferenceStore? store = null) =>
        new HeadlessHost(new SceneServices { Prefs = store ?? new MemoryPreferenceStore(), Random = new GameRandom(1) }, builder).Scene;

    public static void Run(this Scene scene, int frames, float dt = Frame)
    {
        for (int i = 0; i < frames; i++) scene.Frame(dt);
    }
}

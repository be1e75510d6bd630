using System.Globalization;
using System.Numerics;
using Paintrail.Engine;
using Paintrail.Content.Art;
using Paintrail.Game;

namespace Paintrail.Content.Autopilot;

/// <summary>
/// The attract mode: when nobody has touched anything for <see cref="IdleSeconds"/> while the opening panel is up
/// with nothing over it, the autopilot plays a demo from there, with a caption over the game. The demo runs on a
/// copy of the player's store kept in memory, so that its progress, wallet, score and settings go nowhere. Any key,
/// click, pointer move or gamepad input ends it: the game is built again on the player's own store, back on the
/// opening panel as it was, and that press does nothing else.
/// </summary>
public sealed class AttractMode
{
    /// <summary>Seconds of nobody playing on the opening panel before the demo starts.</summary>
    public const float IdleSeconds = 30;
    public const string CaptionName = "DemoCaption";
    public const string CaptionText = "Demo: press any key to play";

    private readonly float _idleSeconds;
    private float _idle;
    private Autopilot? _bot;

    public AttractMode(float idleSeconds = IdleSeconds) => _idleSeconds = idleSeconds;

    /// <summary>A demo is playing: the autopilot has the controls.</summary>
    public bool Playing => _bot != null;

    /// <summary>Demos started so far.</summary>
    public int Demos { get; private set; }

    /// <summary>The autopilot of the demo playing, if one is.</summary>
    public Autopilot? Bot => _bot;

    /// <summary>Puts the attract mode on a host: it watches every frame, and drives while its demo plays.</summary>
    public static AttractMode Attach(HeadlessHost host, float idleSeconds = IdleSeconds)
    {
        var attract = new AttractMode(idleSeconds);
        host.Driver = scene => attract.BeforeFrame(scene, host.PlayerStirred);
        host.Driving = () => attract.Playing;
        return attract;
    }

    /// <summary>Called before every frame; <paramref name="stirred"/>: the player touched anything since the last.</summary>
    public void BeforeFrame(Scene scene, bool stirred)
    {
        if (_bot != null)
        {
            if (stirred) Leave(scene);
            else
            {
                Caption(scene);
                _bot.BeforeFrame(scene);
            }
            return;
        }
        if (stirred || !Idle(scene))
        {
            _idle = 0;
            return;
        }
        _idle += scene.Time.UnscaledFrameTime;
        if (_idle >= _idleSeconds) Start(scene);
    }

    /// <summary>The opening panel is the menu on top, and no ad covers it.</summary>
    private static bool Idle(Scene scene) =>
        scene.Focus.Group?.Object.Name == GamePanels.OpenPanelName && scene.Platform.Ads?.Overlay?.Covering == null;

    private void Start(Scene scene)
    {
        var demo = new MemoryPreferenceStore(scene.Prefs.Snapshot());
        // Built again on the copy: no object of the demo holds the player's store.
        scene.RequestReloadOn(demo);
        // The demo shows the play, not the shop.
        _bot = new Autopilot { Shops = false };
        Demos++;
        scene.Log.Write(string.Create(CultureInfo.InvariantCulture, $"attract: nobody has played for {_idleSeconds:0.#} s; the autopilot plays a demo"));
    }

    private void Leave(Scene scene)
    {
        // What the autopilot held is let go, and the press that ended the demo reaches nothing in it.
        var input = scene.Input;
        foreach (var key in input.HeldKeys.ToList()) input.ReleaseKey(key);
        input.ReleasePointer();
        input.Stick = Vector2.Zero;
        input.Swallow();
        scene.RequestReloadOn(null);
        _bot = null;
        _idle = 0;
        scene.Log.Write("attract: the demo ends; back to the opening panel");
    }

    /// <summary>The caption over the demo, put up again whenever a build of the demo's scene lacks it.</summary>
    private static void Caption(Scene scene)
    {
        if (scene.Find(CaptionName) != null || scene.Find(Names.Canvas) is not { } canvas) return;
        var m = new MenuWidgets(scene);
        var card = m.Card(CaptionName, canvas, new Vector2(620, 56), new Vector2(0, 236));
        m.Label(CaptionName + "Text", card, CaptionText, 30, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 50), Palette.Trail);
    }
}

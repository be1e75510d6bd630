using System.Numerics;
using Paintrail.Content.Art;
using Paintrail.Engine;
using Paintrail.Game;

namespace Paintrail.Content.Replay;

/// <summary>
/// The scene of the run player: the playback bar and its caption alone, over the run's own scene, which it shows
/// beneath itself and plays. It hears the player's input; the run hears only its own.
/// </summary>
public static class WatchScene
{
    public const string BarName = "PlaybackBar";
    public const string CaptionName = "PlaybackCaption";
    public const string ClockName = "PlaybackClock";
    public const string SeekerName = "PlaybackSeek";
    public const string StartButtonName = "PlaybackStartButton";
    public const string BackStepButtonName = "PlaybackStepBackButton";
    public const string PauseButtonName = "PlaybackPauseButton";
    public const string ForwardStepButtonName = "PlaybackStepForwardButton";
    public const string SpeedButtonName = "PlaybackSpeed";
    public const string SaveButtonName = "PlaybackSaveButton";
    public const string BackButtonName = "PlaybackBackButton";
    public const string MessageName = "PlaybackMessage";

    private static readonly Vector2 Top = new(0.5f, 1f), TopLeft = new(0f, 1f), TopRight = new(1f, 1f), Bottom = new(0.5f, 0f);

    /// <summary>
    /// A builder of the player over <paramref name="playback"/>: <paramref name="back"/> leaves it, and
    /// <paramref name="save"/>, where a run can be kept, keeps it and says where.
    /// </summary>
    public static Action<Scene> Builder(RunPlayback playback, string player, Action back, Func<string>? save) => scene =>
    {
        scene.Beneath = playback.Scene;
        Controls.Declare(scene.Input.Map);
        var m = new MenuWidgets(scene);
        var canvasObject = scene.CreateObject(Names.Canvas);
        canvasObject.AddComponent<Canvas>();

        var bar = m.Card(BarName, canvasObject, new Vector2(1240, 156), new Vector2(0, 8));
        var image = bar.GetComponent<ImageWidget>()!;
        WidgetLayout.Pin(image, Bottom, new Vector2(0, 8), image.Size);
        image.Color = MenuWidgets.CardColor.WithAlpha(0.9f);

        var caption = MenuWidgets.Fitted(m.Label(CaptionName, bar, player, 26, TopLeft, new Vector2(20, -8), new Vector2(620, 34),
            Palette.Trail, TextAlign.Left));
        var message = MenuWidgets.Fitted(m.Label(MessageName, bar, "", 20, TopLeft, new Vector2(660, -10), new Vector2(340, 30)));
        var clock = m.Label(ClockName, bar, "0:00 / 0:00", 24, TopRight, new Vector2(-20, -8), new Vector2(200, 34), align: TextAlign.Right);
        var seekObject = scene.CreateObject(SeekerName, bar);
        var seeker = seekObject.AddComponent<ScrollBar>();
        WidgetLayout.Pin(seeker, Top, new Vector2(0, -50), new Vector2(1200, 24));
        seeker.HandleSize = 0.02f;

        var control = bar.AddComponent<PlaybackBar>();
        control.Playback = playback;
        control.Player = player;
        control.Caption = caption;
        control.Clock = clock;
        control.Seeker = seeker;
        control.Back = back;
        control.Save = save;

        // One row of buttons from the left: where the run goes, how fast, and the way out at the right.
        float x = 20;
        Button Add(string name, string text, float width, Action click, Color? color = null)
        {
            var b = m.Button(name, bar, text, new Vector2(0, 0), new Vector2(x, 14), new Vector2(width, 52), click, color, 24);
            x += width + 10;
            return b;
        }
        Add(StartButtonName, "|<", 80, control.Restart);
        Add(BackStepButtonName, "-10 s", 100, control.StepBack);
        var pause = Add(PauseButtonName, "Pause", 150, control.PauseOrPlay, MenuWidgets.PrimaryColor);
        Add(ForwardStepButtonName, "+10 s", 100, control.StepForward);
        x += 20;
        control.SpeedButtons = [.. PlaybackBar.Speeds.Select(speed =>
            Add(SpeedButtonName + speed, $"{speed} ×", 80, () => control.SetSpeed(speed)))];
        control.PauseCaption = pause.Object.Children[0].GetComponent<TextLabel>();
        control.Message = message;
        if (save != null)
            m.Button(SaveButtonName, bar, "Save", new Vector2(1, 0), new Vector2(-160, 14), new Vector2(140, 52), control.SaveRun, fontSize: 24);
        m.Button(BackButtonName, bar, "Back", new Vector2(1, 0), new Vector2(-10, 14), new Vector2(140, 52), back, fontSize: 24);

        var keys = bar.AddComponent<FocusGroup>();
        keys.Back = back;
        keys.First = pause;
        canvasObject.AddComponent<PanelCaptions>().captions = Captions;
    };

    /// <summary>The bar's fixed captions in each language; the pause button's and the caption's follow the run.</summary>
    public static readonly IReadOnlyList<PanelCaptions.Caption> Captions =
    [
        new(SaveButtonName + "Caption", "Kaydet", "Save", "Сохранить"),
        new(BackButtonName + "Caption", "Geri", "Back", "Назад"),
        new(BackStepButtonName + "Caption", "-10 sn", "-10 s", "-10 с"),
        new(ForwardStepButtonName + "Caption", "+10 sn", "+10 s", "+10 с"),
    ];
}

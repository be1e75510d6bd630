using System.Globalization;
using Paintrail.Engine;
using Paintrail.Game;

namespace Paintrail.Content.Replay;

/// <summary>
/// The bar under a watched run: it plays the run at the chosen speed, pauses it, takes it back to the start and to
/// any moment of it, and names whose run it is. A seek far ahead is played unseen, a good many frames of the run in
/// each frame of the window, so that the window never stops answering; P pauses, Q and W step ten seconds.
/// </summary>
public sealed class PlaybackBar : Component
{
    /// <summary>The speeds on offer, in frames of the run a frame of the window.</summary>
    public static readonly int[] Speeds = [1, 2, 4, 8];

    /// <summary>Frames of the run played unseen in one frame of the window while a seek catches up.</summary>
    public const int SeekFramesPerFrame = 240;

    /// <summary>How far a step back or forward goes: ten seconds of the run.</summary>
    public const int StepFrames = 600;

    public RunPlayback? Playback;
    public TextLabel? Caption;
    public TextLabel? Clock;
    public TextLabel? PauseCaption;
    public TextLabel? Message;
    public ScrollBar? Seeker;
    public Button[] SpeedButtons = [];
    /// <summary>Whose run it is, for the caption: the level and the score follow the run as it plays.</summary>
    public string Player = "";
    /// <summary>Leaves the player: back to where the game was.</summary>
    public Action? Back;
    /// <summary>Keeps the run as a file: the words said about it (where it went, or why not).</summary>
    public Func<string>? Save;

    public int Speed { get; private set; } = 1;
    public bool Paused { get; private set; }
    /// <summary>The frame a seek is on its way to, or null.</summary>
    public long? Seeking { get; private set; }

    private bool _settingSeeker;

    private RunPlayback Run => Require.Field(Playback, "the playback bar has no run");

    public void SetSpeed(int speed)
    {
        Speed = speed;
        Paused = false;
        if (Run.Ended) Restart();
    }

    /// <summary>Pauses, or goes on; at the end, plays the run again from its start.</summary>
    public void PauseOrPlay()
    {
        if (Paused && Run.Ended) Restart();
        Paused = !Paused;
    }

    public void Restart()
    {
        Seeking = null;
        Run.Restart();
    }

    /// <summary>Takes the run to <paramref name="frame"/>: back builds it again from the start, ahead plays on unseen.</summary>
    public void SeekTo(long frame)
    {
        frame = Math.Clamp(frame, 0, Run.Length);
        if (frame < Run.Frame) Run.Restart();
        Seeking = frame;
    }

    public void StepBack() => SeekTo((Seeking ?? Run.Frame) - StepFrames);

    public void StepForward() => SeekTo((Seeking ?? Run.Frame) + StepFrames);

    public void SaveRun()
    {
        if (Save != null && Message != null) Message.Text = Save();
    }

    public override void OnCreated()
    {
        if (Seeker != null) Seeker.ValueChanged = v =>
        {
            if (!_settingSeeker) SeekTo((long)MathF.Round(v * Run.Length));
        };
    }

    public override void OnFrame()
    {
        var map = Input.Map;
        if (map.WentDown(Input, Controls.Pause)) PauseOrPlay();
        if (map.WentDown(Input, Controls.PagePrevious)) StepBack();
        if (map.WentDown(Input, Controls.PageNext)) StepForward();

        var run = Run;
        if (Seeking is long target)
        {
            run.Play(Math.Min(SeekFramesPerFrame, target - run.Frame), heard: false);
            if (run.Frame >= target) Seeking = null;
        }
        else if (!Paused)
        {
            run.Play(Speed, heard: Speed == 1);
            if (run.Ended) Paused = true;
        }
        // A run taken back to its start is a new scene: the window shows that one from now on.
        Scene.Beneath = run.Scene;
        Show(run);
    }

    private void Show(RunPlayback run)
    {
        string language = Prefs.GetString(Keys.Language);
        if (Caption != null)
        {
            var level = run.Level is int n ? string.Format(CultureInfo.InvariantCulture, Words(language).Level, n) : Words(language).Menus;
            Caption.Text = (Player.Length > 0 ? $"{Player}  ·  " : "") + $"{level}  ·  {GameMath.IntText(run.Score)}";
        }
        if (Clock != null) Clock.Text = $"{Clocked(Seeking ?? run.Frame)} / {Clocked(run.Length)}";
        if (PauseCaption != null) PauseCaption.Text = Paused ? Words(language).Play : Words(language).Pause;
        if (Seeker != null)
        {
            _settingSeeker = true;
            Seeker.Value = run.Length == 0 ? 1 : (float)(Seeking ?? run.Frame) / run.Length;
            _settingSeeker = false;
        }
        for (int i = 0; i < SpeedButtons.Length && i < Speeds.Length; i++)
            SpeedButtons[i].Color = Speeds[i] == Speed ? MenuWidgets.PrimaryColor : MenuWidgets.ButtonColor;
    }

    /// <summary>Minutes and seconds of the run's own clock.</summary>
    public static string Clocked(long frames)
    {
        long seconds = frames / 60;
        return string.Create(CultureInfo.InvariantCulture, $"{seconds / 60}:{seconds % 60:00}");
    }

    /// <summary>The bar's words that change as it plays, in the stored language.</summary>
    public sealed record Wording(string Level, string Menus, string Pause, string Play);

    private static readonly Wording Turkish = new("Bölüm {0}", "Menüler", "Duraklat", "Oynat");
    private static readonly Wording English = new("Level {0}", "Menus", "Pause", "Play");
    private static readonly Wording Russian = new("Уровень {0}", "Меню", "Пауза", "Играть");

    public static Wording Words(string language) => CountryControl.Pick(language, Turkish, English, Russian) ?? English;
}

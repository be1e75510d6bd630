using Paintrail.Engine;

namespace Paintrail.Game;

/// <summary>
/// The player's pause during a level: its key (P, the gamepad's Start) or the window losing the focus stops play,
/// dims the music and shows the overlay that says how to go on; the same key goes on. The settings are not a pause:
/// the game runs on under them.
/// </summary>
public sealed class GamePause : Component
{
    /// <summary>The music's share of its volume while paused.</summary>
    public const float DimmedMusic = 0.3f;

    public string Action = "pause";
    public SceneObject? Overlay;
    public SceneObject? GamePanel;
    /// <summary>Panels over the game panel under which there is nothing to pause (a menu, the results…).</summary>
    public SceneObject?[] Over = Array.Empty<SceneObject?>();
    public AudioPlayer? Music;

    private float _musicBefore;
    // A window that has not had the focus yet (the first frames, before the desktop hands it over) has not lost it.
    private bool _focusedBefore;

    public bool IsOn { get; private set; }

    public override void OnFrame()
    {
        bool playing = GamePanel is { ActiveInHierarchy: true } && !Over.Any(p => p is { ActiveInHierarchy: true });
        bool lostFocus = _focusedBefore && !Input.WindowFocused;
        _focusedBefore = Input.WindowFocused;
        if (!playing)
        {
            if (IsOn) GoOn();
            return;
        }
        if (Input.Map.WentDown(Input, Action)) { if (IsOn) GoOn(); else Stop(); }
        else if (lostFocus && !IsOn) Stop();
    }

    public void Stop()
    {
        if (IsOn) return;
        IsOn = true;
        Overlay?.SetActive(true);
        if (Music != null)
        {
            _musicBefore = Music.Volume;
            Music.Volume = _musicBefore * DimmedMusic;
        }
    }

    public void GoOn()
    {
        if (!IsOn) return;
        IsOn = false;
        Overlay?.SetActive(false);
        // A mute chosen meanwhile stands; else the music comes back to where it was.
        if (Music != null && Music.Volume > 0) Music.Volume = _musicBefore;
    }
}

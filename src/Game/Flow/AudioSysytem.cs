using Paintrail.Engine;

namespace Paintrail.Game;

/// <summary>Plays the music: a clip chosen by the player's progress, started from the top at half volume.</summary>
public sealed class AudioSysytem : Component
{
    public const float MusicVolume = 0.5f;

    public AudioPlayer? audioSource;
    public SoundClip?[] audioClips = Array.Empty<SoundClip?>();

    public override void OnCreated() => StartMusic(Prefs.GetInt(Keys.LevelKey));

    /// <summary>
    /// Clip i goes with progress i (the content lists the music of the level that comes next); progress past the
    /// list plays the last clip. Muted sound stays muted.
    /// </summary>
    public void StartMusic(int LevelValue)
    {
        if (audioClips.Length == 0) throw new InvalidOperationException("AudioSysytem has no music clips");
        PlayClip(audioClips[Math.Clamp(LevelValue, 0, audioClips.Length - 1)]);
    }

    /// <summary>Plays a clip of its own from the top (a level outside the chain names its music).</summary>
    public void PlayClip(SoundClip? clip)
    {
        var player = Require.Field(audioSource, "AudioSysytem has no audio player");
        player.Clip = clip;
        player.Volume = Prefs.GetString(Keys.Volume) == Keys.VolumeDown ? 0 : MusicVolume;
        player.Play();
    }
}

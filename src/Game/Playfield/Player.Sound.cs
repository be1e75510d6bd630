using Paintrail.Engine;

namespace Paintrail.Game;

/// <summary>The character's sounds, all through its one audio player.</summary>
public sealed partial class Player
{
    /// <summary>Only the bullet is heard; every other sound starts at this volume.</summary>
    public const float FireVolume = 0.5f, QuietVolume = 0f;

    /// <summary>Plays a clip from its start, cutting off the one before; only the bullet is loud enough to hear.</summary>
    public void PlayerMusicSystems(SoundClip? clip)
    {
        var player = Require.Field(audioSource, "Player has no audio player");
        player.Volume = clip != null && fireAudio != null && clip.Name == fireAudio.Name ? FireVolume : QuietVolume;
        player.Clip = clip;
        player.Play();
    }
}

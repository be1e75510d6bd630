using Paintrail.Engine;

namespace Paintrail.Game;

/// <summary>Mutes and unmutes the menu's and the character's audio players, and remembers the choice.</summary>
public sealed class Volume : Component
{
    public AudioPlayer? mainmenuaudioSource;
    public AudioPlayer? playeraudioSource;

    public override void OnFirstFrame()
    {
        // Before the first choice both players keep the volume the scene gives them.
        var stored = Prefs.GetString(Keys.Volume);
        if (stored == Keys.VolumeDown) VolumeDown();
        else if (stored == Keys.VolumeOpen) VolumeOpen();
    }

    public void VolumeDown() => Set(Keys.VolumeDown, 0);

    public void VolumeOpen() => Set(Keys.VolumeOpen, 1);

    private void Set(string choice, float volume)
    {
        Prefs.SetString(Keys.Volume, choice);
        Require.Field(mainmenuaudioSource, "Volume has no menu audio player").Volume = volume;
        Require.Field(playeraudioSource, "Volume has no player audio player").Volume = volume;
    }
}

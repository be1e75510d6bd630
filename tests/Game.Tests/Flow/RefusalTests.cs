/*
 * Drives presses the game must refuse in the shop, at the chest and in a level, then reads the
 * reason label, the button's Refusal value and the one-shot sounds queued on the effects player.
 * Each row of Refused carries its own script, and the theory works out from it how many frames to
 * run. A second test turns the effects off and expects the reason without a sound.
 */
using Paintrail.Content;
using Paintrail.Engine;
using Paintrail.Game.Tests.Content;

namespace Paintrail.Game.Tests.Flow;

/// <summary>A press the game refuses says why, shakes its button and sounds; the wallet and the abilities stay as they were.</summary>
public class RefusalTests
{
    /// <summary>
    /// The level row presses E twice, 240 frames or four seconds apart: the first press uses the
    /// escape up and the second is refused.
    /// </summary>
    public static TheoryData<string, string, string, string> Refused() => new()
    {
        // What opens, what the script presses, the button that refuses, and the reason it gives.
        { "shop", "widget CharacterRightButton click\nwait 2\nwidget BuyButton click\nwait 2", "BuyButton", "Not enough gold" },
        { "chest", "widget OpenBoxButton click\nwait 2", "OpenBoxButton", "No key to open it with" },
        { "level", "hold E 2\nwait 240\nhold E 2\nwait 2", "EscapeButton", "Escape is used up for this level" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_refused_press_shows_its_reason_shakes_its_button_and_plays_the_refusal(string where, string script, string button, string reason)
    {
        // Five gold is too little for the shop's purchase and is also the amount that must still
        // be in the store afterwards.
        using var play = new GameScenePlay(where == "level" ? 1 : null, stored: p => p.SetInt(Keys.Gold, 5));
        play.Run(2);
        if (where == "shop") play.Ui.OnClickCharacterPanel();
        if (where == "chest") play.Ui.OnClickChestPanel();
        play.Run(2);
        var effects = play.Get("EffectsSystems").GetComponent<AudioPlayer>()!;
        // Empties the queue of sounds made while the panel opened, so the later check sees only
        // what the script caused.
        effects.TakeOneShots();
        play.Play(script);
        // Adds up the frames named in the wait and hold lines; a widget line adds none. The shop
        // script gives 2 + 2 = 4, the level script 2 + 240 + 2 + 2 = 246.
        play.Run(script.Split('\n').Sum(l => l.StartsWith("wait ") ? int.Parse(l[5..]) : l.StartsWith("hold ") ? int.Parse(l.Split(' ')[2]) : 0));

        Assert.Equal(reason, play.Get("RefusalReason").GetComponent<TextLabel>()!.Text);
        Assert.True(play.Get(button).GetComponent<Button>()!.Refusal > 0);
        Assert.Contains(effects.TakeOneShots(), s => s.clip.Name == "refusal");
        Assert.Equal(5, play.Prefs.GetInt(Keys.Gold));
        // The line goes after a while; the button is still.
        play.Run(150);
        // The 150 frames, two and a half seconds, must outlast both the line and the shake.
        Assert.Null(play.Scene.Find("RefusalReason"));
        Assert.Equal(0, play.Scene.AllObjects().First(o => o.Name == button).GetComponent<Button>()!.Refusal);
    }

    [Fact]
    public void Sound_effects_off_keeps_the_refusal_silent_but_its_reason_shows()
    {
        using var play = new GameScenePlay(null, stored: p => p.SetInt(EffectsChannel.Key, 0));
        play.Run(2);
        play.Ui.OnClickChestPanel();
        play.Play("wait 2\nwidget OpenBoxButton click\nwait 2");
        play.Run(4);
        // Nothing is emptied beforehand, so opening the panel has to be silent as well.
        Assert.Empty(play.Get("EffectsSystems").GetComponent<AudioPlayer>()!.TakeOneShots());
        Assert.Equal("No key to open it with", play.Get("RefusalReason").GetComponent<TextLabel>()!.Text);
    }
}

using System.Numerics;
using Paintrail.Content.Art;
using Paintrail.Content.Sound;
using Paintrail.Engine;
using Paintrail.Game;

namespace Paintrail.Content;

/// <summary>
/// The game's own sounds for its moments (a refusal, a loop closing, a chest, a gate…), on a channel of their own
/// beside the character's audio player, which keeps its own rule; "SoundEffects" (1 or absent: on, 0: off) turns
/// them off without touching the music or the character.
/// </summary>
public sealed class EffectsChannel : Component
{
    public const string Key = "SoundEffects";
    public AudioPlayer? Player;

    public static bool On(IPreferenceStore prefs) => prefs.GetInt(Key, 1) != 0;

    public void Play(SoundClip clip, float volume = 1f)
    {
        if (Player != null && On(Prefs)) Player.PlayOneShot(clip, volume);
    }

    /// <summary>The scene's channel, on the canvas; none in a scene without one.</summary>
    public static EffectsChannel? Of(Scene scene) => scene.Find(Names.Canvas)?.GetComponent<EffectsChannel>();
}

/// <summary>
/// A press the game cannot act on says so: the button shakes and flushes, a short sound plays, and a line near the
/// bottom of the window says why ("Not enough gold") for a couple of seconds.
/// </summary>
public sealed class Refusals : Component
{
    public const float ReasonSeconds = 2.2f;
    public SceneObject? Plate;
    public TextLabel? Reason;
    public SoundClip? Sound;

    private float _left;

    /// <summary>The reason shown last, while it shows; empty when none does.</summary>
    public string Showing => _left > 0 && Reason != null ? Reason.Text : "";

    public void Refuse(Button button, string reason)
    {
        button.Refuse();
        if (Sound != null) EffectsChannel.Of(Scene)?.Play(Sound);
        if (Reason != null) Reason.Text = reason;
        Plate?.SetActive(true);
        _left = ReasonSeconds;
    }

    public override void OnFrame()
    {
        if (_left <= 0) return;
        // On the real clock: a reason given under a stopped game goes away all the same.
        _left -= Time.UnscaledFrameTime;
        if (_left <= 0) Plate?.SetActive(false);
    }

    public static void Refuse(Scene scene, Button button, string reason) =>
        scene.Find(Names.Canvas)?.GetComponent<Refusals>()?.Refuse(button, reason);

    /// <summary>Builds the reason's plate over every panel, and the refusals and the effects channel on the canvas.</summary>
    internal static void Build(MenuWidgets m, SceneObject canvas)
    {
        var scene = canvas.Scene;
        var effects = canvas.AddComponent<EffectsChannel>();
        effects.Player = scene.CreateObject("EffectsSystems", canvas).AddComponent<AudioPlayer>();
        var plateObject = scene.CreateObject("RefusalPlate", canvas);
        var plate = plateObject.AddComponent<ImageWidget>();
        WidgetLayout.Pin(plate, new Vector2(0.5f, 0), new Vector2(0, 12), new Vector2(640, 46));
        plate.Color = Palette.Ink.WithAlpha(0.9f);
        plate.BlocksPointer = false;
        var reason = MenuWidgets.Fitted(m.Label("RefusalReason", plateObject, "", 26, new Vector2(0.5f, 0.5f), Vector2.Zero,
            new Vector2(620, 40), Palette.Trail));
        var refusals = canvas.AddComponent<Refusals>();
        refusals.Plate = plateObject;
        refusals.Reason = reason;
        refusals.Sound = GameSounds.Instance.Refusal;
        plateObject.SetActive(false);
    }

    /// <summary>Why the shop would not sell the character in the middle, or null when it would.</summary>
    public static string? WhyNotBuy(CharacterPanel shop, IPreferenceStore prefs)
    {
        int Price(TextLabel? l) => l == null ? 0 : GameMath.ParseInt(l.Text);
        int diamond = Price(shop.diamond), gold = Price(shop.gold), key = Price(shop.key);
        if (prefs.GetString(Keys.Character(shop.values)) == Keys.Owned && (diamond, gold, key) != (0, 0, 0)) return null;
        // The wallet must hold more than each price, as the shop counts.
        if (prefs.GetInt(Keys.Gold) <= gold) return OnScreenControls.Say(prefs, "Yeterli altın yok", "Not enough gold", "Не хватает золота");
        if (prefs.GetInt(Keys.Diamon) <= diamond) return OnScreenControls.Say(prefs, "Yeterli elmas yok", "Not enough diamonds", "Не хватает алмазов");
        if (prefs.GetInt(Keys.Key) <= key) return OnScreenControls.Say(prefs, "Yeterli anahtar yok", "Not enough keys", "Не хватает ключей");
        return null;
    }
}

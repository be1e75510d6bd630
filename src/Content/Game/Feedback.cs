using System.Numerics;
using System.Runtime.InteropServices;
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

/// <summary>The results count up to their values when the panel comes up, on the real clock (the game stands still under it).</summary>
public sealed class CountUp : Component
{
    public const float Seconds = 1.2f;
    public TextLabel[] Labels = Array.Empty<TextLabel>();
    public SoundClip? Done;
    /// <summary>Counts up again whenever a label takes a new value while the panel shows (the chest's reward).</summary>
    public bool EachNewValue;

    private float _at = -1;
    private string[] _seen = Array.Empty<string>();

    protected override void OnActiveChanged(bool active)
    {
        _at = active ? 0 : -1;
        _seen = Labels.Select(l => l.Text).ToArray();
        if (active) Show();
    }

    public override void OnFrame()
    {
        if (EachNewValue && !Labels.Select(l => l.Text).SequenceEqual(_seen))
        {
            _seen = Labels.Select(l => l.Text).ToArray();
            _at = 0;
        }
        if (_at < 0) return;
        _at += Time.UnscaledFrameTime;
        Show();
    }

    private void Show()
    {
        bool over = _at >= Seconds;
        // Quick at first, slowing towards the value.
        float t = 1 - MathF.Pow(1 - Math.Clamp(_at / Seconds, 0, 1), 3);
        foreach (var label in Labels)
        {
            if (over || !int.TryParse(label.Text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int value))
                label.ShowingInstead = null;
            else label.ShowingInstead = GameMath.IntText((int)MathF.Round(value * t));
        }
        if (!over) return;
        _at = -1;
        if (Done != null) EffectsChannel.Of(Scene)?.Play(Done);
    }
}

/// <summary>
/// The cells a closed loop paints light up and fade, with a chime; a level opens under a short card with its number
/// and name; a pick-up shows its "+N" rising from the character, a kill its points rising where the enemy dies; the
/// wall in front of the gate lights up as it goes.
/// </summary>
public sealed class PlayFeedback : Component
{
    public const float FlashSeconds = 0.45f, CardSeconds = 2.2f, GainSeconds = 0.9f;

    public TileLayer? Paint;
    public TileLayer? Flash;
    public Tile? FlashTile;
    public SceneObject? Grid;
    public SceneObject? Player;
    public SceneObject? Card;
    public TextLabel? CardText;
    public TextLabel? Gain;
    public TextLabel? KillGain;
    public SoundClip? Painted;
    public SoundClip? Opened;
    public SoundClip? GateOpens;

    // The cells seen painted. A table of cells to tiles rather than a set: its code is the paint layer's own,
    // compiled long before the first loop closes, where a set of cells would be compiled in that loop's frame.
    private readonly Dictionary<Cell, Tile?> _known = new();
    // The cells a look finds new, kept from look to look: a loop round a large field finds thousands.
    private readonly List<Cell> _added = new();
    private int _count = -1;
    // Where this reader stands in the paint layer's record of put cells.
    private int _putEpoch = -1, _putCount;
    private float _flash, _card;
    private SceneObject? _room, _wall;
    private bool _wallStood;
    private readonly Riser _gain = new(), _kill = new();
    private readonly Dictionary<string, int> _wallet = new();
    private static readonly string[] WalletKeys = { Keys.Gold, Keys.Diamon, Keys.Key };

    public override void OnFrame()
    {
        float dt = Time.UnscaledFrameTime;
        LoopFlash(dt);
        TitleCard(dt);
        GateOpening();
        Gains(dt);
    }

    /// <summary>A kill's points rise from where the enemy dies.</summary>
    public void Killed(int points, Vector3 at)
    {
        if (KillGain != null) _kill.Start(KillGain, $"+{GameMath.IntText(points)}", () => at);
    }

    /// <summary>True the first time a cell is seen painted.</summary>
    private bool Know(Cell cell)
    {
        CollectionsMarshal.GetValueRefOrAddDefault(_known, cell, out bool seen);
        return !seen;
    }

    /// <summary>Lights the given cells of the flash layer; they fade with the rest of the flash.</summary>
    private void Light(List<Cell> cells)
    {
        for (int i = 0; i < cells.Count; i++) Flash!.SetTile(cells[i], FlashTile);
        _flash = FlashSeconds;
    }

    private void GateOpening()
    {
        var wall = _wall;
        bool stands = wall != null && wall.ActiveSelf;
        if (_wallStood && !stands && wall != null && Flash != null && FlashTile != null && wall.GetComponent<TileLayer>() is { } layer)
        {
            // The wall's cells flash on the flash layer as the wall goes, and the gate sounds.
            Light(layer.Cells.Select(kv =>
            {
                var local = Flash.Object.InverseTransformPoint(layer.CellToWorld(kv.Key));
                return new Cell((int)MathF.Round(local.X), (int)MathF.Round(local.Y), 0);
            }).ToList());
            if (GateOpens != null) EffectsChannel.Of(Scene)?.Play(GateOpens, 0.7f);
        }
        _wallStood = stands;
    }

    private void LoopFlash(float dt)
    {
        if (Paint == null || Flash == null || FlashTile == null) return;
        if (Paint.Count != _count)
        {
            bool grew = _count >= 0 && Paint.Count > _count;
            if (Paint.Count < _count) _known.Clear();
            var added = _added;
            added.Clear();
            if (grew && Paint.PutEpoch == _putEpoch)
            {
                // Only what was put since the last look can be new.
                for (int i = _putCount; i < Paint.PutCount; i++)
                {
                    var cell = Paint.PutAt(i);
                    if (Paint.HasTile(cell) && Know(cell)) added.Add(cell);
                }
            }
            else
            {
                foreach (var (cell, _) in Paint.Cells)
                    if (Know(cell) && grew) added.Add(cell);
            }
            _count = Paint.Count;
            // From the next look on, what is put after now: a cell put while the count stood still is still ahead.
            (_putEpoch, _putCount) = (Paint.PutEpoch, Paint.PutCount);
            if (added.Count > 0)
            {
                if (_flash <= 0 && Painted != null) EffectsChannel.Of(Scene)?.Play(Painted, 0.7f);
                Light(added);
            }
        }
        if (_flash <= 0) return;
        _flash -= dt;
        Flash.Color = Color.White.WithAlpha(0.75f * MathF.Max(0, _flash) / FlashSeconds);
        if (_flash <= 0) Flash.ClearAllTiles();
    }

    private void TitleCard(float dt)
    {
        var room = Levels.LevelBuilder.OpenLevel(Grid);
        if (room != _room)
        {
            _room = room;
            _wall = Levels.LevelBuilder.Part(room, Levels.LevelBuilder.GateWallName);
            if (room != null && CardText != null && Card != null)
            {
                var name = room.Name.Replace("(Clone)", "", StringComparison.Ordinal).Trim();
                int space = name.IndexOf(' ');
                // A level outside the chain (the player's own, or a try from the editor) is numbered 0: its name alone.
                if (space > 0 && name[..space] == "0") (name, space) = (name[(space + 1)..], -1);
                CardText.Text = space > 0
                    ? OnScreenControls.Say(Prefs, $"Bölüm {name[..space]}: {name[(space + 1)..]}", $"Level {name[..space]}: {name[(space + 1)..]}",
                        $"Уровень {name[..space]}: {name[(space + 1)..]}")
                    : name;
                Card.SetActive(true);
                _card = CardSeconds;
                if (Opened != null) EffectsChannel.Of(Scene)?.Play(Opened, 0.6f);
            }
        }
        if (_card <= 0) return;
        _card -= dt;
        // The card is made after the panels and would lie over them: a menu opened over the level (the settings,
        // the pause, a results panel) hides it while it is up, and its time runs on meanwhile.
        bool shown = _card > 0 && !Scene.Focus.IsNavigating;
        if (Card != null && Card.ActiveSelf != shown) Card.SetActive(shown);
    }

    private void Gains(float dt)
    {
        foreach (var key in WalletKeys)
        {
            int now = Prefs.GetInt(key);
            if (_wallet.TryGetValue(key, out int before) && now > before && _room != null && Gain != null && Player.IsAlive())
                _gain.Start(Gain, $"+{GameMath.IntText(now - before)}", () => Player!.DrawnPosition);
            _wallet[key] = now;
        }
        _gain.Frame(Scene, Input.ScreenSize, dt);
        _kill.Frame(Scene, Input.ScreenSize, dt);
    }

    /// <summary>A "+N" rising from a point of the world as it fades, on one label.</summary>
    private sealed class Riser
    {
        private TextLabel? _label;
        private Func<Vector3>? _at;
        private float _left;

        public void Start(TextLabel label, string text, Func<Vector3> at)
        {
            _label = label;
            _label.Text = text;
            _at = at;
            _left = GainSeconds;
        }

        public void Frame(Scene scene, Vector2 screen, float dt)
        {
            if (_left <= 0 || _label == null || _at == null) return;
            _left -= dt;
            float t = 1 - MathF.Max(0, _left) / GainSeconds;
            if (Camera.Main(scene) is { } camera && _label.GetComponent<Widget>() is { } w)
            {
                var at = camera.DrawnToScreen(_at(), screen);
                float scale = w.CanvasScale(screen);
                // Over the point, rising as it fades.
                w.AnchoredPosition = new Vector2(at.X / scale, (screen.Y - at.Y) / scale + 40 + 50 * t);
            }
            _label.Color = Palette.Gold.WithAlpha(1 - t);
            if (_left <= 0) _label.Text = "";
        }
    }
}

internal static class FeedbackBuild
{
    /// <summary>The flash layer over the paint, the title card and the rising "+N", on the canvas and the painter.</summary>
    public static void Build(MenuWidgets m, SceneObject canvas, TileLayer paint, SceneObject grid, SceneObject player)
    {
        var scene = canvas.Scene;
        var flashObject = scene.CreateObject("PaintFlash", paint.Object.Parent);
        var flash = flashObject.AddComponent<TileLayer>();
        // Made after the paint at the paint's order: drawn just over it, under the walls and the pick-ups.
        flash.Order = Levels.LevelBuilder.PaintOrder;
        var white = new byte[4 * 4 * 4];
        Array.Fill(white, (byte)255);
        var feedback = canvas.AddComponent<PlayFeedback>();
        feedback.Paint = paint;
        feedback.Flash = flash;
        feedback.FlashTile = new Tile("flash", new Sprite("flash", 4, 4, white, 4));
        feedback.Grid = grid;
        feedback.Player = player;

        var card = scene.CreateObject("LevelTitleCard", canvas);
        var plate = card.AddComponent<ImageWidget>();
        WidgetLayout.Pin(plate, new Vector2(0.5f, 0.5f), new Vector2(0, 120), new Vector2(620, 70));
        plate.Color = Palette.Ink.WithAlpha(0.85f);
        plate.BlocksPointer = false;
        feedback.CardText = MenuWidgets.Fitted(m.Label("LevelTitleText", card, "", 40, new Vector2(0.5f, 0.5f), Vector2.Zero,
            new Vector2(600, 60), Palette.Trail));
        feedback.Card = card;
        card.SetActive(false);

        feedback.Gain = Rising("GainText");
        feedback.KillGain = Rising("KillGainText");
        if (canvas.GetComponent<Score>() is { } score) score.EarnedAt += feedback.Killed;
        feedback.Painted = GameSounds.Instance.Painted;
        feedback.Opened = GameSounds.Instance.LevelOpens;
        feedback.GateOpens = GameSounds.Instance.Gate;

        TextLabel Rising(string name)
        {
            var label = m.Label(name, canvas, "", 34, Vector2.Zero, Vector2.Zero, new Vector2(160, 44), Palette.Gold);
            label.Pivot = new Vector2(0.5f, 0);
            label.BlocksPointer = false;
            return label;
        }
    }
}

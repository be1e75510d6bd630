using System.Globalization;
using System.Numerics;
using Paintrail.Engine;
using Paintrail.Game;

namespace Paintrail.Content.Autopilot;

/// <summary>
/// A player without hands: before every frame it looks at what the screen shows (the character, the play area,
/// the paint, the enemies, the mines, the gate and the end target, the panels that are up) and sets the input a
/// player would, through the scene's input map: the joystick, the draw control held while a loop is laid, the
/// ability keys, and clicks on the menus' buttons. It lays small rectangular loops until the meter reads 50, walks
/// through the opened gate onto the end target, and goes on with the next level the level select offers. On the
/// opening panel, with some of each currency in the wallet, it first looks through the shop and buys every painter
/// the wallet covers.
/// </summary>
public sealed class Autopilot
{
    /// <summary>The loops are this many cells wide and high (the last of a row or column takes what is left).</summary>
    public const int LoopWidth = 4, LoopHeight = 3;
    /// <summary>An enemy nearer than this (world units) is shot at; nearer than <see cref="FreezeRange"/>, time stops.</summary>
    public const float ShootRange = 3f, FreezeRange = 1.8f, FleeRange = 1.4f;
    /// <summary>A player takes a moment to read a panel before clicking.</summary>
    public const int MenuDelayFrames = 20;
    // Frames between two shots, and frames without progress after which the way is planned again.
    private const int ShotGapFrames = 20, StuckFrames = 90;
    // Within this of a waypoint the character is on it.
    private const float Arrived = 0.06f;
    // One frame's walk at full push, with the draw control held (runSpeed 360 over a 1/60 s step, a sixtieth a frame).
    private const float FrameWalk = 0.1f;

    private enum Leg { None, ToLoop, Loop, ToGate, ToEnd, Flee }

    private FieldView? _field;
    private SceneObject? _room;
    private readonly List<Vector2> _way = new();
    private int _next;
    private Leg _leg;
    private (int X, int Y, int W, int H) _loop;
    private bool _drawHeld;
    private Key _tapped = Key.None;
    private int _menuWait;
    private bool _timeStopped;
    private bool _pointerDown;
    private long _frozenUntil;
    private int _shotWait;
    private int _stuck;
    private Vector2 _lastPosition;
    private float _lastHealth = -1;
    private int _fillBefore;
    private readonly HashSet<(int X, int Y, int W, int H)> _given = new();
    // The shop: visited once each time the opening panel comes up, and the portrait in the middle before a step.
    private bool _shopped;
    private Sprite? _stepFrom;

    /// <summary>Whether it looks through the shop on the opening panel (a demo shows the play only).</summary>
    public bool Shops { get; init; } = true;

    /// <summary>Frames the autopilot has driven.</summary>
    public long Frames { get; private set; }
    /// <summary>Loops that closed (the meter rose after them).</summary>
    public int LoopsLaid { get; private set; }
    /// <summary>Health points lost, summed over every drop of the bar.</summary>
    public int HealthLost { get; private set; }
    /// <summary>Levels that opened under the autopilot, a restart counting as a new one.</summary>
    public int LevelsStarted { get; private set; }
    /// <summary>Times the game-over panel came up.</summary>
    public int GameOvers { get; private set; }
    public int Shots { get; private set; }
    /// <summary>The meter's reading when the last level was left.</summary>
    public int LastFill { get; private set; }
    /// <summary>The last look for a loop found none worth laying: every ring left is painted, blocked or unreachable.</summary>
    public bool OutOfLoops { get; private set; }
    /// <summary>The open level's gate wall has gone.</summary>
    public bool GateOpened => _field is { GateOpen: true } && _room != null;

    /// <summary>The levels walked to their end target so far, in order.</summary>
    public IReadOnlyList<LevelRun> Finished => _finished;
    private readonly List<LevelRun> _finished = new();
    private LevelRun _startOfLevel = new("", 0, 0, 0, 0, 0);
    private string? _levelOpen;

    /// <summary>
    /// One finished level: its game frames (restarts included), the loops laid, the health lost, the meter's last
    /// reading and the game-overs on the way, each counted from the moment the level first opened.
    /// </summary>
    public readonly record struct LevelRun(string Level, long Frames, int Loops, int HealthLost, int Fill, int GameOvers);

    /// <summary>Sets this frame's input. Called by the host before every frame.</summary>
    public void BeforeFrame(Scene scene)
    {
        Frames++;
        var input = scene.Input;
        if (_room != null && (_room.IsDestroyed || !_room.ActiveInHierarchy))
        {
            // The level has gone: through the end target when the character was walking there.
            if (_leg == Leg.ToEnd)
            {
                var s = _startOfLevel;
                _finished.Add(new LevelRun(_room.Name, Frames - s.Frames, LoopsLaid - s.Loops, HealthLost - s.HealthLost, LastFill,
                    GameOvers - s.GameOvers));
                _levelOpen = null;
            }
            _room = null;
            _lastHealth = -1;
            Plan(Leg.None);
        }
        input.Stick = Vector2.Zero;
        if (_pointerDown)
        {
            input.ReleasePointer();
            _pointerDown = false;
        }
        if (_tapped != Key.None)
        {
            input.ReleaseKey(_tapped);
            _tapped = Key.None;
        }
        if (WorkMenus(scene))
        {
            HoldDraw(input, false);
            return;
        }
        var player = scene.Find(Names.Player);
        var room = scene.FindWithTag(Tags.Room);
        if (player == null || room == null) return;
        if (!ReferenceEquals(room, _room))
        {
            _room = room;
            _field = new FieldView(room);
            _given.Clear();
            OutOfLoops = false;
            _timeStopped = false;
            _frozenUntil = 0;
            Plan(Leg.None);
            LevelsStarted++;
            // A restart brings the same level back in a new room: the level's count goes on.
            if (_levelOpen != room.Name) _startOfLevel = new LevelRun(room.Name, Frames, LoopsLaid, HealthLost, 0, GameOvers);
            _levelOpen = room.Name;
        }
        var field = _field!;
        var at = new Vector2(player.Position.X, player.Position.Y);
        var ui = scene.Find(Names.Canvas)?.GetComponent<UI>();
        int fill = GameMath.ParseInt(ui?.MapFillRate?.Text ?? "0");
        LastFill = fill;
        WatchHealth(player);

        if (field.GateOpen && _leg is Leg.None or Leg.ToLoop or Leg.Loop)
        {
            HoldDraw(input, false);
            PlanTo(field, at, field.Gate, Leg.ToGate);
        }

        switch (_leg)
        {
            case Leg.None:
                HoldDraw(input, false);
                PlanLoop(scene, field, at);
                break;
            case Leg.ToLoop when Done:
                // On the loop's first cell: the draw control goes down and the ring is walked.
                HoldDraw(input, true);
                _fillBefore = fill;
                Plan(Leg.Loop);
                foreach (var c in Ring(_loop)) _way.Add(FieldView.Centre(c));
                _way.Add(FieldView.Centre((_loop.X, _loop.Y)));
                break;
            case Leg.Loop when Done:
                // Back on the first cell: the trail closes within a frame or two; then the control comes up.
                if (fill != _fillBefore || _stuck > 10)
                {
                    if (fill != _fillBefore) LoopsLaid++;
                    HoldDraw(input, false);
                    Plan(Leg.None);
                }
                _stuck++;
                break;
            case Leg.Flee when Done:
                Plan(Leg.None);
                break;
            case Leg.ToGate when Done:
                PlanTo(field, at, field.EndTarget, Leg.ToEnd);
                break;
        }

        Defend(scene, field, input, at);
        if (_tapped == Key.None) Walk(input, at);
    }

    private bool Done => _next >= _way.Count;

    private void Plan(Leg leg)
    {
        _leg = leg;
        _way.Clear();
        _next = 0;
        _stuck = 0;
    }

    private void PlanTo(FieldView field, Vector2 at, (int X, int Y) target, Leg leg)
    {
        var path = field.Path(FieldView.CellAt(new Vector3(at, 0)), target, field.Hazards());
        Plan(path == null ? Leg.None : leg);
        if (path != null) foreach (var c in path) _way.Add(FieldView.Centre(c));
    }

    /// <summary>
    /// The next loop: a rectangle of three or four cells a side in the play area whose ring keeps off the mines,
    /// worth the most unpainted cells for the walk to it, and far from the enemies, which chase a character laying
    /// a trail.
    /// </summary>
    private void PlanLoop(Scene scene, FieldView field, Vector2 at)
    {
        var paint = scene.Find(GameScene.PaintLayerName)?.GetComponent<TileLayer>();
        var painted = paint == null ? new HashSet<(int X, int Y)>() : FieldView.Painted(paint);
        var hazards = field.Hazards();
        var enemies = Threats(scene).Select(e => new Vector2(e.Position.X, e.Position.Y)).ToList();
        var area = field.PlayArea;
        (int X, int Y, int W, int H)? best = null;
        float bestScore = float.MinValue;
        foreach (var (w, h) in new[] { (LoopWidth, LoopHeight), (LoopHeight, LoopWidth), (LoopHeight, LoopHeight) })
            for (int x = area.X; x + w <= area.X + area.Width; x++)
                for (int y = area.Y; y + h <= area.Y + area.Height; y++)
                {
                    var loop = (x, y, w, h);
                    if (_given.Contains(loop)) continue;
                    int fresh = 0;
                    for (int i = 0; i < w; i++)
                        for (int j = 0; j < h; j++)
                            if (!painted.Contains((x + i, y + j))) fresh++;
                    if (fresh < 4) continue;
                    if (Ring(loop).Any(hazards.Contains)) continue;
                    var centre = new Vector2(x + w / 2f, y + h / 2f);
                    float score = fresh - Vector2.Distance(at, FieldView.Centre((x, y))) * 0.5f;
                    foreach (var e in enemies)
                        score -= MathF.Max(0, 7 - Vector2.Distance(e, centre)) * 3;
                    if (score > bestScore) (best, bestScore) = (loop, score);
                }
        OutOfLoops = best == null;
        if (best is not { } chosen) return;
        _loop = chosen;
        PlanTo(field, at, (chosen.X, chosen.Y), Leg.ToLoop);
        if (_leg == Leg.None) _given.Add(chosen);
    }

    /// <summary>
    /// Keeps the character from an enemy that comes close: time stops while a loop is laid and the ability is
    /// still there, a bullet goes its way when it is within reach, and nearer still the trail is let go and the
    /// character runs to the nearest safe cell (ground or paint, where enemies do not follow) away from it.
    /// </summary>
    private void Defend(Scene scene, FieldView field, InputState input, Vector2 at)
    {
        if (_shotWait > 0) _shotWait--;
        SceneObject? nearest = null;
        float distance = float.MaxValue;
        foreach (var e in Threats(scene))
        {
            float d = Vector2.Distance(at, new Vector2(e.Position.X, e.Position.Y));
            if (d < distance) (nearest, distance) = (e, d);
        }
        if (nearest == null || distance > ShootRange) return;
        var enemy = new Vector2(nearest.Position.X, nearest.Position.Y);
        if (distance < FreezeRange && _drawHeld && !_timeStopped)
        {
            Tap(input, Controls.StopTime);
            _timeStopped = true;
            _frozenUntil = Frames + 170;
            return;
        }
        if (Frames < _frozenUntil) return;
        if (distance < FleeRange && _leg != Leg.Flee)
        {
            HoldDraw(input, false);
            Flee(scene, field, at, enemy);
            return;
        }
        if (_shotWait > 0 || Stamina(scene) < Player.BulletCost || _leg == Leg.Flee) return;
        // A bullet flies the way the character last pushed: one frame's push toward the enemy, along its longer axis.
        var to = enemy - at;
        input.Stick = MathF.Abs(to.X) >= MathF.Abs(to.Y) ? new Vector2(MathF.Sign(to.X), 0) : new Vector2(0, MathF.Sign(to.Y));
        Tap(input, Controls.Attack);
        Shots++;
        _shotWait = ShotGapFrames;
    }

    /// <summary>To the safe cell nearby that puts the most way between the character and the enemy.</summary>
    private void Flee(Scene scene, FieldView field, Vector2 at, Vector2 enemy)
    {
        var paint = scene.Find(GameScene.PaintLayerName)?.GetComponent<TileLayer>();
        var painted = paint == null ? new HashSet<(int X, int Y)>() : FieldView.Painted(paint);
        var reach = field.Reach(FieldView.CellAt(new Vector3(at, 0)), field.Hazards(), 8);
        (int X, int Y)? best = null;
        float bestScore = float.MinValue;
        foreach (var c in reach.Keys)
        {
            bool safe = !field.InPlayArea(c) || painted.Contains(c);
            var centre = FieldView.Centre(c);
            // Not past the enemy: the first step leads away from it.
            var way = FieldView.Way(reach, c);
            if (way.Count > 0 && Vector2.Distance(FieldView.Centre(way[0]), enemy) < Vector2.Distance(at, enemy) - 0.3f) continue;
            float score = Vector2.Distance(centre, enemy) - way.Count * 0.4f + (safe ? 4 : 0);
            if (score > bestScore) (best, bestScore) = (c, score);
        }
        Plan(Leg.Flee);
        if (best is { } target) foreach (var c in FieldView.Way(reach, target)) _way.Add(FieldView.Centre(c));
    }

    private void Walk(InputState input, Vector2 at)
    {
        if (Vector2.Distance(at, _lastPosition) < 0.01f && !Done) _stuck++;
        else if (!Done) _stuck = 0;
        _lastPosition = at;
        if (_stuck > StuckFrames && _leg != Leg.Loop)
        {
            // Caught on a corner or pushed off the way: plan again from here.
            HoldDraw(input, false);
            Plan(Leg.None);
            return;
        }
        while (!Done && Vector2.Distance(at, _way[_next]) < Arrived) _next++;
        if (Done) return;
        var to = _way[_next] - at;
        float length = to.Length();
        input.Stick = to / length * MathF.Min(1, length / FrameWalk);
    }

    /// <summary>Clicks what a player would on a panel that is up; true while a panel keeps the character from play.</summary>
    private bool WorkMenus(Scene scene)
    {
        string? button = null;
        if (scene.Find(GamePanels.GameOverPanelName) != null)
        {
            button = "GameOverRestartButton";
            if (_menuWait == 0) GameOvers++;
        }
        else if (scene.Find(Names.LevelCompletedPanel) != null) button = "ResultsContinueButton";
        else if (scene.Find(GamePanels.SettingPanelName) != null) button = "SettingsCloseButton";
        else if (scene.Find(GamePanels.CharacterPanelName) != null) button = Shop(scene);
        else foreach (var panel in new[] { GamePanels.ChestPanelName, GamePanels.ScoreBoardName })
            if (scene.Find(panel) != null) button = panel + "CloseButton";
        if (button == null && scene.Find(GamePanels.SelectChoosePanelName) != null) button = NextLevelButton(scene);
        bool opening = scene.Find(GamePanels.OpenPanelName) != null;
        if (!opening) _shopped = false;
        if (button == null && opening) button = Shops && !_shopped && CanBuyAnything(scene.Prefs) ? ShopButton : "PlayButton";
        // Any other menu that has taken the keyboard's focus (the tutorial's pages, a notice): its focused button,
        // which leads on.
        var focused = button == null && scene.Focus.IsNavigating ? scene.Focus.Focused : null;
        if (button == null && focused == null)
        {
            _menuWait = 0;
            return false;
        }
        if (++_menuWait < MenuDelayFrames) return true;
        _menuWait = 0;
        if ((button == null ? focused : scene.Find(button)?.GetComponent<Widget>()) is { } widget)
        {
            if (button == EconomyPanels.RightButtonName) _stepFrom = Portrait(scene);
            if (button is ShopButton or ShopCloseButton) _stepFrom = null;
            if (button == ShopCloseButton) _shopped = true;
            Click(scene, widget);
        }
        return true;
    }

    private const string ShopButton = "CharactersButton", ShopCloseButton = "CharacterCloseButton";

    /// <summary>
    /// In the shop: buys the painter in the middle when it is not owned yet (its prices are not "00") and the wallet
    /// shown holds more of each currency than its price; then steps the carousel on, and closes the shop once a
    /// step leaves the same portrait in the middle (the last painter).
    /// </summary>
    private string Shop(Scene scene)
    {
        string? Text(string name) => scene.Find(name)?.GetComponent<TextLabel>()?.Text;
        var prices = new[] { EconomyPanels.DiamondPriceName, EconomyPanels.GoldPriceName, EconomyPanels.KeyPriceName }.Select(Text).ToArray();
        var wallet = new[] { "ShopWalletDiamon", "ShopWalletGold", "ShopWalletKey" }.Select(Text).ToArray();
        bool owned = prices.All(p => p == CharacterPanel.OwnedPrice);
        bool covered = prices.Zip(wallet).All(pw => pw.First != null && pw.Second != null && GameMath.ParseInt(pw.Second) > GameMath.ParseInt(pw.First));
        if (!owned && covered) return EconomyPanels.BuyButtonName;
        if (_stepFrom != null && ReferenceEquals(_stepFrom, Portrait(scene))) return ShopCloseButton;
        return EconomyPanels.RightButtonName;
    }

    private static Sprite? Portrait(Scene scene) => scene.Find(EconomyPanels.MiddleSpriteName)?.GetComponent<ImageWidget>()?.Sprite;

    /// <summary>A purchase takes more of each currency than the price: without some of all three nothing is bought.</summary>
    private static bool CanBuyAnything(IPreferenceStore prefs) =>
        prefs.GetInt(Keys.Diamon) > 0 && prefs.GetInt(Keys.Gold) > 0 && prefs.GetInt(Keys.Key) > 0;

    /// <summary>
    /// The pointer goes to the middle of the widget and its button goes down there, to come up on the next frame,
    /// as a person's click does; a recorded run keeps it as pointer lines.
    /// </summary>
    private void Click(Scene scene, Widget widget)
    {
        var input = scene.Input;
        foreach (var placed in scene.Widgets.Layout(input.ScreenSize))
        {
            if (!ReferenceEquals(placed.Widget, widget)) continue;
            input.PointerPosition = placed.TopLeft + placed.Size / 2;
            input.PressPointer();
            _pointerDown = true;
            return;
        }
    }

    /// <summary>The level select's newest open level: the highest-numbered button without a padlock.</summary>
    private static string? NextLevelButton(Scene scene)
    {
        string? pick = null;
        for (int n = 1; ; n++)
        {
            var name = GamePanels.LevelButtonPrefix + n.ToString(CultureInfo.InvariantCulture);
            var button = scene.Find(name);
            if (button == null) return pick;
            if (scene.Find(name + "Lock") == null && button.GetComponent<Button>() is { Interactable: true }) pick = name;
        }
    }

    private void WatchHealth(SceneObject player)
    {
        var bar = player.GetComponent<Player>()?.healtBar;
        if (bar == null) return;
        if (_lastHealth >= 0 && bar.Value < _lastHealth) HealthLost += (int)MathF.Round(_lastHealth - bar.Value);
        _lastHealth = bar.Value;
    }

    private static float Stamina(Scene scene) => scene.Find(Names.Player)?.GetComponent<Player>()?.staminaBar?.Value ?? 0;

    /// <summary>The enemies that would hurt at a touch: shown, and past their harmless first seconds.</summary>
    private static IEnumerable<SceneObject> Threats(Scene scene) =>
        scene.FindAllWithTag(Tags.Enemy).Where(e =>
            e.GetComponent<Enemy>() is { attack: true } && e.GetComponent<SpriteRenderer>() is { Enabled: true });

    private void HoldDraw(InputState input, bool down)
    {
        if (_drawHeld == down) return;
        _drawHeld = down;
        var key = FirstKey(input, Controls.Draw);
        if (key == Key.None) return;
        if (down) input.PressKey(key);
        else input.ReleaseKey(key);
    }

    /// <summary>Presses an action's key for one frame.</summary>
    private void Tap(InputState input, string action)
    {
        var key = FirstKey(input, action);
        if (key == Key.None) return;
        input.PressKey(key);
        _tapped = key;
    }

    private static Key FirstKey(InputState input, string action) =>
        input.Map.KeysOf(action) is { Count: > 0 } keys ? keys[0] : Key.None;

    /// <summary>The ring of a loop's border cells, from its lower-left cell round and back to the one beside it.</summary>
    internal static IEnumerable<(int X, int Y)> Ring((int X, int Y, int W, int H) r)
    {
        for (int x = 0; x < r.W; x++) yield return (r.X + x, r.Y);
        for (int y = 1; y < r.H; y++) yield return (r.X + r.W - 1, r.Y + y);
        for (int x = r.W - 2; x >= 0; x--) yield return (r.X + x, r.Y + r.H - 1);
        for (int y = r.H - 2; y >= 1; y--) yield return (r.X, r.Y + y);
    }

    /// <summary>Cuts a length into pieces of the given size; what is left at the end joins the last one.</summary>
    private static IEnumerable<(int Start, int Length)> Pieces(int from, int length, int size)
    {
        for (int start = 0; start < length;)
        {
            int piece = length - start - size < size ? length - start : size;
            yield return (from + start, piece);
            start += piece;
        }
    }
}

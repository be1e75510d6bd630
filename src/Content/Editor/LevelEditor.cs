using System.Numerics;
using Paintrail.Content.Levels;
using Paintrail.Engine;

namespace Paintrail.Content.Editor;

/// <summary>
/// The level editor's canvas: paints the draft's cells with the tool in hand, by the pointer (click or drag) or by
/// the cursor (the move keys or the d-pad, and the paint key held or pressed), draws the draft on its tile layers,
/// and asks the loader after every change what it makes of the level, showing the reason at the cell it names.
/// </summary>
public sealed class LevelEditor : Component
{
    /// <summary>A held move key moves the cursor again after this long, then this often.</summary>
    public const float RepeatDelay = 0.3f, RepeatEvery = 0.06f;

    public EditorSession Session = new();
    public TileLayer? Floor;
    public TileLayer? Items;
    public TileLayer? Marks;
    public TileLayer? CursorLayer;
    public IReadOnlyDictionary<char, Tile> FloorTiles = new Dictionary<char, Tile>();
    public IReadOnlyDictionary<char, Tile> ItemTiles = new Dictionary<char, Tile>();
    public Tile? Backdrop;
    public Tile? CursorTile;
    public Tile? ProblemTile;
    /// <summary>The line under the canvas: the loader's word on the level, or the last save's.</summary>
    public TextLabel? Status;
    /// <summary>The bubble that stands by the cell a rule names, with the reason on it.</summary>
    public Widget? Bubble;
    public TextLabel? BubbleText;
    public TextInput? NameInput;
    public FocusGroup? Keys;
    /// <summary>What stands at each side of the canvas (the tools, the header, the commands, the status line): the level is drawn between them.</summary>
    public Widget? LeftOf, RightOf, Above, Below;

    private int _drawnVersion = -1;
    private (int W, int H) _drawnSize;
    private LevelDraft? _strokeBefore;
    private (int Column, int Row) _strokeFrom, _strokeLast;
    private bool _pointerStroke;
    private float _held;
    private int _quietFrame = -1;

    private DraftCheck _check = new(null, null, null, null);

    /// <summary>What the loader says of the draft (a button pressed before this frame's turn sees the latest change too).</summary>
    public DraftCheck Check
    {
        get
        {
            if (_drawnVersion != Session.Version && Floor != null) Redraw();
            return _check;
        }
    }

    /// <summary>The rule the level breaks, in the player's language; empty when it breaks none.</summary>
    public string Reason => Check.Reason is { } reason ? EditorReasons.In(Prefs, reason) : "";

    /// <summary>Whether the keys work the buttons (Tab, Esc back) rather than the canvas.</summary>
    public bool OnButtons => Keys is { Navigable: true };

    public EditorTool Tool => EditorTool.All[Session.Tool];

    public override void OnFirstFrame()
    {
        if (NameInput != null) NameInput.Text = Session.Draft.Name;
        Redraw();
    }

    public override void OnFrame()
    {
        _frame++;
        if (NameInput != null && NameInput.Text != Session.Draft.Name)
        {
            // The name is part of the level: a rename is a step of its own, and the loader checks it too.
            var name = NameInput.Text;
            Session.Edit(d => d.Name = name);
        }
        // A list opened over the editor (to open a level) takes the keys while it is up.
        if (!Typing && !OnButtons && Frame != _quietFrame && Scene.Focus.Group == Keys) Keyboard();
        Pointer();
        if (_drawnVersion != Session.Version) Redraw();
        FollowProof();
        Fit();
        PlaceBubble();
    }

    private int Frame => _frame;
    private int _frame;

    private bool Typing => NameInput is { Focused: true };

    // ----- the keys -----

    private void Keyboard()
    {
        var map = Input.Map;
        if (map.WentDown(Input, Controls.EditorButtons))
        {
            ToButtons();
            return;
        }
        if (map.WentDown(Input, Controls.Undo)) UndoStep();
        if (map.WentDown(Input, Controls.Redo)) RedoStep();
        if (map.WentDown(Input, Controls.PagePrevious)) ChooseTool((Session.Tool + EditorTool.All.Count - 1) % EditorTool.All.Count);
        if (map.WentDown(Input, Controls.PageNext)) ChooseTool((Session.Tool + 1) % EditorTool.All.Count);
        for (int i = 0; i < 10 && i < EditorTool.All.Count; i++)
            if (Input.GetKeyDown(Key.D1 + (i == 9 ? -1 : i))) ChooseTool(i);
        if (map.WentDown(Input, Controls.TryLevel)) TryLevel?.Invoke();

        var step = CursorStep(map);
        if (step != (0, 0))
        {
            var d = Session.Draft;
            var (c, r) = Session.Cursor;
            Session.Cursor = (Math.Clamp(c + step.X, 0, d.Width - 1), Math.Clamp(r + step.Y, 0, d.Height - 1));
            if (_strokeBefore != null && !_pointerStroke) StrokeTo(Session.Cursor);
            DrawMarks();
        }
        if (map.WentDown(Input, Controls.Paint) && _strokeBefore == null) BeginStroke(Session.Cursor, pointer: false);
        if (map.WentUp(Input, Controls.Paint) && !_pointerStroke) EndStroke();
    }

    /// <summary>A move key steps the cursor once when pressed, and again and again while it is held.</summary>
    private (int X, int Y) CursorStep(InputMap map)
    {
        int x = (map.Held(Input, InputMap.MoveRight) ? 1 : 0) - (map.Held(Input, InputMap.MoveLeft) ? 1 : 0);
        // Rows count down the screen.
        int y = (map.Held(Input, InputMap.MoveDown) ? 1 : 0) - (map.Held(Input, InputMap.MoveUp) ? 1 : 0);
        bool fresh = map.WentDown(Input, InputMap.MoveRight) || map.WentDown(Input, InputMap.MoveLeft)
            || map.WentDown(Input, InputMap.MoveDown) || map.WentDown(Input, InputMap.MoveUp);
        if ((x, y) == (0, 0))
        {
            _held = 0;
            return (0, 0);
        }
        if (fresh)
        {
            _held = 0;
            return (x, y);
        }
        float before = _held;
        _held += Time.UnscaledFrameTime;
        if (_held < RepeatDelay) return (0, 0);
        return (int)((before - RepeatDelay) / RepeatEvery) != (int)((_held - RepeatDelay) / RepeatEvery) || before < RepeatDelay ? (x, y) : (0, 0);
    }

    // ----- the pointer -----

    private void Pointer()
    {
        if (Input.PointerWentDown && !Scene.Widgets.IsPointerOverWidget() && CellUnderPointer() is { } cell)
        {
            if (NameInput != null) NameInput.Focused = false;
            if (OnButtons) ToCanvas();
            Session.Cursor = cell;
            BeginStroke(cell, pointer: true);
            DrawMarks();
        }
        else if (_pointerStroke && Input.PointerHeld && CellUnderPointer(clamped: true) is { } at && at != _strokeLast)
        {
            Session.Cursor = at;
            StrokeTo(at);
            DrawMarks();
        }
        if (_pointerStroke && !Input.PointerHeld) EndStroke();
    }

    /// <summary>The canvas cell under the pointer; off the canvas none, or with <paramref name="clamped"/> the nearest.</summary>
    private (int Column, int Row)? CellUnderPointer(bool clamped = false)
    {
        if (Camera.Main(Scene) is not { } camera) return null;
        var w = camera.ScreenToWorld(Input.PointerPosition, Input.ScreenSize);
        var d = Session.Draft;
        int c = (int)MathF.Floor(w.X), r = d.Height - 1 - (int)MathF.Floor(w.Y);
        if (clamped) return (Math.Clamp(c, 0, d.Width - 1), Math.Clamp(r, 0, d.Height - 1));
        return c >= 0 && r >= 0 && c < d.Width && r < d.Height ? (c, r) : null;
    }

    // ----- strokes -----

    private void BeginStroke((int Column, int Row) at, bool pointer)
    {
        // A click while the paint key is still held ends the keys' stroke first, as a step of its own.
        EndStroke();
        _strokeBefore = Session.Draft.Copy();
        _strokeFrom = _strokeLast = at;
        _pointerStroke = pointer;
        Paint(at, at);
    }

    private void StrokeTo((int Column, int Row) at)
    {
        if (_strokeBefore == null) return;
        if (Tool.DrawsBox)
        {
            // The box follows the stroke: what the last frame's box covered comes back first.
            var d = Session.Draft;
            for (int r = 0; r < d.Height; r++)
                for (int c = 0; c < d.Width; c++)
                    d[c, r] = _strokeBefore[c, r];
            Paint(_strokeFrom, at);
        }
        else
        {
            // Every cell between the last one and this, so that a quick drag leaves no gaps.
            var (c0, r0) = _strokeLast;
            int steps = Math.Max(Math.Abs(at.Column - c0), Math.Abs(at.Row - r0));
            for (int i = 1; i <= steps; i++)
            {
                var p = (c0 + (int)MathF.Round((at.Column - c0) * i / (float)steps), r0 + (int)MathF.Round((at.Row - r0) * i / (float)steps));
                Paint(p, p);
            }
        }
        _strokeLast = at;
    }

    /// <summary>Paints a box of cells with the tool in hand (a single cell is a box of one).</summary>
    private void Paint((int Column, int Row) from, (int Column, int Row) to)
    {
        var d = Session.Draft;
        for (int r = Math.Min(from.Row, to.Row); r <= Math.Max(from.Row, to.Row); r++)
            for (int c = Math.Min(from.Column, to.Column); c <= Math.Max(from.Column, to.Column); c++)
                d[c, r] = Tool.Symbol;
        Session.Changed();
    }

    private void EndStroke()
    {
        if (_strokeBefore is { } before && !before.SameAs(Session.Draft)) Session.Remember(before);
        _strokeBefore = null;
        _pointerStroke = false;
    }

    // ----- commands (buttons and keys) -----

    /// <summary>Set by the scene: plays the level in the game, when it loads.</summary>
    public Action? TryLevel;

    public void ChooseTool(int index)
    {
        EndStroke();
        Session.Tool = Math.Clamp(index, 0, EditorTool.All.Count - 1);
    }

    public void UndoStep()
    {
        EndStroke();
        Session.Undo();
        KeepCursor();
    }

    public void RedoStep()
    {
        EndStroke();
        Session.Redo();
        KeepCursor();
    }

    /// <summary>The canvas's size changed by a step: width or height, within the loader's limits.</summary>
    public void Resize(int dw, int dh)
    {
        EndStroke();
        Session.Edit(d => d.Resize(d.Width + dw, d.Height + dh));
        KeepCursor();
    }

    private void KeepCursor()
    {
        var d = Session.Draft;
        Session.Cursor = (Math.Clamp(Session.Cursor.Column, 0, d.Width - 1), Math.Clamp(Session.Cursor.Row, 0, d.Height - 1));
        if (NameInput != null) NameInput.Text = d.Name;
    }

    /// <summary>A level file of the player's in place of the draft, as an undoable step.</summary>
    public void Open(string path)
    {
        EndStroke();
        Session.Open(path, Say);
        KeepCursor();
        ShowStatus();
    }

    /// <summary>A new draft in place of this one (opened, or fresh): the name field follows it.</summary>
    public void Replace(LevelDraft draft)
    {
        EndStroke();
        Session.Replace(draft);
        KeepCursor();
    }

    /// <summary>The keys move from the canvas to the buttons.</summary>
    public void ToButtons()
    {
        EndStroke();
        if (Keys != null) Keys.Navigable = true;
    }

    /// <summary>The keys come back to the canvas; the key that brought them does not paint there.</summary>
    public void ToCanvas()
    {
        if (Keys != null) Keys.Navigable = false;
        // A button pressed by key runs before this frame's own turn, which must not take the same key as a paint.
        _quietFrame = Frame + 1;
    }

    /// <summary>Esc: from the name field or the buttons back to the canvas; from the canvas, out of the editor.</summary>
    public void Back(Action leave)
    {
        if (Typing) NameInput!.Focused = false;
        else if (OnButtons) ToCanvas();
        else leave();
    }

    // ----- sharing: the proof that the level can be finished -----

    /// <summary>The proof under way, the draft it plays and what it last told; none while no share is running.</summary>
    private Task<Autopilot.ProofResult>? _proof;
    private LevelDraft? _proved;
    private readonly LatestProgress _progress = new();

    /// <summary>What the last share proved (or is proving): the file, its name and the seed.</summary>
    public SharedLevel.Proof? ProofInput { get; private set; }

    public bool Proving => _proof != null;

    private static string Title(LevelDraft draft) => Path.GetFileNameWithoutExtension(draft.FileName);

    /// <summary>
    /// Share: the autopilot plays the level headless on a worker and must finish it within the bound; its
    /// progress shows in the status line meanwhile, and a level it cannot finish is told why.
    /// </summary>
    public void Share()
    {
        if (Sharing) return;
        if (!Check.Ok)
        {
            Tell(Say($"Paylaşmadan önce düzelt: {Reason}", $"Fix this before sharing: {Reason}", $"Исправьте перед публикацией: {Reason}"));
            return;
        }
        _proved = Session.Draft.Copy();
        _progress.Latest = null;
        // The level is proved as the board will prove it, so that the two verdicts agree: the file as the upload
        // sends it, on the seed of the name the board will give it.
        ProofInput = SharedLevel.ToShare(Title(_proved), _proved.ToText());
        _proof = Autopilot.LevelProof.Start(ProofInput.FileName, ProofInput.Text, ProofInput.Seed, progress: _progress);
        Tell(Say("Otomatik pilot bölümü oynuyor…", "The autopilot is playing the level to prove it can be finished…",
            "Автопилот проходит уровень, чтобы доказать, что он проходим…"));
    }

    /// <summary>Called on the frame: shows the proof's progress, and its outcome once it is done.</summary>
    private void FollowProof()
    {
        FollowUpload();
        if (_proof is not { } proof) return;
        if (!proof.IsCompleted)
        {
            if (_progress.Latest is { } p)
                Tell(Say($"Otomatik pilot oynuyor: %{(int)(p.Share * 100)}, boyanan %{p.Fill}", $"The autopilot is playing: {(int)(p.Share * 100)} % of its time, {p.Fill} % painted",
                    $"Автопилот играет: {(int)(p.Share * 100)} % времени, закрашено {p.Fill} %"));
            return;
        }
        _proof = null;
        if (proof.IsFaulted || proof.IsCanceled)
        {
            Log.Write($"level proof failed: {proof.Exception?.GetBaseException().Message}");
            Tell(Say("Kanıt çalışmadı; günlüğe bak.", "The proof could not run; the log says why.", "Проверка не запустилась; причина в журнале."));
            return;
        }
        var result = proof.Result;
        Proved?.Invoke(_proved!, result);
        if (!result.Finished)
        {
            Tell(Say($"Bitirilemedi: {result.Reason}", $"Not finished: {result.Reason}", $"Не пройден: {result.Reason}"));
            return;
        }
        var seconds = (result.Frames / 60).ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (Scene.Platform.LevelSharing is not { HasBoard: true } sharing)
        {
            Tell(Say($"Otomatik pilot {seconds} sn'de bitirdi. Ayarlarda pano yok: bölüm bu bilgisayarda kalır.",
                $"The autopilot finished it in {seconds} s. No board is set in settings.ini: the level stays on this computer.",
                $"Автопилот прошёл уровень за {seconds} с. Таблица в settings.ini не задана: уровень остаётся на этом компьютере."));
            return;
        }
        _upload = sharing.Share(Title(_proved!), _proved!.ToText());
        Tell(Say($"Otomatik pilot {seconds} sn'de bitirdi; pano bölümü denetliyor…", $"The autopilot finished it in {seconds} s; the board is checking it…",
            $"Автопилот прошёл уровень за {seconds} с; таблица проверяет его…"));
    }

    /// <summary>The upload under way, once the level is proved; the board proves it again before it names it.</summary>
    private Task<string>? _upload;

    public bool Sharing => _proof != null || _upload != null;

    private static string Short(string name) => name.Length > 12 ? name[..12] : name;

    private void FollowUpload()
    {
        if (_upload is not { IsCompleted: true } upload) return;
        _upload = null;
        if (upload.IsCompletedSuccessfully)
        {
            var name = upload.Result;
            Log.Write($"level shared as {name}");
            Tell(Say($"Paylaşıldı: {Short(name)}. Bölümlerim'de ve panonun listesinde.", $"Shared as {Short(name)}: on the board's list and on My levels.",
                $"Опубликовано как {Short(name)}: в списке таблицы и в «Мои уровни»."));
            return;
        }
        var why = upload.Exception?.GetBaseException() is LevelSharingException refused ? refused.Message : upload.Exception?.GetBaseException().Message;
        Tell(Say($"Paylaşılamadı: {why}", $"Not shared: {why}", $"Не опубликовано: {why}"));
    }

    /// <summary>Told when a proof is over, with the draft it played (what a share then uploads).</summary>
    public Action<LevelDraft, Autopilot.ProofResult>? Proved;

    /// <summary>Keeps only the last progress a worker told, for the frame to read.</summary>
    private sealed class LatestProgress : IProgress<Autopilot.ProofProgress>
    {
        private Autopilot.ProofProgress? _latest;
        public Autopilot.ProofProgress? Latest
        {
            get { lock (this) return _latest; }
            set { lock (this) _latest = value; }
        }
        public void Report(Autopilot.ProofProgress value) => Latest = value;
    }

    // ----- drawing -----

    private void Redraw()
    {
        _drawnVersion = Session.Version;
        var d = Session.Draft;
        var floor = Require.Field(Floor, "LevelEditor has no floor layer");
        var items = Require.Field(Items, "LevelEditor has no item layer");
        if (_drawnSize != (d.Width, d.Height))
        {
            floor.ClearAllTiles();
            items.ClearAllTiles();
            _drawnSize = (d.Width, d.Height);
        }
        for (int r = 0; r < d.Height; r++)
            for (int c = 0; c < d.Width; c++)
            {
                var cell = new Cell(c, d.Height - 1 - r, 0);
                char s = d[c, r];
                var f = FloorTiles.TryGetValue(s, out var ft) ? ft : FloorTiles.GetValueOrDefault(ItemTiles.ContainsKey(s) ? FloorUnder(s) : ' ', Backdrop!);
                if (floor.GetTile(cell) != f) floor.SetTile(cell, f);
                var item = ItemTiles.GetValueOrDefault(s);
                if (items.GetTile(cell) != item) items.SetTile(cell, item);
            }
        _check = d.Check();
        DrawMarks();
        ShowStatus();
    }

    /// <summary>Pick-ups and mines lie on the play area as a rule, the markers on ground.</summary>
    private static char FloorUnder(char item) => item is 'S' or 'G' or 'E' ? '.' : '+';

    private void DrawMarks()
    {
        var marks = Require.Field(Marks, "LevelEditor has no mark layer");
        marks.ClearAllTiles();
        var d = Session.Draft;
        if (Check.Cell is { } bad) marks.SetTile(new Cell(bad.Column, d.Height - 1 - bad.Row, 0), ProblemTile);
        var cursor = Require.Field(CursorLayer, "LevelEditor has no cursor layer");
        cursor.ClearAllTiles();
        var (c, r) = Session.Cursor;
        cursor.SetTile(new Cell(c, d.Height - 1 - r, 0), CursorTile);
    }

    private void ShowStatus()
    {
        if (Status == null) return;
        string text;
        if (Session.Note != null) text = Session.Note;
        else if (Check.Ok) text = Say("Bölüm hazır: oynanabilir. Dene ya da kaydet.", "The level is ready to play: try it or save it.",
            "Уровень готов: попробуйте или сохраните.");
        else if (Check.Cell is { } cell) text = Say($"Sütun {cell.Column + 1}, satır {cell.Row + 1}: ", $"Column {cell.Column + 1}, row {cell.Row + 1}: ",
            $"Столбец {cell.Column + 1}, строка {cell.Row + 1}: ") + Reason;
        else if (Check.Field != null) text = Say($"Başlık ({Check.Field}): ", $"Header ({Check.Field}): ", $"Заголовок ({Check.Field}): ") + Reason;
        else text = Reason;
        Status.Text = text;
        Status.Color = Check.Ok || Session.Note != null ? Art.Palette.White : Art.Palette.Danger;
        if (BubbleText != null) BubbleText.Text = Reason;
    }

    /// <summary>Shows a note in the status line (a save, an opening) until the level changes again.</summary>
    public void Tell(string note)
    {
        Session.Note = note;
        ShowStatus();
    }

    public string Say(string tr, string en, string ru) => OnScreenControls.Say(Prefs, tr, en, ru);

    /// <summary>The camera shows the whole canvas in the part of the window the panels leave free.</summary>
    private void Fit()
    {
        if (Camera.Main(Scene) is not { } camera) return;
        var screen = Input.ScreenSize;
        float Edge(Widget? w, Func<(Vector2 TopLeft, Vector2 Size), float> side, float none) =>
            w != null && w.IsLaidOut(screen) ? side(w.ScreenRect(screen)) : none;
        const float gap = 8;
        var min = new Vector2(Edge(LeftOf, r => r.TopLeft.X + r.Size.X, 0) + gap, Edge(Above, r => r.TopLeft.Y + r.Size.Y, 0) + gap);
        var max = new Vector2(Edge(RightOf, r => r.TopLeft.X, screen.X) - gap, Edge(Below, r => r.TopLeft.Y, screen.Y) - gap);
        var free = Vector2.Max(max - min, Vector2.One);
        var d = Session.Draft;
        float ppu = MathF.Max(1, MathF.Min(free.X / d.Width, free.Y / d.Height));
        camera.OrthographicSize = screen.Y / (2 * ppu);
        // The free part's centre, in window pixels from the window's own centre (y down).
        var off = (min + max) / 2 - screen / 2;
        var centre = new Vector2(d.Width / 2f - off.X / ppu, d.Height / 2f + off.Y / ppu);
        if (Vector2.DistanceSquared(new Vector2(camera.Object.Position.X, camera.Object.Position.Y), centre) > 1e-6f)
            camera.Object.Position = new Vector3(centre, camera.Object.Position.Z);
    }

    /// <summary>The reason's bubble stands just above the cell it is about, kept inside the window.</summary>
    private void PlaceBubble()
    {
        if (Bubble == null) return;
        bool show = Check.Cell != null;
        if (Bubble.Object.ActiveSelf != show) Bubble.Object.SetActive(show);
        if (!show || Camera.Main(Scene) is not { } camera) return;
        var (c, r) = Check.Cell!.Value;
        var d = Session.Draft;
        var screen = Input.ScreenSize;
        var at = camera.WorldToScreen(new Vector3(c + 0.5f, d.Height - r + 0.2f, 0), screen);
        float scale = Bubble.CanvasScale(screen);
        var reference = screen / MathF.Max(scale, 1e-3f);
        var size = Bubble.Size;
        var place = new Vector2(
            Math.Clamp(at.X / scale, size.X / 2 + 4, reference.X - size.X / 2 - 4),
            Math.Clamp((screen.Y - at.Y) / scale + size.Y / 2, size.Y / 2 + 4, reference.Y - size.Y / 2 - 4));
        if (Vector2.DistanceSquared(place, Bubble.AnchoredPosition) > 0.25f) Bubble.AnchoredPosition = place;
    }
}

using Paintrail.Content.Levels;

namespace Paintrail.Content.Editor;

/// <summary>One tool of the editor: the legend's character it paints, its button's name and captions.</summary>
public sealed record EditorTool(char Symbol, string Name, string Turkish, string English, string Russian)
{
    /// <summary>The play area is drawn as a box, from where the stroke began to where it is.</summary>
    public bool DrawsBox => Symbol == '+';

    /// <summary>The tools in the order of their buttons; the digit keys 1 to 9 and 0 take the first ten.</summary>
    public static readonly IReadOnlyList<EditorTool> All = new EditorTool[]
    {
        new('.', "Ground", "Zemin", "Ground", "Земля"),
        new('#', "Wall", "Duvar", "Wall", "Стена"),
        new('+', "PlayArea", "Oyun alanı", "Play area", "Игровое поле"),
        new('S', "Start", "Başlangıç", "Start", "Старт"),
        new('=', "GateWall", "Kapı duvarı", "Gate wall", "Стена ворот"),
        new('G', "Gate", "Kapı", "Gate", "Ворота"),
        new('E', "EndTarget", "Bitiş", "End target", "Финиш"),
        new('g', "Gold", "Altın", "Gold", "Золото"),
        new('d', "Diamond", "Elmas", "Diamond", "Алмаз"),
        new('k', "Key", "Anahtar", "Key", "Ключ"),
        new('c', "Chest", "Sandık", "Chest", "Сундук"),
        new('$', "Safe", "Kasa", "Safe", "Сейф"),
        new('m', "Mine", "Mayın", "Mine", "Мина"),
        new(' ', "Nothing", "Boşluk", "Nothing", "Пусто"),
    };
}

/// <summary>
/// What the editor holds between its scenes: the level being made, its undo and redo steps, the tool in hand and
/// the cursor. The editor's scene is built again after a try of the level, and the player finds it as they left it.
/// </summary>
public sealed class EditorSession
{
    /// <summary>How many steps back the editor keeps; the oldest go first.</summary>
    public const int UndoSteps = 200;

    private readonly List<LevelDraft> _undo = new();
    private readonly List<LevelDraft> _redo = new();

    public LevelDraft Draft { get; private set; } = LevelDraft.New();
    public int Tool { get; set; } = 1;
    public (int Column, int Row) Cursor { get; set; } = (1, 1);
    /// <summary>What the last save, opening or share said, until the level changes again.</summary>
    public string? Note { get; set; }
    /// <summary>Goes up with every change of the draft, so that what shows it knows when to draw again.</summary>
    public int Version { get; private set; }

    public bool CanUndo => _undo.Count > 0;
    public bool CanRedo => _redo.Count > 0;

    /// <summary>Keeps the draft as it stands as one step back, before a change.</summary>
    public void Remember(LevelDraft before)
    {
        _undo.Add(before);
        if (_undo.Count > UndoSteps) _undo.RemoveAt(0);
        _redo.Clear();
    }

    /// <summary>A change made in place (a stroke under way): drawn again, not yet a step of its own.</summary>
    public void Changed()
    {
        Version++;
        Note = null;
    }

    /// <summary>Puts another draft in place of this one (a new level, one opened), as a step that undo takes back.</summary>
    public void Replace(LevelDraft draft)
    {
        Remember(Draft);
        Draft = draft;
        Changed();
    }

    /// <summary>
    /// Opens a level file of the player's for editing; one that cannot be read leaves the draft as it is. Either
    /// way the note says so, in words <paramref name="say"/> picks by the language (Turkish, English, Russian).
    /// </summary>
    public void Open(string path, Func<string, string, string, string> say)
    {
        var file = Path.GetFileName(path);
        try
        {
            Replace(PlayerLevels.Open(path));
            Note = say($"Açıldı: {file}", $"Opened: {file}", $"Открыто: {file}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or Engine.FileRefusedException)
        {
            Note = say($"Açılamadı: {file}: {e.Message}", $"Could not open {file}: {e.Message}", $"Не открыто: {file}: {e.Message}");
        }
    }

    /// <summary>A header or size change: one step of its own.</summary>
    public void Edit(Action<LevelDraft> change)
    {
        var before = Draft.Copy();
        change(Draft);
        if (before.SameAs(Draft) && before.Width == Draft.Width && before.Height == Draft.Height) return;
        Remember(before);
        Changed();
    }

    public bool Undo() => Step(_undo, _redo);
    public bool Redo() => Step(_redo, _undo);

    private bool Step(List<LevelDraft> from, List<LevelDraft> to)
    {
        if (from.Count == 0) return false;
        to.Add(Draft);
        Draft = from[^1];
        from.RemoveAt(from.Count - 1);
        Changed();
        return true;
    }
}

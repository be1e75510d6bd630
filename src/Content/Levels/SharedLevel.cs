using Paintrail.Protocol;

namespace Paintrail.Content.Levels;

/// <summary>A level shared through a board, read as the game, the proof and the board's replays all play it.</summary>
public static class SharedLevel
{
    /// <summary>
    /// The level alone, as level 1 under its title, from its file's text; a <see cref="LevelFileException"/> names
    /// the title's file when it breaks a rule.
    /// </summary>
    public static LevelSet Open(string name, string text)
    {
        var title = SharedLevels.TitleOf(text, name);
        return new LevelSet([LevelLoader.Parse(title + ".txt", text, 1, title)], []);
    }
}

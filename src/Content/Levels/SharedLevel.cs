using System.Text;
using Paintrail.Protocol;

namespace Paintrail.Content.Levels;

/// <summary>A level shared through a board, read as the game, the proof and the board's replays all play it.</summary>
public static class SharedLevel
{
    /// <summary>
    /// The level alone, as level 1 under its title, from its file's text; a <see cref="LevelFileException"/> names
    /// the title's file when it breaks a rule.
    /// </summary>
    public static LevelSet Open(string name, string text) => new([ProofOf(name, text).Read()], []);

    /// <summary>
    /// What the proof of a shared level plays: the file as shared (its title line first), read under its title, on
    /// the seed its name gives. The board proves exactly this before it keeps a level, so a game that proves the
    /// same before it uploads hears the board's verdict first.
    /// </summary>
    public sealed record Proof(string Name, string Title, string Text, int Seed)
    {
        /// <summary>What a reason from the loader names.</summary>
        public string FileName => Title + ".txt";

        public LevelDefinition Read() => LevelLoader.Parse(FileName, Text, 1, Title);
    }

    /// <summary>The proof of a shared file whose name (the digest of its bytes) is known already.</summary>
    public static Proof ProofOf(string name, string file) => new(name, SharedLevels.TitleOf(file, name), file, SharedLevels.ProofSeed(name));

    /// <summary>The proof of a level about to be shared under <paramref name="title"/>: the very file the upload sends.</summary>
    public static Proof ToShare(string title, string level)
    {
        var file = SharedLevels.File(title, level);
        return ProofOf(SharedLevels.NameOf(Encoding.UTF8.GetBytes(file)), file);
    }
}

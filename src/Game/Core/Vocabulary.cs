namespace Paintrail.Game;

/// <summary>Every key the game keeps in the preference store.</summary>
public static class Keys
{
    public const string LevelKey = "LevelKey";
    public const string Diamon = "Diamon";
    public const string Gold = "Gold";
    public const string Key = "Key";
    public const string Score = "Score";
    public const string Language = "Language";
    public const string ButtonSprite = "ButtonSprite";
    public const string Volume = "volume";
    public const string RestartLevel = "RestartLevel";
    public const string EnemyMove = "EnemyMove";
    public const string PlayerDrawLine = "PlayerDrawLine";

    /// <summary>
    /// The flags that live for one level and change many times in it (a trail started and let go, the enemies
    /// stopped and let go): a level starts by setting them again, so no commit of theirs needs to wait for the disk.
    /// </summary>
    public static readonly IReadOnlySet<string> RunScoped = new HashSet<string>(StringComparer.Ordinal) { EnemyMove, PlayerDrawLine };
    public const string Rewarded = "Rewarded";
    /// <summary>The name the player's scores go under on the leaderboard, as typed on the score board.</summary>
    public const string PlayerName = "PlayerName";

    /// <summary>The best score on a level outside the chain (one the player made or downloaded), by its identity.</summary>
    public static string LevelBest(string identity) => "LevelBest." + identity;

    /// <summary>Prefix of the character ownership keys "Ch0" … "Ch5".</summary>
    public const string CharacterPrefix = "Ch";
    public const int CharacterCount = 6;

    /// <summary>The ownership key of the character at a carousel position.</summary>
    public static string Character(int index) => CharacterPrefix + index.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Flag values are compared as strings, ordinal and case-sensitive.</summary>
    public const string True = "true";
    public const string False = "false";
    /// <summary>Ownership is written with a capital T; "true" would not count as owned.</summary>
    public const string Owned = "True";

    public const string VolumeDown = "VolumeDown";
    public const string VolumeOpen = "VolumeOpen";
}

/// <summary>Tags the game gives scene objects and compares (ordinal).</summary>
public static class Tags
{
    public const string Player = "Player";
    public const string Enemy = "Enemy";
    public const string Gold = "Gold";
    public const string Diamon = "Diamon";
    public const string Key = "Key";
    public const string Chest = "Chest";
    public const string Gate = "Gate";
    public const string EndTarget = "EndTarget";
    public const string Mine = "Mine";
    public const string DrawTile = "DrawTile";
    public const string CheckDrawLine = "CheckDrawLine";
    public const string Ground = "Ground";
    public const string MapWall = "MapWall";
    public const string Room = "Room";
}

/// <summary>Names of the scene objects the game looks up.</summary>
public static class Names
{
    public const string Canvas = "Canvas";
    public const string TileChanger = "Tile_Changer";
    public const string CheckDrawLine = "CheckDrawLine";
    public const string MapFillRateText = "MapFillRateText";
    public const string LevelCompletedPanel = "LevelCompletedPanel";
    public const string Grid = "Grid";
    public const string Player = "Player";
    public const string StartTarget = "StartTarget";
    public const string Gate = "Gate";
    /// <summary>The trail template; its clones are named <see cref="LineClone"/>.</summary>
    public const string Line = "Line";
    public const string LineClone = "Line(Clone)";
}

/// <summary>Parameters of the character's animation controller.</summary>
public static class AnimatorParameters
{
    public const string Horizontal = "Horizontal";
    public const string Vertical = "Vertical";
    public const string Speed = "Speed";
    public const string Idle = "Idle";
}

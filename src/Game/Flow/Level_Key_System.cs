using Paintrail.Engine;

namespace Paintrail.Game;

/// <summary>
/// The level select: keeps the player's progress in "LevelKey", shows which levels are done, makes the next one
/// flicker, opens unlocked levels by cloning their templates under "Grid", restarts the current level and raises the
/// progress when a level is finished. Button i stands for template i + 1 and passes that index.
/// </summary>
public sealed class Level_Key_System : Component
{
    /// <summary>The next level's button changes its opacity at most this often.</summary>
    public const float FlickerSeconds = 0.3f;

    public SceneObject? MusicSystems;
    public Sprite? turnOnKey;
    public Sprite? turnCloseKey;
    public int levelKey;
    public int levelValue;
    public Button[] Levels = Array.Empty<Button>();
    public SceneObject? GamePanel;
    public SceneObject? OpenPanel;
    public SceneObject? gameroom;
    public SceneObject?[] LevelTemplates = Array.Empty<SceneObject?>();
    /// <summary>
    /// Levels outside the chain (the player's own, downloaded ones, a try from the editor): their templates, each
    /// made by <see cref="BuildCustom"/> when it is first opened,
    /// </summary>
    public SceneObject?[] CustomTemplates = Array.Empty<SceneObject?>();
    public Func<int, SceneObject?>? BuildCustom;
    /// <summary>their identities, which their best scores are kept by (empty: none is kept),</summary>
    public string[] CustomIdentities = Array.Empty<string>();
    /// <summary>and their music.</summary>
    public SoundClip?[] CustomMusic = Array.Empty<SoundClip?>();
    public SceneObject? GameOverPanel;
    public float timer;
    public bool valueUpdate;
    public int value;

    public override void OnFirstFrame()
    {
        levelKey = Prefs.GetInt(Keys.LevelKey);
        int n = Prefs.GetInt(Keys.LevelKey);
        // With every level done only the first button is redrawn; the others keep what they show.
        if (n == Levels.Length)
        {
            if (Levels.Length > 0) Levels[0].Sprite = turnOnKey;
        }
        else
            for (int i = 0; i < n && i < Levels.Length; i++) Levels[i].Sprite = turnOnKey;
        for (int i = Math.Max(n, 0); i < Levels.Length; i++) Levels[i].Sprite = turnCloseKey;
    }

    public override void OnFrame()
    {
        timer += Time.FrameTime;
        if (timer > FlickerSeconds)
        {
            int next = Prefs.GetInt(Keys.LevelKey);
            if (next >= 0 && next < Levels.Length) Levels[next].Color = new Color(1, 1, 1, Random.Range(0f, 1f));
            timer = 0;
        }
        if (valueUpdate)
        {
            Prefs.Transaction(() => Prefs.SetInt(Keys.LevelKey, Prefs.GetInt(Keys.LevelKey) + 1));
            value = Prefs.GetInt(Keys.LevelKey);
            valueUpdate = false;
        }
    }

    /// <summary>Opens a level when it is unlocked: at most one past the progress.</summary>
    public void OpenLevel(int levelValue)
    {
        if (levelValue - 1 > Prefs.GetInt(Keys.LevelKey)) return;
        LoadLevel(levelValue);
    }

    /// <summary>
    /// Opens a level whatever the progress: the music, the game panel, a clone of its template under "Grid", the
    /// character on its start. A direct start (a level named on the command line) comes in here.
    /// </summary>
    public void LoadLevel(int levelValue)
    {
        var music = Require.Component<AudioSysytem>(Required(MusicSystems, nameof(MusicSystems)));
        music.StartMusic(Prefs.GetInt(Keys.LevelKey));
        this.levelValue = levelValue;
        CustomIdentity = null;
        var room = Open(Template(levelValue));
        levelKey = Prefs.GetInt(Keys.LevelKey);
        if (LevelNumber(room.Name) is int number)
        {
            Log.Write(GameMath.IntText(number));
            value = number;
        }
    }

    /// <summary>
    /// Opens a level outside the chain: it neither needs nor raises the progress, and its best score is kept by its
    /// identity.
    /// </summary>
    public void LoadCustom(int index)
    {
        if (index < 0 || index >= CustomTemplates.Length)
            throw new InvalidOperationException($"there is no level {index} outside the chain (there are {CustomTemplates.Length})");
        var music = Require.Component<AudioSysytem>(Required(MusicSystems, nameof(MusicSystems)));
        if (index < CustomMusic.Length && CustomMusic[index] is { } clip) music.PlayClip(clip);
        else music.StartMusic(Prefs.GetInt(Keys.LevelKey));
        CustomIdentity = index < CustomIdentities.Length ? CustomIdentities[index] : "";
        Open(Require.Field(CustomTemplates[index] ??= BuildCustom?.Invoke(index), $"level {index} outside the chain has no template"));
    }

    /// <summary>The identity of the open level outside the chain; null while a level of the chain is open.</summary>
    public string? CustomIdentity { get; private set; }

    private SceneObject? _open;

    /// <summary>The game panel, a clone of the template under "Grid", the character on its start.</summary>
    private SceneObject Open(SceneObject template)
    {
        Required(GamePanel, nameof(GamePanel)).SetActive(true);
        Required(OpenPanel, nameof(OpenPanel)).SetActive(false);
        Required(gameroom, nameof(gameroom)).SetActive(false);
        Object.SetActive(false);
        _open = template;
        template.SetActive(true);
        var room = CloneUnderGrid(template);
        Require.Object<Player>(Scene, Names.Player).StartPosition();
        return room;
    }

    /// <summary>Replaces the running level with a fresh copy of the same template; the caller does the rest.</summary>
    public void RestartLevel()
    {
        Required(GameOverPanel, nameof(GameOverPanel)).SetActive(false);
        Scene.Destroy(Scene.FindWithTag(Tags.Room));
        CloneUnderGrid(_open ?? Template(levelValue));
        Object.SetActive(false);
    }

    /// <summary>
    /// A finished level's score: the best one on a level outside the chain is kept by its identity. A shared level
    /// opened on its own board is known by its name, which is the same hash of its file, so its best shows on the
    /// custom page however it was opened.
    /// </summary>
    public void RecordScore(int score)
    {
        if ((CustomIdentity ?? Scene.Opening?.Named) is not { Length: > 0 } id) return;
        var key = Keys.LevelBest(id);
        Prefs.Transaction(() =>
        {
            if (!Prefs.HasKey(key) || score > Prefs.GetInt(key)) Prefs.SetInt(key, score);
        });
    }

    /// <summary>Raises the progress to the number of the level just finished; it never goes down here.</summary>
    public void LevelKeyRun()
    {
        // A level outside the chain leaves the progress alone: a player's own or downloaded one, and one opened
        // on its own (a shared level, the level of the day).
        if (CustomIdentity != null || Scene.Opening != null) return;
        // Compared with the stored progress inside the write: another copy of the game may have raised it meanwhile.
        bool raised = false;
        Prefs.Transaction(() =>
        {
            if (value < Prefs.GetInt(Keys.LevelKey)) return;
            Prefs.SetInt(Keys.LevelKey, value);
            raised = true;
        });
        if (raised) levelKey = value;
    }

    /// <summary>
    /// The number at the start of a level's name: the first piece when the name is split at every white-space
    /// character. An empty first piece, or one that is not digits, gives none.
    /// </summary>
    public static int? LevelNumber(string name)
    {
        int end = 0;
        while (end < name.Length && !char.IsWhiteSpace(name[end])) end++;
        var first = name[..end];
        return int.TryParse(first, System.Globalization.NumberStyles.AllowLeadingSign,
            System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : null;
    }

    private SceneObject CloneUnderGrid(SceneObject template)
    {
        var grid = Require.Object(Scene, Names.Grid);
        var room = Scene.Clone(template, LevelOrigin, 0f);
        room.SetParent(grid);
        return room;
    }

    /// <summary>Level instances are placed here, so that every cell lies at negative coordinates.</summary>
    public static readonly System.Numerics.Vector3 LevelOrigin = new(-100, -100, 0);

    private SceneObject Template(int index)
    {
        if (index < 0 || index >= LevelTemplates.Length)
            throw new InvalidOperationException($"there is no level template {index} (there are {LevelTemplates.Length})");
        return Require.Field(LevelTemplates[index], $"level template {index} is not set");
    }

    private static SceneObject Required(SceneObject? o, string field) =>
        Require.Field(o, $"Level_Key_System has no {field}");
}

using Paintrail.Engine;

namespace Paintrail.Game;

/// <summary>The panels of the game scene and the handlers that open and close each of them.</summary>
public sealed partial class UI
{
    public SceneObject? GamePanel;
    public SceneObject? SettingPanel;
    public SceneObject? SelectChoosePanel;
    public SceneObject? OpenPanel;
    public SceneObject? Gameroom;
    public SceneObject? CharacterPanel;
    public SceneObject? GameOverPanel;
    public SceneObject? levelCompleted;
    public SceneObject? ChestPanel;
    public SceneObject? ScoreBoard;

    /// <summary>True while the settings panel is open; the level select cannot be opened then.</summary>
    private bool NotToRun;

    public void OnClickLevelCompletedPanel() => Show(levelCompleted, true);
    public void OnExitLevelCompletedPanel() => Show(levelCompleted, false);

    public void OnClickSelectChoosePanel()
    {
        if (!NotToRun) Show(SelectChoosePanel, true);
    }

    /// <summary>Hides the level select; once a level has been finished and shown again, it also goes back to the menu.</summary>
    public void OnExitSelectChoosePanel()
    {
        Show(SelectChoosePanel, false);
        if (Prefs.GetString(Keys.RestartLevel) == Keys.False) Scene.RequestReload();
    }

    public void OnClickCharacterPanel() => Show(CharacterPanel, true);
    public void OnExitCharacterPanel() => Show(CharacterPanel, false);
    public void OnClickSettingPanel() => Show(SettingPanel, true);
    public void OnExitSettingPanel() => Show(SettingPanel, false);

    public void OnClickOpenPanel()
    {
        Show(OpenPanel, true);
        Show(Gameroom, true);
    }

    public void OnExitOpenPanel()
    {
        Show(OpenPanel, false);
        Show(Gameroom, false);
    }

    /// <summary>Opens the game-over panel; zero health calls it.</summary>
    public void OnClickMainMenuPanel() => Show(GameOverPanel, true);
    public void OnExitMainMenuPanel() => Show(GameOverPanel, false);
    public void OnClickChestPanel() => Show(ChestPanel, true);
    public void OnExitChestPanel() => Show(ChestPanel, false);
    public void OnClickScoreBoardPanel() => Show(ScoreBoard, true);
    public void OnExitScoreBoardPanel() => Show(ScoreBoard, false);
}

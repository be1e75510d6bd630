using Paintrail.Engine;

namespace Paintrail.Game;

/// <summary>Shows a game-over panel of its own when the content asks it to.</summary>
public sealed class GameOverController : Component
{
    public SceneObject? GameOverPanel;

    public void GameOverPanelStart()
    {
        Log.Write("Game over");
        Require.Field(GameOverPanel, "GameOverController has no panel").SetActive(true);
    }

    public void GameOverPanelEnd() { }
}

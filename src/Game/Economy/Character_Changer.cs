using Paintrail.Engine;

namespace Paintrail.Game;

/// <summary>
/// Applies a character to the running scene: its animations to the player, its floor tiles to the painter. The
/// start character on the first frame, one of the five others by key ("Ch1" to "Ch5") or by button. Nothing of it
/// is stored: every scene load starts with the start character.
/// </summary>
public sealed class Character_Changer : Component
{
    private Player? MainPlayer;
    private Tile_Changer? TileChanger;

    public Scriptable_Character? start_character;
    public Scriptable_Character? start_character1;
    public Scriptable_Character? start_character2;
    public Scriptable_Character? start_character3;
    public Scriptable_Character? start_character4;
    public Scriptable_Character? start_character5;

    public override void OnFirstFrame()
    {
        MainPlayer = Scene.FindComponent<Player>();
        TileChanger = Scene.FindComponent<Tile_Changer>();
        ChangeCharacter(start_character);
    }

    public void ChangeCharacter(Scriptable_Character? character)
    {
        var c = Require.Field(character, "Character_Changer was asked for a character it was not given");
        // A player made inactive by a panel is not found by kind; it is looked for again when a character is applied.
        MainPlayer ??= Scene.FindComponent<Player>();
        TileChanger ??= Scene.FindComponent<Tile_Changer>();
        var player = Require.Field(MainPlayer, "Character_Changer found no Player");
        var painter = Require.Field(TileChanger, "Character_Changer found no Tile_Changer");
        var animator = Require.Component<AnimationController>(player.Object, "the player has no animation controller");
        animator.Set = c.Character_Animations;
        painter.floorSprite = c.Tiles;
        painter.Drawfirsttile();
    }

    /// <summary>"Ch1" to "Ch5" apply that character; any other text, "Ch0" among them, does nothing.</summary>
    public void OpenCharacter(string name)
    {
        switch (name)
        {
            case "Ch1": ChangeCharacter(start_character1); break;
            case "Ch2": ChangeCharacter(start_character2); break;
            case "Ch3": ChangeCharacter(start_character3); break;
            case "Ch4": ChangeCharacter(start_character4); break;
            case "Ch5": ChangeCharacter(start_character5); break;
        }
    }

    public void Ch1() => ChangeCharacter(start_character1);
    public void Ch2() => ChangeCharacter(start_character2);
    public void Ch3() => ChangeCharacter(start_character3);
    public void Ch4() => ChangeCharacter(start_character4);
    public void Ch5() => ChangeCharacter(start_character5);
}

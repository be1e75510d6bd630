using Paintrail.Engine;

namespace Paintrail.Game;

/// <summary>A playable character: its name, its walk and idle animations, and the floor tiles it paints with.</summary>
public sealed class Scriptable_Character
{
    public string Character_Name = "";
    public AnimationSet? Character_Animations;
    /// <summary>Handed to the painter as it is: the painter uses this very array while the character is applied.</summary>
    public Tile[] Tiles = Array.Empty<Tile>();
}

namespace Paintrail.Game.Sandbox;

/// <summary>The kind of the next shape the sandbox draws.</summary>
public enum DrawMode
{
    Rectangle = 0,
    Circle = 1,
    Triangle = 2,
}

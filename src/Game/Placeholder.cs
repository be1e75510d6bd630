namespace Paintrail.Game;

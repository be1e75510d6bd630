/*
 * Starts in the sandbox or demos room, leaves it by key or button, and checks that the opening
 * panel replaces the room. It then asks for a reload to prove that the change of scene lasts.
 */
using Paintrail.Engine;
using Paintrail.Game.Tests.Content;

namespace Paintrail.Game.Tests.Flow;

public class RoomExitTests
{
    [Theory]
    [InlineData("sandbox", "hold Escape 1")]
    [InlineData("sandbox", "widget BackButton click")]
    [InlineData("demos", "hold Escape 1")]
    [InlineData("demos", "widget BackButton click")]
    public void Esc_and_Back_lead_from_a_room_to_the_opening_panel_and_the_game_stays(string room, string leave)
    {
        using var play = new GameScenePlay(null, scene: room);
        play.Run(5);
        Assert.Null(play.Scene.Find("OpenPanel"));
        play.Play(leave + "\nwait 3");
        // Four frames cover the longer script: one of holding Escape and three of waiting.
        play.Run(4);
        Assert.NotNull(play.Scene.Find("OpenPanel"));
        Assert.Null(play.Scene.Find("HelpText"));
        // A reload of the game (the end of a level) builds the game again, not the room.
        play.Scene.RequestReload();
        play.Run(2);
        Assert.NotNull(play.Scene.Find("OpenPanel"));
        // Counts faults over the whole run, so one logged while leaving the room fails here too.
        Assert.Equal(0, play.Scene.Log.FaultCount);
    }
}

/*
 * Plays the hint room through a GameScenePlay, then drives a single Demo_Room_Text by hand in a
 * small scene built for it. The first test steers right frame by frame, collects the hint texts as
 * they change and compares them with those stored on the room's Hint objects. The second calls the
 * overlap methods itself, in the order start, keep, stop, and resets the panel in between so that
 * each call's own effect shows.
 */
using System.Numerics;
using Paintrail.Engine;
using Paintrail.Game.Tests.Content;
using Paintrail.Platform;

namespace Paintrail.Game.Tests.Flow;

/// <summary>The demo room's chain of hints, walked through by the character, and the rule of a single hint area.</summary>
public class DemoRoomTests
{
    [Fact]
    public void Walking_through_the_room_shows_the_hints_one_after_another()
    {
        using var play = new GameScenePlay(null, scene: "hints");
        play.Run(3);
        var room = Assert.Single(play.Scene.FindAllWithTag("Room"));
        Assert.StartsWith("Demo room", room.Name, StringComparison.Ordinal);
        Assert.Null(play.Scene.Find("TutorialPanel"));
        var hints = Enumerable.Range(1, 5).Select(i => room.SelfAndDescendants().First(o => o.Name == "Hint" + i)).ToArray();
        Assert.Equal(new[] { true, false, false, false, false }, hints.Select(h => h.ActiveSelf));
        var text = play.Get("HintText").GetComponent<TextLabel>()!;
        Assert.Equal(hints[0].GetComponent<Demo_Room_Text>()!.text, text.Text);

        // Walk right: out of each hint area into the next, which only then comes on.
        var seen = new List<string> { text.Text };
        play.Scene.Input.Stick = new Vector2(1, 0);
        // The first text is already in the list, so three changes end the loop. The 600 frames
        // bound the walk: a hint that does not come on fails the comparison below instead of
        // hanging the test.
        for (int frame = 0; frame < 600 && seen.Count < 4; frame++)
        {
            play.Run(1);
            var panel = play.Scene.Find("HintPanel");
            // A text counts only while the panel is up and only when it differs from the last one
            // collected, so a hint shown for many frames is added once.
            if (panel != null && seen[^1] != text.Text) seen.Add(text.Text);
        }
        Assert.Equal(hints.Take(4).Select(h => h.GetComponent<Demo_Room_Text>()!.text), seen);
        Assert.True(hints[3].ActiveSelf);
        Assert.Equal(0, play.Scene.Log.FaultCount);
        // Finishing the room unlocks no level; the game goes on at the level select.
        play.Ui.EndTarget();
        play.Run(2);
        Assert.Equal(0, play.Prefs.GetInt("LevelKey"));
        Assert.NotNull(play.Scene.Find("SelectChoosePanel"));
    }

    [Fact]
    public void Entering_shows_the_hint_for_any_collider_but_the_play_area_staying_in_it_does_not_and_leaving_brings_on_the_next()
    {
        SceneObject panel = null!;
        TextLabel label = null!;
        Demo_Room_Text first = null!;
        BoxCollider area = null!;
        using var host = TempPlayer.Host(scene =>
        {
            var canvas = scene.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            panel = scene.CreateObject("Panel", canvas);
            label = panel.AddComponent<TextLabel>();
            first = scene.CreateObject("First").AddComponent<Demo_Room_Text>();
            var next = scene.CreateObject("Next").AddComponent<Demo_Room_Text>();
            first.text = "one";
            first.panel = panel;
            first.paneltext = label;
            first.sonraki = next;
            // Starts inactive, so that finding it at the end shows that leaving the area switched
            // it on.
            next.Object.SetActive(false);
            panel.SetActive(false);
            var areaObject = scene.CreateObject("CheckDrawLine");
            areaObject.Tag = "CheckDrawLine";
            area = areaObject.AddComponent<BoxCollider>();
            area.IsTrigger = true;
        });
        host.Run(1);
        var scene = host.Scene;

        first.OnOverlapStart(area);
        Assert.True(panel.ActiveSelf);
        Assert.Equal("one", label.Text);
        label.Text = "";
        panel.SetActive(false);
        first.OnOverlapKeep(area);
        Assert.False(panel.ActiveSelf);
        // The same collider under another tag: the tag alone decides whether staying in the area
        // brings the panel back.
        area.Object.Tag = "Player";
        first.OnOverlapKeep(area);
        Assert.True(panel.ActiveSelf);
        first.OnOverlapStop(area);
        Assert.False(panel.ActiveSelf);
        Assert.NotNull(scene.Find("Next"));
    }
}

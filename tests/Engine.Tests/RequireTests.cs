/*
 * Checks that the Require helpers hand back what was asked for, or throw an
 * InvalidOperationException with the exact words that reach the log. The failing lookups are rows
 * of a message and a delegate, run against a scene that holds a bare object named Room. The other
 * tests cover lookups that succeed and a failure thrown from a component inside a running frame.
 */
namespace Paintrail.Engine.Tests;

/// <summary>What a component needs, found or failed with the line the log shows.</summary>
public class RequireTests
{
    /// <summary>Looks for what it was told to, every frame.</summary>
    private sealed class Seeker : Component
    {
        public SceneObject? target = null;

        public override void OnFrame() => Require.Field(target, "Seeker has no target");
    }

    /// <summary>
    /// Room is built with no components, so the last row gets its null from GetComponent finding no
    /// Seeker, and Require.Field fails as it would for an unset field.
    /// </summary>
    public static TheoryData<string, Func<Scene, object>> Missing => new()
    {
        { "no object named \"Canvas\"", s => Require.Object(s, "Canvas") },
        { "no object named \"Room\" with a text label", s => Require.Object<TextLabel>(s, "Room") },
        { "\"Room\" has no box collider", s => Require.Component<BoxCollider>(s.Find("Room")!) },
        { "\"Room\" has no OverlapLog", s => Require.Component<OverlapLog>(s.Find("Room")!) },
        { "the room 'Room' has no sprite renderer", s => Require.Component<SpriteRenderer>(s.Find("Room")!, $"the room '{s.Find("Room")!.Name}' has no sprite renderer") },
        { "Seeker has no target", s => Require.Field(s.Find("Room")!.GetComponent<Seeker>()?.target, "Seeker has no target") },
    };

    [Theory]
    [MemberData(nameof(Missing))]
    public void What_is_missing_is_said_in_the_words_the_log_shows(string message, Func<Scene, object> look)
    {
        var scene = TestScenes.Build(s => s.CreateObject("Room"));
        var e = Assert.Throws<InvalidOperationException>(() => look(scene));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void What_is_there_is_handed_back_without_building_a_message()
    {
        var scene = TestScenes.Build(s => s.CreateObject("Room").AddComponent<TextLabel>());
        var room = scene.Find("Room")!;
        int built = 0;
        // Counts how often a message is formatted. A plain string parameter would have this run
        // before the call, so the zero below holds only while Require puts formatting off until
        // something is missing.
        string Built() => (++built).ToString(System.Globalization.CultureInfo.InvariantCulture);

        Assert.Same(room, Require.Object(scene, "Room"));
        Assert.Same(room.GetComponent<TextLabel>(), Require.Object<TextLabel>(scene, "Room"));
        Assert.Same(room.GetComponent<TextLabel>(), Require.Component<TextLabel>(room, $"{Built()}"));
        Assert.Same(room, Require.Field(room, $"{Built()}"));
        Assert.Equal(0, built);
    }

    [Fact]
    public void A_missing_field_is_logged_as_a_fault_of_the_component_that_needed_it()
    {
        var scene = TestScenes.Build(s => s.CreateObject("Room").AddComponent<Seeker>());
        scene.Run(2);
        // Throwing does not take the component out of the cycle: OnFrame runs again in the second
        // frame and adds a second fault.
        Assert.Equal(2, scene.Log.FaultCount);
        var line = scene.Log.Lines[^1];
        Assert.StartsWith("fault in Seeker on 'Room' (callback): InvalidOperationException: Seeker has no target at ", line);
        // The helper stays out of the trace: the line points at the component's own code.
        Assert.Contains("Seeker.OnFrame()", line);
        Assert.DoesNotContain("Paintrail.Engine.Require.", line);
    }
}

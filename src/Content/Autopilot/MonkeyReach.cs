using Paintrail.Engine;
using Paintrail.Game;

namespace Paintrail.Content.Autopilot;

/// <summary>
/// How far a monkey got, read from what the game shows and keeps between frames: the panels it opened, the levels
/// it played, the painters it bought, the chests it opened and the loops it closed.
/// </summary>
public sealed class MonkeyReach
{
    private readonly SortedSet<string> _panels = new(StringComparer.Ordinal);
    private readonly SortedSet<string> _levels = new(StringComparer.Ordinal);
    private readonly List<SceneObject> _panelObjects = new();
    private int _owned = -1, _keys, _fill;

    public IReadOnlyCollection<string> Panels => _panels;
    public IReadOnlyCollection<string> Levels => _levels;
    public int Purchases { get; private set; }
    public int Chests { get; private set; }
    public int Loops { get; private set; }

    /// <summary>Looks at the scene as the last frame left it.</summary>
    public void Observe(Scene scene)
    {
        if (_panelObjects.Count == 0 || _panelObjects[0].IsDestroyed) FindPanels(scene);
        foreach (var panel in _panelObjects)
            if (panel.ActiveInHierarchy) _panels.Add(panel.Name);
        if (scene.FindWithTag(Tags.Room) is { } room) _levels.Add(room.Name);

        var prefs = scene.Prefs;
        int owned = 0;
        for (int c = 1; c <= 5; c++)
            if (prefs.GetString(Keys.Character(c)) == Keys.Owned) owned++;
        int keys = prefs.GetInt(Keys.Key);
        if (_owned >= 0)
        {
            if (owned > _owned) Purchases += owned - _owned;
            // A box takes one key; a painter takes ten or more.
            else if (keys == _keys - 1) Chests++;
        }
        (_owned, _keys) = (owned, keys);

        // The meter moves only when a loop closes (and goes back to nothing with a new level).
        int fill = scene.Find(Names.MapFillRateText)?.GetComponent<TextLabel>() is { } meter
            && int.TryParse(meter.Text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var shown) ? shown : 0;
        if (fill > _fill) Loops++;
        _fill = fill;
    }

    /// <summary>One line: "panels opened 7 (…), levels played 3 (…), purchases 2, chests 5, loops closed 40".</summary>
    public override string ToString() =>
        $"panels opened {_panels.Count} ({string.Join(", ", _panels)}), levels played {_levels.Count} ({string.Join(", ", _levels)}), "
        + $"purchases {Purchases}, chests {Chests}, loops closed {Loops}";

    private void FindPanels(Scene scene)
    {
        _panelObjects.Clear();
        foreach (var o in scene.AllObjects())
            if (o.Name.EndsWith("Panel", StringComparison.Ordinal) || o.Name == "ScoreBoard") _panelObjects.Add(o);
    }
}

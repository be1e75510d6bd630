using Paintrail.Engine;

namespace Paintrail.Game;

/// <summary>
/// The menus' other captions (buttons, hints, the results' rows) in the stored language, written every frame beside
/// <see cref="CountryControl"/>'s own table and by the same reading of "Language": Turkish, English (also for "FR")
/// and Russian; a language the menus have no texts for leaves the labels as they are.
/// </summary>
public sealed class PanelCaptions : Component
{
    /// <summary>A caption: the label named so under this object, and its text in each language.</summary>
    public sealed record Caption(string Name, string Turkish, string English, string Russian);

    public IReadOnlyList<Caption> captions = Array.Empty<Caption>();

    private readonly List<(TextLabel Label, Caption Caption)> _labels = new();

    /// <summary>Labels are found once the scene is whole, so that panels built after this component are met too.</summary>
    public override void OnFirstFrame()
    {
        _labels.Clear();
        var byName = captions.ToDictionary(c => c.Name);
        foreach (var o in Object.SelfAndDescendants())
            if (byName.TryGetValue(o.Name, out var caption) && o.GetComponent<TextLabel>() is { } label)
                _labels.Add((label, caption));
    }

    public override void OnFrame()
    {
        string language = Prefs.GetString(Keys.Language);
        foreach (var (label, caption) in _labels)
        {
            if (CountryControl.Pick(language, caption.Turkish, caption.English, caption.Russian) is { } text && label.Text != text)
                label.Text = text;
        }
    }
}

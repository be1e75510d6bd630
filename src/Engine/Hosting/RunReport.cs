using System.Numerics;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Paintrail.Engine;

/// <summary>What a run leaves behind for a test or a bug report: the scene and the store as they stood at exit.</summary>
public static class RunReport
{
    /// <summary>How many of the newest log lines go into a report.</summary>
    public const int LogLines = 20;

    public sealed record RunFacts(string SceneName, int Seed, long Frames, IReadOnlyList<string> ScriptProblems, RunTiming? Timing = null);

    /// <summary>Written beside the target and moved over it, so that a reader never sees half a report.</summary>
    public static void Write(string path, Scene scene, RunFacts facts) => FileLimits.WriteReplacing(path, scratch =>
    {
        using var stream = File.Create(scratch);
        Write(stream, scene, facts);
    });

    public static void Write(Stream stream, Scene scene, RunFacts facts)
    {
        using var w = new Utf8JsonWriter(stream, new JsonWriterOptions
        {
            Indented = true,
            // Turkish and Cyrillic captions stay readable in the file.
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        });
        w.WriteStartObject();
        w.WriteString("scene", facts.SceneName);
        w.WriteNumber("seed", facts.Seed);
        w.WriteNumber("frames", facts.Frames);
        // The clock the frames ran on: a scripted run shows exactly frames / 60 here; game seconds stop while paused.
        Number(w, "seconds", scene.Time.RealElapsed);
        Number(w, "gameSeconds", scene.Time.Elapsed);

        // A scene shown under another (a watched run under its bar) is what the run is about: its store and its
        // objects come first, and the scene over it adds its own objects, widgets and labels after them.
        var top = scene;
        Scene[] scenes = scene.Beneath is { } under ? [under, top] : [top];
        scene = scenes[0];
        w.WriteStartObject("preferences");
        foreach (var (key, value) in scene.Prefs.Snapshot().OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            if (value is int i) w.WriteNumber(key, i);
            else w.WriteString(key, value?.ToString() ?? "");
        }
        w.WriteEndObject();

        // Everything on the screen is placed for the window's size as the last frame had it, as the host drew it.
        var screen = top.Input.ScreenSize;
        var camera = Camera.Main(scene);
        w.WriteStartArray("objects");
        foreach (var shown in scenes)
        foreach (var o in shown.ActiveObjects())
        {
            w.WriteStartObject();
            w.WriteString("name", o.Name);
            w.WriteString("tag", o.Tag);
            var p = o.Position;
            w.WriteStartObject("position");
            Number(w, "x", p.X);
            Number(w, "y", p.Y);
            Number(w, "z", p.Z);
            w.WriteEndObject();
            if (ScreenPoint(o, camera, screen) is { } at)
            {
                w.WriteStartObject("screen");
                Number(w, "x", at.X);
                Number(w, "y", at.Y);
                w.WriteEndObject();
            }
            else w.WriteNull("screen");
            w.WriteEndObject();
        }
        w.WriteEndArray();

        w.WriteStartArray("widgets");
        foreach (var shown in scenes)
        foreach (var placed in shown.Widgets.Layout(screen))
        {
            if (!placed.Widget.IsDrawn) continue;
            w.WriteStartObject();
            w.WriteString("name", placed.Widget.Object.Name);
            w.WriteString("kind", placed.Widget.GetType().Name);
            Number(w, "x", placed.TopLeft.X);
            Number(w, "y", placed.TopLeft.Y);
            Number(w, "w", placed.Size.X);
            Number(w, "h", placed.Size.Y);
            w.WriteEndObject();
        }
        w.WriteEndArray();

        w.WriteStartArray("labels");
        foreach (var shown in scenes)
        foreach (var label in shown.ActiveComponents<TextLabel>())
        {
            if (!label.Enabled) continue;
            w.WriteStartObject();
            w.WriteString("name", label.Object.Name);
            w.WriteString("text", label.Text);
            w.WriteEndObject();
        }
        w.WriteEndArray();

        w.WriteStartArray("sliders");
        foreach (var o in scene.AllObjects())
            foreach (var slider in o.GetComponents<Slider>())
            {
                w.WriteStartObject();
                w.WriteString("name", o.Name);
                Number(w, "value", slider.Value);
                w.WriteBoolean("active", o.ActiveInHierarchy);
                w.WriteEndObject();
            }
        w.WriteEndArray();

        w.WriteStartArray("tileLayers");
        foreach (var o in scene.AllObjects())
            foreach (var layer in o.GetComponents<TileLayer>())
            {
                w.WriteStartObject();
                w.WriteString("name", o.Name);
                w.WriteNumber("tiles", layer.Count);
                w.WriteBoolean("active", o.ActiveInHierarchy);
                w.WriteEndObject();
            }
        w.WriteEndArray();

        w.WriteStartArray("panels");
        foreach (var shown in scenes)
        foreach (var panel in shown.ActiveComponents<Panel>())
            if (panel.Enabled) w.WriteStringValue(panel.Object.Name);
        w.WriteEndArray();

        w.WriteNumber("faults", scene.Log.FaultCount);
        w.WriteStartArray("log");
        foreach (var line in scene.Log.Last(LogLines)) w.WriteStringValue(line);
        w.WriteEndArray();
        w.WriteStartArray("scriptProblems");
        foreach (var line in facts.ScriptProblems) w.WriteStringValue(line);
        w.WriteEndArray();
        if (facts.Timing != null) Timing(w, facts.Timing);
        w.WriteEndObject();
    }

    /// <summary>
    /// Where an object shows in the window: the middle of its widget for one on a canvas, else where the main
    /// camera draws its position; null where it has no place on the screen (a camera-less scene, a widget under no
    /// active canvas, an object on a canvas that holds only other widgets).
    /// </summary>
    private static Vector2? ScreenPoint(SceneObject o, Camera? camera, Vector2 screen)
    {
        if (o.GetComponent<Widget>() is { } widget)
        {
            if (!widget.IsLaidOut(screen)) return null;
            var (tl, size) = widget.ScreenRect(screen);
            return tl + size / 2;
        }
        for (var p = o; p != null; p = p.Parent)
            if (p.GetComponent<Canvas>() != null) return null;
        return camera?.DrawnToScreen(o.DrawnPosition, screen);
    }

    // Wall-clock figures of the host; the only part of a report that differs between two runs of one script.
    private static void Timing(Utf8JsonWriter w, RunTiming t)
    {
        w.WriteStartObject("timing");
        Ms(w, "firstFrameMs", t.FirstFrameMs);
        Spread(w, "frameMs", t.FrameMs);
        Spread(w, "simulateMs", t.SimulateMs);
        Spread(w, "drawMs", t.DrawMs);
        Ms(w, "peakRssMb", t.PeakRssMb);
        w.WriteNumber("longFrames", t.LongFrames);
        w.WriteStartArray("longestFrames");
        foreach (var f in t.Longest ?? Array.Empty<LongFrame>())
        {
            w.WriteStartObject();
            w.WriteNumber("frame", f.Frame);
            Ms(w, "ms", f.Ms);
            Ms(w, "simulateMs", f.SimulateMs);
            Ms(w, "drawMs", f.DrawMs);
            w.WriteStartObject("held");
            foreach (var (name, count) in f.Held) w.WriteNumber(name, count);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    // A run of 60 frames or fewer has no spread to show: null, not zeros that would read as measured.
    private static void Spread(Utf8JsonWriter w, string name, TimeSpread? s)
    {
        if (s is not { } v) { w.WriteNull(name); return; }
        w.WriteStartObject(name);
        Ms(w, "median", v.Median);
        Ms(w, "p99", v.P99);
        Ms(w, "p999", v.P999);
        Ms(w, "max", v.Max);
        w.WriteEndObject();
    }

    private static void Ms(Utf8JsonWriter w, string name, double? value)
    {
        if (value is double v && double.IsFinite(v)) w.WriteNumber(name, Math.Round(v, 3));
        else w.WriteNull(name);
    }

    // JSON has no NaN or infinity; a broken value still shows, as text, instead of losing the whole report.
    private static void Number(Utf8JsonWriter w, string name, float value)
    {
        if (float.IsFinite(value)) w.WriteNumber(name, value);
        else w.WriteString(name, value.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}

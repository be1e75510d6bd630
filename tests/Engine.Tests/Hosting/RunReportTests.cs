/*
 * Runs small scenes in a headless player, writes a run report to memory and reads the JSON back to
 * check what went into it. Build populates the scene for the broad test, and the other two tests
 * set up their own scenes through TempPlayer.Host. The order is fixed: host the scene, run frames
 * so that faults and layout come about, write, then parse. RunFacts carries what the caller knows
 * about the run, while the rest is read from the scene at the moment of writing.
 */
using System.Numerics;
using System.Text.Json;
using Paintrail.Engine;
using Paintrail.Platform;

namespace Paintrail.Engine.Tests;

public class RunReportTests
{
    /// <summary>
    /// Throws once per frame, so the report's fault count must equal the number of frames run.
    /// </summary>
    private sealed class Faulty : Component
    {
        public override void OnFrame() => throw new InvalidOperationException("broken on purpose");
    }

    /// <summary>
    /// Object names must stay unique here, because the test indexes the report by name with
    /// ToDictionary, which throws on a duplicate key.
    /// </summary>
    private static void Build(Scene scene)
    {
        var hero = scene.CreateObject("Hero");
        hero.Tag = "Player";
        hero.Position = new Vector3(1.5f, -2, 0);
        scene.CreateObject("Hidden").SetActive(false);
        // NaN has no JSON number form, so this object checks that the writer copes with it.
        scene.CreateObject("Lost").Position = new Vector3(float.NaN, 0, 0);
        scene.CreateObject("Broken").AddComponent<Faulty>();

        var canvas = scene.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        scene.CreateObject("GamePanel", canvas).AddComponent<Panel>();
        // This panel is inactive, and so are its children in effect: the caption below must be
        // missing from the labels, while the slider must still be listed but marked as not active.
        var closed = scene.CreateObject("ShopPanel", canvas);
        closed.AddComponent<Panel>();
        closed.SetActive(false);
        scene.CreateObject("ShopCaption", closed).AddComponent<TextLabel>().Text = "hidden";
        scene.CreateObject("MapFillRateText", canvas).AddComponent<TextLabel>().Text = "37";
        scene.CreateObject("Başlık", canvas).AddComponent<TextLabel>().Text = "Начать — ğış";
        var slider = scene.CreateObject("Volume", closed).AddComponent<Slider>();
        slider.Value = 0.25f;

        var tiles = scene.CreateObject("Tile_Changer").AddComponent<TileLayer>();
        var tile = new Tile("paint", null);
        // Fills three different cells, (0,0), (1,0) and (2,0), which is where the expected tile
        // count of 3 comes from.
        for (int x = 0; x < 3; x++) tiles.SetTile(new Cell(x, 0, 0), tile);

        scene.Prefs.SetInt("Gold", 5);
        scene.Prefs.SetString("Language", "TR");
    }

    [Fact]
    public void The_report_holds_the_store_the_active_scene_and_the_log()
    {
        using var headless = TempPlayer.Host(Build);
        var scene = headless.Scene;
        headless.Run(2);

        var stream = new MemoryStream();
        // The frame count is passed in by hand and has to agree with the Run(2) above.
        RunReport.Write(stream, scene, new RunReport.RunFacts("sample", 42, 2, new[] { "script line 3: no active widget" }));
        var text = System.Text.Encoding.UTF8.GetString(stream.ToArray());
        var r = JsonDocument.Parse(text).RootElement;

        Assert.Equal(("sample", 42, 2), (r.GetProperty("scene").GetString(), r.GetProperty("seed").GetInt32(), r.GetProperty("frames").GetInt32()));
        // Two frames of 1/60 s make about 0.0333 s, compared to five decimals.
        Assert.Equal(2 / 60f, r.GetProperty("seconds").GetSingle(), 5);
        Assert.Equal(5, r.GetProperty("preferences").GetProperty("Gold").GetInt32());
        Assert.Equal("TR", r.GetProperty("preferences").GetProperty("Language").GetString());

        var objects = r.GetProperty("objects").EnumerateArray().ToDictionary(o => o.GetProperty("name").GetString()!);
        Assert.DoesNotContain("Hidden", objects.Keys);
        Assert.DoesNotContain("ShopPanel", objects.Keys);
        Assert.Equal("Player", objects["Hero"].GetProperty("tag").GetString());
        Assert.Equal(1.5f, objects["Hero"].GetProperty("position").GetProperty("x").GetSingle());
        Assert.Equal(-2f, objects["Hero"].GetProperty("position").GetProperty("y").GetSingle());
        // A position gone bad is shown as such rather than costing the whole report.
        Assert.Equal("NaN", objects["Lost"].GetProperty("position").GetProperty("x").GetString());

        var labels = r.GetProperty("labels").EnumerateArray().ToDictionary(o => o.GetProperty("name").GetString()!, o => o.GetProperty("text").GetString());
        // Three labels exist in the scene, but ShopCaption sits under the closed panel and is left
        // out.
        Assert.Equal(new Dictionary<string, string?> { ["MapFillRateText"] = "37", ["Başlık"] = "Начать — ğış" }, labels);
        // Has to look at the raw text, since parsing would turn escaped characters back into the
        // same string and hide the difference.
        Assert.Contains("Начать — ğış", text); // readable in the file, not escaped

        // Unlike labels and panels, sliders are reported even under an inactive parent, with the
        // active flag telling them apart.
        var slider = Assert.Single(r.GetProperty("sliders").EnumerateArray());
        Assert.Equal(("Volume", 0.25f, false), (slider.GetProperty("name").GetString(), slider.GetProperty("value").GetSingle(), slider.GetProperty("active").GetBoolean()));
        var layer = Assert.Single(r.GetProperty("tileLayers").EnumerateArray());
        Assert.Equal(("Tile_Changer", 3), (layer.GetProperty("name").GetString(), layer.GetProperty("tiles").GetInt32()));
        Assert.Equal(new[] { "GamePanel" }, r.GetProperty("panels").EnumerateArray().Select(p => p.GetString()));

        // One Faulty component over two frames gives two faults, and the exception's message must
        // also reach the log.
        Assert.Equal(2, r.GetProperty("faults").GetInt32());
        Assert.Contains(r.GetProperty("log").EnumerateArray(), l => l.GetString()!.Contains("broken on purpose"));
        Assert.Equal("script line 3: no active widget", Assert.Single(r.GetProperty("scriptProblems").EnumerateArray()).GetString());
    }

    [Fact]
    public void Only_the_newest_log_lines_go_in()
    {
        using var headless = TempPlayer.Host(_ => { });
        // Fifty lines have to be more than RunReport.LogLines for this to show any cutting; raise
        // the count if that limit grows to reach it.
        for (int i = 0; i < 50; i++) headless.Scene.Log.Write($"line {i}");
        var stream = new MemoryStream();
        RunReport.Write(stream, headless.Scene, new RunReport.RunFacts("sample", 0, 0, Array.Empty<string>()));

        var log = JsonDocument.Parse(stream.ToArray()).RootElement.GetProperty("log").EnumerateArray().Select(l => l.GetString()).ToList();
        Assert.Equal(RunReport.LogLines, log.Count);
        // The last entry being the last one written shows that the oldest lines are dropped and
        // the order is kept.
        Assert.Equal("line 49", log[^1]);
    }

    [Fact]
    public void Widgets_and_objects_are_placed_in_window_pixels_for_the_window_the_frame_had()
    {
        using var headless = TempPlayer.Host(scene =>
        {
            var cam = scene.CreateObject("Main Camera").AddComponent<Camera>();
            cam.OrthographicSize = 5;
            // The camera is moved off the origin so that a projection which ignored its position
            // would give a wrong x for Hero.
            cam.Object.Position = new Vector3(1, 0, -10);
            scene.CreateObject("Hero").Position = new Vector3(2.5f, -2, 0);
            var canvas = scene.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            var panel = scene.CreateObject("Panel", canvas).AddComponent<Panel>();
            panel.Size = new Vector2(400, 200);
            var button = scene.CreateObject("Ok", panel.Object).AddComponent<Button>();
            // Anchors and pivot all at (1, 0) put the button's bottom right corner on the panel's
            // bottom right corner.
            button.AnchorMin = button.AnchorMax = button.Pivot = new Vector2(1, 0);
            button.Size = new Vector2(100, 40);
            scene.CreateObject("Off", canvas).AddComponent<Button>().Enabled = false;
        });
        // Half the reference height: the canvas is drawn at half its size.
        headless.Scene.Input.ScreenSize = new Vector2(800, 360);
        // The window size must be set before this frame, as the expected pixels are those of the
        // window it ran with.
        headless.Run(1);
        var stream = new MemoryStream();
        RunReport.Write(stream, headless.Scene, new RunReport.RunFacts("sample", 0, 1, Array.Empty<string>()));
        var r = JsonDocument.Parse(stream.ToArray()).RootElement;

        var widgets = r.GetProperty("widgets").EnumerateArray().ToDictionary(w => w.GetProperty("name").GetString()!,
            w => (w.GetProperty("x").GetSingle(), w.GetProperty("y").GetSingle(), w.GetProperty("w").GetSingle(), w.GetProperty("h").GetSingle()));
        // At half scale the 400 by 200 panel becomes 200 by 100, centred at x (800 - 200) / 2 =
        // 300 and y (360 - 100) / 2 = 130. Its bottom right corner is (500, 230), so the 50 by 20
        // button starts at (450, 210), with y running down. The disabled button has no entry.
        Assert.Equal(new Dictionary<string, (float, float, float, float)>
        {
            ["Panel"] = (300, 130, 200, 100),
            ["Ok"] = (450, 210, 50, 20),
        }, widgets);

        var screens = r.GetProperty("objects").EnumerateArray().ToDictionary(o => o.GetProperty("name").GetString()!, o => o.GetProperty("screen"));
        // 36 pixels a unit: 360 pixels over a view 10 units high.
        Assert.Equal((454f, 252f), (screens["Hero"].GetProperty("x").GetSingle(), screens["Hero"].GetProperty("y").GetSingle()));
        // A widget's object is placed at the centre of its rectangle: 450 + 25 and 210 + 10.
        Assert.Equal((475f, 220f), (screens["Ok"].GetProperty("x").GetSingle(), screens["Ok"].GetProperty("y").GetSingle()));
        Assert.Equal(JsonValueKind.Null, screens["Canvas"].ValueKind);
    }
}

/*
 * Builds a demonstration scene from code alone: its textures are painted pixel by pixel and its
 * button sound is computed from a formula. Builder hands back a delegate, and when that runs on a
 * scene it sets gravity and the camera, then lets each Build helper add its own group of objects.
 * The one link between the groups is the tile layer, which the floor step returns and the button's
 * click handler in the canvas step later edits, so the floor has to be built first. Pixels
 * supplies the sprites: each shape is a rule from pixel coordinates to a color, which Paint
 * evaluates over a square canvas.
 */
using System.Numerics;
using Paintrail.Content.Art;
using Paintrail.Engine;

namespace Paintrail.Content;

/// <summary>
/// A small scene that shows every kind of drawing and widget working: a tile layer, sprites, a polyline, a
/// vertex-coloured mesh, a box falling onto a floor, and a canvas with a panel, a button, a slider and labels in
/// the game's three scripts.
/// </summary>
public static class SampleScene
{
    public const string TurkishCaption = "Oyunu başlat — ğüşıöç İ";
    public const string CyrillicCaption = "Начать игру";
    /// <summary>
    /// The last cell the floor loops fill, x 0 to 7 and y 0 to 4. It has to move with those bounds,
    /// or the button would edit a cell that is not the floor's corner.
    /// </summary>
    public static readonly Cell CornerCell = new(7, 4, 0);
    public static readonly Color PaintColor = new(1f, 0.2f, 0.6f);

    /// <summary>
    /// Calling this creates nothing; the objects appear when the returned delegate is run on a
    /// scene. The result is the same whatever the options hold.
    /// </summary>
    public static Action<Scene> Builder(ContentOptions options) => scene =>
    {
        _ = options;
        scene.Physics.Gravity = new Vector2(0, -9.81f);

        var cam = scene.CreateObject("Main Camera").AddComponent<Camera>();
        cam.OrthographicSize = 6f;
        cam.Background = new Color(0.09f, 0.11f, 0.16f);

        var floor = BuildFloorTiles(scene);
        BuildSprites(scene);
        BuildTrail(scene);
        BuildMesh(scene);
        BuildFallingBox(scene);
        BuildCanvas(scene, floor);
    };

    /// <summary>
    /// Fills 8 by 5 cells with two shared Tile objects, chosen by the parity of x + y: cell (0, 0)
    /// is light, (1, 0) dark, and the corner (7, 4) dark because 11 is odd.
    /// </summary>
    private static TileLayer BuildFloorTiles(Scene scene)
    {
        var layerObject = scene.CreateObject("Floor Tiles");
        layerObject.Position = new Vector3(-10, -5, 0);
        var layer = layerObject.AddComponent<TileLayer>();
        var light = new Tile("light", Pixels.Checker("floor-light", new Color(0.35f, 0.62f, 0.85f), new Color(0.30f, 0.55f, 0.78f)));
        var dark = new Tile("dark", Pixels.Checker("floor-dark", new Color(0.95f, 0.55f, 0.25f), new Color(0.88f, 0.48f, 0.20f)));
        for (int x = 0; x < 8; x++)
            for (int y = 0; y < 5; y++)
                layer.SetTile(new Cell(x, y, 0), (x + y) % 2 == 0 ? light : dark);
        return layer;
    }

    private static void BuildSprites(Scene scene)
    {
        var ball = Pixels.Disc("ball", 16, new Color(1f, 0.85f, 0.2f));
        var arrow = Pixels.Arrow("arrow", 16, new Color(0.4f, 0.95f, 0.5f));
        // The three arrays are read by the same index, and the loop runs to the length of this
        // one, so an entry added here needs one in the other two.
        string[] names = { "Sun", "Arrow Right", "Arrow Left" };
        Sprite[] sprites = { ball, arrow, arrow };
        Vector3[] places = { new(-8.5f, 3.5f, 0), new(-6, 3.5f, 0), new(-3.5f, 3.5f, 0) };
        for (int i = 0; i < names.Length; i++)
        {
            var o = scene.CreateObject(names[i]);
            o.Position = places[i];
            o.LocalScale = new Vector3(1.5f, 1.5f, 1);
            var r = o.AddComponent<SpriteRenderer>();
            r.Sprite = sprites[i];
            r.Order = 2;
            // Both arrows share one sprite that points right; only the third object, index 2, is
            // mirrored to point left.
            r.FlipX = i == 2;
        }
    }

    private static void BuildTrail(Scene scene)
    {
        var line = scene.CreateObject("Trail").AddComponent<PolylineRenderer>();
        line.Width = 0.15f;
        line.Color = new Color(1f, 0.3f, 0.6f);
        line.Order = 3;
        line.Loop = true;
        line.SetPositions(new Vector3[] { new(-9.5f, -4.5f, 0), new(-4.5f, -4.5f, 0), new(-4.5f, -1.5f, 0), new(-7, -0.5f, 0), new(-9.5f, -1.5f, 0) });
    }

    /// <summary>
    /// A fan of six triangles around a white centre: vertex 0 is the centre, 1 to 6 lie on a rim of
    /// radius 1.4, and 6 × 3 gives the 18 indices.
    /// </summary>
    private static void BuildMesh(Scene scene)
    {
        var o = scene.CreateObject("Colour Wheel");
        o.Position = new Vector3(0.5f, 3.2f, 0);
        var mesh = new Mesh { Name = "hexagon" };
        var vertices = new Vector3[7];
        var colors = new Color[7];
        var triangles = new int[18];
        vertices[0] = Vector3.Zero;
        colors[0] = Color.White;
        for (int i = 0; i < 6; i++)
        {
            float a = i * MathF.PI / 3;
            vertices[i + 1] = new Vector3(MathF.Cos(a), MathF.Sin(a), 0) * 1.4f;
            colors[i + 1] = Color.FromHsv(i / 6f, 0.9f, 1f);
            triangles[i * 3] = 0;
            triangles[i * 3 + 1] = i + 1;
            // The next rim vertex, wrapping at the end: i = 0 gives 2, while i = 5 gives 1, which
            // closes the wheel instead of pointing at a vertex 7 that does not exist.
            triangles[i * 3 + 2] = (i + 1) % 6 + 1;
        }
        mesh.Vertices = vertices;
        mesh.Triangles = triangles;
        mesh.Colors = colors;
        o.AddComponent<MeshHolder>().Mesh = mesh;
        o.AddComponent<MeshRenderer>().Order = 1;
    }

    /// <summary>
    /// The box starts tilted, five units above the static floor and at the same x, so it falls onto
    /// it. Both colliders are one unit square, matching 16-pixel sprites at 16 pixels to the unit.
    /// </summary>
    private static void BuildFallingBox(Scene scene)
    {
        var floor = scene.CreateObject("Floor");
        floor.Position = new Vector3(0.5f, -4.5f, 0);
        floor.LocalScale = new Vector3(4, 0.5f, 1);
        floor.AddComponent<SpriteRenderer>().Sprite = Pixels.Solid("floor", new Color(0.55f, 0.6f, 0.65f));
        floor.AddComponent<Body2D>().BodyType = BodyType.Static;
        floor.AddComponent<BoxCollider>().Size = Vector2.One;

        var box = scene.CreateObject("Falling Box");
        box.Position = new Vector3(0.5f, 0.5f, 0);
        box.Rotation = 20;
        var r = box.AddComponent<SpriteRenderer>();
        r.Sprite = Pixels.Framed("crate", new Color(0.75f, 0.5f, 0.3f), new Color(0.45f, 0.28f, 0.15f));
        r.Order = 2;
        box.AddComponent<Body2D>().BodyType = BodyType.Dynamic;
        box.AddComponent<BoxCollider>().Size = Vector2.One;
    }

    private static void BuildCanvas(Scene scene, TileLayer floor)
    {
        var canvasObject = scene.CreateObject("Canvas");
        canvasObject.AddComponent<Canvas>();

        var panelObject = scene.CreateObject("Sample Panel", canvasObject);
        var panel = panelObject.AddComponent<Panel>();
        WidgetLayout.Pin(panel, new Vector2(1, 0.5f), new Vector2(-24, 0), new Vector2(440, 300));
        panel.Color = new Color(0.05f, 0.06f, 0.1f, 0.8f);

        // The title fits itself to its box: as large as the box allows.
        var title = Label(scene, panelObject, "Title", "Paintrail", 40, new Vector2(0, 105));
        title.AutoFit = true;
        // Replaces the 420 by 56 box that Label gave for size 40, so it must come after that call.
        title.Size = new Vector2(300, 64);
        Label(scene, panelObject, "Turkish Caption", TurkishCaption, 26, new Vector2(0, 55));
        Label(scene, panelObject, "Cyrillic Caption", CyrillicCaption, 26, new Vector2(0, 15));

        var buttonObject = scene.CreateObject("Start Button", panelObject);
        var button = buttonObject.AddComponent<Button>();
        button.Size = new Vector2(240, 56);
        button.AnchoredPosition = new Vector2(0, -45);
        button.Color = new Color(0.2f, 0.55f, 0.35f, 0.95f);
        var caption = Label(scene, buttonObject, "Start Button Text", "Start", 28, Vector2.Zero);
        // Each click takes the floor's top right tile away or puts a painted one back, so a test can watch a
        // tile layer change after it was first drawn.
        var painted = new Tile("painted", Pixels.Solid("paint", PaintColor));
        var sound = buttonObject.AddComponent<AudioPlayer>();
        var blip = Blip();
        // Captured by the click handler below, so the count lasts from click to click and starts
        // at zero for each canvas built.
        int clicks = 0;
        button.Click = () =>
        {
            sound.PlayOneShot(blip, 0.5f);
            caption.Text = $"Clicked {++clicks}";
            // The count was already raised in the line above: click 1 clears the cell, click 2
            // puts the painted tile there, click 3 clears it again. The dark tile that was there
            // first does not come back.
            floor.SetTile(CornerCell, clicks % 2 == 1 ? null : painted);
        };

        BuildMoreWidgets(scene, canvasObject);

        var sliderObject = scene.CreateObject("Volume Slider", panelObject);
        var slider = sliderObject.AddComponent<Slider>();
        slider.Size = new Vector2(320, 18);
        slider.AnchoredPosition = new Vector2(0, -110);
        slider.Value = 0.65f;
    }

    /// <summary>The rest of the widget kinds, above and below the panel.</summary>
    private static void BuildMoreWidgets(Scene scene, SceneObject canvas)
    {
        var topRight = new Vector2(1, 1);
        var dropdown = scene.CreateObject("Language Dropdown", canvas).AddComponent<Dropdown>();
        dropdown.Options = new List<string> { "Türkçe", "English", "Русский" };
        WidgetLayout.Pin(dropdown, topRight, new Vector2(-24, -24), new Vector2(200, 44));

        var input = scene.CreateObject("Name Input", canvas).AddComponent<TextInput>();
        input.Placeholder = "Adın / Имя";
        WidgetLayout.Pin(input, topRight, new Vector2(-240, -24), new Vector2(200, 44));

        var scroll = scene.CreateObject("List Scroll", canvas).AddComponent<ScrollBar>();
        scroll.HandleSize = 0.3f;
        scroll.Value = 0.4f;
        // The width spans the row above it: two widgets of 200 with a gap of 16 between them make
        // 416.
        WidgetLayout.Pin(scroll, topRight, new Vector2(-24, -84), new Vector2(416, 16));

        var stick = scene.CreateObject("Stick", canvas).AddComponent<Joystick>();
        WidgetLayout.Pin(stick, new Vector2(1, 0), new Vector2(-40, 20), new Vector2(160, 160));
    }

    /// <summary>A short falling tone for the button.</summary>
    private static SoundClip Blip()
    {
        const int rate = 44100;
        // A twelfth of a second: 44100 / 12 = 3675 samples.
        var samples = new float[rate / 12];
        for (int i = 0; i < samples.Length; i++)
        {
            float t = i / (float)rate;
            // The phase is 880t - 2400t², so the pitch at any moment is its slope, 880 - 4800t: it
            // falls from 880 Hz to about 480 Hz at the end. The linear fade brings the last sample
            // close to zero, so the tone does not stop with a click.
            samples[i] = MathF.Sin(2 * MathF.PI * (880 - 2400 * t) * t) * (1 - i / (float)samples.Length) * 0.6f;
        }
        return new SoundClip("blip", samples, rate);
    }

    /// <summary>
    /// The box is 1.4 times the font size high: 36.4 for size 26, which lets the two captions sit
    /// 40 apart without overlapping.
    /// </summary>
    private static TextLabel Label(Scene scene, SceneObject parent, string name, string text, int size, Vector2 at)
    {
        var label = scene.CreateObject(name, parent).AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = size;
        label.Size = new Vector2(420, size * 1.4f);
        label.AnchoredPosition = at;
        return label;
    }
}

/// <summary>Small sprites drawn by code, 16 pixels to the world unit.</summary>
internal static class Pixels
{
    public static Sprite Solid(string name, Color c) => Paint(name, 16, (_, _) => c);

    /// <summary>
    /// Integer division groups the pixels into 4 by 4 blocks: x = 3, y = 0 gives a, x = 4, y = 0
    /// gives b.
    /// </summary>
    public static Sprite Checker(string name, Color a, Color b) => Paint(name, 16, (x, y) => ((x / 4) + (y / 4)) % 2 == 0 ? a : b);

    /// <summary>
    /// A two-pixel border (0, 1 and 14, 15) plus both diagonals take the edge color. The limits 13
    /// and 15 are tied to the size of 16 and must change with it.
    /// </summary>
    public static Sprite Framed(string name, Color fill, Color edge) =>
        Paint(name, 16, (x, y) => x < 2 || y < 2 || x > 13 || y > 13 || x == y || x == 15 - y ? edge : fill);

    public static Sprite Disc(string name, int size, Color c) => Paint(name, size, (x, y) =>
    {
        // The half pixel measures from the pixel's centre, which keeps the disc symmetric. At size
        // 16, pixel (0, 7) gives 56.5, within 64, and the corner (0, 0) gives 112.5, outside.
        float dx = x + 0.5f - size / 2f, dy = y + 0.5f - size / 2f;
        return dx * dx + dy * dy <= size * size / 4f ? c : Color.Clear;
    });

    /// <summary>An arrow pointing right; mirrored it points left.</summary>
    public static Sprite Arrow(string name, int size, Color c) => Paint(name, size, (x, y) =>
    {
        int mid = size / 2;
        bool shaft = x < mid && Math.Abs(y - mid) <= size / 8;
        // The head narrows by one row on each side per column: at size 16 it covers rows 1 to 15
        // at x = 8 and only row 8 at x = 15. The shaft covers rows 6 to 10.
        bool head = x >= mid && Math.Abs(y - mid) <= size - 1 - x;
        return shaft || head ? c : Color.Clear;
    });

    /// <summary>
    /// Asks the rule for every pixel once, with x and y from 0 to size - 1, before the sprite is
    /// made, so the rule is not needed afterwards.
    /// </summary>
    private static Sprite Paint(string name, int size, Func<int, int, Color> at)
    {
        var canvas = new PixelCanvas(size, size);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++) canvas.Set(x, y, at(x, y));
        return canvas.ToSprite(name);
    }
}

using System.Diagnostics;
using System.Globalization;
using Paintrail.Content;
using Paintrail.Desktop;
using Paintrail.Engine;
using Paintrail.Game;
using Paintrail.Platform;

namespace Paintrail.Bench;

/// <summary>
/// What a closing frame costs to draw, warm, as the field grows: fields of one and eight times level 10's cells,
/// painted all over, each in the window. A frame in which a small loop's cells (4 × 3) are painted anew, and one
/// in which every cell of the field is, are drawn in turns with a frame in which nothing changed; the difference is
/// what the changed cells cost to draw. The small loop should cost the same on both fields, the whole field in
/// proportion to its cells. Needs a display, as the window benchmark does.
/// </summary>
public static class ClosingDrawBench
{
    private static readonly (int Width, int Height)[] Fields = [(36, 18), (72, 72)];

    public static void Run(int rounds = 15)
    {
        if (Display.Problem() is { } problem) throw new InvalidOperationException(problem);
        using var window = Window.Open(_ => { }, unpaced: true);
        var hosted = new HostedWindow(window);
        var folder = Directory.CreateTempSubdirectory("paintrail-closing-draw-").FullName;
        var fields = new List<Field>();
        try
        {
            foreach (var (w, h) in Fields) fields.Add(new Field(hosted, folder, w, h));
            var ops = fields.SelectMany(f => new Action[] { f.Unchanged, f.SmallLoop, f.WholeField }).ToArray();
            var times = ScaleBench.InTurns(ops, rounds, turnMs: 60);
            for (int k = 0; k < fields.Count; k++)
            {
                double none = times[3 * k], small = times[3 * k + 1] - none, whole = times[3 * k + 2] - none;
                var f = fields[k];
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{f.Width} x {f.Height} cells: a frame drawn {none:F0} us; 12 cells changed +{small:F0} us; all {f.Cells} cells changed +{whole:F0} us, "
                    + $"{whole * 1000 / f.Cells:F0} ns a cell; whole fields laid {f.WholeFields}"));
            }
        }
        finally
        {
            foreach (var f in fields) f.Dispose();
            Directory.Delete(folder, recursive: true);
        }
    }

    private sealed class Field : IDisposable
    {
        private readonly HostedWindow _window;
        private readonly HeadlessHost _host;
        private readonly TileLayer _paint;
        private readonly Tile[] _tiles;
        private readonly int _x0, _y0;
        private int _turn;

        public Field(HostedWindow window, string folder, int width, int height)
        {
            _window = window;
            var levels = Path.Combine(folder, $"{width}x{height}");
            Directory.CreateDirectory(levels);
            File.WriteAllText(Path.Combine(levels, "1 Field.txt"), ScaleBench.LevelText(width, height));
            var options = new ContentOptions { Level = 1, LevelsDirectory = levels };
            if (GameScene.LoadLevels(options).Errors is [var error, ..]) throw new InvalidOperationException(error.Message);
            // Run headless: only the drawing of its frames is timed, straight through the window.
            _host = TempPlayer.Host(GameScene.Builder(options));
            _host.Run(2);
            var scene = _host.Scene;
            foreach (var check in scene.ActiveComponents<LevelCompletedCheck>()) check.Enabled = false;
            var painter = scene.FindComponent<Tile_Changer>()!;
            _paint = painter.tilemap!;
            _tiles = [painter.floorSprite[1], painter.floorSprite[2]];
            var area = scene.Find(Names.CheckDrawLine)!.GetComponent<BoxCollider>()!.Bounds;
            (_x0, _y0, Width, Height) = ((int)MathF.Round(area.Min.X), (int)MathF.Round(area.Min.Y), (int)MathF.Round(area.Size.X), (int)MathF.Round(area.Size.Y));
            Paint(0, 0, Width, Height);
            _host.Run(60);
        }

        public int Width { get; }
        public int Height { get; }
        public int Cells => Width * Height;
        public long WholeFields => _window.TextureUploads.WholeFields;

        private void Paint(int x, int y, int w, int h)
        {
            var tile = _tiles[_turn++ % 2];
            for (int j = y; j < y + h; j++)
                for (int i = x; i < x + w; i++) _paint.SetTile(new Cell(_x0 + i, _y0 + j, 0), tile);
        }

        private void Draw() => _window.Draw(_host.Scene, null, _host.Timings);

        public void Unchanged() => Draw();

        public void SmallLoop()
        {
            Paint(Width / 2, Height / 2, 4, 3);
            Draw();
        }

        public void WholeField()
        {
            Paint(0, 0, Width, Height);
            Draw();
        }

        public void Dispose() => _host.Dispose();
    }
}

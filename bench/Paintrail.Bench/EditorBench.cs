using BenchmarkDotNet.Attributes;
using Paintrail.Content;
using Paintrail.Content.Editor;
using Paintrail.Content.Levels;
using Paintrail.Engine;
using Paintrail.Platform;

namespace Paintrail.Bench;

/// <summary>
/// The editor asks the loader about the level after every change, so a change on the largest canvas the loader
/// takes (89 × 89, a walled room round a play area of 79 × 79, so that every reach is walked in full) costs the
/// frame it is made in: the loader's check alone, and the editor's whole frame with one cell painted.
/// </summary>
[MemoryDiagnoser]
public class EditorBench
{
    private HeadlessHost _host = null!;
    private LevelEditor _editor = null!;
    private LevelDraft _largest = null!;
    private bool _flip;

    /// <summary>The largest level: walls round ground, the play area, the start, and the gate's pocket at the right.</summary>
    public static LevelDraft Largest()
    {
        int n = LevelLoader.MaxSize;
        var d = new LevelDraft(n, n) { Name = "Largest" };
        for (int r = 0; r < n; r++)
            for (int c = 0; c < n; c++)
                d[c, r] = r == 0 || c == 0 || r == n - 1 || c == n - 1 ? '#' : c >= 4 && c < n - 6 && r >= 4 && r < n - 6 ? '+' : '.';
        d[2, 2] = 'S';
        int mid = n / 2;
        for (int c = n - 4; c < n - 1; c++)
        {
            d[c, mid - 1] = '#';
            d[c, mid + 1] = '#';
        }
        d[n - 4, mid] = '=';
        d[n - 3, mid] = 'G';
        d[n - 2, mid] = 'E';
        return d;
    }

    [GlobalSetup]
    public void Setup()
    {
        _largest = Largest();
        if (!_largest.Check().Ok) throw new InvalidOperationException("the largest level does not load: " + _largest.Check().Reason);
        var session = new EditorSession();
        session.Replace(_largest.Copy());
        _host = TempPlayer.Host(EditorScene.Builder(new ContentOptions { Editing = session }));
        _host.Run(2);
        _editor = _host.Scene.Find(EditorScene.EditorName)!.GetComponent<LevelEditor>()!;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public bool CheckLargest() => _largest.Check().Ok;

    /// <summary>A frame in which one cell of the play area changes (a gold piece put down or taken up).</summary>
    [Benchmark]
    public void PaintFrameLargest()
    {
        _flip = !_flip;
        var gold = _flip;
        _editor.Session.Edit(d => d[40, 40] = gold ? 'g' : '+');
        _host.Frame();
    }
}

using System.Net;
using System.Net.Sockets;
using Paintrail.Content;
using Paintrail.Content.Editor;
using Paintrail.Content.Levels;
using Paintrail.Engine;
using Paintrail.Platform;
using Paintrail.Protocol;

namespace Paintrail.Server.Tests;

/// <summary>The editor's Share through the real client to the real board on a loopback port.</summary>
public sealed class EditorShareTests : IDisposable
{
    private readonly List<string> _folders = [];

    private string Folder(string what)
    {
        var folder = Directory.CreateTempSubdirectory("paintrail-" + what + "-").FullName;
        _folders.Add(folder);
        return folder;
    }

    /// <summary>
    /// Share in the editor proves the level, then sends it: the board names it, the editor says so, and the level
    /// is among the player's downloaded ones under that name, titled by its name in the editor.
    /// </summary>
    [Fact]
    public async Task A_level_shared_from_the_editor_is_named_by_the_board_and_kept_with_the_players_levels()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var server = new Uri($"http://127.0.0.1:{((IPEndPoint)probe.LocalEndpoint).Port}/");
        probe.Stop();
        await using var app = BoardServer.Create(["--urls", server.ToString()], o => o.DataFolder = Folder("board"));
        await app.StartAsync();

        using var game = new BoardedGame(Folder("maker"), server, seed: 3, () => DateTimeOffset.FromUnixTimeSeconds(1_800_000_000));
        var services = new SceneServices
        {
            Prefs = game.Files.Prefs,
            Random = new GameRandom(3),
            Log = game.Log,
            Platform = new PlatformServices { LevelSharing = game.Client.Levels, Settings = game.Files.Settings.Values, DataFolder = game.Files.Folder },
        };
        using var host = new HeadlessHost(services, SceneCatalog.Builder("editor", new ContentOptions()));
        host.Run(2);
        var editor = host.Scene.Find(EditorScene.EditorName)!.GetComponent<LevelEditor>()!;
        Paintrail.Content.Autopilot.ProofResult? proved = null;
        editor.Proved = (_, result) => proved = result;
        editor.Replace(LevelDraft.FromText("Little Field", SharedLevelTests.Field));
        host.Play("wait 1\nwidget EditorShareButton click");
        host.Run(3);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (editor.Sharing && clock.Elapsed < TimeSpan.FromMinutes(2))
        {
            host.Run(1);
            await Task.Delay(5);
        }

        var status = host.Scene.Find(EditorScene.StatusName)!.GetComponent<TextLabel>()!.Text;
        Assert.StartsWith("Shared as ", status);
        var shared = Assert.Single(PlayerLevels.List(game.Files.Folder), e => e.Shared);
        Assert.Equal("Little Field", shared.Title);
        Assert.StartsWith(status["Shared as ".Length..].Split(':')[0], shared.Identity);
        Assert.Equal(shared.Identity + ".txt", shared.FileName);

        // The editor proved what the board proved before it kept the level: the file it serves, on its name's seed,
        // read under the same title; so the editor's verdict is the board's.
        var input = editor.ProofInput!;
        using var http = new HttpClient { BaseAddress = server };
        Assert.Equal(await http.GetStringAsync(SharedLevels.Level(shared.Identity)), input.Text);
        Assert.Equal(SharedLevel.ProofOf(shared.Identity, input.Text), input);
        Assert.Equal(SharedLevels.ProofSeed(shared.Identity), proved!.Seed);
        Assert.True(proved.Finished);
        Assert.Equal(0, host.Scene.Log.FaultCount);
    }

    public void Dispose()
    {
        foreach (var f in _folders)
            try { Directory.Delete(f, recursive: true); }
            catch (IOException) { }
    }
}

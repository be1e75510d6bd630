/*
 * Plays the game scene frame by frame and checks what it builds from a level file, how drawing
 * paints cells and moves the meter, and what happens when level files are missing or broken. Each
 * test opens a GameScenePlay with a level number, or null for none, and may give its own folder of
 * files. Input is set on the scene or its buttons, Run then steps the frames, and only after that
 * are objects looked up by name and compared. Faults inside the scene end up in its log, so the
 * longer tests finish by checking FaultCount.
 */
using System.Numerics;
using Paintrail.Content;
using Paintrail.Content.Levels;
using Paintrail.Engine;

namespace Paintrail.Game.Tests.Content;

public class GameSceneTests
{
    /// <summary>
    /// Gives one row for each level that loads from the folder beside the test binaries, so a new
    /// file there is tested without a change here. A refused file yields no row; ShippedLevelTests
    /// is where refusals fail.
    /// </summary>
    public static TheoryData<int> ShippedLevels()
    {
        var data = new TheoryData<int>();
        foreach (var l in LevelLoader.LoadDirectory(Path.Combine(AppContext.BaseDirectory, "levels")).Levels) data.Add(l.Number);
        return data;
    }

    /// <summary>
    /// The level is parsed a second time, apart from the scene, so the expected names and sizes
    /// come from the file and are not written down here.
    /// </summary>
    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void A_level_opened_by_number_has_every_object_the_play_field_looks_up(int number)
    {
        using var play = new GameScenePlay(number);
        play.Run(3);
        var scene = play.Scene;
        var level = LevelLoader.LoadDirectory(Path.Combine(AppContext.BaseDirectory, "levels")).ByNumber(number)!;

        var canvas = play.Get("Canvas");
        var ui = Assert.IsType<UI>(canvas.GetComponent<UI>());
        Assert.Same(play.Get("MapFillRateText").GetComponent<TextLabel>(), ui.MapFillRate);
        // The level's completion check empties the meter when the level starts.
        Assert.Equal("00", ui.MapFillRate!.Text);
        Assert.NotNull(ui.mapFillRatePanelYellow);
        Assert.Equal((0f, 100f), (ui.mapFillRatePanelYellow!.Minimum, ui.mapFillRatePanelYellow.Maximum));
        Assert.Same(play.Get("Player"), ui.Player);
        Assert.NotNull(ui.arrow?.GetComponent<Arrow>());

        var painter = Assert.IsType<Tile_Changer>(play.Get("Tile_Changer").GetComponent<Tile_Changer>());
        Assert.Equal("DrawTile", painter.tilemap!.Object.Tag);
        Assert.True(painter.tilemap.GetComponent<TileLayerCollider>()!.IsTrigger);
        // The painter's choice is floorSprite[1..^1]: three sprites leave one to paint with, two
        // would leave none.
        Assert.True(painter.floorSprite.Length >= 3, "the painter skips the first and last floor tile, so it needs three");

        // One level instance, under "Grid", at (−100, −100), every cell of it at negative world coordinates.
        var room = Assert.Single(scene.FindAllWithTag("Room"));
        Assert.Equal($"{level.TemplateName}(Clone)", room.Name);
        Assert.Same(play.Get("Grid"), room.Parent);
        Assert.Equal(new Vector3(-100, -100, 0), room.Position);
        foreach (var layer in room.SelfAndDescendants().SelectMany(o => o.GetComponents<TileLayer>()))
            foreach (var (cell, _) in layer.Cells)
            {
                // CellToWorld gives the lower corner of a cell one unit wide, so adding 1 gives
                // the far edge: a cell whose corner is at −1 ends at 0 and still passes.
                var corner = layer.CellToWorld(cell);
                Assert.True(corner.X + 1 <= 0 && corner.Y + 1 <= 0, $"cell {cell} of {layer.Object.Name} reaches {corner}");
            }

        var area = play.Get("CheckDrawLine");
        Assert.Equal("CheckDrawLine", area.Tag);
        var box = Assert.IsType<BoxCollider>(area.GetComponent<BoxCollider>());
        Assert.True(box.IsTrigger);
        // The trigger covers the play area's cells; the scale that sizes the meter is 1.6 cells' worth per cell.
        var covered = box.Size * new Vector2(area.LocalScale.X, area.LocalScale.Y);
        Assert.Equal(level.PlayArea.Width, covered.X, 3);
        Assert.Equal(level.PlayArea.Height, covered.Y, 3);
        // For a 17 × 8 area the two scales times 3 must give 1.6 × 136 = 217.6. If the scale is
        // raised, the box size must shrink to match, or the trigger no longer covers just 17 by 8
        // units.
        Assert.Equal(1.6f * level.PlayArea.Width * level.PlayArea.Height, area.LocalScale.X * area.LocalScale.Y * 3, 2);
        var areaMin = new Vector2(area.Position.X - covered.X / 2, area.Position.Y - covered.Y / 2);
        var areaMax = areaMin + covered;
        Assert.True(areaMax.X < 0 && areaMax.Y < 0);

        // The character stands on the start marker, outside the play area, where key A may start a trail.
        var start = play.Get("StartTarget");
        var player = play.Get("Player");
        Assert.Equal("Player", player.Tag);
        Assert.Equal(start.Position, player.Position);
        // The comparisons are strict, so a start marker exactly on the edge of the area counts as
        // outside.
        Assert.False(start.Position.X > areaMin.X && start.Position.X < areaMax.X && start.Position.Y > areaMin.Y && start.Position.Y < areaMax.Y);

        var gate = play.Get("Gate");
        Assert.Equal("Gate", gate.Tag);
        Assert.False(gate.GetComponent<AnimationController>()!.Enabled);
        Assert.Equal("EndTarget", play.Get(LevelBuilder.EndTargetName).Tag);
        Assert.Equal("MapWall", play.Get(LevelBuilder.GateWallName).Tag);
        // The level instance watches its own fill rate, with its own gate and wall.
        var check = Assert.Single(room.SelfAndDescendants().SelectMany(o => o.GetComponents<LevelCompletedCheck>()));
        Assert.Same(gate, check.gate);
        Assert.Same(play.Get(LevelBuilder.GateWallName), check.Wall);

        var p = Assert.IsType<Player>(player.GetComponent<Player>());
        Assert.Same(canvas, p.Canvas);
        Assert.Same(player.GetComponent<Body2D>(), p.rb);
        Assert.Equal((BodyType.Dynamic, 0f), (p.rb!.BodyType, p.rb.GravityScale));
        Assert.NotNull(player.GetComponent<Collider>());
        Assert.NotNull(player.GetComponent<SpriteRenderer>()!.Sprite);
        Assert.Same(player.GetComponent<AnimationController>(), p.animator);
        Assert.Same(player.GetComponent<AudioPlayer>(), p.audioSource);
        Assert.Same(play.Get("Joystick").GetComponent<Joystick>(), p.joystick);
        Assert.Same(play.Get("ScreenValue").GetComponent<TextLabel>(), p.ScreenValue);
        Assert.All(new[] { p.fireAudio, p.deadAudio, p.lineAudio, p.stopTimeAudio, p.escapeAudio, p.goldAudio, p.diamondAudio,
            p.keyAudio, p.gateAudio, p.endTargetAudio, p.mineAudio }, Assert.NotNull);

        var line = p.LineTemplate!;
        Assert.Equal("Line", line.Name);
        // The draw button makes its trail from this object, which is why the other tests look for
        // "Line(Clone)".
        Assert.True(line.IsTemplate);
        var trail = line.GetComponent<DrawLine>()!;
        Assert.True(trail.corretTheLine && trail.workingList);
        Assert.NotNull(line.GetComponent<PolylineRenderer>());
        Assert.NotNull(line.GetComponent<EdgeCollider>());

        // A fault in a component is logged and does not stop the test, so without this check it
        // could pass unnoticed.
        Assert.Equal(0, scene.Log.FaultCount);
    }

    /// <summary>
    /// A trail shows in two places that must change together: the cloned object, and the
    /// "PlayerDrawLine" preference, which holds the words true and false as text.
    /// </summary>
    [Fact]
    public void The_draw_button_starts_a_trail_on_press_and_lets_it_go_on_release()
    {
        using var play = new GameScenePlay(1);
        play.Run(2);
        var button = play.Get("DrawButton").GetComponent<Button>()!;

        button.DoPress();
        play.Run(1);
        Assert.NotNull(play.Scene.Find("Line(Clone)"));
        Assert.Equal("true", play.Scene.Prefs.GetString("PlayerDrawLine"));

        button.DoRelease(true);
        play.Run(1);
        Assert.Null(play.Scene.Find("Line(Clone)"));
        Assert.Equal("false", play.Scene.Prefs.GetString("PlayerDrawLine"));
    }

    /// <summary>
    /// Drives the whole chain from stick to player, trail, painter and meter. The frame counts fit
    /// the walking speed, about 0.12 units a frame, and the start marker of level 1; a change to
    /// either moves the square and can alter the 25 cells and the 17.
    /// </summary>
    [Fact]
    public void A_square_walked_with_the_draw_button_held_paints_five_by_five_cells_and_shows_the_fill_rate()
    {
        using var play = new GameScenePlay(1);
        // The stick keeps its value after the frames have run, so a walk of (0, 0) is needed to
        // bring the player to rest.
        void Walk(float x, float y, int frames)
        {
            play.Scene.Input.Stick = new Vector2(x, y);
            play.Run(frames);
        }
        var button = play.Get("DrawButton").GetComponent<Button>()!;

        // From the start marker into the play area, then a square of about 4.3 units a side with the button held.
        Walk(0, -1, 40);
        Walk(1, 0, 20);
        Walk(0, 0, 5);
        button.DoPress();
        Walk(1, 0, 36);
        Walk(0, -1, 36);
        Walk(-1, 0, 36);
        // Two frames longer than the way down, so the trail runs past its own beginning and closes
        // the loop.
        Walk(0, 1, 38);
        Walk(0, 0, 5);
        button.DoRelease(true);
        play.Run(5);

        // The trail ran through 16 cells around a 3 × 3 block: 25 painted, counted 36 against 1.6 × 17 × 8 = 217.6.
        var painter = play.Get("Tile_Changer").GetComponent<Tile_Changer>()!;
        var cells = painter.tilemap!.Cells.Select(c => (c.Key.X, c.Key.Y)).Distinct().ToList();
        Assert.Equal(25, cells.Count);
        // 36 / 217.6 is 16.5 per cent, shown as the whole number 17. The label and the slider must
        // agree.
        Assert.Equal("17", play.Get("MapFillRateText").GetComponent<TextLabel>()!.Text);
        Assert.Equal(17, play.Get(GameScene.MeterName).GetComponent<Slider>()!.Value);
        Assert.All(painter.tilemap.Cells, c => Assert.Contains(c.Value, painter.floorSprite[1..^1]));
        Assert.Null(play.Scene.Find("Line(Clone)"));
        Assert.Equal(0, play.Scene.Log.FaultCount);
    }

    /// <summary>
    /// Null and an unknown number take different paths: null leaves no "Room" object at all, while
    /// 42 falls back to level 1 and must leave a log line, since the room alone would not tell that
    /// another level was asked for.
    /// </summary>
    [Fact]
    public void Without_a_level_number_no_level_opens_and_an_unknown_number_opens_the_first_and_says_so()
    {
        using (var play = new GameScenePlay(null))
        {
            play.Run(1);
            Assert.Empty(play.Scene.FindAllWithTag("Room"));
        }

        using (var play = new GameScenePlay(42))
        {
            play.Run(1);
            Assert.Equal("1 First Steps(Clone)", Assert.Single(play.Scene.FindAllWithTag("Room")).Name);
            Assert.Contains(play.Scene.Log.Lines, l => l.Contains("level 42 is not available", StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// Works on a copy of the levels folder, so the broken file never lands among the files that
    /// other tests read.
    /// </summary>
    [Fact]
    public void A_broken_level_file_is_skipped_with_its_position_and_the_rest_still_play()
    {
        var dir = Directory.CreateTempSubdirectory("levels-");
        try
        {
            foreach (var f in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "levels")))
                File.Copy(f, Path.Combine(dir.FullName, Path.GetFileName(f)));
            File.WriteAllText(Path.Combine(dir.FullName, "4 Broken.txt"), "enemies: none\nenemy count: 0\nsafe: yes\nmusic: meadow\ngrid:\n##X##\n");

            using var play = new GameScenePlay(2, dir.FullName);
            play.Run(1);

            Assert.Contains(play.Scene.Log.Lines, l => l.Contains("4 Broken.txt:6:3: 'X' is not in the legend", StringComparison.Ordinal));
            Assert.Equal("2 Slime Meadow(Clone)", Assert.Single(play.Scene.FindAllWithTag("Room")).Name);
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void With_no_playable_level_the_screen_says_so_and_the_log_names_each_file()
    {
        var dir = Directory.CreateTempSubdirectory("levels-");
        try
        {
            File.WriteAllText(Path.Combine(dir.FullName, "1 Broken.txt"), "enemies: none\nenemy count: 0\nsafe: yes\nmusic: meadow\ngrid:\n##X##\n");
            // The name has its number, but the text lacks the header, so this file is refused as
            // well.
            File.WriteAllText(Path.Combine(dir.FullName, "2 Bell\u0007.txt"), "grid:\n");

            using var play = new GameScenePlay(null, dir.FullName);
            play.Run(2);

            Assert.Empty(play.Scene.FindAllWithTag("Room"));
            var note = play.Get(Paintrail.Content.GameScene.NoLevelName).GetComponent<Paintrail.Engine.TextLabel>()!;
            Assert.True(note.Enabled);
            Assert.Contains("No level to play", note.Text, StringComparison.Ordinal);
            Assert.Contains(play.Scene.Log.Lines, l => l.Contains("level file skipped: 1 Broken.txt:6:3", StringComparison.Ordinal));
            Assert.Contains(play.Scene.Log.Lines, l => l.Contains("level file skipped: 2 Bell\u0007.txt", StringComparison.Ordinal));
        }
        finally { dir.Delete(true); }
    }
}

public class FollowCameraTests
{
    /// <summary>
    /// The character's place in window pixels must keep 40 from either side, 20 from the bottom,
    /// and stay below the top band, which is 160 of 720 scaled to the window's height: 240 in a
    /// window 1080 high.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(10)]
    public void At_a_level_start_the_camera_keeps_the_character_in_view_below_the_readings(int level)
    {
        using var play = new GameScenePlay(level);
        play.Run(5);

        var camera = play.Get(GameScene.CameraName).GetComponent<Camera>()!;
        var screen = play.Scene.Input.ScreenSize;
        var at = camera.WorldToScreen(play.Get("Player").Position, screen);
        Assert.InRange(at.X, 40, screen.X - 40);
        Assert.InRange(at.Y, screen.Y * 160 / 720, screen.Y - 20);
        // Level 10 is larger than the view: its corner start shows the corner, not the space beyond it.
        if (level == 10) Assert.NotEqual(play.Get("Player").Position.X, camera.Object.Position.X);
    }
}

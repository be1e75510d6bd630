/*
 * Checks the drawn and synthesised content directly, with no scene running. The tests read the
 * shared GameArt and GameSounds instances and have IconArt draw each icon size afresh. Pictures
 * are compared by their raw RGBA bytes and sounds by their samples, so a duplicate frame, a
 * missing colour or a silent clip fails even when the object itself exists.
 */
using Paintrail.Content.Art;
using Paintrail.Content.Levels;
using Paintrail.Content.Sound;
using Paintrail.Engine;

namespace Paintrail.Game.Tests.Content;

public class ArtAndSoundTests
{
    /// <summary>
    /// The last two rows fix the idle rule: the Idle flag wins over a direction that is still set,
    /// and with the flag off, both axes at zero give idle as well.
    /// </summary>
    [Theory]
    // Idle, Horizontal, Vertical → the walk shown. "Horizontal" runs against the push: −1 is a walk to the right.
    [InlineData(false, -1f, 0f, CharacterAnimationSet.RightState)]
    [InlineData(false, 1f, 0f, CharacterAnimationSet.LeftState)]
    [InlineData(false, 0f, 1f, CharacterAnimationSet.UpState)]
    [InlineData(false, 0f, -1f, CharacterAnimationSet.DownState)]
    [InlineData(true, -1f, 0f, CharacterAnimationSet.IdleState)]
    [InlineData(false, 0f, 0f, CharacterAnimationSet.IdleState)]
    public void The_character_walk_follows_the_animation_parameters(bool idle, float horizontal, float vertical, string state)
    {
        var anim = new AnimationController();
        anim.SetBool("Idle", idle);
        anim.SetFloat("Horizontal", horizontal);
        anim.SetFloat("Vertical", vertical);
        anim.SetFloat("Speed", 1);

        var set = GameArt.Instance.Character;
        // The state name and the picked frame are checked apart: at 0.35 the picture must come
        // from the frames of the very state that was named.
        Assert.Equal(state, set.State(anim));
        Assert.Contains(set.Pick(anim, 0.35f), set.States[state]);
    }

    [Fact]
    public void Every_character_has_distinct_frames_for_every_walk_and_its_own_paint_in_at_least_three_variants()
    {
        var art = GameArt.Instance;
        Assert.Equal(6, art.Characters.Count);
        // The walk test above reads art.Character, so this identity makes it a test of the first
        // character's animations.
        Assert.Same(art.Character, art.Characters[0].Animations);
        foreach (var look in art.Characters)
        {
            foreach (var dir in new[] { CharacterAnimationSet.RightState, CharacterAnimationSet.UpState, CharacterAnimationSet.DownState })
            {
                var frames = look.Animations.States[dir];
                Assert.True(frames.Length >= 2, dir);
                // Arrays compare by reference, so Distinct on the raw bytes would pass for
                // identical pictures. As Base64 strings they compare by content.
                Assert.Equal(frames.Length, frames.Select(f => Convert.ToBase64String(f.Rgba)).Distinct().Count());
            }
            // The painter picks from the second to the second-last tile only.
            Assert.True(look.FloorTiles.Length >= 3);
            Assert.Equal(look.FloorTiles.Length, look.FloorTiles.Select(t => Convert.ToBase64String(t.Sprite!.Rgba)).Distinct().Count());
            Assert.All(look.FloorTiles, t => Assert.Equal((16, 16), (t.Sprite!.Width, t.Sprite.Height)));
        }
        // No two characters share a paint.
        Assert.Equal(6, art.Characters.Select(c => Convert.ToBase64String(c.FloorTiles[1].Sprite!.Rgba)).Distinct().Count());
    }

    [Fact]
    public void The_icon_is_drawn_at_every_size_with_clear_corners_and_the_trail_paint_and_painter_showing()
    {
        foreach (var size in IconArt.Sizes)
        {
            var icon = IconArt.Draw(size);
            Assert.Equal((size, size), (icon.Width, icon.Height));
            // Pixels lie row by row, four bytes each, with alpha last. At size 16 the corner (15,
            // 15) is (15 * 16 + 15) * 4 + 3 = 1023, the last byte of the picture.
            byte Alpha(int x, int y) => icon.Rgba[(y * size + x) * 4 + 3];
            Assert.Equal(0, Alpha(0, 0));
            Assert.Equal(0, Alpha(size - 1, size - 1));
            Assert.Equal(255, Alpha(size / 2, size / 2));
            // Every colour that makes the picture covers some pixels outright, even at 16 pixels.
            var solid = Enumerable.Range(0, size * size).Where(i => icon.Rgba[i * 4 + 3] == 255)
                .Select(i => (icon.Rgba[i * 4], icon.Rgba[i * 4 + 1], icon.Rgba[i * 4 + 2])).ToHashSet();
            // Only fully opaque pixels were collected, and the match is exact, so a colour that
            // shows only in blended or half-clear edge pixels does not count.
            foreach (var c in new[] { Palette.Grass, Palette.Trail, Palette.Paint, Palette.Body })
                Assert.True(solid.Contains((c.R8, c.G8, c.B8)), $"{size} px: no pixel of {c}");
        }
    }

    [Fact]
    public void The_gate_opens_once_and_stays_open()
    {
        var gate = GameArt.Instance.GateOpening;
        // The gate is picked by time alone, so no controller is passed. Time 0 must give the first
        // frame, and 30, long after the opening, still the last one; a looping animation could
        // land on any frame there.
        Assert.Same(GameArt.Instance.GateFrames[0], gate.Pick(null!, 0));
        Assert.Same(GameArt.Instance.GateFrames[^1], gate.Pick(null!, 30));
    }

    [Fact]
    public void Every_sound_is_audible_and_within_range_and_every_level_music_exists()
    {
        var s = GameSounds.Instance;
        var clips = new[] { s.Fire, s.Dead, s.Line, s.StopTime, s.Escape, s.Gold, s.Diamond, s.Key, s.Gate, s.EndTarget, s.Mine }
            .Concat(s.Music.Values);
        foreach (var clip in clips)
        {
            Assert.True(clip.Samples.Length > 0, clip.Name);
            Assert.All(clip.Samples, v => Assert.True(float.IsFinite(v) && v >= -1 && v <= 1, clip.Name));
            // The peak is taken on absolute values, so a clip that swings only below zero still
            // counts as audible.
            Assert.True(clip.Samples.Max(MathF.Abs) > 0.05f, $"{clip.Name} is silent");
        }
        // The loader's names must all be keys of the music table; a name added there without a
        // tune fails here.
        Assert.All(LevelLoader.MusicNames, n => Assert.True(s.Music.ContainsKey(n), n));
        Assert.All(s.Music.Values, m => Assert.True(m.Length >= 8, $"{m.Name} is a short loop"));
    }
}

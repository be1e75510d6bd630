using Paintrail.Engine;
using Paintrail.Game.Tests.Content;
using Paintrail.Platform;
using Paintrail.Protocol;

namespace Paintrail.Game.Tests.Flow;

/// <summary>The level of the day from the opening panel of a game without a board: picked by the date alone.</summary>
public class LevelOfTheDayTests
{
    [Fact]
    public void The_day_button_opens_the_days_level_on_the_days_seed_unlocking_nothing_and_its_scores_go_to_the_days_board()
    {
        var folder = Directory.CreateTempSubdirectory("paintrail-day-").FullName;
        try
        {
            var official = Enumerable.Range(1, 10).ToList();
            var day = new DateOnly(2027, 3, 9);
            using var sharing = new BoardLevels(folder, () => official, clock: () => new DateTimeOffset(2027, 3, 9, 23, 59, 0, TimeSpan.Zero));
            using var play = new GameScenePlay(null, platform: new PlatformServices { LevelSharing = sharing, DataFolder = folder },
                stored: p => p.SetInt(Keys.LevelKey, 1), folder: folder);
            var button = () => play.Get(Paintrail.Content.SharedLevelPanels.DayButtonName).GetComponent<Button>()!;
            play.Run(2);
            for (int i = 0; i < 200 && !button().Interactable; i++)
            {
                Thread.Sleep(5);
                play.Run(1);
            }
            var pick = SharedLevels.Pick(day, official, []);
            Assert.True(pick.Level > 2, $"the day picks level {pick.Level}, which the progress has opened already");
            Assert.StartsWith($"2027-03-09  ·  {pick.Level} ", play.Get("DayButtonLevel").GetComponent<TextLabel>()!.Text);

            button().DoClick();
            play.Run(2);
            Assert.Equal(pick.Seed, play.Scene.Random.Seed);
            Assert.StartsWith($"{pick.Level} ", Assert.Single(play.Scene.FindAllWithTag(Tags.Room)).Name);
            Assert.Equal("day-2027-03-09", LeaderboardServices.CurrentBoard(play.Scene));
            // The level is locked in the chain (only level 1 is done) and stays so once this one is finished.
            play.Ui.EndTarget();
            play.Run(2);
            Assert.Equal(1, play.Prefs.GetInt(Keys.LevelKey));
            // The build after it is the game's own again, with its own board.
            Assert.Equal(LeaderboardServices.Board, LeaderboardServices.CurrentBoard(play.Scene));
        }
        finally { Directory.Delete(folder, recursive: true); }
    }
}

/*
 * Checks how finishing times turn into stars and medals, using each course's own author time as
 * the yardstick. The first test calls the parking and stunt rating functions directly for every
 * course, at and just past 115 % and 140 % of that time. The second seeds best times into the save
 * store while the menu boots, then presses through to the level selection and reads what the tiles
 * show.
 */
using Tarmac.Engine;
using Tarmac.Engine.Storage;
using Tarmac.Engine.UI;
using Tarmac.Game.Parking;
using Tarmac.Game.Scenes.Courses;
using Tarmac.Game.Stunt;
using Tarmac.Game.Tests.Stunt;

namespace Tarmac.Game.Tests.Flow;

/// <summary>Stars and the medal measured against each course's author time, in both games.</summary>
public class AuthorTimeTests
{
    [Fact]
    public void EveryCourseGivesThreeStarsWithin115PercentOfItsAuthorTimeTwoWithin140AndOneBeyond()
    {
        foreach (CoursePlan plan in ParkingCourses.All)
        {
            int author = plan.AuthorSeconds;
            Assert.True(author > 0, $"parking {plan.Level} has no author time");
            int allowance = ParkingCourses.TimeAllowance(plan.Level);
            // The parking rating takes seconds left, not seconds used, so the time driven is
            // subtracted from the level's allowance first.
            int Stars(int seconds, int crashes = 0) => LevelRecords.Stars(crashes, allowance - seconds, plan.Stars.Three, plan.Stars.Two);
            // Whole seconds, as the level saves them: the marks round up, so 115 % of the author time still earns three.
            int three = (int)MathF.Ceiling(author * 1.15f), two = (int)MathF.Ceiling(author * 1.4f);
            // With an author time of 30 s the marks are 35 and 42: 35 s earns three stars, 36 and
            // 42 earn two, 43 earns one. A single crash at author time costs a star.
            Assert.True(
                (Stars(author), Stars(three), Stars(three + 1), Stars(two), Stars(two + 1), Stars(author, crashes: 1)) == (3, 3, 2, 2, 1, 2),
                $"parking {plan.Level}: author {author} s, thresholds {plan.Stars}");
        }

        foreach (StuntCourse c in StuntCourses.All)
        {
            float author = c.AuthorSeconds;
            Assert.True(author > 0f, $"stunt {c.Number} has no author time");
            // Stunt times are fractional seconds used, so each mark is overstepped by 0.15 s
            // instead of a whole second.
            Assert.True(
                (StuntRun.StarsFor(c, author), StuntRun.StarsFor(c, author * 1.15f), StuntRun.StarsFor(c, (author * 1.15f) + 0.15f),
                 StuntRun.StarsFor(c, author * 1.4f), StuntRun.StarsFor(c, (author * 1.4f) + 0.15f)) == (3, 3, 2, 2, 1),
                $"stunt {c.Number}: author {author} s, thresholds {c.Stars}");
        }
    }

    [Fact]
    public void StuntTilesShowTheBestTimeAndTheMedalOnlyWhenTheBestBeatsTheAuthor()
    {
        // Bests are saved in whole milliseconds; these sit 0.1 s either side of the author times.
        int under = (int)(StuntCourses.All[0].AuthorSeconds * 1000f) - 100;
        int over = (int)(StuntCourses.All[1].AuthorSeconds * 1000f) + 100;
        using var rig = StuntRig.Boot(StuntRig.MainMenu, () =>
        {
            SaveStore.SetInt(StuntRun.BestKey(1), under);
            SaveStore.SetInt(StuntRun.BestKey(2), over);
            SaveStore.SetInt("l2", 1);
        });
        rig.Tick();
        rig.Press("Play");
        rig.Press("Select");
        rig.Tick();
        // Sorting by course lines the tiles up with the expected list; course 3 has no seeded
        // best, hence its placeholder.
        LevelTileStars[] tiles = rig.Scene.Components.OfType<LevelTileStars>().Where(t => t.IsActiveAndEnabled).OrderBy(t => t.Course).ToArray();
        Assert.Equal(
            new[] { (true, StuntRun.Clock(under / 1000f)), (false, StuntRun.Clock(over / 1000f)), (false, "-:--.-") },
            tiles.Take(3).Select(t => (t.HasMedal, t.BestTime!.Text)).ToArray());
        Assert.Equal(StuntCourses.All[0].Name.ToUpperInvariant(), rig.Object("Level1").FindChild("Name")!.GetComponent<UIText>()!.Text);
    }
}

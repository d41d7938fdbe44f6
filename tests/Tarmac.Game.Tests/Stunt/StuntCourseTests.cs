using Tarmac.Engine;
using Tarmac.Engine.Physics;
using Tarmac.Game.Scenery;
using Tarmac.Game.Scenes.Stunt;
using Tarmac.Game.Stunt;

namespace Tarmac.Game.Tests.Stunt;

public class StuntCourseTests
{
    private static List<GameObject> All(GameObject root)
    {
        var list = new List<GameObject>();
        void Walk(GameObject g)
        {
            list.Add(g);
            foreach (GameObject c in g.Children)
            {
                Walk(c);
            }
        }

        Walk(root);
        return list;
    }

    // Sliders and crushers, dropping blocks, and wrecking balls on a swinging arm.
    private static bool Moves(GameObject h) =>
        h.GetComponent<HurdleMover>() != null || h.GetComponent<Oscillator>() != null || h.GetComponentInParent<PendulumMotion>() != null;

    public static IEnumerable<object[]> Numbers() => Enumerable.Range(1, 20).Select(n => new object[] { n });

    [Theory]
    [MemberData(nameof(Numbers))]
    public void EveryCourseHasItsZonesPickupsAndOneAeroplaneMarker(int number)
    {
        var scene = new Scene("courses");
        GameObject root = StuntCourseBuilder.Build(scene, StuntCourses.All[number - 1]);
        List<GameObject> objs = All(root);
        int Tagged(string tag) => objs.Count(o => o.Tag == tag);

        Assert.Equal("Level" + number, root.Name);
        Assert.False(root.ActiveSelf);
        Assert.Single(objs, o => o.Name == "aeroplanepos");
        Assert.Equal(1, Tagged("planemove"));
        Assert.True(Tagged("paraOn") >= 1);
        Assert.Equal(Tagged("paraOn"), Tagged("paraoff"));
        Assert.True(Tagged("nitro") >= 1);
        Assert.All(objs.Where(o => o.Tag is "paraOn" or "paraoff" or "planemove" or "nitro" or "msg" or "paraOn1" or "paraOn2" or "paraOn3"),
            o => Assert.True(o.GetComponent<BoxCollider>()!.IsTrigger));
        Assert.All(objs.Where(o => o.Tag == "msg"), o => Assert.False(string.IsNullOrEmpty(o.GetComponent<StuntMessage>()!.Text)));
        // Everything drivable stays well above the water, which fails the level.
        Assert.All(objs.Where(o => o.Tag == "paraoff"), o => Assert.True(o.Position.Y > 4f, $"landing at {o.Position.Y}"));
    }

    [Fact]
    public void HurdlesOfBothKindsAppearAndDifficultyGrows()
    {
        var scene = new Scene("courses");
        var stats = StuntCourses.All.Select(c =>
        {
            List<GameObject> objs = All(StuntCourseBuilder.Build(scene, c));
            List<GameObject> hurdles = objs.Where(o => o.Tag == "hurdle").ToList();
            return (c.Width,
                Hurdles: hurdles.Count,
                Moving: hurdles.Count(Moves),
                Solid: hurdles.Count(h => !h.GetComponent<Collider>()!.IsTrigger),
                Triggers: hurdles.Count(h => h.GetComponent<Collider>()!.IsTrigger),
                Gap: c.Pieces.Where(p => p.Kind == PieceKind.Gap).Select(p => p.A).DefaultIfEmpty(0).Max());
        }).ToList();

        for (int i = 1; i < stats.Count; i++)
        {
            Assert.True(stats[i].Width <= stats[i - 1].Width, $"course {i + 1} is wider than course {i}");
        }

        Assert.True(stats.Sum(s => s.Solid) > 0 && stats.Sum(s => s.Triggers) > 0 && stats.Sum(s => s.Moving) > 0);
        double Avg(IEnumerable<int> v) => v.Average();
        Assert.True(Avg(stats.Skip(15).Select(s => s.Hurdles)) > Avg(stats.Take(5).Select(s => s.Hurdles)));
        Assert.True(Avg(stats.Skip(15).Select(s => s.Moving)) > Avg(stats.Take(5).Select(s => s.Moving)));
        Assert.True(stats[^1].Gap > stats[1].Gap);
    }
}

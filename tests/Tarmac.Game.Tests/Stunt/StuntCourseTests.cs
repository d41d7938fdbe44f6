/*
 * Builds the stunt courses with StuntCourseBuilder and inspects the resulting object trees,
 * without booting a runtime or stepping physics. The checks cover the tagged zones a level depends
 * on, the look and dressing shared by a group of courses, the clearance of that dressing from the
 * road, and the rise in difficulty. They find pieces by tag and by name prefix, so renaming a
 * piece in the builder or in StuntDressing breaks them. Course numbers start at 1 and list
 * positions at 0, hence the number - 1 throughout.
 */
using Tarmac.Engine;
using Tarmac.Engine.Physics;
using Tarmac.Engine.Render;
using Tarmac.Game.Scenery;
using Tarmac.Game.Scenes.Stunt;
using Tarmac.Game.Stunt;
using Tarmac.Game.Scenes.Courses;

namespace Tarmac.Game.Tests.Stunt;

public class StuntCourseTests
{
    /// <summary>
    /// Lists the root first and then its descendants depth first, whether active or not. Kit relies
    /// on that order when it drops the root with Skip(1), and First picks the earliest match in it.
    /// </summary>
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
        // The tag must match exactly, so "paraOn1" to "paraOn3" do not count as "paraOn".
        int Tagged(string tag) => objs.Count(o => o.Tag == tag);

        Assert.Equal("Level" + number, root.Name);
        // A course is built switched off, which is why the checks walk the tree themselves and do
        // not look for active objects.
        Assert.False(root.ActiveSelf);
        Assert.Single(objs, o => o.Name == "aeroplanepos");
        Assert.Equal(1, Tagged("planemove"));
        Assert.True(Tagged("paraOn") >= 1);
        // A take-off zone needs a landing zone to go with it, so the two counts must agree.
        Assert.Equal(Tagged("paraOn"), Tagged("paraoff"));
        Assert.True(Tagged("nitro") >= 1);
        // A zone of these tags with no box collider, or with a solid one, fails here; the car
        // would hit a solid one instead of passing through.
        Assert.All(objs.Where(o => o.Tag is "paraOn" or "paraoff" or "planemove" or "nitro" or "msg" or "paraOn1" or "paraOn2" or "paraOn3"),
            o => Assert.True(o.GetComponent<BoxCollider>()!.IsTrigger));
        Assert.All(objs.Where(o => o.Tag == "msg"), o => Assert.False(string.IsNullOrEmpty(o.GetComponent<StuntMessage>()!.Text)));
        // Everything drivable stays well above the water, which fails the level.
        Assert.All(objs.Where(o => o.Tag == "paraoff"), o => Assert.True(o.Position.Y > 4f, $"landing at {o.Position.Y}"));
    }

    [Fact]
    public void EachGroupOfFiveCoursesHasItsOwnRailsPadsArchesAndRoad()
    {
        var scene = new Scene("courses");
        // What a course's first rail, landing pad, drop arch banner and straight look like: the colour and
        // texture pixels of each (tiling aside, which follows a piece's length).
        string[] Look(StuntCourse c)
        {
            // The scene is shared by all the courses, but only the tree just built is searched, so
            // pieces of earlier courses cannot be picked.
            List<GameObject> objs = All(StuntCourseBuilder.Build(scene, c));
            string Of(Func<GameObject, bool> pick)
            {
                Material m = objs.First(pick).GetComponent<MeshRenderer>()!.SharedMaterial!;
                // Hashing the pixels compares textures by content, so two separate texture objects
                // with the same picture count as equal. A material without a texture gives "-".
                return m.Color + ":" + (m.MainTexture is { } t ? Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(t.Pixels)) : "-");
            }

            return new[]
            {
                Of(static o => o.Name.EndsWith("RailL", StringComparison.Ordinal)),
                Of(static o => o.Name.StartsWith("LandingPad", StringComparison.Ordinal)),
                Of(static o => o.Name == "Banner" && o.Parent!.Name.StartsWith("ArchDROP", StringComparison.Ordinal)),
                Of(static o => o.Name.StartsWith("Road", StringComparison.Ordinal) && !o.Name.Contains("Rail", StringComparison.Ordinal)),
            };
        }

        List<string[]> looks = StuntCourses.All.Select(Look).ToList();
        for (int i = 0; i < looks.Count; i++)
        {
            // Integer division finds the first course of the group: with five to a group, index 7
            // gives 7 / 5 * 5 = 5.
            int first = i / StuntLook.CoursesPerGroup * StuntLook.CoursesPerGroup;
            Assert.Equal(looks[first], looks[i]);
            // Run once per group after the first, at its opening course. Only neighbouring groups
            // are compared, so two groups further apart may share a look.
            if (first > 0 && i == first)
            {
                // Every part differs from the group before.
                Assert.All(looks[i].Zip(looks[first - StuntLook.CoursesPerGroup]), p => Assert.NotEqual(p.Second, p.First));
            }
        }
    }

    [Fact]
    public void EachGroupDressesItsDropEdgesLandingPadsArchesAndQuayItsOwnWay()
    {
        // The shape of a group's dressing: the names of the parts under each kind of dressing object.
        static string Kit(IEnumerable<GameObject> objs, string prefix) =>
            string.Join(",", All(objs.First(o => o.Name.StartsWith(prefix, StringComparison.Ordinal))).Skip(1).Select(static o => o.Name).Distinct());

        var kits = new List<string[]>();
        foreach (StuntCourse c in StuntCourses.All)
        {
            // A fresh scene for each course matters here: the harbour is looked up by name in the
            // whole scene, and a shared one could return an earlier course's quay.
            var scene = new Scene("course " + c.Number);
            List<GameObject> objs = All(StuntCourseBuilder.Build(scene, c));
            // Every drop edge, landing pad and arch is dressed.
            Assert.Equal(objs.Count(static o => o.Tag == "paraOn") * 2, objs.Count(static o => o.Name.StartsWith(StuntDressing.Prefix + "DropEdge", StringComparison.Ordinal)));
            Assert.Equal(objs.Count(static o => o.Tag == "paraoff"), objs.Count(static o => o.Name.StartsWith(StuntDressing.Prefix + "LandingMarks", StringComparison.Ordinal)));
            Assert.All(objs.Where(static o => o.Name.StartsWith("Arch", StringComparison.Ordinal)), a => Assert.NotNull(a.FindChild(StuntDressing.Prefix + "Trim")));
            // The harbour is part of the scenery and not of the course tree, so it has to be built
            // before it can be found.
            StuntScenery.Level(scene, StuntLook.ForCourse(c.Number));
            List<GameObject> quay = All(scene.Find(StuntDressing.Prefix + "Harbour")!);
            // The four entries keep this order for every course, because the comparisons below
            // pair them by position.
            kits.Add(new[] { Kit(objs, StuntDressing.Prefix + "DropEdge"), Kit(objs, StuntDressing.Prefix + "LandingMarks"), Kit(objs, StuntDressing.Prefix + "Trim"), Kit(quay, StuntDressing.Prefix + "Harbour") });
        }

        for (int i = 0; i < kits.Count; i++)
        {
            int first = i / StuntLook.CoursesPerGroup * StuntLook.CoursesPerGroup;
            Assert.Equal(kits[first], kits[i]);
        }

        // Every group's kit differs from every other group's, piece by piece.
        for (int g = 0; g < StuntLook.Groups.Length; g++)
        {
            for (int h = g + 1; h < StuntLook.Groups.Length; h++)
            {
                // The first course can speak for its whole group, since the loop above has shown
                // the group's kits to be equal. Each pair of groups is compared once.
                Assert.All(kits[g * StuntLook.CoursesPerGroup].Zip(kits[h * StuntLook.CoursesPerGroup]), p => Assert.NotEqual(p.Second, p.First));
            }
        }
    }

    /// <summary>
    /// With groups of five, 3, 8, 13 and 18 fall in groups one to four; 20 adds the last course.
    /// </summary>
    public static TheoryData<int> OneCourseOfEachGroup => new() { 3, 8, 13, 18, 20 };

    [Theory]
    [MemberData(nameof(OneCourseOfEachGroup))]
    public void DressingStandsOffTheRoadOrHighOverItAndKeepsLowAtADropEdge(int number)
    {
        // Every drawn part of the dressing, by the corners of its mesh bounds: beside the road (its half
        // width and the rail), 5 m and more over it (banner trim the car drives under) or under its surface
        // (a bracket under the slab's edge); at a drop edge under the height the drop camera looks down past.
        var scene = new Scene("course");
        StuntRoute route = StuntRoute.Of(StuntCourses.All[number - 1]);
        GameObject root = StuntCourseBuilder.Build(scene, StuntCourses.All[number - 1]);
        float half = route.Width / 2f;
        var dressed = All(root).Where(static o => o.Name.StartsWith(StuntDressing.Prefix, StringComparison.Ordinal)).ToList();
        // Without this, a changed name prefix would leave nothing to check and the test would
        // pass.
        Assert.NotEmpty(dressed);
        foreach (GameObject d in dressed)
        {
            // A dressing object may nest parts, so its whole tree is searched, and those without a
            // renderer are passed over because they have no mesh to measure.
            foreach (GameObject part in All(d).Where(static o => o.GetComponent<MeshRenderer>() != null))
            {
                MeshGeometry g = MeshGeometry.Build(part.GetComponent<MeshRenderer>()!.Mesh);
                // The three bits of k choose the low or high bound on X, Y and Z. For example k =
                // 5, binary 101, takes the high X, low Y and high Z.
                for (int k = 0; k < 8; k++)
                {
                    var local = new System.Numerics.Vector3((k & 1) == 0 ? g.BoundsMin.X : g.BoundsMax.X, (k & 2) == 0 ? g.BoundsMin.Y : g.BoundsMax.Y, (k & 4) == 0 ? g.BoundsMin.Z : g.BoundsMax.Z);
                    // Corners are moved to world space before measuring, so the part's own
                    // rotation and scale count. The distance of the route point nearest the corner
                    // is then handed to Locate.
                    System.Numerics.Vector3 p = System.Numerics.Vector3.Transform(local, part.LocalToWorld);
                    (float along, float lateral) = route.Locate(p, route.Line.MinBy(f => System.Numerics.Vector3.DistanceSquared(f.Point, p)).Distance);
                    // Height is taken from the road surface at that point of the route, not from
                    // the world's zero, because the courses rise and fall.
                    float over = p.Y - route.At(along).Point.Y;
                    // One of the three is enough. On a road 12 m wide, half is 6, so a corner 6.5
                    // m from the centre line passes at any height, while one 3 m from it must be
                    // over 5 m up or more than 0.1 m below the surface.
                    Assert.True(MathF.Abs(lateral) > half + 0.4f || over > 5f || over < -0.1f, $"course {number}: {part.Name} of {d.Name} stands in the road ({lateral:0.0} m across, {over:0.0} m up)");
                    if (d.Name.StartsWith(StuntDressing.Prefix + "DropEdge", StringComparison.Ordinal))
                    {
                        // This applies beside the road too, so a drop-edge part that passed the
                        // check above can still fail for being too tall.
                        Assert.True(over <= StuntDressing.EdgeHeight + 0.01f, $"course {number}: {part.Name} at a drop edge stands {over:0.0} m tall");
                    }
                }
            }
        }
    }

    [Fact]
    public void HurdlesOfBothKindsAppearAndDifficultyGrows()
    {
        var scene = new Scene("courses");
        var stats = StuntCourses.All.Select(c =>
        {
            List<GameObject> objs = All(StuntCourseBuilder.Build(scene, c));
            List<GameObject> hurdles = objs.Where(o => o.Tag == "hurdle").ToList();
            // Solid and Triggers split the hurdles by collider kind, so together they make up
            // Hurdles. A course without a gap counts as 0, since Max would throw on an empty
            // sequence.
            return (c.Width,
                Hurdles: hurdles.Count,
                Moving: hurdles.Count(Moves),
                Solid: hurdles.Count(h => !h.GetComponent<Collider>()!.IsTrigger),
                Triggers: hurdles.Count(h => h.GetComponent<Collider>()!.IsTrigger),
                Gap: c.Pieces.Where(p => p.Kind == PieceKind.Gap).Select(p => p.A).DefaultIfEmpty(0).Max());
        }).ToList();

        // Width may stay the same from one course to the next but must not grow.
        for (int i = 1; i < stats.Count; i++)
        {
            Assert.True(stats[i].Width <= stats[i - 1].Width, $"course {i + 1} is wider than course {i}");
        }

        Assert.True(stats.Sum(s => s.Solid) > 0 && stats.Sum(s => s.Triggers) > 0 && stats.Sum(s => s.Moving) > 0);
        double Avg(IEnumerable<int> v) => v.Average();
        // Averages of the last five and first five courses are compared, so a single course may be
        // easier than the one before it.
        Assert.True(Avg(stats.Skip(15).Select(s => s.Hurdles)) > Avg(stats.Take(5).Select(s => s.Hurdles)));
        Assert.True(Avg(stats.Skip(15).Select(s => s.Moving)) > Avg(stats.Take(5).Select(s => s.Moving)));
        // Here two single courses are compared, the last against the second, and the longest gap
        // must be strictly greater.
        Assert.True(stats[^1].Gap > stats[1].Gap);
    }
}

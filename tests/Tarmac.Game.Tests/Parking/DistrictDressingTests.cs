/*
 * Measures the dressing of each parking level against its road and checks how skies are shared out
 * among districts. The theory builds and dresses a course inside a Runtime, then compares each
 * planned piece with each road frame through Distance, a ground-plan measure independent of the
 * game's own. The two facts ask ParkingDistricts for lights and skies, and one also boots the real
 * level scene to see the chosen sky in use. Tests that boot a Runtime first clear the process-wide
 * game state through LevelFixture.
 */
using System.Numerics;
using Tarmac.Engine;
using Tarmac.Engine.Render;
using Tarmac.Game.Flow;
using Tarmac.Game.Parking;
using Tarmac.Game.Scenery;
using Tarmac.Game.Scenes.Courses;
using Tarmac.Game.Scenes.Parking;

namespace Tarmac.Game.Tests.Parking;

/// <summary>
/// Every parking level is dressed as its group's district, on the real course builder, and nothing the
/// dressing puts up stands on or over the lot: standing pieces keep the clearance off the paving of every
/// road frame, spans leave headroom over the road, floors lie under it.
/// </summary>
public class DistrictDressingTests
{
    /// <summary>Level, its district, and pieces that district must have put up.</summary>
    public static IEnumerable<object[]> Levels()
    {
        // Each group names its first level only; the loop below adds the next three, so 5 stands
        // for levels 5 to 8 and the five groups cover 1 to 20.
        var groups = new (int From, District District, string[] Pieces)[]
        {
            (1, District.Downtown, new[] { "Tower", "Billboard" }),
            (5, District.Harbour, new[] { "Sea", "Yard", "Crane", "Containers", "Bollard" }),
            (9, District.Mall, new[] { "Mall", "Pylon", "CarPark", "Shops", "TrolleyShelter", "Planter", "Sign" }),
            (13, District.Garage, new[] { "Deck", "Beam", "StripLight", "Pillar", "Ceiling", "Ramp" }),
            (17, District.Night, new[] { "Tower", "Lamp" }),
        };
        foreach (var g in groups)
        {
            for (int level = g.From; level < g.From + 4; level++)
            {
                yield return new object[] { level, g.District, g.Pieces };
            }
        }
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void EachLevelIsDressedAsItsDistrictOutsideTheLot(int level, District district, string[] expected)
    {
        LevelFixture.ResetProcess();
        ParkingDistricts.Dressing? dressing = null;
        GameObject? course = null;
        var rt = new Runtime(new SceneList("districts", new SceneEntry("Course", s =>
        {
            course = CourseBuilder.Build(s, ParkingCourses.All[level - 1]).Root;
            dressing = ParkingDistricts.Dress(course, course.GetComponent<CourseInfo>()!.Route!);
        })));
        // Boot runs the scene's callback, which fills course and dressing; before this call both
        // are null.
        rt.Boot();

        Assert.Equal(district, dressing!.District);
        foreach (string name in expected)
        {
            Assert.True(dressing.Pieces.Any(p => p.Name == name), $"level {level}: no {name}");
        }

        ParkingRoute route = course!.GetComponent<CourseInfo>()!.Route!;
        // The wider of street and deck is applied along the whole road, so a piece beside a narrow
        // street still keeps the deck's distance.
        float paving = MathF.Max(route.Width / 2f, route.ApronHalf);
        float lowest = route.Road.Min(f => f.Point.Y);
        foreach (DressPiece piece in dressing.Pieces)
        {
            foreach (RoadFrame f in route.Road)
            {
                // Zero when the frame lies inside the footprint, so a standing piece on the road
                // fails by the full clearance.
                float d = Distance(piece, new Vector2(f.Point.X, f.Point.Z));
                string where = $"level {level}: {piece.Name} at {piece.Centre}, road at {f.Distance:0} m";
                switch (piece.Kind)
                {
                    case DressKind.Standing:
                        Assert.True(d >= paving + ParkingDistricts.Clearance - 0.01f, $"{where}: {d:0.0} m from the centre line");
                        break;
                    // Headroom matters only where the footprint comes within half a road width of
                    // this frame. Elsewhere an overhead piece matches no case and passes.
                    case DressKind.Overhead when d <= route.Width / 2f:
                        Assert.True(piece.Bottom - f.Point.Y >= ParkingDistricts.MinHeadroom, $"{where}: {piece.Bottom - f.Point.Y:0.0} m over the road");
                        break;
                    case DressKind.Flat:
                        // Compared with the lowest point of the whole road, not with this frame,
                        // because a floor may spread under all of it.
                        Assert.True(piece.Top <= lowest - 0.5f, $"{where}: floor top {piece.Top:0.0} over the lowest road {lowest:0.0}");
                        break;
                }
            }
        }

        // Everything drawn belongs to a piece of the plan, so the checks above cover it.
        foreach (MeshRenderer r in dressing.Root.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            var at = new Vector2(r.GameObject.Position.X, r.GameObject.Position.Z);
            // Only the object's position is tested, not the extent of its mesh; half a metre
            // allows for parts set slightly off their piece.
            Assert.True(dressing.Pieces.Any(p => Distance(p, at) <= 0.5f), $"level {level}: {r.GameObject.Name} at {at} is on no piece of the plan");
        }

        if (district == District.Night)
        {
            // Road surfaces are recognised by their texture, since the night material differs from
            // the shared one in gloss.
            var road = course.GetComponentsInChildren<MeshRenderer>(includeInactive: true).Where(r => r.SharedMaterial.MainTexture == ParkingArt.M.Road.MainTexture).ToList();
            // Assert.All passes on an empty list, so the list must be shown to hold something
            // first.
            Assert.NotEmpty(road);
            Assert.All(road, r => Assert.True(r.SharedMaterial.Gloss > ParkingArt.M.Road.Gloss, "the road is wet"));
        }
    }

    [Fact]
    public void TheLevelSceneTakesItsSkiesFromItsDistrict()
    {
        var skies = new HashSet<Material>();
        foreach (District d in Enum.GetValues<District>())
        {
            SkyLight[] lights = ParkingDistricts.Lights(d);
            Assert.Equal(2, lights.Length); // the level controller picks one of two
            // Add returns false for a sky already in the set, so a repeat fails within one
            // district as well as between two.
            Assert.All(lights, l => Assert.True(skies.Add(l.Sky), $"{d} shares a sky with another district"));
        }

        LevelFixture.ResetProcess();
        // Set after the reset and before the boot, the order LevelFixture.Boot keeps too.
        LevelSelection1.LevelNo = 18;
        GameObject? gp = null;
        var rt = new Runtime(new SceneList("level", new SceneEntry("GamePlay", s =>
        {
            LevelScene.Build(s);
            gp = s.Find("GamePlay");
        })));
        rt.Boot();
        rt.RunFor(0.2f);
        // Level 18 keeps one of the night district's skies, whichever entry the controller draws.
        SkyLight own = ParkingDistricts.SkyOf(18);
        Assert.Contains(own, ParkingDistricts.Lights(District.Night));
        Assert.All(gp!.GetComponent<GamePlay>()!.Skyboxes, sky => Assert.Same(own.Sky, sky));
        Assert.NotNull(gp.Scene.Find("lv18")!.FindChild("District"));
        Assert.Same(own.Sky, gp.Scene.Render.Skybox);
        Assert.Equal(own.Fog, gp.Scene.Render.FogColor);
    }

    [Fact]
    public void EveryLevelKeepsItsOwnSkyAndBothSkiesOfADistrictAreSeen()
    {
        for (int level = 1; level <= 20; level++)
        {
            // Asked twice on purpose: the choice must be fixed per level, not drawn anew on each
            // call.
            Assert.Same(ParkingDistricts.SkyOf(level), ParkingDistricts.SkyOf(level));
            Assert.Contains(ParkingDistricts.SkyOf(level), ParkingDistricts.Lights(ParkingDistricts.Of(level)));
        }

        foreach (District d in Enum.GetValues<District>())
        {
            var levels = Enumerable.Range(1, 20).Where(l => ParkingDistricts.Of(l) == d).ToList();
            // A district with a single level can show only one of its two skies, so it is left
            // out.
            if (levels.Count >= 2)
            {
                Assert.Equal(2, levels.Select(ParkingDistricts.SkyOf).Distinct().Count());
            }
        }
    }

    // The test's own ground-plan distance: from a point to a footprint rectangle, in its frame.
    private static float Distance(DressPiece p, Vector2 point)
    {
        Vector2 d = point - p.Centre;
        // Axis turned a quarter: an axis of (0, 1) gives (1, 0). Both must have unit length for
        // the projections to be metres.
        Vector2 right = new(p.Axis.Y, -p.Axis.X);
        // How far the point lies beyond each pair of sides; negative means between them.
        float x = MathF.Abs(Vector2.Dot(d, right)) - p.Half.X, z = MathF.Abs(Vector2.Dot(d, p.Axis)) - p.Half.Y;
        // With half sizes 5 and 2, a point 8 across and 6 along is 3 and 4 outside, so 5 m away.
        // Clamping at zero makes a point beside a flat side measure straight to it.
        return new Vector2(MathF.Max(x, 0f), MathF.Max(z, 0f)).Length();
    }
}

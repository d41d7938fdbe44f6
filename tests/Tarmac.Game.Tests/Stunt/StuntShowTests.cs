/*
 * Boots whole stunt scenes and checks what the player is shown, from the opening flight through
 * the finish to the result screen and the restart. Level picks the course inside the boot
 * callback, and UntilDriving runs on to the moment of control; after that many tests place the car
 * by hand, give it a velocity and tick until the awaited state appears. The camera tests compare
 * lens positions with physics rays and with the bounds of drawn meshes, found by DrawnBetween and
 * DrawnAround through one shared cache. Course number, run result and saved records live in static
 * state, so tests set and read them without going through the scene.
 */
using System.Numerics;
using Tarmac.Engine;
using Tarmac.Engine.Input;
using Tarmac.Engine.Physics;
using Tarmac.Engine.Render;
using Tarmac.Engine.Storage;
using Tarmac.Engine.UI;
using Tarmac.Game.Cameras;
using Tarmac.Game.Flow;
using Tarmac.Game.Scenes;
using Tarmac.Game.Scenes.Stunt;
using Tarmac.Game.Stunt;
using Tarmac.Game.Tests.Parking;
using Tarmac.Vehicle;
using Tarmac.Game.Scenes.Courses;

namespace Tarmac.Game.Tests.Stunt;

/// <summary>How a stunt run is shown: its opening flight, the HUD's progress, the finish, the results and the restart.</summary>
public class StuntShowTests
{
    /// <summary>
    /// The number n counts from zero, while save keys and failure messages use n + 1. The extra
    /// action runs after the course number is set, so a test can seed saved records in the same
    /// callback.
    /// </summary>
    private static StuntRig Level(int n, Action? more = null) => StuntRig.Boot(StuntRig.GamePlay, () =>
    {
        MenuManager.LevelNo = n;
        more?.Invoke();
    });

    /// <summary>Runs the level until the driving controls show (the end of the opening shot).</summary>
    private static void UntilDriving(StuntRig rig)
    {
        // Without this tick the wait below could find the controls still showing from the boot and
        // return before the flight had begun.
        rig.Tick(); // the opening shot hides the controls when it starts
        Assert.True(rig.RunUntil(() => rig.Object("VCPCanvas").ActiveInHierarchy, 8f), "the controls never showed");
    }

    /// <summary>
    /// The gameplay component sits on the car itself, so its object gives the car's position,
    /// heading and rigid body.
    /// </summary>
    private static GameObject Car(StuntRig rig) => rig.Component<gameplay>().GameObject;

    [Fact]
    public void EveryCourseHasARouteFromTheStartToTheAeroplaneThatProgressFollows()
    {
        for (int n = 0; n < StuntCourses.All.Length; n++)
        {
            // A level scene builds only its own course.
            using StuntRig rig = Level(n);
            rig.Tick();
            GameObject level = rig.Component<gameplay>().levels[n]!;
            CourseRoute? route = CourseRoute.Of(level);
            Assert.True(route != null, $"course {n + 1} has no route");
            // The first point may lie up to 0.6 m from the common start, but the last must match
            // the aeroplane's marker to a millimetre.
            Assert.True(Vector3.Distance(route!.Points[0], StuntRoute.Start) < 0.6f, $"course {n + 1} starts at {route.Points[0]}");
            Assert.True(Vector3.Distance(route.Points[^1], level.FindChild("aeroplanepos")!.Position) < 1e-3f);

            // Walking the line start to end, the progress found never goes back and ends at the full length.
            int seg = 0;
            // Starts below zero so the first sample passes. Both this and seg live outside the
            // loop: Locate takes seg by reference, so each lookup begins from what the one before
            // left there.
            float last = -1f;
            for (float d = 0f; d <= route.Length; d += 2f)
            {
                // The point is moved 0.8 m along world X and 0.6 m up, so Locate has to find
                // progress for a place off the line, as it must for a real car.
                float at = route.Locate(route.PointAt(d) + new Vector3(0.8f, 0.6f, 0f), ref seg);
                // One sampling step of slack is allowed, because the offset is fixed in world axes
                // and can shift the nearest point on the line as the road turns.
                Assert.True(at >= last - 2f, $"course {n + 1}: progress went back from {last} to {at} at {d} m");
                last = at;
            }

            // The last sample lies less than 2 m short of the end, which leaves half a metre for
            // the offset. On a route of 101 m the last d is 100, and the progress must fall
            // between 98.5 and 101.
            Assert.InRange(last, route.Length - 2.5f, route.Length);
        }
    }

    /// <summary>
    /// Lists only courses that have a side view piece, because the theory asserts that it finds at
    /// least one trigger and would fail on a course without any.
    /// </summary>
    public static TheoryData<int> SideViewCourses()
    {
        var d = new TheoryData<int>();
        for (int n = 0; n < StuntCourses.All.Length; n++)
        {
            if (StuntCourses.All[n].Pieces.Any(p => p.Kind == PieceKind.SideView))
            {
                d.Add(n);
            }
        }

        return d;
    }

    [Theory]
    [MemberData(nameof(SideViewCourses))]
    public void EachSideViewSeesTheCarThroughItsWholeShotBesideTheStuntItShows(int n)
    {
        using StuntRig rig = Level(n);
        rig.Frames(2);
        GameObject level = rig.Component<gameplay>().levels[n]!;
        CourseRoute route = CourseRoute.Of(level)!;
        // Tries each whole metre of the route from 0 and returns the one whose point is nearest to
        // p in a straight line, so results are rounded to a metre and the first wins a tie.
        float Along(Vector3 p) => Enumerable.Range(0, (int)route.Length).Select(d => (float)d).MinBy(d => Vector3.Distance(route.PointAt(d), p));

        SideViewTrigger[] sides = level.GetComponentsInChildren<SideViewTrigger>(includeInactive: true).ToArray();
        Assert.NotEmpty(sides);
        foreach (SideViewTrigger side in sides)
        {
            Vector3 cam = side.GameObject.FindChild("SideCamera")!.Position;
            float from = Along(side.GameObject.Position);
            // The shot's length depends on the trigger's type. At 30 m/s it decides how much road
            // is checked below: 84 m, 60 m or 120 m past the trigger, cut short where the route
            // ends.
            float seconds = side switch { SideViweCamera => 2.8f, SideViweCamera2 => 2f, _ => 4f };

            // The stunt it stands for: the next kicker or drop edge down the road, close by.
            GameObject stunt = level.Children.Where(c => c.Name.StartsWith("Ramp", StringComparison.Ordinal) || c.Name.StartsWith("DropZone", StringComparison.Ordinal))
                .Where(c => Along(c.Position) > from).MinBy(c => Along(c.Position))!;
            // Reach is measured along the road, so a stunt on a neighbouring stretch that is near
            // only in a straight line does not pass. The camera's own distance, next, is taken
            // over the ground with height left out.
            float reach = Along(stunt.Position) - from;
            Assert.True(reach < 70f, $"course {n + 1}: the side view at {from:0} m has no stunt in reach");
            Vector2 flat = new(cam.X - stunt.Position.X, cam.Z - stunt.Position.Z);
            Assert.True(flat.Length() < 45f, $"course {n + 1}: the side camera stands {flat.Length():0} m from the stunt it shows");

            // Nothing solid, and nothing drawn (arches, dressing, pillars), between the camera and the car
            // anywhere it can be during the shot (up to 30 m/s).
            for (float d = from; d <= Math.Min(route.Length, from + (seconds * 30f)); d += 2f)
            {
                Vector3 car = route.PointAt(d) + new Vector3(0f, 0.7f, 0f);
                Vector3 to = car - cam;
                // The ray stops 1.5 m short of its target, so things right around the car's place
                // do not count as hiding it.
                bool blocked = rig.Scene.Physics.Raycast(cam, to, to.Length() - 1.5f, out RayHit hit);
                Assert.False(blocked, $"course {n + 1}: {(blocked ? hit.Collider.GameObject.Name : "")} hides the car {d - from:0} m into the side view");
                // A ray meets only colliders, so the drawn meshes are searched as well, with the
                // end pulled back by the same 1.5 m.
                GameObject? drawn = DrawnBetween(rig.Scene, cam, car - (Vector3.Normalize(to) * 1.5f));
                Assert.True(drawn == null, $"course {n + 1}: {drawn?.Name} (under {drawn?.Parent?.Name}) is drawn in front of the car {d - from:0} m into the side view");
            }
        }
    }

    /// <summary>
    /// The first drawn object (not the car's own, not see-through, not one round the eye such as the sky)
    /// whose mesh bounds the segment from <paramref name="eye"/> to <paramref name="target"/> passes through.
    /// </summary>
    private static GameObject? DrawnBetween(Scene scene, Vector3 eye, Vector3 target)
    {
        foreach (MeshRenderer r in scene.FindComponents<MeshRenderer>())
        {
            GameObject o = r.GameObject;
            if (r.SharedMaterial.Shading == ShadingKind.Transparent || o.GetComponentInParent<Tarmac.Vehicle.CarController>() != null)
            {
                continue;
            }

            MeshGeometry g = Bounds.GetOrAdd(r.Mesh.Id, _ => MeshGeometry.Build(r.Mesh));
            // A matrix without an inverse, such as one with a zero scale, gives no local space to
            // test in, so the object is passed over.
            if (!Matrix4x4.Invert(o.LocalToWorld, out Matrix4x4 inv))
            {
                continue;
            }

            // Taking the segment into the mesh's own space keeps the box aligned with the axes,
            // whatever the object's rotation or scale.
            Vector3 a = Vector3.Transform(eye, inv), b = Vector3.Transform(target, inv);
            if (Inside(a, g) || !Crosses(a, b, g))
            {
                continue;
            }

            return o;
        }

        return null;

        static bool Inside(Vector3 p, MeshGeometry g) => p.X >= g.BoundsMin.X && p.X <= g.BoundsMax.X && p.Y >= g.BoundsMin.Y && p.Y <= g.BoundsMax.Y && p.Z >= g.BoundsMin.Z && p.Z <= g.BoundsMax.Z;

        // Slab test: t runs from 0 at a to 1 at b, and each axis narrows the span from t0 to t1 in
        // which the segment lies between the box's two planes. Going from x = 0 to 10 past a box
        // from 4 to 6 leaves 0.4 to 0.6; if y then allows only 0.7 to 0.9, t0 rises to 0.7, above
        // t1, and the segment misses.
        static bool Crosses(Vector3 a, Vector3 b, MeshGeometry g)
        {
            float t0 = 0f, t1 = 1f;
            Vector3 d = b - a;
            for (int axis = 0; axis < 3; axis++)
            {
                float o = axis == 0 ? a.X : axis == 1 ? a.Y : a.Z;
                float v = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
                float lo = axis == 0 ? g.BoundsMin.X : axis == 1 ? g.BoundsMin.Y : g.BoundsMin.Z;
                float hi = axis == 0 ? g.BoundsMax.X : axis == 1 ? g.BoundsMax.Y : g.BoundsMax.Z;
                // A segment parallel to this pair of planes cannot be divided by v. It lies
                // between them for its whole length and leaves the span alone, or it misses the
                // box.
                if (MathF.Abs(v) < 1e-9f)
                {
                    if (o < lo || o > hi)
                    {
                        return false;
                    }

                    continue;
                }

                float ta = (lo - o) / v, tb = (hi - o) / v;
                // When the segment runs against the axis, ta and tb change places, so the smaller
                // is the entry and the larger the exit.
                t0 = MathF.Max(t0, MathF.Min(ta, tb));
                t1 = MathF.Min(t1, MathF.Max(ta, tb));
                if (t0 > t1)
                {
                    return false;
                }
            }

            return true;
        }
    }

    /// <summary>
    /// Holds built geometry by mesh id for both searches, so a mesh is not rebuilt on each frame or
    /// in each test. This relies on an id meaning the same mesh for as long as the process runs.
    /// The concurrent map allows calls from several threads; in a race the geometry may be built
    /// twice, but one copy is kept.
    /// </summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<int, MeshGeometry> Bounds = new();

    /// <summary>
    /// The first drawn object (not see-through, not the car's own, not one round the whole world such as
    /// the sky) whose mesh bounds, grown by <paramref name="margin"/> (<paramref name="top"/> over its top),
    /// hold <paramref name="eye"/>.
    /// </summary>
    private static GameObject? DrawnAround(Scene scene, Vector3 eye, float margin, float top)
    {
        foreach (MeshRenderer r in scene.FindComponents<MeshRenderer>())
        {
            GameObject o = r.GameObject;
            if (r.SharedMaterial.Shading == ShadingKind.Transparent || o.GetComponentInParent<Tarmac.Vehicle.CarController>() != null)
            {
                continue;
            }

            MeshGeometry g = Bounds.GetOrAdd(r.Mesh.Id, _ => MeshGeometry.Build(r.Mesh));
            Matrix4x4 m = o.LocalToWorld;
            // The first three rows of the matrix are the object's axes in the world, so their
            // lengths are its scale along X, Y and Z.
            var scale = new Vector3(new Vector3(m.M11, m.M12, m.M13).Length(), new Vector3(m.M21, m.M22, m.M23).Length(), new Vector3(m.M31, m.M32, m.M33).Length());
            // The diagonal of the scaled box decides what counts as round the whole world: a cube
            // 2 units wide scaled by 600 measures about 2078 m across and is skipped.
            if (((g.BoundsMax - g.BoundsMin) * scale).Length() > 1000f || !Matrix4x4.Invert(m, out Matrix4x4 inv))
            {
                continue;
            }

            Vector3 p = Vector3.Transform(eye, inv);
            // The margin is in world metres but the test is made in mesh units, so it is divided
            // by the scale: 1.5 m on a mesh scaled by 3 becomes 0.5. The floor keeps a tiny scale
            // from blowing the division up.
            Vector3 grow = new Vector3(margin) / Vector3.Max(scale, new Vector3(1e-4f));
            // The upper face grows by top in place of margin, so the eye may skim over an object,
            // while the sides and the underside keep the full margin.
            Vector3 lo = g.BoundsMin - grow, hi = g.BoundsMax + (grow with { Y = top / MathF.Max(scale.Y, 1e-4f) });
            if (p.X > lo.X && p.X < hi.X && p.Y > lo.Y && p.Y < hi.Y && p.Z > lo.Z && p.Z < hi.Z)
            {
                return o;
            }
        }

        return null;
    }

    public static TheoryData<int> AllCourses()
    {
        var d = new TheoryData<int>();
        for (int n = 0; n < StuntCourses.All.Length; n++)
        {
            d.Add(n);
        }

        return d;
    }

    [Theory]
    [MemberData(nameof(AllCourses))]
    public void TheOpeningFlightNeverPutsTheLensInsideAnythingDrawn(int n)
    {
        using StuntRig rig = Level(n);
        GameObject intro = rig.Object("IntroCamera");
        // The near distance serves as the clearance over the top of things, since geometry closer
        // to the lens than that is cut away and shows its inside.
        float near = intro.GetComponent<Tarmac.Engine.Render.Camera>()!.Near;
        rig.Tick();
        // Hits are gathered instead of failing at the first, so the message can list up to six
        // with their times.
        var inside = new List<string>();
        // The flight is over when the camera's object is switched off; the limit of 400 ticks
        // keeps a flight that does not end from hanging the test.
        for (int frame = 0; frame < 400 && intro.ActiveSelf; frame++)
        {
            // A post passed within a metre and a half fills a third of the picture or more.
            if (DrawnAround(rig.Scene, intro.Position, 1.5f, near) is { } o)
            {
                inside.Add($"{Time.Now:0.00} s: {o.Name} (under {o.Parent?.Name})");
            }

            rig.Tick();
        }

        Assert.True(inside.Count == 0, $"course {n + 1}: the opening's camera is inside " + string.Join("; ", inside.Take(6)));
    }

    [Theory]
    [InlineData(0, 1f)]
    [InlineData(0, -1f)]
    [InlineData(19, 1f)]
    [InlineData(19, -1f)]
    public void TheChaseCameraStaysOutOfTheFinishArchWithTheCarHuggingARail(int n, float side)
    {
        using StuntRig rig = Level(n);
        UntilDriving(rig);
        var input = (ScriptedInput)rig.Runtime.InputSource;
        StuntRoute route = StuntRoute.Of(StuntCourses.All[n]);
        GameObject car = Car(rig);
        RigidBody body = car.GetComponent<RigidBody>()!;
        GameObject chase = rig.Component<ChaseCamera>().GameObject;
        float near = chase.GetComponent<Tarmac.Engine.Render.Camera>()!.Near;
        RoadFrame f = route.At(route.Finish - 32f);
        var fwd = Vector3.Normalize(new Vector3(f.Forward.X, 0f, f.Forward.Z));
        // For a level heading (x, z) this gives the right-hand side: facing +Z, right is +X.
        var right = new Vector3(fwd.Z, 0f, -fwd.X);
        // The car's centre is put 1.2 m inside the road's edge: on a road 10 m wide that is 3.8 m
        // from the middle, to the right for a side of 1 and to the left for -1.
        car.Position = f.Point + (right * side * ((route.Width / 2f) - 1.2f)) + new Vector3(0f, 0.6f, 0f);
        // Atan2 of x over z gives the yaw measured from +Z. The extra 2 degrees turn the nose
        // towards the rail on the chosen side, so the car keeps rubbing along it.
        car.Rotation = MathUtil.Euler(0f, (MathF.Atan2(fwd.X, fwd.Z) * 180f / MathF.PI) + (side * 2f), 0f);
        body.Velocity = fwd * 18f;
        body.AngularVelocity = Vector3.Zero;
        input.Drive = new DriveInput { Throttle = 0.5f, Steer = side * 0.05f };
        rig.Frames(2);
        var inside = new List<string>();
        GameObject takeOff = rig.Object("Aeroplane").FindChild("TakeOff")!;
        for (int frame = 0; frame < 600 && !takeOff.ActiveSelf && !gameplay.fail; frame++)
        {
            // Frames in which another camera has the picture do not count. The margin here is just
            // the near distance, as this camera may pass close to the arch but not enter it.
            if (chase.ActiveInHierarchy && DrawnAround(rig.Scene, chase.Position, near, near) is { } o)
            {
                inside.Add($"{o.Name} (under {o.Parent?.Name})");
            }

            rig.Tick();
        }

        input.Drive = default;
        // Checked before the list of hits, because a crash or a stop on the way would leave that
        // list empty without the arch having been passed.
        Assert.True(takeOff.ActiveSelf, "the car never reached the finish");
        Assert.True(inside.Count == 0, $"course {n + 1}: the chase camera goes inside " + string.Join("; ", inside.Distinct().Take(6)));
    }

    [Fact]
    public void TheDropCameraStandsClearOfEveryDropArchAsTheCarLeavesTheEdge()
    {
        using StuntRig rig = Level(0);
        rig.Tick();
        var drop = rig.Object("DropCamera").GetComponent<ShotCamera>()!;
        var gp = rig.Component<gameplay>();
        for (int n = 0; n < StuntCourses.All.Length; n++)
        {
            GameObject[] children = gp.levels[n]!.Children.ToArray();
            for (int i = 0; i < children.Length; i++)
            {
                if (!children[i].Name.StartsWith("DropZone", StringComparison.Ordinal))
                {
                    continue;
                }

                // The arch built with this zone, and the camera's place as the car leaves the zone over the edge
                // (behind the car, and further back still as it lags at speed).
                GameObject zone = children[i];
                // The search starts at the zone's own index, or an earlier zone's arch would be
                // found first. It relies on the children keeping the order they were built in.
                GameObject arch = children.Skip(i).First(c => c.Name.StartsWith("ArchDROP", StringComparison.Ordinal));
                float half = Math.Abs(arch.FindChild("PostL")!.LocalPosition.X);
                Vector3 edge = zone.Position + (zone.Forward * 4f);
                var right = new Vector3(zone.Forward.Z, 0f, -zone.Forward.X);
                foreach (float lag in new[] { 0f, 10f })
                {
                    // Applies the shot's offset by hand in the zone's axes: across, up and along.
                    // The height is lowered by 3 m, and a lag of 10 sets the camera ten metres
                    // further back.
                    Vector3 cam = edge + (right * drop.Offset.X) + (Vector3.UnitY * (drop.Offset.Y - 3f)) + (zone.Forward * (drop.Offset.Z - lag));
                    Vector3 local = cam - arch.Position;
                    float across = MathF.Abs(Vector3.Dot(local, right));
                    // Distance along the road is left out, so the camera must be clear of the
                    // frame to the side or above it. With posts 6 m from the middle, 7 m across or
                    // 8.5 m up passes, while 5 m across and 6 m up fails.
                    bool inFrame = across < half + 0.8f && local.Y < 7f + 1.3f;
                    Assert.False(inFrame, $"course {n + 1}: the drop camera passes through the arch at {zone.Name} ({across:0.0} m across, {local.Y:0.0} m up)");
                }
            }
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(19)]
    public void TheOpeningFlightCrossesTheCourseAndEndsBehindTheCarAsControlBegins(int n)
    {
        using StuntRig rig = Level(n);
        var intro = rig.Object("IntroCamera");
        rig.Run(0.5f);
        float far = Vector3.Distance(intro.Position, Car(rig).Position);
        Assert.True(far > 15f, $"half-way through the flight the camera is only {far:0.0} m from the car");

        UntilDriving(rig);
        ChaseCamera chase = rig.Component<ChaseCamera>();
        Vector3 car = Car(rig).Position;
        // The place where the chase camera settles behind a resting car. Being within a metre of
        // it, with no glide left, shows that the flight hands over without a jump.
        Vector3 behind = car - (Car(rig).Forward * chase.Distance) + (Vector3.UnitY * chase.Height);
        Assert.True(Vector3.Distance(chase.GameObject.Position, behind) < 1f, $"camera at {chase.GameObject.Position}, behind the car is {behind}");
        Assert.False(chase.Gliding);
    }

    [Fact]
    public void EveryCourseFliesItsOwnOpeningPathWhoseStopsAllExist()
    {
        // Paths are compared by their text, and Add returns false when another course has already
        // given the same one.
        var paths = new HashSet<string>(StringComparer.Ordinal);
        for (int n = 0; n < StuntCourses.All.Length; n++)
        {
            // A level scene builds only its own course.
            using StuntRig rig = Level(n);
            rig.Tick();
            var gp = rig.Component<gameplay>();
            OpeningPath path = StuntCourses.All[n].Opening;
            var stops = OpeningFlyover.Resolve(path, gp.levels[n]!, Car(rig));
            Assert.True(stops.Count == path.Keys.Length, $"course {n + 1}: a stop of '{path}' is missing from the course");
            Assert.True(stops.Count >= 2, $"course {n + 1} flies over nothing");
            Assert.True(Vector3.Distance(stops[^1].At, Car(rig).Position) < 20f, $"course {n + 1}'s flight does not end by the car");
            Assert.True(stops.Take(stops.Count - 1).Any(s => Vector3.Distance(s.Look, Car(rig).Position) > 60f), $"course {n + 1}'s flight stays at the start");
            Assert.True(paths.Add(path.ToString()), $"course {n + 1} shares its opening path");
        }
    }

    /// <summary>
    /// Times are saved in whole milliseconds under keys numbered from one, and a saved 0 means no
    /// record yet, which is why 10 s counts as a best in the first row. In the second, 200 s loses
    /// to the saved 50 s: the run itself earns 1 star, but the saved 3 stay.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 10f, 3, true, 10000, 3)] // first finish
    [InlineData(0, 50000, 3, 200f, 1, false, 50000, 3)] // slower: the records stay
    [InlineData(4, 400000, 1, 20f, 3, true, 20000, 3)] // faster: both improve
    public void ACompletedRunKeepsTheBestTimeAndStarsOfItsCourse(int level, int savedMs, int savedStars, float seconds, int stars, bool newBest, int bestMs, int keptStars)
    {
        using StuntRig rig = Level(level, () =>
        {
            SaveStore.SetInt(StuntRun.BestKey(level + 1), savedMs);
            SaveStore.SetInt(StuntRun.StarsKey(level + 1), savedStars);
        });
        StuntRun.Complete(level, seconds);
        Assert.Equal((stars, newBest), (StuntRun.LastStars, StuntRun.NewBest));
        Assert.Equal(bestMs, SaveStore.GetInt(StuntRun.BestKey(level + 1)));
        Assert.Equal(keptStars, SaveStore.GetInt(StuntRun.StarsKey(level + 1)));
        Assert.Equal(bestMs / 1000f, StuntRun.BestTime, 3);
    }

    [Fact]
    public void StarTimesFollowEachCourseAndGrowWithItsLength()
    {
        foreach (StuntCourse c in StuntCourses.All)
        {
            Assert.True(c.Stars.Three > 10f && c.Stars.Two > c.Stars.Three, $"course {c.Number}: {c.Stars}");
            // A time equal to the limit still earns the higher rating, and a tenth of a second
            // over it loses one star.
            Assert.Equal(3, StuntRun.StarsFor(c, c.Stars.Three));
            Assert.Equal(2, StuntRun.StarsFor(c, c.Stars.Three + 0.1f));
            Assert.Equal(1, StuntRun.StarsFor(c, c.Stars.Two + 0.1f));
        }

        Assert.True(StuntCourses.All[19].Stars.Three > StuntCourses.All[0].Stars.Three);
    }

    [Fact]
    public void TheCompleteScreenShowsTheRunAndTheMenuTileItsStars()
    {
        using StuntRig rig = Level(2);
        UntilDriving(rig);
        rig.Run(1f);
        float elapsed = rig.Component<StuntRunClock>().Elapsed;
        // The run clock starts with control and not with the scene, so a second of driving reads
        // about 1 s and the opening flight is left out.
        Assert.InRange(elapsed, 0.9f, 1.2f);
        // Setting the static flag ends the run as a finish would, without driving the course.
        gameplay.complete = true;
        rig.Tick();
        Assert.Equal("failcomplete", rig.Scene.Name);
        rig.Run(1.5f); // the stars pop in
        var cards = rig.Component<ResultCards>();
        Assert.Equal("TIME  " + StuntRun.Clock(StuntRun.LastTime), cards.TimeLabel!.Text);
        // The final time is taken during the tick that ends the run, so it may be slightly later
        // than the reading above.
        Assert.InRange(StuntRun.LastTime, elapsed, elapsed + 0.05f);
        Assert.Equal("NEW BEST TIME!", cards.Best!.Text);
        Assert.Equal(3, cards.LitStars); // a second on the course beats every star time
        // Index 2 is course 3, hence the key's 3 here and the tile whose Course is 3 further down.
        Assert.Equal(3, SaveStore.GetInt(StuntRun.StarsKey(3)));
        Assert.True(cards.Stars.All(s => s!.GameObject.GetComponent<UIRect>()!.Size.X > 60f));

        rig.Press("Levels");
        Assert.True(rig.RunUntil(() => rig.Scene.Name == "MainMenu", 3f));
        rig.Tick();
        // Sorting the active tiles by course puts course n + 1 at index n, which the lookup of
        // tiles[2] depends on.
        LevelTileStars[] tiles = rig.Scene.Components.OfType<LevelTileStars>().Where(t => t.IsActiveAndEnabled).OrderBy(t => t.Course).ToArray();
        Assert.Equal(StuntCourses.All.Length, tiles.Length);
        Assert.Equal(3, tiles[2].Lit);
        Assert.All(tiles.Where(t => t.Course != 3), t => Assert.Equal(0, t.Lit));
    }

    /// <summary>
    /// Each row holds a course index, a cause, and the title and line expected. The cause is either
    /// the start of an obstacle's name to drive into, or water or chute for a fall.
    /// </summary>
    public static TheoryData<int, string, string, string> Fails => new()
    {
        { 1, "Block", "CRASHED!", "You hit a barrier." },
        { 3, "Laser", "CRASHED!", "You hit a laser gate." },
        { 0, "water", "WIPED OUT!", "The car fell off the course." },
        { 0, "chute", "SPLASHDOWN!", "The car came down in the harbour." },
    };

    [Theory]
    [MemberData(nameof(Fails))]
    public void TheFailScreenSaysWhatEndedTheRun(int level, string what, string title, string line)
    {
        using StuntRig rig = Level(level);
        UntilDriving(rig);
        GameObject car = Car(rig);
        var body = car.GetComponent<RigidBody>()!;
        if (what is "water" or "chute")
        {
            // Both falls start from the same spot, so the parachute being active is what tells a
            // splashdown from a wipe-out.
            rig.Object("Parachute").SetActive(what == "chute");
            car.Position = new Vector3(60f, 12f, 100f); // off the side of the track
        }
        else
        {
            GameObject hurdle = rig.Component<gameplay>().levels[level]!.Children.First(c => c.Name.StartsWith(what, StringComparison.Ordinal));
            // From 6 m away at 12 m/s the car hits after about half a second, and it starts 0.2 m
            // up to be clear of the road.
            car.Position = hurdle.Position - (hurdle.Forward * 6f) + new Vector3(0f, 0.2f, 0f);
            body.Velocity = hurdle.Forward * 12f;
        }

        Assert.True(rig.RunUntil(() => rig.Scene.Name == "failcomplete", 6f), "the run did not end");
        rig.Tick();
        var cards = rig.Component<ResultCards>();
        Assert.Equal((title, line), (cards.FailTitle!.Text, cards.FailLine!.Text));
        Assert.EndsWith("% of the way to the aeroplane", cards.FailWhere!.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void TheFinishShowsTheTakeOffWithoutTheControlsAndTheResultFliesTheSameAeroplane()
    {
        using StuntRig rig = Level(0);
        UntilDriving(rig);
        GameObject car = Car(rig);
        GameObject zone = rig.Component<gameplay>().levels[0]!.FindChild("FinishZone")!;
        // At 8 m/s the car covers these 5 m in about 0.6 s, well within the two seconds allowed
        // below.
        car.Position = zone.Position - (zone.Forward * 5f);
        car.GetComponent<RigidBody>()!.Velocity = zone.Forward * 8f;
        var finish = rig.Component<FinishShot>();
        Assert.True(rig.RunUntil(() => finish.Showing, 2f), "the finish shot never began");
        Vector3 marker = rig.Scene.Find("aeroplanepos")!.Position;
        Assert.False(rig.Object("VCPCanvas").ActiveInHierarchy);
        Assert.False(rig.Object("HUD").ActiveSelf);
        Assert.Same(finish.GetComponent<Camera>(), Camera.Main);
        // Read while the level is still loaded, to be compared with the livery worn on the result
        // screen.
        int variant = rig.Component<gameplay>().TextureVariant;

        GameObject plane = rig.Object("Aeroplane");
        float lift = 0f;
        // The condition also takes a measurement each time it is checked, so lift ends as the
        // highest rise above the marker before the scene changed.
        Assert.True(rig.RunUntil(() =>
        {
            lift = MathF.Max(lift, plane.Position.Y - marker.Y);
            return rig.Scene.Name == "failcomplete";
        }, 3f));
        Assert.True(lift > 1f, $"the aeroplane only rose {lift:0.00} m before the result screen");
        Assert.True(car.IsInside(plane), "the car is not aboard");

        rig.Tick();
        // The result scene has an aeroplane of its own, so it is looked up again; plane still
        // refers to the level's.
        GameObject flying = rig.Object("Aeroplane");
        Vector3 from = flying.Position;
        rig.Run(0.5f);
        Assert.True(flying.Position.Y > 40f && Vector3.Distance(from, flying.Position) > 3f, "the result screen's aeroplane is not flying");
        var cruise = rig.Component<AeroplaneCruise>();
        Assert.Same(cruise.Liveries[variant], cruise.Livery!.Material.MainTexture);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheRestartHintShowsWhenTheCarIsStuckOrUpsideDown(bool flip)
    {
        using StuntRig rig = Level(0);
        UntilDriving(rig);
        GameObject hint = rig.Object("RestartHint");
        if (flip)
        {
            GameObject car = Car(rig);
            car.Rotation = MathUtil.Euler(0f, 0f, 180f);
            // Lifted so that the overturned car drops onto its roof instead of starting inside the
            // road.
            car.Position += new Vector3(0f, 1.5f, 0f);
            rig.Run(2f);
            Assert.True(hint.ActiveSelf, "no hint upside down");
            return;
        }

        // The two runs look half a second before and half a second after the limit, so a hint that
        // comes too early fails as well as one that comes too late.
        rig.Run(RestartHint.StuckSeconds - 0.5f);
        Assert.False(hint.ActiveSelf);
        rig.Run(1f);
        Assert.True(hint.ActiveSelf, "no hint after standing still");
        rig.Press("RestartHint");
        rig.Tick();
        Assert.Equal("GamePlay", rig.Scene.Name);
        // Looked up again because hint belongs to the scene that the restart replaced.
        Assert.False(rig.Object("RestartHint").ActiveSelf);
    }

    [Fact]
    public void RKeyRestartsAStuntLevelAtOnce()
    {
        using StuntRig rig = Level(5);
        UntilDriving(rig);
        Scene before = rig.Scene;
        InputState.Current.Press(Key.R);
        rig.Tick();
        rig.Tick();
        // The restarted level has the same name and number, so only a different Scene object
        // proves that it was loaded afresh.
        Assert.NotSame(before, rig.Scene);
        Assert.Equal(("GamePlay", 5), (rig.Scene.Name, MenuManager.LevelNo));
    }

    [Fact]
    public void RKeyRestartsAParkingLevelAtOnce()
    {
        // This test runs the parking flow on a bare Runtime without the rig, so it resets the
        // shared state, swaps in a save store held in memory and picks the level itself, all
        // before the boot.
        LevelFixture.ResetProcess();
        SaveStore.Current = new MemoryProgressStore();
        LevelSelection1.LevelNo = 4;
        var rt = new Runtime(ParkingFlow.Scenes());
        rt.Boot(3);
        rt.RunFor(1f);
        Scene before = SceneManager.ActiveScene;
        InputState.Current.Press(Key.R);
        rt.Tick(1f / 60f);
        rt.Tick(1f / 60f);
        Assert.NotSame(before, SceneManager.ActiveScene);
        Assert.Equal(("GamePlay", 4), (SceneManager.ActiveScene.Name, LevelSelection1.LevelNo));
        // Clears the press, so that R does not stay down in the input state after the test.
        InputState.Current.Reset();
    }
}

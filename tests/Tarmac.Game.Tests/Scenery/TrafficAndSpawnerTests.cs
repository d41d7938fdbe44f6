/*
 * Pins down the waypoint-following traffic car and the timed shadow spawner, frame by frame.
 * Scenes are built through SceneRig and stepped with fixed frame lengths, so distances and spawn
 * times can be worked out by hand. The traffic tests share one helper that returns the rig with
 * the car, then change the car's public fields between frames. Misconfigured components are
 * expected to stay idle and log a single warning, which is counted through the rig's log sink.
 */
using System.Numerics;
using Tarmac.Engine;
using Tarmac.Game.Scenery;

namespace Tarmac.Game.Tests.Scenery;

public class TrafficAndSpawnerTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// The build callback assigns car while Start boots the scene, so it is set on return and no
    /// frame has run yet. The caller owns the rig and must dispose it.
    /// </summary>
    private static (SceneRig Rig, traficAI Car) Traffic(Vector3 start, float speed, float minDist, params Vector3[] points)
    {
        traficAI car = null!;
        SceneRig rig = SceneRig.Start(s =>
        {
            car = s.Create("TrafficCar").AddComponent<traficAI>();
            car.GameObject.Position = start;
            car.speed = speed;
            car.minDist = minDist;
            car.waaypoints = points.Select((p, i) =>
            {
                GameObject w = s.Create("Waypoint" + i);
                w.Position = p;
                return (GameObject?)w;
            }).ToArray();
        });
        return (rig, car);
    }

    [Fact]
    public void DrivesTowardTheWaypointPitchIncludedAndGoesOnInOrderWrappingRound()
    {
        var (rig, car) = Traffic(Vector3.Zero, 12f, 0.5f, new Vector3(0, 3, 4), new Vector3(10, 3, 4), new Vector3(10, 0, -5));
        using (rig)
        {
            rig.Tick(Frame);
            // The direction (0, 3, 4) has length 5, so the car pitches up to face (0, 0.6, 0.8).
            // One frame at 12 units a second covers 12 / 60 = 0.2.
            SceneRig.Near(Vector3.Normalize(new Vector3(0, 3, 4)), car.GameObject.Forward, 1e-4f);
            SceneRig.Near(0.2f, car.GameObject.Position.Length(), 1e-4f);

            var order = new List<int> { car.num };
            // Only changes of target are recorded. Five entries need about 38 units of driving,
            // roughly 190 frames, so the cap of 600 just stops a stuck car from looping for ever.
            for (int i = 0; i < 600 && order.Count < 5; i++)
            {
                rig.Tick(Frame);
                if (car.num != order[^1])
                {
                    order.Add(car.num);
                }
            }

            Assert.Equal(new[] { 0, 1, 2, 0, 1 }, order);
        }
    }

    [Fact]
    public void RandomPickWithOneWaypointStaysOnIt()
    {
        var (rig, car) = Traffic(new Vector3(0, 0, 4.8f), 6f, 0.5f, new Vector3(0, 0, 5));
        using (rig)
        {
            // The car starts 0.2 from its only waypoint, inside the radius of 0.5, so it picks
            // again instead of driving, and index 0 is the only possible pick.
            car.rand = true;
            rig.Frames(60);

            Assert.Equal(0, car.num);
            Assert.Equal(new Vector3(0, 0, 4.8f), car.GameObject.Position);
        }
    }

    [Fact]
    public void GoFalseStandsStillFarFromTheWaypoint()
    {
        var (rig, car) = Traffic(Vector3.Zero, 6f, 0.5f, new Vector3(0, 0, 50));
        using (rig)
        {
            car.go = false;
            rig.Frames(60);

            Assert.Equal(Vector3.Zero, car.GameObject.Position);
            Assert.Equal(Quaternion.Identity, car.GameObject.Rotation);
        }
    }

    [Fact]
    public void SmallArrivalRadiusOvershootsAndTurnsBack()
    {
        // One unit a frame toward z = 10 from z = 0.5: frames end at 9.5 and 10.5, never within 0.3.
        var (rig, car) = Traffic(new Vector3(0, 0, 0.5f), 60f, 0.3f, new Vector3(0, 0, 10), new Vector3(0, 0, 30));
        using (rig)
        {
            rig.Frames(10);
            SceneRig.Near(new Vector3(0, 0, 10.5f), car.GameObject.Position);
            rig.Tick(Frame);
            SceneRig.Near(new Vector3(0, 0, 9.5f), car.GameObject.Position);
            SceneRig.Near(new Vector3(0, 0, -1), car.GameObject.Forward);
            // The car keeps hopping between 10.5 and 9.5, always 0.5 from the waypoint. That is
            // outside the radius of 0.3, so the target stays 0; with 0.6 the same distance counts
            // as arrival.
            rig.Frames(5);
            Assert.Equal(0, car.num);

            car.minDist = 0.6f; // a radius that a frame can end in: on to the next waypoint
            rig.Tick(Frame);
            Assert.Equal(1, car.num);
        }
    }

    /// <summary>
    /// The cases are an empty list, an index past the end and a negative index.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 5)]
    [InlineData(2, -1)]
    public void EmptyListOrIndexOutsideItStandsStillAndWarnsOnce(int waypoints, int num)
    {
        var (rig, car) = Traffic(new Vector3(1, 0, 1), 6f, 0.5f, Enumerable.Range(0, waypoints).Select(i => new Vector3(i * 10, 0, 20)).ToArray());
        using (rig)
        {
            car.num = num;
            rig.Frames(60);
            // One direct call on top of the 60 frames shows that the warning is not repeated on
            // this path either.
            car.move();

            Assert.Equal(new Vector3(1, 0, 1), car.GameObject.Position);
            Assert.Equal(1, rig.WarningsOf(nameof(traficAI)));
            Assert.Empty(rig.Errors);
        }
    }

    /// <summary>
    /// Copies carry their template's name, so the active check is what keeps the hidden templates
    /// out of the count.
    /// </summary>
    private static int LiveCopies(Scene scene, string name) =>
        scene.Roots.Count(r => r.Name == name && r.ActiveInHierarchy && !r.IsDestroyed);

    [Fact]
    public void SpawnerCopiesTheFirstTemplateAtHalfASecondThenEveryFiftyAndEachLivesSixty()
    {
        shadowSpawner spawner = null!;
        using SceneRig rig = SceneRig.Start(s =>
        {
            var templates = new GameObject?[3];
            for (int i = 0; i < 3; i++)
            {
                GameObject t = s.Create("Template" + i);
                t.Position = new Vector3(i, 0, 0);
                t.SetActive(false); // kept out of sight; its copies show
                templates[i] = t;
            }

            spawner = s.Create("Spawner").AddComponent<shadowSpawner>();
            spawner.GameObject.Position = new Vector3(5, 7, 12);
            spawner.GameObject.Rotation = MathUtil.Euler(0, 30, 0);
            spawner.couples = templates;
        });
        // A quarter second is exact in binary, so frames land right on the half-second spawn
        // times; 700 of them cover 175 s.
        const float F = 0.25f;
        var timeline = new List<(float Time, int Copies)>();
        var seen = new HashSet<GameObject>();
        for (int i = 0; i < 700; i++)
        {
            rig.Tick(F);
            timeline.Add(((float)Time.Now, LiveCopies(rig.Scene, "Template0")));
            seen.UnionWith(rig.Scene.Roots.Where(r => r.Name == "Template0" && r.ActiveInHierarchy));
            Assert.Equal(0, LiveCopies(rig.Scene, "Template1") + LiveCopies(rig.Scene, "Template2"));
        }

        // First throws when no frame lies within a millisecond of t, so only multiples of 0.25 can
        // be asked for.
        int At(float t) => timeline.First(e => MathF.Abs(e.Time - t) < 1e-3f).Copies;
        // Copies appear at 0.5, 50.5, 100.5 and 150.5 s and go 60 s later. The first two therefore
        // overlap from 50.5 until 60.5, when the count falls back to 1.
        Assert.Equal(0, At(0.25f));
        Assert.Equal(1, At(0.5f));
        Assert.Equal(1, At(50.25f));
        Assert.Equal(2, At(50.5f));
        Assert.Equal(2, At(60.25f));
        Assert.Equal(1, At(60.5f));
        Assert.Equal(2, At(100.5f));
        Assert.Equal(1, At(110.5f));
        Assert.Equal(50f, spawner.delayTimer);
        Assert.Equal(2, seen.Count); // four copies shown in 175 s, by two objects taking turns

        GameObject copy = rig.Scene.Roots.Last(r => r.Name == "Template0" && r.ActiveInHierarchy);
        // The spawner began at (5, 7, 12): its x and y have become 0 and only z is kept. The copy
        // takes the spawner's position and rotation, not the template's.
        Assert.Equal(new Vector3(0, 0, 12), spawner.GameObject.Position);
        Assert.Equal(new Vector3(0, 0, 12), copy.Position);
        Assert.True(SceneRig.AngleBetween(MathUtil.Euler(0, 30, 0), copy.Rotation) < 0.01f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SpawnerWithoutTemplateWarnsOnce(bool emptyList)
    {
        using SceneRig rig = SceneRig.Start(s =>
        {
            var spawner = s.Create("Spawner").AddComponent<shadowSpawner>();
            spawner.couples = emptyList ? Array.Empty<GameObject?>() : null;
        });

        // These 120 s span the spawn times 0.5, 50.5 and 100.5, so a warning on each attempt would
        // be counted more than once.
        rig.Run(120f, 0.25f);

        Assert.Equal(1, rig.WarningsOf(nameof(shadowSpawner)));
        Assert.Empty(rig.Errors);
    }
}

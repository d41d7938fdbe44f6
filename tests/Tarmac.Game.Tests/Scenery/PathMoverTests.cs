/*
 * Runs the moving scenery (bobbing hurdles, pendulums, a ship and a shuttle) in a one-scene
 * SceneRig and compares position or switching time with values worked out by hand. Objects are
 * created in the callback given to SceneRig.Start, and the captured variables are filled during
 * boot, before the test body goes on. Time then advances through Tick or Run, so tolerances are
 * mostly given as the distance covered in one or two frames. Tests of incomplete set-ups expect a
 * single warning and an empty error list, since a hook that throws is logged as an error.
 */
using System.Numerics;
using Tarmac.Engine;
using Tarmac.Engine.Animation;
using Tarmac.Engine.Physics;
using Tarmac.Game.Scenery;
using Anim = Tarmac.Engine.Animation.Animation;

namespace Tarmac.Game.Tests.Scenery;

public class PathMoverTests
{
    /// <summary>
    /// Length of a frame in seconds; the frame counts and tolerances below assume 60 frames a
    /// second.
    /// </summary>
    private const float Frame = 1f / 60f;

    [Fact]
    public void UpDownObject1FromHeightTenSwingsBetweenTenAndThreeEvery2Point8Seconds()
    {
        GameObject o = null!;
        using SceneRig rig = SceneRig.Start(s =>
        {
            o = s.Create("Hurdle");
            o.Position = new Vector3(4, 10, 7);
            o.AddComponent<UpDownObject1>();
        });
        // Distance covered in a frame at 5 units per second, about 0.083. The 7 units from 10 down
        // to 3 take 1.4 s, which is 84 frames, so the bottom is checked at index 83 and the top at
        // index 167.
        float step = 5f * Frame;
        float low = float.MaxValue, high = float.MinValue;
        for (int i = 0; i < 6 * 60; i++)
        {
            rig.Tick(Frame);
            low = MathF.Min(low, o.Position.Y);
            high = MathF.Max(high, o.Position.Y);
            if (i == 84 - 1)
            {
                SceneRig.Near(3f, o.Position.Y, step + 1e-3f); // 1.4 s: at the bottom
            }

            if (i == 168 - 1)
            {
                SceneRig.Near(10f, o.Position.Y, (2 * step) + 1e-3f); // 2.8 s: back at the top (each turn may lag a frame)
            }
        }

        // A turn comes after the limit is reached or passed, so each end may overshoot by one step
        // but may not fall short. The high is sampled after the first tick, so it reaches 10
        // through the return trip and not through the starting position.
        Assert.InRange(low, 3f - step - 1e-3f, 3f);
        Assert.InRange(high, 10f - 1e-3f, 10f + step + 1e-3f);
        Assert.Equal(4f, o.Position.X, 3);
        Assert.Equal(7f, o.Position.Z, 3);
    }

    [Fact]
    public void TiltedOscillatorMovesAlongItsOwnAxisButTurnsOnWorldHeight()
    {
        GameObject o = null!;
        using SceneRig rig = SceneRig.Start(s =>
        {
            o = s.Create("Tilted");
            o.Position = new Vector3(0, 10, 0);
            o.Rotation = MathUtil.Euler(0, 0, 60);
            o.AddComponent<UpDownObject1>();
        });
        // Taken before the run as the fixed line to compare with. A 60° roll leaves this unit
        // vector a vertical part of cos 60° = 0.5, so 5 units per second along it lowers the
        // object by 2.5 per second.
        Vector3 down = -o.Up;
        float low = float.MaxValue;
        // Three seconds end 0.2 s after the expected bottom, by when the object has climbed about
        // 0.5, enough for the 0.2 asked for at the end.
        for (int i = 0; i < 3 * 60; i++)
        {
            rig.Tick(Frame);
            low = MathF.Min(low, o.Position.Y);
            Vector3 travelled = o.Position - new Vector3(0, 10, 0);
            // With a unit axis, the length of the cross product is the distance from that axis,
            // whichever way the object has travelled along it.
            Assert.True(Vector3.Cross(travelled, down).Length() < 1e-3f, $"stays on its own down axis {down}: {travelled}");
        }

        // Half the height per unit travelled: 14 units along the tilt to drop 7, so the bottom comes at 2.8 s.
        Assert.InRange(low, 3f - (2.5f * Frame) - 1e-3f, 3f);
        Assert.True(o.Position.Y > low + 0.2f, "turned back up after the bottom");
    }

    /// <summary>
    /// The last row gives the same 1.8 s of game time as the first, since 180 × 0.01 = 1.8, and
    /// must therefore end at the same height.
    /// </summary>
    [Theory]
    [InlineData(1f, 1.8f, 1f)] // physics steps: 9 units down in 1.8 s, a 3.6 s cycle
    [InlineData(1f, 3.6f, 10f)]
    [InlineData(0.01f, 180f, 1f)]
    public void UpDownObjectRunsInThePhysicsStep(float scale, float realSeconds, float expectedY)
    {
        GameObject o = null!;
        using SceneRig rig = SceneRig.Start(s =>
        {
            o = s.Create("Bob");
            o.Position = new Vector3(0, 10, 0);
            o.AddComponent<UpDownObject>();
        });
        // Set after Start because building the rig resets the clock.
        Time.Scale = scale;

        // Long frames keep the slowed case to 720 ticks; at scale 0.01 each is worth just 0.0025 s
        // of game time.
        rig.Run(realSeconds, scale < 1f ? 0.25f : Frame);

        SceneRig.Near(expectedY, o.Position.Y, 0.1f + 1e-3f);
    }

    [Fact]
    public void PendulumsStartTheirSwingAfterARandomHalfToOnePointTwoSeconds()
    {
        var swings = new List<Anim>();
        using SceneRig rig = SceneRig.Start(s =>
        {
            for (int i = 0; i < 8; i++)
            {
                GameObject p = s.Create("Pendulum" + i);
                p.AddComponent<PendulumMotion>();
                Anim a = p.AddComponent<Anim>();
                a.Clip = new ProceduralClip(2f, static (o, t) => o.LocalRotation = MathUtil.Euler(0, 0, 40 * MathF.Sin(t * MathF.PI))) { Loop = true };
                // The clips begin disabled, so a later Enabled can be put down to PendulumMotion.
                a.Enabled = false;
                swings.Add(a);
            }
        });

        var startedAt = new float[swings.Count];
        // 90 frames cover 1.5 s, beyond the latest allowed start. A pendulum that never starts
        // keeps the time 0 and fails the range check.
        for (int f = 0; f < 90; f++)
        {
            rig.Tick(Frame);
            for (int i = 0; i < swings.Count; i++)
            {
                if (swings[i].Enabled && startedAt[i] == 0f)
                {
                    startedAt[i] = (float)Time.Now;
                }
            }
        }

        Assert.All(startedAt, t => Assert.InRange(t, 0.5f, 1.2f + Frame));
        Assert.True(startedAt.Distinct().Count() > 1, "pendulums set up together start at different moments");
    }

    [Fact]
    public void PendulumWithoutAnimationWarnsOnce()
    {
        using SceneRig rig = SceneRig.Start(s => s.Create("Pendulum").AddComponent<PendulumMotion>());

        // Two seconds outlast the longest start delay of 1.2 s, so a warning given at that moment
        // would be counted too.
        rig.Run(2f);

        Assert.Equal(1, rig.WarningsOf(nameof(PendulumMotion)));
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void JhazMovingSailsFromPointTwoToFourPointTwoSecondsAfterEachArrival()
    {
        JhazMoving dock = null!;
        Anim ship = null!;
        Collider car = null!, boat = null!;
        using SceneRig rig = SceneRig.Start(s =>
        {
            GameObject jhaj = s.Create("Ship");
            ship = jhaj.AddComponent<Anim>();
            ship.Clip = new ProceduralClip(10f, static (o, t) => o.LocalPosition = new Vector3(0, 0, 5 * t));
            ship.Enabled = false;
            dock = s.Create("Harbour").AddComponent<JhazMoving>();
            dock.jhaj = jhaj;
            GameObject c = s.Create("Car");
            c.Tag = "Player";
            // Car and buoy stand 300 units off on either side, so the arrivals come from the
            // SendTriggerEnter calls and not from contact.
            c.Position = new Vector3(300, 0, 0);
            car = c.AddComponent<BoxCollider>();
            GameObject b = s.Create("Buoy");
            b.Position = new Vector3(-300, 0, 0);
            boat = b.AddComponent<BoxCollider>();
        });
        rig.Tick(Frame);

        // The buoy lacks the Player tag, so its entry must not schedule a routine; this is checked
        // before the car's entry adds one.
        dock.SendTriggerEnter(boat);
        Assert.Equal(0, rig.Scene.Routines.Count);
        dock.SendTriggerEnter(car);
        double entry = Time.Now;
        var onAt = new List<float>();
        var offAt = new List<float>();
        bool was = false;
        while (Time.Now - entry < 6)
        {
            rig.Tick(Frame);
            // Records changes of Enabled and not its state, so Assert.Single below also proves
            // that the ship starts and stops once within the six seconds.
            if (ship.Enabled != was)
            {
                (ship.Enabled ? onAt : offAt).Add((float)(Time.Now - entry));
                was = ship.Enabled;
            }
        }

        SceneRig.Near(0.2f, Assert.Single(onAt), Frame);
        SceneRig.Near(4.2f, Assert.Single(offAt), Frame);
        // Sailing from 0.2 s to 4.2 s at the clip's 5 units per second gives 20; the tolerance is
        // two frames of travel, one for each switch.
        SceneRig.Near(20f, ship.GameObject.LocalPosition.Z, 5 * 2 * Frame); // the ship stays where 4 s of sailing took it
    }

    [Fact]
    public void JhazMovingWithoutShipWarnsOnce()
    {
        JhazMoving dock = null!;
        Collider car = null!;
        using SceneRig rig = SceneRig.Start(s =>
        {
            dock = s.Create("Harbour").AddComponent<JhazMoving>();
            GameObject c = s.Create("Car");
            c.Tag = "Player";
            car = c.AddComponent<BoxCollider>();
        });
        rig.Tick(Frame);

        dock.SendTriggerEnter(car);
        dock.SendTriggerEnter(car);
        // Runs past the 4.2 s at which a voyage would end, so late warnings or errors from either
        // entry would show.
        rig.Run(5f);

        Assert.Equal(1, rig.WarningsOf(nameof(JhazMoving)));
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void MoveTwoPointsShuttlesBetweenDetachedEndPointsAndFacesTheNextOne()
    {
        MoveTwoPoints shuttle = null!;
        GameObject a = null!, b = null!;
        using SceneRig rig = SceneRig.Start(s =>
        {
            GameObject o = s.Create("Shuttle");
            o.Position = new Vector3(0, 1, 0);
            // Both ends start as children of the shuttle, at local ±6 on x, which puts them at
            // (±6, 1, 0) in the world.
            a = new GameObject(o, "A") { LocalPosition = new Vector3(6, 0, 0) };
            b = new GameObject(o, "B") { LocalPosition = new Vector3(-6, 0, 0) };
            shuttle = o.AddComponent<MoveTwoPoints>();
            shuttle.target1 = a;
            shuttle.target2 = b;
            shuttle.lookAtTarget = true;
        });
        GameObject mover = shuttle.GameObject;
        Quaternion r0 = mover.Rotation;

        // Half a second for 3 units fixes the speed at 6 units per second, so the first end is
        // reached after one second.
        rig.Run(0.5f);
        SceneRig.Near(new Vector3(3, 1, 0), mover.Position);
        Assert.Equal(r0, mover.Rotation); // faces its goal only from the first arrival on
        // The ends must be unparented, or they would travel with the shuttle and it could never
        // reach them.
        Assert.Null(a.Parent);
        SceneRig.Near(new Vector3(6, 1, 0), a.Position);

        rig.Run(0.5f);
        SceneRig.Near(new Vector3(6, 1, 0), mover.Position);
        Assert.Same(b, shuttle.Heading);
        SceneRig.Near(new Vector3(-1, 0, 0), mover.Forward);

        // From one end to the other is 12 units, two seconds at the same speed; on arrival the
        // heading flips back to the first end.
        rig.Run(2f);
        SceneRig.Near(new Vector3(-6, 1, 0), mover.Position);
        Assert.Same(a, shuttle.Heading);
        SceneRig.Near(new Vector3(6, 1, 0), a.Position);
    }

    [Fact]
    public void MoveTwoPointsWithBothEndsInOnePlaceSwitchesEveryFrameWithoutMoving()
    {
        MoveTwoPoints shuttle = null!;
        using SceneRig rig = SceneRig.Start(s =>
        {
            GameObject a = s.Create("A");
            a.Position = new Vector3(3, 0, 0);
            GameObject b = s.Create("B");
            b.Position = new Vector3(3, 0, 0);
            shuttle = s.Create("Shuttle").AddComponent<MoveTwoPoints>();
            shuttle.target1 = a;
            shuttle.target2 = b;
        });
        // Covers exactly the 3 units from the origin to the shared spot, so the shuttle has
        // arrived when the switching is watched.
        rig.Run(0.5f);
        SceneRig.Near(new Vector3(3, 0, 0), shuttle.GameObject.Position);

        GameObject? before = shuttle.Heading;
        for (int i = 0; i < 4; i++)
        {
            rig.Tick(Frame);
            Assert.NotSame(before, shuttle.Heading);
            before = shuttle.Heading;
            // Exact equality also catches a NaN, which normalising a zero-length direction would
            // produce.
            Assert.Equal(new Vector3(3, 0, 0), shuttle.GameObject.Position);
        }
    }

    [Fact]
    public void MoveTwoPointsWithoutEndPointsStaysAndWarnsOnce()
    {
        MoveTwoPoints shuttle = null!;
        using SceneRig rig = SceneRig.Start(s =>
        {
            shuttle = s.Create("Shuttle").AddComponent<MoveTwoPoints>();
            // target2 stays null: one missing end is enough to keep the shuttle where it is.
            shuttle.target1 = s.Create("A");
        });

        rig.Run(1f);

        Assert.Equal(Vector3.Zero, shuttle.GameObject.Position);
        Assert.Equal(1, rig.WarningsOf(nameof(MoveTwoPoints)));
        Assert.Empty(rig.Errors);
    }
}

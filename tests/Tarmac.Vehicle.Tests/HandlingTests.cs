/*
 * Measures how the car drives by simulating it on flat ground, with ramps or walls added where
 * needed, and comparing times, distances and positions with fixed limits. Track.Build resets the
 * static time and input and boots a new scene, so tests start from a fresh car. Drive sets the
 * pedals and steering, which stay in force until the next Drive, while Run and RunUntil advance
 * the simulation. Most tests first run a second without input so that the car settles on its
 * wheels.
 */
using System.Numerics;
using Tarmac.Engine;
using Tarmac.Engine.Input;
using Tarmac.Engine.Physics;
using Tarmac.Engine.Render;
using Tarmac.Vehicle;
using Xunit.Abstractions;

namespace Tarmac.Vehicle.Tests;

/// <summary>A flat (or shaped) ground with the car on it, stepped at 50 frames per second.</summary>
internal sealed class Track
{
    public const float Frame = 0.02f;

    private Track(Runtime rt, CarController car)
    {
        Runtime = rt;
        Car = car;
    }

    public Runtime Runtime { get; }

    public CarController Car { get; }

    public RigidBody Body => Car.GetComponent<RigidBody>()!;

    public GameObject Root => Car.GameObject;

    /// <summary>
    /// Simulated seconds since the track was built, advanced by Run and RunUntil. A test that ticks
    /// the runtime directly leaves it behind.
    /// </summary>
    public float Time { get; private set; }

    public static Track Build(Vector3? start = null, Quaternion? facing = null, Action<Scene>? extra = null)
    {
        // Inside this class the plain name Time means the property above, so the engine's clock
        // needs the longer name.
        Engine.Time.Reset();
        InputState.Current.Reset();
        CarController? car = null;
        var rt = new Runtime(new SceneList("handling", new SceneEntry("Track", s =>
        {
            GameObject g = s.Create("ground");
            g.Tag = "Ground";
            g.Position = new Vector3(0, -0.5f, 0);
            g.AddComponent<BoxCollider>().Size = new Vector3(4000, 1, 4000);
            // Extra objects are created after the ground but before the car, so the callback
            // cannot look up the car.
            extra?.Invoke(s);
            GameObject c = VehicleKit.BuildCar(s, "Car", start ?? Vector3.Zero, facing ?? Quaternion.Identity);
            c.Tag = "Player";
            car = c.GetComponent<CarController>();
        })));
        rt.Boot();
        return new Track(rt, car!);
    }

    /// <summary>
    /// Replaces the whole input: an argument left out is released, so Drive() lets go of every
    /// control.
    /// </summary>
    public void Drive(float throttle = 0, float brake = 0, float steer = 0, bool handbrake = false, bool boost = false) =>
        Car.ScriptedInput = new DriveInput { Throttle = throttle, Brake = brake, Steer = steer, Handbrake = handbrake, Boost = boost };

    public void Run(float seconds)
    {
        // Rounded because the float division can land just under a whole number, and cutting it
        // off would then lose a frame.
        int n = (int)MathF.Round(seconds / Frame);
        for (int i = 0; i < n; i++)
        {
            Runtime.Tick(Frame);
            Time += Frame;
        }
    }

    /// <summary>Runs until <paramref name="until"/> holds; the time it took, or +∞ after <paramref name="max"/> s.</summary>
    public float RunUntil(Func<bool> until, float max)
    {
        // The condition is tested before each tick, so one that already holds returns 0 without
        // moving the car. A timeout gives infinity, which fails any upper limit checked
        // afterwards.
        float t0 = Time;
        while (Time - t0 < max)
        {
            if (until())
            {
                return Time - t0;
            }

            Runtime.Tick(Frame);
            Time += Frame;
        }

        return float.PositiveInfinity;
    }

    /// <summary>
    /// Length of the full velocity in km/h, so falling counts and the sign is lost; Car.SpeedKmh
    /// turns negative in reverse.
    /// </summary>
    public float Speed => Body.Velocity.Length() * 3.6f;

    /// <summary>
    /// Allows a tilt of up to about 37°. A 30 % slope tilts the car by about 17°, which gives 0.96.
    /// </summary>
    public bool Upright => Vector3.Dot(Root.Up, MathUtil.Up) > 0.8f;
}

/// <summary>
/// The handling figures the car keeps (arcade targets): 0–100 km/h in 5 … 8 s, top speed 115 … 125 km/h,
/// braking from 100 km/h within 45 m, a turning circle under 13 m across, upright on a 30 % slope and
/// after a 10 m drop, and no tunnelling through a 0.5 m wall at top speed.
/// </summary>
public class HandlingTests
{
    private readonly ITestOutputHelper _out;

    public HandlingTests(ITestOutputHelper output)
    {
        _out = output;
        Time.Scale = 1f;
        VehicleSettings.Layout = MobileControlLayout.TouchButtons;
    }

    [Fact]
    public void RestsOnItsWheelsAtRideHeight()
    {
        Track t = Track.Build();
        t.Run(3f);
        _out.WriteLine($"rest height {t.Root.Position.Y:0.000} m, wheels down {t.Car.GroundedWheels}");
        Assert.Equal(4, t.Car.GroundedWheels);
        Assert.InRange(t.Root.Position.Y, VehicleKit.RideHeight - 0.06f, VehicleKit.RideHeight + 0.06f);
        Assert.True(t.Speed < 0.5f);
    }

    [Fact]
    public void AcceleratesToTopSpeedAndBrakes()
    {
        Track t = Track.Build();
        t.Run(1f);
        t.Drive(throttle: 1);
        float to100 = t.RunUntil(() => t.Speed >= 100f, 20f);
        t.Run(25f);
        float top = t.Speed;
        _out.WriteLine($"0-100 km/h {to100:0.00} s, top speed {top:0.0} km/h");
        Assert.InRange(to100, 5f, 8f);
        Assert.InRange(top, 115f, 125f);
        Assert.True(t.Upright);

        // Braking from 100 km/h.
        t.Drive();
        // Coasts down from top speed with no pedal pressed, so braking starts close to 100 km/h.
        t.RunUntil(() => t.Speed <= 100.5f, 20f);
        Vector3 from = t.Root.Position;
        t.Drive(brake: 1);
        // Uses the signed speed and ends at the stop; a brake held longer would start to reverse
        // the car and spoil the distance.
        t.RunUntil(() => t.Car.SpeedKmh < 0.5f, 20f);
        float distance = Vector3.Distance(from, t.Root.Position);
        _out.WriteLine($"braking 100-0 km/h {distance:0.0} m");
        Assert.InRange(distance, 25f, 45f);
        Assert.True(t.Upright);
    }

    [Fact]
    public void TurnsInATightCircleAtLowSpeed()
    {
        Track t = Track.Build();
        t.Run(1f);
        t.Drive(throttle: 0.2f, steer: 1);
        // Lets speed and steering settle, so the way into the curve does not widen the measured
        // circle.
        t.Run(6f);
        float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
        for (int i = 0; i < 400; i++)
        {
            t.Run(Track.Frame);
            Vector3 p = t.Root.Position;
            minX = MathF.Min(minX, p.X);
            maxX = MathF.Max(maxX, p.X);
            minZ = MathF.Min(minZ, p.Z);
            maxZ = MathF.Max(maxZ, p.Z);
        }

        // Mean of the circle's extent along X and Z over 8 s, taken at the car's root and not at
        // its outer wheels. The car must complete a lap in that time for this to be the diameter.
        float diameter = ((maxX - minX) + (maxZ - minZ)) / 2f;
        _out.WriteLine($"turning circle {diameter:0.0} m at {t.Speed:0} km/h");
        Assert.InRange(diameter, 6f, 13f);
        Assert.True(t.Upright);
    }

    [Fact]
    public void ReversesAndSteersRight()
    {
        Track t = Track.Build();
        t.Run(1f);
        // From standstill the brake acts as reverse.
        t.Drive(brake: 1);
        t.Run(4f);
        Assert.InRange(t.Car.SpeedKmh, -32f, -10f);
        Assert.True(t.Root.Position.Z < -5f);

        Track u = Track.Build();
        u.Run(1f);
        u.Drive(throttle: 0.5f, steer: 1);
        u.Run(3f);
        Assert.True(u.Root.Position.X > 2f, $"steering right goes to +x, at {u.Root.Position}");
    }

    [Fact]
    public void StaysUprightOnAThirtyPercentSlope()
    {
        // Rise 6 m over 20 m; the car climbs from standstill, stops half-way and holds.
        Track t = Track.Build(new Vector3(0, 0, -8), extra: s =>
        {
            GameObject slope = s.Create("slope");
            slope.Position = new Vector3(0, 3f, 10);
            slope.LocalScale = new Vector3(14, 6, 20);
            slope.AddComponent<MeshCollider>().Mesh = Mesh.Ramp;
        });
        t.Run(1f);
        t.Drive(throttle: 1);
        t.RunUntil(() => t.Root.Position.Z > 8f, 15f);
        _out.WriteLine($"on the slope at {t.Root.Position}, {t.Speed:0} km/h");
        // At z 8 the slope is 0.3 × 8 = 2.4 m high, so the car's root must be above the surface
        // and not inside it.
        Assert.True(t.Root.Position.Y > 2.5f, "climbed the slope");
        Assert.True(t.Upright);
        // Off the throttle onto the handbrake: it stops and stands.
        t.Drive(handbrake: true);
        t.Run(2f);
        float held = t.Root.Position.Z;
        t.Run(3f);
        _out.WriteLine($"held on the slope by the handbrake: moved {t.Root.Position.Z - held:0.000} m in 3 s");
        Assert.True(MathF.Abs(held - t.Root.Position.Z) < 0.1f, "the handbrake holds the car on the slope");

        // Off every pedal it holds too.
        t.Drive();
        t.Run(3f);
        // Compared with the position from before the handbrake check, so the 0.2 m covers the
        // creep of both phases.
        Assert.True(MathF.Abs(held - t.Root.Position.Z) < 0.2f, $"off the pedals it crept to {t.Root.Position}");
        Assert.True(t.Upright);
        Assert.Equal(4, t.Car.GroundedWheels);
    }

    [Fact]
    public void LandsUprightAfterATenMetreDrop()
    {
        Track t = Track.Build(new Vector3(0, 10, 0), MathUtil.Euler(0, 30, 0));
        t.Drive(throttle: 0.5f);
        t.Run(5f);
        _out.WriteLine($"after the drop at {t.Root.Position}, up {Vector3.Dot(t.Root.Up, MathUtil.Up):0.000}");
        Assert.True(t.Upright);
        Assert.Equal(4, t.Car.GroundedWheels);
        Assert.InRange(t.Root.Position.Y, 0.3f, 0.8f);
    }

    [Fact]
    public void DoesNotTunnelThroughAThinWallAtTopSpeed()
    {
        Track t = Track.Build(extra: s =>
        {
            GameObject wall = s.Create("wall");
            wall.Position = new Vector3(0, 1.5f, 300);
            // At 120 km/h the car covers about 0.67 m in a frame, more than the wall's 0.5 m, so
            // checking positions once a frame could miss it.
            wall.AddComponent<BoxCollider>().Size = new Vector3(30, 3, 0.5f);
        });
        t.Run(1f);
        t.Drive(throttle: 1);
        float hitAt = t.RunUntil(() => t.Root.Position.Z > 297f - 2.2f || t.Root.Position.Z > 300f, 30f);
        // Read at about z 294.8, while the nose is still short of the wall, so it is the speed
        // before the impact.
        float speed = t.Speed;
        t.Run(2f);
        _out.WriteLine($"met the wall at {speed:0} km/h, now at z {t.Root.Position.Z:0.00}");
        Assert.True(hitAt < 30f, "reached the wall");
        Assert.True(speed > 115f, $"fast enough: {speed}");
        Assert.True(t.Root.Position.Z < 300f, $"tunnelled: {t.Root.Position}");
    }
}

/*
 * Runs the same car scene in the engine's physics world and in a bare Jitter2 world, and turns the
 * comparison into an exit code. Both scenes take their boxes and triggers from one seeded layout,
 * so they hold the same pieces in the same places. After a warm-up, each round puts both cars back
 * at the start and times the two worlds one after the other. A second set of rounds times the
 * engine alone while an object turns; its figure is printed but does not affect the exit code.
 * Medians of the rounds give the ratio, summed bytes the allocation check.
 */
using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Tarmac.Engine;
using Tarmac.Engine.Physics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Tarmac.Bench;

/// <summary>
/// The physics step of a parking-level-like scene — the car, 2,000 static colliders and 200 triggers,
/// 40 of them along the car's lane so it passes through one every few steps — stepped by the engine's
/// world (<see cref="PhysicsWorld.Step"/>: sync, Jitter2 steps, trigger pass, notifications) against a
/// bare Jitter2 world holding the same bodies, stepped the same way (two 0.01 s steps, two sub-steps,
/// trigger pairs kept out of the solver). Prints both per-step times, the ratio and the bytes allocated
/// per step. Targets: ratio ≤ 1.3, 0 bytes per step. Exit code 0 when both hold.
/// </summary>
public static class PhysicsBench
{
    private const int StaticCount = 2000;
    private const int TriggerCount = 200;
    /// <summary>
    /// Part of the 200, not on top of them: the other 160 triggers are scattered at random.
    /// </summary>
    private const int LaneTriggers = 40;
    private const float CarSpeed = 15f; // m/s
    /// <summary>
    /// Seconds per step. At 15 m/s the car covers 0.3 m a step, so the default 2,000 steps take it
    /// about 600 m, from z = -395 to about 205. The ground ends at z = 500, roughly 2,980 steps
    /// from the start.
    /// </summary>
    private const float Step = 0.02f;

    public static int Run(string[] args)
    {
        int steps = 2000;
        int rounds = 5;
        foreach (string a in args)
        {
            // Options need the "=" form. A value that is not a positive whole number is ignored:
            // "--steps=0" leaves 2000 in place.
            if (a.StartsWith("--steps=", StringComparison.Ordinal) && int.TryParse(a[8..], out int s) && s > 0)
            {
                steps = s;
            }
            else if (a.StartsWith("--rounds=", StringComparison.Ordinal) && int.TryParse(a[9..], out int r) && r > 0)
            {
                rounds = r;
            }
        }

        var ours = new OursScene();
        var bare = new BareScene();
        Console.WriteLine($"physics bench: car, {StaticCount} static colliders, {TriggerCount} triggers; {steps} steps × {rounds} rounds");

        // Warm both (JIT, pools, tree layout).
        ours.Run(300);
        bare.Run(300);

        var oursTimes = new List<double>();
        var bareTimes = new List<double>();
        long oursBytes = 0, bareBytes = 0;
        long oursSteps = 0;
        for (int r = 0; r < rounds; r++)
        {
            ours.Reset();
            bare.Reset();
            // Read after the resets and before any list grows, so the difference holds only what
            // Run allocates on this thread.
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            double to = ours.Run(steps);
            oursBytes += GC.GetAllocatedBytesForCurrentThread() - b0;
            oursSteps += steps;
            long b1 = GC.GetAllocatedBytesForCurrentThread();
            double tb = bare.Run(steps);
            bareBytes += GC.GetAllocatedBytesForCurrentThread() - b1;
            oursTimes.Add(to / steps);
            bareTimes.Add(tb / steps);
        }

        // The same with scenery moving every step (a spinner somewhere): every static collider is checked.
        var movingTimes = new List<double>();
        // There are no bare runs here, so the printed factor divides by the bare median of the
        // still rounds above.
        for (int r = 0; r < rounds; r++)
        {
            ours.Reset();
            ours.MoveScenery = true;
            movingTimes.Add(ours.Run(steps) / steps);
            ours.MoveScenery = false;
        }

        // Run returns seconds, already divided by the step count, so 1e6 gives microseconds per
        // step.
        double o = Median(oursTimes) * 1e6, b = Median(bareTimes) * 1e6, m = Median(movingTimes) * 1e6;
        double ratio = o / b;
        double perStep = (double)oursBytes / oursSteps;
        Console.WriteLine($"  engine world : {o,8:0.0} µs/step   {perStep:0.##} B/step   trigger enters {ours.Enters}, leaves {ours.Leaves} (all rounds)");
        Console.WriteLine($"  bare Jitter2 : {b,8:0.0} µs/step   {(double)bareBytes / oursSteps:0.##} B/step");
        Console.WriteLine($"  engine world with scenery moving every step: {m:0.0} µs/step ({m / b:0.00}×)");
        Console.WriteLine($"  ratio        : {ratio:0.00}× (target ≤ 1.30), allocations {(oursBytes == 0 ? "none" : oursBytes + " B")} (target 0)");
        ours.Dispose();
        bare.Dispose();
        // Uses the unrounded ratio: 1.304 prints as 1.30 but still returns 2. A single byte
        // allocated by the engine in the still rounds also misses the target.
        return ratio <= 1.3 && oursBytes == 0 ? 0 : 2;
    }

    private static double Median(List<double> v)
    {
        // Sorts the caller's list in place and takes the upper middle for an even count: with 4
        // rounds, index 2, the third smallest. The list must not be empty, which holds because
        // rounds is at least 1.
        v.Sort();
        return v[v.Count / 2];
    }

    private static float Rand(ref uint seed)
    {
        // The product wraps at 32 bits. The top 24 bits divided by 2^24 give a value from 0 up to
        // but not including 1, which a float holds exactly.
        seed = (seed * 1664525u) + 1013904223u;
        return (seed >> 8) / (float)(1 << 24);
    }

    /// <summary>Where the level's pieces stand: static boxes off the lane, triggers along it and about.</summary>
    private static void Layout(Action<Vector3, Vector3, Quaternion> solid, Action<Vector3, Vector3> trigger)
    {
        // The fixed seed makes each call produce the same scene. Adding, removing or reordering a
        // Rand call shifts each piece placed after it.
        uint seed = 12345;
        for (int i = 0; i < StaticCount; i++)
        {
            float x = (Rand(ref seed) * 380f) - 190f;
            // Keeps the lane clear by pushing near boxes outward: x = 2 becomes 10, -5 becomes
            // -13, and 0 goes to 8. Centres end at least 6 m out, and a turned box reaches at most
            // about 2.5 m from its centre.
            if (MathF.Abs(x) < 6f)
            {
                x += MathF.Sign(x == 0 ? 1 : x) * 8f;
            }

            float z = (Rand(ref seed) * 800f) - 400f;
            var size = new Vector3(0.5f + (Rand(ref seed) * 3f), 0.5f + (Rand(ref seed) * 2f), 0.5f + (Rand(ref seed) * 3f));
            solid(new Vector3(x, size.Y / 2f, z), size, Quaternion.CreateFromAxisAngle(Vector3.UnitY, Rand(ref seed) * 6f));
        }

        for (int i = 0; i < TriggerCount; i++)
        {
            // Lane triggers stand 19 m apart, from z = -380 to 361, so the car meets a new one
            // about every 63 steps. They draw no random numbers.
            if (i < LaneTriggers)
            {
                trigger(new Vector3(0, 1.5f, -380f + (i * 19f)), new Vector3(8, 3, 1));
            }
            else
            {
                // Not pushed off the lane, so a scattered trigger can also lie in the car's way.
                float x = (Rand(ref seed) * 380f) - 190f;
                float z = (Rand(ref seed) * 800f) - 400f;
                trigger(new Vector3(x, 1.5f, z), new Vector3(4, 3, 4));
            }
        }
    }

    /// <summary>
    /// Sits on the car's object. Reset leaves the totals alone, so the printed counts include the
    /// warm-up and the moving-scenery rounds.
    /// </summary>
    private sealed class Counter : Behaviour
    {
        public int Enters;
        public int Leaves;

        protected override void OnTriggerEnter(Collider other) => Enters++;

        protected override void OnTriggerLeave(Collider other) => Leaves++;
    }

    /// <summary>The scene as the engine holds it: components on objects, stepped by its physics world.</summary>
    private sealed class OursScene : IDisposable
    {
        private readonly PhysicsWorld _world;
        private readonly Engine.Physics.RigidBody _car;
        private readonly Counter _counter;
        private readonly GameObject _spinner;

        public OursScene()
        {
            // The builder lambda cannot assign readonly fields, so it fills these locals. They are
            // copied to the fields after Boot, which must have run the builder by then.
            Engine.Physics.RigidBody? car = null;
            Counter? counter = null;
            var rt = new Runtime(new SceneList("bench", new SceneEntry("Level", s =>
            {
                GameObject ground = s.Create("ground");
                ground.Position = new Vector3(0, -0.5f, 0);
                ground.AddComponent<BoxCollider>().Size = new Vector3(1000, 1, 1000);
                GameObject level = s.Create("level");
                Layout(
                    (p, size, q) =>
                    {
                        var go = new GameObject(level, "block") { Tag = "Failed" };
                        go.Position = p;
                        go.Rotation = q;
                        go.AddComponent<BoxCollider>().Size = size;
                    },
                    (p, size) =>
                    {
                        var go = new GameObject(level, "zone") { Tag = "Check1" };
                        go.Position = p;
                        BoxCollider bc = go.AddComponent<BoxCollider>();
                        bc.IsTrigger = true;
                        bc.Size = size;
                    });
                GameObject c = s.Create("car");
                c.Tag = "Player";
                car = c.AddComponent<Engine.Physics.RigidBody>();
                car.Mass = 1200f;
                car.CanSleep = false;
                c.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1.2f, 4.3f);
                counter = c.AddComponent<Counter>();
            })));
            rt.Boot();
            // Has no collider: turning it changes a transform in the scene without moving anything
            // the car could hit.
            _spinner = SceneManager.ActiveScene.Create("spinner");
            _world = SceneManager.ActiveScene.Physics;
            _car = car!;
            _counter = counter!;
            Reset();
            _world.Step(Step); // builds every body and shape
        }

        public bool MoveScenery { get; set; }

        public int Enters => _counter.Enters;

        public int Leaves => _counter.Leaves;

        public void Reset()
        {
            // Half the car's 1.2 m height, so it starts resting on the ground, whose top is at y =
            // 0.
            _car.GameObject.SetPositionAndRotation(new Vector3(0, 0.6f, -395f), Quaternion.Identity);
            _car.Velocity = new Vector3(0, 0, CarSpeed);
        }

        public double Run(int steps)
        {
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < steps; i++)
            {
                // Holds the forward speed against friction and contacts and cancels sideways
                // drift. Y is kept so that gravity and ground contact still act.
                _car.Velocity = new Vector3(0, _car.Velocity.Y, CarSpeed);
                if (MoveScenery)
                {
                    _spinner.Rotate(0, 1, 0);
                }

                _world.Step(Step);
            }

            return Stopwatch.GetElapsedTime(t0).TotalSeconds;
        }

        public void Dispose() => SceneManager.ActiveScene.Physics.Dispose();
    }

    /// <summary>The same bodies in a bare Jitter2 world, stepped the same way, without the engine around it.</summary>
    private sealed class BareScene : IDisposable
    {
        private readonly World _world = new();
        private readonly JBody _car;

        public BareScene()
        {
            _world.SubstepCount = 2;
            var triggers = new HashSet<IDynamicTreeProxy>(ReferenceEqualityComparer.Instance);
            // The filter shares this set, so trigger shapes added during the layout below are seen
            // by it.
            _world.BroadPhaseFilter = new TriggerFilter(triggers);
            JBody ground = _world.CreateRigidBody();
            ground.AddShape(new BoxShape(1000, 1, 1000), MassInertiaUpdateMode.Preserve);
            ground.Position = new JVector(0, -0.5f, 0);
            ground.MotionType = MotionType.Static;
            Layout(
                (p, size, q) =>
                {
                    JBody b = _world.CreateRigidBody();
                    b.AddShape(new BoxShape(size.X, size.Y, size.Z), MassInertiaUpdateMode.Preserve);
                    b.Position = new JVector(p.X, p.Y, p.Z);
                    b.Orientation = new JQuaternion(q.X, q.Y, q.Z, q.W);
                    b.MotionType = MotionType.Static;
                },
                (p, size) =>
                {
                    JBody b = _world.CreateRigidBody();
                    var shape = new BoxShape(size.X, size.Y, size.Z);
                    b.AddShape(shape, MassInertiaUpdateMode.Preserve);
                    b.Position = new JVector(p.X, p.Y, p.Z);
                    b.MotionType = MotionType.Static;
                    triggers.Add(shape);
                });
            _car = _world.CreateRigidBody();
            // The shape goes on before the mass, because the inertia depends on it.
            _car.AddShape(new BoxShape(1.8f, 1.2f, 4.3f));
            _car.SetMassInertia(1200f);
            // About ten years, so the car never falls asleep during a run, matching CanSleep =
            // false on the engine's side.
            _car.DeactivationTime = TimeSpan.FromDays(3650);
            Reset();
        }

        public void Reset()
        {
            _car.Position = new JVector(0, 0.6f, -395f);
            _car.Orientation = JQuaternion.Identity;
            _car.Velocity = new JVector(0, 0, CarSpeed);
        }

        public double Run(int steps)
        {
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < steps; i++)
            {
                _car.Velocity = new JVector(0, _car.Velocity.Y, CarSpeed);
                // Two halves of 0.01 s make up one engine step. Passing false keeps the work on
                // the calling thread, where the allocation counter can see it.
                _world.Step(Step / 2f, false);
                _world.Step(Step / 2f, false);
            }

            return Stopwatch.GetElapsedTime(t0).TotalSeconds;
        }

        public void Dispose() => _world.Dispose();

        private sealed class TriggerFilter : IBroadPhaseFilter
        {
            private readonly HashSet<IDynamicTreeProxy> _triggers;

            public TriggerFilter(HashSet<IDynamicTreeProxy> triggers) => _triggers = triggers;

            /// <summary>
            /// Returning false drops the pair before contacts are made, so the car drives through
            /// triggers. They still take up room in the broad phase.
            /// </summary>
            public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) => !_triggers.Contains(proxyA) && !_triggers.Contains(proxyB);
        }
    }
}

/*
 * Runs small scenes through the physics step and checks what a game sees of it: falling, pushed,
 * kinematic and frozen bodies, trigger and collision notifications, static colliders that are
 * moved, and ray casts. Boot makes a runtime with one scene from a builder callback, and Steps
 * ticks it in frames of 0.02 s, the fixed step set in the constructor, so a number of steps is
 * also a time: 50 are one second. Ground and Crate supply the usual objects, and Probe turns
 * notifications into strings such as "enter:Player". Positions are compared against ranges, as
 * bodies settle only approximately.
 */
using System.Numerics;
using Tarmac.Engine;
using Tarmac.Engine.Physics;

namespace Tarmac.Engine.Tests;

public class PhysicsTests
{
    /// <summary>
    /// xUnit makes a new instance for every test case, so this runs before each of them and puts
    /// the clock into the state that the step counts below are worked out for.
    /// </summary>
    public PhysicsTests()
    {
        Time.Reset();
        Time.FixedStep = 0.02f;
    }

    /// <summary>Records every trigger and collision notification with the tag of the other side.</summary>
    private sealed class Probe : Behaviour
    {
        /// <summary>
        /// Kept in order of arrival, so a test can compare the whole list and notice a repeated,
        /// missing or extra notification.
        /// </summary>
        public List<string> Events = new();

        protected override void OnTriggerEnter(Collider other) => Events.Add("enter:" + other.Tag);

        protected override void OnTriggerLeave(Collider other) => Events.Add("leave:" + other.Tag);

        public List<(string Other, Vector3 Normal, Vector3 Relative)> Contacts = new();

        protected override void OnCollide(Collision collision)
        {
            Events.Add("hit:" + collision.Collider.Tag);
            Contacts.Add((collision.Other.Name, collision.Normal, collision.RelativeVelocity));
        }

        public int Count(string e) => Events.Count(x => x == e);
    }

    /// <summary>
    /// No context is passed, so the booted scene can afterwards be reached through
    /// SceneManager.ActiveScene in the test's own flow.
    /// </summary>
    private static Runtime Boot(Action<Scene> build)
    {
        var rt = new Runtime(new SceneList("physics", new SceneEntry("P", build)));
        rt.Boot();
        return rt;
    }

    /// <summary>
    /// The frame length equals the fixed step, so n frames stand for n physics steps and n × 0.02 s
    /// of game time.
    /// </summary>
    private static void Steps(Runtime rt, int n)
    {
        for (int i = 0; i < n; i++)
        {
            rt.Tick(0.02f);
        }
    }

    /// <summary>
    /// The box is 1 high and its centre lies 0.5 below y, which puts its top face at y. It gets no
    /// RigidBody, so it is a static collider.
    /// </summary>
    private static GameObject Ground(Scene s, float y = 0f)
    {
        GameObject g = s.Create("ground");
        g.Tag = "Ground";
        g.Position = new Vector3(0, y - 0.5f, 0);
        g.AddComponent<BoxCollider>().Size = new Vector3(100, 1, 100);
        return g;
    }

    /// <summary>
    /// A cube of side 1 placed by its centre, so at rest on a ground at height 0 its position is y
    /// 0.5; the range 0.45 to 0.56 in the tests lies around that.
    /// </summary>
    private static (GameObject Root, RigidBody Body) Crate(Scene s, Vector3 at, string tag = "Player")
    {
        GameObject root = s.Create("crate");
        root.Tag = tag;
        root.Position = at;
        RigidBody rb = root.AddComponent<RigidBody>();
        rb.Mass = 100f;
        root.AddComponent<BoxCollider>().Size = Vector3.One;
        return (root, rb);
    }

    [Fact]
    public void DynamicBoxFallsAndRestsOnTheGround()
    {
        RigidBody? rb = null;
        Probe? groundProbe = null, crateProbe = null;
        Runtime rt = Boot(s =>
        {
            groundProbe = Ground(s).AddComponent<Probe>();
            var c = Crate(s, new Vector3(0, 3, 0));
            rb = c.Body;
            crateProbe = c.Root.AddComponent<Probe>();
        });
        // 150 steps are 3 s, enough to fall 2.5 m and come to rest.
        Steps(rt, 150);
        Vector3 p = rb!.GameObject.Position;
        Assert.InRange(p.Y, 0.45f, 0.56f);
        Assert.True(rb.Velocity.Length() < 0.1f, $"still moving {rb.Velocity}");
        // A lasting contact is reported once to each side; the many steps spent resting must not
        // add to it.
        Assert.Equal(1, crateProbe!.Count("hit:Ground"));
        Assert.Equal(1, groundProbe!.Count("hit:Player"));

        // Each side hears of the other, with its own (opposite) normal and the other's motion relative to it.
        var (toCrate, toGround) = (crateProbe.Contacts.Single(), groundProbe.Contacts.Single());
        Assert.Equal(("ground", "crate"), (toCrate.Other, toGround.Other));
        Assert.True(MathF.Abs(toCrate.Normal.Y) > 0.9f && Vector3.Distance(toCrate.Normal, -toGround.Normal) < 1e-4f, $"{toCrate.Normal} {toGround.Normal}");
        // Seen from the falling crate the ground comes up towards it, so the relative velocity it
        // is given has a positive Y.
        Assert.True(toCrate.Relative.Y > 1f && Vector3.Distance(toCrate.Relative, -toGround.Relative) < 1e-4f, $"{toCrate.Relative} {toGround.Relative}");
    }

    [Fact]
    public void TriggerPassageReportsEnterAndLeaveOnceToEverySide()
    {
        Probe? trigger = null, bodyProbe = null, childProbe = null;
        RigidBody? rb = null;
        Runtime rt = Boot(s =>
        {
            GameObject t = s.Create("gate");
            t.Tag = "Check1";
            t.Position = new Vector3(0, 0, 10);
            var bc = t.AddComponent<BoxCollider>();
            bc.IsTrigger = true;
            // Gate depth 0.3 and shell length 4 make 4.3 m of overlap. At 20 m/s, or 0.4 m a step,
            // that lasts about ten steps, and none of them after the first may report another
            // enter.
            bc.Size = new Vector3(4, 4, 0.3f);
            trigger = t.AddComponent<Probe>();

            GameObject car = s.Create("car");
            car.Tag = "Car";
            rb = car.AddComponent<RigidBody>();
            rb.UseGravity = false;
            bodyProbe = car.AddComponent<Probe>();
            // The collider sits on a child with a tag of its own. The gate is told the collider's
            // tag, Player, and not the body's tag, Car, while both the child and the object with
            // the body are told about the gate.
            GameObject shell = new(car, "shell") { Tag = "Player" };
            shell.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1, 4);
            childProbe = shell.AddComponent<Probe>();
        });
        rb!.Velocity = new Vector3(0, 0, 20);
        Steps(rt, 100);
        // Unhindered, 100 steps at 20 m/s cover 40 m.
        Assert.True(rb.GameObject.Position.Z > 30f, "the trigger must not stop the body");
        Assert.Equal(new[] { "enter:Player", "leave:Player" }, trigger!.Events);
        Assert.Equal(new[] { "enter:Check1", "leave:Check1" }, childProbe!.Events);
        Assert.Equal(new[] { "enter:Check1", "leave:Check1" }, bodyProbe!.Events);
    }

    /// <summary>
    /// The ways in which a trigger stops overlapping a crate that itself stays where it is; each
    /// has to end in a single leave.
    /// </summary>
    public enum TriggerEnd
    {
        Moves,
        Deactivated,
        Destroyed,
    }

    [Theory]
    [InlineData(TriggerEnd.Moves)]
    [InlineData(TriggerEnd.Deactivated)]
    [InlineData(TriggerEnd.Destroyed)]
    public void TriggerThatComesAndGoesReportsOneEnterAndOneLeave(TriggerEnd end)
    {
        Probe? crate = null, zone = null;
        GameObject? t = null;
        Runtime rt = Boot(s =>
        {
            Ground(s);
            crate = Crate(s, new Vector3(0, 0.5f, 0)).Root.AddComponent<Probe>();
            t = s.Create("zone");
            t.Tag = "Failed";
            t.Position = new Vector3(0, 1, 20);
            var bc = t.AddComponent<BoxCollider>();
            bc.IsTrigger = true;
            bc.Size = new Vector3(3, 3, 3);
            zone = t.AddComponent<Probe>();
        });
        Steps(rt, 60); // the crate settles and may sleep
        // Here the trigger comes to a crate that lies still, so the overlap has to be noticed
        // without the body moving.
        t!.Position = new Vector3(0, 1, 0);
        Steps(rt, 10);
        // Settling on the ground adds hit entries, which do not matter here; without them the list
        // holds only trigger entries and can be compared exactly.
        crate!.Events.RemoveAll(e => e.StartsWith("hit:"));
        Assert.Equal(new[] { "enter:Failed" }, crate.Events);
        switch (end)
        {
            case TriggerEnd.Moves:
                t.Position = new Vector3(0, 1, -20);
                break;
            case TriggerEnd.Deactivated:
                t.SetActive(false);
                break;
            case TriggerEnd.Destroyed:
                t.Scene.Destroy(t);
                break;
        }

        Steps(rt, 10);
        Assert.Equal(new[] { "enter:Failed", "leave:Failed" }, crate.Events);
        // The zone's own list is compared only where the zone is still there and active. It
        // reaches from y -0.5 to 2.5, and so into the ground, yet the expected list has no entry
        // for the ground: two static colliders do not notify each other.
        if (end == TriggerEnd.Moves)
        {
            Assert.Equal(new[] { "enter:Player", "leave:Player" }, zone!.Events);
        }
    }

    [Fact]
    public void BodyStoppedKinematicInsideATriggerStaysInside()
    {
        Probe? zone = null;
        RigidBody? rb = null;
        Runtime rt = Boot(s =>
        {
            Ground(s);
            GameObject t = s.Create("spot");
            t.Tag = "ParkPoint";
            t.Position = new Vector3(0, 1, 6);
            var bc = t.AddComponent<BoxCollider>();
            bc.IsTrigger = true;
            bc.Size = new Vector3(4, 2, 4);
            zone = t.AddComponent<Probe>();
            rb = Crate(s, new Vector3(0, 0.5f, 2)).Body;
        });
        rb!.Velocity = new Vector3(0, 0, 6);
        // The spot spans z 4 to 8 and the crate's front face starts at 2.5, so at 6 m/s it is at
        // least a quarter of a second away. Running until the first event stops the crate just
        // inside the edge.
        rt.RunUntil(() => zone!.Events.Count > 0, 3f, 0.02f);
        // The switch happens in the middle of an overlap and must count neither as leaving nor as
        // entering anew over the next 100 steps.
        rb.IsKinematic = true;
        Steps(rt, 100);
        Assert.Equal(new[] { "enter:Player" }, zone!.Events);
        rb.IsKinematic = false;
        // Turning kinematic cleared the velocity, so the crate needs a new one to get out; it is
        // clear of the spot once its centre passes z 8.5.
        rb.Velocity = new Vector3(0, 0, 8);
        Steps(rt, 100);
        Assert.Equal(new[] { "enter:Player", "leave:Player" }, zone.Events);
    }

    [Fact]
    public void KinematicStopsTheBodyAndDynamicReleasesIt()
    {
        RigidBody? rb = null;
        Runtime rt = Boot(s =>
        {
            Ground(s);
            rb = Crate(s, new Vector3(0, 10, 0)).Body;
        });
        // Half a second of falling sets the crate moving but does not bring it to the ground, so
        // the stop below happens in mid-air.
        Steps(rt, 25);
        float y = rb!.GameObject.Position.Y;
        Assert.True(y < 9.5f && y > 2f, $"falling, at {y}");
        rb.IsKinematic = true;
        // Read without a step in between: the switch itself clears the velocity.
        Assert.Equal(Vector3.Zero, rb.Velocity);
        Steps(rt, 50);
        Assert.InRange(rb.GameObject.Position.Y, y - 0.001f, y + 0.001f);
        rb.IsKinematic = false;
        Steps(rt, 100);
        Assert.InRange(rb.GameObject.Position.Y, 0.45f, 0.56f);
    }

    [Fact]
    public void KinematicBodyFollowsItsObject()
    {
        RigidBody? rb = null;
        Runtime rt = Boot(s =>
        {
            rb = Crate(s, new Vector3(0, 5, 0)).Body;
            rb.IsKinematic = true;
        });
        // This moves the object and not the body, so the steps that follow have to carry the new
        // place over to the physics engine.
        rb!.GameObject.Position = new Vector3(3, 5, 0);
        Steps(rt, 5);
        Assert.True(Vector3.Distance(new Vector3(3, 5, 0), ToV(rb)) < 1e-3f);

        // Released in the step right after a move, it falls from rest: the follow velocity is not kept.
        rb.GameObject.Position = new Vector3(3, 5, 2);
        // 2 m within one step of 0.02 s amounts to following at 100 m/s, so any part of that left
        // in the released body would show clearly in Z.
        Steps(rt, 1);
        rb.IsKinematic = false;
        Steps(rt, 1);
        Assert.True(MathF.Abs(rb.Velocity.Z) < 0.01f, $"kept {rb.Velocity}");
        Assert.True(rb.Velocity.Y < 0f);
    }

    /// <summary>
    /// Reads the position from the physics engine's own body, because the object's position was set
    /// by the test itself and would prove nothing. If there is no such body the result is NaN;
    /// comparisons with NaN are false, so the check fails instead of passing by accident.
    /// </summary>
    private static Vector3 ToV(RigidBody rb) => rb.Handle is Jitter2.Dynamics.RigidBody b ? new Vector3(b.Position.X, b.Position.Y, b.Position.Z) : new Vector3(float.NaN);

    [Fact]
    public void FreezeRotationHoldsTheOrientationWhileTheBodyFalls()
    {
        RigidBody? rb = null;
        Quaternion start = MathUtil.Euler(10, 30, 5);
        Runtime rt = Boot(s =>
        {
            var c = Crate(s, new Vector3(0, 50, 0));
            c.Root.Rotation = start;
            rb = c.Body;
        });
        rb!.Constraints = BodyConstraints.FreezeRotation;
        rb.AngularVelocity = new Vector3(3, 2, 1);
        for (int i = 0; i < 50; i++)
        {
            // Applied anew before every step, so the freeze has to hold against a lasting load as
            // well as against the spin given at the start.
            rb.AddTorque(new Vector3(500, 0, 200));
            rt.Tick(0.02f);
        }

        Assert.True(rb.GameObject.Position.Y < 47f, $"position stays free, at {rb.GameObject.Position}");
        // A quaternion and its negative describe the same rotation, so the sign of the dot product
        // is dropped; a value of 1 means the same orientation.
        Assert.True(MathF.Abs(Quaternion.Dot(start, rb.GameObject.Rotation)) > 0.99999f);
        rb.Constraints = BodyConstraints.None;
        rb.AngularVelocity = new Vector3(3, 0, 0);
        Steps(rt, 10);
        // 3 rad/s over ten steps, or 0.2 s, turns the crate by about 0.6 rad. The dot product is
        // then cos(0.3), about 0.955, which is clear of the 0.99 limit.
        Assert.True(MathF.Abs(Quaternion.Dot(start, rb.GameObject.Rotation)) < 0.99f, $"free again {rb.AngularVelocity} {rb.GameObject.Rotation} {start}");
    }

    [Fact]
    public void MovingStaticColliderPushesWhatItMeets()
    {
        RigidBody? rb = null;
        GameObject? wall = null;
        Probe? crateProbe = null;
        Runtime rt = Boot(s =>
        {
            Ground(s);
            var c = Crate(s, new Vector3(0, 0.5f, 0));
            rb = c.Body;
            crateProbe = c.Root.AddComponent<Probe>();
            // Has a collider but no RigidBody, so it is a static that the test moves by hand; the
            // step has to turn that movement into a push.
            wall = s.Create("hurdle");
            wall.Tag = "hurdle";
            wall.Position = new Vector3(0, 1, -3);
            wall.AddComponent<BoxCollider>().Size = new Vector3(4, 2, 0.5f);
        });
        Steps(rt, 60);
        for (int i = 0; i < 100; i++)
        {
            wall!.Position += new Vector3(0, 0, 0.06f); // 3 m/s
            rt.Tick(0.02f);
        }

        // The wall goes from z -3 to 3 in 100 steps, which brings its front face to 3.25. A crate
        // driven ahead of it ends well past 1.5, and one left alone stays near 0.
        Assert.True(rb!.GameObject.Position.Z > 1.5f, $"the crate was pushed to {rb.GameObject.Position}");
        Assert.Contains("hit:hurdle", crateProbe!.Events);
    }

    /// <summary>
    /// What gets moved, as seen from the post: the post itself, something above it, or a parent it
    /// was given to or taken away from.
    /// </summary>
    public enum StaticMove
    {
        Itself,
        ItsParent,
        ItsGrandparent,
        NewParentAfterReparenting,
        OldParentAfterReparenting,
        ReparentedBackUnderANewParent,
    }

    /// <summary>
    /// A static post (a child of a child of a root) is moved one way or another; a ray down the spot it
    /// should then stand on says whether its collider followed. Only moved objects with statics below
    /// them are looked at by the step, so each line of the hierarchy has to be counted right.
    /// </summary>
    [Theory]
    [InlineData(StaticMove.Itself, true)]
    [InlineData(StaticMove.ItsParent, true)]
    [InlineData(StaticMove.ItsGrandparent, true)]
    [InlineData(StaticMove.NewParentAfterReparenting, true)]
    [InlineData(StaticMove.OldParentAfterReparenting, false)]
    [InlineData(StaticMove.ReparentedBackUnderANewParent, true)]
    public void StaticCollidersFollowWhateverMovesThem(StaticMove how, bool follows)
    {
        GameObject? root = null, mid = null, post = null, other = null;
        Runtime rt = Boot(s =>
        {
            root = s.Create("root");
            mid = s.Create("mid");
            mid.SetParent(root);
            post = s.Create("post");
            post.SetParent(mid);
            post.AddComponent<BoxCollider>().Size = Vector3.One;
            other = s.Create("other");
            other.Position = new Vector3(-20, 0, 0);
        });
        // Gives the colliders some steps at their first place, so that what follows tests a move
        // and not the first placement.
        Steps(rt, 3);
        PhysicsWorld w = SceneManager.ActiveScene.Physics;
        var shift = new Vector3(10, 0, 0);
        switch (how)
        {
            case StaticMove.Itself:
                post!.Position += shift;
                break;
            case StaticMove.ItsParent:
                mid!.Position += shift;
                break;
            case StaticMove.ItsGrandparent:
                root!.Position += shift;
                break;
            case StaticMove.NewParentAfterReparenting:
            case StaticMove.OldParentAfterReparenting:
                post!.SetParent(other); // keeps its world placement
                // The reparenting is dealt with in steps of its own. The move after it is then
                // noticed only if the post is counted under its new parent, and ignored only if it
                // is no longer counted under the old one.
                Steps(rt, 2);
                (how == StaticMove.NewParentAfterReparenting ? other! : mid!).Position += shift;
                break;
            case StaticMove.ReparentedBackUnderANewParent:
                // The post goes away and comes back before the grandparent moves, so what was
                // counted for other has to be taken back and counted again for mid and root.
                post!.SetParent(other);
                Steps(rt, 2);
                post.SetParent(mid);
                Steps(rt, 2);
                root!.Position += shift;
                break;
        }

        Steps(rt, 2);
        // If the post should stay, the shift becomes zero and both rays go down the same old spot,
        // so both must hit. If it should follow, the new spot must hit and the old one must not.
        // The scene has no ground that could stop a ray instead.
        shift = follows ? shift : Vector3.Zero;
        bool hitMoved = w.Raycast(shift + new Vector3(0, 10, 0), -Vector3.UnitY, 20f, out RayHit hit) && hit.Collider.Name == "post";
        bool hitOld = w.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 20f, out RayHit old) && old.Collider.Name == "post";
        Assert.True(follows ? hitMoved && !hitOld : hitMoved && hitOld, $"post at {post!.Position}: moved spot {hitMoved}, old spot {hitOld}");

        // Resting again: a moved static comes to rest once nothing moves it.
        Steps(rt, 3);
        // Aims at wherever the post stands now, so this holds for the moved and the unmoved cases
        // alike.
        Assert.True(w.Raycast(post.Position + new Vector3(0, 10, 0), -Vector3.UnitY, 20f, out hit) && hit.Collider.Name == "post");
    }

    [Fact]
    public void FastBodyDoesNotPassThroughAThinWall()
    {
        RigidBody? rb = null;
        Runtime rt = Boot(s =>
        {
            GameObject wall = s.Create("wall");
            wall.Position = new Vector3(0, 0, 10);
            wall.AddComponent<BoxCollider>().Size = new Vector3(10, 10, 0.5f);
            GameObject b = s.Create("bullet");
            rb = b.AddComponent<RigidBody>();
            rb.UseGravity = false;
            // At 60 m/s the body covers 1.2 m a step, more than the wall and the body are deep
            // together (0.5 + 0.3 = 0.8), so looking only at the places where steps end could miss
            // the wall.
            rb.ContinuousCollision = true;
            b.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.3f, 0.3f);
        });
        rb!.Velocity = new Vector3(0, 0, 60);
        Steps(rt, 30);
        // With nothing in the way, 30 steps would take the body to z 36.
        Assert.True(rb.GameObject.Position.Z < 10f, $"tunnelled to {rb.GameObject.Position}");
    }

    [Fact]
    public void RaycastFindsTheNearestSolidSurface()
    {
        RigidBody? rb = null;
        Runtime rt = Boot(s =>
        {
            Ground(s);
            GameObject t = s.Create("zone");
            t.Position = new Vector3(0, 2, 0);
            var bc = t.AddComponent<BoxCollider>();
            bc.IsTrigger = true;
            rb = Crate(s, new Vector3(0, 5, 0)).Body;
            rb.IsKinematic = true;
        });
        // The casts come right after boot, without a step, so the colliders have to be in the
        // physics world as soon as the scene is built.
        PhysicsWorld w = rt.Scenes.Count > 0 ? SceneManager.ActiveScene.Physics : throw new InvalidOperationException();
        Assert.True(w.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 100f, out RayHit hit));
        Assert.Equal("crate", hit.Collider.Name);
        // The crate's centre is at 5 and its top face at 5.5, so a ray from 10 travels 4.5.
        Assert.InRange(hit.Distance, 4.49f, 4.51f);
        // With the crate's body ignored, the ray also passes the trigger at y 2, since triggers
        // are left out unless asked for, and reaches the ground after 10.
        Assert.True(w.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 100f, out hit, ignore: rb));
        Assert.Equal("ground", hit.Collider.Name);
        Assert.InRange(hit.Distance, 9.99f, 10.01f);
        Assert.True(Vector3.Distance(Vector3.UnitY, hit.Normal) < 1e-3f);
        // The trigger lies between the crate and the ground, so once triggers count it is the
        // nearest hit.
        Assert.True(w.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 100f, out hit, hitTriggers: true, ignore: rb));
        Assert.Equal("zone", hit.Collider.Name);
        Assert.False(w.Raycast(new Vector3(0, 10, 0), Vector3.UnitY, 100f, out _));
        // A direction of zero length gives no hit and no exception.
        Assert.False(w.Raycast(new Vector3(0, 10, 0), Vector3.Zero, 100f, out _));
    }

    /// <summary>A 1 × 1 quad in the x-z plane, wound clockwise seen from above as the render model documents: its front faces up.</summary>
    private static Render.Mesh UpQuad() => Render.Mesh.Custom(
        new[] { new Vector3(-0.5f, 0, -0.5f), new Vector3(-0.5f, 0, 0.5f), new Vector3(0.5f, 0, 0.5f), new Vector3(0.5f, 0, -0.5f) },
        new[] { 0, 1, 2, 0, 2, 3 });

    /// <summary>
    /// The ribbon comes from the default arm. It is made at world size, 10 wide and 40 long, so the
    /// tests leave its scale at 1 while they stretch the other meshes by 20 in x and z.
    /// </summary>
    private static Render.Mesh SurfaceMesh(string kind) => kind switch
    {
        "Plane" => Render.Mesh.Plane,
        "Ramp" => Render.Mesh.Ramp,
        "Custom" => UpQuad(),
        _ => Render.Mesh.Ribbon(new[] { new Vector3(0, 0, -20), new Vector3(0, 0, 0), new Vector3(0, 0, 20) }, 10f),
    };

    [Theory]
    [InlineData("Plane")]
    [InlineData("Ramp")]
    [InlineData("Ribbon")]
    [InlineData("Custom")]
    public void MeshCollidersCarryBodies(string kind)
    {
        RigidBody? rb = null;
        Runtime rt = Boot(s =>
        {
            GameObject g = s.Create("mesh");
            g.LocalScale = kind == "Ribbon" ? Vector3.One : new Vector3(20, 1, 20);
            g.Position = kind == "Ramp" ? new Vector3(0, 0.5f, 0) : Vector3.Zero;
            g.AddComponent<MeshCollider>().Mesh = SurfaceMesh(kind);
            // The scene has no other ground, so a crate that misses the surface or sinks through
            // it goes on falling and ends far below the range.
            rb = Crate(s, new Vector3(0, 4, 0)).Body;
        });
        Steps(rt, 150);
        // The crate's half height of 0.5 comes on top of the surface: 0 + 0.5 on the flat meshes,
        // 0.5 + 0.5 at the middle of the ramp.
        float expected = kind == "Ramp" ? 1.0f : 0.5f; // ramp: half-way up the wedge (y 0 … 1 at z 0)
        Assert.InRange(rb!.GameObject.Position.Y, expected - 0.35f, expected + 0.45f);
    }

    /// <summary>Ray casts see a surface's front, as drawing does: the wheels' rays find a road from above, and nothing from below.</summary>
    [Theory]
    [InlineData("Plane")]
    [InlineData("Ribbon")]
    [InlineData("Custom")]
    public void RaysHitMeshSurfacesFromTheFrontOnly(string kind)
    {
        Runtime rt = Boot(s =>
        {
            GameObject g = s.Create("mesh");
            g.LocalScale = kind == "Ribbon" ? Vector3.One : new Vector3(20, 1, 20);
            g.AddComponent<MeshCollider>().Mesh = SurfaceMesh(kind);
        });
        Steps(rt, 1);
        PhysicsWorld world = SceneManager.ActiveScene.Physics;
        // x 1, z 3 lies off the custom quad's diagonal, where x equals z, and off the ribbon's
        // joint at z 0, so in these two the ray meets the inside of a triangle and not an edge.
        Assert.True(world.Raycast(new Vector3(1, 5, 3), -Vector3.UnitY, 20f, out RayHit hit), "from above");
        Assert.InRange(hit.Point.Y, -0.01f, 0.01f);
        Assert.True(hit.Normal.Y > 0.99f, $"normal {hit.Normal}");
        // The look from below covers the plane and the custom quad; for the ribbon only the upper
        // side is checked.
        if (kind != "Ribbon")
        {
            Assert.False(world.Raycast(new Vector3(1, -5, 3), Vector3.UnitY, 20f, out _), "a one-sided surface seen from below");
        }
    }
}

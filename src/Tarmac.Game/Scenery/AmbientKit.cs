using System.Numerics;
using Tarmac.Engine;
using Tarmac.Engine.Animation;
using Tarmac.Engine.Physics;
using Tarmac.Engine.Render;
using Tarmac.Vehicle;
using Anim = Tarmac.Engine.Animation.Animation;

namespace Tarmac.Game.Scenery;

/// <summary>The spinners a prop can carry, by axis and rate.</summary>
public enum SpinKind
{
    /// <summary>Own X at 80°/s (<see cref="RotateAnObj"/>): rolling logs, drums.</summary>
    RollX80,

    /// <summary>Own Z at 20°/s (<see cref="RotateObject"/>): slow windmills, wheels of fortune.</summary>
    TurnZ20,

    /// <summary>Own Z at 60°/s (<see cref="Rotation"/>): fans, fast blades.</summary>
    TurnZ60,

    /// <summary>Own Y at 60°/s (<see cref="Move"/>): signs and pickups turning on the spot.</summary>
    TurnY60,

    /// <summary>Own X at <see cref="Wheels.speed"/> degrees per frame (<see cref="Wheels"/>). Sets the time scale to 1 when it starts.</summary>
    WheelsPerFrame,

    /// <summary>Own X at <see cref="Wheelss.speed"/> degrees per frame (<see cref="Wheelss"/>). Sets the time scale to 1 when it starts.</summary>
    SlowWheelsPerFrame,
}

/// <summary>
/// One-call scene dressing for the scene builders: a turning sky, flowing water, spinning props and
/// wheels, a rolling menu car, bobbing and swinging hurdles, a shuttle, traffic on a waypoint loop, a
/// harbour ship that sails off when the car arrives, and a spawner of drifting copies. Each call builds
/// its objects (meshes, materials, colliders and components) in the scene and returns the root.
/// <para>
/// <see cref="SpinKind.WheelsPerFrame"/>, <see cref="SpinKind.SlowWheelsPerFrame"/> and the kit's
/// spinning cameras set the time scale to 1 when they start. Components start in the order they were
/// built, so on a course whose opening shot runs in slow motion, build them before whatever sets that
/// scale (or leave them off).
/// </para>
/// </summary>
public static class AmbientKit
{
    /// <summary>Default tag of the kit's hurdles (the stunt car fails on it).</summary>
    public const string HurdleTag = Tags.Hurdle;

    // ---------------------------------------------------------------- sky and water

    /// <summary>
    /// Gives the scene a sky material (zenith colour, a cloudy sky texture, the "_Rotation" property) and
    /// an object "Sky" with <see cref="RotateSky"/> turning it by <paramref name="rotateSpeed"/> degrees per
    /// second of game time. Returns the "Sky" object.
    /// </summary>
    public static GameObject TurningSky(Scene scene, float rotateSpeed = 1f, Color? zenith = null, Color? horizon = null, float clouds = 0.5f)
    {
        Color top = zenith ?? new Color(0.30f, 0.52f, 0.86f);
        Color low = horizon ?? new Color(0.80f, 0.88f, 0.96f);
        // The texture carries the colours; the material colour multiplies it, so it stays white.
        var sky = new Material("sky", Color.White)
        {
            Shading = ShadingKind.Unlit,
            MainTexture = Looks.SkyTexture(top, low, clouds),
        };
        sky.SetFloat(RotateSky.RotationProperty, 0f);
        scene.Render.Skybox = sky;
        scene.Render.Horizon = low;
        GameObject o = scene.Create("Sky");
        o.AddComponent<RotateSky>().RotateSpeed = rotateSpeed;
        return o;
    }

    /// <summary>
    /// Turns the scene's existing sky (one a scene builder already set) by <paramref name="rotateSpeed"/>
    /// degrees per second of game time: declares "_Rotation" on the sky material and adds an object
    /// "SkyTurner" with <see cref="RotateSky"/>. A scene without a sky gets the kit's default one.
    /// </summary>
    public static RotateSky TurnSky(Scene scene, float rotateSpeed = 1f)
    {
        if (scene.Render.Skybox == null)
        {
            return TurningSky(scene, rotateSpeed).GetComponent<RotateSky>()!;
        }

        Material sky = scene.Render.Skybox;
        if (!sky.HasFloat(RotateSky.RotationProperty))
        {
            sky.SetFloat(RotateSky.RotationProperty, 0f);
        }

        var turner = scene.Create("SkyTurner").AddComponent<RotateSky>();
        turner.RotateSpeed = rotateSpeed;
        return turner;
    }

    /// <summary>
    /// Makes an existing textured plane flow (<see cref="Scrollwater"/>, on its own material instance) at
    /// <paramref name="scrollSpeed"/> texture repeats per second. Returns the scroller.
    /// </summary>
    public static Scrollwater AddWaterFlow(GameObject water, float scrollSpeed = 0.5f)
    {
        var flow = water.AddComponent<Scrollwater>();
        flow.scrollSpeed = scrollSpeed;
        return flow;
    }

    /// <summary>
    /// A water plane of <paramref name="size"/> (x, z) centred on <paramref name="centre"/>, its texture
    /// repeated every <paramref name="tileSize"/> world units and flowing at <paramref name="scrollSpeed"/>
    /// repeats per second (<see cref="Scrollwater"/>). Returns the "Water" object.
    /// </summary>
    public static GameObject FlowingWater(Scene scene, Vector3 centre, Vector2 size, float scrollSpeed = 0.5f, float tileSize = 12f, float heading = 0f)
    {
        GameObject o = scene.Create("Water");
        o.Position = centre;
        o.Rotation = MathUtil.Euler(0f, heading, 0f);
        o.LocalScale = new Vector3(size.X, 1f, size.Y);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Plane;
        r.CastShadows = false;
        r.SharedMaterial = new Material("water", Color.White)
        {
            MainTexture = Looks.WaterTexture(),
            TextureScale = new Vector2(size.X / tileSize, size.Y / tileSize),
            Gloss = 0.8f,
        };
        r.SharedMaterial.SetTextureOffset(Scrollwater.TextureProperty, Vector2.Zero);
        AddWaterFlow(o, scrollSpeed);
        return o;
    }

    // ---------------------------------------------------------------- spinners

    /// <summary>Puts the spinner of <paramref name="kind"/> on <paramref name="target"/> and returns it.</summary>
    public static Behaviour AddSpin(GameObject target, SpinKind kind) => kind switch
    {
        SpinKind.RollX80 => target.AddComponent<RotateAnObj>(),
        SpinKind.TurnZ20 => target.AddComponent<RotateObject>(),
        SpinKind.TurnZ60 => target.AddComponent<Rotation>(),
        SpinKind.TurnY60 => target.AddComponent<Move>(),
        SpinKind.WheelsPerFrame => target.AddComponent<Wheels>(),
        _ => target.AddComponent<Wheelss>(),
    };

    /// <summary>
    /// Spins every wheel pivot of a car model (children named "Wheel…", at any depth) about its own X
    /// axis at <paramref name="degreesPerSecond"/> (<see cref="wheelrotator"/>). Returns how many it found.
    /// </summary>
    public static int SpinWheels(GameObject car, float degreesPerSecond)
    {
        int n = 0;
        foreach (GameObject w in Descendants(car).Where(static o => o.Name.StartsWith("Wheel", StringComparison.Ordinal)))
        {
            var spin = w.AddComponent<wheelrotator>();
            spin.speed = degreesPerSecond;
            spin.x = true;
            n++;
        }

        return n;
    }

    /// <summary>A windmill facing <paramref name="heading"/>; its blades turn at 20°/s, or 60°/s when <paramref name="fast"/>.</summary>
    public static GameObject Windmill(Scene scene, Vector3 position, float heading = 0f, float height = 14f, bool fast = false)
    {
        GameObject root = scene.Create("Windmill");
        root.Position = position;
        root.Rotation = MathUtil.Euler(0f, heading, 0f);
        Material white = Looks.Lit(new Color(0.93f, 0.93f, 0.9f));
        Part(root, "Tower", Mesh.Cylinder, new Vector3(0, height / 2f, 0), new Vector3(1.4f, height, 1.4f), white);
        Part(root, "Nacelle", Mesh.Box, new Vector3(0, height, 0.2f), new Vector3(1.2f, 1.2f, 2.4f), white);
        GameObject hub = new(root, "Hub") { LocalPosition = new Vector3(0, height, -1.1f) };
        AddSpin(hub, fast ? SpinKind.TurnZ60 : SpinKind.TurnZ20);
        Part(hub, "Cap", Mesh.Sphere, Vector3.Zero, new Vector3(0.9f, 0.9f, 0.9f), white);
        Material blade = Looks.Lit(new Color(0.85f, 0.2f, 0.18f));
        for (int i = 0; i < 3; i++)
        {
            GameObject arm = new(hub, "Blade" + i) { LocalRotation = MathUtil.Euler(0f, 0f, i * 120f) };
            Part(arm, "Sail", Mesh.Box, new Vector3(0, height * 0.25f, 0), new Vector3(0.7f, height * 0.45f, 0.12f), i == 0 ? blade : white);
        }

        return root;
    }

    /// <summary>
    /// A freestanding spinning prop on a post: a log rolling, a wheel turning or a sign turning on the
    /// spot, by <paramref name="kind"/>. Returns the root; the spinning part is its child "Spinner".
    /// </summary>
    public static GameObject SpinningProp(Scene scene, Vector3 position, SpinKind kind, float heading = 0f, Color? color = null)
    {
        GameObject root = scene.Create("SpinningProp");
        root.Position = position;
        root.Rotation = MathUtil.Euler(0f, heading, 0f);
        Material paint = Looks.Lit(color ?? new Color(0.95f, 0.7f, 0.1f));
        Part(root, "Post", Mesh.Cylinder, new Vector3(0, 1.25f, 0), new Vector3(0.25f, 2.5f, 0.25f), Looks.Lit(new Color(0.35f, 0.35f, 0.38f)));
        GameObject spinner = new(root, "Spinner") { LocalPosition = new Vector3(0, 3f, 0) };
        AddSpin(spinner, kind);
        switch (kind)
        {
            case SpinKind.RollX80:
                Part(spinner, "Log", Mesh.Cylinder, Vector3.Zero, new Vector3(1.2f, 4f, 1.2f), Looks.Stripes(new Color(0.55f, 0.35f, 0.18f), new Color(0.4f, 0.24f, 0.12f)), new Vector3(0, 0, 90));
                break;
            case SpinKind.TurnY60:
                Part(spinner, "Sign", Mesh.Box, Vector3.Zero, new Vector3(2.4f, 1.2f, 0.15f), paint);
                Part(spinner, "Face", Mesh.Box, new Vector3(0, 0, -0.09f), new Vector3(2.1f, 0.9f, 0.02f), Looks.Lit(Color.White));
                break;
            default:
                Part(spinner, "Disc", Mesh.Cylinder, Vector3.Zero, new Vector3(2.4f, 0.2f, 2.4f), paint, new Vector3(90, 0, 0));
                for (int i = 0; i < 4; i++)
                {
                    GameObject spoke = new(spinner, "Spoke" + i) { LocalRotation = MathUtil.Euler(0f, 0f, i * 45f) };
                    Part(spoke, "Bar", Mesh.Box, new Vector3(0, 0, -0.12f), new Vector3(2.3f, 0.15f, 0.06f), Looks.Lit(Color.White));
                }

                break;
        }

        return root;
    }

    // ---------------------------------------------------------------- cars

    /// <summary>
    /// A simple car model (body, cabin, windows, lights, four wheels) with its origin on the ground
    /// under its centre and its nose along +z. Wheel pivots are named "WheelFL", "WheelFR", "WheelRL",
    /// "WheelRR" (see <see cref="SpinWheels"/>); the painted body is the child "Body".
    /// </summary>
    public static GameObject CarModel(Scene scene, Color paint, string name = "Car")
    {
        GameObject root = scene.Create(name);
        BuildCar(root, paint);
        return root;
    }

    /// <summary>Wheel radius of <see cref="CarModel"/>, world units.</summary>
    public const float CarWheelRadius = 0.36f;

    /// <summary>
    /// A menu car that rolls forward along its nose at <paramref name="speed"/> units per second
    /// (<see cref="menucar"/>) with its wheels turning to match. With <paramref name="loopDistance"/> &gt; 0 it
    /// starts again from where it was placed each time it has driven that far.
    /// </summary>
    public static GameObject MenuCar(Scene scene, Vector3 position, float heading, float speed, Color paint, float loopDistance = 0f)
    {
        GameObject car = CarModel(scene, paint, "MenuCar");
        car.Position = position;
        car.Rotation = MathUtil.Euler(0f, heading, 0f);
        car.AddComponent<menucar>().m_Speed = speed;
        SpinWheels(car, speed / CarWheelRadius * MathUtil.Rad2Deg);
        if (loopDistance > 0f)
        {
            car.AddComponent<ReturnAfter>().distance = loopDistance;
        }

        return car;
    }

    /// <summary>
    /// Traffic on a closed loop: waypoint objects at <paramref name="points"/> (in driving order, on the
    /// road surface) under a root "Traffic", and <paramref name="cars"/> cars spread round the loop, each
    /// a <see cref="traficAI"/> heading for the waypoint after its start, with wheels turning. Each car has
    /// a solid box collider (tag <paramref name="tag"/>). Returns the root.
    /// </summary>
    public static GameObject TrafficLoop(Scene scene, IReadOnlyList<Vector3> points, int cars, float speed = 9f, float minDist = 1.5f,
        bool rand = false, string tag = "Untagged", Color[]? paints = null)
    {
        GameObject root = scene.Create("Traffic");
        var waypoints = new GameObject?[points.Count];
        for (int i = 0; i < points.Count; i++)
        {
            waypoints[i] = new GameObject(root, "Waypoint" + i) { Position = points[i] };
        }

        Color[] palette = paints ?? Looks.TrafficPaints;
        for (int c = 0; c < cars && points.Count > 0; c++)
        {
            int start = c * points.Count / Math.Max(1, cars);
            int next = (start + 1) % points.Count;
            GameObject car = new(root, "TrafficCar" + c) { Tag = tag };
            BuildCar(car, palette[c % palette.Length]);
            car.Position = points[start];
            car.LookAt(points[next]);
            var box = car.AddComponent<BoxCollider>();
            box.Size = new Vector3(1.9f, 1.5f, 4.2f);
            box.Center = new Vector3(0f, 0.8f, 0f);
            var ai = car.AddComponent<traficAI>();
            ai.waaypoints = waypoints;
            ai.num = next;
            ai.speed = speed;
            ai.minDist = minDist;
            ai.rand = rand;
            SpinWheels(car, speed / CarWheelRadius * MathUtil.Rad2Deg);
        }

        return root;
    }

    // ---------------------------------------------------------------- hurdles and movers

    /// <summary>
    /// A striped block that moves down from <paramref name="top"/> and back (<see cref="UpDownObject"/>
    /// in the physics step, 9 units deep; or <see cref="UpDownObject1"/> every frame, 7 units deep), with
    /// a box collider tagged <paramref name="tag"/> (solid, or a trigger zone when asked).
    /// </summary>
    public static GameObject BobbingHurdle(Scene scene, Vector3 top, bool inPhysicsStep = true, Vector3? size = null, float heading = 0f,
        string tag = HurdleTag, bool isTrigger = false)
    {
        Vector3 s = size ?? new Vector3(4f, 1.6f, 1.2f);
        GameObject o = scene.Create("BobbingHurdle");
        o.Tag = tag;
        o.Position = top;
        o.Rotation = MathUtil.Euler(0f, heading, 0f);
        Part(o, "Block", Mesh.Box, Vector3.Zero, s, Looks.Stripes(new Color(0.95f, 0.15f, 0.1f), Color.White));
        var box = o.AddComponent<BoxCollider>();
        box.Size = s;
        box.IsTrigger = isTrigger;
        if (inPhysicsStep)
        {
            o.AddComponent<UpDownObject>();
        }
        else
        {
            o.AddComponent<UpDownObject1>();
        }

        return o;
    }

    /// <summary>
    /// A gantry over the road at <paramref name="position"/> (road heading <paramref name="heading"/>)
    /// with a wrecking ball on an arm of <paramref name="length"/> that swings ±<paramref name="swingDegrees"/>
    /// across the road once every <paramref name="periodSeconds"/>. The swing (an animation on the pivot)
    /// starts 0.5 … 1.2 s after the scene does (<see cref="PendulumMotion"/>). The ball carries a sphere
    /// collider tagged <paramref name="tag"/>. Returns the root; the swinging part is its child "Pivot".
    /// </summary>
    public static GameObject PendulumHurdle(Scene scene, Vector3 position, float heading = 0f, float length = 7f, float swingDegrees = 55f,
        float periodSeconds = 2.6f, string tag = HurdleTag, float span = 12f)
    {
        GameObject root = scene.Create("PendulumHurdle");
        root.Position = position;
        root.Rotation = MathUtil.Euler(0f, heading, 0f);
        float top = length + 1.5f;
        Material steel = Looks.Stripes(new Color(0.98f, 0.78f, 0.1f), new Color(0.15f, 0.15f, 0.15f));
        Part(root, "PostL", Mesh.Box, new Vector3(-span / 2f, top / 2f, 0), new Vector3(0.6f, top, 0.6f), steel);
        Part(root, "PostR", Mesh.Box, new Vector3(span / 2f, top / 2f, 0), new Vector3(0.6f, top, 0.6f), steel);
        Part(root, "Beam", Mesh.Box, new Vector3(0, top, 0), new Vector3(span + 0.6f, 0.6f, 0.6f), steel);

        GameObject pivot = new(root, "Pivot") { LocalPosition = new Vector3(0, top, 0) };
        Part(pivot, "Arm", Mesh.Box, new Vector3(0, -length / 2f, 0), new Vector3(0.15f, length, 0.15f), Looks.Lit(new Color(0.3f, 0.3f, 0.32f)));
        GameObject ball = new(pivot, "Ball") { LocalPosition = new Vector3(0, -length, 0), Tag = tag };
        Part(ball, "Mesh", Mesh.Sphere, Vector3.Zero, new Vector3(2.2f, 2.2f, 2.2f), Looks.Lit(new Color(0.12f, 0.12f, 0.14f), 0.7f));
        ball.AddComponent<SphereCollider>().Radius = 1.1f;

        var swing = pivot.AddComponent<Anim>();
        swing.Clip = new ProceduralClip(periodSeconds, (o, t) =>
            o.LocalRotation = MathUtil.Euler(0f, 0f, swingDegrees * MathF.Sin(t / periodSeconds * 2f * MathF.PI)))
        { Loop = true };
        swing.Enabled = false;
        pivot.AddComponent<PendulumMotion>();
        return root;
    }

    /// <summary>
    /// A platform that shuttles between <paramref name="from"/> and <paramref name="to"/> at
    /// <paramref name="speed"/> (<see cref="MoveTwoPoints"/>; it heads for <paramref name="to"/> first), with
    /// a solid box collider tagged <paramref name="tag"/>. The end points are its children "End1" and
    /// "End2" until it starts.
    /// </summary>
    public static GameObject Shuttle(Scene scene, Vector3 from, Vector3 to, float speed = 6f, Vector3? size = null, bool lookAtTarget = true,
        string tag = HurdleTag)
    {
        Vector3 s = size ?? new Vector3(3f, 1.2f, 3f);
        GameObject o = scene.Create("Shuttle");
        o.Tag = tag;
        o.Position = from;
        o.LookAt(to);
        Part(o, "Block", Mesh.Box, Vector3.Zero, s, Looks.Stripes(new Color(0.1f, 0.45f, 0.95f), Color.White));
        o.AddComponent<BoxCollider>().Size = s;
        var end1 = new GameObject(o, "End1") { Position = to };
        var end2 = new GameObject(o, "End2") { Position = from };
        var move = o.AddComponent<MoveTwoPoints>();
        move.target1 = end1;
        move.target2 = end2;
        move.speed = speed;
        move.lookAtTarget = lookAtTarget;
        return o;
    }

    // ---------------------------------------------------------------- harbour and spawner

    /// <summary>
    /// A quay at <paramref name="quay"/> with a ship moored beside it (to the quay's right, its bow along
    /// <paramref name="heading"/>) and a trigger zone on the quay: when the car drives in, the ship sails
    /// off along its bow for 4 s (<see cref="JhazMoving"/>; every arrival sails it further). The quay's
    /// top is 3 cm above <paramref name="quay"/>'s height (so it shows on level ground); with <paramref name="water"/> a flowing water plane
    /// 0.4 below it spreads out on the ship's side. Returns the root; the ship is its child "Ship", the
    /// zone "ShipTrigger".
    /// </summary>
    public static GameObject Harbour(Scene scene, Vector3 quay, float heading = 0f, float zoneSize = 10f, float sailDistance = 60f, bool water = true)
    {
        GameObject root = scene.Create("Harbour");
        root.Position = quay;
        root.Rotation = MathUtil.Euler(0f, heading, 0f);
        Part(root, "Quay", Mesh.Box, new Vector3(0, -0.47f, 0), new Vector3(zoneSize + 6f, 1f, zoneSize + 6f), Looks.ConcreteMaterial());
        for (int i = -1; i <= 1; i++)
        {
            Part(root, "Bollard" + (i + 1), Mesh.Cylinder, new Vector3((zoneSize / 2f) + 2.4f, 0.35f, i * 4f), new Vector3(0.4f, 0.7f, 0.4f), Looks.Lit(new Color(0.2f, 0.2f, 0.22f)));
        }

        GameObject ship = new(root, "Ship") { LocalPosition = new Vector3((zoneSize / 2f) + 9f, -0.6f, 0) };
        BuildShip(ship);
        Vector3 moored = ship.LocalPosition;
        var sail = ship.AddComponent<Anim>();
        const float clipSeconds = 12f;
        sail.Clip = new ProceduralClip(clipSeconds, (o, t) =>
        {
            float u = t / clipSeconds;
            float along = sailDistance * u * u * (3f - (2f * u)); // eases out of the berth
            o.LocalPosition = moored + new Vector3(along * 0.12f, 0.08f * MathF.Sin(t * 2.2f), along);
            o.LocalRotation = MathUtil.Euler(0.8f * MathF.Sin(t * 1.7f), 6f * u, 1.2f * MathF.Sin(t * 1.3f));
        });
        sail.Enabled = false;

        GameObject zone = new(root, "ShipTrigger");
        var box = zone.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(zoneSize, 4f, zoneSize);
        box.Center = new Vector3(0, 2f, 0);
        zone.AddComponent<JhazMoving>().jhaj = ship;
        if (water)
        {
            Vector3 centre = root.TransformPoint(new Vector3((zoneSize / 2f) + 3f + 60f, -0.4f, 40f));
            FlowingWater(scene, centre, new Vector2(120f, 220f), 0.05f, 14f, heading).SetParent(root, true);
        }

        return root;
    }

    /// <summary>
    /// A <see cref="shadowSpawner"/> on the line z = <paramref name="z"/>: 0.5 s after the scene starts,
    /// and every 50 s after that, it places a copy of the first template at (0, 0, z), which lives 60 s.
    /// Copies take the spawner's orientation: heading <paramref name="heading"/> about world up (90 = +x).
    /// Templates are switched off (they only serve as patterns). With none given it makes a drifting
    /// cloud shadow that glides along the heading at <paramref name="driftSpeed"/>. Returns the spawner.
    /// </summary>
    public static GameObject ShadowSpawner(Scene scene, float z, float driftSpeed = 2.5f, float heading = 90f, params GameObject[] templates)
    {
        GameObject spawner = scene.Create("ShadowSpawner");
        spawner.Position = new Vector3(0f, 0f, z);
        spawner.Rotation = MathUtil.Euler(0f, heading, 0f);
        GameObject[] used = templates.Length > 0 ? templates : new[] { CloudShadow(scene, driftSpeed) };
        foreach (GameObject t in used)
        {
            t.SetActive(false);
        }

        spawner.AddComponent<shadowSpawner>().couples = used;
        return spawner;
    }

    /// <summary>A soft dark patch on the ground that drifts along its forward axis at <paramref name="driftSpeed"/>.</summary>
    private static GameObject CloudShadow(Scene scene, float driftSpeed)
    {
        GameObject t = scene.Create("CloudShadow");
        var r = Part(t, "Shadow", Mesh.Plane, new Vector3(0, 0.06f, 0), new Vector3(26f, 1f, 18f), new Material("cloud shadow", new Color(0f, 0f, 0.05f, 0.35f))
        {
            Shading = ShadingKind.Transparent,
            MainTexture = Looks.GlowTexture(),
        });
        r.CastShadows = false;
        t.AddComponent<menucar>().m_Speed = driftSpeed;
        return t;
    }

    // ---------------------------------------------------------------- building blocks

    // Passing and parked cars take turns through the body kinds, so a street never shows one car copied.
    private static readonly CarBodyKind[] AmbientKinds = { CarBodyKind.Hatchback, CarBodyKind.Saloon, CarBodyKind.Van, CarBodyKind.Sport, CarBodyKind.Pickup, CarBodyKind.Saloon };
    private static void BuildCar(GameObject root, Color paint)
    {
        Material body = Looks.Lit(paint, 0.6f);
        int pick = (int)((paint.R * 7f) + (paint.G * 13f) + (paint.B * 5f));
        foreach (char ch in root.Name)
        {
            pick += ch;
        }

        CarBodyKind kind = AmbientKinds[pick % AmbientKinds.Length];
        // The lofted bodies stand in the player car's frame (origin at the centre of mass): lift the shell so
        // the wheels meet the ground at this root's origin.
        GameObject shell = new(root, "Body") { LocalPosition = new Vector3(0, CarWheelRadius - CarShapes.WheelY, 0) };
        CarShapes.Dress(shell, kind, body, CarMaterials.HeadLight, CarMaterials.TailLight);
        foreach (var (name, x, z) in new[] { ("WheelFL", -0.86f, CarShapes.AxleZ[0]), ("WheelFR", 0.86f, CarShapes.AxleZ[0]), ("WheelRL", -0.86f, CarShapes.AxleZ[1]), ("WheelRR", 0.86f, CarShapes.AxleZ[1]) })
        {
            // The pivot spins about its own x.
            GameObject pivot = new(root, name) { LocalPosition = new Vector3(x, CarWheelRadius, z) };
            CarShapes.Wheel(pivot, x < 0 ? -1f : 1f, CarWheelRadius);
        }
    }

    private static void BuildShip(GameObject ship)
    {
        Material hull = Looks.Lit(new Color(0.12f, 0.2f, 0.42f));
        Material deck = Looks.Lit(new Color(0.72f, 0.6f, 0.42f));
        Material white = Looks.Lit(new Color(0.95f, 0.95f, 0.93f));
        Part(ship, "Hull", Mesh.Box, new Vector3(0, 1.2f, 0), new Vector3(7f, 2.4f, 26f), hull);
        Part(ship, "Bow", Mesh.Ramp, new Vector3(0, 1.2f, 15f), new Vector3(7f, 2.4f, 4f), hull);
        Part(ship, "Deck", Mesh.Box, new Vector3(0, 2.45f, 0), new Vector3(6.6f, 0.1f, 25.6f), deck);
        Part(ship, "Bridge", Mesh.Box, new Vector3(0, 4f, -7f), new Vector3(5.5f, 3f, 6f), white);
        Part(ship, "BridgeWindows", Mesh.Box, new Vector3(0, 4.6f, -3.98f), new Vector3(5f, 0.8f, 0.05f), Looks.Lit(new Color(0.1f, 0.14f, 0.2f), 0.9f));
        Part(ship, "Funnel", Mesh.Cylinder, new Vector3(0, 6.5f, -8.5f), new Vector3(1.6f, 2.4f, 1.6f), Looks.Lit(new Color(0.85f, 0.2f, 0.15f)));
        Part(ship, "Mast", Mesh.Cylinder, new Vector3(0, 7f, 4f), new Vector3(0.25f, 9f, 0.25f), white);
        for (int i = 0; i < 3; i++)
        {
            Color c = i switch { 0 => new Color(0.9f, 0.5f, 0.1f), 1 => new Color(0.2f, 0.6f, 0.3f), _ => new Color(0.7f, 0.15f, 0.15f) };
            Part(ship, "Container" + i, Mesh.Box, new Vector3(0, 3.5f, 6.5f - (i * 3.2f) + 3f), new Vector3(5.5f, 2f, 2.8f), Looks.Lit(c));
        }
    }

    /// <summary>A child object that draws <paramref name="mesh"/> (the parent itself is never scaled, so its children keep their size).</summary>
    private static MeshRenderer Part(GameObject parent, string name, Mesh mesh, Vector3 localPosition, Vector3 scale, Material material, Vector3? euler = null)
    {
        GameObject o = new(parent, name)
        {
            LocalPosition = localPosition,
            LocalScale = scale,
        };
        if (euler is Vector3 e)
        {
            o.LocalRotation = MathUtil.Euler(e);
        }

        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
        return r;
    }

    private static IEnumerable<GameObject> Descendants(GameObject root)
    {
        foreach (GameObject c in root.Children)
        {
            yield return c;
            foreach (GameObject d in Descendants(c))
            {
                yield return d;
            }
        }
    }
}

/// <summary>Puts its object back where it started each time it has moved <see cref="distance"/> from there (a menu car on a loop).</summary>
public sealed class ReturnAfter : Behaviour
{
    /// <summary>Distance from the start at which the object jumps back, world units.</summary>
    public float distance = 60f;

    private Vector3 _start;

    protected override void OnStart() => _start = GameObject.Position;

    protected override void OnFrame()
    {
        if (distance > 0f && Vector3.Distance(GameObject.Position, _start) >= distance)
        {
            GameObject.Position = _start;
        }
    }
}

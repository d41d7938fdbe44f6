using System.Numerics;
using Tarmac.Engine;
using Tarmac.Engine.Render;

namespace Tarmac.Vehicle;

/// <summary>The car bodies the game draws: the player's car and the kinds of parked and passing cars.</summary>
public enum CarBodyKind
{
    /// <summary>The player's sporty hatch.</summary>
    Sport,

    /// <summary>A small hatchback.</summary>
    Hatchback,

    /// <summary>A four-door saloon with a boot.</summary>
    Saloon,

    /// <summary>A tall delivery van.</summary>
    Van,

    /// <summary>A pickup with an open bed.</summary>
    Pickup,
}

/// <summary>
/// Car bodies lofted from cross-sections: a painted lower body with bonnet, boot and wheel arches, a
/// glass house with a painted roof and pillars. Every body uses the player car's frame: centre of mass
/// at the origin, nose along +z, ground at <see cref="GroundY"/>, wheels at <see cref="AxleZ"/> and ±<see cref="TrackHalf"/>.
/// The meshes are made once per kind and shared, so repeated cars batch.
/// </summary>
public static class CarShapes
{
    /// <summary>Height of the ground below the car's origin when it rests on its wheels, m.</summary>
    public const float GroundY = -0.55f;

    /// <summary>Wheel centre height in the car's frame, m.</summary>
    public const float WheelY = -0.21f;

    /// <summary>Half the distance between the wheel centres across the car, m.</summary>
    public const float TrackHalf = 0.84f;

    /// <summary>Wheel radius, m.</summary>
    public const float WheelRadius = 0.34f;

    /// <summary>Front and rear axle positions along the car, m.</summary>
    public static readonly float[] AxleZ = { 1.32f, -1.28f };

    /// <summary>The drawn meshes of one body kind.</summary>
    public sealed record Body(Mesh Paint, Mesh Glass, Mesh Roof, Vector3 HeadLight, Vector3 TailLight, float Length, float Height, (Vector3 From, Vector3 To)[] Pillars);

    private sealed record Profile(
        Vector2[] Top, Vector2[] HalfWidth, Vector2[] Bottom, float RearZ, float FrontZ,
        float ScreenBase, float RoofFront, float RoofRear, float RearBase, float RoofY, float RoofHalf, float GlassHalf,
        Vector3 HeadLight, Vector3 TailLight);

    [ProcessWide("the meshes of each body kind, made once under its lock and shared by every car")]
    private static readonly Dictionary<CarBodyKind, Body> Cache = new();

    /// <summary>The shared meshes of <paramref name="kind"/>.</summary>
    public static Body Get(CarBodyKind kind)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue(kind, out Body? body))
            {
                body = Make(ProfileOf(kind));
                Cache[kind] = body;
            }

            return body;
        }
    }

    private static Profile ProfileOf(CarBodyKind kind) => kind switch
    {
        CarBodyKind.Hatchback => new Profile(
            Top: K((-1.95f, 0.30f), (-1.88f, 0.44f), (-1.6f, 0.47f), (-0.5f, 0.45f), (0.6f, 0.42f), (1.3f, 0.36f), (1.75f, 0.27f), (1.92f, 0.18f), (1.98f, 0.10f)),
            HalfWidth: K((-1.95f, 0.76f), (-1.8f, 0.86f), (0f, 0.88f), (1.6f, 0.86f), (1.9f, 0.78f), (1.98f, 0.68f)),
            Bottom: K((-1.95f, -0.08f), (-1.84f, -0.17f), (1.8f, -0.17f), (1.98f, -0.07f)),
            RearZ: -1.95f, FrontZ: 1.98f, ScreenBase: 0.95f, RoofFront: 0.15f, RoofRear: -1.35f, RearBase: -1.85f,
            RoofY: 0.93f, RoofHalf: 0.68f, GlassHalf: 0.8f, HeadLight: new(0.56f, 0.2f, 1.9f), TailLight: new(0.64f, 0.5f, -1.92f)),
        CarBodyKind.Saloon => new Profile(
            Top: K((-2.25f, 0.26f), (-2.15f, 0.40f), (-1.8f, 0.46f), (-1.2f, 0.46f), (0f, 0.43f), (1.0f, 0.40f), (1.6f, 0.34f), (2.05f, 0.25f), (2.24f, 0.12f)),
            HalfWidth: K((-2.25f, 0.76f), (-2.05f, 0.87f), (0f, 0.9f), (1.8f, 0.88f), (2.15f, 0.78f), (2.24f, 0.68f)),
            Bottom: K((-2.25f, -0.07f), (-2.1f, -0.17f), (2.05f, -0.17f), (2.24f, -0.06f)),
            RearZ: -2.25f, FrontZ: 2.24f, ScreenBase: 1.1f, RoofFront: 0.3f, RoofRear: -0.75f, RearBase: -1.45f,
            RoofY: 0.88f, RoofHalf: 0.66f, GlassHalf: 0.8f, HeadLight: new(0.58f, 0.18f, 2.16f), TailLight: new(0.62f, 0.36f, -2.2f)),
        CarBodyKind.Van => new Profile(
            Top: K((-2.3f, 0.9f), (-2.22f, 1.42f), (-1.9f, 1.5f), (0.4f, 1.5f), (0.9f, 1.1f), (1.4f, 0.55f), (1.95f, 0.4f), (2.22f, 0.26f), (2.3f, 0.12f)),
            HalfWidth: K((-2.3f, 0.86f), (-2.15f, 0.94f), (0f, 0.95f), (1.8f, 0.92f), (2.2f, 0.82f), (2.3f, 0.72f)),
            Bottom: K((-2.3f, -0.06f), (-2.18f, -0.16f), (2.15f, -0.16f), (2.3f, -0.06f)),
            RearZ: -2.3f, FrontZ: 2.3f, ScreenBase: 1.55f, RoofFront: 0.8f, RoofRear: 0.55f, RearBase: 0.5f,
            RoofY: 1.45f, RoofHalf: 0.85f, GlassHalf: 0.86f, HeadLight: new(0.62f, 0.25f, 2.2f), TailLight: new(0.84f, 0.5f, -2.3f)),
        CarBodyKind.Pickup => new Profile(
            Top: K((-2.35f, 0.34f), (-2.28f, 0.52f), (-1.9f, 0.55f), (-0.6f, 0.55f), (0.6f, 0.52f), (1.4f, 0.46f), (2.0f, 0.36f), (2.28f, 0.22f), (2.36f, 0.12f)),
            HalfWidth: K((-2.35f, 0.86f), (-2.2f, 0.93f), (0f, 0.94f), (1.9f, 0.92f), (2.25f, 0.82f), (2.36f, 0.72f)),
            Bottom: K((-2.35f, -0.04f), (-2.2f, -0.12f), (2.2f, -0.12f), (2.36f, -0.04f)),
            RearZ: -2.35f, FrontZ: 2.36f, ScreenBase: 1.2f, RoofFront: 0.55f, RoofRear: -0.4f, RearBase: -0.6f,
            RoofY: 1.15f, RoofHalf: 0.78f, GlassHalf: 0.86f, HeadLight: new(0.62f, 0.28f, 2.28f), TailLight: new(0.88f, 0.36f, -2.33f)),
        _ => new Profile(
            Top: K((-2.16f, 0.22f), (-2.08f, 0.36f), (-1.85f, 0.42f), (-1.4f, 0.44f), (-0.6f, 0.43f), (0.4f, 0.41f), (1.0f, 0.39f), (1.5f, 0.33f), (1.9f, 0.26f), (2.1f, 0.18f), (2.17f, 0.10f)),
            HalfWidth: K((-2.16f, 0.74f), (-2.0f, 0.86f), (-1.6f, 0.9f), (0f, 0.91f), (1.4f, 0.9f), (1.9f, 0.86f), (2.1f, 0.78f), (2.17f, 0.68f)),
            Bottom: K((-2.16f, -0.06f), (-2.05f, -0.16f), (-1.9f, -0.19f), (1.95f, -0.19f), (2.1f, -0.14f), (2.17f, -0.05f)),
            RearZ: -2.16f, FrontZ: 2.17f, ScreenBase: 1.05f, RoofFront: 0.25f, RoofRear: -0.95f, RearBase: -1.75f,
            RoofY: 0.86f, RoofHalf: 0.64f, GlassHalf: 0.79f, HeadLight: new(0.56f, 0.14f, 2.08f), TailLight: new(0.58f, 0.17f, -2.15f)),
    };

    private static Vector2[] K(params (float Z, float V)[] keys) => keys.Select(k => new Vector2(k.Z, k.V)).ToArray();

    private static Body Make(Profile p)
    {
        const float Step = 0.05f;
        const float ArchRadius = WheelRadius + 0.1f;

        // Lower body: rounded sections whose floor lifts over the wheels, so the arches show in side view.
        var rings = new List<Vector3[]>();
        for (float z = p.RearZ; z <= p.FrontZ + 1e-4f; z += Step)
        {
            float zc = MathF.Min(z, p.FrontZ);
            float top = MeshLoft.Spline(p.Top, zc);
            float bottom = MeshLoft.Spline(p.Bottom, zc);
            foreach (float axle in AxleZ)
            {
                float dz = zc - axle;
                if (MathF.Abs(dz) < ArchRadius)
                {
                    bottom = MathF.Max(bottom, WheelY + MathF.Sqrt((ArchRadius * ArchRadius) - (dz * dz)));
                }
            }

            bottom = MathF.Min(bottom, top - 0.12f);
            rings.Add(MeshLoft.RoundedRing(zc, MeshLoft.Spline(p.HalfWidth, zc), bottom, top, 28, 5f, 0.08f));
        }

        Mesh paint = MeshLoft.Build(rings);

        // Glass house: the upper half of a rounded section that rises from the belt to the roof and back.
        var glass = new List<Vector3[]>();
        for (float z = p.RearBase; z <= p.ScreenBase + 1e-4f; z += Step)
        {
            float zc = MathF.Min(z, p.ScreenBase);
            float belt = MeshLoft.Spline(p.Top, zc) - 0.02f;
            float rise = RoofRise(p, zc);
            float top = belt + ((p.RoofY - belt) * rise) + 0.01f;
            float half = p.GlassHalf - ((p.GlassHalf - p.RoofHalf) * 0.35f * rise);
            float narrowing = 1f - (p.RoofHalf / p.GlassHalf);
            glass.Add(MeshLoft.RoundedRing(zc, half, belt - (top - belt), top, 28, 3.2f, narrowing));
        }

        Mesh glassMesh = MeshLoft.Build(glass);

        // The painted roof panel over the glass.
        var roof = new List<Vector3[]>();
        float roofFrom = p.RoofRear + 0.04f, roofTo = p.RoofFront - 0.04f;
        for (float z = roofFrom; z <= roofTo + 1e-4f; z += Step)
        {
            float zc = MathF.Min(z, roofTo);
            float end = MathF.Min(zc - roofFrom, roofTo - zc);
            float taper = Math.Clamp(end / 0.2f, 0.35f, 1f);
            roof.Add(MeshLoft.RoundedRing(zc, (p.RoofHalf + 0.02f) * (0.9f + (0.1f * taper)), p.RoofY - 0.03f, p.RoofY + 0.01f + (0.035f * taper), 20, 4f, 0.1f));
        }

        Mesh roofMesh = MeshLoft.Build(roof);

        float beltFront = MeshLoft.Spline(p.Top, p.ScreenBase), beltRear = MeshLoft.Spline(p.Top, p.RearBase);
        float beltMid = MeshLoft.Spline(p.Top, (p.RoofFront + p.RoofRear) / 2f);
        float gh = p.GlassHalf - 0.02f, rh = p.RoofHalf + 0.01f;
        var pillars = new (Vector3, Vector3)[]
        {
            (new Vector3(gh, beltFront, p.ScreenBase), new Vector3(rh, p.RoofY, p.RoofFront)),
            (new Vector3(gh, beltRear, p.RearBase), new Vector3(rh, p.RoofY, p.RoofRear)),
            (new Vector3(gh + 0.01f, beltMid, ((p.RoofFront + p.RoofRear) / 2f) - 0.1f), new Vector3(rh + 0.04f, p.RoofY, ((p.RoofFront + p.RoofRear) / 2f) - 0.1f)),
        };

        return new Body(paint, glassMesh, roofMesh, p.HeadLight, p.TailLight, p.FrontZ - p.RearZ, p.RoofY + 0.05f - GroundY, pillars);
    }

    // 0 at the screen bases, 1 under the roof; a convex rise so the screens curve like glass.
    private static float RoofRise(Profile p, float z)
    {
        if (z >= p.RoofFront)
        {
            float t = Math.Clamp((p.ScreenBase - z) / MathF.Max(p.ScreenBase - p.RoofFront, 1e-3f), 0f, 1f);
            return MathF.Sin(t * MathF.PI / 2f);
        }

        if (z <= p.RoofRear)
        {
            float t = Math.Clamp((z - p.RearBase) / MathF.Max(p.RoofRear - p.RearBase, 1e-3f), 0f, 1f);
            return MathF.Sin(t * MathF.PI / 2f);
        }

        return 1f;
    }

    /// <summary>
    /// Dresses <paramref name="parent"/> with a body of <paramref name="kind"/> in <paramref name="paint"/>:
    /// painted body "Body" and roof, glass, pillars, trim, lights and number plates (no wheels). Returns the
    /// tail-light objects so a driver can brighten them.
    /// </summary>
    public static GameObject[] Dress(GameObject parent, CarBodyKind kind, Material paint, Material headLight, Material tailLight)
    {
        Body b = Get(kind);
        Part(parent, "Body", b.Paint, Vector3.Zero, Vector3.One, paint);
        Part(parent, "Roof", b.Roof, Vector3.Zero, Vector3.One, paint);
        Part(parent, "Glass", b.Glass, Vector3.Zero, Vector3.One, CarMaterials.Glass);
        foreach ((Vector3 from, Vector3 to) in b.Pillars)
        {
            foreach (float side in new[] { -1f, 1f })
            {
                Vector3 f = new(from.X * side, from.Y, from.Z), t = new(to.X * side, to.Y, to.Z);
                GameObject pillar = Part(parent, "Pillar", Mesh.Box, (f + t) / 2f, new Vector3(0.05f, 0.06f, Vector3.Distance(f, t)), paint);
                // Pillars lie across the car's length and height, so x is never along them.
                pillar.LocalRotation = MathUtil.LookRotation(Vector3.Normalize(t - f), Vector3.UnitX);
            }
        }

        float nose = b.HeadLight.Z + 0.06f, tail = b.TailLight.Z - 0.02f;
        Part(parent, "Grille", Mesh.Box, new Vector3(0, b.HeadLight.Y - 0.09f, nose - 0.02f), new Vector3(0.8f, 0.12f, 0.06f), CarMaterials.Trim);
        Part(parent, "FrontBumper", Mesh.Box, new Vector3(0, -0.1f, nose - 0.08f), new Vector3(1.56f, 0.12f, 0.14f), CarMaterials.Trim);
        Part(parent, "RearBumper", Mesh.Box, new Vector3(0, -0.1f, tail + 0.1f), new Vector3(1.56f, 0.12f, 0.14f), CarMaterials.Trim);
        Part(parent, "PlateFront", Mesh.Box, new Vector3(0, -0.02f, nose - 0.01f), new Vector3(0.5f, 0.11f, 0.03f), CarMaterials.Plate);
        Part(parent, "PlateRear", Mesh.Box, new Vector3(0, MathF.Max(0.05f, b.TailLight.Y - 0.2f), tail - 0.01f), new Vector3(0.5f, 0.11f, 0.03f), CarMaterials.Plate);
        foreach (float side in new[] { -1f, 1f })
        {
            GameObject head = Part(parent, side < 0 ? "HeadLightLeft" : "HeadLightRight", Mesh.RoundSphere,
                new Vector3(b.HeadLight.X * side, b.HeadLight.Y, b.HeadLight.Z), new Vector3(0.36f, 0.12f, 0.16f), headLight);
            head.LocalRotation = MathUtil.Euler(0, side * 12f, 0);
            float mirrorZ = ProfileMirrorZ(kind);
            Part(parent, side < 0 ? "MirrorLeft" : "MirrorRight", Mesh.Box, new Vector3((b.Pillars[0].From.X + 0.12f) * side, b.Pillars[0].From.Y + 0.08f, mirrorZ),
                new Vector3(0.14f, 0.09f, 0.16f), paint);
        }

        var tails = new GameObject[2];
        for (int i = 0; i < 2; i++)
        {
            float side = i == 0 ? -1f : 1f;
            tails[i] = Part(parent, i == 0 ? "TailLightLeft" : "TailLightRight", Mesh.RoundSphere,
                new Vector3(b.TailLight.X * side, b.TailLight.Y, b.TailLight.Z), new Vector3(0.46f, 0.13f, 0.12f), tailLight);
        }

        return tails;
    }

    private static float ProfileMirrorZ(CarBodyKind kind)
    {
        Profile p = ProfileOf(kind);
        return p.ScreenBase - 0.15f;
    }

    /// <summary>
    /// A wheel under <paramref name="pivot"/> (the object that steers and spins about its x axis): tyre with
    /// a sidewall, a rim with five spokes and a hub. <paramref name="side"/> is −1 on the left, +1 on the right.
    /// </summary>
    public static void Wheel(GameObject pivot, float side, float radius = WheelRadius)
    {
        GameObject tyre = Part(pivot, "Tyre", Mesh.RoundCylinder, Vector3.Zero, new Vector3(2 * radius, 0.25f, 2 * radius), CarMaterials.Tyre);
        tyre.LocalRotation = MathUtil.Euler(0, 0, 90);
        GameObject wall = Part(pivot, "Sidewall", Mesh.RoundCylinder, new Vector3(side * 0.02f, 0, 0), new Vector3(1.62f * radius, 0.23f, 1.62f * radius), CarMaterials.Sidewall);
        wall.LocalRotation = MathUtil.Euler(0, 0, 90);
        GameObject rim = Part(pivot, "Rim", Mesh.RoundCylinder, new Vector3(side * 0.03f, 0, 0), new Vector3(1.38f * radius, 0.22f, 1.38f * radius), CarMaterials.Rim);
        rim.LocalRotation = MathUtil.Euler(0, 0, 90);
        for (int s = 0; s < 5; s++)
        {
            Quaternion turn = MathUtil.Euler(s * 72f, 0, 0);
            GameObject spoke = Part(pivot, "Spoke", Mesh.Box, new Vector3(side * 0.145f, 0, 0) + Vector3.Transform(new Vector3(0, 0.36f * radius, 0), turn),
                new Vector3(0.03f, 0.62f * radius, 0.075f), CarMaterials.Chrome);
            spoke.LocalRotation = turn;
        }

        GameObject hub = Part(pivot, "Hub", Mesh.RoundCylinder, new Vector3(side * 0.15f, 0, 0), new Vector3(0.2f * radius * 2f, 0.04f, 0.2f * radius * 2f), CarMaterials.Chrome);
        hub.LocalRotation = MathUtil.Euler(0, 0, 90);
    }

    /// <summary>A drawn part under <paramref name="parent"/>: a mesh at a local position, scaled to its size.</summary>
    public static GameObject Part(GameObject parent, string name, Mesh mesh, Vector3 position, Vector3 size, Material material)
    {
        var go = new GameObject(parent, name) { LocalPosition = position, LocalScale = size };
        MeshRenderer mr = go.AddComponent<MeshRenderer>();
        mr.Mesh = mesh;
        mr.SharedMaterial = material;
        return go;
    }
}

/// <summary>The shared materials of every car's glass, trim, tyres and rims.</summary>
public static class CarMaterials
{
    [ProcessWide("a material every car shares, never changed once made")]
    public static readonly Material Glass = new("car glass", new Color(0.1f, 0.14f, 0.2f)) { Gloss = 0.95f };
    [ProcessWide("a material every car shares, never changed once made")]
    public static readonly Material Trim = new("car trim", new Color(0.07f, 0.07f, 0.08f)) { Gloss = 0.35f };
    [ProcessWide("a material every car shares, never changed once made")]
    public static readonly Material Tyre = new("tyre", new Color(0.06f, 0.06f, 0.065f)) { Gloss = 0.05f };
    [ProcessWide("a material every car shares, never changed once made")]
    public static readonly Material Sidewall = new("tyre sidewall", new Color(0.12f, 0.12f, 0.13f)) { Gloss = 0.1f };
    [ProcessWide("a material every car shares, never changed once made")]
    public static readonly Material Rim = new("rim", new Color(0.62f, 0.64f, 0.68f)) { Gloss = 0.85f };
    [ProcessWide("a material every car shares, never changed once made")]
    public static readonly Material Chrome = new("chrome", new Color(0.86f, 0.88f, 0.92f)) { Gloss = 1f };
    [ProcessWide("a material every car shares, never changed once made")]
    public static readonly Material Plate = new("number plate", new Color(0.95f, 0.95f, 0.9f)) { Gloss = 0.4f };
    [ProcessWide("a material every car shares, never changed once made")]
    public static readonly Material HeadLight = new("head light", new Color(1f, 0.97f, 0.85f)) { Shading = ShadingKind.Emissive };
    [ProcessWide("a material every car shares, never changed once made")]
    public static readonly Material TailLight = new("tail light", new Color(0.85f, 0.06f, 0.05f)) { Shading = ShadingKind.Emissive };
}

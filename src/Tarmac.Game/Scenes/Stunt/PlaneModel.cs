using System.Numerics;
using Tarmac.Engine;
using Tarmac.Engine.Render;

namespace Tarmac.Game.Scenes.Stunt;

/// <summary>
/// The cargo aeroplane the car drives into: a fuselage lofted round with an upswept tail over the cargo
/// ramp, cabin and cockpit windows, high wings of airfoil section with two engine nacelles and turning
/// four-blade propellers, a fin and tailplane, and landing gear. Sizes in metres; nose along +z, the
/// hold's floor at y 1.8 from z 0 to 10. Meshes are made once and shared.
/// </summary>
internal static class PlaneModel
{
    [ProcessWide("mesh cache shared by every scene that shows the aeroplane")]
    private static readonly Lazy<Mesh> FuselageMesh = new(() => MeshLoft.Build(FuselageRings()));
    [ProcessWide("mesh cache shared by every scene that shows the aeroplane")]
    private static readonly Lazy<Mesh> WingMesh = new(() => Airfoil(span: 42f, rootChord: 6f, tipChord: 3f, rootThickness: 0.75f, sweep: 1.2f));
    [ProcessWide("mesh cache shared by every scene that shows the aeroplane")]
    private static readonly Lazy<Mesh> TailplaneMesh = new(() => Airfoil(span: 15f, rootChord: 3.6f, tipChord: 1.8f, rootThickness: 0.35f, sweep: 0.9f));
    [ProcessWide("mesh cache shared by every scene that shows the aeroplane")]
    private static readonly Lazy<Mesh> FinMesh = new(() => Fin());
    [ProcessWide("mesh cache shared by every scene that shows the aeroplane")]
    private static readonly Lazy<Mesh> NacelleMesh = new(() => MeshLoft.Build(new[]
    {
        MeshLoft.RoundedRing(-3.2f, 0.55f, -0.55f, 0.55f, 24, 2f),
        MeshLoft.RoundedRing(-2.2f, 0.95f, -0.95f, 0.95f, 24, 2f),
        MeshLoft.RoundedRing(0.8f, 1.05f, -1.05f, 1.05f, 24, 2f),
        MeshLoft.RoundedRing(2.6f, 0.98f, -0.98f, 0.98f, 24, 2f),
        MeshLoft.RoundedRing(3.0f, 0.8f, -0.8f, 0.8f, 24, 2f),
    }));

    [ProcessWide("mesh cache shared by every scene that shows the aeroplane")]
    private static readonly Lazy<Mesh> PodMesh = new(() => MeshLoft.Build(PodRings()));

    [ProcessWide("mesh cache shared by every scene that shows the aeroplane")]
    private static readonly Lazy<Mesh> SpinnerMesh = new(() => MeshLoft.Build(new[]
    {
        MeshLoft.RoundedRing(0f, 0.5f, -0.5f, 0.5f, 20, 2f),
        MeshLoft.RoundedRing(0.5f, 0.42f, -0.42f, 0.42f, 20, 2f),
        MeshLoft.RoundedRing(0.9f, 0.22f, -0.22f, 0.22f, 20, 2f),
        MeshLoft.RoundedRing(1.05f, 0.02f, -0.02f, 0.02f, 20, 2f),
    }));

    /// <summary>The parts of the aeroplane that its scene wires up.</summary>
    public sealed record Parts(GameObject Fuselage, GameObject[] Propellers);

    /// <summary>Builds the aeroplane under <paramref name="root"/>; <paramref name="livery"/> is the fuselage's material.</summary>
    public static Parts Build(GameObject root, Material livery)
    {
        Material grey = StuntArt.Flat("plane-grey", new Color(0.7f, 0.72f, 0.76f), gloss: 0.55f);
        Material dark = StuntArt.Flat("plane-dark", new Color(0.12f, 0.13f, 0.16f), gloss: 0.8f);
        Material glass = StuntArt.Flat("plane-glass", new Color(0.08f, 0.12f, 0.2f), gloss: 0.95f);
        Material metal = StuntArt.Flat("plane-metal", new Color(0.45f, 0.46f, 0.5f), gloss: 0.7f);
        Material tyre = StuntArt.Flat("plane-tyre", new Color(0.06f, 0.06f, 0.07f), gloss: 0.1f);
        Material beacon = StuntArt.Flat("plane-beacon", new Color(1f, 0.2f, 0.15f), ShadingKind.Emissive);
        Material strobe = StuntArt.Flat("plane-strobe", new Color(0.3f, 1f, 0.4f), ShadingKind.Emissive);

        GameObject fuselage = StuntArt.Prop(root, "Fuselage", FuselageMesh.Value, Vector3.Zero, Vector3.One, livery);

        // Cabin windows along both sides, and the cockpit's wrap-round screens.
        for (float z = 11f; z <= 25f; z += 1.4f)
        {
            foreach (float side in new[] { -1f, 1f })
            {
                StuntArt.Prop(root, "Window", Mesh.Box, new Vector3(side * 2.98f, 5.2f, z), new Vector3(0.06f, 0.55f, 0.42f), glass);
            }
        }

        for (int i = -2; i <= 2; i++)
        {
            var pane = StuntArt.Prop(root, "CockpitWindow", Mesh.Box, new Vector3(i * 0.62f, 5.75f, 29.35f - (MathF.Abs(i) * 0.35f)),
                new Vector3(0.56f, 0.55f, 0.06f), glass, euler: new Vector3(-28f, i * 16f, 0));
            pane.Name = "CockpitWindow";
        }

        // High wing on the fuselage's back, with engines under it and propellers ahead of them.
        StuntArt.Prop(root, "Wing", WingMesh.Value, new Vector3(0, 7.25f, 17.5f), Vector3.One, grey);
        StuntArt.Prop(root, "WingRoot", Mesh.Box, new Vector3(0, 6.95f, 16.6f), new Vector3(3.2f, 0.5f, 6.2f), grey);
        var props = new List<GameObject>();
        foreach (float x in new[] { -8.5f, 8.5f })
        {
            StuntArt.Prop(root, "Engine", NacelleMesh.Value, new Vector3(x, 6.45f, 18f), Vector3.One, grey);
            StuntArt.Prop(root, "Exhaust", Mesh.RoundCylinder, new Vector3(x, 6.45f, 14.9f), new Vector3(0.9f, 0.4f, 0.9f), dark, euler: new Vector3(90, 0, 0));
            var hub = new GameObject(root, "PropellerHub") { LocalPosition = new Vector3(x, 6.45f, 21.1f) };
            StuntArt.Prop(hub, "Spinner", SpinnerMesh.Value, Vector3.Zero, Vector3.One, metal);
            for (int b = 0; b < 4; b++)
            {
                Quaternion turn = MathUtil.Euler(0, 0, (b * 90f) + 45f);
                var blade = StuntArt.Prop(hub, "Blade", Mesh.Box, Vector3.Transform(new Vector3(0, 1.65f, 0.2f), turn), new Vector3(0.42f, 2.9f, 0.1f), dark);
                blade.LocalRotation = turn * MathUtil.Euler(0, 18f, 0);
            }

            props.Add(hub);
        }

        // Tail: fin and tailplane over the upswept rear.
        StuntArt.Prop(root, "Fin", FinMesh.Value, new Vector3(0, 7.2f, 2.6f), Vector3.One, livery);
        StuntArt.Prop(root, "Tailplane", TailplaneMesh.Value, new Vector3(0, 7.4f, 1.6f), Vector3.One, grey);
        StuntArt.Prop(root, "Beacon", Mesh.RoundSphere, new Vector3(0, 13.1f, 0.6f), new Vector3(0.35f, 0.35f, 0.35f), beacon);
        StuntArt.Prop(root, "WingTipLeft", Mesh.RoundSphere, new Vector3(-21f, 7.3f, 17.4f), new Vector3(0.3f, 0.3f, 0.3f), beacon);
        StuntArt.Prop(root, "WingTipRight", Mesh.RoundSphere, new Vector3(21f, 7.3f, 17.4f), new Vector3(0.3f, 0.3f, 0.3f), strobe);

        // Cargo hold floor and the ramp the car drives up.
        StuntArt.Prop(root, "Hold", Mesh.Box, new Vector3(0, 1.6f, 5f), new Vector3(5f, 0.4f, 10f), dark);
        StuntArt.Prop(root, "CargoRamp", Mesh.Ramp, new Vector3(0, 0.8f, -2.5f), new Vector3(5f, 1.6f, 5f), metal);
        StuntArt.Prop(root, "RampStripeLeft", Mesh.Box, new Vector3(-2.3f, 1.62f, -0.5f), new Vector3(0.3f, 0.05f, 1.2f), beacon, euler: new Vector3(-17.7f, 0, 0));
        StuntArt.Prop(root, "RampStripeRight", Mesh.Box, new Vector3(2.3f, 1.62f, -0.5f), new Vector3(0.3f, 0.05f, 1.2f), beacon, euler: new Vector3(-17.7f, 0, 0));

        // Landing gear: twin main wheels in side pods, one nose wheel on a strut.
        foreach (float side in new[] { -1f, 1f })
        {
            StuntArt.Prop(root, "GearPod", PodMesh.Value, new Vector3(side * 2.9f, 1.6f, 8f), Vector3.One, grey);
            foreach (float z in new[] { 6.6f, 9.2f })
            {
                StuntArt.Prop(root, "Gear", Mesh.RoundCylinder, new Vector3(side * 2.9f, 0.6f, z), new Vector3(1.2f, 0.55f, 1.2f), tyre, euler: new Vector3(0, 0, 90));
                StuntArt.Prop(root, "GearHub", Mesh.RoundCylinder, new Vector3(side * 3.2f, 0.6f, z), new Vector3(0.6f, 0.05f, 0.6f), metal, euler: new Vector3(0, 0, 90));
            }
        }

        StuntArt.Prop(root, "NoseStrut", Mesh.RoundCylinder, new Vector3(0, 1.3f, 26f), new Vector3(0.25f, 1.6f, 0.25f), metal);
        StuntArt.Prop(root, "Gear", Mesh.RoundCylinder, new Vector3(0, 0.55f, 26f), new Vector3(1.1f, 0.45f, 1.1f), tyre, euler: new Vector3(0, 0, 90));
        return new Parts(fuselage, props.ToArray());
    }

    // Rounded, slightly flat-bottomed sections from the upswept tail to the nose.
    private static List<Vector3[]> FuselageRings()
    {
        // z, centre height, half width, half height
        (float Z, float Y, float W, float H)[] keys =
        {
            (0.6f, 6.3f, 0.9f, 0.9f), (2f, 5.8f, 1.6f, 1.7f), (4.5f, 5.0f, 2.4f, 2.6f), (8f, 4.35f, 2.95f, 3.0f),
            (12f, 4.2f, 3.0f, 3.0f), (24f, 4.2f, 3.0f, 3.0f), (27f, 4.15f, 2.9f, 2.85f), (29f, 4.05f, 2.5f, 2.4f),
            (30.4f, 3.9f, 1.75f, 1.7f), (31.3f, 3.75f, 0.9f, 0.9f), (31.7f, 3.7f, 0.2f, 0.2f),
        };

        var y = keys.Select(k => new Vector2(k.Z, k.Y)).ToArray();
        var w = keys.Select(k => new Vector2(k.Z, k.W)).ToArray();
        var h = keys.Select(k => new Vector2(k.Z, k.H)).ToArray();
        var rings = new List<Vector3[]>();
        for (float z = keys[0].Z; z <= keys[^1].Z + 1e-3f; z += 0.35f)
        {
            float zc = MathF.Min(z, keys[^1].Z);
            float cy = MeshLoft.Spline(y, zc), hw = MeshLoft.Spline(w, zc), hh = MeshLoft.Spline(h, zc);
            rings.Add(MeshLoft.RoundedRing(zc, hw, cy - hh, cy + hh, 40, 2.3f));
        }

        return rings;
    }

    private static List<Vector3[]> PodRings() => new()
    {
        MeshLoft.RoundedRing(-2.6f, 0.2f, -0.4f, 0.3f, 16, 2.5f),
        MeshLoft.RoundedRing(-1.8f, 0.55f, -0.9f, 0.7f, 16, 2.5f),
        MeshLoft.RoundedRing(1.8f, 0.55f, -0.9f, 0.7f, 16, 2.5f),
        MeshLoft.RoundedRing(2.6f, 0.2f, -0.4f, 0.3f, 16, 2.5f),
    };

    // A wing of airfoil sections along x (span), tapering and swept back towards the tips.
    private static Mesh Airfoil(float span, float rootChord, float tipChord, float rootThickness, float sweep)
    {
        var rings = new List<Vector3[]>();
        const int Stations = 14;
        for (int i = 0; i <= Stations; i++)
        {
            float x = -span / 2f + (span * i / Stations);
            float t = MathF.Abs(x) / (span / 2f);
            float chord = rootChord + ((tipChord - rootChord) * t);
            float thick = rootThickness * (1f - (0.55f * t));
            rings.Add(AirfoilRing(x, chord, thick, -sweep * t));
        }

        return MeshLoft.Build(rings);
    }

    private static Vector3[] AirfoilRing(float x, float chord, float thickness, float zShift)
    {
        const int Points = 24;
        var ring = new Vector3[Points];
        for (int i = 0; i < Points; i++)
        {
            float a = i / (float)Points * MathF.Tau;
            float c = MathF.Cos(a), s = MathF.Sin(a);
            // Blunt leading edge (+z), thin trailing edge, a flatter underside.
            float z = (chord / 2f) * c;
            float lead = 0.55f + (0.45f * c);
            float y = (thickness / 2f) * s * lead * (s < 0 ? 0.6f : 1f);
            ring[i] = new Vector3(x, y, z + zShift);
        }

        return ring;
    }

    // The fin: airfoil sections stacked up (y), raked back.
    private static Mesh Fin()
    {
        var rings = new List<Vector3[]>();
        for (int i = 0; i <= 8; i++)
        {
            float t = i / 8f;
            float y = t * 5.8f;
            float chord = 5f - (2.6f * t);
            float thick = 0.5f - (0.25f * t);
            Vector3[] flat = AirfoilRing(0f, chord, thick, -2.2f * t);
            // Turn the section upright: its thickness across x, stacked along y.
            rings.Add(flat.Select(p => new Vector3(p.Y, y, p.Z)).ToArray());
        }

        return MeshLoft.Build(rings);
    }
}

using System.Collections.Concurrent;
using System.Numerics;
using Tarmac.Engine;
using Tarmac.Engine.Render;

namespace Tarmac.Game.Scenery;

/// <summary>
/// Props that dress the surroundings of a parking lot by district: shipping containers, quay cranes,
/// bollards and the quay edge of a harbour; a shopping centre front, trolley shelters, planters and
/// signs; the pillars, beams, strip lights and ramps of a multi-storey garage; lit lamps with their
/// pools of light. Every model is built once and shared, and almost all draw with the prop atlas, so
/// repeated props batch and instance; the adders put a model on an object the caller has placed and
/// scaled (the object's scale is the prop's size in metres unless the adder says otherwise).
/// </summary>
public static class DistrictProps
{
    /// <summary>Container size (length along local z, width, height), m.</summary>
    public static readonly Vector3 ContainerSize = new(2.44f, 2.6f, 12.2f);

    /// <summary>Paints of the shipping containers, one shared material each.</summary>
    public static readonly Color[] ContainerPaints =
    {
        new(0.72f, 0.16f, 0.12f), new(0.12f, 0.36f, 0.62f), new(0.18f, 0.52f, 0.34f), new(0.86f, 0.56f, 0.12f),
        new(0.55f, 0.56f, 0.58f), new(0.44f, 0.22f, 0.42f),
    };

    [ProcessWide("district prop meshes and materials, made once and shared by every scene")]
    private static readonly Lazy<Texture> Corrugated = new(CorrugatedTexture);
    [ProcessWide("district prop meshes and materials, made once and shared by every scene")]
    private static readonly Lazy<Material>[] ContainerMaterials = ContainerPaints.Select(p => new Lazy<Material>(() =>
        new Material("container", p) { MainTexture = Corrugated.Value, Gloss = 0.25f })).ToArray();
    [ProcessWide("district prop meshes and materials, made once and shared by every scene")]
    private static readonly Lazy<Mesh> ContainerMesh = new(BuildContainer);
    [ProcessWide("district prop meshes and materials, made once and shared by every scene")]
    private static readonly Lazy<Mesh> CraneMesh = new(BuildCrane);
    [ProcessWide("district prop meshes and materials, made once and shared by every scene")]
    private static readonly Lazy<Mesh> BollardMesh = new(BuildBollard);
    [ProcessWide("district prop meshes and materials, made once and shared by every scene")]
    private static readonly Lazy<Mesh> ShelterMesh = new(BuildShelter);
    [ProcessWide("district prop meshes and materials, made once and shared by every scene")]
    private static readonly Lazy<Mesh> PlanterMesh = new(BuildPlanter);
    [ProcessWide("district prop meshes and materials, made once and shared by every scene")]
    private static readonly Lazy<Mesh> MallMesh = new(BuildMall);
    [ProcessWide("district prop meshes and materials, made once and shared by every scene")]
    private static readonly Lazy<Mesh> SignPostMesh = new(BuildSignPost);
    [ProcessWide("district prop meshes and materials, made once and shared by every scene")]
    private static readonly ConcurrentDictionary<int, Lazy<Mesh>> PillarMeshes = new();
    [ProcessWide("district prop meshes and materials, made once and shared by every scene")]
    private static readonly Lazy<Material> Strip = new(() => new Material("strip-light", new Color(0.86f, 0.95f, 1f)) { Shading = ShadingKind.Emissive });
    [ProcessWide("district prop meshes and materials, made once and shared by every scene")]
    private static readonly Lazy<Material> Pool = new(() => new Material("light-pool", new Color(1f, 0.78f, 0.42f, 0.5f)) { MainTexture = Looks.GlowTexture(), Shading = ShadingKind.Transparent });
    [ProcessWide("district prop meshes and materials, made once and shared by every scene")]
    private static readonly Lazy<Material> Halo = new(() => new Material("lamp-halo", new Color(1f, 0.86f, 0.6f, 0.65f)) { MainTexture = Looks.GlowTexture(), Shading = ShadingKind.Transparent });
    [ProcessWide("district prop meshes and materials, made once and shared by every scene")]
    private static readonly Lazy<Material> MallFront = new(() => new Material("mall-front", Color.White) { MainTexture = MallTexture(), Gloss = 0.5f });
    [ProcessWide("district prop meshes and materials, made once and shared by every scene")]
    private static readonly ConcurrentDictionary<(string, Color, Color, bool), Lazy<Material>> Decals = new();
    [ProcessWide("district prop meshes and materials, made once and shared by every scene")]
    private static readonly ConcurrentDictionary<(string, float), Lazy<Material>> Floors = new();

    private static MeshRenderer Show(GameObject go, Mesh mesh, Material material, bool shadows = true)
    {
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
        r.CastShadows = shadows;
        return r;
    }

    // ------------------------------------------------------------------ adders

    /// <summary>A 40-foot shipping container on <paramref name="go"/> (scaled to <see cref="ContainerSize"/>, centred) in paint <paramref name="paint"/>.</summary>
    public static void Container(GameObject go, int paint)
    {
        go.LocalScale = ContainerSize;
        Show(go, ContainerMesh.Value, ContainerMaterials[((paint % ContainerMaterials.Length) + ContainerMaterials.Length) % ContainerMaterials.Length].Value);
    }

    /// <summary>Footprint of a quay crane's portal (x, z) and its height, m; the boom reaches out <see cref="CraneReach"/> m along local +z.</summary>
    public static readonly Vector3 CraneSize = new(16f, 46f, 14f);

    /// <summary>How far a crane's boom reaches beyond its portal along local +z, m.</summary>
    public const float CraneReach = 34f;

    /// <summary>A quay crane on <paramref name="go"/>, standing at its origin, its boom over the water along local +z.</summary>
    public static void Crane(GameObject go) => Show(go, CraneMesh.Value, PropKit.Atlas);

    /// <summary>A mooring bollard (0.8 m tall) standing at the origin of <paramref name="go"/>.</summary>
    public static void Bollard(GameObject go) => Show(go, BollardMesh.Value, PropKit.Atlas, shadows: false);

    /// <summary>
    /// A shopping-centre block on <paramref name="go"/>, a box object scaled to its size and centred on it;
    /// its glazed front faces local −z.
    /// </summary>
    public static void Mall(GameObject go) => Show(go, MallMesh.Value, MallFront.Value);

    /// <summary>Size of the shopping-centre block (front length, height, depth), m.</summary>
    public static readonly Vector3 MallSize = new(88f, 18f, 34f);

    /// <summary>A trolley shelter (6 m long, 2.4 m deep, 2.5 m tall) with its trolleys, standing at the origin of <paramref name="go"/>.</summary>
    public static void TrolleyShelter(GameObject go) => Show(go, ShelterMesh.Value, PropKit.Atlas);

    /// <summary>A concrete planter with a shrub (2.4 × 1.2 m, 1.6 m tall) standing at the origin of <paramref name="go"/>.</summary>
    public static void Planter(GameObject go) => Show(go, PlanterMesh.Value, PropKit.Atlas);

    /// <summary>
    /// A sign on a post standing at the origin of <paramref name="go"/>: a 3.2 m post and a 1.6 × 1 m
    /// board on top facing local −z, lettered <paramref name="text"/> in <paramref name="ink"/> on <paramref name="board"/>.
    /// </summary>
    public static void SignPost(GameObject go, string text, Color ink, Color board)
    {
        Show(go, SignPostMesh.Value, PropKit.Atlas);
        Board(new GameObject(go, "Board") { LocalPosition = new Vector3(0, 3.1f, -0.09f), LocalScale = new Vector3(1.6f, 1f, 1f) }, text, ink, board, glow: false);
    }

    /// <summary>
    /// A flat lettered board on <paramref name="go"/> facing local −z (1 × 1 before the object's scale),
    /// lit by the sun or, with <paramref name="glow"/>, glowing.
    /// </summary>
    public static void Board(GameObject go, string text, Color ink, Color board, bool glow)
    {
        var m = Decals.GetOrAdd((text, ink, board, glow), static k => new Lazy<Material>(() =>
            new Material("board:" + k.Item1, Color.White)
            {
                MainTexture = TextureFactory.TextDecal(k.Item1, k.Item2, k.Item3, 256, 128),
                Shading = k.Item4 ? ShadingKind.Emissive : ShadingKind.Lit,
                Gloss = 0.3f,
            })).Value;
        Show(go, BoardMesh, m, shadows: false);
    }

    /// <summary>
    /// A square garage pillar on <paramref name="go"/> from its origin up <paramref name="height"/> m, 0.8 m a
    /// side, with a hazard band at the foot and chamfer-dark corners.
    /// </summary>
    public static void Pillar(GameObject go, float height)
    {
        int key = Math.Max(2, (int)MathF.Round(height * 2f));
        Show(go, PillarMeshes.GetOrAdd(key, static k => new Lazy<Mesh>(() => BuildPillar(k / 2f))).Value, PropKit.Atlas);
    }

    /// <summary>A concrete slab or beam on <paramref name="go"/>, a box object scaled to its size and centred on it.</summary>
    public static void Slab(GameObject go) => Show(go, SlabMesh, PropKit.Atlas);

    /// <summary>A fluorescent strip light on <paramref name="go"/>, a box object scaled to its size.</summary>
    public static void StripLight(GameObject go) => Show(go, Mesh.Box, Strip.Value, shadows: false);

    /// <summary>A concrete ramp on <paramref name="go"/> (scaled to width, rise, length), rising towards local +z.</summary>
    public static void Ramp(GameObject go) => Show(go, RampMesh, PropKit.Atlas);

    /// <summary>A soft pool of lamp light on the ground at <paramref name="go"/>, <paramref name="radius"/> m across.</summary>
    public static void LightPool(GameObject go, float radius)
    {
        go.LocalScale = new Vector3(radius * 2f, 1f, radius * 2f);
        Show(go, Mesh.Plane, Pool.Value, shadows: false);
    }

    /// <summary>A glowing halo round a lamp's head at <paramref name="go"/>, <paramref name="size"/> m across, facing up and down.</summary>
    public static void LampHalo(GameObject go, float size)
    {
        go.LocalScale = new Vector3(size);
        Show(go, HaloMesh, Halo.Value, shadows: false);
    }

    /// <summary>
    /// A floor on <paramref name="go"/>, a flat box object scaled to its size: <paramref name="kind"/> "concrete"
    /// (garage deck with joints), "asphalt" (car park with painted bays) or "yard" (harbour paving), its
    /// texture repeating every <paramref name="tile"/> m.
    /// </summary>
    public static void Floor(GameObject go, string kind, float tile)
    {
        Vector3 s = go.LocalScale;
        var m = Floors.GetOrAdd((kind, tile), static k => new Lazy<Material>(() =>
            new Material("floor-" + k.Item1, Color.White) { MainTexture = FloorTexture(k.Item1), Gloss = k.Item1 == "concrete" ? 0.2f : 0.08f })).Value;
        Show(go, PropKit.TiledBox(s, tile / 10f), m, shadows: false); // the tiled box repeats ten times a unit
    }

    /// <summary>The road surface made wet: darker and glossy, same markings.</summary>
    public static Material Wet(Material road)
    {
        var wet = road.Clone();
        wet.Name = road.Name + "-wet";
        wet.Color = new Color(0.62f, 0.64f, 0.7f);
        wet.Gloss = 0.95f;
        return wet;
    }

    // ------------------------------------------------------------------ models

    [ProcessWide("district prop meshes and materials, made once and shared by every scene")]
    private static readonly Mesh BoardMesh = BuildBoard();
    [ProcessWide("district prop meshes and materials, made once and shared by every scene")]
    private static readonly Mesh HaloMesh = BuildHalo();
    [ProcessWide("district prop meshes and materials, made once and shared by every scene")]
    private static readonly Mesh SlabMesh = BuildUnitBox(AtlasCell.Concrete);
    [ProcessWide("district prop meshes and materials, made once and shared by every scene")]
    private static readonly Mesh RampMesh = BuildRamp();

    private static UvRect C(AtlasCell cell) => PropTextures.Of(cell);

    private static Mesh BuildBoard()
    {
        var m = new PropMesh();
        // Seen from −z: bottom-left (−x), bottom-right (+x); the texture reads the right way round.
        m.Quad(new Vector3(-0.5f, -0.5f, 0), new Vector3(0.5f, -0.5f, 0), new Vector3(0.5f, 0.5f, 0), new Vector3(-0.5f, 0.5f, 0), -Vector3.UnitZ,
            new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1));
        return m.Finish();
    }

    private static Mesh BuildHalo()
    {
        // Three crossed glow cards, so the halo reads from above, beside and below.
        var m = new PropMesh();
        Vector2 u0 = new(0, 0), u1 = new(1, 0), u2 = new(1, 1), u3 = new(0, 1);
        m.Quad(new Vector3(-0.5f, 0, -0.5f), new Vector3(0.5f, 0, -0.5f), new Vector3(0.5f, 0, 0.5f), new Vector3(-0.5f, 0, 0.5f), Vector3.UnitY, u0, u1, u2, u3);
        m.Quad(new Vector3(-0.5f, -0.5f, 0), new Vector3(0.5f, -0.5f, 0), new Vector3(0.5f, 0.5f, 0), new Vector3(-0.5f, 0.5f, 0), -Vector3.UnitZ, u0, u1, u2, u3);
        m.Quad(new Vector3(0, -0.5f, -0.5f), new Vector3(0, -0.5f, 0.5f), new Vector3(0, 0.5f, 0.5f), new Vector3(0, 0.5f, -0.5f), Vector3.UnitX, u0, u1, u2, u3);
        m.DoubleSided();
        return m.Finish();
    }

    private static Mesh BuildUnitBox(AtlasCell cell)
    {
        var m = new PropMesh();
        m.Box(new Vector3(-0.5f), new Vector3(0.5f), C(cell), C(cell), bottom: true);
        return m.Finish();
    }

    private static Mesh BuildRamp()
    {
        // A wedge: floor at −0.5, rising from the back (−z) to +0.5 at the front, concrete all over.
        var m = new PropMesh();
        UvRect c = C(AtlasCell.Concrete);
        Vector3 b0 = new(-0.5f, -0.5f, -0.5f), b1 = new(0.5f, -0.5f, -0.5f), f0 = new(-0.5f, -0.5f, 0.5f), f1 = new(0.5f, -0.5f, 0.5f);
        Vector3 t0 = new(-0.5f, 0.5f, 0.5f), t1 = new(0.5f, 0.5f, 0.5f);
        m.Quad(b0, b1, t1, t0, c); // the slope
        m.Quad(f1, f0, t0, t1, c); // the front wall
        m.Quad(b0, f0, t0, t0, c); // sides (triangles)
        m.Quad(f1, b1, t1, t1, c);
        m.DoubleSided();
        return m.Finish();
    }

    private static Mesh BuildContainer()
    {
        var m = new PropMesh();
        Vector3 h = ContainerSize / 2f;
        // Ribbed walls, one texture repeat per 2 m of the long sides.
        m.Box(-h, h, new UvRect(0, 0, 6f, 1f), new UvRect(0, 0, 1.2f, 6f));
        return m.Finish(ContainerSize);
    }

    private static Mesh BuildCrane()
    {
        var m = new PropMesh();
        UvRect leg = C(AtlasCell.PlasticYellow), steel = C(AtlasCell.Steel), hazard = C(AtlasCell.Hazard), dark = C(AtlasCell.DarkMetal);
        float hx = CraneSize.X / 2f, hz = CraneSize.Z / 2f, top = 30f;
        foreach (float x in new[] { -hx, hx })
        {
            foreach (float z in new[] { -hz, hz })
            {
                m.Box(new Vector3(x - 0.7f, 0f, z - 0.7f), new Vector3(x + 0.7f, 2.2f, z + 0.7f), hazard, dark); // bogie with hazard paint
                m.Box(new Vector3(x - 0.5f, 2.2f, z - 0.5f), new Vector3(x + 0.5f, top, z + 0.5f), leg, leg);
            }

            // Portal sill beams along z on each side, and a diagonal brace.
            m.Box(new Vector3(x - 0.6f, 12f, -hz), new Vector3(x + 0.6f, 13.2f, hz), leg, leg);
            m.Tube(new Vector3(x, 3f, -hz), new Vector3(x, 12f, hz), 0.3f, 6, leg);
        }

        // Cross girders on top, the boom over the water (+z) and the back reach with its counterweight.
        m.Box(new Vector3(-hx - 0.6f, top, -hz - 0.6f), new Vector3(hx + 0.6f, top + 1.6f, -hz + 0.6f), leg, leg);
        m.Box(new Vector3(-hx - 0.6f, top, hz - 0.6f), new Vector3(hx + 0.6f, top + 1.6f, hz + 0.6f), leg, leg);
        foreach (float x in new[] { -2.2f, 2.2f })
        {
            m.Box(new Vector3(x - 0.6f, top + 1.6f, -hz - 14f), new Vector3(x + 0.6f, top + 3.2f, hz + CraneReach), leg, leg);
        }

        m.Box(new Vector3(-3f, top + 1.6f, -hz - 14f), new Vector3(3f, top + 4.6f, -hz - 8f), dark, dark); // counterweight
        m.Box(new Vector3(-1.6f, top - 2.6f, hz + 2f), new Vector3(1.6f, top, hz + 4.6f), steel, steel); // driver's cab
        // The A-frame and its stays.
        m.Tube(new Vector3(-2.2f, top + 3.2f, -hz), new Vector3(0, CraneSize.Y, -hz + 2f), 0.45f, 6, leg);
        m.Tube(new Vector3(2.2f, top + 3.2f, -hz), new Vector3(0, CraneSize.Y, -hz + 2f), 0.45f, 6, leg);
        m.Tube(new Vector3(0, CraneSize.Y, -hz + 2f), new Vector3(0, top + 3.2f, hz + CraneReach - 1f), 0.12f, 4, steel);
        m.Tube(new Vector3(0, CraneSize.Y, -hz + 2f), new Vector3(0, top + 3.2f, hz + 12f), 0.12f, 4, steel);
        m.Tube(new Vector3(0, CraneSize.Y, -hz + 2f), new Vector3(0, top + 4.6f, -hz - 12f), 0.12f, 4, steel);
        // The trolley and its hoist ropes out on the boom.
        m.Box(new Vector3(-2f, top, hz + 18f), new Vector3(2f, top + 1.6f, hz + 21f), dark, dark);
        m.Tube(new Vector3(0, top, hz + 19.5f), new Vector3(0, 16f, hz + 19.5f), 0.06f, 4, steel);
        m.Box(new Vector3(-1.5f, 15.2f, hz + 17.5f), new Vector3(1.5f, 16f, hz + 21.5f), hazard, hazard); // spreader
        return m.Finish();
    }

    private static Mesh BuildMall()
    {
        // Four walls each seen from outside (a, b the bottom corners left to right), the texture once up the
        // height and once per 22 m along; the roof takes a plain patch of the cladding.
        var m = new PropMesh();
        Vector3 h = MallSize / 2f;
        float front = MallSize.X / 22f, side = MallSize.Z / 22f;
        void Wall(Vector3 a, Vector3 b, float repeats)
        {
            Vector3 up = new(0, MallSize.Y, 0);
            m.Quad(a, b, b + up, a + up, new UvRect(0, 0, repeats, 1));
        }

        Wall(new Vector3(-h.X, -h.Y, -h.Z), new Vector3(h.X, -h.Y, -h.Z), front);
        Wall(new Vector3(h.X, -h.Y, h.Z), new Vector3(-h.X, -h.Y, h.Z), front);
        Wall(new Vector3(h.X, -h.Y, -h.Z), new Vector3(h.X, -h.Y, h.Z), side);
        Wall(new Vector3(-h.X, -h.Y, h.Z), new Vector3(-h.X, -h.Y, -h.Z), side);
        m.Quad(new Vector3(-h.X, h.Y, -h.Z), new Vector3(h.X, h.Y, -h.Z), new Vector3(h.X, h.Y, h.Z), new Vector3(-h.X, h.Y, h.Z), new UvRect(0.12f, 0.62f, 0.18f, 0.68f));
        return m.Finish(MallSize);
    }

    private static Mesh BuildBollard()
    {
        var m = new PropMesh();
        Vector2[] profile = { new(0.22f, 0f), new(0.2f, 0.55f), new(0.3f, 0.62f), new(0.3f, 0.72f), new(0.18f, 0.8f), new(0.01f, 0.82f) };
        m.Lathe(Vector3.Zero, profile, 12, C(AtlasCell.DarkMetal));
        return m.Finish();
    }

    private static Mesh BuildShelter()
    {
        var m = new PropMesh();
        UvRect steel = C(AtlasCell.Steel), dark = C(AtlasCell.DarkMetal), roof = C(AtlasCell.Membrane);
        foreach (float x in new[] { -2.9f, 0f, 2.9f })
        {
            m.Box(new Vector3(x - 0.06f, 0, 1.0f), new Vector3(x + 0.06f, 2.4f, 1.12f), steel, steel);
        }

        m.Box(new Vector3(-3.1f, 2.4f, -1.2f), new Vector3(3.1f, 2.55f, 1.3f), roof, roof);
        m.Box(new Vector3(-3f, 0, 1.12f), new Vector3(3f, 1.1f, 1.16f), dark, dark); // the back screen's low rail panel
        // A row of nested trolleys: baskets of bars on small wheels.
        for (int i = 0; i < 6; i++)
        {
            float x = -2.4f + (i * 0.36f);
            m.Box(new Vector3(x, 0.45f, -0.55f), new Vector3(x + 0.5f, 0.95f, 0.45f), steel, steel);
            m.Box(new Vector3(x + 0.05f, 0.05f, -0.5f), new Vector3(x + 0.12f, 0.45f, -0.42f), dark, dark);
            m.Box(new Vector3(x + 0.05f, 0.05f, 0.32f), new Vector3(x + 0.12f, 0.45f, 0.4f), dark, dark);
            m.Box(new Vector3(x, 0.98f, -0.62f), new Vector3(x + 0.5f, 1.04f, -0.56f), C(AtlasCell.PlasticDark), dark); // handle
        }

        for (int i = 0; i < 5; i++)
        {
            float x = 0.6f + (i * 0.36f);
            m.Box(new Vector3(x, 0.45f, -0.55f), new Vector3(x + 0.5f, 0.95f, 0.45f), steel, steel);
            m.Box(new Vector3(x, 0.98f, -0.62f), new Vector3(x + 0.5f, 1.04f, -0.56f), C(AtlasCell.PlasticYellow), dark);
        }

        return m.Finish();
    }

    private static Mesh BuildPlanter()
    {
        var m = new PropMesh();
        UvRect conc = C(AtlasCell.Concrete), soil = C(AtlasCell.Gravel), leaves = C(AtlasCell.Leaves), dark = C(AtlasCell.LeavesDark);
        m.Box(new Vector3(-1.2f, 0, -0.6f), new Vector3(1.2f, 0.6f, 0.6f), conc, soil);
        m.Box(new Vector3(-1.3f, 0.6f, -0.7f), new Vector3(1.3f, 0.68f, 0.7f), conc, conc); // the coping
        m.Lathe(new Vector3(-0.6f, 0.6f, 0), new Vector2[] { new(0.45f, 0), new(0.6f, 0.35f), new(0.5f, 0.8f), new(0.01f, 1f) }, 8, leaves);
        m.Lathe(new Vector3(0.55f, 0.6f, 0.05f), new Vector2[] { new(0.4f, 0), new(0.55f, 0.3f), new(0.45f, 0.7f), new(0.01f, 0.9f) }, 8, dark);
        return m.Finish();
    }

    private static Mesh BuildSignPost()
    {
        var m = new PropMesh();
        UvRect steel = C(AtlasCell.Steel), dark = C(AtlasCell.DarkMetal);
        m.Lathe(Vector3.Zero, new Vector2[] { new(0.07f, 0), new(0.06f, 3.6f), new(0.01f, 3.62f) }, 8, steel);
        m.Box(new Vector3(-0.84f, 2.56f, -0.08f), new Vector3(0.84f, 3.64f, 0.0f), dark, dark); // the board's frame behind the face
        return m.Finish();
    }

    private static Mesh BuildPillar(float height)
    {
        var m = new PropMesh();
        UvRect conc = C(AtlasCell.Concrete), hazard = C(AtlasCell.Hazard);
        m.Box(new Vector3(-0.42f, 0, -0.42f), new Vector3(0.42f, 1.1f, 0.42f), hazard, conc);
        m.Box(new Vector3(-0.4f, 1.1f, -0.4f), new Vector3(0.4f, height, 0.4f), conc, conc);
        // A flared head under the beams.
        m.Box(new Vector3(-0.6f, height - 0.5f, -0.6f), new Vector3(0.6f, height, 0.6f), conc, conc);
        return m.Finish();
    }

    // ------------------------------------------------------------------ textures

    private static Texture CorrugatedTexture() => TextureFactory.Paint("container-ribs", 128, 64, (x, y) =>
    {
        // One repeat is 2 m of wall: eight ribs, a top and bottom rail and a little rust and grime.
        float u = (x + 0.5f) / 128f, v = (y + 0.5f) / 64f;
        float rib = MathF.Sin(u * MathF.Tau * 8f);
        float k = 0.86f + (0.14f * rib);
        if (v < 0.06f || v > 0.94f)
        {
            k = 0.62f; // rails
        }

        float grime = (TextureFactory.NoiseAt(u, v, 4, 71) - 0.5f) * 0.18f;
        k *= 1f + grime - (v > 0.8f ? 0.08f * (v - 0.8f) / 0.2f : 0f);
        float rust = TextureFactory.HashAt(x / 3, y / 3, 72) > 0.985f ? 0.25f : 0f;
        return new Color(k * (1f + rust), k * (1f - (rust * 0.5f)), k * (1f - rust));
    });

    private static Texture MallTexture() => TextureFactory.Paint("mall-front", 256, 256, (x, y) =>
    {
        // The whole block on one texture (a box face takes it all): a glazed ground floor with its doors
        // and mullions, a bright fascia band, and clad upper floors with slit windows.
        float u = (x + 0.5f) / 256f, v = 1f - ((y + 0.5f) / 256f); // v up from the ground
        float grain = (TextureFactory.HashAt(x, y, 81) - 0.5f) * 0.04f;
        if (v < 0.34f)
        {
            bool mullion = (u * 16f % 1f) < 0.06f || v < 0.02f || v > 0.32f;
            if (mullion)
            {
                return new Color(0.2f, 0.22f, 0.25f);
            }

            bool door = MathF.Abs(u - 0.5f) < 0.06f && v < 0.22f;
            float sky = 0.28f + (v * 0.5f) + grain;
            return door ? new Color(0.55f, 0.72f, 0.8f) : new Color(sky * 0.62f, sky * 0.8f, sky);
        }

        if (v < 0.44f)
        {
            return new Color(0.92f + grain, 0.44f + grain, 0.14f); // fascia
        }

        bool slit = (u * 10f % 1f) is > 0.2f and < 0.8f && ((v - 0.44f) * 6f % 1f) is > 0.45f and < 0.62f;
        float clad = 0.82f + grain + (((int)(u * 20f) % 2) * 0.03f);
        return slit ? new Color(0.22f, 0.3f, 0.38f) : new Color(clad, clad * 0.98f, clad * 0.94f);
    });

    private static Texture FloorTexture(string kind) => TextureFactory.Paint("floor-" + kind, 256, 256, (x, y) =>
    {
        float u = (x + 0.5f) / 256f, v = (y + 0.5f) / 256f;
        float broad = (TextureFactory.NoiseAt(u, v, 4, 61) - 0.5f) * 0.12f;
        float grain = (TextureFactory.HashAt(x, y, 62) - 0.5f) * 0.06f;
        switch (kind)
        {
            case "concrete":
            {
                // Deck slabs with sealed joints and tyre polish.
                float k = 0.42f + broad + grain;
                bool joint = u < 0.008f || v < 0.008f;
                return joint ? new Color(0.32f, 0.32f, 0.33f) : new Color(k, k, k * 0.98f);
            }

            case "asphalt":
            {
                // A car park: bays 2.5 m wide across one tile, their white lines and a yellow walkway.
                float k = 0.26f + broad + grain;
                bool line = ((u * 4f) % 1f) < 0.02f && v > 0.1f && v < 0.5f;
                bool walk = v > 0.7f && v < 0.74f && (u * 8f % 1f) < 0.5f;
                return line ? new Color(0.9f, 0.9f, 0.88f) : walk ? new Color(0.95f, 0.76f, 0.16f) : new Color(k, k, k * 1.04f);
            }

            default:
            {
                // Harbour paving: big concrete blocks, tar seams, rust streaks.
                float k = 0.5f + broad + grain;
                bool seam = (u * 2f % 1f) < 0.01f || (v * 4f % 1f) < 0.01f;
                return seam ? new Color(0.2f, 0.2f, 0.2f) : new Color(k * 1.02f, k, k * 0.94f);
            }
        }
    });
}

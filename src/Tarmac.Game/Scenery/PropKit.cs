using System.Collections.Concurrent;
using System.Numerics;
using Tarmac.Engine;
using Tarmac.Engine.Render;

namespace Tarmac.Game.Scenery;

/// <summary>Which palette a building takes: the parking game's daylight city or the stunt game's sunset one.</summary>
public enum CityLook
{
    /// <summary>Daylight: sand, blue glass, brick, grey, teal; few rooms lit.</summary>
    Day,

    /// <summary>Sunset: warm stone, steel-blue glass, red brick, dark towers; many rooms lit.</summary>
    Dusk,
}

/// <summary>
/// The world's props as models made in code: buildings with shop fronts, setbacks and rooftop plant,
/// trees, street lamps, cones with reflective bands, concrete barriers with lifting loops and a hazard
/// strip, lane rails, ramps with chevrons and the parachute. Every model is built once per shape and
/// shared (scene builders may run on the background loader, so the caches are thread-safe), and almost
/// all of them draw with one atlas material, so repeated props batch and instance. The adders put the
/// model on an object the call site has placed, keeping its transform, name, tag and colliders.
/// </summary>
public static class PropKit
{
    [ProcessWide("prop meshes and materials, made once and shared by every scene")]
    private static readonly Lazy<Material> AtlasMaterial = new(() => new Material("props", Color.White) { MainTexture = PropTextures.Atlas(), Gloss = 0.3f });
    [ProcessWide("prop meshes and materials, made once and shared by every scene")]
    private static readonly Lazy<Material> LampGlass = new(() => new Material("lamp-glass", new Color(1f, 0.93f, 0.74f)) { Shading = ShadingKind.Emissive });
    [ProcessWide("prop meshes and materials, made once and shared by every scene")]
    private static readonly Lazy<Material> SilkMaterial = new(() => new Material("chute-silk", Color.White) { MainTexture = GoreTexture(), Gloss = 0.35f });
    [ProcessWide("prop meshes and materials, made once and shared by every scene")]
    private static readonly Lazy<Material> CordMaterial = new(() => new Material("chute-cord", new Color(0.92f, 0.9f, 0.84f)) { Gloss = 0.1f });

    private static readonly FacadeStyle[] DayStyles =
    {
        new(new Color(0.80f, 0.69f, 0.53f), new Color(0.32f, 0.45f, 0.56f), WindowKind.Punched, 0.1f, 3),
        new(new Color(0.52f, 0.60f, 0.72f), new Color(0.30f, 0.48f, 0.66f), WindowKind.Ribbon, 0.08f, 5),
        new(new Color(0.64f, 0.32f, 0.24f), new Color(0.28f, 0.36f, 0.44f), WindowKind.Brick, 0.12f, 7),
        new(new Color(0.70f, 0.71f, 0.72f), new Color(0.30f, 0.40f, 0.50f), WindowKind.Tall, 0.1f, 9),
        new(new Color(0.40f, 0.62f, 0.60f), new Color(0.26f, 0.42f, 0.50f), WindowKind.Punched, 0.1f, 11),
    };

    private static readonly FacadeStyle[] DuskStyles =
    {
        new(new Color(0.86f, 0.76f, 0.64f), new Color(0.30f, 0.32f, 0.45f), WindowKind.Punched, 0.42f, 13, Glow: true),
        new(new Color(0.42f, 0.47f, 0.58f), new Color(0.34f, 0.40f, 0.58f), WindowKind.Ribbon, 0.5f, 15, Glow: true),
        new(new Color(0.70f, 0.40f, 0.33f), new Color(0.30f, 0.28f, 0.40f), WindowKind.Brick, 0.45f, 17, Glow: true),
        new(new Color(0.26f, 0.27f, 0.32f), new Color(0.28f, 0.30f, 0.42f), WindowKind.Tall, 0.55f, 19, Glow: true),
    };

    [ProcessWide("prop meshes and materials, made once and shared by every scene")]
    private static readonly ConcurrentDictionary<(CityLook, int), Lazy<Material>> Facades = new();
    [ProcessWide("prop meshes and materials, made once and shared by every scene")]
    private static readonly ConcurrentDictionary<(CityLook Look, int Kind, int X, int Y, int Z, int Variant), Lazy<(Mesh Walls, Mesh Trim)>> Buildings = new();
    [ProcessWide("prop meshes and materials, made once and shared by every scene")]
    private static readonly ConcurrentDictionary<int, Lazy<Mesh>> Barriers = new();
    [ProcessWide("prop meshes and materials, made once and shared by every scene")]
    private static readonly ConcurrentDictionary<(int, int, int), Lazy<Mesh>> WallRuns = new();
    [ProcessWide("prop meshes and materials, made once and shared by every scene")]
    private static readonly ConcurrentDictionary<(int, int, int, int), Lazy<Mesh>> TiledBoxes = new();
    [ProcessWide("prop meshes and materials, made once and shared by every scene")]
    private static readonly ConcurrentDictionary<(int, int, int), Lazy<Mesh>> Ramps = new();
    [ProcessWide("prop meshes and materials, made once and shared by every scene")]
    private static readonly Lazy<Mesh> ConeMesh = new(BuildCone);
    [ProcessWide("prop meshes and materials, made once and shared by every scene")]
    private static readonly Lazy<Mesh>[] RailMeshes = { new(() => BuildRail(AtlasCell.PlasticYellow)), new(() => BuildRail(AtlasCell.PlasticDark)) };
    [ProcessWide("prop meshes and materials, made once and shared by every scene")]
    private static readonly Lazy<(Mesh Body, Mesh Glass)>[] LampMeshes = { new(() => BuildLamp(1f)), new(() => BuildLamp(-1f)) };
    [ProcessWide("prop meshes and materials, made once and shared by every scene")]
    private static readonly Lazy<Mesh>[] TreeMeshes = { new(() => BuildTree(0)), new(() => BuildTree(1)), new(() => BuildTree(2)) };
    [ProcessWide("prop meshes and materials, made once and shared by every scene")]
    private static readonly Lazy<(Mesh Canopy, Mesh Cords)> ChuteMeshes = new(BuildParachute);

    /// <summary>Height of the tree models before scaling, m.</summary>
    public const float TreeHeight = 5f;

    /// <summary>Number of building kinds per look.</summary>
    public static int BuildingKinds(CityLook look) => look == CityLook.Day ? DayStyles.Length : DuskStyles.Length;

    /// <summary>The shared atlas material of the small props.</summary>
    public static Material Atlas => AtlasMaterial.Value;

    private static MeshRenderer Show(GameObject go, Mesh mesh, Material material, bool shadows = true)
    {
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
        r.CastShadows = shadows;
        return r;
    }

    // ------------------------------------------------------------------ adders

    /// <summary>
    /// Draws a building on <paramref name="go"/>, an object whose scale is the building's size (footprint
    /// and height, m) and whose position is the centre of that box. <paramref name="kind"/> picks the
    /// facade and shape family, <paramref name="seed"/> a variant of the roof and shops.
    /// </summary>
    public static void Building(GameObject go, CityLook look, int kind, int seed)
    {
        FacadeStyle[] styles = look == CityLook.Day ? DayStyles : DuskStyles;
        kind = ((kind % styles.Length) + styles.Length) % styles.Length;
        var shape = go.AddComponent<BuildingShape>();
        shape.Walls = Show(go, Mesh.Box, FacadeMaterial(look, kind));
        shape.Trim = Show(go, Mesh.Box, Atlas);
        Vector3 size = go.LocalScale;
        shape.Key = (look, kind, Quantise(size.X), Quantise(size.Y), Quantise(size.Z), (int)((uint)seed % 3u));
        if (WillShow(go))
        {
            shape.Build(); // on the loader's thread, when the scene is built in the background
        }
    }

    // Active itself and under active parents: shown as soon as its scene goes live.
    private static bool WillShow(GameObject go)
    {
        for (GameObject? o = go; o != null; o = o.Parent)
        {
            if (!o.ActiveSelf)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Puts a building's model on its renderers the first time the building is active: a parking level
    /// builds the surroundings of all twenty courses and shows one, so the other courses' buildings
    /// never pay for their meshes.
    /// </summary>
    internal sealed class BuildingShape : Behaviour
    {
        public MeshRenderer? Walls;
        public MeshRenderer? Trim;
        public (CityLook Look, int Kind, int X, int Y, int Z, int Variant) Key;
        private bool _built;

        public void Build()
        {
            if (_built || Walls == null || Trim == null)
            {
                return;
            }

            _built = true;
            (Mesh walls, Mesh trim) = Buildings.GetOrAdd(Key, static k => new Lazy<(Mesh, Mesh)>(() =>
                BuildBuilding((k.Look == CityLook.Day ? DayStyles : DuskStyles)[k.Kind], k.Kind, new Vector3(k.X, k.Y, k.Z) / 4f, k.Variant))).Value;
            Walls.Mesh = walls;
            Trim.Mesh = trim;
        }

        protected override void OnEnabled() => Build();
    }

    /// <summary>The facade material of one building kind.</summary>
    internal static Material FacadeMaterial(CityLook look, int kind) =>
        Facades.GetOrAdd((look, kind), static k => new Lazy<Material>(() =>
        {
            FacadeStyle s = (k.Item1 == CityLook.Day ? DayStyles : DuskStyles)[k.Item2];
            var m = new Material("facade", Color.White) { MainTexture = PropTextures.Facade(s), Gloss = s.Windows == WindowKind.Ribbon ? 0.45f : 0.2f };
            if (s.Glow)
            {
                m.SetFloat(Material.GlowMaskProperty, 1.8f);
            }

            return m;
        })).Value;

    /// <summary>A traffic cone model on <paramref name="go"/> (standing at its origin, 0.72 m tall).</summary>
    public static void Cone(GameObject go) => Show(go, ConeMesh.Value, Atlas);

    /// <summary>A concrete barrier on <paramref name="go"/>: 1 m tall, 0.6 m at the foot, <paramref name="length"/> along local z, standing at its origin.</summary>
    public static void Barrier(GameObject go, float length)
    {
        int key = Math.Max(1, (int)MathF.Round(length * 10f));
        Show(go, Barriers.GetOrAdd(key, static k => new Lazy<Mesh>(() => BuildBarrier(k / 10f))).Value, Atlas);
    }

    /// <summary>
    /// Redraws <paramref name="block"/>, a box object scaled to a low wall's size, as a run of plastic
    /// barrier units in alternating yellow and black along its longer side.
    /// </summary>
    public static void BarrierWall(GameObject block)
    {
        Vector3 s = block.LocalScale;
        var key = ((int)MathF.Round(s.X * 20f), (int)MathF.Round(s.Y * 20f), (int)MathF.Round(s.Z * 20f));
        var r = block.GetComponent<MeshRenderer>() ?? block.AddComponent<MeshRenderer>();
        r.Mesh = WallRuns.GetOrAdd(key, static k => new Lazy<Mesh>(() => BuildBarrierWall(new Vector3(k.Item1, k.Item2, k.Item3) / 20f))).Value;
        r.SharedMaterial = Atlas;
    }

    /// <summary>A 2.4 m plastic lane rail on <paramref name="go"/> (0.9 m tall, along local z), yellow or dark.</summary>
    public static void Rail(GameObject go, bool dark) => Show(go, RailMeshes[dark ? 1 : 0].Value, Atlas);

    /// <summary>
    /// A street lamp on <paramref name="go"/>: the post at its origin reaching 5 m below (for raised
    /// roads) and 4 m above, the arm towards local x of sign <paramref name="armSide"/>.
    /// </summary>
    public static void Lamp(GameObject go, float armSide)
    {
        var m = LampMeshes[armSide >= 0f ? 0 : 1].Value;
        Show(go, m.Body, Atlas);
        Show(go, m.Glass, LampGlass.Value, shadows: false);
    }

    /// <summary>A tree under <paramref name="tree"/> as a child "Model", <paramref name="height"/> m tall; <paramref name="seed"/> picks the kind and turn.</summary>
    public static GameObject Tree(GameObject tree, float height, int seed)
    {
        uint h = (uint)seed * 2654435761u;
        var model = new GameObject(tree, "Model")
        {
            LocalScale = new Vector3(height / TreeHeight),
            LocalRotation = MathUtil.Euler(0f, (h >> 8) % 360u, 0f),
        };
        Show(model, TreeMeshes[(int)(h % (uint)TreeMeshes.Length)].Value, Atlas);
        return model;
    }

    /// <summary>
    /// Draws a ramp on <paramref name="go"/>, a box whose scale is the ramp's (width, thickness, length),
    /// m: chevrons on the driving face in true proportion, hazard stripes on the sides.
    /// </summary>
    public static void Ramp(GameObject go)
    {
        Vector3 s = go.LocalScale;
        var key = ((int)MathF.Round(s.X * 4f), (int)MathF.Round(s.Y * 4f), (int)MathF.Round(s.Z * 4f));
        var r = go.GetComponent<MeshRenderer>() ?? go.AddComponent<MeshRenderer>();
        r.Mesh = Ramps.GetOrAdd(key, static k => new Lazy<Mesh>(() => BuildRamp(new Vector3(k.Item1, k.Item2, k.Item3) / 4f))).Value;
        r.SharedMaterial = Atlas;
    }

    /// <summary>
    /// A box mesh for an object scaled to <paramref name="size"/> whose texture coordinates run one unit
    /// per <paramref name="metresPerUv"/> metres on every face, so a ground of any shape keeps its texture square.
    /// </summary>
    public static Mesh TiledBox(Vector3 size, float metresPerUv)
    {
        var key = ((int)MathF.Round(size.X), (int)MathF.Round(size.Y * 10f), (int)MathF.Round(size.Z), (int)MathF.Round(metresPerUv * 10f));
        return TiledBoxes.GetOrAdd(key, _ => new Lazy<Mesh>(() =>
        {
            var m = new PropMesh();
            Vector3 h = size / 2f / metresPerUv;
            m.Box(-size / 2f, size / 2f, new UvRect(-h.X, -h.Y, h.X, h.Y), new UvRect(-h.X, -h.Z, h.X, h.Z), bottom: true);
            return m.Finish(size);
        })).Value;
    }

    /// <summary>A parachute under <paramref name="chute"/>: the canopy child "Canopy" (its crown about 5.8 m up) and one "Cords" object of lines down to the harness.</summary>
    public static void Parachute(GameObject chute)
    {
        var m = ChuteMeshes.Value;
        var canopy = new GameObject(chute, "Canopy") { LocalPosition = new Vector3(0, CanopyHeight, 0) };
        Show(canopy, m.Canopy, SilkMaterial.Value);
        Show(new GameObject(chute, "Cords"), m.Cords, CordMaterial.Value, shadows: false);
    }

    // Building sizes are shared in steps of 1.5 m (in quarter metres), so buildings of nearly the same
    // size share one mesh; the object's scale takes up the difference.
    private static int Quantise(float metres) => 6 * Math.Max(1, (int)MathF.Round(metres / 1.5f));

    // ------------------------------------------------------------------ buildings

    /// <summary>Height of the shop floor, m.</summary>
    private const float ShopFloor = 4.2f;

    private static (Mesh Walls, Mesh Trim) BuildBuilding(FacadeStyle style, int kind, Vector3 size, int variant)
    {
        var walls = new PropMesh();
        var trim = new PropMesh();
        float w = size.X, h = size.Y, d = size.Z;
        float ground = MathF.Min(ShopFloor, h * 0.4f);
        bool setback = h >= 22f && w >= 9f && d >= 9f && (kind % 2 == 1 || variant == 2);
        float mainTop = setback ? ground + MathF.Max(6f, MathF.Round((h - ground) * 0.55f / 3f) * 3f) : h;
        mainTop = MathF.Min(mainTop, h);
        var half = new Vector2(w / 2f, d / 2f);

        // Street level: shop fronts all round under a stone fascia.
        ShopFronts(trim, half, ground, (kind * 7) + variant);
        trim.Box(new Vector3(-half.X - 0.15f, ground - 0.35f, -half.Y - 0.15f), new Vector3(half.X + 0.15f, ground, half.Y + 0.15f), PropTextures.Of(AtlasCell.Stone), PropTextures.Of(AtlasCell.Stone), bottom: true);

        // Upper floors.
        Walls(walls, half, ground, mainTop);
        Roof(trim, half, mainTop, setback ? 0 : variant + 1, kind);
        if (setback)
        {
            var towerHalf = new Vector2(MathF.Max(3f, half.X * 0.62f), MathF.Max(3f, half.Y * 0.62f));
            var shift = new Vector2(variant == 1 ? half.X - towerHalf.X - 1f : 0f, 0f);
            Walls(walls, towerHalf, mainTop, h, shift);
            Roof(trim, towerHalf, h, variant + 1, kind, shift);
        }

        var unit = new Vector3(w, h, d);
        var offset = new Vector3(0, -h / 2f, 0);
        return (walls.Finish(unit, offset), trim.Finish(unit, offset));
    }

    // Four walls from y0 to y1 round a footprint, a whole number of bays and storeys so windows meet the corners.
    private static void Walls(PropMesh m, Vector2 half, float y0, float y1, Vector2 shift = default)
    {
        if (y1 - y0 < 0.5f)
        {
            return;
        }

        float storeys = MathF.Max(1f, MathF.Round((y1 - y0) / 3f));
        var corners = new[] { new Vector2(-half.X, -half.Y), new Vector2(half.X, -half.Y), new Vector2(half.X, half.Y), new Vector2(-half.X, half.Y) };
        for (int i = 0; i < 4; i++)
        {
            Vector2 a = corners[i] + shift, b = corners[(i + 1) % 4] + shift;
            float len = Vector2.Distance(a, b);
            float bays = MathF.Max(1f, MathF.Round(len / 3f));
            float uMax = bays / 4f, vMax = storeys / 4f;
            Vector2 along = (b - a) / len;
            var n = new Vector3(along.Y, 0, -along.X); // outward for this corner order
            if (Vector2.Dot(new Vector2(n.X, n.Z), ((a + b) / 2f) - shift) < 0f)
            {
                n = -n;
            }

            m.Quad(new Vector3(a.X, y0, a.Y), new Vector3(b.X, y0, b.Y), new Vector3(b.X, y1, b.Y), new Vector3(a.X, y1, a.Y), n,
                new Vector2(0, 0), new Vector2(uMax, 0), new Vector2(uMax, vMax), new Vector2(0, vMax));
        }
    }

    private static void ShopFronts(PropMesh m, Vector2 half, float height, int seed)
    {
        var corners = new[] { new Vector2(-half.X, -half.Y), new Vector2(half.X, -half.Y), new Vector2(half.X, half.Y), new Vector2(-half.X, half.Y) };
        for (int i = 0; i < 4; i++)
        {
            Vector2 a = corners[i], b = corners[(i + 1) % 4];
            float len = Vector2.Distance(a, b);
            int shops = Math.Max(1, (int)MathF.Round(len / 4.5f));
            for (int k = 0; k < shops; k++)
            {
                Vector2 p0 = Vector2.Lerp(a, b, k / (float)shops), p1 = Vector2.Lerp(a, b, (k + 1) / (float)shops);
                int design = (int)(TextureFactory.HashAt(i * 31, k, seed) * PropTextures.ShopDesigns * 0.999f);
                // Corners go bottom-left, bottom-right, top-right, top-left seen from the street.
                m.Quad(new Vector3(p1.X, 0, p1.Y), new Vector3(p0.X, 0, p0.Y), new Vector3(p0.X, height, p0.Y), new Vector3(p1.X, height, p1.Y), PropTextures.Shop(design));
            }
        }
    }

    private static void Roof(PropMesh m, Vector2 half, float y, int plant, int kind, Vector2 shift = default)
    {
        UvRect gravel = PropTextures.Of(kind % 2 == 0 ? AtlasCell.Gravel : AtlasCell.Membrane), stone = PropTextures.Of(AtlasCell.Stone);
        Vector3 c = new(shift.X, y, shift.Y);
        m.Quad(c + new Vector3(-half.X, 0, -half.Y), c + new Vector3(-half.X, 0, half.Y), c + new Vector3(half.X, 0, half.Y), c + new Vector3(half.X, 0, -half.Y), Vector3.UnitY,
            gravel.At(0, 0), gravel.At(0, 1), gravel.At(1, 1), gravel.At(1, 0));

        // Parapet all round.
        const float P = 0.25f, Ph = 0.7f;
        m.Box(c + new Vector3(-half.X, 0, -half.Y), c + new Vector3(half.X, Ph, -half.Y + P), stone, stone);
        m.Box(c + new Vector3(-half.X, 0, half.Y - P), c + new Vector3(half.X, Ph, half.Y), stone, stone);
        m.Box(c + new Vector3(-half.X, 0, -half.Y + P), c + new Vector3(-half.X + P, Ph, half.Y - P), stone, stone);
        m.Box(c + new Vector3(half.X - P, 0, -half.Y + P), c + new Vector3(half.X, Ph, half.Y - P), stone, stone);
        if (plant == 0)
        {
            return;
        }

        UvRect steel = PropTextures.Of(AtlasCell.Steel), dark = PropTextures.Of(AtlasCell.DarkMetal), concrete = PropTextures.Of(AtlasCell.Concrete);
        // Stair and lift housing, then air-conditioning units in a row, and a water tank on some.
        float hx = MathF.Min(2f, half.X * 0.4f), hz = MathF.Min(1.6f, half.Y * 0.35f);
        m.Box(c + new Vector3(-half.X + 1f, 0, -half.Y + 1f), c + new Vector3(-half.X + 1f + (hx * 2f), 2.6f, -half.Y + 1f + (hz * 2f)), concrete, concrete);
        int units = Math.Clamp((int)(half.X / 2.5f), 1, 4);
        for (int i = 0; i < units; i++)
        {
            float x = half.X - 1.6f - (i * 2.2f);
            if (x < -half.X + 1f + (hx * 2f) + 0.6f)
            {
                break;
            }

            float z = half.Y * (plant == 2 ? -0.3f : 0.25f);
            m.Box(c + new Vector3(x - 0.8f, 0, z - 0.6f), c + new Vector3(x + 0.8f, 1.1f, z + 0.6f), steel, dark);
        }

        if (plant == 3 || kind == 2)
        {
            Vector3 at = c + new Vector3(half.X * 0.3f, 0, half.Y * 0.55f);
            foreach (float lx in new[] { -0.8f, 0.8f })
            {
                m.Box(at + new Vector3(lx - 0.08f, 0, -0.08f), at + new Vector3(lx + 0.08f, 2f, 0.08f), dark, dark);
            }

            m.Lathe(at + new Vector3(0, 2f, 0), new[] { new Vector2(0f, 0f), new Vector2(1.1f, 0f), new Vector2(1.1f, 2.2f), new Vector2(0.6f, 2.7f), new Vector2(0f, 2.8f) }, 14, dark);
        }
    }

    // ------------------------------------------------------------------ street furniture

    private static Mesh BuildCone()
    {
        var m = new PropMesh();
        UvRect rubber = PropTextures.Of(AtlasCell.Rubber), orange = PropTextures.Of(AtlasCell.ConeOrange), band = PropTextures.Of(AtlasCell.Reflective);
        // A square rubber foot with a bevel, then the tapered body with two reflective collars.
        m.Box(new Vector3(-0.37f, 0f, -0.37f), new Vector3(0.37f, 0.04f, 0.37f), rubber, rubber);
        m.Lathe(Vector3.Zero, new[] { new Vector2(0.3f, 0.04f), new Vector2(0.22f, 0.07f) }, 24, rubber);
        const float R0 = 0.19f, R1 = 0.03f, Y0 = 0.07f, Y1 = 0.7f;
        float R(float y) => R0 + ((R1 - R0) * (y - Y0) / (Y1 - Y0));
        (float From, float To, UvRect Uv)[] bands =
        {
            (Y0, 0.3f, orange), (0.3f, 0.37f, band), (0.37f, 0.45f, orange), (0.45f, 0.58f, band), (0.58f, Y1, orange),
        };
        foreach (var b in bands)
        {
            m.Lathe(Vector3.Zero, new[] { new Vector2(R(b.From), b.From), new Vector2(R(b.To), b.To) }, 24, b.Uv);
        }

        m.Lathe(Vector3.Zero, new[] { new Vector2(R1, Y1), new Vector2(R1 * 0.6f, Y1 + 0.015f), new Vector2(0f, Y1 + 0.02f) }, 24, orange);
        return m.Finish();
    }

    private static Mesh BuildBarrier(float length)
    {
        var m = new PropMesh();
        UvRect concrete = PropTextures.Of(AtlasCell.Concrete), hazard = PropTextures.Of(AtlasCell.Hazard), steel = PropTextures.Of(AtlasCell.Steel);
        // The safety-shape profile: a wide foot, a steep face and a narrow top; the hazard strip runs
        // along the upper face on both sides.
        Vector2[] half = { new(0.3f, 0f), new(0.3f, 0.08f), new(0.2f, 0.3f), new(0.155f, 0.62f), new(0.128f, 0.8f), new(0.09f, 0.96f), new(0.07f, 1f) };
        var section = new List<Vector2>();
        section.AddRange(half);
        for (int i = half.Length - 1; i >= 0; i--)
        {
            section.Add(new Vector2(-half[i].X, half[i].Y));
        }

        int hazardA = 3, hazardB = section.Count - 5; // the edges (0.62 … 0.8) on each side
        int pieces = Math.Max(1, (int)MathF.Round(length / 0.8f));
        for (int p = 0; p < pieces; p++)
        {
            float z0 = (-length / 2f) + (length * p / pieces), z1 = (-length / 2f) + (length * (p + 1) / pieces);
            m.Extrude(section, z0, z1, e => e == hazardA || e == hazardB ? hazard : concrete, concrete, caps: p == 0 || p == pieces - 1);
        }

        // Lifting loops cast into the top, a quarter of the length in from each end.
        foreach (float zc in new[] { -length / 4f, length / 4f })
        {
            Vector3 prev = new(0, 1f, zc - 0.1f);
            for (int s = 1; s <= 6; s++)
            {
                float a = s / 6f * MathF.PI;
                var next = new Vector3(0, 1f + (MathF.Sin(a) * 0.09f), zc - (MathF.Cos(a) * 0.1f));
                m.Tube(prev, next, 0.018f, 6, steel);
                prev = next;
            }
        }

        return m.Finish();
    }

    private static Mesh BuildRail(AtlasCell colour)
    {
        var m = new PropMesh();
        UvRect plastic = PropTextures.Of(colour), reflect = PropTextures.Of(AtlasCell.Reflective);
        // A water-filled barrier unit: a broad foot, ribbed body and a rounded top with a carry slot.
        Vector2[] half = { new(0.2f, 0f), new(0.2f, 0.14f), new(0.14f, 0.26f), new(0.14f, 0.74f), new(0.11f, 0.86f), new(0.06f, 0.9f) };
        var section = new List<Vector2>();
        section.AddRange(half);
        for (int i = half.Length - 1; i >= 0; i--)
        {
            section.Add(new Vector2(-half[i].X, half[i].Y));
        }

        m.Extrude(section, -1.14f, -0.3f, _ => plastic, plastic);
        m.Extrude(section, 0.3f, 1.14f, _ => plastic, plastic);
        // The waist between the two halves, a hand's width narrower.
        m.Extrude(new[] { new Vector2(0.17f, 0.05f), new Vector2(0.17f, 0.7f), new Vector2(0.09f, 0.8f), new Vector2(-0.09f, 0.8f), new Vector2(-0.17f, 0.7f), new Vector2(-0.17f, 0.05f) }, -0.3f, 0.3f, _ => plastic, plastic, caps: false);
        foreach (float side in new[] { -1f, 1f })
        {
            foreach (float z in new[] { -0.7f, 0.7f })
            {
                m.Box(new Vector3((side * 0.14f) - 0.01f, 0.52f, z - 0.08f), new Vector3((side * 0.14f) + 0.01f, 0.62f, z + 0.08f), reflect, reflect);
            }
        }

        return m.Finish();
    }

    private static Mesh BuildBarrierWall(Vector3 size)
    {
        var m = new PropMesh();
        bool acrossX = size.X > size.Z;
        float length = acrossX ? size.X : size.Z, half = (acrossX ? size.Z : size.X) / 2f, h = size.Y;
        // Box-like units with a rounded top shoulder, split every 1.2 m with a colour change.
        Vector2[] side = { new(half, -h / 2f), new(half, h * 0.3f), new(half * 0.75f, h / 2f) };
        var section = new List<Vector2>(side);
        for (int i = side.Length - 1; i >= 0; i--)
        {
            section.Add(new Vector2(-side[i].X, side[i].Y));
        }

        int units = Math.Max(1, (int)MathF.Round(length / 1.2f));
        for (int u = 0; u < units; u++)
        {
            float z0 = (-length / 2f) + (length * u / units), z1 = (-length / 2f) + (length * (u + 1) / units);
            UvRect colour = PropTextures.Of(u % 2 == 0 ? AtlasCell.PlasticYellow : AtlasCell.PlasticDark);
            m.Extrude(section, z0, z1, _ => colour, colour);
        }

        if (acrossX)
        {
            m.QuarterTurn();
        }

        return m.Finish(size);
    }

    private static (Mesh Body, Mesh Glass) BuildLamp(float armSide)
    {
        var m = new PropMesh();
        UvRect metal = PropTextures.Of(AtlasCell.DarkMetal), concrete = PropTextures.Of(AtlasCell.Concrete);
        m.Lathe(Vector3.Zero, new[] { new Vector2(0.2f, -5f), new Vector2(0.2f, 0.25f), new Vector2(0.16f, 0.3f) }, 12, concrete);
        m.Lathe(Vector3.Zero, new[] { new Vector2(0.12f, 0.3f), new Vector2(0.12f, 0.7f), new Vector2(0.085f, 0.8f), new Vector2(0.06f, 3.7f), new Vector2(0.05f, 3.95f), new Vector2(0f, 4f) }, 14, metal);
        // The arm leaves the post and sweeps out over the road to the lantern.
        Vector3 prev = new(0, 3.55f, 0);
        for (int s = 1; s <= 6; s++)
        {
            float t = s / 6f;
            var next = new Vector3(armSide * 1.5f * t, 3.55f + (0.42f * MathF.Sin(t * MathF.PI / 2f)), 0f);
            m.Tube(prev, next, 0.045f, 8, metal);
            prev = next;
        }

        float x0 = armSide * 1.05f, x1 = armSide * 1.8f;
        m.Box(new Vector3(MathF.Min(x0, x1), 3.88f, -0.2f), new Vector3(MathF.Max(x0, x1), 4.05f, 0.2f), metal, metal, bottom: false);
        var glass = new PropMesh();
        UvRect none = new(0, 0, 1, 1);
        glass.Box(new Vector3(MathF.Min(x0, x1) + 0.06f, 3.84f, -0.16f), new Vector3(MathF.Max(x0, x1) - 0.06f, 3.88f, 0.16f), none, none, bottom: true);
        return (m.Finish(), glass.Finish());
    }

    private static Mesh BuildTree(int kind)
    {
        var m = new PropMesh();
        UvRect bark = PropTextures.Of(AtlasCell.Bark), leaves = PropTextures.Of(AtlasCell.Leaves), dark = PropTextures.Of(AtlasCell.LeavesDark);
        switch (kind)
        {
            case 0:
                // Broadleaf: a trunk splitting into two limbs under a crown of overlapping clumps.
                m.Lathe(Vector3.Zero, new[] { new Vector2(0.24f, 0f), new Vector2(0.17f, 0.3f), new Vector2(0.14f, 1.8f), new Vector2(0.1f, 2.5f) }, 10, bark);
                m.Tube(new Vector3(0, 2.2f, 0), new Vector3(0.7f, 3.2f, 0.2f), 0.07f, 6, bark);
                m.Tube(new Vector3(0, 2.3f, 0), new Vector3(-0.6f, 3.3f, -0.3f), 0.07f, 6, bark);
                Blob(m, new Vector3(0, 3.4f, 0), new Vector3(1.7f, 1.4f, 1.7f), 1, leaves);
                Blob(m, new Vector3(0.9f, 3.1f, 0.4f), new Vector3(1.1f, 0.95f, 1.1f), 2, leaves);
                Blob(m, new Vector3(-0.8f, 3.2f, -0.5f), new Vector3(1.15f, 1f, 1.15f), 3, dark);
                Blob(m, new Vector3(0.1f, 4.3f, -0.2f), new Vector3(1.1f, 0.8f, 1.1f), 4, leaves);
                break;
            case 1:
                // Conifer: tiers of drooping boughs.
                m.Lathe(Vector3.Zero, new[] { new Vector2(0.2f, 0f), new Vector2(0.13f, 0.3f), new Vector2(0.09f, 1.4f) }, 8, bark);
                for (int t = 0; t < 4; t++)
                {
                    float y = 0.9f + (t * 0.95f), r = 1.55f - (t * 0.33f);
                    m.Lathe(Vector3.Zero, new[] { new Vector2(0.1f, y + 0.25f), new Vector2(r, y), new Vector2(r * 0.92f, y + 0.12f), new Vector2(r * 0.45f, y + 0.9f), new Vector2(0f, y + 1.35f) }, 12, dark);
                }

                break;
            default:
                // Round tree: a tall trunk and one dense rounded head.
                m.Lathe(Vector3.Zero, new[] { new Vector2(0.2f, 0f), new Vector2(0.14f, 0.3f), new Vector2(0.11f, 2.6f) }, 10, bark);
                Blob(m, new Vector3(0, 3.5f, 0), new Vector3(1.45f, 1.5f, 1.45f), 5, leaves);
                Blob(m, new Vector3(0.3f, 4.2f, 0.3f), new Vector3(0.9f, 0.75f, 0.9f), 6, dark);
                break;
        }

        return m.Finish();
    }

    // A lumpy foliage clump: a squashed sphere with a wobbling outline, turned by its seed so clumps differ.
    private static void Blob(PropMesh m, Vector3 centre, Vector3 radius, int seed, UvRect uv)
    {
        var profile = new List<Vector2>();
        for (int i = 0; i <= 8; i++)
        {
            float phi = MathF.PI * (1f - (i / 8f)); // bottom … top
            float wobble = 1f + (0.12f * MathF.Sin((i * 2.1f) + seed));
            profile.Add(new Vector2(MathF.Sin(phi) * wobble, -MathF.Cos(phi) * (1f + (0.05f * MathF.Cos(i + seed)))));
        }

        profile[0] = new Vector2(0f, profile[0].Y);
        profile[^1] = new Vector2(0f, profile[^1].Y);
        var scaled = new PropMesh();
        scaled.Lathe(Vector3.Zero, profile, 12, uv);
        m.Append(scaled, centre, radius, seed * 37f);
    }

    // ------------------------------------------------------------------ ramps

    private static Mesh BuildRamp(Vector3 size)
    {
        var m = new PropMesh();
        UvRect chevron = PropTextures.Of(AtlasCell.Chevron), hazard = PropTextures.Of(AtlasCell.Hazard), steel = PropTextures.Of(AtlasCell.DarkMetal);
        float hx = size.X / 2f, hy = size.Y / 2f, hz = size.Z / 2f;
        // The driving face in chevron tiles about 3 m square, pointing up the ramp.
        int across = Math.Max(1, (int)MathF.Round(size.X / 3f)), along = Math.Max(1, (int)MathF.Round(size.Z / 3f));
        for (int i = 0; i < across; i++)
        {
            for (int j = 0; j < along; j++)
            {
                float x0 = -hx + (size.X * i / across), x1 = -hx + (size.X * (i + 1) / across);
                float z0 = -hz + (size.Z * j / along), z1 = -hz + (size.Z * (j + 1) / along);
                m.Quad(new Vector3(x0, hy, z0), new Vector3(x1, hy, z0), new Vector3(x1, hy, z1), new Vector3(x0, hy, z1), Vector3.UnitY,
                    chevron.At(0, 0), chevron.At(1, 0), chevron.At(1, 1), chevron.At(0, 1));
            }
        }

        // Sides in hazard stripes, one cell per metre of thickness; ends and underside in steel.
        int segs = Math.Max(1, (int)MathF.Round(size.Z / MathF.Max(size.Y, 0.5f)));
        foreach (float sx in new[] { -hx, hx })
        {
            for (int j = 0; j < segs; j++)
            {
                float z0 = -hz + (size.Z * j / segs), z1 = -hz + (size.Z * (j + 1) / segs);
                m.Quad(new Vector3(sx, -hy, z0), new Vector3(sx, -hy, z1), new Vector3(sx, hy, z1), new Vector3(sx, hy, z0), new Vector3(sx, 0, 0),
                    hazard.At(0, 0), hazard.At(1, 0), hazard.At(1, 1), hazard.At(0, 1));
            }
        }

        m.Box(new Vector3(-hx, -hy, -hz), new Vector3(hx, hy, -hz + 0.001f), steel, steel);
        m.Box(new Vector3(-hx, -hy, hz - 0.001f), new Vector3(hx, hy, hz), steel, steel);
        m.Quad(new Vector3(-hx, -hy, -hz), new Vector3(hx, -hy, -hz), new Vector3(hx, -hy, hz), new Vector3(-hx, -hy, hz), -Vector3.UnitY,
            steel.At(0, 0), steel.At(1, 0), steel.At(1, 1), steel.At(0, 1));
        return m.Finish(size);
    }

    // ------------------------------------------------------------------ parachute

    /// <summary>Height of the canopy's skirt above the harness, m.</summary>
    private const float CanopyHeight = 5.2f;

    private const int Gores = 12;

    private static (Mesh Canopy, Mesh Cords) BuildParachute()
    {
        var canopy = new PropMesh();
        // A dome of twelve gores: each bellies out between its seams, and the skirt scallops up between
        // the lines. Texture u runs once round (one stripe a gore), v from the vent to the skirt.
        const int Seg = Gores * 4, Rings = 10;
        const float Radius = 3.7f, Rise = 2.0f;
        var rows = new List<Vector3[]>();
        for (int r = 0; r <= Rings; r++)
        {
            float t = 0.08f + (0.92f * r / Rings); // keep a small vent at the top
            float theta = t * 1.25f; // radians from the top
            var ring = new Vector3[Seg + 1];
            for (int s = 0; s <= Seg; s++)
            {
                float phi = s / (float)Seg * MathF.Tau;
                float belly = MathF.Abs(MathF.Sin(phi * Gores / 2f)); // 0 at a seam, 1 mid-gore
                float rad = Radius * MathF.Sin(theta) * (1f + (0.06f * belly * t));
                float y = (Rise * MathF.Cos(theta)) - (0.25f * (1f - belly) * t * t) + (0.2f * belly * t * t * t);
                ring[s] = new Vector3(MathF.Sin(phi) * rad, y - Rise + 0.6f, MathF.Cos(phi) * rad);
            }

            rows.Add(ring);
        }

        canopy.Grid(rows, (s, r) => new Vector2(s / (float)Seg, r / (float)Rings), outwardFrom: new Vector3(0, -Rise, 0));
        canopy.DoubleSided();

        // Lines from the foot of every seam down to the harness corners.
        var cords = new PropMesh();
        UvRect any = new(0, 0, 1, 1);
        Vector3[] harness = { new(-0.8f, 0f, 1.6f), new(0.8f, 0f, 1.6f), new(-0.8f, 0f, -1.6f), new(0.8f, 0f, -1.6f) };
        Vector3[] skirt = rows[^1];
        for (int g = 0; g < Gores; g++)
        {
            Vector3 top = skirt[g * 4] + new Vector3(0, CanopyHeight, 0);
            Vector3 foot = harness.OrderBy(h => Vector3.DistanceSquared(new Vector3(h.X, 0, h.Z), new Vector3(top.X, 0, top.Z))).First();
            cords.Tube(foot, top, 0.018f, 3, any);
        }

        return (canopy.Finish(), cords.Finish());
    }

    private static Texture GoreTexture() => TextureFactory.Paint("chute-gores", 256, 64, (x, y) =>
    {
        int gore = x * Gores / 256;
        float fx = ((x * Gores) % 256) / 256f;
        Color c = (gore % 3) switch
        {
            0 => new Color(0.95f, 0.28f, 0.12f),
            1 => new Color(1f, 0.93f, 0.84f),
            _ => new Color(0.85f, 0.14f, 0.4f),
        };
        float seam = fx < 0.04f || fx > 0.96f ? 0.7f : 1f;
        float hem = y > 58 ? 0.75f : 1f;
        float weave = 0.96f + (TextureFactory.HashAt(x, y, 81) * 0.06f);
        return c.Scale(seam * hem * weave);
    });
}

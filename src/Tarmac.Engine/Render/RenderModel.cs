using System.Numerics;

namespace Tarmac.Engine.Render;

/// <summary>Shapes a mesh can be described as.</summary>
public enum MeshKind
{
    /// <summary>Unit cube centred on the origin (scale it with the object's scale).</summary>
    Box,

    /// <summary>Cylinder of radius 0.5 and height 1 along y, centred.</summary>
    Cylinder,

    /// <summary>Sphere of radius 0.5.</summary>
    Sphere,

    /// <summary>Plane of 1 × 1 in x and z, facing up.</summary>
    Plane,

    /// <summary>Wedge 1 × 1 × 1: floor at y −0.5, rising from the back (−z) to height +0.5 at the front (+z).</summary>
    Ramp,

    /// <summary>A road ribbon along <see cref="Mesh.Points"/> with <see cref="Mesh.Width"/>.</summary>
    Ribbon,

    /// <summary>Explicit vertices and triangles.</summary>
    Custom,
}

/// <summary>
/// A mesh described as data. Hosts turn it into GPU buffers once; meshes are shared by reference and
/// must not be changed after first draw (make a new one instead).
/// </summary>
public sealed class Mesh
{
    [ProcessWide("mesh ids key the host's GPU caches, and the shared meshes serve every game in the process")]
    private static int _nextId;

    private Mesh(MeshKind kind) => Kind = kind;

    /// <summary>Unique id for host caches.</summary>
    public int Id { get; } = Interlocked.Increment(ref _nextId);

    public MeshKind Kind { get; }

    /// <summary>Segments around for cylinders and spheres.</summary>
    public int Segments { get; init; } = 24;

    /// <summary>Ribbon centre line points (world units, local to the object).</summary>
    public Vector3[] Points { get; init; } = Array.Empty<Vector3>();

    /// <summary>Ribbon width in world units.</summary>
    public float Width { get; init; } = 8f;

    /// <summary>Ribbon texture repeat length along the road, in world units.</summary>
    public float TextureLength { get; init; } = 8f;

    /// <summary>Custom vertices.</summary>
    public Vector3[] Vertices { get; init; } = Array.Empty<Vector3>();

    /// <summary>Custom normals (one per vertex), or empty to compute flat ones.</summary>
    public Vector3[] Normals { get; init; } = Array.Empty<Vector3>();

    /// <summary>Custom texture coordinates (one per vertex), or empty.</summary>
    public Vector2[] UVs { get; init; } = Array.Empty<Vector2>();

    /// <summary>
    /// Custom triangle indices, three per triangle, clockwise seen from the front in the engine's
    /// left-handed space (x right, y up, z forward): cross(b − a, c − a) points out of the front. Every
    /// mesh kind follows this; only the front draws, and ray casts against a <c>MeshCollider</c> hit the
    /// front only. Seen from above with +z away from the viewer, a road quad (x0, z0), (x0, z1), (x1, z1),
    /// (x1, z0) with x0 &lt; x1 and z0 &lt; z1 is wound 0-1-2, 0-2-3 to face up. To show both faces,
    /// list each triangle a second time reversed.
    /// </summary>
    public int[] Triangles { get; init; } = Array.Empty<int>();

    public static readonly Mesh Box = new(MeshKind.Box);
    public static readonly Mesh Cylinder = new(MeshKind.Cylinder);
    public static readonly Mesh Sphere = new(MeshKind.Sphere);
    public static readonly Mesh Plane = new(MeshKind.Plane);
    public static readonly Mesh Ramp = new(MeshKind.Ramp);

    /// <summary>A cylinder with enough segments to read round up close (wheels, turntables, posts).</summary>
    public static readonly Mesh RoundCylinder = new(MeshKind.Cylinder) { Segments = 48 };

    /// <summary>A sphere with enough segments to read round up close.</summary>
    public static readonly Mesh RoundSphere = new(MeshKind.Sphere) { Segments = 36 };

    /// <summary>A road ribbon along points with a width.</summary>
    public static Mesh Ribbon(Vector3[] points, float width, float textureLength = 8f) => new(MeshKind.Ribbon) { Points = points, Width = width, TextureLength = textureLength };

    /// <summary>A custom mesh.</summary>
    public static Mesh Custom(Vector3[] vertices, int[] triangles, Vector2[]? uvs = null, Vector3[]? normals = null) =>
        new(MeshKind.Custom) { Vertices = vertices, Triangles = triangles, UVs = uvs ?? Array.Empty<Vector2>(), Normals = normals ?? Array.Empty<Vector3>() };
}

/// <summary>How a material is shaded.</summary>
public enum ShadingKind
{
    /// <summary>Sun, ambient and fog.</summary>
    Lit,

    /// <summary>Colour and texture only (lights, markers, sky).</summary>
    Unlit,

    /// <summary>Lit with a bright, emissive look (lamps, glowing pickups).</summary>
    Emissive,

    /// <summary>Transparent, drawn after opaque objects.</summary>
    Transparent,
}

/// <summary>
/// A material: colour, main texture with offset and tiling, and named float properties. Renderers share
/// a material until one asks for its own instance (<see cref="MeshRenderer.Material"/>).
/// </summary>
public sealed class Material
{
    /// <summary>
    /// Float property of an emissive material: how bright it shines, 1 being white; above about 1.2 it
    /// glows (bloom). Without it emissive surfaces shine at 1.6.
    /// </summary>
    public const string EmissionProperty = "_Emission";

    /// <summary>
    /// Float property: the main texture's alpha is an emission mask instead of opacity (texels below 1
    /// glow by how far below, times this strength, more as the sun dims; the surface stays opaque).
    /// Lit windows in a facade texture, for example.
    /// </summary>
    public const string GlowMaskProperty = "_GlowMask";

    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector2> _offsets = new(StringComparer.Ordinal);

    public Material(string name = "material", Color? color = null)
    {
        Name = name;
        Color = color ?? Color.White;
    }

    public string Name { get; set; }

    /// <summary>Base colour (multiplied with the texture).</summary>
    public Color Color { get; set; }

    /// <summary>Main texture, or null.</summary>
    public Texture? MainTexture { get; set; }

    /// <summary>Main texture offset in texture units.</summary>
    public Vector2 TextureOffset
    {
        get => GetTextureOffset("_MainTex");
        set => SetTextureOffset("_MainTex", value);
    }

    /// <summary>Main texture repeat.</summary>
    public Vector2 TextureScale { get; set; } = Vector2.One;

    public ShadingKind Shading { get; set; } = ShadingKind.Lit;

    /// <summary>Shininess 0 … 1 (specular highlight strength).</summary>
    public float Gloss { get; set; } = 0.2f;

    /// <summary>Sets a named float property ("_Rotation" of the sky, for example).</summary>
    public void SetFloat(string name, float value) => _floats[name] = value;

    /// <summary>A named float property; 0 when absent.</summary>
    public float GetFloat(string name) => _floats.TryGetValue(name, out float v) ? v : 0f;

    /// <summary>Whether the material declares the named float property.</summary>
    public bool HasFloat(string name) => _floats.ContainsKey(name);

    /// <summary>Sets the offset of a named texture slot ("_MainTex" is the main texture).</summary>
    public void SetTextureOffset(string name, Vector2 offset) => _offsets[name] = offset;

    /// <summary>The offset of a named texture slot.</summary>
    public Vector2 GetTextureOffset(string name) => _offsets.TryGetValue(name, out Vector2 v) ? v : Vector2.Zero;

    /// <summary>A copy with the same properties (an object's own instance).</summary>
    public Material Clone()
    {
        var m = new Material(Name + " (instance)", Color) { MainTexture = MainTexture, TextureScale = TextureScale, Shading = Shading, Gloss = Gloss };
        foreach (var kv in _floats)
        {
            m._floats[kv.Key] = kv.Value;
        }

        foreach (var kv in _offsets)
        {
            m._offsets[kv.Key] = kv.Value;
        }

        return m;
    }
}

/// <summary>An RGBA texture made by code: pixels row by row from the top, 4 bytes each.</summary>
public sealed class Texture
{
    [ProcessWide("texture ids key the host's GPU caches, and cached textures serve every game in the process")]
    private static int _nextId;

    public Texture(string name, int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException("pixel data does not match the size", nameof(rgba));
        }

        Name = name;
        Width = width;
        Height = height;
        Pixels = rgba;
    }

    /// <summary>Unique id for host caches.</summary>
    public int Id { get; } = Interlocked.Increment(ref _nextId);

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>RGBA bytes, top row first.</summary>
    public byte[] Pixels { get; }

    /// <summary>Bumped when the pixels change, so hosts upload again.</summary>
    public int Version { get; private set; }

    /// <summary>Repeat (true) or clamp at the edges.</summary>
    public bool Repeat { get; set; } = true;

    /// <summary>Marks the pixels as changed.</summary>
    public void Touch() => Version++;
}

/// <summary>Draws a mesh with a material at its object's placement.</summary>
public sealed class MeshRenderer : Behaviour
{
    private Material? _own;

    /// <summary>The mesh drawn.</summary>
    public Mesh Mesh = Mesh.Box;

    /// <summary>The shared material (changing it changes every renderer that shares it).</summary>
    public Material SharedMaterial = new();

    /// <summary>Casts a shadow.</summary>
    public bool CastShadows = true;

    /// <summary>The object's own material: made from the shared one on first access, then used for drawing.</summary>
    public Material Material
    {
        get
        {
            if (_own == null)
            {
                _own = SharedMaterial.Clone();
                SharedMaterial = _own;
            }

            return _own;
        }

        set
        {
            _own = value;
            SharedMaterial = value;
        }
    }

    /// <summary>True once the object has its own material instance.</summary>
    public bool HasOwnMaterial => _own != null;

    protected override void OnCloned() => _own = null;
}

/// <summary>
/// A perspective camera. Of the active cameras, the one that draws (the main camera) is the one with the
/// highest <see cref="Depth"/>; among equal depths, the one activated last.
/// </summary>
public sealed class Camera : Behaviour
{
    [ProcessWide("only the order of activations matters; one process-wide count keeps it in every game")]
    private static long _activationCounter;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;

    /// <summary>Near clip plane in world units.</summary>
    public float Near = 0.3f;

    /// <summary>Far clip plane in world units.</summary>
    public float Far = 2000f;

    /// <summary>Priority among active cameras; higher wins.</summary>
    public float Depth;

    /// <summary>Background colour when the scene has no sky.</summary>
    public Color Background = new(0.45f, 0.62f, 0.85f);

    internal long ActivatedAt { get; private set; }

    protected override void OnEnabled() => ActivatedAt = Interlocked.Increment(ref _activationCounter);

    /// <summary>The camera that draws the active scene now, or null when none is active.</summary>
    public static Camera? Main => MainOf(SceneManager.ActiveScene);

    /// <summary>The camera that draws <paramref name="scene"/>.</summary>
    public static Camera? MainOf(Scene scene)
    {
        Camera? best = null;
        IReadOnlyList<Behaviour> components = scene.ActiveComponents;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Camera cam && cam.IsActiveAndEnabled &&
                (best == null || cam.Depth > best.Depth || (cam.Depth == best.Depth && cam.ActivatedAt > best.ActivatedAt)))
            {
                best = cam;
            }
        }

        return best;
    }
}

/// <summary>Sky, ambient light, sun and fog of a scene.</summary>
public sealed class RenderSettings
{
    /// <summary>Sky material: colour is the zenith, its texture (if any) wraps the sky dome; "_Rotation" turns it (degrees).</summary>
    public Material? Skybox { get; set; }

    /// <summary>Colour of the horizon haze.</summary>
    public Color Horizon { get; set; } = new(0.78f, 0.86f, 0.95f);

    /// <summary>Ambient light colour.</summary>
    public Color Ambient { get; set; } = new(0.42f, 0.45f, 0.52f);

    /// <summary>Direction the sunlight travels (world), normalised by the host.</summary>
    public Vector3 SunDirection { get; set; } = new(-0.4f, -1f, 0.3f);

    /// <summary>Sun colour and strength.</summary>
    public Color SunColor { get; set; } = new(1f, 0.96f, 0.88f);

    /// <summary>Fog colour.</summary>
    public Color FogColor { get; set; } = new(0.75f, 0.83f, 0.92f);

    /// <summary>Fog density per world unit (exponential squared); 0 switches fog off.</summary>
    public float FogDensity { get; set; } = 0.0025f;

    /// <summary>Names of the sky material's float properties that grade the picture.</summary>
    public const string ExposureProperty = "_Exposure", SaturationProperty = "_Saturation", ContrastProperty = "_Contrast", WarmthProperty = "_Warmth";

    /// <summary>
    /// The colour grade of the picture: (exposure, saturation, contrast, warmth), from the sky material's
    /// properties where it sets them, so a scene that swaps its sky (day, dusk) swaps its grade with it.
    /// Defaults: exposure 1, saturation 1.05, contrast 1.03, warmth 0 (−0.1 … 0.1 shifts blue … amber).
    /// </summary>
    public Vector4 Grade => new(
        Read(ExposureProperty, 1f, 0.2f, 3f),
        Read(SaturationProperty, 1.05f, 0f, 2f),
        Read(ContrastProperty, 1.03f, 0.5f, 1.5f),
        Read(WarmthProperty, 0f, -0.2f, 0.2f));

    private float Read(string name, float fallback, float min, float max) =>
        Skybox != null && Skybox.HasFloat(name) ? Math.Clamp(Skybox.GetFloat(name), min, max) : fallback;
}

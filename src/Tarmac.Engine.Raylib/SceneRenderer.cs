using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tarmac.Engine.Render;
using EMesh = Tarmac.Engine.Render.Mesh;
using EMaterial = Tarmac.Engine.Render.Material;
using ETexture = Tarmac.Engine.Render.Texture;
using RColor = Raylib_cs.Color;
using RL = Raylib_cs.Raylib;

namespace Tarmac.Engine.Raylib;

/// <summary>
/// Draws a scene's render model: uploads meshes and textures once (cached by id and version), renders
/// a sun shadow map, the sky dome, and every visible renderer with the lit shader (sun, hemispheric
/// ambient, soft shadows, fog), batching repeated mesh + material pairs into instanced draws.
/// The engine's world is left-handed (+z forward); the view matrix mirrors z for OpenGL. A mirror of the
/// depth axis keeps the on-screen winding, so triangle order is reversed on upload: the engine's clockwise
/// front faces become OpenGL's counter-clockwise ones.
/// </summary>
internal sealed unsafe partial class SceneRenderer : IDisposable
{
    /// <summary>Brightness of emissive surfaces that do not set <see cref="EMaterial.EmissionProperty"/>.</summary>
    public const float DefaultEmission = 1.6f;

    /// <summary>Groups of at least this many identical mesh + material pairs are drawn instanced.</summary>
    public const int InstanceThreshold = 2;

    /// <summary>
    /// Keyed by mesh id. An entry made from empty geometry is kept too, with an index count of 0,
    /// so it is not built again on each frame.
    /// </summary>
    private readonly Dictionary<int, GpuMesh> _meshes = new();
    private readonly Dictionary<int, GpuTexture> _textures = new();
    /// <summary>
    /// Kept apart from _meshes so that culling can test a mesh that has never been uploaded.
    /// </summary>
    private readonly Dictionary<int, LocalBounds> _bounds = new();
    private readonly StaticMerge _merge;
    private readonly List<DrawItem> _opaque = new(1024);
    private readonly List<DrawItem> _transparent = new(64);
    /// <summary>
    /// Maps a batch key to positions in _opaque, not to the items themselves. It is therefore valid
    /// only until Collect next clears _opaque; both passes and Batches read it. A list enters with
    /// its first index, so no group is empty and element 0 can be read without a check.
    /// </summary>
    private readonly Dictionary<(GpuMesh, EMaterial, bool Mirrored), List<int>> _groups = new();
    /// <summary>
    /// Emptied index lists from earlier frames, taken again by Collect so that grouping settles
    /// into allocating nothing.
    /// </summary>
    private readonly Stack<List<int>> _listPool = new();
    /// <summary>
    /// Holds the transposed matrices of one instanced draw. A larger group is split: 5000 instances
    /// go out as 4096 and then 904, in two draw calls.
    /// </summary>
    private readonly Matrix4x4[] _instanceBuf = new Matrix4x4[4096];
    private readonly ParticleRenderer _particles = new();
    private readonly PostProcess _post = new();
    private readonly LitShader _lit;
    private readonly LitShader _litInstanced;
    private readonly Shader _depth;
    private readonly Shader _depthInstanced;
    private readonly Shader _sky;
    private readonly int _skyHorizon, _skySunDir, _skySunColor, _skyRotation, _skyTextured, _skyGrade, _skyHdr;
    private readonly Texture2D _white;
    /// <summary>
    /// The one material used by mesh draws here. Its maps and shader keep their last values between
    /// draws, so each draw path must set what it depends on first.
    /// </summary>
    private Raylib_cs.Material _material;
    private RenderTexture2D _shadow;
    /// <summary>
    /// Counts calls of Draw, including those without a camera. It serves as the clock for the
    /// LastUsed stamps.
    /// </summary>
    private int _frame;
    /// <summary>
    /// True while _shadow holds a complete framebuffer. It guards both the shadow pass and the
    /// release of the map.
    /// </summary>
    private bool _shadowReady;

    /// <summary>
    /// Needs a current OpenGL context, since shaders, textures and the shadow target are made right
    /// here. A failed shadow target is not fatal: it logs a warning and leaves _shadowReady false.
    /// </summary>
    public SceneRenderer(int shadowSize = 2048)
    {
        _lit = new LitShader(RL.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment), false);
        _litInstanced = new LitShader(RL.LoadShaderFromMemory(Shaders.LitVertexInstanced, Shaders.LitFragment), true);
        _depth = RL.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        _depthInstanced = RL.LoadShaderFromMemory(Shaders.DepthVertexInstanced, Shaders.DepthFragment);
        // The instanced draw takes the attribute for its per-instance matrix from the model-matrix
        // slot, so that slot must hold an attribute location here, not a uniform location.
        _depthInstanced.Locs[(int)ShaderLocationIndex.MatrixModel] = RL.GetShaderLocationAttrib(_depthInstanced, "instanceTransform");
        _sky = RL.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        _skyHorizon = RL.GetShaderLocation(_sky, "horizon");
        _skySunDir = RL.GetShaderLocation(_sky, "sunDir");
        _skySunColor = RL.GetShaderLocation(_sky, "sunColor");
        _skyRotation = RL.GetShaderLocation(_sky, "rotation");
        _skyTextured = RL.GetShaderLocation(_sky, "textured");
        _skyGrade = RL.GetShaderLocation(_sky, "grade");
        _skyHdr = RL.GetShaderLocation(_sky, "hdr");

        // A white texture is neutral when multiplied by a colour. It fills the base map of
        // materials without a texture and the shadow map slot while shadows are off. The CPU image
        // can go as soon as the texture exists.
        var img = RL.GenImageColor(2, 2, RColor.White);
        _white = RL.LoadTextureFromImage(img);
        RL.UnloadImage(img);
        _material = RL.LoadMaterialDefault();
        // The merger gets this class's own upload and unload routines, so merged geometry has the
        // same winding reversal and index limit as single meshes.
        _merge = new StaticMerge(Upload, UnloadGpu);
        ShadowSize = shadowSize;
        _shadow = LoadShadowTarget(shadowSize);
        _shadowReady = _shadow.Id != 0;
        if (!_shadowReady)
        {
            Log.Warning("shadow map could not be made; drawing without sun shadows");
        }
    }

    public int ShadowSize { get; private set; }

    /// <summary>Shadow passes drawn since the renderer was made (tests: shadows off draws none).</summary>
    public int ShadowPasses { get; private set; }

    /// <summary>
    /// Applies a shadow quality of the settings: "off" (no shadow pass), "low" (a 1024 map) or "high"
    /// (2048); anything else counts as high. Remakes the shadow map when its size changes.
    /// </summary>
    public void SetShadowQuality(string quality)
    {
        Shadows = quality != "off";
        // This writes the same flag as PicturePassAllowed, so whichever of the two is set last
        // decides.
        _post.Enabled = Shadows; // the low end draws straight to the window: no glow pass
        int size = quality == "low" ? 1024 : 2048;
        // With "off" the present map is kept, so ShadowSize still tells its real size and turning
        // shadows on again at that size allocates nothing.
        if (!Shadows || size == ShadowSize)
        {
            return;
        }

        // The new map is made before the old one is released, so a failure leaves the working map
        // and ShadowSize untouched.
        RenderTexture2D next = LoadShadowTarget(size);
        if (next.Id == 0)
        {
            return; // keep the map we have
        }

        if (_shadowReady)
        {
            Rlgl.UnloadFramebuffer(_shadow.Id);
            Rlgl.UnloadTexture(_shadow.Depth.Id);
        }

        _shadow = next;
        _shadowReady = true;
        ShadowSize = size;
    }

    /// <summary>Whether the last frame went through the off-screen picture pass (glow and tone curve).</summary>
    public bool PicturePass => _post.Active;

    /// <summary>Whether the picture pass (glow and tone curve off-screen) may run; the low shadow setting turns it off too.</summary>
    public bool PicturePassAllowed
    {
        get => _post.Enabled;
        set => _post.Enabled = value;
    }

    /// <summary>Sun shadows on (when the GPU supports them).</summary>
    public bool Shadows { get; set; } = true;

    /// <summary>Half size of the shadowed square around the camera's focus, in world units.</summary>
    public float ShadowRange { get; set; } = 45f;

    /// <summary>Draw calls issued in the last frame (3D: shadow, sky and lit passes).</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Renderers drawn in the last frame (after culling).</summary>
    public int Visible { get; private set; }

    /// <summary>Particles drawn in the last frame.</summary>
    public int ParticlesDrawn => _particles.Drawn;

    /// <summary>Renderers skipped by frustum culling in the last frame.</summary>
    public int Culled { get; private set; }

    /// <summary>The camera's view-projection of the last frame (engine world to clip), for picking and tests.</summary>
    public Matrix4x4 LastViewProjection { get; private set; }

    /// <summary>
    /// Draws the scene from its main camera into the current target of <paramref name="width"/> ×
    /// <paramref name="height"/>. Below a <see cref="RenderScale"/> of 1 the 3D picture is drawn smaller
    /// and stretched over the target with a filtered blit (what follows, the UI, is drawn at full size).
    /// </summary>
    public void Draw(Scene scene, int width, int height)
    {
        DrawCalls = 0;
        _frame++;
        if (_frame % 120 == 0)
        {
            Sweep();
        }

        Camera? cam = Camera.MainOf(scene);
        RenderSettings rs = scene.Render;
        if (cam == null)
        {
            RL.ClearBackground(ToRl(new Color(0.08f, 0.09f, 0.12f)));
            Visible = Culled = 0;
            return;
        }

        RColor clear = ToRl(rs.Skybox == null ? cam.Background : rs.Horizon);
        RL.ClearBackground(clear);
        GameObject co = cam.GameObject;
        Vector3 camPos = co.Position;
        Quaternion camRot = co.Rotation;
        float aspect = width / (float)Math.Max(1, height);
        float near = Math.Max(0.01f, cam.Near), far = Math.Max(near + 0.1f, cam.Far);
        Matrix4x4 view = ViewMatrix(camPos, camRot);
        Matrix4x4 proj = Perspective(Math.Clamp(cam.FieldOfView, 1f, 179f) * MathUtil.Deg2Rad, aspect, near, far);
        Matrix4x4 viewProj = view * proj;
        LastViewProjection = viewProj;

        Collect(scene, viewProj);
        KeepToBudget();

        Vector3 sunDir = MathUtil.Normalize(rs.SunDirection);
        if (sunDir == Vector3.Zero)
        {
            sunDir = -Vector3.UnitY;
        }

        bool shadows = Shadows && _shadowReady && sunDir.Y < -0.05f;
        Matrix4x4 lightVP = shadows ? SunShadows(camPos, camRot, sunDir) : Matrix4x4.Identity;

        // Main pass: into the off-screen picture buffer when the pass is on, else into the smaller
        // target when the scale asks for one, else straight to the window.
        (int sw, int sh) = ScaledSize(width, height);
        SceneSize = (sw, sh);
        bool post = _post.Begin(sw, sh);
        bool scaled = !post && (sw, sh) != (width, height) && BeginScaled(sw, sh);
        if (post || scaled)
        {
            RL.ClearBackground(clear);
        }

        if (!post && !scaled)
        {
            SceneSize = (width, height);
        }

        MainPass(rs, view, proj, camPos, camRot, far, sunDir, lightVP, shadows, post);
        if (post)
        {
            _post.Finish(_grade);
        }
        else if (scaled)
        {
            FinishScaled(width, height);
        }

        Rlgl.DisableBackfaceCulling(); // 2D drawing (UI, overlay) follows and is not culled
    }

    /// <summary>Draws the sun's shadow map around the camera's focus; returns the light's view-projection.</summary>
    private Matrix4x4 SunShadows(Vector3 camPos, Quaternion camRot, Vector3 sunDir)
    {
        Vector3 fwd = Vector3.Transform(Vector3.UnitZ, camRot);
        Vector3 focus = camPos + (new Vector3(fwd.X, 0, fwd.Z) * (ShadowRange * 0.6f));
        // Snap the focus to shadow texels so shadow edges do not crawl while the camera moves.
        float texel = ShadowRange * 2f / ShadowSize;
        focus = new Vector3(MathF.Round(focus.X / texel) * texel, MathF.Round(focus.Y / texel) * texel, MathF.Round(focus.Z / texel) * texel);
        Vector3 eye = focus - (sunDir * 150f);
        Vector3 up = MathF.Abs(sunDir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        Matrix4x4 lv = Matrix4x4.CreateLookAt(eye, focus, up);
        Matrix4x4 lp = Ortho(ShadowRange * 2f, ShadowRange * 2f, 1f, 320f);
        ShadowPass(lv, lp);
        return lv * lp;
    }

    /// <summary>The sky, the lit opaque and transparent renderers and the particles, into the current target.</summary>
    private void MainPass(RenderSettings rs, Matrix4x4 view, Matrix4x4 proj, Vector3 camPos, Quaternion camRot, float far, Vector3 sunDir, Matrix4x4 lightVP, bool shadows, bool post)
    {
        RL.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        _grade = rs.Grade;
        DrawSky(rs, camPos, far, sunDir, post);

        Color amb = rs.Ambient;
        var skyAmb = new Vector3(amb.R, amb.G, amb.B) * 1.1f;
        var groundAmb = new Vector3(amb.R * 0.62f, amb.G * 0.58f, amb.B * 0.5f);
        _lit.SetGrade(_grade, post);
        _litInstanced.SetGrade(_grade, post);
        _lit.SetFrame(sunDir, rs.SunColor, skyAmb, groundAmb, rs.FogColor, Math.Max(0f, rs.FogDensity), camPos, lightVP, shadows, 1f / ShadowSize, ShadowRange * 2f / ShadowSize);
        _litInstanced.SetFrame(sunDir, rs.SunColor, skyAmb, groundAmb, rs.FogColor, Math.Max(0f, rs.FogDensity), camPos, lightVP, shadows, 1f / ShadowSize, ShadowRange * 2f / ShadowSize);

        SetShadowMap(shadows ? _shadow.Depth.Id : _white.Id);
        Rlgl.EnableBackfaceCulling();
        DrawOpaque(depthOnly: false);
        DrawTransparent(camPos);
        SetShadowMap(0);
        _particles.Draw(camPos, camRot);
        DrawCalls += _particles.DrawCalls;
        RL.EndMode3D();
    }

    /// <summary>
    /// Makes a depth-only target. Failure is reported by an Id of 0, which the callers test before
    /// using it.
    /// </summary>
    internal static RenderTexture2D LoadShadowTarget(int size)
    {
        var target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        // There is no colour texture, but BeginTextureMode takes the viewport from these two
        // sizes, so they must be filled in.
        target.Texture.Width = size;
        target.Texture.Height = size;
        if (target.Id == 0)
        {
            return target;
        }

        Rlgl.EnableFramebuffer(target.Id);
        // False asks for a texture rather than a renderbuffer, since the lit shaders have to
        // sample it later.
        target.Depth.Id = Rlgl.LoadTextureDepth(size, size, false);
        target.Depth.Width = size;
        target.Depth.Height = size;
        target.Depth.Format = (PixelFormat)19;
        target.Depth.Mipmaps = 1;
        Rlgl.FramebufferAttach(target.Id, target.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool ok = Rlgl.FramebufferComplete(target.Id);
        Rlgl.DisableFramebuffer();
        if (!ok)
        {
            Rlgl.UnloadFramebuffer(target.Id);
            target.Id = 0;
        }

        return target;
    }

    /// <summary>Sets one map of a Raylib material (for code that cannot use pointers).</summary>
    internal static void SetMap(Raylib_cs.Material m, MaterialMapIndex index, Texture2D? texture, RColor? color)
    {
        // The material is passed by value, but Maps is a pointer, so the write reaches the
        // caller's material. A null texture or colour leaves that part as it was.
        if (texture is Texture2D t)
        {
            m.Maps[(int)index].Texture = t;
        }

        if (color is RColor c)
        {
            m.Maps[(int)index].Color = c;
        }
    }

    /// <summary>Sets a shader's location slot (for code that cannot use pointers).</summary>
    internal static void SetLocation(Shader s, ShaderLocationIndex index, int location) => s.Locs[(int)index] = location;

    /// <summary>
    /// Rounds and clamps each channel to a byte: 0.5 becomes 128, and a bright 1.6 ends at 255
    /// rather than wrapping round.
    /// </summary>
    internal static RColor ToRl(Color c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.G * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.A * 255f), 0, 255));

    private static void SetVec3(Shader s, int loc, Vector3 v) => RL.SetShaderValue(s, loc, v, ShaderUniformDataType.Vec3);

    public void Dispose()
    {
        foreach (GpuMesh m in _meshes.Values)
        {
            if (m.IndexCount > 0)
            {
                RL.UnloadMesh(m.Mesh);
            }

            if (m.Instanced is Raylib_cs.Mesh im)
            {
                RL.UnloadMesh(im);
            }
        }

        foreach (GpuTexture t in _textures.Values)
        {
            RL.UnloadTexture(t.Texture);
        }

        _meshes.Clear();
        _textures.Clear();
        _gpuBytes = 0;
        _merge.Dispose();
        _particles.Dispose();
        _post.Dispose();
        ReleaseScaled();
        RL.UnloadTexture(_white);
        RL.UnloadShader(_lit.Shader);
        RL.UnloadShader(_litInstanced.Shader);
        RL.UnloadShader(_depth);
        RL.UnloadShader(_depthInstanced);
        RL.UnloadShader(_sky);
        if (_shadowReady)
        {
            Rlgl.UnloadFramebuffer(_shadow.Id);
            Rlgl.UnloadTexture(_shadow.Depth.Id);
        }
    }

}

internal static class MeshNames
{
    /// <summary>
    /// Kind and id joined, such as "Ribbon#12", which lets the warning in Upload point at one mesh.
    /// </summary>
    public static string Name(this Tarmac.Engine.Render.Mesh m) => m.Kind + "#" + m.Id;
}

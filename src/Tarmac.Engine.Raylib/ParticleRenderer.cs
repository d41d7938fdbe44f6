/*
 * Collects a scene's live effect components and draws them over the finished lit picture. For each
 * frame the caller runs Begin, then Consider for the components it walks, then Draw inside the 3D
 * mode; the two lists carry the findings from one step to the next. Draw lays skid marks first and
 * emitters after them, and restores the render state it changed. One quad, one shader and one
 * matrix buffer are reused for the emitters, so each emitter must be drawn before the next one
 * refills the buffer.
 */
using System.Numerics;
using Raylib_cs;
using Tarmac.Engine.Render;
using RL = Raylib_cs.Raylib;

namespace Tarmac.Engine.Raylib;

/// <summary>
/// Draws the scene's particle emitters and skid marks after the lit passes. Each emitter is one
/// instanced draw of a unit quad: the per-instance matrix carries the quad's axes (facing the camera,
/// or along the velocity for streaks) and position, and its otherwise constant last row carries the
/// particle's colour, so colour needs no second instance buffer. Skid marks are one batch of
/// triangles. Both read depth without writing it, so they sit in the scene without sorting.
/// </summary>
internal sealed unsafe class ParticleRenderer : IDisposable
{
    /// <summary>
    /// The colour has to be taken out and the last row put back to 0, 0, 0, 1 before the matrix is
    /// used; otherwise red, green, blue and alpha would end up in the position's w and distort the
    /// quad.
    /// </summary>
    private const string VertexSource = "#version 330\n" + """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        layout(location = 9) in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec2 fragUV;
        out vec4 fragColor;

        void main()
        {
            mat4 m = instanceTransform;
            fragColor = vec4(m[0][3], m[1][3], m[2][3], m[3][3]);
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            fragUV = vertexTexCoord;
            gl_Position = mvp * (m * vec4(vertexPosition, 1.0));
        }
        """;

    /// <summary>
    /// The shapes are computed from the quad's coordinates, so no texture is needed. p runs from -1
    /// to 1 across the quad; a puff, for example, has alpha (1 - r²)², which is 1 at the centre,
    /// 0.25 where r² is 0.5 and 0 from the unit circle outwards. Nearly clear pixels are discarded.
    /// </summary>
    private const string FragmentSource = "#version 330\n" + """
        in vec2 fragUV;
        in vec4 fragColor;
        uniform int look; // 0 puff, 1 streak, 2 flake, 3 glint
        out vec4 finalColor;

        void main()
        {
            vec2 p = fragUV * 2.0 - 1.0;
            float a;
            if (look == 0) {
                float d = dot(p, p);
                a = clamp(1.0 - d, 0.0, 1.0);
                a *= a;
            } else if (look == 1) {
                a = clamp(1.0 - abs(p.y), 0.0, 1.0) * clamp(1.0 - abs(p.x), 0.0, 1.0) * 1.5;
            } else if (look == 2) {
                a = step(abs(p.x), 0.9) * step(abs(p.y), 0.9);
            } else {
                float c = max(clamp(1.0 - abs(p.x) * 6.0, 0.0, 1.0) * clamp(1.0 - abs(p.y), 0.0, 1.0),
                              clamp(1.0 - abs(p.y) * 6.0, 0.0, 1.0) * clamp(1.0 - abs(p.x), 0.0, 1.0));
                float core = clamp(1.0 - length(p) * 2.2, 0.0, 1.0);
                a = max(c, core);
            }

            if (a <= 0.003) discard;
            finalColor = vec4(fragColor.rgb, fragColor.a * a);
        }
        """;

    private readonly List<ParticleEmitter> _emitters = new(64);
    private readonly List<SkidMarks> _marks = new(4);
    /// <summary>
    /// Holds the instances of one emitter at a time and also sets the limit: visible particles past
    /// the first 2048 of an emitter are not drawn. Entries beyond the current count are leftovers
    /// and are not sent.
    /// </summary>
    private readonly Matrix4x4[] _buf = new Matrix4x4[2048];
    private readonly Shader _shader;
    private readonly int _look;
    /// <summary>
    /// Not readonly, because UploadMesh takes it by reference and writes the GPU handles into it.
    /// </summary>
    private Raylib_cs.Mesh _quad;
    private Raylib_cs.Material _material;

    /// <summary>
    /// Needs an open window, since it compiles a shader and uploads a mesh to the graphics context.
    /// </summary>
    public ParticleRenderer()
    {
        _shader = RL.LoadShaderFromMemory(VertexSource, FragmentSource);
        // The model matrix comes from a per-instance attribute here instead of a uniform, so its
        // location goes into the model matrix slot. A mat4 attribute takes four locations in a
        // row, here 9 to 12.
        _shader.Locs[(int)ShaderLocationIndex.MatrixModel] = RL.GetShaderLocationAttrib(_shader, "instanceTransform");
        _look = RL.GetShaderLocation(_shader, "look");
        _material = RL.LoadMaterialDefault();
        _material.Shader = _shader;
        _quad = new Raylib_cs.Mesh(4, 2);
        _quad.AllocVertices();
        _quad.AllocTexCoords();
        _quad.AllocIndices();
        Span<Vector3> pos = _quad.VerticesAs<Vector3>();
        Span<Vector2> uv = _quad.TexCoordsAs<Vector2>();
        Span<ushort> ind = _quad.IndicesAs<ushort>();
        // Corners at plus and minus 0.5 make the quad one unit wide, so the axes written in
        // DrawEmitter are full side lengths, not half ones.
        pos[0] = new Vector3(-0.5f, -0.5f, 0f);
        pos[1] = new Vector3(0.5f, -0.5f, 0f);
        pos[2] = new Vector3(0.5f, 0.5f, 0f);
        pos[3] = new Vector3(-0.5f, 0.5f, 0f);
        uv[0] = new Vector2(0f, 0f);
        uv[1] = new Vector2(1f, 0f);
        uv[2] = new Vector2(1f, 1f);
        uv[3] = new Vector2(0f, 1f);
        ushort[] tris = { 0, 1, 2, 0, 2, 3 };
        for (int i = 0; i < tris.Length; i++)
        {
            ind[i] = tris[i];
        }

        RL.UploadMesh(ref _quad, false);
    }

    /// <summary>Particles drawn in the last frame.</summary>
    public int Drawn { get; private set; }

    /// <summary>Draw calls of the last frame.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Notes the effect components of a scene (called while the scene's components are walked).</summary>
    public void Begin()
    {
        _emitters.Clear();
        _marks.Clear();
    }

    /// <summary>
    /// Empty, disabled or inactive effects are dropped here, which lets Draw return early without
    /// touching any render state.
    /// </summary>
    public void Consider(Behaviour c)
    {
        if (c is ParticleEmitter e)
        {
            if (e.Count > 0 && e.IsActiveAndEnabled)
            {
                _emitters.Add(e);
            }
        }
        else if (c is SkidMarks s && s.Count > 0 && s.IsActiveAndEnabled)
        {
            _marks.Add(s);
        }
    }

    /// <summary>Draws what <see cref="Consider"/> noted; the 3D mode and matrices of the main pass are set.</summary>
    public void Draw(Vector3 camPos, Quaternion camRot)
    {
        // Reset before the early return, so a frame without effects reports zero and not the
        // previous frame's counts.
        Drawn = 0;
        DrawCalls = 0;
        if (_emitters.Count == 0 && _marks.Count == 0)
        {
            return;
        }

        // Geometry still waiting in raylib's batch must go out before the state changes, or it
        // would be drawn without culling and depth writes. Culling is off because a quad or mark
        // may turn its back to the camera.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        // Marks come before particles: neither writes depth, so what is drawn later blends on top,
        // and smoke covers the marks under it.
        foreach (SkidMarks s in _marks)
        {
            DrawMarks(s);
        }

        Vector3 right = Vector3.Transform(Vector3.UnitX, camRot);
        Vector3 up = Vector3.Transform(Vector3.UnitY, camRot);
        Vector3 fwd = Vector3.Transform(Vector3.UnitZ, camRot);
        foreach (ParticleEmitter e in _emitters)
        {
            DrawEmitter(e, camPos, right, up, fwd);
        }

        RL.EndBlendMode();
        // Later drawing relies on depth writes and culling being on again. DrawMarks has flushed
        // its own triangles by now, so they are not affected.
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawEmitter(ParticleEmitter e, Vector3 camPos, Vector3 right, Vector3 up, Vector3 fwd)
    {
        ReadOnlySpan<Particle> ps = e.Particles;
        int n = 0;
        for (int i = 0; i < ps.Length && n < _buf.Length; i++)
        {
            ref readonly Particle p = ref ps[i];
            float size = e.SizeOf(p);
            Color c = e.ColorOf(p);
            // Particles that would not be seen (alpha below about 1/255, or no size) are skipped
            // before they take up a buffer slot.
            if (c.A <= 0.004f || size <= 0f)
            {
                continue;
            }

            Vector3 ax, ay;
            switch (e.Look)
            {
                case ParticleLook.Streak:
                {
                    Vector3 v = p.Velocity;
                    float speed = v.Length();
                    // A particle almost at rest has no usable direction, so the camera's up axis
                    // stands in and the division by a tiny speed is avoided.
                    Vector3 along = speed > 1e-3f ? v / speed : up;
                    // The cross product is at right angles to both the motion and the line of
                    // sight, so the streak shows its broad side. It shrinks to nothing when the
                    // particle moves straight along that line; the camera's right axis is used
                    // then.
                    Vector3 side = Vector3.Cross(along, p.Position - camPos);
                    float sl = side.Length();
                    side = sl > 1e-4f ? side / sl : right;
                    // The length is the distance covered in StreakSeconds, but at least the
                    // particle's size: speed 20 over 0.05 s gives 1 unit. The width is half the
                    // size.
                    ax = along * MathF.Max(size, speed * e.StreakSeconds);
                    ay = side * size * 0.5f;
                    break;
                }

                case ParticleLook.Flake:
                {
                    // A paper square tumbling about its own axis; its face turns toward and away from the camera.
                    float ca = MathF.Cos(p.Angle), sa = MathF.Sin(p.Angle);
                    ax = ((right * ca) + (up * sa)) * size;
                    // The height shrinks and grows with the cosine, which looks like tumbling. The
                    // small forward part keeps this axis from becoming zero when the cosine does.
                    ay = ((up * ca) - (right * sa)) * size * MathF.Abs(MathF.Cos(p.Angle * 1.7f)) + (fwd * size * 0.2f);
                    break;
                }

                default:
                {
                    // Puffs and glints keep facing the camera and just spin in its plane: at a
                    // quarter turn the first axis points up and the second to the left.
                    float ca = MathF.Cos(p.Angle), sa = MathF.Sin(p.Angle);
                    ax = ((right * ca) + (up * sa)) * size;
                    ay = ((up * ca) - (right * sa)) * size;
                    break;
                }
            }

            // Row-vector world matrix of the quad; the last column (unused by an affine map) carries the colour.
            _buf[n++] = Matrix4x4.Transpose(new Matrix4x4(
                ax.X, ax.Y, ax.Z, c.R,
                ay.X, ay.Y, ay.Z, c.G,
                fwd.X, fwd.Y, fwd.Z, c.B,
                p.Position.X, p.Position.Y, p.Position.Z, c.A));
        }

        if (n == 0)
        {
            return;
        }

        RL.BeginBlendMode(e.Blend == ParticleBlend.Additive ? BlendMode.Additive : BlendMode.Alpha);
        // The enum's numeric values must agree with the numbers the fragment shader tests. The
        // uniform is set again for each emitter because they share one shader.
        int look = (int)e.Look;
        RL.SetShaderValue(_shader, _look, look, ShaderUniformDataType.Int);
        fixed (Matrix4x4* p = _buf)
        {
            RL.DrawMeshInstanced(_quad, _material, p, n);
        }

        RL.EndBlendMode();
        Drawn += n;
        DrawCalls++;
    }

    /// <summary>
    /// Draws one set of marks, each segment as a flat strip lying on its surface normal; it relies
    /// on Draw having turned off culling and depth writes.
    /// </summary>
    private void DrawMarks(SkidMarks s)
    {
        RL.BeginBlendMode(BlendMode.Alpha);
        Color col = s.Color;
        float half = s.Width / 2f;
        for (int i = 0; i < s.Count; i++)
        {
            SkidMarks.Segment seg = s[i];
            float a = s.Alpha(seg) * col.A;
            if (a <= 0.004f)
            {
                continue;
            }

            Vector3 d = seg.To - seg.From;
            Vector3 side = Vector3.Cross(seg.Normal, d);
            float len = side.Length();
            // The cross product vanishes when a segment has no length or runs along its normal.
            // Such a segment has no sideways direction, and dividing by len below would give
            // unusable corners.
            if (len < 1e-5f)
            {
                continue;
            }

            // Brings the sideways vector to half the width whatever the length of the segment: a
            // width of 0.25 gives 0.125 to either side.
            side *= half / len;
            Vector3 lift = seg.Normal * 0.025f; // just above the road, so the marks do not flicker in it
            Vector3 a0 = seg.From - side + lift, a1 = seg.From + side + lift, b0 = seg.To - side + lift, b1 = seg.To + side + lift;
            // Makes room for the six vertices before Begin, flushing a full batch if need be, so a
            // strip is not cut in the middle. The two triangles share the diagonal from a0 to b1.
            Rlgl.CheckRenderBatchLimit(6);
            Rlgl.Begin(DrawMode.Triangles);
            Rlgl.Color4f(col.R, col.G, col.B, a);
            Vertex(a0);
            Vertex(a1);
            Vertex(b1);
            Vertex(a0);
            Vertex(b1);
            Vertex(b0);
            Rlgl.End();
        }

        // Flushes while alpha blending and the disabled depth writes still apply; left in the
        // batch, the triangles would be drawn under later state.
        Rlgl.DrawRenderBatchActive();
        RL.EndBlendMode();
        DrawCalls++;
    }

    private static void Vertex(Vector3 v) => Rlgl.Vertex3f(v.X, v.Y, v.Z);

    /// <summary>
    /// Must run while the window is still open, because both calls free objects in its graphics
    /// context.
    /// </summary>
    public void Dispose()
    {
        RL.UnloadMesh(_quad);
        RL.UnloadShader(_shader);
    }
}

using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RL = Raylib_cs.Raylib;

namespace Tarmac.Engine.Raylib;

/// <summary>
/// The picture after the 3D pass: the scene is drawn in high range into a multisampled off-screen
/// buffer (so edges stay as smooth as the window's own anti-aliasing), resolved into a half-float
/// texture, and finished on the window: bright parts (lamps, lit windows, the sun, nitro) bleed into a
/// soft glow, picked out straight at a quarter of the size (one filtered tap a pixel), blurred there
/// and at an eighth, and joined into one glow texture at the quarter size; the last pass
/// then reads the scene and that one glow, applies the filmic tone curve and the scene's grade, and
/// stretches the picture over the window (so a render scale below 1 costs no extra pass). Multisampled
/// off-screen buffers need a few GL 3 calls rlgl does not wrap; they are looked up from the GL library. When any of it is missing, <see cref="Begin"/> says no and the scene is drawn
/// straight to the window with the shaders' own tone curve.
/// </summary>
internal sealed unsafe class PostProcess : IDisposable
{
    private const int GlFramebuffer = 0x8D40, GlReadFramebuffer = 0x8CA8, GlDrawFramebuffer = 0x8CA9, GlRenderbuffer = 0x8D41;
    private const int GlColorAttachment0 = 0x8CE0, GlDepthAttachment = 0x8D00, GlDepth24 = 0x81A6, GlRgba16F = 0x881A;
    private const int GlColorBufferBit = 0x4000, GlNearest = 0x2600, GlFramebufferComplete = 0x8CD5, GlSamples = 0x80A9, GlMaxSamples = 0x8D57;

    /// <summary>Linear brightness above which a pixel starts to glow.</summary>
    public const float BloomThreshold = 1.15f;

    private readonly Gl? _gl;
    private readonly Shader _bright, _blur, _join, _finish;
    private readonly int _brightThreshold, _blurDir, _joinWide, _finishGlow, _finishGrade, _finishStrength;
    private uint _msaaFbo, _msaaColor, _msaaDepth;
    private Target _resolved, _quarter, _glow, _eighth, _eighthB;
    private int _w, _h, _samples;
    private bool _failed;

    public PostProcess()
    {
        _gl = Gl.Load();
        _bright = RL.LoadShaderFromMemory(null, BrightSource);
        _blur = RL.LoadShaderFromMemory(null, BlurSource);
        _join = RL.LoadShaderFromMemory(null, JoinSource);
        _finish = RL.LoadShaderFromMemory(null, FinishSource);
        _brightThreshold = RL.GetShaderLocation(_bright, "threshold");
        _blurDir = RL.GetShaderLocation(_blur, "dir");
        _joinWide = RL.GetShaderLocation(_join, "wide");
        _finishGlow = RL.GetShaderLocation(_finish, "glow");
        _finishGrade = RL.GetShaderLocation(_finish, "grade");
        _finishStrength = RL.GetShaderLocation(_finish, "bloomStrength");
        if (_gl == null)
        {
            Log.Warning("the GL library's framebuffer calls were not found; drawing without glow and tone mapping");
            _failed = true;
        }
    }

    /// <summary>Whether the off-screen pass is wanted (the settings' low end turns it off).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>How strongly the glow is added, 0 … 2.</summary>
    public float BloomStrength { get; set; } = 0.5f;

    /// <summary>Whether the last frame went through the off-screen pass.</summary>
    public bool Active { get; private set; }

    /// <summary>
    /// Makes the multisampled off-screen buffer the target of the scene's main pass, sized
    /// <paramref name="w"/> × <paramref name="h"/>. False when the pass is off or cannot be made.
    /// </summary>
    public bool Begin(int w, int h)
    {
        Active = false;
        if (!Enabled || _failed || w < 8 || h < 8)
        {
            return false;
        }

        if (w != _w || h != _h)
        {
            Release();
            if (!Make(w, h))
            {
                Release();
                _failed = true;
                Log.Warning("the off-screen picture buffers could not be made; drawing without glow and tone mapping");
                return false;
            }
        }

        Rlgl.DrawRenderBatchActive();
        _gl!.BindFramebuffer(GlFramebuffer, _msaaFbo);
        Rlgl.Viewport(0, 0, w, h);
        Active = true;
        return true;
    }

    /// <summary>Resolves the off-screen buffer and draws the finished picture on the window.</summary>
    public void Finish(Vector4 grade)
    {
        if (!Active)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        Gl gl = _gl!;
        gl.BindFramebuffer(GlReadFramebuffer, _msaaFbo);
        gl.BindFramebuffer(GlDrawFramebuffer, _resolved.Rt.Id);
        gl.BlitFramebuffer(0, 0, _w, _h, 0, 0, _w, _h, GlColorBufferBit, GlNearest);
        gl.BindFramebuffer(GlFramebuffer, 0);
        Rlgl.DisableDepthTest(); // as the 3D pass's end left it; the 2D passes need none

        // Bright parts straight to a quarter of the size (no half-size pass and copy).
        RL.BeginShaderMode(_bright);
        RL.SetShaderValue(_bright, _brightThreshold, BloomThreshold, ShaderUniformDataType.Float);
        Pass(_resolved, _quarter);
        RL.EndShaderMode();
        Blur(_quarter, _glow);
        Pass(_quarter, _eighth);
        Blur(_eighth, _eighthB);

        // One glow texture at the quarter size: the blurred quarter and the blurred eighth.
        RL.BeginShaderMode(_join);
        Pass(_quarter, _glow, _joinWide, _eighth);
        RL.EndShaderMode();

        // The window again (EndTextureMode put back its viewport and 2D projection).
        RL.BeginShaderMode(_finish);
        RL.SetShaderValue(_finish, _finishGrade, grade, ShaderUniformDataType.Vec4);
        RL.SetShaderValue(_finish, _finishStrength, BloomStrength, ShaderUniformDataType.Float);
        RL.SetShaderValueTexture(_finish, _finishGlow, _glow.Rt.Texture);
        Texture2D scene = _resolved.Rt.Texture;
        RL.DrawTexturePro(scene, new Rectangle(0, 0, scene.Width, -scene.Height), new Rectangle(0, 0, RL.GetScreenWidth(), RL.GetScreenHeight()), Vector2.Zero, 0f, RColor.White);
        RL.EndShaderMode();
    }

    private void Blur(Target a, Target scratch)
    {
        RL.BeginShaderMode(_blur);
        RL.SetShaderValue(_blur, _blurDir, new Vector2(1f / a.Rt.Texture.Width, 0f), ShaderUniformDataType.Vec2);
        Pass(a, scratch);
        RL.SetShaderValue(_blur, _blurDir, new Vector2(0f, 1f / a.Rt.Texture.Height), ShaderUniformDataType.Vec2);
        Pass(scratch, a);
        RL.EndShaderMode();
    }

    /// <summary>
    /// Draws <paramref name="from"/> over the whole of <paramref name="to"/> with the current shader (bilinear:
    /// a smaller target averages), with <paramref name="second"/> on the shader's sampler <paramref name="secondAt"/>
    /// when given (set once the target is bound: binding a target draws what is pending and clears the samplers).
    /// </summary>
    private void Pass(Target from, Target to, int secondAt = -1, Target second = default)
    {
        RL.BeginTextureMode(to.Rt);
        if (secondAt >= 0)
        {
            RL.SetShaderValueTexture(_join, secondAt, second.Rt.Texture);
        }

        Texture2D t = from.Rt.Texture;
        RL.DrawTexturePro(t, new Rectangle(0, 0, t.Width, -t.Height), new Rectangle(0, 0, to.Rt.Texture.Width, to.Rt.Texture.Height), Vector2.Zero, 0f, RColor.White);
        RL.EndTextureMode();
    }

    private bool Make(int w, int h)
    {
        Gl gl = _gl!;
        int windowSamples = 0, max = 0;
        gl.BindFramebuffer(GlFramebuffer, 0);
        gl.GetIntegerv(GlSamples, &windowSamples);
        gl.GetIntegerv(GlMaxSamples, &max);
        _samples = Math.Clamp(windowSamples, 0, Math.Max(0, max));
        uint fbo, color, depth;
        gl.GenFramebuffers(1, &fbo);
        gl.GenRenderbuffers(1, &color);
        gl.GenRenderbuffers(1, &depth);
        (_msaaFbo, _msaaColor, _msaaDepth) = (fbo, color, depth);
        gl.BindFramebuffer(GlFramebuffer, fbo);
        gl.BindRenderbuffer(GlRenderbuffer, color);
        gl.RenderbufferStorageMultisample(GlRenderbuffer, _samples, GlRgba16F, w, h);
        gl.FramebufferRenderbuffer(GlFramebuffer, GlColorAttachment0, GlRenderbuffer, color);
        gl.BindRenderbuffer(GlRenderbuffer, depth);
        gl.RenderbufferStorageMultisample(GlRenderbuffer, _samples, GlDepth24, w, h);
        gl.FramebufferRenderbuffer(GlFramebuffer, GlDepthAttachment, GlRenderbuffer, depth);
        gl.BindRenderbuffer(GlRenderbuffer, 0);
        bool ok = gl.CheckFramebufferStatus(GlFramebuffer) == GlFramebufferComplete;
        gl.BindFramebuffer(GlFramebuffer, 0);
        if (!ok)
        {
            return false;
        }

        _resolved = Target.Make(w, h, bilinear: true);
        _quarter = Target.Make(Math.Max(1, w / 4), Math.Max(1, h / 4), true);
        _glow = Target.Make(Math.Max(1, w / 4), Math.Max(1, h / 4), true);
        _eighth = Target.Make(Math.Max(1, w / 8), Math.Max(1, h / 8), true);
        _eighthB = Target.Make(Math.Max(1, w / 8), Math.Max(1, h / 8), true);
        (_w, _h) = (w, h);
        return _resolved.Ok && _quarter.Ok && _glow.Ok && _eighth.Ok && _eighthB.Ok;
    }

    private void Release()
    {
        if (_gl != null && _msaaFbo != 0)
        {
            uint fbo = _msaaFbo, color = _msaaColor, depth = _msaaDepth;
            _gl.DeleteFramebuffers(1, &fbo);
            _gl.DeleteRenderbuffers(1, &color);
            _gl.DeleteRenderbuffers(1, &depth);
        }

        _msaaFbo = _msaaColor = _msaaDepth = 0;
        _resolved.Unload();
        _quarter.Unload();
        _glow.Unload();
        _eighth.Unload();
        _eighthB.Unload();
        _resolved = _quarter = _glow = _eighth = _eighthB = default;
        _w = _h = 0;
    }

    public void Dispose()
    {
        Release();
        RL.UnloadShader(_bright);
        RL.UnloadShader(_blur);
        RL.UnloadShader(_join);
        RL.UnloadShader(_finish);
    }

    /// <summary>A colour-only off-screen target with a half-float texture.</summary>
    private struct Target
    {
        public RenderTexture2D Rt;
        public bool Ok;

        public static Target Make(int w, int h, bool bilinear)
        {
            var t = new Target();
            uint tex = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR16G16B16A16, 1);
            uint fbo = Rlgl.LoadFramebuffer();
            t.Rt = new RenderTexture2D
            {
                Id = fbo,
                Texture = new Texture2D { Id = tex, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR16G16B16A16 },
            };
            if (tex == 0 || fbo == 0)
            {
                return t;
            }

            Rlgl.FramebufferAttach(fbo, tex, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            t.Ok = Rlgl.FramebufferComplete(fbo);
            Rlgl.DisableFramebuffer();
            RL.SetTextureFilter(t.Rt.Texture, bilinear ? TextureFilter.Bilinear : TextureFilter.Point);
            RL.SetTextureWrap(t.Rt.Texture, TextureWrap.Clamp);
            return t;
        }

        public readonly void Unload()
        {
            if (Rt.Id != 0)
            {
                Rlgl.UnloadFramebuffer(Rt.Id);
            }

            if (Rt.Texture.Id != 0)
            {
                Rlgl.UnloadTexture(Rt.Texture.Id);
            }
        }
    }

    /// <summary>The GL 3 framebuffer calls rlgl leaves out, looked up from the system's GL library.</summary>
    private sealed class Gl
    {
        public delegate* unmanaged<int, uint, void> BindFramebuffer;
        public delegate* unmanaged<int, uint*, void> GenFramebuffers;
        public delegate* unmanaged<int, uint*, void> DeleteFramebuffers;
        public delegate* unmanaged<int, uint*, void> GenRenderbuffers;
        public delegate* unmanaged<int, uint*, void> DeleteRenderbuffers;
        public delegate* unmanaged<int, uint, void> BindRenderbuffer;
        public delegate* unmanaged<int, int, int, int, int, void> RenderbufferStorageMultisample;
        public delegate* unmanaged<int, int, int, uint, void> FramebufferRenderbuffer;
        public delegate* unmanaged<int, int> CheckFramebufferStatus;
        public delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void> BlitFramebuffer;
        public delegate* unmanaged<int, int*, void> GetIntegerv;

        public static Gl? Load()
        {
            Func<string, nint>? find = Finder();
            if (find == null)
            {
                return null;
            }

            var gl = new Gl
            {
                BindFramebuffer = (delegate* unmanaged<int, uint, void>)find("glBindFramebuffer"),
                GenFramebuffers = (delegate* unmanaged<int, uint*, void>)find("glGenFramebuffers"),
                DeleteFramebuffers = (delegate* unmanaged<int, uint*, void>)find("glDeleteFramebuffers"),
                GenRenderbuffers = (delegate* unmanaged<int, uint*, void>)find("glGenRenderbuffers"),
                DeleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)find("glDeleteRenderbuffers"),
                BindRenderbuffer = (delegate* unmanaged<int, uint, void>)find("glBindRenderbuffer"),
                RenderbufferStorageMultisample = (delegate* unmanaged<int, int, int, int, int, void>)find("glRenderbufferStorageMultisample"),
                FramebufferRenderbuffer = (delegate* unmanaged<int, int, int, uint, void>)find("glFramebufferRenderbuffer"),
                CheckFramebufferStatus = (delegate* unmanaged<int, int>)find("glCheckFramebufferStatus"),
                BlitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void>)find("glBlitFramebuffer"),
                GetIntegerv = (delegate* unmanaged<int, int*, void>)find("glGetIntegerv"),
            };
            bool all = gl.BindFramebuffer != null && gl.GenFramebuffers != null && gl.DeleteFramebuffers != null && gl.GenRenderbuffers != null
                && gl.DeleteRenderbuffers != null && gl.BindRenderbuffer != null && gl.RenderbufferStorageMultisample != null
                && gl.FramebufferRenderbuffer != null && gl.CheckFramebufferStatus != null && gl.BlitFramebuffer != null && gl.GetIntegerv != null;
            return all ? gl : null;
        }

        /// <summary>The platform's GL entry point lookup (for the context that is current), or null.</summary>
        private static Func<string, nint>? Finder()
        {
            string lib = OperatingSystem.IsWindows() ? "opengl32.dll" : OperatingSystem.IsLinux() ? "libGL.so.1" : "";
            if (lib.Length == 0 || !NativeLibrary.TryLoad(lib, out nint handle))
            {
                return null;
            }

            string getter = OperatingSystem.IsWindows() ? "wglGetProcAddress" : "glXGetProcAddressARB";
            if (!NativeLibrary.TryGetExport(handle, getter, out nint proc))
            {
                return null;
            }

            var get = (delegate* unmanaged<byte*, nint>)proc;
            return name =>
            {
                byte[] bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
                fixed (byte* p = bytes)
                {
                    nint f = get(p);
                    // wglGetProcAddress answers 1, 2, 3 or -1 for "not found"; core 1.1 calls live in the library itself.
                    if ((f == 0 || f == 1 || f == 2 || f == 3 || f == -1) && NativeLibrary.TryGetExport(handle, name, out nint own))
                    {
                        return own;
                    }

                    return f is 1 or 2 or 3 or -1 ? 0 : f;
                }
            };
        }
    }

    private const string Header = "#version 330\n" + """
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;

        """;

    /// <summary>
    /// Keeps what is brighter than the threshold (in linear light), fading in above it: one filtered tap of
    /// the full-size scene per quarter-size pixel (the 2 × 2 at its middle); the blurs after it spread it.
    /// </summary>
    private const string BrightSource = Header + """
        uniform float threshold;
        vec3 bright(vec2 uv)
        {
            vec3 lin = pow(max(texture(texture0, uv).rgb, 0.0), vec3(2.2));
            float l = max(lin.r, max(lin.g, lin.b));
            return lin * (max(l - threshold, 0.0) / max(l, 0.0001));
        }
        void main()
        {
            finalColor = vec4(min(bright(fragTexCoord), vec3(32.0)), 1.0);
        }
        """;

    /// <summary>The glow at a quarter of the size: the blurred quarter and the blurred eighth, so the last pass reads one glow.</summary>
    private const string JoinSource = Header + """
        uniform sampler2D wide;
        void main()
        {
            finalColor = vec4(texture(texture0, fragTexCoord).rgb * 0.6 + texture(wide, fragTexCoord).rgb * 0.4, 1.0);
        }
        """;

    /// <summary>Nine-tap Gaussian along <c>dir</c> (one texel), five fetches by bilinear weights.</summary>
    private const string BlurSource = Header + """
        uniform vec2 dir;
        void main()
        {
            vec3 s = texture(texture0, fragTexCoord).rgb * 0.2270270270;
            s += (texture(texture0, fragTexCoord + dir * 1.3846153846).rgb + texture(texture0, fragTexCoord - dir * 1.3846153846).rgb) * 0.3162162162;
            s += (texture(texture0, fragTexCoord + dir * 3.2307692308).rgb + texture(texture0, fragTexCoord - dir * 3.2307692308).rgb) * 0.0702702703;
            finalColor = vec4(s, 1.0);
        }
        """;

    /// <summary>Scene plus glow in linear light, the filmic curve, then the grade (saturation, contrast, warmth).</summary>
    private const string FinishSource = Header + """
        uniform sampler2D glow;
        uniform float bloomStrength;

        """ + Shaders.ToneCurve + """

        void main()
        {
            vec3 lin = pow(max(texture(texture0, fragTexCoord).rgb, 0.0), vec3(2.2));
            finalColor = vec4(finish(lin, texture(glow, fragTexCoord).rgb * bloomStrength), 1.0);
        }
        """;
}

/*
 * Wraps one lit shader program: looks up its uniform locations once and then pushes values to them
 * by cached index. The constructor fills the locations and redirects two of raylib's own slots,
 * after which SetGrade and SetFrame upload picture and scene values, and SetMaterial uploads what
 * differs between surfaces. Uniform values stay in the program between draws, so SetMaterial
 * remembers what it last sent and skips a repeat. The plain and instanced lit shaders each have an
 * instance of this class, so a value sent to one does not reach the other.
 */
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

// The lit shader and its uniform locations.
internal sealed unsafe partial class SceneRenderer
{
    /// <summary>The lit shader and its uniform locations.</summary>
    private sealed class LitShader
    {
        private readonly int _sunDir, _sunColor, _skyAmb, _groundAmb, _fogColor, _fogDensity, _viewPos, _lightVP, _shadowsOn, _shadowTexel, _normalOffset, _gloss, _shading, _uv, _gradeLoc, _hdr, _emissiveGain, _glowMask;

        /// <summary>
        /// A name the program does not hold yields location -1, and writes to it have no effect, so
        /// a uniform renamed only in the shader source stops working without an exception.
        /// </summary>
        public LitShader(Shader s, bool instanced)
        {
            Shader = s;
            if (instanced)
            {
                // Locs is a pointer, so writing through this copy of the struct also changes the
                // stored Shader. DrawMeshInstanced takes the per-instance matrix attribute from
                // the model-matrix slot, which therefore has to name an attribute here, not a
                // uniform.
                s.Locs[(int)ShaderLocationIndex.MatrixModel] = RL.GetShaderLocationAttrib(s, "instanceTransform");
            }

            // DrawMesh binds a material's metalness texture to the sampler in this slot, so the
            // shadow map travels as the metalness map that SetShadowMap fills.
            s.Locs[(int)ShaderLocationIndex.MapMetalness] = RL.GetShaderLocation(s, "shadowMap");
            _sunDir = RL.GetShaderLocation(s, "sunDir");
            _sunColor = RL.GetShaderLocation(s, "sunColor");
            _skyAmb = RL.GetShaderLocation(s, "skyAmbient");
            _groundAmb = RL.GetShaderLocation(s, "groundAmbient");
            _fogColor = RL.GetShaderLocation(s, "fogColor");
            _fogDensity = RL.GetShaderLocation(s, "fogDensity");
            _viewPos = RL.GetShaderLocation(s, "viewPos");
            _lightVP = RL.GetShaderLocation(s, "lightVP");
            _shadowsOn = RL.GetShaderLocation(s, "shadowsOn");
            _shadowTexel = RL.GetShaderLocation(s, "shadowTexel");
            _normalOffset = RL.GetShaderLocation(s, "shadowNormalOffset");
            _gloss = RL.GetShaderLocation(s, "gloss");
            _shading = RL.GetShaderLocation(s, "shading");
            _uv = RL.GetShaderLocation(s, "uvTransform");
            _gradeLoc = RL.GetShaderLocation(s, "grade");
            _hdr = RL.GetShaderLocation(s, "hdr");
            _emissiveGain = RL.GetShaderLocation(s, "emissiveGain");
            _glowMask = RL.GetShaderLocation(s, "glowMask");
        }

        public Shader Shader { get; }

        /// <summary>The picture's grade: (exposure, saturation, contrast, warmth).</summary>
        public void SetGrade(Vector4 grade, bool hdr)
        {
            RL.SetShaderValue(Shader, _gradeLoc, grade, ShaderUniformDataType.Vec4);
            RL.SetShaderValue(Shader, _hdr, hdr ? 1 : 0, ShaderUniformDataType.Int);
        }

        /// <summary>
        /// Colours go up as RGB without their alpha. The normal offset is two shadow texels in
        /// world units: a worldTexel of 0.05 uploads 0.1.
        /// </summary>
        public void SetFrame(Vector3 sunDir, Color sun, Vector3 skyAmb, Vector3 groundAmb, Color fog, float fogDensity, Vector3 viewPos, Matrix4x4 lightVP, bool shadows, float texel, float worldTexel)
        {
            RL.SetShaderValue(Shader, _sunDir, sunDir, ShaderUniformDataType.Vec3);
            RL.SetShaderValue(Shader, _sunColor, new Vector3(sun.R, sun.G, sun.B), ShaderUniformDataType.Vec3);
            RL.SetShaderValue(Shader, _skyAmb, skyAmb, ShaderUniformDataType.Vec3);
            RL.SetShaderValue(Shader, _groundAmb, groundAmb, ShaderUniformDataType.Vec3);
            RL.SetShaderValue(Shader, _fogColor, new Vector3(fog.R, fog.G, fog.B), ShaderUniformDataType.Vec3);
            RL.SetShaderValue(Shader, _fogDensity, fogDensity, ShaderUniformDataType.Float);
            RL.SetShaderValue(Shader, _viewPos, viewPos, ShaderUniformDataType.Vec3);
            // System.Numerics multiplies row vectors and raylib column vectors, so the matrix is
            // transposed on the way over.
            RL.SetShaderValueMatrix(Shader, _lightVP, Matrix4x4.Transpose(lightVP));
            RL.SetShaderValue(Shader, _shadowsOn, shadows ? 1 : 0, ShaderUniformDataType.Int);
            RL.SetShaderValue(Shader, _shadowTexel, texel, ShaderUniformDataType.Float);
            RL.SetShaderValue(Shader, _normalOffset, worldTexel * 2f, ShaderUniformDataType.Float);
        }

        private EMaterial? _last;
        private Vector4 _lastUv;

        /// <summary>
        /// The key for skipping is the material reference plus its scale and offset, so scrolling
        /// the texture of one material still uploads again.
        /// </summary>
        public void SetMaterial(EMaterial m)
        {
            Vector2 off = m.TextureOffset;
            var uv = new Vector4(m.TextureScale.X, m.TextureScale.Y, off.X, off.Y);
            if (ReferenceEquals(_last, m) && uv == _lastUv)
            {
                return;
            }

            _last = m;
            _lastUv = uv;
            RL.SetShaderValue(Shader, _uv, uv, ShaderUniformDataType.Vec4);
            RL.SetShaderValue(Shader, _gloss, MathUtil.Clamp01(m.Gloss), ShaderUniformDataType.Float);
            // Kinds other than Unlit and Emissive fall to 0, the lit path.
            int shading = m.Shading switch { ShadingKind.Unlit => 1, ShadingKind.Emissive => 2, _ => 0 };
            RL.SetShaderValue(Shader, _shading, shading, ShaderUniformDataType.Int);
            // An emission set on the material wins, with negatives raised to 0; DefaultEmission
            // applies only when the property is absent, so an explicit 0 stays 0.
            RL.SetShaderValue(Shader, _emissiveGain, m.HasFloat(EMaterial.EmissionProperty) ? Math.Max(0f, m.GetFloat(EMaterial.EmissionProperty)) : DefaultEmission, ShaderUniformDataType.Float);
            RL.SetShaderValue(Shader, _glowMask, Math.Max(0f, m.GetFloat(EMaterial.GlowMaskProperty)), ShaderUniformDataType.Float);
        }
    }
}

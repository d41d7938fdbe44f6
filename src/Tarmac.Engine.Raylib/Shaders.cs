/*
 * Holds the GPU programs as constant strings, joined from shared pieces, so an edit to one piece
 * reaches each shader built from it. The lit and depth programs each have a plain and an instanced
 * vertex stage that feed one fragment stage; the sky has a single pair. The depth pass has to run
 * before the lit pass, which compares its own depth with the stored one through shadowMap. Lit and
 * sky colours leave through picture(), so both need the same hdr and grade values to match on
 * screen.
 */
namespace Tarmac.Engine.Raylib;

/// <summary>GLSL 330 sources of the lit, shadow-depth and sky shaders.</summary>
internal static class Shaders
{
    /// <summary>
    /// The tone curve and grade (GLSL), shared by the off-screen finish and the scene shaders: exposure
    /// in linear light, a filmic curve (a toe that deepens shadows, a long shoulder that rolls highlights
    /// off towards white instead of clipping them), back to display values, then the scene's grade
    /// (saturation, contrast, warmth) carried by its sky material.
    /// </summary>
    public const string ToneCurve = """
        uniform vec4 grade; // x exposure, y saturation, z contrast, w warmth
        vec3 filmic(vec3 x)
        {
            return clamp((x * (2.51 * x + 0.03)) / (x * (2.43 * x + 0.59) + 0.14), 0.0, 1.0);
        }
        vec3 finish(vec3 lin, vec3 glow)
        {
            vec3 c = pow(filmic(lin * pow(grade.x, 2.2) + glow), vec3(1.0 / 2.2));
            float l = dot(c, vec3(0.2126, 0.7152, 0.0722));
            c = mix(vec3(l), c, grade.y);
            c = (c - 0.5) * grade.z + 0.5;
            c *= vec3(1.0 + grade.w, 1.0, 1.0 - grade.w);
            return clamp(c, 0.0, 1.0);
        }
        """;

    /// <summary>
    /// The picture function both the lit and the sky shader end with (GLSL): with the off-screen pass
    /// (hdr 1) the colour goes out unchanged, in high range, and the finish tone-maps it with the glow;
    /// without it the same curve and grade apply here.
    /// </summary>
    private const string Picture = ToneCurve + """
        uniform int hdr;
        vec3 picture(vec3 c)
        {
            if (hdr == 1) return max(c, 0.0);
            return finish(pow(max(c, 0.0), vec3(2.2)), vec3(0.0));
        }
        """;

    /// <summary>
    /// Outputs shared by both lit vertex stages; names and types must match the inputs of
    /// LitFragment or the program fails to link. A raw string has no newline at its end, so the
    /// first line here lands right behind the uvTransform declaration: a // comment there would
    /// swallow fragPos.
    /// </summary>
    private const string LitVaryings = """
        out vec3 fragPos;
        out vec2 fragUV;
        out vec3 fragNormal;
        out vec4 fragLight;
        """;

    /// <summary>
    /// Here mvp takes model-space positions, so it must already contain matModel. The normal goes
    /// in with w = 0, which keeps translation out of it. UVs are scaled by uvTransform.xy, then
    /// shifted by zw: (0.5, 0.5) with (2, 2, 0.5, 0) gives (1.5, 1.0).
    /// </summary>
    public const string LitVertex = "#version 330\n" + """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 lightVP;
        uniform vec4 uvTransform;
        """ + LitVaryings + """

        void main()
        {
            vec4 wp = matModel * vec4(vertexPosition, 1.0);
            fragPos = wp.xyz;
            fragUV = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            fragNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            fragLight = lightVP * wp;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Here mvp is applied to the world position, so it must hold only view and projection; a model
    /// matrix in it would place the mesh twice. The mat4 attribute fills locations 9 to 12. The
    /// inverse transpose keeps normals perpendicular under uneven scale: with scale (2, 1, 1), the
    /// normal (1, 1, 0) becomes (0.5, 1, 0) before normalising. It needs an invertible transform.
    /// </summary>
    public const string LitVertexInstanced = "#version 330\n" + """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        layout(location = 9) in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform mat4 lightVP;
        uniform vec4 uvTransform;
        """ + LitVaryings + """

        void main()
        {
            vec4 wp = instanceTransform * vec4(vertexPosition, 1.0);
            fragPos = wp.xyz;
            fragUV = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            fragNormal = normalize(transpose(inverse(mat3(instanceTransform))) * vertexNormal);
            fragLight = lightVP * wp;
            gl_Position = mvp * wp;
        }
        """;

    /// <summary>
    /// Shading 3 takes the same path as 0. With glowMask on, low texture alpha means strong glow,
    /// and opacity comes from colDiffuse.a instead, so the discard below 0.02 doesn't cut glowing
    /// texels away. sunShadow averages nine comparisons, counts points outside the map as lit, and
    /// fades within 1/12 of its border: at p.x = 0.04 edge is 0.48, so full shadow still passes
    /// 0.52 of the sun. Back faces flip their normal to be lit from their own side. Fog comes after
    /// glow, so distance hides both; distance times density of 1 gives 63% fog.
    /// </summary>
    public const string LitFragment = "#version 330\n" + """
        in vec3 fragPos;
        in vec2 fragUV;
        in vec3 fragNormal;
        in vec4 fragLight;
        uniform sampler2D texture0;
        uniform sampler2D shadowMap;
        uniform vec4 colDiffuse;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform vec3 viewPos;
        uniform float gloss;
        uniform int shading; // 0 lit, 1 unlit, 2 emissive, 3 transparent (lit)
        uniform float emissiveGain; // how far past white emissive surfaces shine in high range (glow)
        uniform float glowMask; // > 0: the texture's alpha is an emission mask of this strength, not opacity
        uniform int shadowsOn;
        uniform float shadowTexel;
        uniform float shadowNormalOffset; // world units: about two shadow-map texels
        uniform mat4 lightVP;
        out vec4 finalColor;

        """ + Picture + """

        float sunShadow(float ndl, vec3 n)
        {
            if (shadowsOn == 0) return 1.0;
            // Look the depth up from a point pushed out along the normal (more at grazing light): no
            // shadow acne on lit faces, with a depth bias small enough that shadows stay under their objects.
            vec4 lp = lightVP * vec4(fragPos + n * shadowNormalOffset * (1.5 - ndl), 1.0);
            vec3 p = lp.xyz / lp.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float bias = 0.00015 + 0.0004 * (1.0 - ndl);
            float lit = 0.0;
            for (int x = -1; x <= 1; x++)
            {
                for (int y = -1; y <= 1; y++)
                {
                    float d = texture(shadowMap, p.xy + vec2(x, y) * shadowTexel * 1.5).r;
                    lit += (p.z - bias > d) ? 0.0 : 1.0;
                }
            }
            lit /= 9.0;
            // Fade shadows out at the edge of the shadowed area.
            vec2 e = min(p.xy, 1.0 - p.xy);
            float edge = clamp(min(e.x, e.y) * 12.0, 0.0, 1.0);
            return mix(1.0, lit, edge);
        }

        void main()
        {
            vec4 tex = texture(texture0, vec2(fragUV.x, 1.0 - fragUV.y)) * colDiffuse;
            float glow = 0.0;
            if (glowMask > 0.0)
            {
                glow = (1.0 - tex.a) * glowMask;
                tex.a = colDiffuse.a;
            }
            if (tex.a < 0.02) discard;
            vec3 color;
            if (shading == 1)
            {
                color = tex.rgb;
            }
            else
            {
                vec3 n = normalize(fragNormal);
                if (!gl_FrontFacing) n = -n;
                vec3 l = -sunDir;
                float ndl = max(dot(n, l), 0.0);
                float sh = ndl > 0.0 ? sunShadow(ndl, n) : 1.0;
                vec3 hemi = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5);
                vec3 v = normalize(viewPos - fragPos);
                vec3 h = normalize(l + v);
                float specular = pow(max(dot(n, h), 0.0), mix(8.0, 128.0, gloss)) * gloss * sh;
                float rim = pow(1.0 - max(dot(n, v), 0.0), 3.0) * 0.12;
                color = tex.rgb * (hemi + sunColor * ndl * sh) + sunColor * specular * 0.6 + hemi * rim;
                if (shading == 2) color = tex.rgb * (hdr == 1 ? emissiveGain : 1.25) + color * 0.25;
            }
            if (glow > 0.0)
            {
                // Lit rooms shine more as the sun dims (dusk, night).
                float dim = 1.0 - clamp(dot(sunColor, vec3(0.2126, 0.7152, 0.0722)), 0.0, 1.0) * 0.6;
                color += tex.rgb * glow * dim * (hdr == 1 ? 1.0 : 0.4);
            }
            float dist = length(viewPos - fragPos);
            float f = 1.0 - exp(-pow(dist * fogDensity, 2.0));
            color = mix(color, fogColor, clamp(f, 0.0, 1.0));
            finalColor = vec4(picture(color), tex.a);
        }
        """;

    /// <summary>
    /// Only the position matters, as the pass exists for its depth. For sunShadow's lookup to line
    /// up, mvp must be the lit pass's lightVP times the model matrix.
    /// </summary>
    public const string DepthVertex = "#version 330\n" + """
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>
    /// The instance transform acts first, so mvp must be the light's matrix alone, with no model
    /// part. The attribute location has to agree with LitVertexInstanced for the same instance data
    /// to serve both.
    /// </summary>
    public const string DepthVertexInstanced = "#version 330\n" + """
        in vec3 vertexPosition;
        layout(location = 9) in mat4 instanceTransform;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>
    /// The colour is a constant; the useful result is the depth the rasteriser writes. No texture
    /// is read, so a shadow follows the mesh's outline and not its texture's alpha.
    /// </summary>
    public const string DepthFragment = "#version 330\n" + """
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    /// <summary>
    /// The direction is the raw mesh position, measured from the mesh's own origin, so the camera
    /// has to sit there for the sky to look right. It is left unnormalised because a position
    /// interpolates exactly across a triangle; SkyFragment normalises it per pixel.
    /// </summary>
    public const string SkyVertex = "#version 330\n" + """
        in vec3 vertexPosition;
        uniform mat4 mvp;
        out vec3 dir;
        void main()
        {
            dir = vertexPosition;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// With no rotation, +z maps to u = 0.5 and +x to 0.75; v runs from 0 straight up to 1 straight
    /// down. Rotation only adds a constant to u, so the gradients can leave it out. Untextured, the
    /// square root makes the sky leave the horizon colour quickly: d.y = 0.25 is already half
    /// colDiffuse. Below the horizon it darkens to 75%, reached at d.y = -0.25. As in the lit
    /// shader, sunDir points away from the sun, hence the minus; power 900 draws the tight disc and
    /// power 12 the wide halo.
    /// </summary>
    public const string SkyFragment = "#version 330\n" + """
        in vec3 dir;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 horizon;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform float rotation; // degrees
        uniform int textured;
        out vec4 finalColor;

        """ + Picture + """

        void main()
        {
            vec3 d = normalize(dir);
            vec3 color;
            if (textured == 1)
            {
                // u jumps from 1 back to 0 straight behind (−z). Sample at the wrapped u, but take the
                // texture's rate of change from whichever of two u's (cut behind, or cut in front) is
                // continuous here: the jump itself would pick the smallest mip level, a dashed line.
                float a = atan(d.x, d.z) / 6.2831853;
                float u = fract(a + 0.5 + rotation / 360.0);
                float v = acos(clamp(d.y, -1.0, 1.0)) / 3.14159265;
                float ua = a + 0.5, ub = fract(a + 1.0);
                vec2 dxa = dFdx(vec2(ua, v)), dya = dFdy(vec2(ua, v));
                vec2 dxb = dFdx(vec2(ub, v)), dyb = dFdy(vec2(ub, v));
                bool useA = abs(dxa.x) + abs(dya.x) <= abs(dxb.x) + abs(dyb.x);
                color = textureGrad(texture0, vec2(u, v), useA ? dxa : dxb, useA ? dya : dyb).rgb * colDiffuse.rgb;
            }
            else
            {
                float up = clamp(d.y, 0.0, 1.0);
                color = mix(horizon, colDiffuse.rgb, pow(up, 0.5));
                if (d.y < 0.0) color = mix(horizon, horizon * 0.75, clamp(-d.y * 4.0, 0.0, 1.0));
            }
            float s = max(dot(d, -sunDir), 0.0);
            color += sunColor * (pow(s, 900.0) * 1.5 + pow(s, 12.0) * 0.18);
            finalColor = vec4(picture(color), 1.0);
        }
        """;
}

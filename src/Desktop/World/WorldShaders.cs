/*
 * Supplies the GLSL text for four vertex and fragment pairs: lit meshes, depth only, flat ground
 * shadows and plain vertex colour. The lit pair is put together on request from a version line,
 * optional defines and a shared body, while the others are fixed strings. Data runs from vertex
 * attributes and uniforms through the vertex stage's outputs to the fragment stage's inputs, which
 * are matched by name. Renaming one therefore means changing both stages, or the code that sets
 * the uniform.
 */
namespace BusRoute.Desktop.World;

/// <summary>GLSL 330 sources of the world, shadow and sky shaders.</summary>
internal static class WorldShaders
{
    // Lighting and fog are worked out per vertex: the town is flat-shaded low-poly, so a directional
    // sun and a hemisphere ambient are exact per face, the fog changes slowly with depth, and the
    // software renderer pays per pixel for everything else. The vertex hands over a finished,
    // fogged colour (and, with shadows or headlights, the fogged parts those add); per pixel only
    // sun shadows and headlights remain. Few varyings keep the rasteriser's interpolation cheap.
    public static string LitVertex(bool shadows, bool headlights) =>
        "#version 330\n" + Defines(shadows, headlights) + LitVertexBody;

    /// <summary>
    /// Takes the same flags as the LitVertex it is linked with: a fragment input that the vertex
    /// stage does not write, such as fragSun without SHADOWS, breaks the link.
    /// </summary>
    public static string LitFragment(bool shadows, bool headlights) =>
        "#version 330\n" + Defines(shadows, headlights) + LitFragmentBody;

    /// <summary>
    /// These lines go after #version, which GLSL wants before anything else but comments and
    /// blanks. Two flags give four variants, and with both off the result is empty and all #ifdef
    /// blocks drop out.
    /// </summary>
    static string Defines(bool shadows, bool headlights) =>
        (shadows ? "#define SHADOWS\n" : "") + (headlights ? "#define HEADLIGHTS\n" : "");

    /// <summary>
    /// Five squarings raise the highlight to the 32nd power, and step() removes it from faces
    /// turned away from the sun. Fog is the larger of an exponential part starting at fogParams.y
    /// and a linear ramp from z to w, which must differ because their difference is a divisor. With
    /// SHADOWS the sunlight leaves separately in fragSun, already dimmed by the fog, so adding it
    /// back in full equals the variant without shadows. A glow of 1.4 counts as fully self-lit and
    /// adds 0.4 * 0.35 = 0.14.
    /// </summary>
    const string LitVertexBody = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec2 matParams;
        uniform vec4 colDiffuse;
        uniform vec3 viewPos;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambSky;
        uniform vec3 ambGround;
        uniform float glowScale;
        uniform float exposure;
        uniform vec3 fogColor;
        uniform vec4 fogParams;
        out vec4 fragColor;
        #ifdef SHADOWS
        uniform mat4 lightVP;
        out vec3 fragSun;
        out vec4 fragShadowPos;
        #endif
        #ifdef HEADLIGHTS
        out vec3 fragBase;
        out vec3 fragPos;
        out vec3 fragNormal;
        #endif
        void main()
        {
            vec4 wp = matModel * vec4(vertexPosition, 1.0);
            vec3 n = normalize(mat3(matNormal) * vertexNormal);
            float glow = max(matParams.x, vertexTexCoord.x) * glowScale;
            float unlit = max(matParams.y, vertexTexCoord.y);
            float ndl = max(dot(n, sunDir), 0.0);
            vec3 amb = mix(ambGround, ambSky, n.y * 0.5 + 0.5);
            vec3 v = normalize(viewPos - wp.xyz);
            float sp = max(dot(n, normalize(sunDir + v)), 0.0);
            sp *= sp; sp *= sp; sp *= sp; sp *= sp; sp *= sp;
            // lamps and lit windows show their own colour; glow above 1 brightens a little more
            float self = max(unlit, min(glow, 1.0));
            float lit = 1.0 - self;
            vec4 base = vertexColor * colDiffuse;
            vec3 sun = sunColor * (ndl * lit);
            vec3 shine = sunColor * (sp * 0.16 * lit * step(0.001, ndl));
            vec3 rest = amb * lit + vec3(self + max(glow - 1.0, 0.0) * 0.35);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
            float d = gl_Position.w;
            float fog = max(1.0 - exp2(-fogParams.x * max(d - fogParams.y, 0.0)), clamp((d - fogParams.z) / (fogParams.w - fogParams.z), 0.0, 1.0));
            float clear = 1.0 - fog;
        #ifdef SHADOWS
            fragColor = vec4(mix(base.rgb * rest * exposure, fogColor, fog), base.a);
            fragSun = (base.rgb * sun + shine) * (exposure * clear);
            fragShadowPos = lightVP * wp;
        #else
            fragColor = vec4(mix((base.rgb * (rest + sun) + shine) * exposure, fogColor, fog), base.a);
        #endif
        #ifdef HEADLIGHTS
            fragBase = base.rgb * (exposure * clear);
            fragPos = wp.xyz;
            fragNormal = n * lit;
        #endif
        }
        """;

    /// <summary>
    /// Points outside the shadow map or beyond its depth keep s = 1, fully sunlit. The 0.0012 taken
    /// off the depth keeps surfaces from shadowing themselves, and at edge 0.9 a full shadow is
    /// already half faded. The headlight cone is zero below a cosine of 0.80 (about 37 degrees off
    /// the axis) and full from 0.94 (about 20). fragNormal must not be normalised here: its length
    /// carries the share of outside light, so glowing surfaces take less from the headlights.
    /// </summary>
    const string LitFragmentBody = """
        in vec4 fragColor;
        #ifdef SHADOWS
        in vec3 fragSun;
        in vec4 fragShadowPos;
        uniform sampler2DShadow shadowMap;
        #endif
        #ifdef HEADLIGHTS
        in vec3 fragBase;
        in vec3 fragPos;
        in vec3 fragNormal;
        uniform vec4 headPos;
        uniform vec3 headDir;
        #endif
        out vec4 finalColor;

        void main()
        {
            vec3 col = fragColor.rgb;
        #ifdef SHADOWS
            vec3 p = fragShadowPos.xyz / fragShadowPos.w * 0.5 + 0.5;
            vec2 e = abs(p.xy - 0.5) * 2.0;
            float edge = max(e.x, e.y);
            float s = 1.0;
            if (edge < 1.0 && p.z < 1.0)
            {
                // one filtered comparison; fades out toward the rim of the shadowed area
                s = texture(shadowMap, vec3(p.xy, p.z - 0.0012));
                s = mix(s, 1.0, smoothstep(0.8, 1.0, edge));
            }
            col += fragSun * s;
        #endif
        #ifdef HEADLIGHTS
            vec3 L = fragPos - headPos.xyz;
            float dl = length(L);
            L /= max(dl, 0.0001);
            float cone = smoothstep(0.80, 0.94, dot(L, headDir));
            col += fragBase * vec3(1.0, 0.92, 0.72) * (cone * max(dot(fragNormal, -L), 0.0) * 2.4 / (1.0 + 0.012 * dl * dl));
        #endif
            finalColor = vec4(col, fragColor.a);
        }
        """;

    /// <summary>
    /// There is no separate model matrix, so mvp must already hold the model transform together
    /// with the view and projection being rendered from.
    /// </summary>
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>
    /// The colour is the same white everywhere; what differs between surfaces is the depth the
    /// rasteriser writes by itself.
    /// </summary>
    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    // Shadows of moving things laid flat on the ground along the sunlight. Every flattened
    // triangle lies in one plane, so with the depth test "less" a pixel darkens once however many
    // parts overlap there.
    public const string PlanarVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 matModel;
        uniform mat4 viewProj;
        uniform vec3 lightDir;
        uniform vec3 focus;
        uniform vec2 plane;
        out float fade;
        void main()
        {
            vec4 wp = matModel * vec4(vertexPosition, 1.0);
            float h = max(wp.y - plane.x, 0.0);
            wp.xyz -= lightDir * (h / min(lightDir.y, -0.2));
            wp.y = plane.x;
            fade = 1.0 - smoothstep(plane.y * 0.7, plane.y, distance(wp.xz, focus.xz));
            gl_Position = viewProj * wp;
        }
        """;

    /// <summary>
    /// fade is 1 up to 70% of the range in plane.y and reaches 0 at its end; with a range of 100, a
    /// point 85 from the focus gets half the shadow's alpha. It shows only with blending on, which
    /// the renderer restores before it draws flat shadows.
    /// </summary>
    public const string PlanarFragment = """
        #version 330
        in float fade;
        uniform vec4 shadowColor;
        out vec4 finalColor;
        void main() { finalColor = vec4(shadowColor.rgb, shadowColor.a * fade); }
        """;

    // Vertex colour only: the sky dome and the stars.
    public const string FlatVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec4 fragColor;
        void main() { fragColor = vertexColor; gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>
    /// Neither light nor fog is applied, so the vertex colours must arrive finished; alpha passes
    /// through as well.
    /// </summary>
    public const string FlatFragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
        """;
}

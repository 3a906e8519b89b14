/*
 * Supplies shader text as plain strings; a mistake in a GLSL body passes the C# build and shows
 * only when the driver compiles it. The lit pair is put together on each call from a version line,
 * an optional SHADOWS define and a shared body, so one text yields two variants. The depth, planar
 * and flat pairs are complete constants. Within a pair the vertex outputs and fragment inputs must
 * agree in name and type, so change both together.
 */
namespace BusRoute.Desktop.World;

/// <summary>GLSL 330 sources of the world, shadow and sky shaders.</summary>
internal static class WorldShaders
{
    // Lighting and fog are worked out per vertex: the town is flat-shaded low-poly, so a directional
    // sun and a hemisphere ambient are exact per face, the fog changes slowly with depth, and the
    // software renderer pays per pixel for everything else. The vertex hands over a finished,
    // fogged colour (and, with shadows, the fogged sunlight they may take away); per pixel only
    // sun shadows remain. Few varyings keep the rasteriser's interpolation cheap.
    public static string LitVertex(bool shadows) =>
        "#version 330\n" + Defines(shadows) + LitVertexBody;

    /// <summary>
    /// Pass the same flag as to LitVertex: with SHADOWS this stage reads fragSun and fragShadowPos,
    /// which only the shadowed vertex variant writes, and a mixed pair does not link.
    /// </summary>
    public static string LitFragment(bool shadows) =>
        "#version 330\n" + Defines(shadows) + LitFragmentBody;

    /// <summary>
    /// Goes after the version line, which GLSL wants first. The newline ends the directive so the
    /// body starts on its own line; an empty result drops the #ifdef SHADOWS blocks.
    /// </summary>
    static string Defines(bool shadows) => shadows ? "#define SHADOWS\n" : "";

    /// <summary>
    /// Five squarings raise sp to the 32nd power for a tight highlight. Wetness needs a nearly
    /// upward normal and a height of at most 0.3, and fades with colour: a channel spread of 0.25
    /// or more gives none. Fog is the larger of an exponential and a linear ramp, so fogParams.z
    /// and w must differ; with 360 and 490, depth 425 is at least half fogged. With SHADOWS the
    /// sunlight leaves separately, already scaled by exposure and clear, so adding it back in full
    /// equals the unshadowed result.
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
        uniform float wet;
        uniform vec3 fogColor;
        uniform vec4 fogParams;
        out vec4 fragColor;
        #ifdef SHADOWS
        uniform mat4 lightVP;
        out vec3 fragSun;
        out vec4 fragShadowPos;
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
            // wet ground (roads, pavements, lawns): darker, a sharper shine, and the sky's own
            // colour mirrored where it is seen at a low angle
            // (grey surfaces only: grass drinks the rain)
            float w = wet * lit * step(0.9, n.y) * step(wp.y, 0.3);
            w *= clamp(1.0 - 4.0 * (max(base.r, max(base.g, base.b)) - min(base.r, min(base.g, base.b))), 0.0, 1.0);
            base.rgb *= 1.0 - 0.5 * w;
            float low = 1.0 - max(dot(n, v), 0.0);
            low *= low * low;
            vec3 sheen = fogColor * (low * 0.55 * w);
            vec3 sun = sunColor * (ndl * lit);
            vec3 shine = sunColor * (sp * (0.16 + 0.3 * w) * lit * step(0.001, ndl));
            vec3 rest = amb * lit + vec3(self + max(glow - 1.0, 0.0) * 0.35);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
            float d = gl_Position.w;
            float fog = max(1.0 - exp2(-fogParams.x * max(d - fogParams.y, 0.0)), clamp((d - fogParams.z) / (fogParams.w - fogParams.z), 0.0, 1.0));
            float clear = 1.0 - fog;
        #ifdef SHADOWS
            fragColor = vec4(mix((base.rgb * rest + sheen) * exposure, fogColor, fog), base.a);
            fragSun = (base.rgb * sun + shine) * (exposure * clear);
            fragShadowPos = lightVP * wp;
        #else
            fragColor = vec4(mix((base.rgb * (rest + sun) + shine + sheen) * exposure, fogColor, fog), base.a);
        #endif
        }
        """;

    /// <summary>
    /// The shadow position is divided by w and mapped to 0..1; edge is 0 at the map's centre and 1
    /// at its rim. Outside the map or past its far depth s stays 1, fully sunlit. The small depth
    /// offset keeps surfaces from shading themselves. At edge 0.9 the smoothstep is 0.5, so a full
    /// shadow lets half the sun through.
    /// </summary>
    const string LitFragmentBody = """
        in vec4 fragColor;
        #ifdef SHADOWS
        in vec3 fragSun;
        in vec4 fragShadowPos;
        uniform sampler2DShadow shadowMap;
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
            finalColor = vec4(col, fragColor.a);
        }
        """;

    /// <summary>
    /// Reads positions only, since depth comes from gl_Position alone.
    /// </summary>
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>
    /// The colour is a constant; the rasteriser writes the depth. Nothing is discarded, so a
    /// see-through surface would leave the same depth as a solid one.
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
    /// Fade acts through alpha, so blending must be on when this draws. With plane.y at 40, fade is
    /// 1 up to 28 from the focus, 0.5 at 34 and 0 from 40, turning an alpha of 0.4 into 0.2 at 34.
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
    /// Applies no light, fog or exposure, so vertex colours must already be final.
    /// </summary>
    public const string FlatFragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
        """;
}

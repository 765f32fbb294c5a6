namespace Tidehold.Desktop.Rendering;

/// <summary>GLSL 330 sources. Attribute and uniform names are the ones raylib binds by default.</summary>
internal static class Shaders
{
    // Lighting happens per vertex: meshes are flat-shaded low-poly (one normal per face), so this
    // matches per-pixel diffuse exactly while the pixel stage only adds the sun where the shadow map
    // lets it through. Software renderers spend nearly all their time in the pixel stage,
    // multiplied by the MSAA samples.
    private const string LightingUniforms = """
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform vec3 viewPos;
        """;

    // The sun's share is kept apart so the pixel stage can add it only where the shadow map lets the sun
    // through; fog is applied to both shares here already (it is linear in the colour), which leaves the
    // pixel stage one multiply-add and the map lookup. Inputs to the pixel stage cost a software renderer
    // for every pixel, so they are kept few.
    private const string Shade = """
        uniform vec4 colDiffuse;
        uniform float unlit;
        out vec4 fragRest;
        out vec3 fragSun;
        #if SHADOW_TAPS > 0
        uniform mat4 worldToShadow;
        uniform float shadowNormalOffset;
        out vec3 fragShadow;
        #endif
        void shade(vec3 position, vec3 n, vec4 vertexTint, float emission)
        {
            vec4 base = colDiffuse * vertexTint;
            vec3 rest = base.rgb;
            vec3 sun = vec3(0.0);
            float facing = dot(n, -sunDirection);
            if (unlit < 0.5)
            {
                float diffuse = max(facing, 0.0);
                vec3 ambient = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5);
                rest = base.rgb * ambient;
                sun = base.rgb * sunColor * diffuse;
            }
            // Hit flashes: push towards a bright version of the surface, not a flat white.
            rest += emission * mix(base.rgb, vec3(1.0), 0.6);
            float d = length(position - viewPos);
            float fog = clamp(1.0 - exp(-fogDensity * d), 0.0, 1.0);
            fragRest = vec4(mix(rest, fogColor, fog), base.a);
            fragSun = sun * (1.0 - fog);
        #if SHADOW_TAPS > 0
            // Looked up a little off the surface, more so where the sun grazes it: no self-shadow acne.
            vec3 lifted = position + n * shadowNormalOffset * (1.5 - clamp(facing, 0.0, 1.0));
            fragShadow = (worldToShadow * vec4(lifted, 1.0)).xyz;
        #endif
        }
        """;

    /// <summary>GLSL's first lines for a shader that takes <paramref name="taps"/> shadow map samples a pixel (0: none).</summary>
    private static string Header(int taps) => "#version 330\n#define SHADOW_TAPS " + taps.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n";

    // Copies arrive per instance, each as its placement with its colour and glow where an affine placement
    // keeps (0, 0, 0, 1): one draw serves every copy of a mesh whatever its material's colour.
    // instanceTint 0 ignores the copies' colours (a silhouette, say) for colDiffuse's alone.
    private const string Placement = """
        layout(location = 10) in mat4 instanceTransform;
        uniform float instanceTint;
        mat4 placement()
        {
            mat4 m = instanceTransform;
            m[0].w = 0.0;
            m[1].w = 0.0;
            m[2].w = 0.0;
            m[3].w = 1.0;
            return m;
        }
        """;

    // A silhouette (flatColor 1) is one flat colour, the mesh's own colours left out, and is drawn a little towards the
    // eye (pullToEye metres, along each vertex's own line of sight, so its outline on screen stays put): compared
    // against what is drawn already, it then shows only behind what stands clearly in front, not where it merely
    // touches (feet on the ground, a hand on the load).
    public static string LitInstancedVertex(int taps) => Header(taps) + """
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform float flatColor;
        uniform float pullToEye;
        """ + LightingUniforms + Shade + Placement + """

        void main()
        {
            mat4 place = placement();
            vec4 world = place * vec4(vertexPosition, 1.0);
            // For rotation x scale, the inverse transpose is the matrix divided by each axis' squared
            // scale: exact without a per-vertex matrix inverse.
            mat3 m = mat3(place);
            vec3 scale2 = vec3(dot(m[0], m[0]), dot(m[1], m[1]), dot(m[2], m[2]));
            vec3 n = normalize(m * (vertexNormal / scale2));
            vec4 tint = mix(vec4(1.0), vec4(instanceTransform[0].w, instanceTransform[1].w, instanceTransform[2].w, 1.0), instanceTint);
            shade(world.xyz, n, mix(vertexColor, vec4(1.0), flatColor) * tint, (instanceTransform[3].w - 1.0) * instanceTint);
            vec3 toEye = viewPos - world.xyz;
            world.xyz += toEye * (pullToEye / max(length(toEye), 0.001));
            gl_Position = mvp * world;
        }
        """;

    // Each tap of the compared, linearly filtered depth texture is a 2 x 2 test already. One tap gives an
    // edge a texel soft; four, spread a little over a texel apart, give a few texels. Outside the map's
    // square its border says lit; beyond its far end nothing is known to stand in the way either.
    public static string LitFragment(int taps) => Header(taps) + """
        in vec4 fragRest;
        in vec3 fragSun;
        #if SHADOW_TAPS > 0
        in vec3 fragShadow;
        uniform sampler2DShadow shadowMap;
        uniform float shadowTexel;
        #endif
        out vec4 finalColor;
        void main()
        {
            float lit = 1.0;
        #if SHADOW_TAPS == 1
            lit = texture(shadowMap, fragShadow);
        #elif SHADOW_TAPS > 1
            vec3 c = fragShadow;
            float o = shadowTexel;
            lit = 0.25 * (texture(shadowMap, c + vec3(-o, -o * 0.4, 0.0))
                        + texture(shadowMap, c + vec3(o, o * 0.4, 0.0))
                        + texture(shadowMap, c + vec3(-o * 0.4, o, 0.0))
                        + texture(shadowMap, c + vec3(o * 0.4, -o, 0.0)));
        #endif
        #if SHADOW_TAPS > 0
            lit = fragShadow.z < 1.0 ? lit : 1.0;
        #endif
            finalColor = vec4(fragRest.rgb + fragSun * lit, fragRest.a);
        }
        """;

    // Depth only, for the sun's shadow map.
    public const string DepthInstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        """ + Placement + """

        void main()
        {
            gl_Position = mvp * placement() * vec4(vertexPosition, 1.0);
        }
        """;

    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(1.0);
        }
        """;

    // The water grid is flat; waves are added here. vertexColor.r carries how shallow the water is
    // (1 at the shore) where the grid was built with it; vertexColor.g the metres out from an island's
    // shore (see WaterRenderer.ShoreByte), which its shallows and foam follow. Light that changes slowly across the sea (fresnel, sun, fog) is worked out per vertex,
    // leaving the pixel stage the moving highlights, the sparkle and the foam.
    public const string WaterVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform float time;
        """ + LightingUniforms + """

        out vec3 fragPosition;
        out vec3 fragNormal;
        out float shallow;
        out float shoreOut;
        out float fresnel;
        out float sunLight;
        out float fog;
        out vec4 slow;
        void main()
        {
            vec3 p = vec3(matModel * vec4(vertexPosition, 1.0));
            // What changes slowly across the sea (over metres) is worked out here and interpolated: the
            // broad light bands' warp, the shallows' shimmer and the foam line's wobble.
            vec2 b = p.xz * 0.45;
            slow = vec4(1.6 * sin(b.y * 1.1 + time * 0.6), 1.6 * sin(b.x * 1.3 - time * 0.5),
                        0.03 * sin(time * 2.2 + p.x * 0.7 + p.z * 0.5), 0.12 * sin(time * 1.7 + p.x * 0.9 - p.z * 0.6));
            float a1 = p.x * 0.31 + p.z * 0.17 + time * 1.1;
            float a2 = p.x * -0.13 + p.z * 0.37 + time * 1.6;
            float a3 = p.x * 0.53 - p.z * 0.41 + time * 2.3;
            float h = 0.16 * sin(a1) + 0.10 * sin(a2) + 0.04 * sin(a3);
            float dx = 0.16 * 0.31 * cos(a1) - 0.10 * 0.13 * cos(a2) + 0.04 * 0.53 * cos(a3);
            float dz = 0.16 * 0.17 * cos(a1) + 0.10 * 0.37 * cos(a2) - 0.04 * 0.41 * cos(a3);
            shallow = vertexColor.r;
            shoreOut = vertexColor.g * 255.0 / 16.0 - 2.0;
            h *= 1.0 - 0.6 * shallow;
            p.y += h;
            fragPosition = p;
            vec3 n = normalize(vec3(-dx, 1.0, -dz));
            fragNormal = n;
            vec3 toEye = normalize(viewPos - p);
            fresnel = pow(1.0 - max(dot(n, toEye), 0.0), 3.0);
            sunLight = 0.75 + 0.25 * max(dot(n, -sunDirection), 0.0);
            float d = length(p - viewPos);
            fog = clamp(1.0 - exp(-fogDensity * d), 0.0, 1.0);
            gl_Position = mvp * vec4(vertexPosition + vec3(0.0, h, 0.0), 1.0);
        }
        """;

    public const string WaterFragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in float shallow;
        in float shoreOut;
        in float fresnel;
        in float sunLight;
        in float fog;
        in vec4 slow;
        uniform float time;
        uniform vec4 deepColor;
        uniform vec4 shallowColor;
        uniform float shelfWidth;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 skyAmbient;
        uniform vec3 fogColor;
        uniform vec3 viewPos;
        out vec4 finalColor;
        // Two warped sine fields crossing each other: thin bright ridges where both peak.
        float bands(vec2 p, float t, vec2 warp)
        {
            return sin(p.x * 1.7 + t * 0.9 + warp.x) + sin(p.y * 1.9 - t * 0.8 + warp.y);
        }
        void main()
        {
            float s = clamp(shallow, 0.0, 1.0);
            float foam = smoothstep(0.9, 0.98, s + slow.z);
            {
                // Metres out from the island's shore (negative inside it); open sea is far out.
                float out_ = shoreOut;
                s = max(s, 1.0 - clamp(out_ / shelfWidth, 0.0, 1.0));
                float wobble = slow.w;
                // A white line where water meets sand, and a thinner one lapping out and fading.
                float edge = 1.0 - smoothstep(0.45, 0.85, out_ + wobble);
                float lap = fract(time * 0.22);
                float ring = (1.0 - smoothstep(0.0, 0.16, abs(out_ - 0.7 - lap * 1.3 + wobble))) * (1.0 - lap);
                foam = max(foam, max(edge, ring * 0.8));
            }
            vec3 color = mix(deepColor.rgb, shallowColor.rgb, smoothstep(0.0, 1.0, s));
            color = mix(color, skyAmbient * 1.1, fresnel * 0.5);
            color *= sunLight;
            vec2 p = fragPosition.xz * 0.45;
            // The fine field's warp changes too fast across a grid cell to interpolate.
            vec2 q = p * 2.3 + 7.0;
            float t2 = time * 1.3;
            vec2 fineWarp = 1.6 * vec2(sin(q.y * 1.1 + t2 * 0.6), sin(q.x * 1.3 - t2 * 0.5));
            float hl = smoothstep(1.35, 1.85, bands(p, time, slow.xy)) * 0.55
                     + smoothstep(1.5, 1.9, bands(q, t2, fineWarp)) * 0.3;
            color += vec3(0.75, 1.0, 0.95) * hl * (0.6 + 0.4 * s);
            vec3 n = normalize(fragNormal);
            vec3 h = normalize(normalize(viewPos - fragPosition) - sunDirection);
            color += sunColor * pow(max(dot(n, h), 0.0), 90.0) * 0.8;
            color = mix(color, vec3(0.97, 1.0, 1.0), foam * 0.85);
            float alpha = mix(deepColor.a, shallowColor.a, s);
            alpha = max(alpha, foam);
            finalColor = vec4(mix(color, fogColor, fog), alpha);
        }
        """;

    // The edge filter's pass over the whole picture, fed by raylib's 2D batch.
    public const string EdgeFilterVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // One linearly filtered lookup half a texel off on both axes: the average of the 2 x 2 texels there. Flat
    // colour stays flat; a stair-stepped edge gets a pixel of blend. (The picture moves half a pixel, unseen.)
    public const string EdgeFilterFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(texture(texture0, fragTexCoord + 0.5 * texel).rgb, 1.0);
        }
        """;
}

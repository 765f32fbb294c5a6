namespace Tidehold.Desktop.Rendering;

/// <summary>GLSL 330 sources. Attribute and uniform names are the ones raylib binds by default.</summary>
internal static class Shaders
{
    // Lighting happens per vertex: meshes are flat-shaded low-poly (one normal per face), so this
    // matches per-pixel diffuse exactly while the pixel stage only copies a colour. Software
    // renderers spend nearly all their time in the pixel stage, multiplied by the MSAA samples.
    private const string LightingUniforms = """
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform vec3 viewPos;
        vec3 applyFog(vec3 color, vec3 position)
        {
            float d = length(position - viewPos);
            float f = 1.0 - exp(-fogDensity * d);
            return mix(color, fogColor, clamp(f, 0.0, 1.0));
        }
        """;

    private const string Shade = """
        uniform vec4 colDiffuse;
        uniform float unlit;
        uniform float emission;
        vec4 shade(vec3 position, vec3 n, vec4 vertexTint)
        {
            vec4 base = colDiffuse * vertexTint;
            vec3 color = base.rgb;
            if (unlit < 0.5)
            {
                float diffuse = max(dot(n, -sunDirection), 0.0);
                vec3 ambient = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5);
                color = base.rgb * (ambient + sunColor * diffuse);
            }
            // Hit flashes: push towards a bright version of the surface, not a flat white.
            color += emission * mix(base.rgb, vec3(1.0), 0.6);
            return vec4(applyFog(color, position), base.a);
        }
        """;

    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec4 fragColor;
        """ + LightingUniforms + Shade + """

        void main()
        {
            vec3 position = vec3(matModel * vec4(vertexPosition, 1.0));
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = shade(position, n, vertexColor);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // One draw per mesh + material: the model matrix arrives per instance as a vertex attribute.
    public const string LitInstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec4 fragColor;
        """ + LightingUniforms + Shade + """

        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            // For rotation x scale, the inverse transpose is the matrix divided by each axis' squared
            // scale: exact without a per-vertex matrix inverse.
            mat3 m = mat3(instanceTransform);
            vec3 scale2 = vec3(dot(m[0], m[0]), dot(m[1], m[1]), dot(m[2], m[2]));
            vec3 n = normalize(m * (vertexNormal / scale2));
            fragColor = shade(world.xyz, n, vertexColor);
            gl_Position = mvp * world;
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;

    // The water grid is flat; waves are added here. vertexColor.r carries how shallow the water is
    // (1 at the shore), which the fragment stage turns into colour, transparency and foam.
    public const string WaterVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform float time;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out float shallow;
        void main()
        {
            vec3 p = vec3(matModel * vec4(vertexPosition, 1.0));
            float a1 = p.x * 0.31 + p.z * 0.17 + time * 1.1;
            float a2 = p.x * -0.13 + p.z * 0.37 + time * 1.6;
            float a3 = p.x * 0.53 - p.z * 0.41 + time * 2.3;
            float h = 0.16 * sin(a1) + 0.10 * sin(a2) + 0.04 * sin(a3);
            float dx = 0.16 * 0.31 * cos(a1) - 0.10 * 0.13 * cos(a2) + 0.04 * 0.53 * cos(a3);
            float dz = 0.16 * 0.17 * cos(a1) + 0.10 * 0.37 * cos(a2) - 0.04 * 0.41 * cos(a3);
            shallow = vertexColor.r;
            h *= 1.0 - 0.6 * shallow;
            p.y += h;
            fragPosition = p;
            fragNormal = normalize(vec3(-dx, 1.0, -dz));
            gl_Position = mvp * vec4(vertexPosition + vec3(0.0, h, 0.0), 1.0);
        }
        """;

    public const string WaterFragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in float shallow;
        uniform float time;
        uniform vec4 deepColor;
        uniform vec4 shallowColor;
        out vec4 finalColor;
        """ + LightingUniforms + """

        float bands(vec2 p, float t)
        {
            // Two warped sine fields crossing each other: thin bright ridges where both peak.
            float a = sin(p.x * 1.7 + t * 0.9 + 1.6 * sin(p.y * 1.1 + t * 0.6));
            float b = sin(p.y * 1.9 - t * 0.8 + 1.6 * sin(p.x * 1.3 - t * 0.5));
            return a + b;
        }
        void main()
        {
            vec3 n = normalize(fragNormal);
            vec3 toEye = normalize(viewPos - fragPosition);
            float s = clamp(shallow, 0.0, 1.0);
            vec3 color = mix(deepColor.rgb, shallowColor.rgb, smoothstep(0.0, 1.0, s));
            float fresnel = pow(1.0 - max(dot(n, toEye), 0.0), 3.0);
            color = mix(color, skyAmbient * 1.1, fresnel * 0.5);
            color *= 0.75 + 0.25 * max(dot(n, -sunDirection), 0.0);
            vec2 p = fragPosition.xz * 0.45;
            float hl = smoothstep(1.35, 1.85, bands(p, time)) * 0.55
                     + smoothstep(1.5, 1.9, bands(p * 2.3 + 7.0, time * 1.3)) * 0.3;
            color += vec3(0.75, 1.0, 0.95) * hl * (0.6 + 0.4 * s);
            vec3 h = normalize(toEye - sunDirection);
            color += sunColor * pow(max(dot(n, h), 0.0), 90.0) * 0.8;
            float foam = smoothstep(0.9, 0.98, s + 0.03 * sin(time * 2.2 + fragPosition.x * 0.7 + fragPosition.z * 0.5));
            color = mix(color, vec3(0.97, 1.0, 1.0), foam * 0.85);
            float alpha = mix(deepColor.a, shallowColor.a, s);
            alpha = max(alpha, foam);
            finalColor = vec4(applyFog(color, fragPosition), alpha);
        }
        """;
}

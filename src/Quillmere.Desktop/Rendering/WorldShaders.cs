namespace Quillmere.Desktop.Rendering;

/// <summary>
/// GLSL of the world view. Attribute names are raylib's, so its shader loader binds them to the fixed slots our
/// vertex arrays use (0 position, 1 uv, 2 normal, 3 colour). Lighting happens in GL world space.
/// </summary>
internal static class WorldShaders
{
    public const string SurfaceVertex = """
        #version 330 core
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 uMvp;
        uniform mat4 uModel;
        uniform mat4 uNormalMatrix;
        uniform mat4 uShadowMatrix;
        uniform vec4 uShadow;
        out vec3 vWorld;
        out vec3 vNormal;
        out vec4 vColor;
        out vec2 vUv;
        out vec3 vShadow;
        void main()
        {
            vec4 world = uModel * vec4(vertexPosition, 1.0);
            vWorld = world.xyz;
            vNormal = mat3(uNormalMatrix) * vertexNormal;
            vColor = vertexColor;
            vUv = vertexTexCoord;
            // looked up a little off the surface, so a face does not shade itself
            vShadow = (uShadowMatrix * vec4(world.xyz + normalize(vNormal) * uShadow.z, 1.0)).xyz;
            gl_Position = uMvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string SurfaceFragment = """
        #version 330 core
        in vec3 vWorld;
        in vec3 vNormal;
        in vec4 vColor;
        in vec2 vUv;
        uniform sampler2D uTexture;
        uniform vec4 uTint;
        uniform float uLit;
        uniform vec3 uToSun;
        uniform vec3 uSunColor;
        uniform vec3 uAmbient;
        uniform vec3 uCameraPos;
        uniform vec3 uFogColor;
        uniform vec3 uFog;
        uniform float uFacing;
        uniform sampler2D uShadowMap;
        // x texel size (0..1), y strength, z look-up offset (m), w distance the shadows fade out at (0 = none)
        uniform vec4 uShadow;
        in vec3 vShadow;
        out vec4 fragColor;

        // how much of the sun reaches this point: four depth tests blended by where it falls between texels
        float Sunlight()
        {
            if (uShadow.w <= 0.0) return 1.0;
            // far off the shadows have faded out: skip the look-ups there (most of the screen, often)
            float fade = clamp((distance(vWorld, uCameraPos) - 0.8 * uShadow.w) / (0.2 * uShadow.w), 0.0, 1.0);
            if (fade >= 1.0 || any(lessThan(vShadow, vec3(0.0))) || any(greaterThan(vShadow, vec3(1.0)))) return 1.0;
            vec2 t = vShadow.xy / uShadow.x - 0.5;
            vec2 f = fract(t);
            vec2 base = (floor(t) + 0.5) * uShadow.x;
            float depth = vShadow.z - 0.0006;
            float a = step(depth, texture(uShadowMap, base).r);
            float b = step(depth, texture(uShadowMap, base + vec2(uShadow.x, 0.0)).r);
            float c = step(depth, texture(uShadowMap, base + vec2(0.0, uShadow.x)).r);
            float d = step(depth, texture(uShadowMap, base + vec2(uShadow.x)).r);
            float lit = mix(mix(a, b, f.x), mix(c, d, f.x), f.y);
            return 1.0 - uShadow.y * (1.0 - max(lit, fade));
        }

        void main()
        {
            vec4 albedo = vColor * uTint * texture(uTexture, vUv);
            vec3 n = normalize(vNormal);
            // double-sided faces seen from behind are lit from behind (a mirrored model swaps GL's idea of front)
            if (gl_FrontFacing != (uFacing > 0.0)) n = -n;
            // wrapped diffuse: the shadow side still reads its shape instead of going flat
            float ndl = dot(n, uToSun);
            float diffuse = clamp((ndl + 0.3) / 1.3, 0.0, 1.0);
            diffuse = mix(diffuse * diffuse, max(ndl, 0.0), 0.5);
            // a touch more light from the sky above than from the ground
            vec3 ambient = uAmbient * (0.82 + 0.18 * n.y);
            // faces turned from the sun (and unlit ones) have no sunlight to lose
            float sun = diffuse > 0.0 && uLit > 0.0 ? diffuse * Sunlight() : diffuse;
            vec3 lit = albedo.rgb * (ambient + uSunColor * sun);
            vec3 color = mix(albedo.rgb, lit, uLit);
            float fog = clamp((distance(vWorld, uCameraPos) - uFog.x) / max(uFog.y - uFog.x, 0.001), 0.0, 1.0) * uFog.z;
            fragColor = vec4(mix(color, uFogColor, fog), albedo.a);
        }
        """;

    /// <summary>
    /// Batched models arrive lit (and fogged, unless textured) from the CPU, so the shader only passes the colour
    /// on: software GL pays for every vertex instruction and varying. A flat mesh's faces take their colour from
    /// their last vertex through a flat varying, so corners can be shared between faces. Textured batches add
    /// the uv and fog after the texture.
    /// </summary>
    public static string BatchVertex(bool flat, bool textured) => Variant(BatchVertexTemplate, flat, textured);

    public static string BatchFragment(bool flat, bool textured) => Variant(BatchFragmentTemplate, flat, textured);

    private static string Variant(string template, bool flat, bool textured) =>
        template.Replace("#version 330 core\n", "#version 330 core\n#define FLAT " + (flat ? "1" : "0") + "\n#define TEXTURED " + (textured ? "1" : "0") + "\n", StringComparison.Ordinal);

    private const string BatchVertexTemplate = """
        #version 330 core
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 uMvp;
        #if FLAT
        flat out vec4 vColor;
        #else
        out vec4 vColor;
        #endif
        #if TEXTURED
        in vec2 vertexTexCoord;
        uniform mat4 uModel;
        uniform vec3 uCameraPos;
        uniform vec3 uFog;
        out vec2 vUv;
        out float vFogAmount;
        #endif
        void main()
        {
            vColor = vertexColor;
        #if TEXTURED
            vec3 world = (uModel * vec4(vertexPosition, 1.0)).xyz;
            vFogAmount = clamp((distance(world, uCameraPos) - uFog.x) / max(uFog.y - uFog.x, 0.001), 0.0, 1.0) * uFog.z;
            vUv = vertexTexCoord;
        #endif
            gl_Position = uMvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string BatchFragmentTemplate = """
        #version 330 core
        #if FLAT
        flat in vec4 vColor;
        #else
        in vec4 vColor;
        #endif
        #if TEXTURED
        in vec2 vUv;
        in float vFogAmount;
        uniform sampler2D uTexture;
        uniform vec3 uFogColor;
        #endif
        out vec4 fragColor;
        void main()
        {
        #if TEXTURED
            vec4 color = vColor * texture(uTexture, vUv);
            fragColor = vec4(mix(color.rgb, uFogColor, vFogAmount), color.a);
        #else
            fragColor = vColor;
        #endif
        }
        """;

    /// <summary>A full-screen triangle; the fragment stage rebuilds the view ray from the camera basis.</summary>
    public const string SkyVertex = """
        #version 330 core
        in vec3 vertexPosition;
        out vec2 vNdc;
        void main()
        {
            vNdc = vertexPosition.xy;
            gl_Position = vec4(vertexPosition.xy, 0.0, 1.0);
        }
        """;

    public const string SkyFragment = """
        #version 330 core
        in vec2 vNdc;
        uniform vec3 uForward;
        uniform vec3 uRight;
        uniform vec3 uUp;
        uniform vec3 uSkyTop;
        uniform vec3 uSkyHorizon;
        uniform vec3 uHaze;
        uniform vec3 uToSun;
        uniform vec3 uSunColor;
        out vec4 fragColor;
        void main()
        {
            vec3 dir = normalize(uForward + vNdc.x * uRight + vNdc.y * uUp);
            float h = dir.y;
            vec3 color = mix(uSkyHorizon, uSkyTop, pow(clamp(h, 0.0, 1.0), 0.55));
            color = mix(color, uHaze, clamp(-h * 6.0, 0.0, 1.0));
            float s = max(dot(dir, uToSun), 0.0);
            color += uSunColor * (pow(s, 900.0) * 0.9 + pow(s, 24.0) * 0.22 + pow(s, 4.0) * 0.05);
            fragColor = vec4(color, 1.0);
        }
        """;
}

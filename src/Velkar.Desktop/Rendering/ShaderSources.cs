namespace Velkar.Desktop.Rendering;

/// <summary>
/// The GLSL 330 programs of the renderer. Attribute and matrix names are the ones Raylib binds
/// by itself (vertexPosition, mvp, matModel, texture0 …); the rest are ours and set per frame or per draw.
/// </summary>
internal static class ShaderSources
{
    /// <summary>Most point lights a lit draw takes into account (police light bars, explosions).</summary>
    public const int MaxPointLights = 8;

    // Night lighting. Per vertex, as it depends on the normal only: a hemisphere ambient (sky above,
    // asphalt bounce below) and one moon-like directional light. Per pixel, as it changes across a
    // ground tile far faster than its four corners could say: the moon's small highlight, a rim
    // term so dark cars keep their outline against dark ground, the coloured point lights (the
    // pools of police lights on the ground), the material's own glow, distance fog into the night
    // colour, and a little noise below one colour step that hides the banding of dark gradients.
    // A flat surface (the ground: nine tenths of the pixels) has one normal, so its highlight base,
    // rim and fog are smooth across it and are worked out at its vertices instead; its mesh is cut
    // fine enough for them to follow. Powers are spelled out as products: they are the costly part
    // on a software rasteriser. The ground is also where the point lights would cost most: their
    // light on it is drawn once a frame into a small map of the ground (see GroundLightMap), which
    // the ground looks up instead of running the lights.

    /// <summary>What a lit surface's look takes from the eye: x the moon highlight's base, y the fog amount, z the rim.</summary>
    private const string EyeTerms = """
        uniform vec3 viewPos;
        uniform vec3 sunDirection;
        uniform vec2 fogRange;
        vec3 eyeTerms(vec3 n, vec3 position)
        {
            vec3 toEye = viewPos - position;
            float eyeDistance = length(toEye);
            vec3 v = toEye / max(eyeDistance, 1e-4);
            float rim = 1.0 - max(dot(n, v), 0.0);
            return vec3(max(dot(n, normalize(v - sunDirection)), 0.0),
                        clamp((eyeDistance - fogRange.x) / max(fogRange.y - fogRange.x, 1e-3), 0.0, 1.0),
                        rim * rim * rim);
        }
        """;

    /// <summary>The coloured point lights' light on a surface of normal n at a point: the lit surfaces' and the ground map's.</summary>
    private const string PointLightTerms = """
        uniform int pointCount;
        uniform vec4 pointPositionRange[8];
        uniform vec3 pointColor[8];
        vec3 pointLights(vec3 n, vec3 position)
        {
            vec3 light = vec3(0.0);
            for (int i = 0; i < pointCount; i++)
            {
                vec3 d = pointPositionRange[i].xyz - position;
                float dist = length(d);
                float falloff = clamp(1.0 - dist / pointPositionRange[i].w, 0.0, 1.0);
                light += pointColor[i] * falloff * falloff * (0.25 + 0.75 * max(dot(n, d / max(dist, 1e-4)), 0.0));
            }
            return light;
        }
        """;

    private const string LitVertex = $$"""
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec3 skyColor;
        uniform vec3 groundColor;
        uniform vec3 sunColor;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec3 fragLight;
        #ifdef FLAT_SURFACE
        out vec3 fragEyeTerms;
        #endif
        #ifdef GROUND_LIGHT_MAP
        uniform vec4 lightMapPlacement;
        out vec2 fragLightMapUv;
        #endif
        {{EyeTerms}}
        void main()
        {
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragLight = mix(groundColor, skyColor, n.y * 0.5 + 0.5) + sunColor * max(dot(n, -sunDirection), 0.0);
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            #ifdef FLAT_SURFACE
            // The eye is on one side of a flat surface for all of it: the side it faces the eye with.
            if (dot(n, viewPos - fragPosition) < 0.0) n = -n;
            fragEyeTerms = eyeTerms(n, fragPosition);
            #endif
            #ifdef GROUND_LIGHT_MAP
            fragLightMapUv = (fragPosition.xz - lightMapPlacement.xy) * lightMapPlacement.zw;
            #endif
            fragTexCoord = vertexTexCoord;
            fragNormal = n;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string LitFragment = $$"""
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec3 fragLight;
        #ifdef FLAT_SURFACE
        in vec3 fragEyeTerms;
        #endif
        uniform sampler2D texture0;
        uniform vec4 materialColor;
        uniform vec3 emission;
        uniform vec3 sunColor;
        uniform vec3 rimColor;
        uniform vec3 fogColor;
        #ifdef GROUND_LIGHT_MAP
        in vec2 fragLightMapUv;
        uniform sampler2D lightMap;
        #endif
        out vec4 finalColor;
        {{EyeTerms}}
        {{PointLightTerms}}
        void main()
        {
            vec4 albedo = texture(texture0, fragTexCoord) * materialColor * fragColor;
            #ifdef FLAT_SURFACE
            vec3 n = fragNormal;
            vec3 eye = fragEyeTerms;
            #else
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 eye = eyeTerms(n, fragPosition);
            #endif

            vec3 light = fragLight;
            #ifdef POINT_LIGHTS
            light += pointLights(n, fragPosition);
            #endif
            #ifdef GROUND_LIGHT_MAP
            light += texture(lightMap, fragLightMapUv).rgb;
            #endif
            float h8 = eye.x * eye.x; h8 *= h8; h8 *= h8;
            vec3 color = albedo.rgb * light + sunColor * (h8 * h8 * h8 * h8 * h8 * 0.35) + rimColor * eye.z + emission;
            color = mix(color, fogColor, eye.y * eye.y);
            float noise = fract(52.9829189 * fract(dot(gl_FragCoord.xy, vec2(0.06711056, 0.00583715))));
            finalColor = vec4(color + (noise - 0.5) / 255.0, albedo.a);
        }
        """;

    /// <summary>
    /// The lit program's vertex and fragment sources for a kind of surface. Surfaces no point light reaches leave
    /// the point-light loop out: a software rasteriser pays for the loop on every pixel even when it runs no turn.
    /// The ground (a flat surface lying on the plane of the frame's light map) takes the point lights from the map.
    /// </summary>
    public static (string vertex, string fragment) Lit(bool pointLights, bool flatSurface, bool groundLightMap = false)
    {
        string defines = (pointLights && !groundLightMap ? "#define POINT_LIGHTS\n" : "") + (flatSurface || groundLightMap ? "#define FLAT_SURFACE\n" : "")
            + (groundLightMap ? "#define GROUND_LIGHT_MAP\n" : "");
        return (WithDefines(LitVertex, defines), WithDefines(LitFragment, defines));
    }

    /// <summary>
    /// The point lights' light on the ground's plane, one pixel per texel of the ground light map: the texel's centre
    /// in the world, lit as the ground (facing up).
    /// </summary>
    public const string GroundLightMapFragment = $$"""
        #version 330
        uniform vec2 mapOrigin;
        uniform vec2 texelSize;
        uniform float planeHeight;
        out vec4 finalColor;
        {{PointLightTerms}}
        void main()
        {
            vec2 xz = mapOrigin + gl_FragCoord.xy * texelSize;
            finalColor = vec4(pointLights(vec3(0.0, 1.0, 0.0), vec3(xz.x, planeHeight, xz.y)), 1.0);
        }
        """;

    private static string WithDefines(string source, string defines) => source.Replace("#version 330\n", "#version 330\n" + defines);

    /// <summary>
    /// Whatever goes through Raylib's batch: camera-facing quads, ribbons, sprites, and the full-screen passes
    /// drawn as textured rectangles (they leave the colour unused). Position, uv, colour.
    /// </summary>
    public const string UnlitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // With a ramp, the texture's brightness (weighted by its coverage) picks the colour along the
    // ramp and the coverage times the vertex alpha stays the alpha: a soft white puff becomes a glow
    // whose core takes the ramp's far end and whose rim its near end.
    /// <summary>
    /// The interface's glow around a rounded rectangle, drawn as one quad whose texture coordinates are the offset from the
    /// rectangle's centre in pixels: of <paramref name="layers"/> rounded layers, layer i reaching spread × i ÷ layers past
    /// the edge, a pixel lies in those that reach it, and <c>coverage[k]</c> is the opacity of layers k + 1 to the last.
    /// </summary>
    public static string GlowFragment(int layers) => $$"""
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform vec2 halfSize;
        uniform float radius;
        uniform float spread;
        uniform float coverage[{{layers + 1}}];
        out vec4 finalColor;
        void main()
        {
            vec2 q = abs(fragTexCoord) - halfSize + radius;
            float outside = length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - radius;
            int first = clamp(int(ceil({{layers}}.0 * outside / spread)), 1, {{layers + 1}});
            finalColor = vec4(fragColor.rgb, coverage[first - 1]);
        }
        """;

    public const string UnlitFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D rampTexture;
        uniform int useRamp;
        uniform vec4 tint;
        out vec4 finalColor;
        void main()
        {
            vec4 texel = texture(texture0, fragTexCoord);
            vec4 color = texel * fragColor * tint;
            if (useRamp != 0)
            {
                float brightness = max(texel.r, max(texel.g, texel.b)) * texel.a;
                vec3 ramp = texture(rampTexture, vec2(clamp(brightness, 0.02, 0.98), 0.5)).rgb;
                color = vec4(ramp * fragColor.rgb * tint.rgb, texel.a * fragColor.a * tint.a);
            }
            if (color.a <= 0.003) discard;
            finalColor = color;
        }
        """;


    /// <summary>
    /// Keeps what is brighter than the threshold while shrinking the picture <paramref name="factor"/> times each way:
    /// every target pixel is the mean of the whole block of picture pixels under it, read as bilinear lookups halfway
    /// between four of them, each kept as bright as it is above the threshold. A spark a pixel wide thus counts for its
    /// share wherever it is, instead of glowing in one spot and not in the next.
    /// </summary>
    public static string GlowGatherFragment(int factor)
    {
        var taps = new System.Text.StringBuilder();
        for (int y = -factor / 2 + 1; y < factor / 2; y += 2)
            for (int x = -factor / 2 + 1; x < factor / 2; x += 2)
                taps.Append($"    c += keep(texture(texture0, fragTexCoord + texel * vec2({x}.0, {y}.0)).rgb);\n");
        int count = factor * factor / 4;
        return $$"""
            #version 330
            in vec2 fragTexCoord;
            uniform sampler2D texture0;
            uniform vec2 texel;
            uniform float threshold;
            out vec4 finalColor;
            vec3 keep(vec3 c)
            {
                float peak = max(c.r, max(c.g, c.b));
                return c * (max(peak - threshold, 0.0) / max(peak, 1e-4));
            }
            void main()
            {
                vec3 c = vec3(0.0);
            {{taps}}    finalColor = vec4(c * {{1.0 / count:R}}, 1.0);
            }
            """;
    }

    // One direction of a seven-tap binomial blur (1 6 15 20 15 6 1 over 64) in five lookups, the inner pairs merged
    // into bilinear ones. The second direction also works out the vignette, which changes too slowly across the
    // screen to need more than the glow's pixels: alpha is how much of the picture stays, darker toward the corners.
    public const string GlowBlurFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 direction;
        uniform float glowStrength;
        uniform float vignetteStrength;
        out vec4 finalColor;
        void main()
        {
            vec3 c = texture(texture0, fragTexCoord).rgb * 0.3125;
            c += texture(texture0, fragTexCoord + direction * 1.2857142857).rgb * 0.328125;
            c += texture(texture0, fragTexCoord - direction * 1.2857142857).rgb * 0.328125;
            c += texture(texture0, fragTexCoord + direction * 3.0).rgb * 0.015625;
            c += texture(texture0, fragTexCoord - direction * 3.0).rgb * 0.015625;
            float d = length(fragTexCoord - vec2(0.5)) * 1.41421356;
            finalColor = vec4(c * glowStrength, 1.0 - vignetteStrength * smoothstep(0.35, 1.0, d));
        }
        """;

    // The last pass, one quad over the camera's area, written without blending: each pixel of its picture, read as it
    // is, kept as much as the vignette says, with the glow added (both from the glow's eighth-size target).
    public const string CompositeFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform sampler2D glowTexture;
        uniform vec2 areaOrigin;
        out vec4 finalColor;
        void main()
        {
            vec3 picture = texelFetch(texture0, ivec2(gl_FragCoord.xy - areaOrigin), 0).rgb;
            vec4 glow = texture(glowTexture, fragTexCoord);
            finalColor = vec4(picture * glow.a + glow.rgb, 1.0);
        }
        """;
}

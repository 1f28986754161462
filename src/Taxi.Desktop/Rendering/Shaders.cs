namespace Taxi.Desktop.Rendering;

/// <summary>
/// The renderer's shaders (GLSL 330). Lighting is done in the game's own world space (left-handed);
/// only the view matrix mirrors Z for the graphics library, so world positions, normals, the light
/// direction and the eye position below are all in game coordinates.
/// </summary>
internal static class Shaders
{
    /// <summary>
    /// The sunlight on a surface, worked out at its corners. Without shadows the light on a face of the city's
    /// flat-shaded boxes is the same at every point of it, so the picture stays the same while a software
    /// rasteriser (which runs every instruction of the pixel stage for every pixel) does the work once a
    /// corner instead of once a pixel. The result is the vertex colour times the light (rgb) and its alpha.
    /// </summary>
    private const string ShadeAtCorners = """
        uniform vec4 emission;      // rgb, a = 1 for unlit
        uniform vec3 lightDir;      // the way the sunlight travels
        uniform vec3 lightColor;    // colour times intensity
        uniform vec3 ambientColor;
        uniform vec3 viewPos;
        uniform vec4 fogColor;      // rgb, a = 1 when fog is on
        uniform vec2 fogRange;      // start, end in metres
        vec4 shade(vec3 normal, vec4 color)
        {
            vec3 n = normalize(normal);
            float sun = max(dot(n, -lightDir), 0.0);
            // a soft sky/ground term so faces turned away from the sun keep their shape
            float sky = 0.8 + 0.2 * n.y;
            vec3 light = mix(ambientColor * sky + lightColor * sun, vec3(1.0), emission.a);
            return vec4(color.rgb * light, color.a);
        }
        float fogAt(vec3 worldPos)
        {
            float d = distance(worldPos, viewPos);
            return clamp((d - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0) * fogColor.a;
        }
        """;

    /// <summary>
    /// What the pixel stage gets: the world position and normal with shadows (the sun's visibility is per
    /// pixel), otherwise the shaded colour, and the fog too where it is worked out at the corners (<c>CORNER_FOG</c>).
    /// </summary>
    private const string VertexOutputs = """
        out vec2 fragTexCoord;
        #ifdef SHADOWS
        out vec3 fragWorldPos;
        out vec3 fragNormal;
        out vec4 fragColor;
        #else
        out vec4 fragShade;
        #ifdef CORNER_FOG
        out float fragFog;
        #else
        out vec3 fragWorldPos;
        #endif
        #endif
        """;

    private const string WriteVertexOutputs = """
            #ifdef SHADOWS
            fragWorldPos = worldPos;
            fragNormal = normal;
            fragColor = vertexColor;
            #else
            fragShade = shade(normal, vertexColor);
            #ifdef CORNER_FOG
            fragFog = fogAt(worldPos);
            #else
            fragWorldPos = worldPos;
            #endif
            #endif
        """;

    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 uvTransform;   // scale xy, then flip (z = 1 flips v for render textures)
        """ + "\n" + VertexOutputs + "\n" + ShadeAtCorners + "\n" + """
        void main()
        {
            vec3 worldPos = vec3(matModel * vec4(vertexPosition, 1.0));
            vec3 normal = vec3(matNormal * vec4(vertexNormal, 0.0));
            vec2 uv = vertexTexCoord * uvTransform.xy;
            fragTexCoord = vec2(uv.x, mix(uv.y, 1.0 - uv.y, uvTransform.z));
        """ + "\n" + WriteVertexOutputs + "\n" + """
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>The same lighting for many copies of one mesh: each copy's model matrix comes as a vertex attribute.</summary>
    public const string InstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        layout(location = 10) in mat4 instanceTransform;   // 10..13, clear of the library's fixed slots
        uniform mat4 mvp;           // view and projection only
        uniform vec4 uvTransform;
        """ + "\n" + VertexOutputs + "\n" + ShadeAtCorners + "\n" + """
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            vec3 worldPos = world.xyz;
            // the inverse transpose of rotation × scale, without an inverse: divide by the squared scale
            mat3 m = mat3(instanceTransform);
            vec3 s2 = vec3(dot(m[0], m[0]), dot(m[1], m[1]), dot(m[2], m[2]));
            vec3 normal = m * (vertexNormal / max(s2, vec3(1e-8)));
            vec2 uv = vertexTexCoord * uvTransform.xy;
            fragTexCoord = vec2(uv.x, mix(uv.y, 1.0 - uv.y, uvTransform.z));
        """ + "\n" + WriteVertexOutputs + "\n" + """
            gl_Position = mvp * world;
        }
        """;

    /// <summary>
    /// The lighting's pixel stage. It is compiled in variants (<c>TEXTURED</c>, <c>SHADOWS</c>, <c>CORNER_FOG</c>)
    /// so that a plain coloured surface pays for no picture lookup, nothing pays for shadows when they are off,
    /// and without shadows the light comes ready from the corners: a software rasteriser runs every
    /// instruction here for every pixel.
    /// </summary>
    public const string LitFragment = """
        #version 330
        in vec2 fragTexCoord;
        #ifdef SHADOWS
        in vec3 fragWorldPos;
        in vec3 fragNormal;
        in vec4 fragColor;
        #else
        in vec4 fragShade;
        #ifdef CORNER_FOG
        in float fragFog;
        #else
        in vec3 fragWorldPos;
        #endif
        #endif
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 emission;      // rgb, a = 1 for unlit
        uniform vec3 lightDir;      // the way the sunlight travels
        uniform vec3 lightColor;    // colour times intensity
        uniform vec3 ambientColor;
        uniform vec3 viewPos;
        uniform vec4 fogColor;      // rgb, a = 1 when fog is on
        uniform vec2 fogRange;      // start, end in metres
        uniform sampler2D shadowMap;
        uniform mat4 lightVP;       // game world to the sun's clip space
        uniform vec4 shadowParams;  // x = 1 when on, y = depth bias, z = one texel, w = darkness
        out vec4 finalColor;

        #ifdef SHADOWS
        float sunVisible(vec3 n)
        {
            if (shadowParams.x < 0.5) return 1.0;
            vec4 lp = lightVP * vec4(fragWorldPos + n * 0.06, 1.0);
            vec3 p = lp.xyz / lp.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float t = shadowParams.z;
            float lit = 0.0;
            lit += step(p.z - shadowParams.y, texture(shadowMap, p.xy + vec2(-0.5, -0.5) * t).r);
            lit += step(p.z - shadowParams.y, texture(shadowMap, p.xy + vec2(0.5, -0.5) * t).r);
            lit += step(p.z - shadowParams.y, texture(shadowMap, p.xy + vec2(-0.5, 0.5) * t).r);
            lit += step(p.z - shadowParams.y, texture(shadowMap, p.xy + vec2(0.5, 0.5) * t).r);
            // fade out towards the edge of the shadowed area
            vec2 edge = min(p.xy, 1.0 - p.xy);
            float fade = clamp(min(edge.x, edge.y) * 12.0, 0.0, 1.0);
            return mix(1.0, mix(shadowParams.w, 1.0, lit * 0.25), fade);
        }
        #endif

        void main()
        {
            #ifdef TEXTURED
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse;
            #else
            vec4 base = colDiffuse;
            #endif
            #ifdef SHADOWS
            base *= fragColor;
            vec3 n = normalize(fragNormal);
            float sun = max(dot(n, -lightDir), 0.0);
            if (sun > 0.0) sun *= sunVisible(n);
            float sky = 0.8 + 0.2 * n.y;
            vec3 lit = base.rgb * (ambientColor * sky + lightColor * sun);
            lit = mix(lit, base.rgb, emission.a) + emission.rgb;
            #else
            base.a *= fragShade.a;
            vec3 lit = base.rgb * fragShade.rgb + emission.rgb;
            #endif
            #ifdef CORNER_FOG
            float f = fragFog;
            #else
            float d = distance(fragWorldPos, viewPos);
            float f = clamp((d - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0) * fogColor.a;
            #endif
            finalColor = vec4(mix(lit, fogColor.rgb, f), base.a);
        }
        """;

    /// <summary>Depth only, for the sun's shadow map.</summary>
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    public const string DepthInstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        layout(location = 10) in mat4 instanceTransform;   // 10..13, clear of the library's fixed slots
        uniform mat4 mvp;
        void main() { gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0); }
        """;

    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    /// <summary>A small FXAA pass for the highest quality (screen-space edge smoothing).</summary>
    public const string FxaaFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;
        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
        void main()
        {
            vec2 uv = fragTexCoord;
            vec3 rgbM = texture(texture0, uv).rgb;
            vec3 rgbNW = texture(texture0, uv + vec2(-1.0, -1.0) * texel).rgb;
            vec3 rgbNE = texture(texture0, uv + vec2(1.0, -1.0) * texel).rgb;
            vec3 rgbSW = texture(texture0, uv + vec2(-1.0, 1.0) * texel).rgb;
            vec3 rgbSE = texture(texture0, uv + vec2(1.0, 1.0) * texel).rgb;
            float lM = luma(rgbM), lNW = luma(rgbNW), lNE = luma(rgbNE), lSW = luma(rgbSW), lSE = luma(rgbSE);
            float lMin = min(lM, min(min(lNW, lNE), min(lSW, lSE)));
            float lMax = max(lM, max(max(lNW, lNE), max(lSW, lSE)));
            vec2 dir = vec2(-((lNW + lNE) - (lSW + lSE)), ((lNW + lSW) - (lNE + lSE)));
            float reduce = max((lNW + lNE + lSW + lSE) * 0.03125, 0.0078125);
            float rcp = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            dir = clamp(dir * rcp, vec2(-8.0), vec2(8.0)) * texel;
            vec3 a = 0.5 * (texture(texture0, uv + dir * (1.0 / 3.0 - 0.5)).rgb + texture(texture0, uv + dir * (2.0 / 3.0 - 0.5)).rgb);
            vec3 b = a * 0.5 + 0.25 * (texture(texture0, uv + dir * -0.5).rgb + texture(texture0, uv + dir * 0.5).rgb);
            float lB = luma(b);
            finalColor = vec4((lB < lMin || lB > lMax) ? a : b, 1.0) * fragColor;
        }
        """;

    /// <summary>The source with <c>#define</c> lines for <paramref name="defines"/> after its version line.</summary>
    public static string WithDefines(string source, params string[] defines)
    {
        if (defines.Length == 0) return source;
        int end = source.IndexOf('\n');
        var lines = string.Concat(defines.Select(d => "#define " + d + "\n"));
        return source[..(end + 1)] + lines + source[(end + 1)..];
    }
}

namespace Snugfit.Engine.RaylibHost;

/// <summary>
/// The GLSL the scene is drawn with (GL 3.3 core, which Mesa's software rasteriser provides too).
/// Attribute and matrix names are the ones raylib binds by itself.
/// </summary>
internal static class SceneShaders
{
    /// <summary>The lit shaders' source for a material with or without a texture.</summary>
    public static string LitVertexFor(bool textured) => Variant(LitVertex, textured);

    public static string LitFragmentFor(bool textured) => Variant(LitFragment, textured);

    // Untextured surfaces (nearly all of them) skip the texture fetch and one interpolated input,
    // which a software rasteriser pays for at every pixel.
    private static string Variant(string source, bool textured) =>
        textured ? source.Replace("#version 330", "#version 330\n#define TEXTURED", StringComparison.Ordinal) : source;

    private const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec3 fragNormal;
        #ifdef TEXTURED
        in vec2 vertexTexCoord;
        out vec2 fragTexCoord;
        #endif
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            #ifdef TEXTURED
            fragTexCoord = vertexTexCoord;
            #endif
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Soft, bright shading for a toy-like table scene: wrapped diffuse so the shadow side never
    // goes black, a sky/ground hemisphere for the ambient, a small highlight and a faint rim.
    // The highlight and rim powers are whole numbers, written as products: exact, and far cheaper
    // than pow() on a software rasteriser.
    private const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 viewPos;
        uniform vec4 emission;
        uniform float gloss;
        uniform float windingSign;
        #ifdef TEXTURED
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        #endif
        out vec4 finalColor;
        void main()
        {
            #ifdef TEXTURED
            vec4 albedo = texture(texture0, fragTexCoord) * colDiffuse;
            #else
            vec4 albedo = colDiffuse;
            #endif
            vec3 n = normalize(fragNormal);
            // A mirrored view turns outward faces into GL back faces; windingSign says which is which.
            bool outward = windingSign > 0.0 ? gl_FrontFacing : !gl_FrontFacing;
            if (!outward) n = -n;
            vec3 v = normalize(viewPos - fragPosition);
            float ndl = dot(n, lightDir);
            float wrapped = clamp((ndl + 0.3) / 1.3, 0.0, 1.0);
            vec3 hemi = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
            vec3 h = normalize(lightDir + v);
            float s1 = max(dot(n, h), 0.0);
            float s2 = s1 * s1;
            float s4 = s2 * s2;
            float s8 = s4 * s4;
            float s32 = (s8 * s8) * (s8 * s8);
            float specular = s32 * s8 * gloss * smoothstep(0.0, 0.2, ndl);
            float r1 = 1.0 - max(dot(n, v), 0.0);
            float rim = r1 * r1 * r1 * 0.18;
            vec3 c = albedo.rgb * (hemi + lightColor * wrapped) + lightColor * specular + ambientSky * rim * albedo.rgb + emission.rgb;
            finalColor = vec4(c, albedo.a);
        }
        """;

    // The sky, drawn after the opaque scene on the far plane: the depth test leaves out every
    // pixel something already covers, so only the visible sky is shaded.
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        out vec4 fragColor;
        void main()
        {
            fragColor = vertexColor;
            gl_Position = vec4(vertexPosition.xy, 1.0, 1.0);
        }
        """;

    public const string SkyFragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;

    // Shadow blobs go through the immediate-mode batch, one quad each: the colour comes per vertex.
    public const string BlobVertex = """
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

    // A round shadow that is darkest in the middle and fades to nothing at the rim.
    public const string BlobFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            float d = length(fragTexCoord * 2.0 - 1.0);
            float a = 1.0 - smoothstep(0.0, 1.0, d);
            finalColor = vec4(fragColor.rgb, fragColor.a * a);
        }
        """;
    // Edge smoothing for a scene drawn without multisampling: finds the direction of a contrast
    // edge from the luminance of the four diagonal neighbours and blends two filtered reads along
    // it. Neighbours are read unfiltered and the blend takes two reads, not four: on a software
    // rasteriser every read costs, and this pass runs over every pixel of the window.
    public const string SmoothVertex = """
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

    public const string SmoothFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        out vec4 finalColor;
        const vec3 toLuma = vec3(0.299, 0.587, 0.114);
        void main()
        {
            ivec2 size = textureSize(texture0, 0);
            vec2 texel = 1.0 / vec2(size);
            ivec2 p = clamp(ivec2(fragTexCoord * vec2(size)), ivec2(1), size - 2);
            vec3 m = texelFetch(texture0, p, 0).rgb;
            float nw = dot(texelFetch(texture0, p + ivec2(-1, -1), 0).rgb, toLuma);
            float ne = dot(texelFetch(texture0, p + ivec2(1, -1), 0).rgb, toLuma);
            float sw = dot(texelFetch(texture0, p + ivec2(-1, 1), 0).rgb, toLuma);
            float se = dot(texelFetch(texture0, p + ivec2(1, 1), 0).rgb, toLuma);
            float lm = dot(m, toLuma);
            float lo = min(lm, min(min(nw, ne), min(sw, se)));
            float hi = max(lm, max(max(nw, ne), max(sw, se)));
            if (hi - lo < max(0.04, hi * 0.125))
            {
                finalColor = vec4(m, 1.0);
                return;
            }
            vec2 dir = vec2(-((nw + ne) - (sw + se)), (nw + sw) - (ne + se));
            float reduce = max((nw + ne + sw + se) * (0.25 / 8.0), 1.0 / 128.0);
            float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            dir = clamp(dir * scale, vec2(-8.0), vec2(8.0)) * texel;
            vec3 a = 0.5 * (texture(texture0, fragTexCoord - dir * (1.0 / 6.0)).rgb
                          + texture(texture0, fragTexCoord + dir * (1.0 / 6.0)).rgb);
            finalColor = vec4(a, 1.0);
        }
        """;
}

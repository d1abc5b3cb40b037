namespace Snugfit.Engine.RaylibHost;

/// <summary>
/// The GLSL the scene is drawn with (GL 3.3 core, which Mesa's software rasteriser provides too).
/// Attribute and matrix names are the ones raylib binds by itself.
/// </summary>
internal static class SceneShaders
{
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Soft, bright shading for a toy-like table scene: wrapped diffuse so the shadow side never
    // goes black, a sky/ground hemisphere for the ambient, a small highlight and a faint rim.
    public const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 viewPos;
        uniform vec4 emission;
        uniform float gloss;
        uniform float windingSign;
        out vec4 finalColor;
        void main()
        {
            vec4 albedo = texture(texture0, fragTexCoord) * colDiffuse;
            vec3 n = normalize(fragNormal);
            // A mirrored view turns outward faces into GL back faces; windingSign says which is which.
            bool outward = windingSign > 0.0 ? gl_FrontFacing : !gl_FrontFacing;
            if (!outward) n = -n;
            vec3 v = normalize(viewPos - fragPosition);
            float ndl = dot(n, lightDir);
            float wrapped = clamp((ndl + 0.3) / 1.3, 0.0, 1.0);
            vec3 hemi = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
            vec3 h = normalize(lightDir + v);
            float spec = pow(max(dot(n, h), 0.0), 40.0) * gloss * smoothstep(0.0, 0.2, ndl);
            float rim = pow(1.0 - max(dot(n, v), 0.0), 3.0) * 0.18;
            vec3 c = albedo.rgb * (hemi + lightColor * wrapped) + lightColor * spec + ambientSky * rim * albedo.rgb + emission.rgb;
            finalColor = vec4(c, albedo.a);
        }
        """;

    public const string BlobVertex = """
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

    // A round shadow that is darkest in the middle and fades to nothing at the rim.
    public const string BlobFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            float d = length(fragTexCoord * 2.0 - 1.0);
            float a = 1.0 - smoothstep(0.0, 1.0, d);
            finalColor = vec4(colDiffuse.rgb, colDiffuse.a * a);
        }
        """;
}

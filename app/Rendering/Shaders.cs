/*
 * Holds the shader stages as constant text, to be paired by the varyings they share. LitFragment
 * needs the positions and normal that only LitVertex writes, while TextFragment and ShadowFragment
 * read just uv and tint, which FlatVertex supplies. Stages link by name, so an out renamed in one
 * must be renamed in its partner. In LitFragment the diffuse term is 1 facing the light, 0.125
 * edge-on and 0 facing away, and the unlit mode returns before any of that is computed.
 */
namespace TapeToss.App.Rendering;

/// <summary>GLSL 3.30 sources of the backend's shaders. Attribute and uniform names are the ones raylib binds by itself.</summary>
internal static class Shaders
{
    /// <summary>
    /// Passes the position on twice: untransformed, so the reveal cut follows the model's own
    /// height wherever it is placed, and in world space, for the view direction behind the
    /// highlight. Normals go through matNormal instead of matModel because uneven scaling would
    /// tilt them off the surface. The fragment stage normalises again, since interpolation between
    /// vertices shortens them.
    /// </summary>
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 worldPosition;
        out vec3 localPosition;
        out vec2 uv;
        out vec4 tint;
        out vec3 normal;
        void main()
        {
            localPosition = vertexPosition;
            worldPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            uv = vertexTexCoord;
            tint = vertexColor;
            normal = normalize(mat3(matNormal) * vertexNormal);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // mode 0 lit, 1 unlit, 2 reveal (lit, cut above showAmount in model-local height).
    public const string LitFragment = """
        #version 330
        in vec3 worldPosition;
        in vec3 localPosition;
        in vec2 uv;
        in vec4 tint;
        in vec3 normal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform int mode;
        uniform float showAmount;
        uniform float gloss;
        out vec4 finalColor;
        void main()
        {
            if (mode == 2 && localPosition.y > showAmount) discard;
            vec4 base = texture(texture0, uv) * colDiffuse * tint;
            if (mode == 1) { finalColor = base; return; }
            vec3 n = normalize(normal);
            if (!gl_FrontFacing) n = -n;
            vec3 l = normalize(-lightDir);
            float ndl = dot(n, l);
            // Half-wrapped diffuse keeps the shadow side soft, as the art direction asks.
            float diffuse = max(ndl, 0.0) * 0.75 + (ndl * 0.5 + 0.5) * 0.25;
            vec3 v = normalize(viewPos - worldPosition);
            vec3 h = normalize(l + v);
            float highlight = pow(max(dot(n, h), 0.0), 8.0 + 56.0 * gloss) * gloss;
            vec3 amb = ambient * (0.8 + 0.2 * n.y);
            vec3 c = base.rgb * (amb + lightColor * diffuse) + lightColor * highlight;
            finalColor = vec4(c, base.a);
        }
        """;

    /// <summary>
    /// Does no lighting work, so it needs neither a normal nor a model matrix. The uv passes
    /// through unchanged, and its meaning depends on the fragment stage: an atlas position for
    /// text, but a place on the disc for the shadow. There uv (0.5, 0.5) is the centre with the
    /// tint's full alpha, and (1, 0.5) lies on the rim with alpha 0, so a shadow quad's uv has to
    /// run from 0 to 1.
    /// </summary>
    public const string FlatVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 uv;
        out vec4 tint;
        void main()
        {
            uv = vertexTexCoord;
            tint = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Signed-distance text: the atlas holds 0.5 on the outline; fwidth keeps the edge one pixel wide at any size.
    public const string TextFragment = """
        #version 330
        in vec2 uv;
        in vec4 tint;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            float d = texture(texture0, uv).r;
            float w = max(fwidth(d) * 0.75, 1e-4);
            float a = smoothstep(0.5 - w, 0.5 + w, d);
            finalColor = vec4(tint.rgb, tint.a * a) * colDiffuse;
        }
        """;

    // Soft contact shadow: a disc whose darkness falls off towards its rim.
    public const string ShadowFragment = """
        #version 330
        in vec2 uv;
        in vec4 tint;
        out vec4 finalColor;
        void main()
        {
            float r = length(uv * 2.0 - 1.0);
            float a = 1.0 - smoothstep(0.3, 1.0, r);
            finalColor = vec4(tint.rgb, tint.a * a);
        }
        """;
}

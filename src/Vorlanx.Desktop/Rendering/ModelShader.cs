/*
 * Holds the shader source that colours each pixel of the 3D pass, together with the mode numbers
 * that pick its branch. The vertex stage hands world position, UV and normal to the fragment
 * stage, which either returns early for shadows and glows or goes on to lighting and fog.
 * FragmentFor chooses between the full source and one without the fill highlights. Uniform names
 * here must match the strings ModelRenderer looks up.
 */
namespace Vorlanx.Desktop;

/// <summary>The GLSL of the 3D pass: a key, fill and rim light, a spot, a sky-and-ground ambient, glow and fog.</summary>
internal static class ModelShader
{
    /// <summary>
    /// The fragment source compares mode with these numbers written out, so both must change
    /// together. Unlit has no branch of its own: it skips the lighting but still gets fog.
    /// </summary>
    public const int Lit = 0, Unlit = 1, Emissive = 2, SoftShadow = 3, SoftGlow = 4;

    /// <summary>
    /// raylib finds these attribute and matrix names by itself and fills them when a mesh is drawn;
    /// a renamed one would no longer be supplied.
    /// </summary>
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPos;
        out vec2 fragUv;
        out vec3 fragNormal;
        void main()
        {
            fragPos = vec3(matModel * vec4(vertexPosition, 1.0));
            fragUv = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>The fragment shader; the cheap one gives only the key light a highlight.</summary>
    public static string FragmentFor(bool cheap) => cheap ? Fragment.Replace("#define FILL_SPECULAR 1\n", "", StringComparison.Ordinal) : Fragment;

    /// <summary>
    /// Modes 2 and 4 multiply by alpha themselves and write alpha 1, because additive blending
    /// scales by alpha again. In mode 0 the normal is turned towards the viewer, so planes and open
    /// shapes are lit on both sides. The roll-off maps 1 to 0.625 and 2 to 1. Glow is added after
    /// it, weighted by where the texel lies between base colour (0) and accent colour (1), so only
    /// accent areas shine fully.
    /// </summary>
    public const string Fragment = """
        #version 330
        #define FILL_SPECULAR 1
        in vec3 fragPos;
        in vec2 fragUv;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform int mode;
        uniform vec3 viewPos;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 dir0; uniform vec3 col0;
        uniform vec3 dir1; uniform vec3 col1;
        uniform vec3 dir2; uniform vec3 col2;
        uniform vec3 spotPos; uniform vec3 spotDir; uniform vec3 spotColor; uniform vec2 spotCos;
        uniform vec3 glowColor;
        uniform vec3 baseColor;
        uniform vec3 accentColor;
        uniform vec3 fogColor;
        uniform float fogDensity;
        out vec4 finalColor;

        vec3 directional(vec3 n, vec3 v, vec3 dir, vec3 col, inout vec3 highlight)
        {
            vec3 l = -dir;
            float d = max(dot(n, l), 0.0);
            vec3 h = normalize(l + v);
            highlight += col * pow(max(dot(n, h), 0.0), 40.0) * d;
            return col * d;
        }

        vec3 diffuse(vec3 n, vec3 dir, vec3 col) { return col * max(dot(n, -dir), 0.0); }

        void main()
        {
            vec4 tex = texture(texture0, fragUv);
            if (mode == 3) { finalColor = vec4(0.0, 0.0, 0.0, tex.a * colDiffuse.a); return; }
            if (mode == 4) { finalColor = vec4(colDiffuse.rgb * tex.a * colDiffuse.a, 1.0); return; }
            vec4 albedo = tex * colDiffuse;
            if (mode == 2) { finalColor = vec4(albedo.rgb * albedo.a, 1.0); return; }
            vec3 color = albedo.rgb;
            if (mode == 0)
            {
                vec3 n = normalize(fragNormal);
                vec3 v = normalize(viewPos - fragPos);
                if (dot(n, v) < 0.0) n = -n;
                vec3 highlight = vec3(0.0);
                vec3 light = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
                light += directional(n, v, dir0, col0, highlight);
        #ifdef FILL_SPECULAR
                light += directional(n, v, dir1, col1, highlight);
                light += directional(n, v, dir2, col2, highlight);
        #else
                light += diffuse(n, dir1, col1) + diffuse(n, dir2, col2);
        #endif
                vec3 s = spotPos - fragPos;
                s = normalize(s);
                float cone = smoothstep(spotCos.y, spotCos.x, dot(-s, spotDir));
                light += spotColor * max(dot(n, s), 0.0) * cone;
                color = albedo.rgb * light + highlight * 0.25;
                // Highlights roll off instead of clipping.
                color = color * (1.0 + color / 4.0) / (1.0 + color);
                vec3 ab = accentColor - baseColor;
                float t = clamp(dot(tex.rgb - baseColor, ab) / max(dot(ab, ab), 0.0001), 0.0, 1.0);
                color += glowColor * t;
            }
            float fog = 1.0 - exp(-fogDensity * length(viewPos - fragPos));
            finalColor = vec4(mix(color, fogColor, fog), albedo.a);
        }
        """;
}

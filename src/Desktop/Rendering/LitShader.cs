/*
 * Holds the GLSL source of the two stages that RaylibTarget compiles into one program and draws
 * its meshes with. The vertex stage hands world-space position and normal to the fragment stage,
 * which lights and fogs each pixel. RaylibTarget looks up its uniforms by name, so renaming one
 * here means renaming it there too.
 */
namespace Frostling.Desktop.Rendering;

/// <summary>
/// The one lit shader: a directional light with ambient, a soft rim, and a gloss highlight, so
/// donuts read as round and glazes shine. GLSL 330, which Mesa's software driver compiles.
/// </summary>
public static class LitShader
{
    /// <summary>
    /// Normals go through matNormal with w = 0, which drops any translation; positions use w = 1 to
    /// keep it.
    /// </summary>
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPos;
        out vec3 fragNormal;
        out vec2 fragUv;
        out vec4 fragColor;
        void main()
        {
            fragPos = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragUv = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Interpolation shortens normals, hence the second normalize. RaylibTarget sets facing to -1
    /// for mirrored meshes, whose visible faces OpenGL calls back faces: -1 × -1 = 1, so the normal
    /// is kept. Gloss 0.2 gives the exponent 8 + 0.2 × 120 = 32. Fog from 10 to 30 is half mixed in
    /// at distance 20.
    /// </summary>
    public const string Fragment = """
        #version 330
        in vec3 fragPos;
        in vec3 fragNormal;
        in vec2 fragUv;
        in vec4 fragColor;
        out vec4 finalColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform float exposure;
        uniform vec3 viewPos;
        uniform float gloss;
        uniform float emission;
        uniform float facing;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform float fogOn;
        void main()
        {
            vec3 n = normalize(fragNormal);
            if ((gl_FrontFacing ? 1.0 : -1.0) * facing < 0.0) n = -n;
            vec4 base = texture(texture0, fragUv) * colDiffuse * fragColor;
            float diffuse = max(dot(n, -lightDir), 0.0);
            vec3 v = normalize(viewPos - fragPos);
            vec3 h = normalize(v - lightDir);
            float spec = pow(max(dot(n, h), 0.0), 8.0 + gloss * 120.0) * gloss;
            float rim = pow(1.0 - max(dot(n, v), 0.0), 3.0) * 0.15;
            vec3 lit = base.rgb * (ambient + diffuse * lightColor) * exposure + spec * lightColor + rim + base.rgb * emission;
            if (fogOn > 0.5)
            {
                float f = clamp((length(viewPos - fragPos) - fogRange.x) / max(fogRange.y - fogRange.x, 0.0001), 0.0, 1.0);
                lit = mix(lit, fogColor, f);
            }
            finalColor = vec4(lit, base.a);
        }
        """;
}

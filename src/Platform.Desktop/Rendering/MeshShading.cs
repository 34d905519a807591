namespace Thumpmeter.Platform.Desktop.Rendering;

/// <summary>
/// The shading of meshes: one soft light from above the viewer's left shoulder plus ambient light, so solid
/// shapes show their form; materials whose shader name starts with "Unlit" keep their flat colour.
/// </summary>
internal static class MeshShading
{
    public static bool IsUnlit(string shader) => shader.StartsWith("Unlit", StringComparison.OrdinalIgnoreCase);

    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matView;
        uniform mat4 matNormal;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            // Normals in view space: the light stays put relative to the viewer.
            fragNormal = mat3(matView) * mat3(matNormal) * vertexNormal;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec3 light = normalize(vec3(-0.4, 0.6, 0.7));
            vec3 n = normalize(fragNormal);
            // Both sides lit alike: meshes are drawn without back-face culling.
            float diffuse = abs(dot(n, light));
            vec4 texel = texture(texture0, fragTexCoord);
            finalColor = vec4(texel.rgb * colDiffuse.rgb * (0.35 + 0.65 * diffuse), texel.a * colDiffuse.a);
        }
        """;
}

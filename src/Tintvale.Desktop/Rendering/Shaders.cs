namespace Tintvale.Desktop.Rendering;

/// <summary>GLSL 330 for instanced, lit primitives.</summary>
internal static class Shaders
{
    // The host packs each instance's colour into the bottom row of its transform (unused in an
    // affine matrix): rgb, then alpha, plus 2 for unlit instances. See InstanceBatch.
    // PERF: lighting is worked out per vertex. Software GL pays for every shaded pixel, and on these
    // shapes (flat faces, chamfers, small round figures) per-pixel lighting looks the same.
    public const string InstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec3 lightDir;
        uniform float ambient;
        uniform float diffuse;
        out vec4 fragColor;
        void main()
        {
            mat4 m = instanceTransform;
            vec4 tint = vec4(m[0][3], m[1][3], m[2][3], m[3][3]);
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            float unlit = step(1.5, tint.a);
            tint.a -= 2.0 * unlit;
            // Normals of a rotated, scaled instance: R * S^-1 * n, without a matrix inverse.
            mat3 basis = mat3(m);
            vec3 scale2 = vec3(dot(basis[0], basis[0]), dot(basis[1], basis[1]), dot(basis[2], basis[2]));
            vec3 n = normalize(basis * (vertexNormal / max(scale2, vec3(1e-8))));
            float lambert = max(dot(n, lightDir), 0.0);
            // A little light from below the horizon keeps undersides from going black.
            float bounce = 0.06 * max(-n.y, 0.0);
            float shade = mix(ambient + diffuse * lambert + bounce, 1.0, unlit);
            // Vertex colours tint the instance (baked belt and tray meshes); translucent instances also take
            // the mesh's own alpha (the soft rim of a blob shadow).
            fragColor = vec4(tint.rgb * vertexColor.rgb * shade, tint.a < 0.999 ? tint.a * vertexColor.a : 1.0);
            gl_Position = mvp * (m * vec4(vertexPosition, 1.0));
        }
        """;

    public const string InstancedFragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;
}

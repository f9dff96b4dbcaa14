using System.Numerics;
using Raylib_cs;

namespace Bench.Views;

/// <summary>
/// The plain-Raylib forms of 10,000 unit boxes in a 100 x 100 grid, seen from above at an angle: one DrawMesh
/// call a box under Raylib's default material (the frame-rate yardstick), DrawCube a box, one DrawMeshInstanced
/// call, and one merged mesh; the last two under a small shader lit by one sun, as the engine's boxes are.
/// Needs an open window.
/// </summary>
public sealed unsafe class PlainBoxes : IDisposable
{
    public const int Side = 100;
    public const float Spacing = 3f;
    public static readonly Vector3 Eye = new(150f, 140f, -80f);
    public static readonly Vector3 LookAt = new(150f, 0f, 160f);

    private const string LitVertex = @"#version 330
in vec3 vertexPosition;
in vec3 vertexNormal;
#ifdef INSTANCED
in mat4 instanceTransform;
#endif
uniform mat4 mvp;
out vec3 normal;
void main()
{
#ifdef INSTANCED
    normal = mat3(instanceTransform) * vertexNormal;
    gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
#else
    normal = vertexNormal;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
#endif
}
";

    private const string LitFragment = @"#version 330
in vec3 normal;
out vec4 finalColor;
void main()
{
    float light = 0.4 + 0.6 * max(dot(normalize(normal), normalize(vec3(0.3, 0.8, -0.5))), 0.0);
    finalColor = vec4(vec3(0.6) * light, 1.0);
}
";

    public readonly Raylib_cs.Mesh Cube;
    public readonly Raylib_cs.Material Material;
    public readonly Matrix4x4[] Transforms = new Matrix4x4[Side * Side];
    public readonly Camera3D Camera;
    private Raylib_cs.Material instancedMaterial, mergedMaterial;
    private Raylib_cs.Mesh merged;

    public PlainBoxes()
    {
        Cube = Raylib.GenMeshCube(1f, 1f, 1f);
        Material = Raylib.LoadMaterialDefault();
        // Raylib keeps matrices in its own (column-vector) layout.
        for (int i = 0; i < Transforms.Length; i++) Transforms[i] = Matrix4x4.Transpose(Matrix4x4.CreateTranslation(Position(i)));
        Camera = new Camera3D(Eye, LookAt, Vector3.UnitY, 60f, CameraProjection.Perspective);
    }

    public static Vector3 Position(int i) => new(i % Side * Spacing, 0.5f, i / Side * Spacing);

    /// <summary>Makes the instanced and merged forms (their shaders and the merged mesh).</summary>
    public void PrepareLitForms()
    {
        var instanced = Raylib.LoadShaderFromMemory("#version 330\n#define INSTANCED\n" + LitVertex["#version 330\n".Length..], LitFragment);
        instanced.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(instanced, "instanceTransform");
        instancedMaterial = Raylib.LoadMaterialDefault();
        instancedMaterial.Shader = instanced;
        mergedMaterial = Raylib.LoadMaterialDefault();
        mergedMaterial.Shader = Raylib.LoadShaderFromMemory(LitVertex, LitFragment);

        // Every box's triangles in one mesh, without indices (more corners than 16-bit indices reach).
        var cubeVerts = Cube.VerticesAs<Vector3>();
        var cubeNormals = Cube.NormalsAs<Vector3>();
        var cubeIndices = Cube.IndicesAs<ushort>();
        int perBox = cubeIndices.Length;
        merged = new Raylib_cs.Mesh(perBox * Transforms.Length, perBox / 3 * Transforms.Length);
        merged.AllocVertices();
        merged.AllocNormals();
        var v = merged.VerticesAs<Vector3>();
        var n = merged.NormalsAs<Vector3>();
        for (int b = 0; b < Transforms.Length; b++)
        {
            var at = Position(b);
            for (int k = 0; k < perBox; k++)
            {
                v[b * perBox + k] = cubeVerts[cubeIndices[k]] + at;
                n[b * perBox + k] = cubeNormals[cubeIndices[k]];
            }
        }
        Raylib.UploadMesh(ref merged, false);
    }

    /// <summary>One whole frame: begin, clear, the boxes one DrawMesh call each, present.</summary>
    public void Frame() => Draw(() =>
    {
        var m = Transforms;
        for (int i = 0; i < m.Length; i++) Raylib.DrawMesh(Cube, Material, m[i]);
    });

    public void FrameCubes() => Draw(() =>
    {
        var gray = new Raylib_cs.Color(150, 150, 150, 255);
        for (int i = 0; i < Side * Side; i++) Raylib.DrawCube(Position(i), 1f, 1f, 1f, gray);
    });

    public void FrameInstanced() => Draw(() => Raylib.DrawMeshInstanced(Cube, instancedMaterial, Transforms, Transforms.Length));

    public void FrameMerged() => Draw(() => Raylib.DrawMesh(merged, mergedMaterial, Matrix4x4.Identity));

    private void Draw(Action boxes)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(40, 40, 40, 255));
        Raylib.BeginMode3D(Camera);
        boxes();
        Raylib.EndMode3D();
        Raylib.EndDrawing();
    }

    public void Dispose()
    {
        if (Cube.VaoId != 0) Raylib.UnloadMesh(Cube);
        if (merged.VaoId != 0) Raylib.UnloadMesh(merged);
        if (instancedMaterial.Shader.Id != 0) Raylib.UnloadShader(instancedMaterial.Shader);
        if (mergedMaterial.Shader.Id != 0) Raylib.UnloadShader(mergedMaterial.Shader);
    }
}

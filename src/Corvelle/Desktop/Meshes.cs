using System.Numerics;
using Kelvora.Platform.Rendering;
using Raylib_cs;

namespace Corvelle.Desktop;

/// <summary>
/// The built-in primitives, created on first use. Each primitive comes with
/// the placement that gives it its usual size and facing.
/// </summary>
internal sealed class Meshes : IDisposable
{
    private readonly Dictionary<PrimitiveType, (Mesh Mesh, Matrix4x4 Placement)> _primitives = new();

    public (Mesh Mesh, Matrix4x4 Placement) Primitive(PrimitiveType type)
    {
        if (_primitives.TryGetValue(type, out var found)) return found;
        var made = type switch
        {
            PrimitiveType.Sphere => (Raylib.GenMeshSphere(0.5f, 24, 32), Matrix4x4.Identity),
            // raylib's cylinder stands on its base; ours is centred on its middle.
            PrimitiveType.Cylinder => (Raylib.GenMeshCylinder(0.5f, 2f, 32), Matrix4x4.CreateTranslation(0, -1, 0)),
            PrimitiveType.Plane => (Raylib.GenMeshPlane(10, 10, 1, 1), Matrix4x4.Identity),
            // A plane turned to face -Z, towards a camera looking along +Z.
            PrimitiveType.Quad => (UprightQuad(), Matrix4x4.CreateRotationX(-MathF.PI / 2)),
            _ => (Raylib.GenMeshCube(1, 1, 1), Matrix4x4.Identity),
        };
        _primitives[type] = made;
        return made;
    }

    /// <summary>Turned up to face the camera, a plane shows its texture upside down; its rows are flipped back.</summary>
    private static unsafe Mesh UprightQuad()
    {
        var mesh = Raylib.GenMeshPlane(1, 1, 1, 1);
        for (var i = 0; i < mesh.VertexCount; i++) mesh.TexCoords[2 * i + 1] = 1 - mesh.TexCoords[2 * i + 1];
        Raylib.UpdateMeshBuffer(mesh, 1, mesh.TexCoords, mesh.VertexCount * 2 * sizeof(float), 0);
        return mesh;
    }

    public void Dispose()
    {
        foreach (var (mesh, _) in _primitives.Values) Raylib.UnloadMesh(mesh);
        _primitives.Clear();
    }
}

using System.Numerics;
using Kelvora.Platform.Assets;

namespace Kelvora.Platform.Tests.Assets;

/// <summary>
/// The models the sample products and the app's scenes ship, as Blender exported them. Two faces of
/// one model that lie in one plane over each other flicker as the depth test picks one or the other
/// from frame to frame (black streaks on a roof that rests on its walls); the model files are kept small.
/// </summary>
public class SampleModelsTests
{
    // Closer than this, two parallel faces cannot be told apart by the depth buffer at a page's
    // distance; the models' parts that touch overlap by 0.4 mm or more.
    private const float SamePlane = 2e-5f;
    private const float MaxFileBytes = 200_000;

    private static readonly string Repo = FindRepo();

    public static TheoryData<string> Models()
    {
        var files = new TheoryData<string>();
        foreach (var file in Directory.EnumerateFiles(Path.Combine(Repo, "content"), "*.gl*", SearchOption.AllDirectories)
                     .Concat(Directory.EnumerateFiles(Path.Combine(Repo, "assets"), "*.gl*", SearchOption.AllDirectories))
                     .Where(f => f.EndsWith(".glb", StringComparison.Ordinal) || f.EndsWith(".gltf", StringComparison.Ordinal)).Order())
            files.Add(Path.GetRelativePath(Repo, file));
        return files;
    }

    [Theory]
    [MemberData(nameof(Models))]
    public void No_two_faces_of_a_model_lie_over_each_other_in_one_plane(string file)
    {
        var path = Path.Combine(Repo, file);
        var (data, problem) = GltfModelReader.Read(Path.GetFileName(path), path, name => File.ReadAllBytes(Path.Combine(Path.GetDirectoryName(path)!, name)));
        Assert.True(data is not null, problem);
        var faces = Faces(data);
        Assert.NotEmpty(faces);
        var overlaps = new List<string>();
        // Faces can only meet in a plane when they face one way and lie at one distance from the
        // origin: group them by facing, then pair only those whose distances agree.
        foreach (var group in faces.GroupBy(FacingKey))
        {
            var list = group.OrderBy(Distance).ToArray();
            for (var i = 0; i < list.Length && overlaps.Count < 5; i++)
                for (var j = i + 1; j < list.Length && Distance(list[j]) - Distance(list[i]) <= SamePlane && overlaps.Count < 5; j++)
                    if (Overlap(list[i], list[j]) is var area and > 1e-8f)
                        overlaps.Add($"{list[i].Part} and {list[j].Part} share {area * 1e6:F1} mm² in one plane near {list[i].A}");
        }
        Assert.True(overlaps.Count == 0, string.Join("\n", overlaps));
        Assert.True(new FileInfo(path).Length <= MaxFileBytes, $"{file} is {new FileInfo(path).Length} bytes");
    }

    /// <summary>A triangle in the model's space, the way it faces (either way when its material shows both sides), and its node.</summary>
    private sealed record Face(Vector3 A, Vector3 B, Vector3 C, Vector3 Normal, bool BothSides, string Part);

    private static List<Face> Faces(ModelData model)
    {
        var faces = new List<Face>();
        for (var n = 0; n < model.Nodes.Count; n++)
        {
            if (model.Nodes[n].Mesh < 0) continue;
            var toModel = model.NodeToModel(n);
            foreach (var primitive in model.Meshes[model.Nodes[n].Mesh])
            {
                var bothSides = primitive.Material >= 0 && model.Materials[primitive.Material].DoubleSided;
                var p = primitive.Positions.Select(v => Vector3.Transform(v, toModel)).ToArray();
                for (var t = 0; t + 2 < primitive.Indices.Length; t += 3)
                {
                    var (a, b, c) = (p[primitive.Indices[t]], p[primitive.Indices[t + 1]], p[primitive.Indices[t + 2]]);
                    var cross = Vector3.Cross(b - a, c - a);
                    if (cross.Length() < 1e-12f) continue;
                    faces.Add(new Face(a, b, c, Vector3.Normalize(cross), bothSides, model.Nodes[n].Name));
                }
            }
        }
        return faces;
    }


    /// <summary>The way a face faces, coarsely; a face that shows both sides is counted with either way.</summary>
    private static (int, int, int) FacingKey(Face f)
    {
        var n = Facing(f);
        return ((int)MathF.Round(n.X * 20), (int)MathF.Round(n.Y * 20), (int)MathF.Round(n.Z * 20));
    }

    private static Vector3 Facing(Face f) =>
        f.BothSides && (f.Normal.X < 0 || (f.Normal.X == 0 && (f.Normal.Y < 0 || (f.Normal.Y == 0 && f.Normal.Z < 0)))) ? -f.Normal : f.Normal;

    private static float Distance(Face f) => Vector3.Dot(Facing(f), f.A);

    /// <summary>The area two faces share when they lie in one plane and face the same way (or either shows both sides); else 0.</summary>
    private static float Overlap(Face f, Face g)
    {
        var facing = Vector3.Dot(f.Normal, g.Normal);
        if (MathF.Abs(facing) < 0.9998f || (facing < 0 && !f.BothSides && !g.BothSides)) return 0;
        foreach (var p in new[] { g.A, g.B, g.C })
            if (MathF.Abs(Vector3.Dot(f.Normal, p - f.A)) > SamePlane) return 0;
        // Clip one triangle by the other in the plane's own coordinates.
        var u = Vector3.Normalize(f.B - f.A);
        var v = Vector3.Cross(f.Normal, u);
        Vector2 Flat(Vector3 p) => new(Vector3.Dot(p - f.A, u), Vector3.Dot(p - f.A, v));
        var polygon = new List<Vector2> { Flat(g.A), Flat(g.B), Flat(g.C) };
        Vector2[] clip = [Flat(f.A), Flat(f.B), Flat(f.C)];
        if (Cross(clip[1] - clip[0], clip[2] - clip[0]) < 0) Array.Reverse(clip);
        for (var e = 0; e < 3 && polygon.Count > 0; e++)
        {
            var (from, to) = (clip[e], clip[(e + 1) % 3]);
            var kept = new List<Vector2>();
            for (var k = 0; k < polygon.Count; k++)
            {
                var (p, q) = (polygon[k], polygon[(k + 1) % polygon.Count]);
                var (sp, sq) = (Cross(to - from, p - from), Cross(to - from, q - from));
                if (sp >= 0) kept.Add(p);
                if ((sp >= 0) != (sq >= 0)) kept.Add(p + (q - p) * (sp / (sp - sq)));
            }
            polygon = kept;
        }
        var area = 0f;
        for (var k = 0; k < polygon.Count; k++) area += Cross(polygon[k], polygon[(k + 1) % polygon.Count]);
        return MathF.Abs(area) / 2;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    private static string FindRepo()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Corvelle.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("no repository above the test folder");
    }
}

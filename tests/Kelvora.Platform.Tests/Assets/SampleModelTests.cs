/*
 * Reads exported glTF models through GltfModelReader and compares the result with values known
 * from the files. Read and Folder are the common path: Folder supplies a model's side files by
 * name, and Read fails the test with the reader's own message if no data comes back. Expected
 * positions pass through Mirror, because the reader flips X on the way into the left-handed scene.
 * The refusal cases use GltfCheck instead, and the last test rewrites a model's JSON and index
 * buffer in memory before reading it.
 */
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using Kelvora.Platform.Assets;
using Kelvora.Platform.Core;
using Kelvora.Platform.Media;

namespace Kelvora.Platform.Tests.Assets;

/// <summary>
/// Models as authors export them: Khronos sample models (tests/Shared/Models/Khronos) and
/// Blender's exports of the lantern (make-samples.py), read into what the window draws.
/// </summary>
public class SampleModelTests
{
    private static string Khronos => Path.Combine(ModelFixtures.Folder, "Khronos");

    /// <summary>
    /// Gives a lookup from file name to bytes that answers null for a missing file, leaving it to
    /// the reader to report the gap as a problem.
    /// </summary>
    private static Func<string, byte[]?> Folder(string folder) => name =>
        File.Exists(Path.Combine(folder, name)) ? File.ReadAllBytes(Path.Combine(folder, name)) : null;

    private static ModelData Read(string folder, string file)
    {
        var (data, problem) = GltfModelReader.Read(file, file, Folder(folder));
        Assert.True(data is not null, problem);
        return data;
    }

    /// <summary>
    /// Negating X alone changes handedness; Y and Z stay as the file has them.
    /// </summary>
    private static Vector3 Mirror(Vector3 v) => new(-v.X, v.Y, v.Z);

    [Theory]
    [InlineData("BoxTextured.gltf")]
    [InlineData("BoxTextured.glb")]
    [InlineData("BoxTexturedEmbedded.gltf")]
    public void A_node_matrix_becomes_the_nodes_pose_and_the_picture_comes_from_a_file_a_chunk_or_a_data_URI(string file)
    {
        var model = Read(Khronos, file);
        // COLLADA2GLTF wrote the Z-up to Y-up turn as the root's matrix: -90 degrees about X.
        var root = model.Nodes.Single(n => n.Parent < 0);
        // Turning +Y by -90 degrees about X gives (0, 0, -1). The mirror leaves Z alone, so -1 is
        // expected on both sides.
        var turned = Vector3.Transform(Vector3.UnitY, root.Rotation);
        Assert.Equal(Mirror(new Vector3(0, 0, -1)).Z, turned.Z, 4);
        Assert.Equal(Vector3.One, root.Scale);
        var picture = model.Materials.Single().BaseTexture!;
        Assert.Equal((0, Matrix3x2.Identity), (picture.TexCoord, picture.Placement));
        var size = PictureHeader.Read(File.ReadAllBytes(Path.Combine(Khronos, "CesiumLogoFlat.png")))!.Value;
        Assert.Equal(size, PictureHeader.Read(picture.Picture.Encoded));
        // The budget figure is width times height of the one picture, in decoded pixels rather
        // than file bytes.
        Assert.Equal((long)size.Width * size.Height, model.Pixels);
    }

    [Fact]
    public void Texture_transforms_of_the_Khronos_test_place_each_picture_as_the_extension_says()
    {
        var model = Read(Khronos, "TextureTransformTest.gltf");
        Matrix3x2 Of(int material) => model.Materials[material].BaseTexture!.Placement;
        // Material 0 shifts the point by 0.5 in u, material 1 by 0.5 in v, and material 4 scales
        // (1, 1) to 1.5 both ways.
        Assert.Equal(new Vector2(0.75f, 0.25f), Vector2.Transform(new Vector2(0.25f, 0.25f), Of(0)));
        Assert.Equal(new Vector2(0.25f, 0.75f), Vector2.Transform(new Vector2(0.25f, 0.25f), Of(1)));
        Assert.Equal(new Vector2(1.5f, 1.5f), Vector2.Transform(Vector2.One, Of(4)));
        // Rotation turns (1, 0) by the angle towards -v: the extension's matrix is [cos sin; -sin cos].
        var turned = Vector2.Transform(Vector2.UnitX, Of(3));
        // The angle is an eighth of pi, 22.5 degrees, so (1, 0) lands near (0.924, -0.383). The
        // sign of Y is what tells this turn from one in the opposite direction.
        Assert.Equal(MathF.Cos(0.39269908f), turned.X, 5);
        Assert.Equal(-MathF.Sin(0.39269908f), turned.Y, 5);
        Assert.Equal(Matrix3x2.Identity, Of(6));
    }

    [Fact]
    public void A_sparse_accessor_moves_the_vertices_it_names()
    {
        var positions = Read(Khronos, "SimpleSparseAccessor.gltf").Meshes.Single().Single().Positions;
        Assert.Equal(14, positions.Length);
        // The sparse values lift vertices 8, 10 and 12 of the upper row; the others keep their places.
        Assert.Equal(Mirror(new Vector3(1, 2, 0)), positions[8]);
        Assert.Equal(Mirror(new Vector3(3, 3, 0)), positions[10]);
        Assert.Equal(Mirror(new Vector3(5, 4, 0)), positions[12]);
        // Vertex 9 lies between two moved ones and acts as the control: it must still have the
        // base accessor's value.
        Assert.Equal(Mirror(new Vector3(2, 1, 0)), positions[9]);
    }

    [Fact]
    public void Vertex_colours_of_an_embedded_model_are_read()
    {
        var primitive = Read(Khronos, "BoxVertexColors.gltf").Meshes.Single().Single();
        // A box with separate corners for each face has 6 x 4 = 24 vertices, and there must be one
        // colour for each.
        Assert.Equal(24, primitive.Colors!.Length);
        Assert.Contains(new Vector4(1, 0, 0, 1), primitive.Colors);
        Assert.Contains(new Vector4(0, 0, 1, 1), primitive.Colors);
    }

    [Theory]
    [InlineData("lantern.glb")]
    [InlineData("lantern.gltf")]
    public void Blenders_unlit_emissive_and_second_UV_set_materials_are_read(string file)
    {
        var model = Read(ModelFixtures.Folder, file);
        var unlit = model.Materials.Single(m => m.Unlit);
        Assert.Equal(new Color(1, 0.25f, 0, 1), unlit.BaseColor);
        // Single also requires that the unlit material reports no emission; otherwise two
        // materials would match.
        var glow = model.Materials.Single(m => m.Emissive != Vector3.Zero);
        Assert.False(glow.Unlit);
        // The emission strength of 6 multiplies the emissive factor.
        Assert.Equal(6f, glow.Emissive.Y, 4);
        // A factor of 0.1 times the strength of 6 gives 0.6, so the product may exceed 1 and must
        // not be clamped.
        Assert.Equal(0.6f, glow.Emissive.X, 4);
        var label = model.Materials.Single(m => m.BaseTexture is not null).BaseTexture!;
        Assert.Equal(1, label.TexCoord);
        // Together the two points fix the placement: u becomes 0.5 + 0.5u, and v is unchanged.
        Assert.Equal(new Vector2(0.5f, 0), Vector2.Transform(Vector2.Zero, label.Placement));
        Assert.Equal(new Vector2(1f, 1), Vector2.Transform(Vector2.One, label.Placement));
        // The one primitive with a second UV set must keep its first set too.
        Assert.NotNull(model.Meshes.SelectMany(m => m).Single(p => p.TexCoords1 is not null).TexCoords);
    }

    [Theory]
    [InlineData("Draco/2CylinderEngine.gltf", "Draco-compressed (KHR_draco_mesh_compression), which Corvelle cannot read; export it again without Draco compression")]
    [InlineData("BoxWithInfinites.glb", "POSITION[0]: Invalid Position")]
    public void A_sample_model_Corvelle_cannot_draw_is_one_line(string file, string expected)
    {
        var path = Path.Combine(Khronos, file);
        // Side files are looked up in the model's own folder, which for the Draco sample is a
        // subfolder of Khronos.
        var problem = GltfCheck.Check(Path.GetFileName(path), Folder(Path.GetDirectoryName(path)!));
        Assert.NotNull(problem);
        Assert.DoesNotContain('\n', problem);
        Assert.Contains(expected, problem);
    }

    [Theory]
    [InlineData(5121, 1)]
    [InlineData(5123, 2)]
    [InlineData(5125, 4)]
    public void Indices_of_8_16_and_32_bits_give_the_same_triangles(int componentType, int size)
    {
        var expected = Read(ModelFixtures.Folder, "engine.gltf").Meshes.Select(m => m.Single().Indices).ToArray();
        // The Blender export's index accessors rewritten at the given width, in a buffer of their own.
        var json = JsonNode.Parse(File.ReadAllText(Path.Combine(ModelFixtures.Folder, "engine.gltf")))!;
        var bin = File.ReadAllBytes(Path.Combine(ModelFixtures.Folder, "engine.bin"));
        var indices = new MemoryStream();
        foreach (var mesh in json["meshes"]!.AsArray())
        {
            var accessor = json["accessors"]![(int)mesh!["primitives"]![0]!["indices"]!]!;
            var view = json["bufferViews"]![(int)accessor["bufferView"]!]!;
            // Reads the export's indices as tightly packed 16-bit values from the start of their
            // view. This has to happen before the accessor is pointed at the new view, whose
            // offset belongs to another buffer.
            var values = Enumerable.Range(0, (int)accessor["count"]!).Select(i => BitConverter.ToUInt16(bin, (int)view["byteOffset"]! + 2 * i)).ToArray();
            while (indices.Length % 4 != 0) indices.WriteByte(0);
            // The offset is taken after the padding, so each view starts at a multiple of 4, as
            // 32-bit indices need. Buffer 1 is the one appended after the loop, when its full
            // length is known.
            json["bufferViews"]!.AsArray().Add(new JsonObject { ["buffer"] = 1, ["byteOffset"] = indices.Length, ["byteLength"] = values.Length * size });
            // Keeps the low bytes of the little-endian value: 131 is 83 00 00 00, written as 83,
            // 83 00 or all four. At one byte the test needs every index to be below 256.
            foreach (var v in values) indices.Write(BitConverter.GetBytes((uint)v).AsSpan(0, size));
            // The view was just appended, so its index is the last one.
            accessor["bufferView"] = json["bufferViews"]!.AsArray().Count - 1;
            accessor["componentType"] = componentType;
        }
        json["buffers"]!.AsArray().Add(new JsonObject { ["byteLength"] = indices.Length, ["uri"] = "indices.bin" });
        var files = new Dictionary<string, byte[]>
        {
            ["engine.gltf"] = Encoding.UTF8.GetBytes(json.ToJsonString()), ["engine.bin"] = bin, ["indices.bin"] = indices.ToArray(),
            ["engine.png"] = File.ReadAllBytes(Path.Combine(ModelFixtures.Folder, "engine.png")),
        };
        var (data, problem) = GltfModelReader.Read("engine.gltf", "engine", files.GetValueOrDefault);
        Assert.True(data is not null, problem);
        // Only the stored width differs, so the decoded index arrays must equal those of the
        // untouched export, mesh by mesh.
        Assert.Equal(expected, data.Meshes.Select(m => m.Single().Indices).ToArray());
    }
}

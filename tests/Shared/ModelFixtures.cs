namespace Kelvora.Testing;

/// <summary>
/// The engine model exported by Blender (tests/Shared/Models/make-fixtures.py), as "engine.glb" and
/// as "engine.gltf" with "engine.bin" and "engine.png" beside it; copied next to the test assembly.
/// </summary>
public static class ModelFixtures
{
    public static string Folder => Path.Combine(AppContext.BaseDirectory, "Models");

    public static readonly string[] Files = ["engine.glb", "engine.gltf", "engine.bin", "engine.png"];

    /// <summary>Copies the model files into <paramref name="folder"/>, creating it.</summary>
    public static void CopyTo(string folder)
    {
        Directory.CreateDirectory(folder);
        foreach (var file in Files) File.Copy(Path.Combine(Folder, file), Path.Combine(folder, file), overwrite: true);
    }
}

using System.Reflection;

namespace Corvelle.Tests;

/// <summary>
/// The layers depend in one direction (docs/architecture.md): each assembly uses only the
/// assemblies and libraries below it, so the engine layer stays free of native libraries and the
/// content server knows nothing of the engine or the app.
/// </summary>
public class AssemblyReferenceTests
{
    public static TheoryData<string, string[]> Layers => new()
    {
        { "Kelvora.Files", [] },
        { "Kelvora.Platform", ["Kelvora.Files", "SharpGLTF.Core", "StbImageSharp"] },
        { "Kelvora", ["Kelvora.Files", "Kelvora.Platform"] },
        { "Kelvora.Vision", ["Kelvora.Files", "Kelvora.Platform", "OpenCvSharp"] },
        { "Kelvora.Media", ["Kelvora.Files", "Kelvora.Platform", "OpenCvSharp"] },
        { "Corvelle.ContentServer", ["Kelvora.Files"] },
    };

    [Theory]
    [MemberData(nameof(Layers))]
    public void An_assembly_uses_only_the_layers_and_libraries_below_it(string assembly, string[] allowed)
    {
        var used = Assembly.Load(assembly).GetReferencedAssemblies().Select(r => r.Name!).Where(n => !IsDotNet(n));
        Assert.Empty(used.Except(allowed));
    }

    /// <summary>The runtime's and ASP.NET Core's own assemblies, which every layer may use.</summary>
    private static bool IsDotNet(string name) =>
        name is "netstandard" or "mscorlib" || name.StartsWith("System", StringComparison.Ordinal) || name.StartsWith("Microsoft.", StringComparison.Ordinal);
}

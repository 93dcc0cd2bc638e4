using System.Collections.Concurrent;
using System.Reflection;
using System.Text;
using System.Text.RegularExpressions;
using System.Xml;
using System.Xml.Linq;
using Kelvora.Files;

namespace Kelvora.Platform.Scenes;

/// <summary>
/// The summaries of types and members from the XML documentation file the build writes beside an
/// assembly ("Kelvora.Platform.xml"), as one line of plain text.
/// </summary>
internal static partial class XmlDocs
{
    private const long MaxFileBytes = 16 << 20;

    private static readonly ConcurrentDictionary<Assembly, IReadOnlyDictionary<string, string>> Files = new();

    /// <summary>The summary of a type, field or property; null when it has none.</summary>
    /// <exception cref="InvalidOperationException">The assembly's documentation file is missing or unreadable.</exception>
    public static string? Summary(MemberInfo member)
    {
        var type = member as Type ?? member.DeclaringType!;
        var id = member switch
        {
            Type t => "T:" + Name(t),
            FieldInfo f => $"F:{Name(f.DeclaringType!)}.{f.Name}",
            PropertyInfo p => $"P:{Name(p.DeclaringType!)}.{p.Name}",
            _ => throw new ArgumentException($"{member.Name} is neither a type, a field nor a property", nameof(member)),
        };
        return Files.GetOrAdd(type.Assembly, Read).GetValueOrDefault(id);
    }

    // Nested types are written with '.' in documentation ids, where reflection writes '+'.
    private static string Name(Type type) => type.FullName!.Replace('+', '.');

    private static IReadOnlyDictionary<string, string> Read(Assembly assembly)
    {
        var path = Path.ChangeExtension(assembly.Location, ".xml");
        if (assembly.Location.Length == 0 || RegularFile.SizeOf(path) is null)
            throw new InvalidOperationException($"the documentation of {assembly.GetName().Name} ({Path.GetFileName(path)}) is not beside the program");
        try
        {
            using var stream = RegularFile.OpenRead(path, MaxFileBytes);
            var summaries = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var member in XDocument.Load(stream).Descendants("member"))
                if (member.Attribute("name")?.Value is { } id && member.Element("summary") is { } summary)
                    summaries[id] = Text(summary);
            return summaries;
        }
        catch (Exception e) when (e is XmlException or IOException or UnauthorizedAccessException)
        {
            throw new InvalidOperationException($"the documentation {path} cannot be read: {e.Message}");
        }
    }

    /// <summary>A summary's text on one line: references by their short name, code as it stands.</summary>
    private static string Text(XElement summary)
    {
        var text = new StringBuilder();
        foreach (var node in summary.DescendantNodes())
        {
            if (node is XText t && t.Parent is not null) text.Append(t.Value);
            else if (node is XElement { Name.LocalName: "see" or "seealso" or "paramref" or "typeparamref" } e && !e.Nodes().Any())
                text.Append(ShortName(e.Attribute("cref")?.Value ?? e.Attribute("langword")?.Value ?? e.Attribute("name")?.Value ?? ""));
        }
        return Spaces().Replace(text.ToString(), " ").Trim();
    }

    /// <summary>"T:Kelvora.Platform.Animations.Animation" gives "Animation"; "M:A.B.Play(System.Single)" gives "Play".</summary>
    private static string ShortName(string cref)
    {
        var name = cref.Contains(':') ? cref[(cref.IndexOf(':') + 1)..] : cref;
        var call = name.IndexOf('(');
        if (call >= 0) name = name[..call];
        return name[(name.LastIndexOf('.') + 1)..];
    }

    [GeneratedRegex(@"\s+")]
    private static partial Regex Spaces();
}

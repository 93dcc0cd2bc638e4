/*
 * Turns a dataset's XML list of image targets into checked records and writes such lists back.
 * Read checks the root element and version first, then builds one TargetDescription per target
 * element, so a caller gets either the complete list or null with a reason. Write goes the other
 * way through WriteTo; the element names, attribute names and number format must match on both
 * sides, so change them together.
 */
using System.Globalization;
using System.Xml;
using Kelvora.Files;
using Kelvora.Platform.Storage;

namespace Kelvora.Platform.ImageTargets;

/// <summary>One image target of a dataset: its name, printed size in metres and reference image size in pixels.</summary>
public sealed record TargetDescription(string Name, float Width, float Height, int ImageWidth, int ImageHeight);

/// <summary>
/// A dataset's description file "NAME.xml": the targets it holds. The features and reference images
/// live beside it in "NAME.dat", which only the recogniser reads.
/// </summary>
public sealed record DataSetDescription(string Name, string XmlPath, IReadOnlyList<TargetDescription> Targets)
{
    public const string RootElement = "ImageTargetDataSet";
    public const string Format = "corvelle-dataset";
    /// <summary>
    /// Read compares this for equality, so raising it makes files written with the earlier number
    /// unreadable.
    /// </summary>
    public const int Version = 1;

    /// <summary>Largest description file read; real ones hold a few lines per target.</summary>
    public const long MaxBytes = 16 << 20;

    public string DatPath => Path.ChangeExtension(XmlPath, ".dat");

    /// <summary>Reads and checks a description file; null with a reason when it is missing, cut short or not ours.</summary>
    public static DataSetDescription? Read(string xmlPath, out string? error)
    {
        error = null;
        // Only a path with nothing at it is reported as "no file"; a directory goes on to the open
        // call.
        if (!File.Exists(xmlPath) && !Directory.Exists(xmlPath))
        {
            error = $"no file {xmlPath}";
            return null;
        }
        try
        {
            using var file = RegularFile.OpenRead(xmlPath, MaxBytes);
            // A DOCTYPE raises XmlException, which ends as a reason below, and no outside entity
            // is fetched.
            using var reader = XmlReader.Create(file, new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null });
            reader.MoveToContent();
            if (reader.LocalName != RootElement || reader.GetAttribute("format") != Format)
            {
                error = $"{xmlPath} is not an image-target dataset";
                return null;
            }
            if (reader.GetAttribute("version") != Version.ToString(CultureInfo.InvariantCulture))
            {
                error = $"{xmlPath} has dataset version {reader.GetAttribute("version")}, this build reads {Version}";
                return null;
            }
            var targets = new List<TargetDescription>();
            // Read visits nodes at every depth and skips other elements. A file cut short throws
            // XmlException here, so the targets gathered so far are never returned.
            while (reader.Read())
            {
                if (reader.NodeType != XmlNodeType.Element || reader.LocalName != "ImageTarget") continue;
                var name = reader.GetAttribute("name");
                if (string.IsNullOrEmpty(name))
                {
                    error = $"{xmlPath}: a target has no name";
                    return null;
                }
                var target = new TargetDescription(name, Number(reader, "width"), Number(reader, "height"),
                    (int)Number(reader, "imageWidth"), (int)Number(reader, "imageHeight"));
                // The pixel sizes were truncated to int, so 640.9 counts as 640 and 0.5 becomes 0
                // and is refused.
                if (target.Width <= 0 || target.Height <= 0 || target.ImageWidth <= 0 || target.ImageHeight <= 0)
                {
                    error = $"{xmlPath}: target '{name}' has no size";
                    return null;
                }
                // Names are compared exactly: "Page" and "page" are two targets.
                if (targets.Any(t => t.Name == name))
                {
                    error = $"{xmlPath}: target '{name}' is listed twice";
                    return null;
                }
                targets.Add(target);
            }
            // The dataset is named by its file, not its content: "sets/menu.xml" gives "menu". A
            // list without targets is accepted.
            var dataSetName = Path.GetFileNameWithoutExtension(xmlPath);
            return new DataSetDescription(dataSetName, xmlPath, targets);
        }
        catch (Exception e) when (e is XmlException or IOException or UnauthorizedAccessException or FormatException)
        {
            error = $"{xmlPath} cannot be read: {e.Message}";
            return null;
        }
    }

    /// <summary>Writes a description file for the given targets, whole or not at all.</summary>
    public static void Write(string xmlPath, IEnumerable<TargetDescription> targets)
    {
        // The XML is built in memory first, so a failure while composing it leaves the existing
        // file untouched. Names must be unique and not empty, and sizes positive and finite, or
        // Read refuses the result.
        using var text = new MemoryStream();
        WriteTo(text, targets);
        AtomicFile.WriteAllBytes(xmlPath, text.ToArray());
    }

    /// <summary>
    /// Separate from Write so that the writer is disposed, and its buffer flushed into the stream,
    /// before Write takes the bytes.
    /// </summary>
    private static void WriteTo(Stream stream, IEnumerable<TargetDescription> targets)
    {
        var settings = new XmlWriterSettings { Indent = true, Encoding = new System.Text.UTF8Encoding(false) };
        using var writer = XmlWriter.Create(stream, settings);
        writer.WriteStartElement(RootElement);
        writer.WriteAttributeString("format", Format);
        writer.WriteAttributeString("version", Version.ToString(CultureInfo.InvariantCulture));
        foreach (var t in targets)
        {
            writer.WriteStartElement("ImageTarget");
            writer.WriteAttributeString("name", t.Name);
            // "R" gives text that parses back to the same float, and the invariant culture keeps
            // the point in 0.21 on every system.
            writer.WriteAttributeString("width", t.Width.ToString("R", CultureInfo.InvariantCulture));
            writer.WriteAttributeString("height", t.Height.ToString("R", CultureInfo.InvariantCulture));
            writer.WriteAttributeString("imageWidth", t.ImageWidth.ToString(CultureInfo.InvariantCulture));
            writer.WriteAttributeString("imageHeight", t.ImageHeight.ToString(CultureInfo.InvariantCulture));
            writer.WriteEndElement();
        }
        writer.WriteEndElement();
    }

    private static float Number(XmlReader reader, string attribute)
    {
        var text = reader.GetAttribute(attribute) ?? throw new FormatException($"attribute '{attribute}' is missing");
        // An exponent is accepted ("2.1e-1" is 0.21), a thousands separator is not: "1,024" throws
        // FormatException, which Read turns into its reason.
        var value = float.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
        // NaN passes every comparison with a bound, so non-finite numbers are refused outright.
        return float.IsFinite(value) ? value : throw new FormatException($"attribute '{attribute}' is not a finite number: '{text}'");
    }
}

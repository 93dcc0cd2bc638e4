using System.Text;
using Kelvora;
using Kelvora.Platform.Bundles;
using Kelvora.Platform.Logging;

namespace Corvelle.Cli;

/// <summary>
/// The listing `corvelle bundle inspect` prints: name, hash, objects, scenes, entries with sizes, and
/// the check's outcome. Everything a bundle names is escaped and cut before it is printed.
/// </summary>
internal static class BundleInspection
{
    // A check's message quotes the names it found, so it gets more room than a single name.
    private const int MessageLength = 400;

    public sealed record Report(string Text, bool Valid);

    public static Report Inspect(string file)
    {
        var text = new StringBuilder();
        var contents = BundleFile.ReadContents(file);
        if (contents is null)
        {
            string problem;
            try
            {
                BundleFile.Verify(KelvoraSystem.Types, file);
                problem = "not a bundle";
            }
            catch (BundleFormatException e)
            {
                problem = e.Message;
            }
            text.AppendLine($"{file}: not a usable bundle: {UntrustedText.Quote(problem, MessageLength)}");
            return new Report(text.ToString(), false);
        }

        text.AppendLine($"bundle   {UntrustedText.Quote(contents.Name)}");
        text.AppendLine($"format   {BundleFormat.FormatName} {BundleFormat.FormatVersion}");
        text.AppendLine($"hash     {contents.Hash}");
        text.AppendLine($"file     {new FileInfo(file).Length} bytes, {contents.Entries.Sum(e => e.Size)} bytes inflated, {contents.Entries.Count} entries");
        text.AppendLine($"objects  {string.Join(", ", contents.Objects.Select(e => UntrustedText.Quote(BundleFormat.DocumentName(e.Path))))}");
        text.AppendLine($"scenes   {string.Join(", ", contents.Scenes.Select(e => UntrustedText.Quote(e.Path)))}");
        text.AppendLine("entries");
        foreach (var e in contents.Entries)
            text.AppendLine($"  {e.Size,10}  {UntrustedText.Quote(e.Sha256.Length > 16 ? e.Sha256[..16] : e.Sha256)}  {UntrustedText.Quote(e.Path)}");
        try
        {
            BundleFile.Verify(KelvoraSystem.Types, file);
            text.AppendLine("check    ok: every entry matches its size and SHA-256, every object and scene builds");
            return new Report(text.ToString(), true);
        }
        catch (BundleFormatException e)
        {
            text.AppendLine($"check    FAILED: {UntrustedText.Quote(e.Message, MessageLength)}");
            return new Report(text.ToString(), false);
        }
    }
}

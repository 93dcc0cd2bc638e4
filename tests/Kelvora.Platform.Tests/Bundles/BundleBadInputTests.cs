/*
 * Writes broken bundle files and checks that opening one gives null, a single error line and no
 * side effects. Cases pairs a case name with a fragment of the expected message; the theory hands
 * the name to WriteCase, which makes the file, and then opens it through BundleFixtures.Open. The
 * names in Cases and in the switch must match exactly, since an unknown one throws
 * ArgumentException. Cases built on the valid reef and wave entries change one value, so that the
 * error can be traced to it.
 */
using System.IO.Compression;
using System.Text;
using Kelvora.Platform.Bundles;

namespace Kelvora.Platform.Tests.Bundles;

/// <summary>Bundles are outside input: every way a file can be wrong gives no bundle, a clear error line, and nothing run or written outside the cache.</summary>
public class BundleBadInputTests
{
    private static readonly byte[] Reef = Encoding.UTF8.GetBytes(BundleFixtures.ReefObject);
    private static readonly byte[] Wave = BundleFixtures.Png;

    /// <summary>
    /// Returns what the manifest says and what the archive stores as separate halves, so a case can
    /// falsify one and leave the other true.
    /// </summary>
    private static (BundleArchiveEntry, (string, byte[])) Good(string path, byte[] bytes) => (RawBundle.Honest(path, bytes), (path, bytes));

    /// <summary>Writes one broken bundle at <paramref name="file"/>; each case names the part of the error line that must appear.</summary>
    public static TheoryData<string, string> Cases() => new()
    {
        { "missing file", "there is no such file" },
        { "FIFO in the file's place", "is not a regular file: it is a FIFO" },
        { "truncated file", "not a readable bundle" },
        { "foreign file", "not a readable bundle" },
        { "archive without manifest", "it has no manifest.json" },
        { "path climbing out", "entry 'assets/../../../evil.png' has a path that is not plain names" },
        { "absolute path", "entry '/tmp/evil.png' has an absolute path" },
        { "size declared too small", "entry 'assets/textures/wave.png' inflates past the 10 bytes the manifest declares" },
        { "size declared too large", "but the manifest declares" },
        { "entry hash lies", "entry 'assets/textures/wave.png' does not match the SHA-256 in the manifest" },
        { "manifest hash lies", "the manifest hash does not match its entries" },
        { "entry not listed", "which the manifest does not list" },
        { "listed entry missing", "is listed in the manifest but missing from the file" },
        { "unregistered component type", "unknown component type 'Keylogger'" },
        { "app-only component type", "unknown component type 'AppOnlyService'" },
        { "unknown field", "BundleProbe has no field 'command'" },
        { "asset outside the bundle", "no texture file '../../run/data/preferences.json'" },
        { "decompression bomb", "entry 'assets/textures/bomb.png' inflates past the 1000 bytes the manifest declares" },
        { "declared size past the limit", "is larger than the limit of 268435456 bytes" },
        { "bundle name with a path separator", "the bundle name '../reef' is not a plain file name" },
        { "newer format version", "the bundle format version is not 1" },
    };

    /// <summary>
    /// Only the truncated case reads goodBundle; the others build their own content or write
    /// nothing.
    /// </summary>
    private static void WriteCase(string name, string file, string goodBundle)
    {
        // The manifest entries and the stored entries are separate arguments so that they can
        // disagree. A case overrides name, hash or version by argument name and leaves the others
        // at their defaults.
        void Raw(IEnumerable<BundleArchiveEntry> listed, IEnumerable<(string, byte[])> stored, string bundleName = "reef", string? hash = null, int version = 1) =>
            RawBundle.Write(file, bundleName, listed, stored, hash, version);
        // Size and hash are computed from the same JSON that is stored, so the archive checks pass
        // and the refusal has to come from the document's content.
        void Object(string json)
        {
            var (e, s) = Good("objects/Reef.json", Encoding.UTF8.GetBytes(json));
            Raw([e], [s]);
        }
        var (reefEntry, reefStored) = Good("objects/Reef.json", Reef);
        var (waveEntry, waveStored) = Good("assets/textures/wave.png", Wave);
        switch (name)
        {
            // The test has already created the parent folder, so only the file itself is missing.
            case "missing file": break;
            // Opening a FIFO for reading normally blocks until a writer appears, so its type must
            // be noticed first; otherwise the load would hang until the wait in
            // BundleFixtures.Open runs out.
            case "FIFO in the file's place": Kelvora.Testing.SpecialFiles.Fifo(file); break;
            case "truncated file":
                var bytes = File.ReadAllBytes(goodBundle);
                // A ZIP archive keeps its central directory at the end, so keeping only the first
                // half loses it.
                File.WriteAllBytes(file, bytes[..(bytes.Length / 2)]);
                break;
            case "foreign file": File.WriteAllBytes(file, BundleFixtures.Wav()); break;
            case "archive without manifest":
                // The entry stream closes before the archive, whose disposal writes the central
                // directory. The result is a readable ZIP that fails only for lack of a manifest.
                using (var zip = new ZipArchive(File.Create(file), ZipArchiveMode.Create))
                    using (var s = zip.CreateEntry("objects/Reef.json").Open()) s.Write(Reef);
                break;
            // The first ".." cancels "assets" and the other two climb two folders above the
            // extraction root. The path is listed and stored alike, so nothing but the path is
            // wrong.
            case "path climbing out": Raw([RawBundle.Honest("assets/../../../evil.png", Wave)], [("assets/../../../evil.png", Wave)]); break;
            case "absolute path": Raw([RawBundle.Honest("/tmp/evil.png", Wave)], [("/tmp/evil.png", Wave)]); break;
            // The stored PNG is longer than 10 bytes, so the reader must stop while inflating. The
            // next case declares 5 bytes too many, which shows only once the data has ended.
            case "size declared too small": Raw([reefEntry, waveEntry with { Size = 10 }], [reefStored, waveStored]); break;
            case "size declared too large": Raw([reefEntry, waveEntry with { Size = Wave.Length + 5 }], [reefStored, waveStored]); break;
            // 64 zeros have the length of a SHA-256 in hex, so the value is well formed and only
            // comparing it with the data reveals the lie.
            case "entry hash lies": Raw([reefEntry, waveEntry with { Sha256 = new string('0', 64) }], [reefStored, waveStored]); break;
            // 32 hex digits parse as a Hash128, so this too fails on comparison and not on format.
            case "manifest hash lies": Raw([reefEntry, waveEntry], [reefStored, waveStored], hash: new string('a', 32)); break;
            case "entry not listed": Raw([reefEntry, waveEntry], [reefStored, waveStored, ("assets/extra.png", Wave)]); break;
            case "listed entry missing": Raw([reefEntry, waveEntry], [reefStored]); break;
            case "unregistered component type":
                Object("""{ "objects": [ { "name": "Reef", "components": [ { "type": "Keylogger" } ] } ] }""");
                break;
            case "app-only component type":
                // Unlike Keylogger, AppOnlyService is a real Component class. Finding a class of
                // that name is not enough; bundles may create only registered types, and the error
                // is the same for both.
                Object("""{ "objects": [ { "name": "Reef", "components": [ { "type": "AppOnlyService" } ] } ] }""");
                break;
            case "unknown field":
                // BundleProbe itself is allowed, so this shows that an unknown field refuses the
                // whole bundle instead of being ignored.
                Object("""{ "objects": [ { "name": "Reef", "components": [ { "type": "BundleProbe", "command": "rm -rf" } ] } ] }""");
                break;
            case "asset outside the bundle":
                Object("""{ "objects": [ { "name": "Reef", "components": [ { "type": "BundleProbe", "asset": "../../run/data/preferences.json" } ] } ] }""");
                break;
            case "decompression bomb":
                // 64 MiB of zeros deflates to about 64 KiB; reading must stop at the declared size.
                var bomb = new byte[64 << 20];
                // The hash covers exactly the first 1000 bytes, so a reader that cut the data at
                // 1000 and then checked the hash would accept it. It has to notice that more data
                // follows.
                Raw([reefEntry, new BundleArchiveEntry("assets/textures/bomb.png", 1000, RawBundle.Sha(bomb[..1000]))], [reefStored, ("assets/textures/bomb.png", bomb)]);
                break;
            // 2L << 30 is 2,147,483,648 bytes, eight times the limit; without the L the shift
            // would overflow int and turn negative. The stored PNG is small, so the declared size
            // alone must cause the refusal.
            case "declared size past the limit": Raw([reefEntry, waveEntry with { Size = 2L << 30 }], [reefStored, waveStored]); break;
            // The reef object refers to textures/wave.png, which is left out here, yet the
            // expected error concerns the bundle name.
            case "bundle name with a path separator": Raw([reefEntry], [reefStored], bundleName: "../reef"); break;
            case "newer format version": Raw([reefEntry], [reefStored], version: 2); break;
            default: throw new ArgumentException(name);
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_bad_bundle_gives_no_bundle_and_a_clear_error_line(string name, string expected)
    {
        using var t = new TestHost();
        var good = Path.Combine(t.Root, "good");
        BundleBuilder.Build(TestHost.Setup.Types, BundleFixtures.WriteSources(Path.Combine(t.Root, "src")), good, name: "reef");
        var file = Path.Combine(t.Root, "incoming", "reef");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        WriteCase(name, file, good);
        // Taken once the sources, the good bundle and the broken file are in place, so the later
        // comparison sees only what opening the file adds.
        var before = Directory.GetFileSystemEntries(t.Root, "*", SearchOption.AllDirectories).ToHashSet();
        BundleProbe.Trace.Clear();

        var (bundle, _) = BundleFixtures.Open(t.Host, file);

        Assert.Null(bundle);
        var line = Assert.Single(t.Log.Errors);
        Assert.StartsWith($"AssetBundle '{file}' was not loaded: ", line);
        Assert.Contains(expected, line);
        Assert.Empty(BundleProbe.Trace);
        // Nothing was written anywhere, the bundle cache included: failed extractions are removed.
        var after = Directory.GetFileSystemEntries(t.Root, "*", SearchOption.AllDirectories)
            .Where(p => !before.Contains(p) && !p.EndsWith("/cache/Bundles", StringComparison.Ordinal) && !p.EndsWith("/cache/Bundles/reef", StringComparison.Ordinal));
        // Only the cache folder and its "reef" folder are exempt, as they may stay behind. A
        // version folder, partial extraction or lock file inside them would still fail here.
        Assert.Empty(after);
        Assert.Empty(t.Engine.ActiveScene.RootObjects);
    }
}

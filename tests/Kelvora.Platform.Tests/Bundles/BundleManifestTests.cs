/*
 * Checks that a bundle manifest survives the trip through JSON, that malformed documents are
 * refused with a stated reason, and that AssetBundleManager takes a manifest from a server or
 * reports failure. The first two tests hand bytes straight to BundleManifest.Parse. The last one
 * serves a document from a loopback server, steps a host until the callback has run, and then
 * checks the callback's value, the Manifest property and the error log against each other.
 */
using System.Text;
using Kelvora.Platform.Bundles;
using Kelvora.Platform.Net;

namespace Kelvora.Platform.Tests.Bundles;

public sealed class BundleManifestTests
{
    private static readonly TimeSpan NetWait = TimeSpan.FromSeconds(60);
    private const string Hash = "00112233445566778899aabbccddeeff";

    [Fact]
    public void A_written_manifest_reads_back_with_its_names_and_hashes()
    {
        // Replace turns the hash into ff112233445566778899aabbccddeeff, still 32 hex digits, so
        // the two entries carry different valid hashes.
        var manifest = new BundleManifest([new BundleEntry("Castle", Hash), new BundleEntry("demo", Hash.Replace('0', 'f'))]);
        var read = BundleManifest.Parse(Encoding.UTF8.GetBytes(manifest.ToJson()));
        Assert.Equal(["Castle", "demo"], read.Names);
        Assert.Equal(Hash, read.HashOf("Castle"));
        // An unlisted name gives null and does not throw.
        Assert.Null(read.HashOf("Other"));
        // The platform name appears twice: once as the folder and once as the manifest's own file
        // name inside it.
        Assert.Equal("https://h/c/version1/Android/Android", BundleManifest.UrlFor("https://h/c/version1", "Android"));
    }

    [Theory]
    [InlineData("<html><body>Welcome to the hotel network</body></html>", "not JSON")]
    [InlineData("""{"format":"other","version":1,"bundles":[]}""", "not a corvelle-platform-manifest document")]
    [InlineData("""{"format":"corvelle-platform-manifest","version":2,"bundles":[]}""", "unsupported version 2")]
    [InlineData("""{"format":"corvelle-platform-manifest","version":1,"bundles":[{"name":"../x","hash":"00112233445566778899aabbccddeeff"}]}""", "not a plain file name")]
    [InlineData("""{"format":"corvelle-platform-manifest","version":1,"bundles":[{"name":"%2e%2e","hash":"00112233445566778899aabbccddeeff"}]}""", "not a plain file name")]
    [InlineData("""{"format":"corvelle-platform-manifest","version":1,"bundles":[{"name":"a","hash":"0011"}]}""", "not 32 hex digits")]
    [InlineData("""{"format":"corvelle-platform-manifest","version":1,"bundles":[{"name":"a","hash":"00112233445566778899aabbccddeeff"},{"name":"a","hash":"00112233445566778899aabbccddeeff"}]}""", "listed twice")]
    [InlineData("""{"format":"corvelle-platform-manifest","version":1,"bundles":[[1]]}""", "an item of the \"bundles\" list is not an object")]
    [InlineData("""{"format":"corvelle-platform-manifest","version":1,"bundles":[null]}""", "an item of the \"bundles\" list is not an object")]
    [InlineData("""{"format":"corvelle-platform-manifest","version":1,"bundles":[{"name":"a","hash":"00112233445566778899aabbccddeeff","hash":"1"}]}""", "not a valid JSON document")]
    [InlineData("""{"format":"corvelle-platform-manifest","version":1,"bundles":[{"name":"\xC3\x28","hash":"00112233445566778899aabbccddeeff"}]}""", "not a valid JSON document")]
    public void A_document_that_is_not_a_valid_manifest_is_refused(string text, string reason)
    {
        // "\xNN" stands for a raw byte, so a test can hold text that is not UTF-8.
        var bytes = System.Text.RegularExpressions.Regex.Split(text, @"(\\x[0-9A-F]{2})")
            .SelectMany(part => part.StartsWith("\\x") ? [Convert.ToByte(part[2..], 16)] : Encoding.UTF8.GetBytes(part)).ToArray();
        // The group in the pattern makes Split keep each \xNN mark as a part of its own, so
        // \xC3\x28 has become the bytes C3 28. C3 opens a two-byte UTF-8 sequence that 28 cannot
        // continue.
        var e = Assert.Throws<FormatException>(() => BundleManifest.Parse(bytes));
        Assert.Contains(reason, e.Message);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_manager_initialises_from_the_server_manifest_or_reports_failure(bool valid)
    {
        using var test = new TestHost();
        using var server = LoopbackServer.Start();
        // The server shows its own certificate, so without this trust the valid case would fail as
        // well.
        NetSettings.TrustedCertificateFile = LoopbackServer.CertificatePath;
        var text = valid
            ? new BundleManifest([new BundleEntry("Castle", Hash)]).ToJson()
            : "<html>Error: this page is served with status 200</html>";
        // The path must match what UrlFor makes from the base address version1 and the platform
        // Android.
        server.WriteFile("version1/Android/Android", Encoding.UTF8.GetBytes(text));
        var abm = new AssetBundleManager { BaseUri = server.Url("version1") };
        // Null means the callback has not run yet, which lets the wait below tell a reported
        // failure from no answer at all.
        bool? result = null;

        abm.Initialize(ok => result = ok);
        Assert.True(test.Host.StepUntilBackground(() => result is not null, NetWait));

        Assert.Equal(valid, result);
        if (valid)
        {
            Assert.Equal(["Castle"], abm.Manifest!.Names);
            Assert.Empty(test.Log.Errors);
        }
        else
        {
            Assert.Null(abm.Manifest);
            // Single also holds the failure to one error line, so a second report of the same
            // problem would break the test.
            Assert.StartsWith($"The bundle manifest {server.Url("version1/Android/Android")} could not be read: the answer is not a bundle manifest: not JSON", Assert.Single(test.Log.Errors));
        }
    }
}

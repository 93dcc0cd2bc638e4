/*
 * Writes a source folder to disk, adds one entry to it and checks how BundleBuilder.Build answers.
 * Refused pairs the name of a case with the message it must give; the theory has Add plant the
 * entry of that name and then compares the whole message. The names in Refused and in Add's switch
 * must therefore stay the same, and an unknown one throws. A separate test covers a link that is
 * allowed. All folders lie under _root, which Dispose deletes after closing whatever _held keeps
 * open.
 */
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Kelvora.Platform.Bundles;
using Kelvora.Platform.Media;
using Kelvora.Platform.Storage;
using Kelvora.Testing;

namespace Kelvora.Platform.Tests.Bundles;

/// <summary>
/// What a bundle's source folder may hold, built as an author builds it: only regular files whose
/// real path lies inside the folder, each asset of the kind its name says. Anything else stops the
/// build with one line naming the entry, and no bundle is written.
/// </summary>
public sealed class BundleSourceTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each case, so no case sees the entries another one planted.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("kelvora-sources-").FullName;
    /// <summary>
    /// Holds the bound socket open past the end of Add, so that its entry is still a live socket
    /// while the build runs.
    /// </summary>
    private readonly List<IDisposable> _held = new();

    public void Dispose()
    {
        // Handles are closed first, while the folder holding their entries still exists.
        foreach (var h in _held) h.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>
    /// The data is static and the temporary folder is known only once a test instance exists, so
    /// messages carry {root} and {source}, which the theory fills in before comparing.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        // Links and files that are not files of data.
        { "link to a file outside", "'assets/sounds/tide.wav' is a link to {root}/outside/tide.wav, outside the source folder (only files inside it are packed)" },
        { "link to a folder outside", "'assets/etc' is a link to /etc, outside the source folder (only files inside it are packed)" },
        { "link to the folder above", "'assets/up' is a link to {root}/src, outside the source folder (only files inside it are packed)" },
        { "link to a folder inside", "'assets/again' is a link to a folder; a bundle's source takes linked files only" },
        { "link to nothing", "'assets/sounds/gone.wav' is a link to nowhere.wav, which does not exist" },
        { "fifo", "'assets/sounds/tide.wav' cannot be packed: {source}/assets/sounds/tide.wav is not a regular file: it is a FIFO" },
        { "socket", "'assets/sounds/tide.wav' cannot be packed: {source}/assets/sounds/tide.wav is not a regular file: it is a socket" },
        // Assets that are not of the kind their name says.
        { "zeros as a sound", "'assets/sounds/tide.wav' is not a sound the app can play: not a RIFF WAVE file" },
        { "text as a picture", "'assets/textures/note.png' is not a PNG or JPEG picture" },
        { "a picture too large", "'assets/textures/huge.png' is 20000x20000; pictures may be up to 4096 pixels a side" },
        { "words as a GLB model", "'assets/models/ship.glb' is not a binary glTF 2.0 model" },
        { "words as a glTF model", "'assets/models/ship.gltf' is not a JSON object" },
        { "a list as a clip", "'assets/clips/bob.json' is not a JSON object" },
        { "words as an Ogg file", "'assets/sounds/tide.ogg' is not an Ogg file" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_source_folder_entry_that_is_not_a_file_of_its_kind_inside_the_folder_stops_the_build(string name, string expected)
    {
        // WriteSources returns the folder to build, which lies below src. That is why the link
        // ../.. made in its assets folder leads to {root}/src in the expected message.
        var source = BundleFixtures.WriteSources(Path.Combine(_root, "src"));
        Add(name, source);
        var output = Path.Combine(_root, "out", "reef");

        var refusal = Assert.Throws<BundleFormatException>(() => BundleBuilder.Build(TestHost.Setup.Types, source, output));

        // The whole message is compared, not a part of it, so a change to the builder's wording
        // has to be made in Refused too.
        Assert.Equal(expected.Replace("{root}", _root).Replace("{source}", source), refusal.Message);
        Assert.False(File.Exists(output));
        // The temporary name is checked as well, since a build that stopped halfway could leave
        // its partial file there with nothing at the final path.
        Assert.False(File.Exists(AtomicFile.TempName(output)));
    }

    [Fact]
    public void A_link_to_a_file_inside_the_folder_is_packed_as_that_file()
    {
        var source = BundleFixtures.WriteSources(Path.Combine(_root, "src"));
        Directory.CreateDirectory(Path.Combine(source, "assets", "shared"));
        // A relative link target is read from the link's own folder:
        // assets/shared/../sounds/surf.wav is assets/sounds/surf.wav.
        File.CreateSymbolicLink(Path.Combine(source, "assets", "shared", "surf.wav"), Path.Combine("..", "sounds", "surf.wav"));

        var contents = BundleBuilder.Build(TestHost.Setup.Types, source, Path.Combine(_root, "reef"));

        // The link keeps its own path in the bundle, so the same sound is listed under two paths,
        // once each.
        var linked = Assert.Single(contents.Entries, e => e.Path == "assets/shared/surf.wav");
        var original = Assert.Single(contents.Entries, e => e.Path == "assets/sounds/surf.wav");
        Assert.Equal(original.Sha256, linked.Sha256);
        // Comparing with the fixture's bytes shows that the target's content was packed; two equal
        // hashes alone could both be wrong.
        Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(BundleFixtures.Wav())), linked.Sha256);
    }

    /// <summary>
    /// Plants the entry that the named case is about. Each entry is spoiled in one way, so that the
    /// message can be traced to a single cause.
    /// </summary>
    private void Add(string name, string source)
    {
        string Asset(string relative) => Path.Combine(source, "assets", relative);
        void Write(string relative, byte[] bytes) => BundleFixtures.Write(source, "assets/" + relative, bytes);
        switch (name)
        {
            case "link to a file outside":
                // The target is a real, playable sound, so the refusal can only come from where it
                // lies.
                BundleFixtures.Write(_root, "outside/tide.wav", BundleFixtures.Wav());
                File.CreateSymbolicLink(Asset("sounds/tide.wav"), Path.Combine(_root, "outside", "tide.wav"));
                break;
            case "link to a folder outside": File.CreateSymbolicLink(Asset("etc"), "/etc"); break;
            case "link to the folder above": File.CreateSymbolicLink(Asset("up"), "../.."); break;
            // The target lies inside the source folder, so this case is refused for being a folder
            // and not for its place.
            case "link to a folder inside": File.CreateSymbolicLink(Asset("again"), "sounds"); break;
            case "link to nothing": File.CreateSymbolicLink(Asset("sounds/gone.wav"), "nowhere.wav"); break;
            case "fifo": SpecialFiles.Fifo(Asset("sounds/tide.wav")); break;
            case "socket":
                var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                // Binding creates the socket's entry in the file system; no separate file is
                // written.
                socket.Bind(new UnixDomainSocketEndPoint(Asset("sounds/tide.wav")));
                _held.Add(socket);
                break;
            // A regular file of 1,048,576 zero bytes with the right extension: it passes as a file
            // and fails on its content, which lacks the RIFF mark.
            case "zeros as a sound": Write("sounds/tide.wav", new byte[1 << 20]); break;
            case "text as a picture": Write("textures/note.png", Encoding.UTF8.GetBytes("a note, not a picture")); break;
            // The file is tiny and merely declares 20000 pixels a side, over the limit of 4096, so
            // the case needs no huge picture on disk.
            case "a picture too large": Write("textures/huge.png", PngHeader(20000, 20000)); break;
            case "words as a GLB model": Write("models/ship.glb", Encoding.UTF8.GetBytes("a ship, in words")); break;
            case "words as a glTF model": Write("models/ship.gltf", Encoding.UTF8.GetBytes("a ship, in words")); break;
            // This is valid JSON, but its root is a list, so it tests the demand for an object and
            // not the parser.
            case "a list as a clip": Write("clips/bob.json", Encoding.UTF8.GetBytes("""[ { "time": 0 } ]""")); break;
            case "words as an Ogg file": Write("sounds/tide.ogg", Encoding.UTF8.GetBytes("a tide, in words")); break;
            // Stops a row added to Refused without a matching case from running against an
            // unspoiled folder.
            default: throw new ArgumentException(name);
        }
    }

    /// <summary>The start of a PNG declaring a picture of the given size, as its first chunk states it.</summary>
    internal static byte[] PngHeader(int width, int height)
    {
        var real = PngEncoder.Encode(1, 1, [0, 0, 0, 255]);
        // A PNG opens with an 8-byte signature, then the first chunk's 4-byte length and 4-byte
        // type, so its width starts at byte 16 and its height at byte 20, both big-endian. The
        // pixel data and the chunk's checksum stay those of the 1x1 picture.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(real.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(real.AsSpan(20), height);
        return real;
    }
}

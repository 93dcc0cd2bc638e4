/*
 * Checks the file guards by putting a real file of an awkward kind on disk, running the guarded
 * call on it, and comparing the refusal with the expected text. Cases that could hang run on
 * another thread and are waited for with the NoBlock limit, so a blocked open fails the test
 * instead of stopping the run. xUnit builds a new instance for each case, so every case starts
 * with its own empty work folder, and Dispose removes it afterwards. The tests cover reading,
 * checking an output path before work starts, opening a log, and replacing a file through a
 * temporary name.
 */
using System.Net.Sockets;
using System.Text;
using Kelvora.Files;
using Kelvora.Platform.Storage;
using Kelvora.Testing;

namespace Kelvora.Platform.Tests.Storage;

/// <summary>
/// The guards every reader and writer of a named file goes through, on real FIFOs, sockets,
/// devices, links and folders: nothing blocks, and each refusal is one line naming the file.
/// </summary>
public sealed class FileGuardTests : IDisposable
{
    /// <summary>Longer than any guard takes; a reader blocked on a FIFO would wait for ever.</summary>
    private static readonly TimeSpan NoBlock = TimeSpan.FromSeconds(20);

    /// <summary>
    /// A fresh folder per case lets the cases reuse plain names such as "fifo" without colliding.
    /// </summary>
    private readonly string _work = Directory.CreateTempSubdirectory("kelvora-guard-").FullName;
    /// <summary>
    /// Sockets that must stay open while a test looks at their files; Dispose closes them.
    /// </summary>
    private readonly List<IDisposable> _held = new();

    public void Dispose()
    {
        // What is held is closed before the folder containing its files goes.
        foreach (var h in _held) h.Dispose();
        Directory.Delete(_work, recursive: true);
    }

    private string Work(string name) => Path.Combine(_work, name);

    /// <summary>Makes the file a case names; returns its path.</summary>
    private string Make(string kind)
    {
        switch (kind)
        {
            case "fifo": return SpecialFiles.Fifo(Work("fifo"));
            case "socket":
                // Binding is what creates the socket's file; nothing has to listen on it for a
                // reader to meet it.
                var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                socket.Bind(new UnixDomainSocketEndPoint(Work("socket")));
                _held.Add(socket);
                return Work("socket");
            // The one case outside the work folder, so Dispose leaves it alone.
            case "device": return "/dev/zero";
            case "folder": return Directory.CreateDirectory(Work("folder")).FullName;
            // The path returned is the link's, so the refusal has to name the link while
            // describing the FIFO it leads to.
            case "link to a fifo":
                File.CreateSymbolicLink(Work("link"), SpecialFiles.Fifo(Work("linked-fifo")));
                return Work("link");
            case "missing": return Work("missing");
            // The text is 11 ASCII bytes, written without a byte order mark: one more than the
            // limit of 10 the readers are given.
            case "too large":
                File.WriteAllText(Work("large"), "eleven byte");
                return Work("large");
            default: throw new ArgumentException(kind);
        }
    }

    /// <summary>
    /// Pairs a kind that Make understands with the end of the message; the test puts the path and a
    /// space in front.
    /// </summary>
    public static TheoryData<string, string> NotReadable => new()
    {
        { "fifo", "is not a regular file: it is a FIFO" },
        { "socket", "is not a regular file: it is a socket" },
        { "device", "is not a regular file: it is a device" },
        { "folder", "is a folder, not a file" },
        { "link to a fifo", "is not a regular file: it is a FIFO" },
        { "missing", "does not exist" },
        { "too large", "is too large (11 bytes; at most 10 are read)" },
    };

    [Theory]
    [MemberData(nameof(NotReadable))]
    public void Every_reader_refuses_what_is_not_a_small_regular_file_in_one_line_without_blocking(string kind, string expected)
    {
        var path = Make(kind);
        // The four entry points share one path and one limit, so they must agree on the wording to
        // the letter.
        Action[] readers =
        [
            () => RegularFile.OpenRead(path, 10).Dispose(),
            () => RegularFile.ReadAllBytes(path, 10),
            () => RegularFile.ReadAllText(path, 10),
            () => RegularFile.Require(path, 10),
        ];
        foreach (var read in readers)
        {
            // Record.Exception hands the exception back as the task's result, so Wait does not
            // throw for a refusal and can be used purely to detect blocking.
            var reading = Task.Run(() => Record.Exception(read));
            Assert.True(reading.Wait(NoBlock), $"a reader blocked on the {kind}");
            // Subclasses of IOException, such as FileNotFoundException, are accepted here; a
            // reader that succeeds gives null and fails.
            var refusal = Assert.IsAssignableFrom<IOException>(reading.Result);
            Assert.Equal($"{path} {expected}", refusal.Message);
        }
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("device")]
    public void A_fifo_or_device_put_in_a_files_place_after_the_first_look_is_refused_on_opening(string kind)
    {
        // The first look (Require) saw a regular file; what is opened now is another kind.
        var path = Make(kind);
        // Calling OpenChecked directly leaves out the first look, which gives the outcome of a
        // swap between look and open without having to race one.
        var opening = Task.Run(() => Record.Exception(() => RegularFile.OpenChecked(path, 10, 4096).Dispose()));
        Assert.True(opening.Wait(NoBlock), "the open blocked");
        Assert.Contains("is not a regular file", Assert.IsAssignableFrom<IOException>(opening.Result).Message);
    }

    [Fact]
    public void A_regular_file_reads_whole_and_its_text_loses_a_byte_order_mark()
    {
        var file = Work("notes.txt");
        // Three mark bytes and eight of text, as ü and ß take two each: 11 bytes, well within the
        // limit of 100.
        File.WriteAllBytes(file, [0xEF, 0xBB, 0xBF, .. "Grüße\n"u8]);
        File.CreateSymbolicLink(Work("notes-link"), file);

        // Reading bytes keeps the mark, and a link is followed when it leads to a regular file;
        // only the text reader below drops the mark.
        Assert.Equal(File.ReadAllBytes(file), RegularFile.ReadAllBytes(Work("notes-link"), 100));
        Assert.Equal("Grüße\n", RegularFile.ReadAllText(file, 100));
        using var stream = RegularFile.OpenRead(file, 100);
        Assert.Equal(new FileInfo(file).Length, stream.Length);
    }

    /// <summary>
    /// Holds the name, whether missing folders may be made, and the expected problem, where null
    /// means the path is acceptable. {work} stands in the text because the folder is not known when
    /// this static data is built.
    /// </summary>
    public static TheoryData<string, bool, string?> OutputFiles => new()
    {
        { "new.out", false, null },
        { "existing.out", false, null },
        { "a/b/new.out", true, null },
        { "folder", false, "{work}/folder is a folder, not a file" },
        { "missing/new.out", false, "the folder {work}/missing does not exist" },
        { "existing.out/new.out", true, "{work}/existing.out is a file, so {work}/existing.out/new.out cannot be made inside it" },
        { "fifo", false, "{work}/fifo is not a regular file; give the name of a file to write" },
        { "/dev/null", false, "/dev/null is not a regular file; give the name of a file to write" },
        { "", false, "an empty path names no file" },
    };

    [Theory]
    [MemberData(nameof(OutputFiles))]
    public void An_output_file_is_checked_before_any_work(string name, bool makesFolders, string? expected)
    {
        File.WriteAllText(Work("existing.out"), "old");
        Directory.CreateDirectory(Work("folder"));
        SpecialFiles.Fifo(Work("fifo"));
        // Rooted and empty names go in as they are; joining the empty one to the work folder would
        // test that folder instead.
        var path = name.StartsWith('/') || name.Length == 0 ? name : Work(name);

        Assert.Equal(expected?.Replace("{work}", _work), OutputPath.FileProblem(path, makesFolders));
        // Matters for a/b/new.out: the path is approved because its folders may be made, yet the
        // check itself must not make them.
        Assert.False(Directory.Exists(Work("a")));
    }

    [Theory]
    [InlineData("new/sub", null)]
    [InlineData("folder", null)]
    [InlineData("existing.out", "{work}/existing.out is a file, not a folder")]
    [InlineData("existing.out/sub", "{work}/existing.out is a file, so {work}/existing.out/sub cannot be made inside it")]
    public void An_output_folder_is_checked_before_any_work(string name, string? expected)
    {
        File.WriteAllText(Work("existing.out"), "old");
        Directory.CreateDirectory(Work("folder"));

        // For new/sub neither level exists and the answer is still null: a missing folder is no
        // problem here, only a file in the way is.
        Assert.Equal(expected?.Replace("{work}", _work), OutputPath.FolderProblem(Work(name)));
        Assert.False(Directory.Exists(Work("new")));
    }

    [Fact]
    public void A_log_is_written_to_a_pipe_that_is_read_and_a_fifo_nothing_reads_is_refused_at_once()
    {
        using var pipe = new System.IO.Pipes.AnonymousPipeServerStream(System.IO.Pipes.PipeDirection.In);
        // Opening this path gives a second write end of the same pipe, as a shell redirection to a
        // descriptor would.
        var writeEnd = $"/proc/self/fd/{pipe.ClientSafePipeHandle.DangerousGetHandle()}";
        using (var log = new StreamWriter(OutputPath.OpenAsItGoes(writeEnd))) log.WriteLine("a line");
        // Closes the last write end, so that if no line had arrived ReadLine would return null
        // instead of waiting for more.
        pipe.DisposeLocalCopyOfClientHandle();
        Assert.Equal("a line", new StreamReader(pipe).ReadLine());

        var fifo = SpecialFiles.Fifo(Work("log.fifo"));
        var opening = Task.Run(() => Record.Exception(() => OutputPath.OpenAsItGoes(fifo).Dispose()));
        Assert.True(opening.Wait(NoBlock), "the open waited for a reader");
        Assert.Equal($"{fifo} cannot be written: nothing reads from it (a FIFO without a reader, or a socket)", Assert.IsType<IOException>(opening.Result).Message);

        // The old text is longer than the new, so the equality below holds only if the old content
        // is cut off on opening.
        File.WriteAllText(Work("old.log"), "an older run's lines");
        using (var log = new StreamWriter(OutputPath.OpenAsItGoes(Work("old.log")))) log.Write("new");
        Assert.Equal("new", File.ReadAllText(Work("old.log")));
    }

    [Fact]
    public void A_fifo_or_link_left_under_the_temporary_name_neither_blocks_nor_redirects_a_replacing_write()
    {
        var target = Work("settings.json");
        // Both obstacles sit exactly where AtomicFile puts its temporary file: a FIFO could block
        // the write, and a link could send it into victim.txt.
        SpecialFiles.Fifo(AtomicFile.TempName(target));
        var victim = Work("victim.txt");
        File.WriteAllText(victim, "untouched");
        var other = Work("other.json");
        File.CreateSymbolicLink(AtomicFile.TempName(other), victim);

        var writing = Task.Run(() =>
        {
            AtomicFile.WriteAllText(target, "{}");
            AtomicFile.WriteAllText(other, "[]");
        });
        Assert.True(writing.Wait(NoBlock), "the write blocked on the FIFO");
        writing.GetAwaiter().GetResult();

        Assert.Equal("{}", File.ReadAllText(target));
        Assert.Equal("[]", File.ReadAllText(other));
        // Shows that the link was replaced or removed, not written through.
        Assert.Equal("untouched", File.ReadAllText(victim));
        Assert.False(File.Exists(AtomicFile.TempName(target)));
        // Two bytes exactly, so no byte order mark was added, and RegularFile accepts the target
        // as a regular file.
        Assert.Equal(Encoding.UTF8.GetBytes("{}"), RegularFile.ReadAllBytes(target, 10));
    }
}

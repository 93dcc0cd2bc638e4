using Kelvora.Platform.Logging;
using Kelvora.Platform.UI;

namespace Kelvora.Platform.Tests;

/// <summary>
/// Log lines keep their words exactly; the places they are shown present their colour tags as the
/// place can: a log file drops them, a colour terminal shows the colour, and the engine's captured
/// lines (which tests read) keep them as written.
/// </summary>
public class LogSinkTests
{
    private const string Tagged = "<color=yellow>Failed to load dataset: 'OceanCard'</color>";

    [Fact]
    public void A_log_file_holds_the_words_without_their_colour_tags_and_the_captured_line_keeps_them()
    {
        using var t = new TestHost();
        var file = Path.Combine(t.Root, "run.log");
        // The sink is written to directly: process-wide, it would also get the lines of tests running beside this one.
        using (var sink = new FileLogSink(file))
        {
            sink.Write(new LogLine(LogKind.Error, Tagged));
            sink.Write(new LogLine(LogKind.Info, "Saved/tmp/msg_1.wav"));
        }
        Assert.Equal(["ERROR Failed to load dataset: 'OceanCard'", "Saved/tmp/msg_1.wav"], File.ReadAllLines(file));
        Log.Error(Tagged);
        Assert.Contains(Tagged, t.Log.Errors);
    }

    [Theory]
    [InlineData(Tagged, "\u001b[38;2;255;235;4mFailed to load dataset: 'OceanCard'\u001b[39m")]
    [InlineData("<color=#B5483B>No</color> and <b>plain</b>", "\u001b[38;2;181;72;59mNo\u001b[39m and plain")]
    [InlineData("VerifyPermission()", "VerifyPermission()")]
    public void A_colour_terminal_shows_the_tags_colours(string line, string shown) => Assert.Equal(shown, RichText.ToAnsi(line));
}

/*
 * Checks the desktop window's text layout and its shell without opening a window. The layout tests
 * replace font measuring with ten units per character, so wrap points and offsets can be worked
 * out by hand. The shell tests work on XdgShell with a TestHost, which supplies the error log and
 * a scratch folder. Two of them change environment variables, which the whole process shares, so
 * they put the old value back in a finally block.
 */
using Corvelle.Desktop;
using Kelvora.Platform.Core;
using Kelvora.Platform.Device;
using Kelvora.Platform.UI;

namespace Corvelle.Tests;

[Collection("Process-wide")]
public class WindowPartsTests
{
    private static float Measure(string s) => s.Length * 10;

    [Theory]
    [InlineData("Choose a book", 200, new[] { "Choose a book" })]
    [InlineData("Choose a book", 100, new[] { "Choose a", "book" })]
    [InlineData("One\nTwo three", 500, new[] { "One", "Two three" })]
    [InlineData("Unbreakablewordhere", 50, new[] { "Unbreakablewordhere" })]
    [InlineData("<color=yellow>Gold</color>en words", 500, new[] { "Golden words" })]
    [InlineData("", 100, new[] { "" })]
    public void Text_wraps_between_words_and_at_line_breaks(string text, float width, string[] expected)
    {
        // At ten units each, "Choose a" takes 80 and fits in 100, while "Choose a book" takes 130
        // and must wrap.
        var lines = TextLayout.Lay(RichText.Parse(text), width, Measure);
        Assert.Equal(expected, lines.Select(Render));
        // A single word wider than the limit stays whole: 19 letters take 190 units in a width of
        // 50, which passes only because the line is one run.
        Assert.All(lines, l => Assert.True(l.Width <= width || l.Runs.Count == 1));
    }

    /// <summary>
    /// Turns run offsets back into spaces, so a gap between runs shows up in the compared string.
    /// In "Golden words" the second run starts at 40, right after four letters, and gets no
    /// padding.
    /// </summary>
    private static string Render(TextLine line)
    {
        var text = new System.Text.StringBuilder();
        foreach (var run in line.Runs)
        {
            while (text.Length * 10 < run.X) text.Append(' ');
            text.Append(run.Text);
        }
        return text.ToString();
    }

    [Fact]
    public void Rich_text_keeps_each_runs_colour_on_the_line()
    {
        var line = Assert.Single(TextLayout.Lay(RichText.Parse("plain <color=yellow>gold</color>"), 500, Measure));
        Assert.Equal([null, Color.yellow], line.Runs.Select(r => r.Color));
        // "plain " is six characters with its space, so the coloured run starts at 60.
        Assert.Equal(60, line.Runs[1].X);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("javascript:alert(1)")]
    public void Shell_hands_on_only_web_and_mail_addresses(string address)
    {
        using var t = new TestHost();
        t.Engine.Shell.Shell = new XdgShell();
        Application.OpenURL(address);
        Assert.Equal([$"Not opening '{address}': only web and mail addresses are opened."], t.Log.Errors);
    }

    [Fact]
    public void Missing_xdg_open_is_one_line_and_apps_are_not_launched_by_odd_names()
    {
        using var t = new TestHost();
        var shell = new XdgShell();
        t.Engine.Shell.Shell = shell;
        var path = Environment.GetEnvironmentVariable("PATH");
        try
        {
            // PATH now holds only the host's scratch folder, so xdg-open cannot be found there.
            Environment.SetEnvironmentVariable("PATH", t.Root);
            Application.OpenURL("https://www.corvelle.app");
            Assert.Single(t.Log.Errors);
        }
        finally
        {
            Environment.SetEnvironmentVariable("PATH", path);
        }
        // The first name would climb out of a folder if it were joined to a path; the second is
        // well formed but has no desktop entry.
        Assert.False(shell.LaunchApp("../../bin/sh"));
        Assert.False(shell.LaunchApp("org.corvel.not-installed-anywhere"));
    }

    [Fact]
    public void Desktop_entry_is_found_in_the_users_data_folder()
    {
        using var t = new TestHost();
        var previous = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", t.Root);
            Directory.CreateDirectory(Path.Combine(t.Root, "applications"));
            var entry = Path.Combine(t.Root, "applications", "org.corvel.Reader.desktop");
            File.WriteAllText(entry, "[Desktop Entry]\nType=Application\nName=Reader\nExec=true\n");
            // The entry's file name is the application id with ".desktop" added, inside
            // "applications".
            Assert.Equal(entry, XdgShell.DesktopEntry("org.corvel.Reader"));
            Assert.Null(XdgShell.DesktopEntry("org.corvel.Other"));
        }
        finally
        {
            // If the variable was not set before, previous is null, and setting null removes it
            // again.
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", previous);
        }
    }
}

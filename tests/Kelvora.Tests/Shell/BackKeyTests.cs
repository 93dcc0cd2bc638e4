using Kelvora.Platform.Hosting;
using Kelvora.Platform.Storage;
using Kelvora.Utility;

namespace Kelvora.Tests.Shell;

/// <summary>Escape in the menu closes the card on top as its own Close, Cancel or Done does, one card a press, and only then closes Corvelle.</summary>
public class BackKeyTests
{
    private const string Dismiss = "seconds 0.4\nclick /Canvas/FirstRunView/Content/Card/Start\nseconds 0.4\n";

    [Theory]
    [InlineData("", new[] { "FirstRunView" })]
    [InlineData(Dismiss + "click /Canvas/Menu/Intro\n", new[] { "FirstRunView" })]
    [InlineData(Dismiss + "click /Canvas/Menu/Downloads\n", new[] { "DirectoryView" })]
    [InlineData(Dismiss + "click /Canvas/Menu/Downloads\nseconds 0.4\nclick /Canvas/DirectoryView/Card/CorvelSeries\n", new[] { "ConfirmDeleteView", "DirectoryView" })]
    // Escape refuses the camera, as Not now does; the card that says how to allow it comes next.
    [InlineData(Dismiss + "click /Canvas/Menu/Catalogue/Content/Product0\n", new[] { "CameraPrompt", "PermissionView" })]
    public void Escape_closes_the_card_on_top_before_it_closes_Corvelle(string opening, string[] cardsFromTheTop)
    {
        using var m = new MenuHost();
        Directory.CreateDirectory(m.PlatformFolder);
        File.WriteAllText(Path.Combine(m.PlatformFolder, "corvel picture book"), "bundle");
        m.Run(opening);

        foreach (var card in cardsFromTheTop)
        {
            Assert.True(m.View(card).IsVisible, $"{card} is not open");
            m.Run("key Escape\n");
            Assert.False(m.View(card).IsVisible, $"Escape left {card} open");
            Assert.False(m.Host.QuitRequested, $"Escape on {card} closed Corvelle");
        }
        // Nothing is deleted by closing the deletion's question.
        Assert.True(File.Exists(Path.Combine(m.PlatformFolder, "corvel picture book")));

        m.Host.RunScript(InputScript.Parse("key Escape\n", "test"), 100);
        Assert.True(m.Host.QuitRequested);
    }

    [Fact]
    public void Escape_on_the_welcome_card_counts_as_having_read_it()
    {
        using var m = new MenuHost();
        m.Run("seconds 0.4\nkey Escape\n");
        Assert.False(m.Host.QuitRequested);
        Assert.Equal(1, Prefs.GetInt("FirstRun"));
    }
}

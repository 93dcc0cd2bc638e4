using System.Text.Json.Nodes;
using Kelvora.Content;
using Kelvora.Platform.Core;
using Kelvora.Platform.Hosting;
using Kelvora.Platform.Storage;
using Kelvora.Platform.UI;
using Kelvora.Shell;

namespace Kelvora.Tests.Shell;

/// <summary>The menu's catalogue list on the headless host: the search box, a long list that scrolls, covers loading as rows come into view.</summary>
public class CatalogueMenuTests
{
    private const string Dismiss = "seconds 0.4\nclick /Canvas/FirstRunView/Content/Card/Start\nseconds 0.4\n";
    private const string Rows = "/Canvas/Menu/Catalogue/Content/";

    private static GameObject? Row(int i) => ScriptTargets.FindPath(Rows + "Product" + i);

    private static int[] ActiveRows(int count) => Enumerable.Range(0, count).Where(i => Row(i)!.ActiveSelf).ToArray();

    /// <summary>A shipped catalogue of <paramref name="count"/> products, each with a cover of its own name.</summary>
    private static Action<string> Library(int count) => folder =>
    {
        var doc = JsonNode.Parse(File.ReadAllText(Path.Combine(folder, Catalogue.FileName)))!;
        var products = doc["products"]!.AsArray();
        var template = products[0]!.DeepClone();
        products.Clear();
        for (var i = 0; i < count; i++)
        {
            var product = template.DeepClone();
            product["title"] = $"shelf book {i:D2}";
            product["cover"] = $"shelf book {i:D2}.cover.jpg";
            File.Copy(Path.Combine(folder, "corvel picture book.cover.jpg"), Path.Combine(folder, $"shelf book {i:D2}.cover.jpg"), overwrite: true);
            products.Add(product);
        }
        File.WriteAllText(Path.Combine(folder, Catalogue.FileName), doc.ToJsonString());
    };

    [Fact]
    public void The_search_box_filters_the_rows_by_title_and_says_when_nothing_matches()
    {
        using var m = new MenuHost();
        var empty = m.Find<Text>("/Canvas/Menu/Catalogue/Empty");
        Assert.Equal([0, 1, 2], ActiveRows(3));
        Assert.False(empty.GameObject.ActiveSelf);

        m.Run(Dismiss + "click /Canvas/Menu/Search\ntype POST\n");
        Assert.Equal([1], ActiveRows(3));
        // The row that stays moves up to the top of the list.
        Assert.Equal(0, Row(1)!.GetComponent<RectTransform>()!.anchoredPosition.Y);

        m.Run("type zz\n");
        Assert.Empty(ActiveRows(3));
        Assert.Equal("No book or poster is called “POSTzz”.", empty.text);
        Assert.True(empty.GameObject.ActiveSelf);

        // Escape clears the search, and the menu stays.
        m.Run("key Escape\n");
        Assert.Equal([0, 1, 2], ActiveRows(3));
        Assert.False(m.Host.QuitRequested);

        // A row chosen after filtering is that product.
        m.Run("click /Canvas/Menu/Search\ntype demo\nclick " + Rows + "Product2\nseconds 0.4\nclick /Canvas/CameraPrompt/Card/Allow\n");
        Assert.Equal("corvel demo", Prefs.GetString("ProductTitle"));
    }

    [Fact]
    public void A_long_catalogue_scrolls_and_only_rows_in_view_are_drawn_and_load_their_covers()
    {
        using var m = new MenuHost(Library(40));
        Assert.Equal([0, 1, 2], ActiveRows(40));
        m.Run(Dismiss);
        Assert.True(m.Host.StepUntilBackground(() => Enumerable.Range(0, 3).All(i => Row(i)!.GetComponentInChildren<FileImage>()!.IsLoaded), TimeSpan.FromSeconds(30)));
        Assert.False(Row(10)!.GetComponentInChildren<FileImage>(includeInactive: true)!.IsLoaded);

        // Ten notches of 64 reference pixels: rows of 94 with gaps of 8 put rows 6 to 9 in the list's window.
        // The pointer rests over the list, as a reader's does before turning the wheel.
        m.Host.Input.PointerPosition = m.Find<RectTransform>("/Canvas/Menu/Catalogue").ScreenRect.Center;
        m.Run("wheel -10\n");
        Assert.Equal([6, 7, 8, 9], ActiveRows(40));
        Assert.True(m.Host.StepUntilBackground(() => Enumerable.Range(6, 4).All(i => Row(i)!.GetComponentInChildren<FileImage>()!.IsLoaded), TimeSpan.FromSeconds(30)));

        // To the end and no further: the last row sits at the bottom of the window.
        m.Run("wheel -1000\n");
        var scroll = m.Find<ScrollList>("/Canvas/Menu/Catalogue");
        Assert.Equal(40 * 102 - 8 - 298, scroll.offset, 1);
        Assert.Contains(39, ActiveRows(40));
        Assert.DoesNotContain(6, ActiveRows(40));
    }

    [Fact]
    public void With_no_readable_catalogue_at_all_the_menu_says_so_in_one_line()
    {
        using var m = new MenuHost(folder => File.WriteAllText(Path.Combine(folder, Catalogue.FileName), "{\"format\": \"corvelle-catalogue\", \"version\": 2}"));
        Assert.Null(Row(0));
        Assert.Equal(CatalogueMenu.NoCatalogueText, m.Find<Text>("/Canvas/Menu/Catalogue/Empty").text);
        var line = Assert.Single(m.Test.Log.Errors);
        Assert.Contains("its version is 2; this app reads version 1", line);
    }
}

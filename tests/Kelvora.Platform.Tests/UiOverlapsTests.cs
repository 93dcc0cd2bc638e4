using Kelvora.Platform.Core;
using Kelvora.Platform.UI;

namespace Kelvora.Platform.Tests;

/// <summary>
/// Which drawn pieces of an interface count as covering one another: a card in a 540x960 canvas
/// with a title and a button on it, a second card, a scan frame's corner, a backdrop and a shadow.
/// </summary>
public class UiOverlapsTests
{
    private sealed class Screen : IDisposable
    {
        public Screen()
        {
            Canvas = new GameObject("Canvas");
            Canvas.AddComponent<Canvas>();
            Canvas.AddComponent<RectTransform>().Stretch();
        }

        private readonly TestHost _t = new();

        public GameObject Canvas { get; }

        public GameObject Add(string name, GameObject? parent = null)
        {
            var o = new GameObject(name);
            o.Transform.SetParent((parent ?? Canvas).Transform);
            o.AddComponent<RectTransform>();
            return o;
        }

        public void Dispose() => _t.Dispose();
    }

    private static DrawnElement Card(GameObject o, float x, float y, float w, float h) => new(o, new ScreenRect(x, y, w, h), 1, TakesPointer: true);

    private static DrawnElement Words(GameObject o, float x, float y, float w, float h) => new(o, new ScreenRect(x, y, w, h), 1, TakesPointer: false, IsRead: true);

    private static DrawnElement Picture(GameObject o, float x, float y, float w, float h, float opacity = 1) => new(o, new ScreenRect(x, y, w, h), opacity, TakesPointer: false);

    [Fact]
    public void A_label_on_its_own_card_is_no_overlap_but_two_cards_or_two_texts_on_each_other_are()
    {
        using var s = new Screen();
        var card = s.Add("Card");
        var title = s.Add("Title", card);
        var button = s.Add("Button", card);
        var other = s.Add("Other");
        var overlaps = UiOverlaps.Find([
            Card(card, 20, 100, 500, 300), Words(title, 40, 120, 300, 30), Card(button, 40, 320, 200, 52),
            Card(other, 400, 380, 120, 80)]);
        // The other card covers the first one's corner; the title and button stay clear of each other.
        Assert.Equal(["/Canvas/Card and /Canvas/Other overlap at 400,380 (120x20 px)"], overlaps.Select(o => o.ToString()));

        Assert.Single(UiOverlaps.Find([Card(card, 20, 100, 500, 300), Words(title, 40, 120, 300, 30), Words(button, 200, 130, 200, 30)]));
    }

    [Theory]
    // A card over a scan frame's corner: the corner is hidden.
    [InlineData(300, 300, 1f, true)]
    // The corner beside the card: edges that only meet do not count.
    [InlineData(520, 300, 1f, false)]
    // A faint shadow under the card is shading, not something a reader reads or presses.
    [InlineData(300, 300, 0.25f, false)]
    public void A_picture_the_pointer_goes_through_counts_under_a_card_unless_it_is_faint(float x, float y, float opacity, bool overlaps)
    {
        using var s = new Screen();
        var corner = s.Add("Corner");
        var card = s.Add("Card");
        Assert.Equal(overlaps, UiOverlaps.Find([Picture(corner, x, y, 64, 6, opacity), Card(card, 20, 100, 500, 300)]).Count == 1);
    }

    [Fact]
    public void What_lies_behind_a_backdrop_and_the_pictures_drawn_on_a_background_do_not_count()
    {
        using var s = new Screen();
        var bar = s.Add("Bar");
        var back = s.Add("Back", bar);
        var behind = s.Add("Behind");
        var backdrop = s.Add("Backdrop");
        var card = s.Add("Card");
        // The bar's control lies under the card, but a dimmed backdrop covering the canvas is drawn between them.
        Assert.Empty(UiOverlaps.Find([Picture(bar, 0, 0, 540, 88), Card(back, 16, 18, 112, 52), Card(behind, 20, 60, 200, 200),
            Picture(backdrop, 0, 0, 540, 960, 0.7f), Card(card, 40, 40, 460, 400)]));
        // Without the backdrop the card covers the control.
        Assert.NotEmpty(UiOverlaps.Find([Card(back, 16, 18, 112, 52), Card(card, 40, 40, 460, 400)]));

        var sky = s.Add("Sky", backdrop);
        var sun = s.Add("Sun", backdrop);
        var title = s.Add("Title");
        // A painting on a background: its parts overlap each other and the words over them freely; words over words do not.
        Assert.Empty(UiOverlaps.Find([Picture(backdrop, 0, 0, 540, 960), Picture(sky, 0, 0, 540, 400), Picture(sun, 300, 300, 120, 120), Words(title, 20, 60, 500, 64)]));
        Assert.Single(UiOverlaps.Find([Picture(backdrop, 0, 0, 540, 960), Words(sun, 40, 80, 120, 30), Words(title, 20, 60, 500, 64)]));
    }
}

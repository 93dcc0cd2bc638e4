using OpenCvSharp;

namespace Kelvora.Vision.Tests;

/// <summary>How much of a page's projection a 640×480 frame shows, which decides whether a page is followed and whether it counts as wholly in view.</summary>
public class PageGeometryTests
{
    [Theory]
    [InlineData(100, 100, 300, 200, 1.0)] // wholly inside
    [InlineData(-100, 100, 200, 200, 0.5)] // half off the left edge
    [InlineData(540, 380, 200, 200, 0.25)] // a quarter in the bottom-right corner
    [InlineData(700, 100, 100, 100, 0.0)] // beyond the right edge
    [InlineData(0, 0, 640, 480, 1.0)] // exactly the frame
    public void The_visible_fraction_is_the_share_of_the_page_inside_the_frame(float x, float y, float w, float h, double expected)
    {
        Point2f[] quad = [new(x, y), new(x + w, y), new(x + w, y + h), new(x, y + h)];
        Assert.Equal(expected, PageGeometry.VisibleFraction(quad, 640, 480), 3);
    }

    [Fact]
    public void A_page_seen_edge_on_shows_nothing()
    {
        Point2f[] line = [new(100, 100), new(300, 100), new(300, 100), new(100, 100)];
        Assert.Equal(0, PageGeometry.VisibleFraction(line, 640, 480));
    }
}

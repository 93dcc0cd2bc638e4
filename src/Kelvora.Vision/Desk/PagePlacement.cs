namespace Kelvora.Vision;

/// <summary>
/// Where a page lies in front of the desk camera: its centre <see cref="X"/> metres right of and
/// <see cref="Y"/> metres above the view's centre at <see cref="Distance"/> metres, tilted by
/// <see cref="Tilt"/> degrees (top edge leaning away) and turned in its plane by <see cref="Turn"/>
/// degrees (clockwise as the camera sees it). <see cref="Cover"/> is the share of the page hidden
/// by the fingers of a hand holding its right edge, <see cref="HandAt"/> (−1 to 1) where along that
/// edge the hand holds it. <see cref="Swing"/> turns it about the vertical axis afterwards (degrees,
/// right edge away), as a reader turns a board to show its side. <see cref="Curl"/> is the share of
/// the page's width, at its right edge, that curls up towards the camera as a cylinder, as a page
/// rises from a book's spine.
/// </summary>
public readonly record struct PagePlacement(double X, double Y, double Distance, double Tilt = 0, double Turn = 0, double Cover = 0, double Swing = 0, double HandAt = 0, double Curl = 0)
{
    /// <summary>
    /// A page tilted by <paramref name="tilt"/> degrees about the axis in the image at
    /// <paramref name="axis"/> degrees from its x axis (0: the top edge leans away, 90: the left edge),
    /// after turning in its plane by <paramref name="turn"/> degrees.
    /// </summary>
    public static PagePlacement TiltedAbout(double x, double y, double distance, double tilt, double axis, double turn)
    {
        var r = PlaneGeometry.Multiply(PlaneGeometry.Tilted(tilt, axis), PlaneGeometry.PageRotation(0, turn));
        // The same rotation as PageRotation's swing · tilt · turn.
        var a = Math.Asin(Math.Clamp(-r[1, 2], -1, 1));
        var swing = Math.Atan2(r[0, 2], r[2, 2]);
        var inPlane = Math.Atan2(r[1, 0], r[1, 1]);
        return new PagePlacement(x, y, distance, -a * 180 / Math.PI, inPlane * 180 / Math.PI, Swing: swing * 180 / Math.PI);
    }
}

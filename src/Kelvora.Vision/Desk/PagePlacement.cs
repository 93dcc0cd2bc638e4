namespace Kelvora.Vision;

/// <summary>
/// Where a page lies in front of the desk camera: its centre <see cref="X"/> metres right of and
/// <see cref="Y"/> metres above the view's centre at <see cref="Distance"/> metres, tilted by
/// <see cref="Tilt"/> degrees (top edge leaning away) and turned in its plane by <see cref="Turn"/>
/// degrees (clockwise as the camera sees it). <see cref="Cover"/> is the share of the page's
/// width hidden by a hand reaching in from the right. <see cref="Swing"/> turns it about the
/// vertical axis afterwards (degrees, right edge away), as a reader turns a board to show its side.
/// </summary>
public readonly record struct PagePlacement(double X, double Y, double Distance, double Tilt = 0, double Turn = 0, double Cover = 0, double Swing = 0);

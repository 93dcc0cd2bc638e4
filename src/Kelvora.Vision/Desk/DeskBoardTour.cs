namespace Kelvora.Vision;

/// <summary>
/// Chessboard views on the virtual desk as a reader would take them for a calibration: the board in
/// every part of the frame, near and far, straight on and tilted each way, turned a little.
/// </summary>
public static class DeskBoardTour
{
    public const string PageName = "chessboard";

    /// <summary>Puts the board on the desk as a page, printed at its true size.</summary>
    public static void AddBoard(VirtualDesk desk, Chessboard board)
    {
        using var image = board.Draw(40);
        desk.AddPage(PageName, image, board.PrintedWidth);
    }

    /// <summary>The views, for a board about <paramref name="boardWidth"/> metres wide seen with the given horizontal field of view.</summary>
    public static List<PagePlacement> Views(double boardWidth, double fieldOfView)
    {
        // Far enough that the board fills about half the frame's width.
        var distance = boardWidth / 0.55 / (2 * Math.Tan(fieldOfView * Math.PI / 360));
        var span = distance * Math.Tan(fieldOfView * Math.PI / 360) * 0.42;
        var views = new List<PagePlacement>();
        (double Tilt, double Swing)[] angles = [(0, 0), (40, 0), (-40, 0), (0, 40), (0, -40), (28, 28), (-28, -28), (28, -28), (-28, 28)];
        var i = 0;
        foreach (var y in new[] { -0.7, 0, 0.7 })
            foreach (var x in new[] { -1.0, 0, 1.0 })
            {
                var (tilt, swing) = angles[i % angles.Length];
                views.Add(new PagePlacement(x * span, y * span * 0.75, distance * (0.9 + 0.1 * (i % 3)), tilt, (i % 5 - 2) * 4, Swing: swing));
                var (tilt2, swing2) = angles[(i + 4) % angles.Length];
                views.Add(new PagePlacement(x * span * 0.8, y * span * 0.6, distance * 1.15, tilt2, (i % 3 - 1) * 6, Swing: swing2));
                var (tilt3, swing3) = angles[(i + 7) % angles.Length];
                views.Add(new PagePlacement(x * span * 1.1, y * span * 0.9, distance * 0.85, tilt3 * 0.7, -(i % 4) * 5, Swing: swing3 * 0.7));
                i++;
            }
        return views;
    }
}

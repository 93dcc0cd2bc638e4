using System.Globalization;
using OpenCvSharp;

namespace Kelvora.Vision;

/// <summary>
/// A printed chessboard counted in squares (a 10x7 board has 9x6 inner corners, which OpenCV finds),
/// with its squares' printed side in metres. A board with as many squares across as down is
/// refused: turned a quarter it looks the same, so its corners' order would be a guess.
/// </summary>
public sealed record Chessboard(int Columns, int Rows, double Square)
{
    public Size InnerCorners => new(Columns - 1, Rows - 1);

    /// <summary>Parses "COLSxROWS" and a square size; null with one line when they are not a usable board.</summary>
    public static Chessboard? Parse(string board, double square, out string? error)
    {
        error = null;
        var parts = board.Split('x');
        int c = 0, r = 0;
        if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out c)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out r) || c is < 3 or > 40 || r is < 3 or > 40)
            error = $"--board needs COLSxROWS squares, 3 to 40 each, not '{board}'";
        else if (c == r)
            error = $"--board {board} is square, so its orientation is ambiguous: use a board with more squares one way (e.g. {c}x{c - 1})";
        else if (!(square is > 0.001 and < 1))
            error = string.Create(CultureInfo.InvariantCulture, $"--square needs the printed square side in metres (e.g. 0.025), not {square}");
        return error is null ? new Chessboard(c, r, square) : null;
    }

    /// <summary>The inner corners on the board in metres, row by row, in OpenCV's order.</summary>
    public Point3f[] ObjectPoints()
    {
        var size = InnerCorners;
        var points = new Point3f[size.Width * size.Height];
        for (var y = 0; y < size.Height; y++)
            for (var x = 0; x < size.Width; x++)
                points[y * size.Width + x] = new Point3f((float)(x * Square), (float)(y * Square), 0);
        return points;
    }

    /// <summary>The board as an image with a white margin of one square, BGR, <paramref name="squarePixels"/> to a square.</summary>
    public Mat Draw(int squarePixels)
    {
        var image = new Mat((Rows + 2) * squarePixels, (Columns + 2) * squarePixels, MatType.CV_8UC3, Scalar.White);
        for (var y = 0; y < Rows; y++)
            for (var x = 0; x < Columns; x++)
                if ((x + y) % 2 == 0)
                    image.Rectangle(new Rect((x + 1) * squarePixels, (y + 1) * squarePixels, squarePixels, squarePixels), Scalar.Black, -1);
        return image;
    }

    /// <summary>The printed width in metres of <see cref="Draw"/>'s image, margin included.</summary>
    public double PrintedWidth => (Columns + 2) * Square;
}

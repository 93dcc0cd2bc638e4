/*
 * Builds the whole PDF as text in memory and writes it last, so a board that does not fit leaves
 * the path untouched. Write lays the board out in points, draws squares and a caption into a
 * content stream, and wraps that in numbered objects. The offsets noted while appending these then
 * fill the cross-reference table.
 */
using System.Globalization;
using System.Text;

namespace Kelvora.Vision;

/// <summary>
/// Writes a chessboard as a one-page PDF at true size: its squares are vector rectangles, so any
/// printer at 100 % scale prints them at the board's square side. The page is A4, turned to fit.
/// </summary>
public static class BoardPdf
{
    private const double PointsPerMetre = 72 / 0.0254;

    /// <summary>Null when written, else the line that says why not (the board does not fit on A4).</summary>
    public static string? Write(Chessboard board, string path)
    {
        var side = board.Square * PointsPerMetre;
        double boardWidth = board.Columns * side, boardHeight = board.Rows * side;
        double pageWidth = 595.28, pageHeight = 841.89;
        // A 10x7 board of 25 mm squares is about 708.7 x 496.1 points, so it fits only the turned
        // page, with 769.89 x 523.28 inside the margins.
        if (boardWidth > boardHeight) (pageWidth, pageHeight) = (pageHeight, pageWidth);
        const double margin = 36;
        if (boardWidth > pageWidth - 2 * margin || boardHeight > pageHeight - 2 * margin)
            return string.Create(CultureInfo.InvariantCulture, $"a {board.Columns}x{board.Rows} board of {board.Square * 1000:0.#} mm squares does not fit on an A4 page; use smaller squares");

        var content = new StringBuilder();
        var x0 = (pageWidth - boardWidth) / 2;
        var y0 = (pageHeight - boardHeight) / 2;
        // PDF's y axis points up, so row 0 is flipped to the top, as in Chessboard.Draw.
        for (var y = 0; y < board.Rows; y++)
            for (var x = 0; x < board.Columns; x++)
                if ((x + y) % 2 == 0)
                    content.Append(Invariant($"{x0 + x * side:0.###} {y0 + (board.Rows - 1 - y) * side:0.###} {side:0.###} {side:0.###} re\n"));
        content.Append("0 g f\n");
        content.Append(Invariant($"BT /F1 9 Tf {margin} {margin / 2} Td (Chessboard {board.Columns}x{board.Rows} squares of {board.Square * 1000:0.##} mm: print at 100 %, check one square with a ruler) Tj ET\n"));

        // Entry i becomes object i + 1, so reordering breaks references such as 4 0 R.
        var objects = new[]
        {
            "<< /Type /Catalog /Pages 2 0 R >>",
            "<< /Type /Pages /Kids [3 0 R] /Count 1 >>",
            Invariant($"<< /Type /Page /Parent 2 0 R /MediaBox [0 0 {pageWidth:0.##} {pageHeight:0.##}] /Contents 4 0 R /Resources << /Font << /F1 5 0 R >> >> >>"),
            $"<< /Length {content.Length} >>\nstream\n{content}endstream",
            "<< /Type /Font /Subtype /Type1 /BaseFont /Helvetica >>",
        };
        // Character counts serve as byte offsets, which holds only while the text stays ASCII.
        var pdf = new StringBuilder("%PDF-1.4\n");
        var offsets = new List<int>();
        for (var i = 0; i < objects.Length; i++)
        {
            offsets.Add(pdf.Length);
            pdf.Append($"{i + 1} 0 obj\n{objects[i]}\nendobj\n");
        }
        var xref = pdf.Length;
        // Each entry must be 20 bytes, counting the space before the newline.
        pdf.Append($"xref\n0 {objects.Length + 1}\n0000000000 65535 f \n");
        foreach (var o in offsets) pdf.Append($"{o:D10} 00000 n \n");
        pdf.Append($"trailer\n<< /Size {objects.Length + 1} /Root 1 0 R >>\nstartxref\n{xref}\n%%EOF\n");
        try
        {
            Kelvora.Platform.Storage.AtomicFile.WriteAllText(path, pdf.ToString());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"cannot write {path}: {e.Message}";
        }
        return null;
    }

    /// <summary>
    /// Taking a FormattableString delays formatting until the culture is given; a decimal comma
    /// would break the PDF's numbers.
    /// </summary>
    private static string Invariant(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}

/*
 * Writes a PDF as ASCII text and returns its bytes. Create first collects the object bodies in a
 * list, where the position decides the object number, then joins them while noting each one's byte
 * offset for the cross-reference table. Disc and Escape supply pieces of the page content, and F
 * keeps number formatting independent of the machine's culture.
 */
using System.Globalization;
using System.Text;

namespace HenLens.Sandbox.Media;

/// <summary>
/// A small PDF of a few pages, each a coloured field with a numbered disc and its page number in the standard
/// Helvetica: written by hand (objects, cross-reference table, trailer), so it is the same bytes on every machine.
/// </summary>
public static class Pdf
{
    public const int PageWidth = 420, PageHeight = 595;

    public static byte[] Create(int seed, string title, int pages = 3)
    {
        var rng = new Random(seed);
        var objects = new List<string>();
        // 1: catalog, 2: page tree, 3: font; then a page and its content per page.
        int first = 4;
        // Page i is object 4 + 2i and its content 5 + 2i, so three pages give "4 0 R 6 0 R 8 0 R".
        // The objects must be added in just this order.
        var kids = string.Join(" ", Enumerable.Range(0, pages).Select(i => (first + i * 2).ToString(CultureInfo.InvariantCulture) + " 0 R"));
        objects.Add("<< /Type /Catalog /Pages 2 0 R >>");
        objects.Add($"<< /Type /Pages /Kids [{kids}] /Count {pages} >>");
        objects.Add("<< /Type /Font /Subtype /Type1 /BaseFont /Helvetica >>");
        for (int i = 0; i < pages; i++)
        {
            // Three draws per page, so asking for more pages leaves the colours of the earlier
            // ones as they were. The disc takes the complement, 0.2 becoming 0.8.
            double r = rng.NextDouble(), g = rng.NextDouble(), b = rng.NextDouble();
            var content = new StringBuilder()
                .Append(F($"{r:0.###} {g:0.###} {b:0.###} rg 0 0 {PageWidth} {PageHeight} re f\n"))
                .Append(F($"{1 - r:0.###} {1 - g:0.###} {1 - b:0.###} rg "))
                .Append(Disc(PageWidth / 2.0, PageHeight / 2.0, 60 + 30 * i))
                .Append(F($"0 0 0 rg BT /F1 28 Tf 40 {PageHeight - 70} Td ({Escape(title)}) Tj ET\n"))
                .Append(F($"0 0 0 rg BT /F1 40 Tf {PageWidth / 2 - 40} 60 Td (p. {i + 1}) Tj ET\n"))
                .ToString();
            objects.Add($"<< /Type /Page /Parent 2 0 R /MediaBox [0 0 {PageWidth} {PageHeight}] /Resources << /Font << /F1 3 0 R >> >> /Contents {first + i * 2 + 1} 0 R >>");
            // The content ends in a newline that is counted in the length, so endstream follows
            // directly.
            objects.Add($"<< /Length {Encoding.ASCII.GetByteCount(content)} >>\nstream\n{content}endstream");
        }

        var pdf = new StringBuilder("%PDF-1.4\n");
        var offsets = new List<int>();
        for (int i = 0; i < objects.Count; i++)
        {
            // The offset is that of the object's first byte: 9 for object 1, right after the
            // header line, and 58 for object 2.
            offsets.Add(Encoding.ASCII.GetByteCount(pdf.ToString()));
            pdf.Append(F($"{i + 1} 0 obj\n{objects[i]}\nendobj\n"));
        }
        int xref = Encoding.ASCII.GetByteCount(pdf.ToString());
        pdf.Append(F($"xref\n0 {objects.Count + 1}\n0000000000 65535 f \n"));
        // A table entry must be exactly 20 bytes: ten digits, then these ten characters, including
        // the space before the newline.
        foreach (var o in offsets) pdf.Append(o.ToString("D10", CultureInfo.InvariantCulture)).Append(" 00000 n \n");
        pdf.Append(F($"trailer\n<< /Size {objects.Count + 1} /Root 1 0 R >>\nstartxref\n{xref}\n%%EOF\n"));
        return Encoding.ASCII.GetBytes(pdf.ToString());
    }

    // Four Bézier quarters make a circle; 0.5523 is the usual control distance.
    static string Disc(double cx, double cy, double radius)
    {
        double k = radius * 0.5523;
        return F($"{cx + radius:0.##} {cy:0.##} m ")
            + F($"{cx + radius:0.##} {cy + k:0.##} {cx + k:0.##} {cy + radius:0.##} {cx:0.##} {cy + radius:0.##} c ")
            + F($"{cx - k:0.##} {cy + radius:0.##} {cx - radius:0.##} {cy + k:0.##} {cx - radius:0.##} {cy:0.##} c ")
            + F($"{cx - radius:0.##} {cy - k:0.##} {cx - k:0.##} {cy - radius:0.##} {cx:0.##} {cy - radius:0.##} c ")
            + F($"{cx + k:0.##} {cy - radius:0.##} {cx + radius:0.##} {cy - k:0.##} {cx + radius:0.##} {cy:0.##} c f\n");
    }

    /// <summary>
    /// Parentheses and backslashes would otherwise end or alter the PDF string. Non-ASCII
    /// characters become question marks: "Café (1)" gives "Caf? \(1\)".
    /// </summary>
    static string Escape(string text)
    {
        var sb = new StringBuilder();
        foreach (var c in text)
        {
            if (c is '(' or ')' or '\\') sb.Append('\\');
            sb.Append(c < 128 ? c : '?');
        }
        return sb.ToString();
    }

    /// <summary>
    /// Taking a FormattableString delays the formatting until the culture is set; a decimal comma
    /// would break the PDF operators.
    /// </summary>
    static string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}

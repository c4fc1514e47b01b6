/*
 * Splits a captured multipart/form-data request body into its parts, so that a test can check
 * fields and files one by one. Parse takes the boundary from the content type, walks the raw bytes
 * from delimiter to delimiter with IndexOf, and turns the stretch between two delimiters into a
 * FormPart. Content stays as bytes, so binary file data comes through unchanged; headers are
 * decoded to read the names and types.
 */
using System.Text;

namespace Pellimar.Tests.Feedback;

/// <summary>One part of a multipart form as the server received it.</summary>
internal sealed record FormPart(string Name, string? FileName, string ContentType, byte[] Body)
{
    /// <summary>
    /// Decodes the bytes as UTF-8 on request, which suits text fields; compare Body instead for
    /// file content.
    /// </summary>
    public string Text => Encoding.UTF8.GetString(Body);
}

/// <summary>A small reader of multipart/form-data bodies (enough for what the game sends).</summary>
internal static class Multipart
{
    public static List<FormPart> Parse(string contentType, byte[] body)
    {
        // First throws when the header has no boundary parameter, so a request of another kind
        // fails here and not as an empty list.
        string boundary = contentType.Split(';').Select(s => s.Trim()).First(s => s.StartsWith("boundary=", StringComparison.Ordinal))["boundary=".Length..].Trim('"');
        var delimiter = Encoding.ASCII.GetBytes("--" + boundary);
        var parts = new List<FormPart>();
        int at = IndexOf(body, delimiter, 0);
        while (at >= 0)
        {
            int start = at + delimiter.Length;
            // Two dashes right after a delimiter mark the closing one, so the walk ends there.
            if (start + 1 < body.Length && body[start] == '-' && body[start + 1] == '-') break;
            start += 2; // CRLF after the delimiter
            int next = IndexOf(body, delimiter, start);
            if (next < 0) break;
            int headerEnd = IndexOf(body, "\r\n\r\n"u8.ToArray(), start);
            string headers = Encoding.UTF8.GetString(body, start, headerEnd - start);
            int dataStart = headerEnd + 4;
            // For the body "--X\r\nA: b\r\n\r\nhi\r\n--X--", start is 5, headerEnd 9, dataStart 13
            // and next 17, so dataEnd is 15 and the data is "hi".
            int dataEnd = next - 2; // CRLF before the next delimiter
            var data = body[dataStart..dataEnd];
            string name = "", type = "";
            string? file = null;
            foreach (var line in headers.Split("\r\n"))
            {
                if (line.StartsWith("Content-Disposition", StringComparison.OrdinalIgnoreCase))
                {
                    foreach (var piece in line.Split(';').Select(p => p.Trim()))
                    {
                        if (piece.StartsWith("name=", StringComparison.Ordinal)) name = piece[5..].Trim('"');
                        else if (piece.StartsWith("filename=", StringComparison.Ordinal)) file = piece[9..].Trim('"');
                    }
                }
                else if (line.StartsWith("Content-Type", StringComparison.OrdinalIgnoreCase)) type = line[(line.IndexOf(':') + 1)..].Trim();
            }
            parts.Add(new FormPart(name, file, type, data));
            at = next;
        }
        return parts;
    }

    /// <summary>
    /// Returns the first match at or after from, or -1, also when fewer bytes than the needle are
    /// left.
    /// </summary>
    private static int IndexOf(byte[] hay, byte[] needle, int from)
    {
        for (int i = from; i <= hay.Length - needle.Length; i++)
        {
            int j = 0;
            while (j < needle.Length && hay[i + j] == needle[j]) j++;
            if (j == needle.Length) return i;
        }
        return -1;
    }
}

using System.Text.Json;

namespace Engine.Storage;

/// <summary>
/// A JSON file someone other than the program wrote (settings, local configuration): parsed only
/// when it is valid JSON, nests no deeper than asked and every text in it is valid Unicode (an
/// escaped lone surrogate such as "\ud800" parses as JSON but cannot be read as text). A fault is
/// told by its kind and place only: the parser's own messages quote the text, which may hold a key.
/// </summary>
public static class JsonInput
{
    /// <summary>How deep a document may nest unless the caller says otherwise (the parser's own default).</summary>
    public const int DefaultMaxDepth = 64;

    private static ReadOnlySpan<byte> Utf8Bom => [0xEF, 0xBB, 0xBF];

    /// <summary>
    /// The parsed document, or null with <paramref name="fault"/> saying what is wrong and where
    /// ("is not valid JSON at line 3, position 1"). A leading UTF-8 byte-order mark is skipped.
    /// </summary>
    public static JsonDocument? TryParse(ReadOnlyMemory<byte> bytes, out string fault, int maxDepth = DefaultMaxDepth)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxDepth, 1);
        if (bytes.Span.StartsWith(Utf8Bom)) bytes = bytes[Utf8Bom.Length..];
        // One pass of the reader checks what the document parser does not: depth is counted here,
        // so a file nested too deep is named as such, and every escaped text is decoded once.
        var reader = new Utf8JsonReader(bytes.Span, new JsonReaderOptions { MaxDepth = maxDepth + 1 });
        try
        {
            while (reader.Read())
            {
                switch (reader.TokenType)
                {
                    case JsonTokenType.StartObject or JsonTokenType.StartArray when reader.CurrentDepth >= maxDepth:
                        fault = $"nests deeper than {maxDepth} levels at {Place(bytes.Span, reader.TokenStartIndex)}";
                        return null;
                    case JsonTokenType.String or JsonTokenType.PropertyName when reader.ValueIsEscaped:
                        try { reader.GetString(); }
                        catch (InvalidOperationException)
                        {
                            fault = $"holds a text that is not valid Unicode at {Place(bytes.Span, reader.TokenStartIndex)}";
                            return null;
                        }
                        break;
                }
            }
            var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = maxDepth + 1 });
            fault = "";
            return doc;
        }
        catch (JsonException e)
        {
            fault = $"is not valid JSON at line {(e.LineNumber ?? 0) + 1}, position {(e.BytePositionInLine ?? 0) + 1}";
            return null;
        }
    }

    // "line L, position P", both from 1, P counted in bytes as the parser counts it.
    private static string Place(ReadOnlySpan<byte> bytes, long index)
    {
        var before = bytes[..(int)Math.Min(index, bytes.Length)];
        int line = before.Count((byte)'\n') + 1;
        int lastBreak = before.LastIndexOf((byte)'\n');
        return $"line {line}, position {before.Length - lastBreak}";
    }
}

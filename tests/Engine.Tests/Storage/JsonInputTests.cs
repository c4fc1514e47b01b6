/*
 * Pins how JsonInput.TryParse answers good and bad bytes: a document with an empty reason, or null
 * with a reason that gives the kind of fault and its place. One table drives the accepted and
 * refused documents, and a separate test feeds in noise.
 */
using System.Text;
using Engine.Storage;

namespace Engine.Tests.Storage;

public class JsonInputTests
{
    public static TheoryData<string, string, string?> Documents => new()
    {
        // case, document, fault it is refused with (null: parsed)
        { "plain object", "{\"a\": \"b\"}", null },
        { "byte-order mark", "\uFEFF{\"a\": 1}", null },
        { "escaped surrogate pair", "{\"a\": \"\\ud83d\\ude00\"}", null },
        { "64 levels", new string('[', 64) + new string(']', 64), null },
        { "65 levels", new string('[', 65) + new string(']', 65), "nests deeper than 64 levels at line 1, position 65" },
        { "200,000 levels", "{\n\"a\": " + new string('[', 200_000) + new string(']', 200_000) + "}", "nests deeper than 64 levels at line 2, position 69" },
        { "lone high surrogate", "{\n  \"a\": \"x\",\n  \"b\": \"\\ud800\"\n}", "holds a text that is not valid Unicode at line 3, position 8" },
        { "lone low surrogate in a name", "{\"\\udc00\": 1}", "holds a text that is not valid Unicode at line 1, position 2" },
        { "not JSON", "{\n  \"a\": secret\n}", "is not valid JSON at line 2, position 8" },
        { "empty", "", "is not valid JSON at line 1, position 1" },
    };

    [Theory]
    [MemberData(nameof(Documents))]
    public void ADocumentIsParsedOrRefusedNamingTheFaultAndItsPlaceOnly(string _, string text, string? fault)
    {
        using var doc = JsonInput.TryParse(Encoding.UTF8.GetBytes(text), out var why);
        if (fault == null)
        {
            Assert.NotNull(doc);
            Assert.Equal("", why);
            return;
        }
        Assert.Null(doc);
        Assert.Equal(fault, why);
        // The reason may end up in a log, so it must not quote the document's content.
        Assert.DoesNotContain("secret", why);
    }

    [Fact]
    public void RandomBytesAreNotJson()
    {
        var noise = new byte[4096];
        // The fixed seed gives the same bytes on each run of a given runtime.
        new Random(17).NextBytes(noise);
        Assert.Null(JsonInput.TryParse(noise, out var why));
        Assert.StartsWith("is not valid JSON at line ", why);
    }
}

/*
 * Tests how TemplateService turns pipe-separated table text into typed rows keyed by id, and how
 * it stops startup when a table breaks a rule. Many tests send a literal text through the Parse
 * helper, which builds a fresh host, parses into a new map and returns it with a copy of the
 * recorded errors. The tests of faults and of Init make the host themselves, because they read the
 * service after a throw or change the AssetRegistry before Init reads it. In both paths the host
 * comes first, and TemplateService.Instance is asked for only afterwards.
 */
using Engine.Assets;
using Engine.Core;
using Pellimar.Tests.Foundation;

namespace Pellimar.Tests.Data;

/// <summary>
/// The service is reached through a static Instance, so these tests share one xUnit collection,
/// whose tests do not run in parallel with each other.
/// </summary>
[Collection("World")]
public class TemplateServiceTests
{
    private const string Header = "id|value\r\nstring|int\r\nname|value\r\n";

    /// <summary>
    /// The type's name doubles as the table name given to the service. The errors are copied with
    /// ToList before the host is disposed on return.
    /// </summary>
    private static (OrderedDictionary<string, T> Table, List<string> Errors) Parse<T>(string text) where T : TemplateRow, new()
    {
        using var host = Hosts.Fresh();
        var table = new OrderedDictionary<string, T>();
        var service = TemplateService.Instance;
        using var log = new LogCapture();
        service.Parse(typeof(T).Name, text, table);
        return (table, service.Errors.ToList());
    }

    [Fact]
    public void HeaderOnlyTableIsEmpty()
    {
        var (table, errors) = Parse<TabledefaultconfigTemplate>(Header);
        Assert.Empty(table);
        Assert.Empty(errors);
    }

    [Fact]
    public void SkipRulesLookOnlyAtTheStartOfTheLine()
    {
        // Four of the six lines are skipped, for starting with "//", "##" or "|" or for being
        // empty. "a//b" and "c##d" hold the same marks further in and must stay rows.
        var text = Header +
                   "// a comment\r\n" +
                   "## a section\r\n" +
                   "|a row with no id\r\n" +
                   "\r\n" +
                   "a//b|1\r\n" +
                   "c##d|2\r\n";
        var (table, errors) = Parse<TabledefaultconfigTemplate>(text);
        Assert.Empty(errors);
        Assert.Equal(new[] { "a//b", "c##d" }, table.Keys);
        Assert.Equal(2, table["c##d"].value);
    }

    [Fact]
    public void LoneCarriageReturnLeftByTheFinalLineEndIsSkipped()
    {
        // Dropping the last LF leaves "\r" as the last line; it must not become a row or an error.
        var (table, errors) = Parse<TabledefaultconfigTemplate>(Header + "A|1\r\n");
        Assert.Single(table);
        Assert.Empty(errors);
    }

    [Theory]
    [InlineData("07|5|0|0|0", "7")]
    [InlineData(" 7|5|0|0|0", "7")]
    [InlineData("7|5|0|0|0", "7")]
    [InlineData("-3|5|0|0|0", "-3")]
    public void IntegerIdsAreKeyedByTheirDecimalText(string row, string key)
    {
        // An integer id is keyed by the number read, not by the cell's text, so "07" and " 7" both
        // become "7".
        var (table, _) = Parse<LevelpoolTemplate>(Header + row + "\r\n");
        Assert.Equal(key, Assert.Single(table.Keys));
    }

    [Fact]
    public void TextIdKeepsALeadingBlank()
    {
        // Unlike an integer id, a text id is not trimmed: " Coins" and "Coins" are different keys.
        var (table, _) = Parse<TabledefaultconfigTemplate>(Header + " Coins|3\r\n");
        Assert.True(table.ContainsKey(" Coins"));
        Assert.False(table.ContainsKey("Coins"));
    }

    [Theory]
    [InlineData("True", true)]
    [InlineData("false", false)]
    [InlineData("TRUE", true)]
    [InlineData("fALSE", false)]
    public void BoolsReadInAnyLetterCase(string cell, bool expected)
    {
        var (table, errors) = Parse<AnalyticTemplate>(Header + $"stage_end|ios|and|{cell}|note\r\n");
        Assert.Empty(errors);
        Assert.Equal(expected, table["stage_end"].necessary);
    }

    [Fact]
    public void IapRowReadsListsFloatAndExtraColumnsAreIgnored()
    {
        // The list cells split at commas, "1,7" into 1 and 7. The sixteenth cell is the word null
        // and stays that text, not a null reference; the two cells after it have no field and
        // raise no error.
        var row = "3|Coins_1|n|p|a|i|1.99|1,7|500,2|0|10|4|False|icon|common_coin|null|extra|columns\r\n";
        var (table, errors) = Parse<IapTemplate>(Header + row);
        Assert.Empty(errors);
        var r = table["3"];
        Assert.Equal(1.99f, r.price);
        Assert.Equal(new[] { 1, 7 }, r.itemID);
        Assert.Equal(new[] { 500, 2 }, r.itemNum);
        Assert.Equal("null", r.tipsKey);
    }

    // Each case: a table text that breaks a rule, and the line and rule the fault must name.
    public static TheoryData<string, string, string> BrokenTables => new()
    {
        { "malformed row", Header + "0|1|2|3\r\n1|2|x|4\r\n2|4|5|6\r\n", "line 5: column 3 (normal) is not a" },
        { "fraction in an integer", Header + "1|2|3|4.5\r\n", "line 4: column 4" },
        { "missing field", Header + "0|1|2|3\r\n1|2\r\n", "line 5: column 3 (normal) is missing" },
        { "repeated id 7 and 07", Header + "7|1|1|1\r\n07|2|2|2\r\n", "line 5: id \"7\" is repeated" },
        { "no header lines", "id|easy\r\n", "the three header lines are missing" },
        { "bytes that are not text", Header + "1|2|3|4\r\n\u0000\u00ff\uFFFD|\r\n", "line 5: is not a text table" },
    };

    [Theory]
    [MemberData(nameof(BrokenTables))]
    public void A_table_that_breaks_a_rule_stops_loading_naming_table_line_and_rule(string name, string text, string fault)
    {
        // The host is made here and not through Parse, which would dispose it on the throw before
        // the service's errors could be read.
        using var host = Hosts.Fresh();
        var service = TemplateService.Instance;
        var e = Assert.Throws<StartupStopException>(() => service.Parse("LevelpoolTemplate", text, new OrderedDictionary<string, LevelpoolTemplate>()));
        Assert.StartsWith("table LevelpoolTemplate", e.Message);
        Assert.True(e.Message.Contains(fault), name + ": " + e.Message);
        // The single recorded error equals the exception's message, so parsing stops at the first
        // fault and does not gather more.
        Assert.Equal(e.Message, Assert.Single(service.Errors));
    }

    [Fact]
    public void A_table_file_of_random_bytes_stops_loading()
    {
        // The fixed seed makes a failing round repeatable. The eight files are between 64 and 2111
        // bytes long.
        var rng = new Random(20261226);
        for (int n = 0; n < 8; n++)
        {
            var bytes = new byte[64 + rng.Next(2048)];
            rng.NextBytes(bytes);
            using var host = Hosts.Fresh();
            var folder = Directory.CreateTempSubdirectory("pellimar-bytes-").FullName;
            try
            {
                // The shipped tables, with the price table's file replaced by noise.
                var tables = Directory.CreateDirectory(Path.Combine(folder, "Template")).FullName;
                // The other tables stay intact, so the fault can only come from the price table,
                // and the message must name it.
                foreach (var f in Directory.GetFiles(Path.Combine(AssetRegistry.DefaultResourcesRoot, "Template"), "*Template.txt"))
                    File.Copy(f, Path.Combine(tables, Path.GetFileName(f)));
                // Comes after the copy loop: File.Copy without its overwrite flag throws when the
                // target file already exists.
                File.WriteAllBytes(Path.Combine(tables, "PriceTemplate.txt"), bytes);
                host.World.Set(new AssetRegistry(folder));
                var e = Assert.Throws<StartupStopException>(() => TemplateService.Instance.Init());
                Assert.StartsWith("table PriceTemplate", e.Message);
            }
            finally { Directory.Delete(folder, true); }
        }
    }

    [Fact]
    public void RowsKeepFileOrderSoTheLastRowGivesThePoolSize()
    {
        // The last row has id 5 while the greatest id is 12, so a map sorted by id would fail both
        // checks.
        var (table, _) = Parse<LevelpoolTemplate>(Header + "0|1|1|1\r\n12|1|1|1\r\n5|1|1|1\r\n");
        Assert.Equal(new[] { "0", "12", "5" }, table.Keys);
        Assert.Equal(5, table.GetAt(table.Count - 1).Value.id);
    }

    [Fact]
    public void A_missing_table_stops_loading_and_names_its_resource()
    {
        using var host = Hosts.Fresh();
        // Only a path is made up; the folder is never created, so no table can be found under it.
        var empty = Path.Combine(Path.GetTempPath(), "pellimar-empty-" + Guid.NewGuid().ToString("N"));
        host.World.Set(new AssetRegistry(empty));
        var e = Assert.Throws<StartupStopException>(() => TemplateService.Instance.Init());
        Assert.Equal("table AdanalyticTemplate: resource \"Template/AdanalyticTemplate\" is missing", e.Message);
    }

    [Fact]
    public void InitReadsRegisteredTextsAndGetReturnsTheSameMap()
    {
        using var host = Hosts.Fresh();
        // Must be registered before Init, which is when the texts are read.
        AssetRegistry.Of(host.World).RegisterText("Template/PriceTemplate", Header + "0|Heart|refill|900|6\r\n4|Revivd|revive|700|0\r\n");
        TemplateService.Instance.Init();
        var prices = TemplateService.Instance.GetPriceTemplate();
        Assert.Same(TemplateService.Instance.lstPriceTemplate, prices);
        Assert.Equal(700, prices["4"].price);
    }

    [Theory]
    [InlineData("A|1\r\nB|2\r\n\r\n")]   // closing empty line: a lone CR is left and skipped
    [InlineData("A|1\r\nB|2\r\n")]         // no closing line: the CR must not reach the last row
    public void LastRowNeverCarriesTheFinalCarriageReturn(string rows)
    {
        // The replacement slips a type cell between id and count, so "A|1" becomes "A|Coin|1".
        var (table, errors) = Parse<RewardTemplate>(Header + rows.Replace("|", "|Coin|"));
        Assert.Empty(errors);
        Assert.Equal(new[] { "A", "B" }, table.Keys);
        Assert.Equal("Coin", table["B"].type);
        Assert.Equal(2, table["B"].count);
    }

    [Fact]
    public void TextWithoutAFinalLineEndKeepsItsLastCharacter()
    {
        // Cutting the last character without checking that it is a line end would turn 12 into 1.
        var (table, _) = Parse<TabledefaultconfigTemplate>(Header + "A|12");
        Assert.Equal(12, table["A"].value);
    }
}

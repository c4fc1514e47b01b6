/*
 * Checks shipped data against what its readers rely on: row ids without gaps, names that parse as
 * enum members, and tables that agree with each other. Table tests open a host and call
 * LoadTables, which runs Init and stops the test at once if loading reported errors. Ladder and
 * LinesOf instead read raw text through the AssetRegistry of the current World, so they too need
 * an open host. Only the last test writes a saved value, inside its own DataFixture.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Engine.Assets;
using Pellimar.Tests.Foundation;

namespace Pellimar.Tests.Data;

/// <summary>The tables, treasure ladders, achievements and language files that ship with the game.</summary>
[Collection("World")]
public partial class ShippedDataTests
{
    /// <summary>
    /// Needs an open host. Asserting on Errors here makes a bad row fail as a loading error, not
    /// later as a puzzling missing key.
    /// </summary>
    private static TemplateService LoadTables()
    {
        var service = TemplateService.Instance;
        service.Init();
        Assert.Empty(service.Errors);
        return service;
    }

    [Fact]
    public void EveryTableLoadsWithoutErrors()
    {
        using var host = Hosts.Fresh();
        var t = LoadTables();
        // A table without rows could load without errors, so these are checked for content too.
        Assert.NotEmpty(t.lstAnalyticTemplate);
        Assert.NotEmpty(t.lstAlternatecurveTemplate);
        Assert.NotEmpty(t.lstIapTemplate);
        Assert.NotEmpty(t.lstDailyrewardTemplate);
    }

    [Fact]
    public void LevelCountsAndLoopPoolReachEveryRowTheLookupAsksFor()
    {
        using var host = Hosts.Fresh();
        var t = LoadTables();
        var cfg = t.lstTabledefaultconfigTemplate;
        int classic = cfg["ClassicalLevelCount"].value, loop = cfg["LoopLevelCount"].value;
        Assert.True(cfg["HiddenLevelCount"].value > 0);
        Assert.True(loop > 0);

        var pool = t.lstLevelpoolTemplate;
        // The last id comes from the last row by position, so the order of the rows matters.
        int last = pool.GetAt(pool.Count - 1).Value.id;
        // The fold below subtracts last until n fits; with 0 it would never end.
        Assert.True(last >= 1);
        // The loop lookup counts positions of one difficulty from 0 and folds them at the last id.
        for (int i = 0; i < loop; i++)
        {
            // Three loop levels in a row share one pool row, one for each difficulty: i = 0 to 2
            // use row 0, i = 3 to 5 use row 1. If last were 5, n = 6 would fold to 1 and n = 10 to
            // 5, so row 0 is reached only by the first three levels and must still exist.
            int n = i / 3;
            while (n > last) n -= last;
            Assert.True(pool.ContainsKey(n.ToString()), "pool row " + n);
        }
        // The three columns are zero-based indexes of classic levels, so the highest allowed is
        // one below the count.
        foreach (var row in pool.Values)
            foreach (var file in new[] { row.easy, row.normal, row.hard })
                Assert.InRange(file, 0, classic - 1);

        Assert.True(t.lstHiddenlevelTemplate.GetAt(t.lstHiddenlevelTemplate.Count - 1).Value.unlock > 0);
    }

    [Fact]
    public void GeneratorTablesHoldTheRowsTheCurvesNeed()
    {
        using var host = Hosts.Fresh();
        var t = LoadTables();
        var curve = t.lstAlternatecurveTemplate;
        // Looking rows up by "1" to Count, not by position, also proves that the ids have no gaps.
        for (int i = 0; i < curve.Count; i++)
        {
            var r = curve[(i + 1).ToString()];
            foreach (var v in new[] { r.curve1, r.curve1loop, r.curve2, r.curve2loop, r.curve3, r.curve3loop })
                Assert.InRange(v, 0, 2);
        }
        Assert.True(t.lstAlternatelevelTemplate.ContainsKey("1"));
        foreach (var id in new[] { "1", "2", "3", "4" }) Assert.True(t.lstAlternateextraTemplate.ContainsKey(id));
    }

    [Fact]
    public void PricesRewardsUnlocksAndMaterialsAreComplete()
    {
        using var host = Hosts.Fresh();
        var t = LoadTables();
        // Price rows are matched by enumName, so a new EnPrice member needs a row here.
        foreach (var name in Enum.GetNames<GEnum.EnPrice>())
            Assert.Contains(t.lstPriceTemplate.Values, r => r.enumName == name);
        // The name is compared exactly as the table spells it.
        Assert.Equal("Revivd", t.lstPriceTemplate["4"].enumName);

        foreach (var id in new[] { "LevelCompleteBase", "FirstFreeHeartReward" })
            Assert.True(Enum.TryParse<GEnum.Prop>(t.lstRewardTemplate[id].type, out _), id);

        // Sorted before comparing, so row order is free, but each of the three props must appear
        // exactly once.
        Assert.Equal(new[] { 7, 8, 9 }, t.lstPropunlockTemplate.Values.Select(r => r.propID).Order());
        // Two cells joined by "&", such as "3-2&4-2"; the first number of a cell runs from 0 to 7,
        // the second from 0 to 6.
        foreach (var r in t.lstPropunlockTemplate.Values)
            Assert.Matches(@"^[0-7]-[0-6]&[0-7]-[0-6]$", r.guideGridFormatStr);

        for (int type = 1; type <= 10; type++) Assert.True(t.lstTiledmaterialTemplate.ContainsKey(type.ToString()));
    }

    [Fact]
    public void ShopCatalogueHasOneValidRowPerProduct()
    {
        using var host = Hosts.Fresh();
        var rows = LoadTables().lstIapTemplate.Values.ToList();
        // Comparing sorted names catches a missing, an extra and a repeated row in one step.
        Assert.Equal(Enum.GetNames<GEnum.IAP>().Order(), rows.Select(r => r.name).Order());
        Assert.Equal(rows.Count, rows.Select(r => r.productId).Distinct().Count());
        foreach (var r in rows)
        {
            // itemID and itemNum are parallel arrays: itemNum[i] is the amount of itemID[i]. A
            // prop may occur once only, as the treasure test below uses it as a dictionary key.
            Assert.Equal(r.itemID.Length, r.itemNum.Length);
            Assert.Equal(r.itemID.Length, r.itemID.Distinct().Count());
            Assert.All(r.itemID, p => Assert.True(Enum.IsDefined((GEnum.Prop)p)));
            Assert.True(Enum.TryParse<GLanguageKey>(r.languageKey, out _), r.languageKey);
            // The table writes the word "null" for a product without a tip.
            Assert.True(r.tipsKey == "null" || Enum.TryParse<GLanguageKey>(r.tipsKey, out _), r.tipsKey);
            Assert.True(r.price > 0, r.name);
        }
        Assert.Equal(2, rows.Single(r => r.name == "Monthly_Subscribe_No_Ad").consumeType);
    }

    /// <summary>
    /// One ladder step. Amounts holds five numbers in column order; Shop is the product name, empty
    /// when the step has no product.
    /// </summary>
    private sealed record Step(int Id, int[] Amounts, string Shop);

    private static List<Step> Ladder(int index)
    {
        var text = AssetRegistry.Of(Engine.Core.World.Current).LoadText("Treasure/TreasureActivity_" + index);
        Assert.NotNull(text);
        var steps = new List<Step>();
        // Dropping the last character removes the closing line break, so the split leaves no empty
        // last entry. The first three lines are skipped as they hold no steps.
        foreach (var line in text![..^1].Split('\n').Skip(3))
        {
            if (TemplateService.IsSkipped(line)) continue;
            var f = line.Split('|');
            // A blank amount counts as 0, and Trim removes a CR left by the split.
            // "3|100||1|||treasure_1" gives Id 3, Amounts 100, 0, 1, 0, 0 and Shop "treasure_1".
            steps.Add(new Step(int.Parse(f[0]), f[1..6].Select(s => s.Length == 0 ? 0 : int.Parse(s)).ToArray(), f[6].Trim()));
        }
        return steps;
    }

    [Fact]
    public void TreasureLaddersMatchTheirProducts()
    {
        using var host = Hosts.Fresh();
        var iap = LoadTables().lstIapTemplate.Values.ToDictionary(r => r.name);
        var lastPaid = new List<int>();
        var products = new List<string>();
        foreach (var index in new[] { 0, 1 })
        {
            var steps = Ladder(index);
            Assert.Equal(Enumerable.Range(1, steps.Count), steps.Select(s => s.Id));
            // Columns: Coins, Hammer, Swap, Refresh, Heart, as props Coin 1, Hammer 7, Switch 8, Refresh 9, Heart 6.
            int[] props = { 1, 7, 8, 9, 6 };
            foreach (var s in steps.Where(s => s.Shop.Length > 0))
            {
                var row = iap[s.Shop];
                // Zero amounts are dropped because the product row lists only what it grants: 100,
                // 0, 1, 0, 0 becomes prop 1 with 100 and prop 8 with 1.
                var granted = props.Zip(s.Amounts).Where(p => p.Second != 0).ToDictionary(p => p.First, p => p.Second);
                Assert.Equal(granted, row.itemID.Zip(row.itemNum).ToDictionary(p => p.First, p => p.Second));
                products.Add(s.Shop);
            }
            lastPaid.Add(steps.Last(s => s.Shop.Length > 0).Id);
        }
        // Both ladders must have their last paid step at the same id.
        Assert.Equal(lastPaid[0], lastPaid[1]);
        // Across both ladders each of the twelve products is used exactly once.
        Assert.Equal(Enumerable.Range(1, 12).Select(i => "treasure_" + i).Order(), products.Order());
    }

    [Fact]
    public void AnalyticTablesListEveryEventOnce()
    {
        using var host = Hosts.Fresh();
        var t = LoadTables();
        var names = t.lstAnalyticTemplate.Keys.Concat(t.lstAdanalyticTemplate.Keys).ToList();
        // The total is fixed, so adding or removing an event means changing it here. The next
        // check finds a name listed twice, also across the two tables.
        Assert.Equal(109, names.Count);
        Assert.Equal(names.Count, names.Distinct().Count());
        Assert.Contains("encryption_save_data_success", names);
    }

    [Fact]
    public void AchievementsParseAndCoverEveryKind()
    {
        using var host = Hosts.Fresh();
        var text = AssetRegistry.Of(host.World).LoadText("Achievement/Achievement");
        using var doc = JsonDocument.Parse(text!);
        var types = doc.RootElement.EnumerateArray().Select(e => e.GetProperty("type").GetInt32()).Distinct().Order();
        Assert.Equal(Enumerable.Range(1, 10), types);
        Assert.All(doc.RootElement.EnumerateArray(), e => Assert.True(e.GetProperty("score").GetInt32() > 0));
    }

    /// <summary>
    /// The cases come from the language configuration, so a language added there is tested, and
    /// needs a file, without a change here.
    /// </summary>
    public static IEnumerable<object[]> Languages() =>
        LanguageConfig.LanguageConfigDic.Values.Select(code => new object[] { code });

    /// <summary>
    /// Matches numbered placeholders such as {0} or {12}, not named or formatted ones.
    /// </summary>
    [GeneratedRegex(@"\{\d+\}")]
    private static partial Regex Placeholder();

    private static string[] LinesOf(string code)
    {
        var text = AssetRegistry.Of(Engine.Core.World.Current).LoadText(LanguageService.FilePrefix + code);
        Assert.NotNull(text);
        var lines = text!.Split("\r\n");
        // Every line ends with CR LF, so the split leaves one empty entry after the last key.
        Assert.Equal(Enum.GetValues<GLanguageKey>().Length + 1, lines.Length);
        Assert.Equal("", lines[^1]);
        return lines[..^1];
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void LanguageFileHasEveryLineWithTheEnglishPlaceholders(string code)
    {
        using var host = Hosts.Fresh();
        var en = LinesOf("en");
        var lines = LinesOf(code);
        for (int i = 0; i < lines.Length; i++)
        {
            var key = (GLanguageKey)i;
            Assert.False(string.IsNullOrWhiteSpace(lines[i]), $"{code} {key} is empty");
            // The split only cuts at CR LF pairs, so a lone CR or LF would still sit inside a
            // line.
            Assert.DoesNotContain('\r', lines[i]);
            Assert.DoesNotContain('\n', lines[i]);
            // Sorting lets a translation reorder placeholders: "{1} of {0}" matches "{0}/{1}", but
            // a dropped or repeated one fails.
            var expected = Placeholder().Matches(en[i]).Select(m => m.Value).Order();
            Assert.Equal(expected, Placeholder().Matches(lines[i]).Select(m => m.Value).Order());
        }
        // Some lines may be the same in both languages, so only more than 100 differences are
        // asked for.
        if (code != "en") Assert.True(lines.Zip(en).Count(p => p.First != p.Second) > 100, code + " looks untranslated");
    }

    [Fact]
    public void TextsShowInTheChosenLanguage()
    {
        using var f = new DataFixture();
        StatusUtil.CurrentLanguage = (int)GLanguage.Japanese;
        LanguageService.Instance.Init();
        Assert.Equal("レベル{0}", LanguageService.Instance.GetText(GLanguageKey.common_level_n));
        // LinesOf's callers allow no raw line feed within a line, so this break comes from GetText
        // converting a written "\n".
        Assert.Contains("\n", LanguageService.Instance.GetText(GLanguageKey.privacy_content));
    }
}

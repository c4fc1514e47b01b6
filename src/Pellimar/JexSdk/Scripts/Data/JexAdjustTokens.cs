/*
 * Carries a set of attribution tokens from configuration code to the code that reports ad events.
 * A caller fills a Builder through chained calls, and Build passes it to the private constructor,
 * which copies the tokens into readonly fields, so a finished set no longer changes. GetDic then
 * turns the fields into a lookup from event name to token, leaving out unset ones through
 * AddIfNotNullOrEmpty. The text form is made from the keys of that lookup, so a token value does
 * not reach it.
 */
namespace Pellimar;

/// <summary>Attribution tokens of the ad events the plug-in reports itself. Any may be null or empty.</summary>
public class JexAdjustTokens
{
    /// <summary>
    /// Tokens are stored just as the builder held them, without a check, so code that reads a field
    /// directly has to handle null and empty itself; only GetDic filters them.
    /// </summary>
    public readonly string? Top10Token;
    public readonly string? Top20Token;
    public readonly string? Top30Token;
    public readonly string? Top40Token;
    public readonly string? Top50Token;
    public readonly string? Top60Token;
    public readonly string? ADImpressionRevenueToken;
    public readonly string? TotalAdsRevenue001Token;
    /// <summary>
    /// Absent from GetDic and therefore from ToString too, so reading this field is the way to get
    /// the value.
    /// </summary>
    public readonly string? TotalAdsRevenueFbToken;
    public readonly string? TotalAdsRevenueMToken;
    public readonly string? TotalAdsRevenueNToken;

    /// <summary>
    /// Private, so instances come from the nested Builder, which may call it as a member of this
    /// class.
    /// </summary>
    private JexAdjustTokens(Builder b)
    {
        Top10Token = b.Top10Token;
        Top20Token = b.Top20Token;
        Top30Token = b.Top30Token;
        Top40Token = b.Top40Token;
        Top50Token = b.Top50Token;
        Top60Token = b.Top60Token;
        ADImpressionRevenueToken = b.ADImpressionRevenueToken;
        TotalAdsRevenue001Token = b.TotalAdsRevenue001Token;
        TotalAdsRevenueFbToken = b.TotalAdsRevenueFbToken;
        TotalAdsRevenueMToken = b.TotalAdsRevenueMToken;
        TotalAdsRevenueNToken = b.TotalAdsRevenueNToken;
    }

    /// <summary>Event name to token for every named event whose token is set. The Fb token has no event name.</summary>
    public Dictionary<string, string> GetDic()
    {
        // A new dictionary is made on each call, so a caller may change the result without
        // affecting this object. The capacity matches the ten additions below, which avoids a
        // resize when all are set.
        var dic = new Dictionary<string, string>(10);
        AddIfNotNullOrEmpty(dic, JexAdEvents.EventTop10, Top10Token);
        AddIfNotNullOrEmpty(dic, JexAdEvents.EventTop20, Top20Token);
        AddIfNotNullOrEmpty(dic, JexAdEvents.EventTop30, Top30Token);
        AddIfNotNullOrEmpty(dic, JexAdEvents.EventTop40, Top40Token);
        AddIfNotNullOrEmpty(dic, JexAdEvents.EventTop50, Top50Token);
        AddIfNotNullOrEmpty(dic, JexAdEvents.EventTop60, Top60Token);
        AddIfNotNullOrEmpty(dic, JexAdEvents.EventADImpressionRevenue, ADImpressionRevenueToken);
        // The key carries no 001 although the token's name does; a lookup must use the event
        // constant, not the field name.
        AddIfNotNullOrEmpty(dic, JexAdEvents.EventTotalAdsRevenue, TotalAdsRevenue001Token);
        AddIfNotNullOrEmpty(dic, JexAdEvents.EventTotalAdsRevenueM, TotalAdsRevenueMToken);
        AddIfNotNullOrEmpty(dic, JexAdEvents.EventTotalAdsRevenueN, TotalAdsRevenueNToken);
        return dic;
    }

    /// <summary>
    /// Writes through the indexer, so a key that is already present is overwritten instead of
    /// throwing. With "abc" for one event and "" for the next, only the first gets an entry.
    /// </summary>
    public static void AddIfNotNullOrEmpty(Dictionary<string, string> dic, string key, string? value)
    {
        if (!string.IsNullOrEmpty(value)) dic[key] = value;
    }

    // Tokens are account configuration: the text form names only which are set.
    public override string ToString() => "JexAdjustTokens(" + string.Join(",", GetDic().Keys) + ")";

    /// <summary>
    /// Unset tokens stay null. Calling the same method twice keeps the last value, and a builder
    /// changed after Build leaves the set already built as it was.
    /// </summary>
    public class Builder
    {
        public string? Top10Token;
        public string? Top20Token;
        public string? Top30Token;
        public string? Top40Token;
        public string? Top50Token;
        public string? Top60Token;
        public string? ADImpressionRevenueToken;
        public string? TotalAdsRevenue001Token;
        public string? TotalAdsRevenueFbToken;
        public string? TotalAdsRevenueMToken;
        public string? TotalAdsRevenueNToken;

        public Builder TokenOfTop10(string? token) { Top10Token = token; return this; }
        public Builder TokenOfTop20(string? token) { Top20Token = token; return this; }
        public Builder TokenOfTop30(string? token) { Top30Token = token; return this; }
        public Builder TokenOfTop40(string? token) { Top40Token = token; return this; }
        public Builder TokenOfTop50(string? token) { Top50Token = token; return this; }
        public Builder TokenOfTop60(string? token) { Top60Token = token; return this; }
        public Builder TokenOfAdImpressionRevenue(string? token) { ADImpressionRevenueToken = token; return this; }
        public Builder TokenOfTotalAdsRevenue001(string? token) { TotalAdsRevenue001Token = token; return this; }
        public Builder TokenOfTotalAdsRevenueFb(string? token) { TotalAdsRevenueFbToken = token; return this; }
        public Builder TokenOfTotalAdsRevenueM(string? token) { TotalAdsRevenueMToken = token; return this; }
        public Builder TokenOfTotalAdsRevenueN(string? token) { TotalAdsRevenueNToken = token; return this; }

        public JexAdjustTokens Build() => new(this);
    }
}

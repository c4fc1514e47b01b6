/*
 * Holds one on/off switch per ad format, fixed once built. A Builder starts with the formats
 * switched on, its chained methods change single switches, and Build copies them into readonly
 * fields through the private constructor.
 */
namespace Pellimar;

/// <summary>Which ad formats the SDK may use, read from the plug-in's remote switches.</summary>
public class JexEnabledAdFormats
{
    public readonly bool IsBannerEnabled;
    public readonly bool IsMRecEnabled;
    public readonly bool IsInterEnabled;
    public readonly bool IsOpenEnabled;
    public readonly bool IsRewardedEnabled;

    private JexEnabledAdFormats(Builder b)
    {
        IsBannerEnabled = b.IsBannerEnabled;
        IsMRecEnabled = b.IsMRecEnabled;
        IsInterEnabled = b.IsInterEnabled;
        IsOpenEnabled = b.IsOpenEnabled;
        IsRewardedEnabled = b.IsRewardedEnabled;
    }

    /// <summary>
    /// Computed from the five switches on each read; false only when the five are off together. A
    /// new format has to be added here as well as in the constructor, the builder and ToString.
    /// </summary>
    public bool IsAnyEnabled => IsBannerEnabled || IsMRecEnabled || IsInterEnabled || IsOpenEnabled || IsRewardedEnabled;

    public override string ToString() =>
        "Banner:" + IsBannerEnabled + " MRec:" + IsMRecEnabled + " Inter:" + IsInterEnabled + " Open:" + IsOpenEnabled + " Rewarded:" + IsRewardedEnabled;

    public class Builder
    {
        /// <summary>
        /// Defaults are true, so a format the caller does not mention stays enabled: new
        /// Builder().BannerEnabled(false).Build() turns off banners alone.
        /// </summary>
        public bool IsBannerEnabled = true;
        public bool IsMRecEnabled = true;
        public bool IsInterEnabled = true;
        public bool IsRewardedEnabled = true;
        public bool IsOpenEnabled = true;

        public Builder BannerEnabled(bool enable) { IsBannerEnabled = enable; return this; }
        public Builder MRecEnabled(bool enable) { IsMRecEnabled = enable; return this; }
        public Builder InterEnabled(bool enable) { IsInterEnabled = enable; return this; }
        public Builder RewardedEnabled(bool enable) { IsRewardedEnabled = enable; return this; }
        public Builder OpenEnabled(bool enable) { IsOpenEnabled = enable; return this; }

        public JexEnabledAdFormats Build() => new(this);
    }
}

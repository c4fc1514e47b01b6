namespace Pellimar;

/// <summary>
/// An ad format. Formats compare by identity: lookups only find units through a kind's shared
/// <c>Default</c>, so a newly made instance with the same value matches nothing.
/// </summary>
public class AdType
{
    public readonly string value;

    public AdType(string value) => this.value = value;

    public override string ToString() => GetType().Name + "_" + value;

    public class Banner : AdType
    {
        public Banner(string value) : base(value) { }
        private static readonly Lazy<Banner> Shared = new(() => new Banner("Default"));
        public static Banner Default => Shared.Value;
    }

    public class MRec : AdType
    {
        public MRec(string value) : base(value) { }
        private static readonly Lazy<AdType> Shared = new(() => new MRec("Default"));
        public static AdType Default => Shared.Value;
    }

    public class Interstitial : AdType
    {
        public Interstitial(string value) : base(value) { }
        private static readonly Lazy<Interstitial> Shared = new(() => new Interstitial("Default"));
        public static Interstitial Default => Shared.Value;
    }

    public class RewardedVideo : AdType
    {
        public RewardedVideo(string value) : base(value) { }
        private static readonly Lazy<RewardedVideo> Shared = new(() => new RewardedVideo("Default"));
        public static RewardedVideo Default => Shared.Value;
    }

    /// <summary>No shared instance: open-ad units are never looked up by format.</summary>
    public class OpenAd : AdType
    {
        public OpenAd(string value) : base(value) { }
    }
}

using System.Globalization;

namespace Pellimar;

/// <summary>Marker of configured ad-unit records.</summary>
public interface IAdData { }

/// <summary>One configured ad unit. The handler tells a unit's format by the record's class.</summary>
public class AdData : IAdData
{
    public AdType AdType;
    /// <summary>The unit id at the mediation network: the key of every per-unit table. Never logged.</summary>
    public string Id;
    public Mediation Mediation;
    public bool AutoLoad;

    public AdData(AdType adType, string id, Mediation mediation)
    {
        AdType = adType;
        Id = id;
        Mediation = mediation;
        AutoLoad = true;
    }

    // The id stays out of the text form, so a record can be logged safely.
    public override string ToString() => GetType().Name + "(" + AdType + ", " + Mediation + ")";
}

public class BannerData : AdData
{
    public AdPosition BannerPosition;
    public BannerData(string id, Mediation mediation, AdPosition position) : base(AdType.Banner.Default, id, mediation) => BannerPosition = position;
}

public class MRecData : AdData
{
    public AdPosition MrecPosition;
    public MRecData(string id, Mediation mediation, AdPosition position) : base(AdType.MRec.Default, id, mediation) => MrecPosition = position;
}

public class InterstitialData : AdData
{
    public InterstitialData(string id, Mediation mediation) : base(AdType.Interstitial.Default, id, mediation) { }
}

/// <summary>An app-open unit; its format has no shared kind, so it carries the one it is given.</summary>
public class OpenAdData : AdData
{
    public OpenAdData(AdType adType, string id, Mediation mediation) : base(adType, id, mediation) { }
}

public class RewardedVideoData : AdData
{
    public RewardedVideoData(string id, Mediation mediation) : base(AdType.RewardedVideo.Default, id, mediation) { }
}

/// <summary>The load status of one unit.</summary>
public enum LoadAdStatus { Idle = 0, Loading = 1, Success = 2, Showing = 3, Shown = 4, Failed = 5 }

/// <summary>A reload in progress: the attempts so far and the source that cancels a pending delayed reload.</summary>
public class ReloadAdData
{
    private readonly int _currentCount;
    private readonly CancellationTokenSource _source;

    public ReloadAdData(int currentCount, CancellationTokenSource source)
    {
        _currentCount = currentCount;
        _source = source;
    }

    public int getCurrentCount() => _currentCount;
    public CancellationTokenSource getCurrentSource() => _source;

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "_currentCount:{0}", _currentCount);
}

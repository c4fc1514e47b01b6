/*
 * Lets code subscribe to ad and consent events through static members while the listener lists
 * live on the handler instance. The static events have no storage of their own: their accessors
 * pass the matching _ev field of Instance to AddListener or RemoveListener, which replace the
 * delegate by compare-and-exchange. The handler raises an event by invoking that field, as its
 * consent relays do. Instance is resolved at the moment of += or -=, so a listener must be removed
 * while the same handler is current as when it was added; otherwise the removal searches a
 * different list.
 */
namespace Pellimar;

// The handler's static events. Their lists belong to the World's handler, so each test starts
// without listeners; adding and removing swap the whole list atomically.
public partial class JexAdHandler
{
    /// <summary>
    /// A field is null while it has no listeners, so raise it with ?.Invoke. That reads the field
    /// once and calls the list as it stood then; a listener removed meanwhile can still get that
    /// one call. Listeners run in the order they were added, and an exception from one keeps the
    /// later ones from being called.
    /// </summary>
    internal Action? _evOnSdkInitSuccessCallBack;
    /// <summary>
    /// Receives the isSubjectToGdpr flag from the native consent check. The relay that raises it is
    /// attached in InitConsentManager, as is the one for the dialog's dismissal.
    /// </summary>
    internal Action<bool>? _evConsentCheckResultCallback;
    internal Action? _evConsentDialogDismissCallback;
    internal Action<string>? _evBannerLoadedSuccessCallBack;
    /// <summary>
    /// The second argument of the failure events may be null, here and in the other formats, so
    /// listeners must not rely on it.
    /// </summary>
    internal Action<string, string?>? _evBannerLoadedFailedCallBack;
    internal Action<string>? _evBannerAdClickedCallback;
    internal Action<string>? _evBannerAdCollapsedCallback;
    internal Action<string>? _evBannerAdExpandedCallback;
    /// <summary>
    /// Mirrors the five banner events, signature for signature.
    /// </summary>
    internal Action<string>? _evMrecLoadedSuccessCallBack;
    internal Action<string, string?>? _evMrecLoadedFailedCallBack;
    internal Action<string>? _evMrecAdClickedCallback;
    internal Action<string>? _evMrecAdCollapsedCallback;
    internal Action<string>? _evMrecAdExpandedCallback;
    internal Action<string>? _evInterstitialLoadedSuccessCallBack;
    internal Action<string, string?>? _evInterstitialLoadedFailedCallBack;
    internal Action<string>? _evInterstitialShownCallBack;
    internal Action<string, string?>? _evInterstitialPlayFailedCallBack;
    internal Action<string>? _evInterstitialOpenedCallBack;
    internal Action<string>? _evInterstitialClickedCallBack;
    internal Action<string>? _evInterstitialClosedCallBack;
    /// <summary>
    /// Mirrors the seven interstitial events, signature for signature.
    /// </summary>
    internal Action<string>? _evOpenAdLoadedSuccessCallBack;
    internal Action<string, string?>? _evOpenAdLoadedFailedCallBack;
    internal Action<string>? _evOpenAdShownCallBack;
    internal Action<string, string?>? _evOpenAdPlayFailedCallBack;
    internal Action<string>? _evOpenAdOpenedCallBack;
    internal Action<string>? _evOpenAdClickedCallBack;
    internal Action<string>? _evOpenAdClosedCallBack;
    /// <summary>
    /// These lists are separate from the callback given to ShowAd. That one is kept in
    /// _rvRewardedCallBack for a single show and gets a bool, while listeners here stay until they
    /// are removed.
    /// </summary>
    internal Action<string>? _evRewardedVideoLoadedSuccessCallBack;
    internal Action<string, string?>? _evRewardedVideoLoadedFailedCallBack;
    internal Action<string>? _evRewardedVideoPlaySuccessCallBack;
    internal Action<string, string?>? _evRewardedVideoPlayFailedCallBack;
    internal Action<string, string, int>? _evRewardedVideoGetRewardCallBack;
    internal Action<string>? _evRewardedVideoOpenedCallBack;
    internal Action<string>? _evRewardedVideoClickCallBack;
    internal Action<string>? _evRewardedVideoCloseCallBack;
    internal Action? _evGdprAcceptedCallback;
    internal Action? _evGdprRejectCallback;
    internal Action? _evGdprUnsetCallback;

    /// <summary>
    /// An event with custom accessors cannot be invoked, even inside this class, which is why
    /// raising goes through the field. In a new event, both accessors must name the same field: a
    /// mismatch between fields of the same delegate type still compiles, but -= would then leave
    /// the listener attached.
    /// </summary>
    public static event Action OnSdkInitSuccessCallBack { add => AddListener(ref Instance._evOnSdkInitSuccessCallBack, value); remove => RemoveListener(ref Instance._evOnSdkInitSuccessCallBack, value); }
    public static event Action<bool> ConsentCheckResultCallback { add => AddListener(ref Instance._evConsentCheckResultCallback, value); remove => RemoveListener(ref Instance._evConsentCheckResultCallback, value); }
    public static event Action ConsentDialogDismissCallback { add => AddListener(ref Instance._evConsentDialogDismissCallback, value); remove => RemoveListener(ref Instance._evConsentDialogDismissCallback, value); }
    public static event Action<string> BannerLoadedSuccessCallBack { add => AddListener(ref Instance._evBannerLoadedSuccessCallBack, value); remove => RemoveListener(ref Instance._evBannerLoadedSuccessCallBack, value); }
    public static event Action<string, string?> BannerLoadedFailedCallBack { add => AddListener(ref Instance._evBannerLoadedFailedCallBack, value); remove => RemoveListener(ref Instance._evBannerLoadedFailedCallBack, value); }
    public static event Action<string> BannerAdClickedCallback { add => AddListener(ref Instance._evBannerAdClickedCallback, value); remove => RemoveListener(ref Instance._evBannerAdClickedCallback, value); }
    public static event Action<string> BannerAdCollapsedCallback { add => AddListener(ref Instance._evBannerAdCollapsedCallback, value); remove => RemoveListener(ref Instance._evBannerAdCollapsedCallback, value); }
    public static event Action<string> BannerAdExpandedCallback { add => AddListener(ref Instance._evBannerAdExpandedCallback, value); remove => RemoveListener(ref Instance._evBannerAdExpandedCallback, value); }
    public static event Action<string> MrecLoadedSuccessCallBack { add => AddListener(ref Instance._evMrecLoadedSuccessCallBack, value); remove => RemoveListener(ref Instance._evMrecLoadedSuccessCallBack, value); }
    public static event Action<string, string?> MrecLoadedFailedCallBack { add => AddListener(ref Instance._evMrecLoadedFailedCallBack, value); remove => RemoveListener(ref Instance._evMrecLoadedFailedCallBack, value); }
    public static event Action<string> MrecAdClickedCallback { add => AddListener(ref Instance._evMrecAdClickedCallback, value); remove => RemoveListener(ref Instance._evMrecAdClickedCallback, value); }
    public static event Action<string> MrecAdCollapsedCallback { add => AddListener(ref Instance._evMrecAdCollapsedCallback, value); remove => RemoveListener(ref Instance._evMrecAdCollapsedCallback, value); }
    public static event Action<string> MrecAdExpandedCallback { add => AddListener(ref Instance._evMrecAdExpandedCallback, value); remove => RemoveListener(ref Instance._evMrecAdExpandedCallback, value); }
    public static event Action<string> InterstitialLoadedSuccessCallBack { add => AddListener(ref Instance._evInterstitialLoadedSuccessCallBack, value); remove => RemoveListener(ref Instance._evInterstitialLoadedSuccessCallBack, value); }
    public static event Action<string, string?> InterstitialLoadedFailedCallBack { add => AddListener(ref Instance._evInterstitialLoadedFailedCallBack, value); remove => RemoveListener(ref Instance._evInterstitialLoadedFailedCallBack, value); }
    public static event Action<string> InterstitialShownCallBack { add => AddListener(ref Instance._evInterstitialShownCallBack, value); remove => RemoveListener(ref Instance._evInterstitialShownCallBack, value); }
    public static event Action<string, string?> InterstitialPlayFailedCallBack { add => AddListener(ref Instance._evInterstitialPlayFailedCallBack, value); remove => RemoveListener(ref Instance._evInterstitialPlayFailedCallBack, value); }
    public static event Action<string> InterstitialOpenedCallBack { add => AddListener(ref Instance._evInterstitialOpenedCallBack, value); remove => RemoveListener(ref Instance._evInterstitialOpenedCallBack, value); }
    public static event Action<string> InterstitialClickedCallBack { add => AddListener(ref Instance._evInterstitialClickedCallBack, value); remove => RemoveListener(ref Instance._evInterstitialClickedCallBack, value); }
    public static event Action<string> InterstitialClosedCallBack { add => AddListener(ref Instance._evInterstitialClosedCallBack, value); remove => RemoveListener(ref Instance._evInterstitialClosedCallBack, value); }
    public static event Action<string> OpenAdLoadedSuccessCallBack { add => AddListener(ref Instance._evOpenAdLoadedSuccessCallBack, value); remove => RemoveListener(ref Instance._evOpenAdLoadedSuccessCallBack, value); }
    public static event Action<string, string?> OpenAdLoadedFailedCallBack { add => AddListener(ref Instance._evOpenAdLoadedFailedCallBack, value); remove => RemoveListener(ref Instance._evOpenAdLoadedFailedCallBack, value); }
    public static event Action<string> OpenAdShownCallBack { add => AddListener(ref Instance._evOpenAdShownCallBack, value); remove => RemoveListener(ref Instance._evOpenAdShownCallBack, value); }
    public static event Action<string, string?> OpenAdPlayFailedCallBack { add => AddListener(ref Instance._evOpenAdPlayFailedCallBack, value); remove => RemoveListener(ref Instance._evOpenAdPlayFailedCallBack, value); }
    public static event Action<string> OpenAdOpenedCallBack { add => AddListener(ref Instance._evOpenAdOpenedCallBack, value); remove => RemoveListener(ref Instance._evOpenAdOpenedCallBack, value); }
    public static event Action<string> OpenAdClickedCallBack { add => AddListener(ref Instance._evOpenAdClickedCallBack, value); remove => RemoveListener(ref Instance._evOpenAdClickedCallBack, value); }
    public static event Action<string> OpenAdClosedCallBack { add => AddListener(ref Instance._evOpenAdClosedCallBack, value); remove => RemoveListener(ref Instance._evOpenAdClosedCallBack, value); }
    public static event Action<string> RewardedVideoLoadedSuccessCallBack { add => AddListener(ref Instance._evRewardedVideoLoadedSuccessCallBack, value); remove => RemoveListener(ref Instance._evRewardedVideoLoadedSuccessCallBack, value); }
    public static event Action<string, string?> RewardedVideoLoadedFailedCallBack { add => AddListener(ref Instance._evRewardedVideoLoadedFailedCallBack, value); remove => RemoveListener(ref Instance._evRewardedVideoLoadedFailedCallBack, value); }
    public static event Action<string> RewardedVideoPlaySuccessCallBack { add => AddListener(ref Instance._evRewardedVideoPlaySuccessCallBack, value); remove => RemoveListener(ref Instance._evRewardedVideoPlaySuccessCallBack, value); }
    public static event Action<string, string?> RewardedVideoPlayFailedCallBack { add => AddListener(ref Instance._evRewardedVideoPlayFailedCallBack, value); remove => RemoveListener(ref Instance._evRewardedVideoPlayFailedCallBack, value); }
    public static event Action<string, string, int> RewardedVideoGetRewardCallBack { add => AddListener(ref Instance._evRewardedVideoGetRewardCallBack, value); remove => RemoveListener(ref Instance._evRewardedVideoGetRewardCallBack, value); }
    public static event Action<string> RewardedVideoOpenedCallBack { add => AddListener(ref Instance._evRewardedVideoOpenedCallBack, value); remove => RemoveListener(ref Instance._evRewardedVideoOpenedCallBack, value); }
    public static event Action<string> RewardedVideoClickCallBack { add => AddListener(ref Instance._evRewardedVideoClickCallBack, value); remove => RemoveListener(ref Instance._evRewardedVideoClickCallBack, value); }
    public static event Action<string> RewardedVideoCloseCallBack { add => AddListener(ref Instance._evRewardedVideoCloseCallBack, value); remove => RemoveListener(ref Instance._evRewardedVideoCloseCallBack, value); }
    public static event Action GdprAcceptedCallback { add => AddListener(ref Instance._evGdprAcceptedCallback, value); remove => RemoveListener(ref Instance._evGdprAcceptedCallback, value); }
    public static event Action GdprRejectCallback { add => AddListener(ref Instance._evGdprRejectCallback, value); remove => RemoveListener(ref Instance._evGdprRejectCallback, value); }
    public static event Action GdprUnsetCallback { add => AddListener(ref Instance._evGdprUnsetCallback, value); remove => RemoveListener(ref Instance._evGdprUnsetCallback, value); }

    /// <summary>
    /// Adds without a lock: it builds the new list aside and publishes it only if the field still
    /// holds the list it started from. The field is passed by ref so that the exchange acts on the
    /// handler's own storage, not on a copy.
    /// </summary>
    private static void AddListener<T>(ref T? list, T? handler) where T : Delegate
    {
        T? seen = list;
        while (true)
        {
            // Delegates are immutable, so this makes a new list and leaves a running raise
            // undisturbed. A handler added twice is called twice; a null handler gives back the
            // same list.
            var next = (T?)Delegate.Combine(seen, handler);
            var before = Interlocked.CompareExchange(ref list, next, seen);
            // CompareExchange returns what the field held before, so getting back the expected
            // reference means the swap took place. The test is by reference because == on
            // delegates compares their contents, and an equal but distinct list would pass for
            // success although nothing was stored.
            if (ReferenceEquals(before, seen)) return;
            // Another thread got in first, so retry from its list. If A and B are both added to an
            // empty event and A wins, B's exchange returns [A], and the next round stores [A, B];
            // neither is lost.
            seen = before;
        }
    }

    /// <summary>
    /// The same retry loop as AddListener, so a removal that races with an addition does not
    /// discard it.
    /// </summary>
    private static void RemoveListener<T>(ref T? list, T? handler) where T : Delegate
    {
        T? seen = list;
        while (true)
        {
            // Takes out the last entry with an equal target and method: removing A from [A, B, A]
            // leaves [A, B]. Without a match the list comes back unchanged, and removing the only
            // listener gives null. Callers that subscribe a lambda should keep the delegate, since
            // a second lambda with the same text does not match.
            var next = (T?)Delegate.Remove(seen, handler);
            var before = Interlocked.CompareExchange(ref list, next, seen);
            if (ReferenceEquals(before, seen)) return;
            seen = before;
        }
    }
}

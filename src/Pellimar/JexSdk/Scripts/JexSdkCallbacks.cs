/*
 * Turns JSON messages from the ad plug-in into C# events for the game. Receive parses the text
 * into a map, reads the type, finds that type's row in a static table, lets the row read its
 * arguments and raises the event last. A row hands back a ready call, or null when nobody listens,
 * so reading errors and subscriber code stay apart. Subscribers are stored in an Events object
 * held by the current World, as is the slot for the registered receiver. The nested classes group
 * the public events by ad format and keep no state of their own.
 */
using System.Text.Json;
using Engine.Core;
using Pellimar.Utils;

namespace Pellimar;

/// <summary>
/// The receiver of the ad plug-in's messages: the scene object "JexSdkCallbacks". Each message is
/// one JSON object; its "type" picks the event, whose arguments come from the message's keys. The
/// events are static to callers but belong to the current World. Messages come from outside the
/// game and are parsed defensively: an oversized, non-object or incomplete message is dropped
/// with an error line, never half-applied.
/// </summary>
public partial class JexSdkCallbacks : Component
{
    public const string ObjectName = "JexSdkCallbacks";

    /// <summary>Longest message text accepted; real messages are a few hundred characters.</summary>
    public const int MaxMessageLength = 64 * 1024;

    /// <summary>
    /// A small holder, because the World's store is looked up by type: the slot can stay in place
    /// while the receiver in it comes and goes.
    /// </summary>
    private sealed class InstanceSlot { public JexSdkCallbacks? Value; }

    /// <summary>The first receiver that woke in this World, or null.</summary>
    public static JexSdkCallbacks? Instance => World.CurrentOrNull?.Get<InstanceSlot>()?.Value;

    /// <summary>Set on the registered receiver: it outlives scene changes.</summary>
    public bool KeptAcrossScenes { get; private set; }

    /// <summary>
    /// The first receiver to wake takes the slot. A later one leaves it alone and its
    /// KeptAcrossScenes stays false.
    /// </summary>
    protected override void Awake()
    {
        var slot = World.GetOrCreate(static () => new InstanceSlot());
        if (slot.Value != null) return;
        slot.Value = this;
        KeptAcrossScenes = true;
    }

    protected override void OnDestroy()
    {
        // Get and not GetOrCreate, so that destroying a receiver does not create a slot merely to
        // find it empty.
        var slot = World.Get<InstanceSlot>();
        // The identity check matters when a second receiver is destroyed: it was never registered,
        // and without the check it would unregister the first one. Once the slot is emptied, the
        // next receiver to wake can take it.
        if (slot != null && ReferenceEquals(slot.Value, this)) slot.Value = null;
    }

    // ---- event storage of the current World ----

    internal sealed class Events
    {
        /// <summary>
        /// Each delegate field is null until somebody subscribes, and becomes null again when the
        /// last subscriber is removed. The rows below take null to mean that there is nothing to
        /// raise.
        /// </summary>
        public Action? SdkInitialized;
        public Action<bool>? ConsentCheckResult;
        public Action? ConsentDialogDismiss;

        public Action<string>? InterLoaded, InterDisplayed, InterClicked, InterOpened, InterClosed;
        /// <summary>
        /// The first argument is the ad unit id, the second the error text, which is null when the
        /// message carries a JSON null there.
        /// </summary>
        public Action<string, string?>? InterLoadFailed, InterDisplayFailed;

        public Action<string>? OpenLoaded, OpenDisplayed, OpenClicked, OpenOpened, OpenClosed;
        public Action<string, string?>? OpenLoadFailed, OpenDisplayFailed;

        public Action<string>? RvLoaded, RvDisplayed, RvClicked, RvOpened, RvClosed;
        public Action<string, string?>? RvLoadFailed, RvDisplayFailed;
        /// <summary>
        /// Unit id, reward label and amount, in that order. The amount is -1 when the message has
        /// no usable whole number, so a subscriber has to expect that value.
        /// </summary>
        public Action<string, string, int>? RvRewarded;

        public Action<string>? BannerLoaded, BannerClicked, BannerOpened, BannerClosed, BannerExpanded, BannerCollapsed;
        public Action<string, string?>? BannerLoadFailed;

        public Action<string>? MRecLoaded, MRecClicked, MRecOpened, MRecClosed, MRecExpanded, MRecCollapsed;
        public Action<string, string?>? MRecLoadFailed;
    }

    /// <summary>
    /// Created on first use, whether by a subscription or by a message. Since it follows
    /// World.Current, a handler has to be removed while the same World is current as when it was
    /// added; in another World the removal finds nothing and the handler stays subscribed.
    /// </summary>
    internal static Events E => World.Current.GetOrCreate(static () => new Events());

    public static event Action OnSdkInitializedCallback { add => E.SdkInitialized += value; remove => E.SdkInitialized -= value; }
    /// <summary>
    /// The argument is true when the message holds a JSON true under its GDPR key, and false for
    /// any other value or when the key is missing.
    /// </summary>
    public static event Action<bool> OnConsentCheckResultCallback { add => E.ConsentCheckResult += value; remove => E.ConsentCheckResult -= value; }
    public static event Action OnConsentDialogDismissCallback { add => E.ConsentDialogDismiss += value; remove => E.ConsentDialogDismiss -= value; }

    public class Interstitial
    {
        public static event Action<string> OnInterstitialAdLoadedCallback { add => E.InterLoaded += value; remove => E.InterLoaded -= value; }
        public static event Action<string, string?> OnInterstitialAdLoadFailedCallback { add => E.InterLoadFailed += value; remove => E.InterLoadFailed -= value; }
        public static event Action<string> OnInterstitialAdDisplayedCallback { add => E.InterDisplayed += value; remove => E.InterDisplayed -= value; }
        public static event Action<string, string?> OnInterstitialAdFailedToDisplayCallback { add => E.InterDisplayFailed += value; remove => E.InterDisplayFailed -= value; }
        public static event Action<string> OnInterstitialAdClickedCallback { add => E.InterClicked += value; remove => E.InterClicked -= value; }
        public static event Action<string> OnInterstitialAdOpenedCallback { add => E.InterOpened += value; remove => E.InterOpened -= value; }
        public static event Action<string> OnInterstitialAdClosedCallback { add => E.InterClosed += value; remove => E.InterClosed -= value; }
    }

    public class OpenAd
    {
        public static event Action<string> OnOpenAdLoadedCallback { add => E.OpenLoaded += value; remove => E.OpenLoaded -= value; }
        public static event Action<string, string?> OnOpenAdLoadFailedCallback { add => E.OpenLoadFailed += value; remove => E.OpenLoadFailed -= value; }
        public static event Action<string> OnOpenAdDisplayedCallback { add => E.OpenDisplayed += value; remove => E.OpenDisplayed -= value; }
        public static event Action<string, string?> OnOpenAdFailedToDisplayCallback { add => E.OpenDisplayFailed += value; remove => E.OpenDisplayFailed -= value; }
        public static event Action<string> OnOpenAdClickedCallback { add => E.OpenClicked += value; remove => E.OpenClicked -= value; }
        public static event Action<string> OnOpenAdOpenedCallback { add => E.OpenOpened += value; remove => E.OpenOpened -= value; }
        public static event Action<string> OnOpenAdClosedCallback { add => E.OpenClosed += value; remove => E.OpenClosed -= value; }
    }

    public class Rv
    {
        public static event Action<string> OnRvAdLoadedCallback { add => E.RvLoaded += value; remove => E.RvLoaded -= value; }
        public static event Action<string, string?> OnRvAdLoadFailedCallback { add => E.RvLoadFailed += value; remove => E.RvLoadFailed -= value; }
        public static event Action<string> OnRvAdDisplayedCallback { add => E.RvDisplayed += value; remove => E.RvDisplayed -= value; }
        public static event Action<string, string?> OnRvAdFailedToDisplayCallback { add => E.RvDisplayFailed += value; remove => E.RvDisplayFailed -= value; }
        public static event Action<string> OnRvAdClickedCallback { add => E.RvClicked += value; remove => E.RvClicked -= value; }
        public static event Action<string> OnRvAdOpenedCallback { add => E.RvOpened += value; remove => E.RvOpened -= value; }
        public static event Action<string> OnRvAdClosedCallback { add => E.RvClosed += value; remove => E.RvClosed -= value; }
        public static event Action<string, string, int> OnRvAdRewardedCallback { add => E.RvRewarded += value; remove => E.RvRewarded -= value; }
    }

    public class Banner
    {
        public static event Action<string> OnBannerLoadedCallback { add => E.BannerLoaded += value; remove => E.BannerLoaded -= value; }
        public static event Action<string, string?> OnBannerLoadFailedCallback { add => E.BannerLoadFailed += value; remove => E.BannerLoadFailed -= value; }
        public static event Action<string> OnBannerClickedCallback { add => E.BannerClicked += value; remove => E.BannerClicked -= value; }
        public static event Action<string> OnBannerOpenedCallback { add => E.BannerOpened += value; remove => E.BannerOpened -= value; }
        public static event Action<string> OnBannerClosedCallback { add => E.BannerClosed += value; remove => E.BannerClosed -= value; }
        public static event Action<string> OnBannerExpandedCallback { add => E.BannerExpanded += value; remove => E.BannerExpanded -= value; }
        public static event Action<string> OnBannerCollapsedCallback { add => E.BannerCollapsed += value; remove => E.BannerCollapsed -= value; }
    }

    public class MRec
    {
        public static event Action<string> OnMRecLoadedCallback { add => E.MRecLoaded += value; remove => E.MRecLoaded -= value; }
        public static event Action<string, string?> OnMRecLoadFailedCallback { add => E.MRecLoadFailed += value; remove => E.MRecLoadFailed -= value; }
        public static event Action<string> OnMRecClickedCallback { add => E.MRecClicked += value; remove => E.MRecClicked -= value; }
        public static event Action<string> OnMRecOpenedCallback { add => E.MRecOpened += value; remove => E.MRecOpened -= value; }
        public static event Action<string> OnMRecClosedCallback { add => E.MRecClosed += value; remove => E.MRecClosed -= value; }
        public static event Action<string> OnMRecExpandedCallback { add => E.MRecExpanded += value; remove => E.MRecExpanded -= value; }
        public static event Action<string> OnMRecCollapsedCallback { add => E.MRecCollapsed += value; remove => E.MRecCollapsed -= value; }
    }

    // ---- the message table: type → arguments read, then the event to raise ----

    private delegate Action? Row(IReadOnlyDictionary<string, object?> p, Events e);

    /// <summary>
    /// Builds the row for an event whose one argument is the unit id. It takes a selector and not a
    /// delegate because the table is static while the subscribers belong to a World: the field has
    /// to be looked up when a message arrives, not when the table is built.
    /// </summary>
    private static Row Id(Func<Events, Action<string>?> ev) => (p, e) =>
    {
        // Read before looking for subscribers, so a message without a usable id is reported and
        // dropped even when nobody listens.
        var id = p.AdID();
        var h = ev(e);
        // The returned call holds the delegate as it was at this moment. A handler added or
        // removed while the event is being raised takes effect from the next message.
        return h == null ? null : () => h(id);
    };

    /// <summary>
    /// Like Id, with the error text as second argument. For example, an interstitial load failure
    /// with id "a1" and error 204 reaches its subscribers as ("a1", "204"), because numbers are
    /// turned into text.
    /// </summary>
    private static Row IdError(Func<Events, Action<string, string?>?> ev) => (p, e) =>
    {
        var id = p.AdID();
        // The error key must be present even if its value is null: a missing key throws and drops
        // the message, while a null is passed on.
        var error = p.AdError();
        var h = ev(e);
        return h == null ? null : () => h(id, error);
    };

    /// <summary>
    /// Maps each message type to its row. The rows hold selectors and no subscribers, so one table
    /// serves all Worlds. A new event needs a field in Events, a public event and a row here;
    /// without the row its messages are ignored without an error line. Events without arguments
    /// return their delegate directly.
    /// </summary>
    private static readonly Dictionary<string, Row> Rows = new(StringComparer.Ordinal)
    {
        [Messages.CallbackTypeSDKInitialized] = (p, e) => e.SdkInitialized,
        [Messages.CallbackTypeConsentCheckResult] = (p, e) =>
        {
            // This reader does not throw, so a consent message without the key still raises the
            // event, with false.
            var subject = p.ShouldShow();
            var h = e.ConsentCheckResult;
            return h == null ? null : () => h(subject);
        },
        [Messages.CallbackTypeConsentDialogDismiss] = (p, e) => e.ConsentDialogDismiss,

        [Messages.CallbackTypeInterstitialLoaded] = Id(e => e.InterLoaded),
        [Messages.CallbackTypeInterstitialLoadFailed] = IdError(e => e.InterLoadFailed),
        [Messages.CallbackTypeInterstitialDisplayed] = Id(e => e.InterDisplayed),
        [Messages.CallbackTypeInterstitialDisplayFailed] = IdError(e => e.InterDisplayFailed),
        [Messages.CallbackTypeInterstitialClicked] = Id(e => e.InterClicked),
        [Messages.CallbackTypeInterstitialOpened] = Id(e => e.InterOpened),
        [Messages.CallbackTypeInterstitialClosed] = Id(e => e.InterClosed),

        [Messages.CallbackTypeOpenAdLoaded] = Id(e => e.OpenLoaded),
        [Messages.CallbackTypeOpenAdLoadFailed] = IdError(e => e.OpenLoadFailed),
        [Messages.CallbackTypeOpenAdDisplayed] = Id(e => e.OpenDisplayed),
        [Messages.CallbackTypeOpenAdDisplayFailed] = IdError(e => e.OpenDisplayFailed),
        [Messages.CallbackTypeOpenAdClicked] = Id(e => e.OpenClicked),
        [Messages.CallbackTypeOpenAdOpened] = Id(e => e.OpenOpened),
        [Messages.CallbackTypeOpenAdClosed] = Id(e => e.OpenClosed),

        [Messages.CallbackTypeRvLoaded] = Id(e => e.RvLoaded),
        [Messages.CallbackTypeRvLoadFailed] = IdError(e => e.RvLoadFailed),
        [Messages.CallbackTypeRvDisplayed] = Id(e => e.RvDisplayed),
        [Messages.CallbackTypeRvDisplayFailed] = IdError(e => e.RvDisplayFailed),
        [Messages.CallbackTypeRvClicked] = Id(e => e.RvClicked),
        [Messages.CallbackTypeRvOpened] = Id(e => e.RvOpened),
        [Messages.CallbackTypeRvClosed] = Id(e => e.RvClosed),
        [Messages.CallbackTypeRvRewarded] = (p, e) =>
        {
            // All three values are read before the subscribers are looked up. A bad id or label
            // throws and drops the reward message, but a bad amount does not: an amount written as
            // 5.0 is parsed as a double, fails the whole-number test and arrives as -1, while 5
            // arrives as 5.
            var id = p.AdID();
            var label = p.RewardLabel();
            var amount = p.RewardAmount();
            var h = e.RvRewarded;
            return h == null ? null : () => h(id, label, amount);
        },

        [Messages.CallbackTypeBannerLoaded] = Id(e => e.BannerLoaded),
        [Messages.CallbackTypeBannerLoadFailed] = IdError(e => e.BannerLoadFailed),
        [Messages.CallbackTypeBannerClicked] = Id(e => e.BannerClicked),
        [Messages.CallbackTypeBannerOpened] = Id(e => e.BannerOpened),
        [Messages.CallbackTypeBannerClosed] = Id(e => e.BannerClosed),
        [Messages.CallbackTypeBannerExpanded] = Id(e => e.BannerExpanded),
        [Messages.CallbackTypeBannerCollapsed] = Id(e => e.BannerCollapsed),

        [Messages.CallbackTypeMRecLoaded] = Id(e => e.MRecLoaded),
        [Messages.CallbackTypeMRecLoadFailed] = IdError(e => e.MRecLoadFailed),
        [Messages.CallbackTypeMRecClicked] = Id(e => e.MRecClicked),
        [Messages.CallbackTypeMRecOpened] = Id(e => e.MRecOpened),
        [Messages.CallbackTypeMRecClosed] = Id(e => e.MRecClosed),
        [Messages.CallbackTypeMRecExpanded] = Id(e => e.MRecExpanded),
        [Messages.CallbackTypeMRecCollapsed] = Id(e => e.MRecCollapsed),
        // "OnAdEventCallback" is deliberately absent: the game ignores it.
    };

    /// <summary>Whether a message type has a row (and so an event).</summary>
    public static bool IsKnownType(string type) => Rows.ContainsKey(type);

    // ---- delivery ----

    /// <summary>The plug-in's entry point: one JSON message, handled synchronously on the main thread.</summary>
    public void OnJexCallback(string? message) => Receive(message);

    /// <summary>Handles one message in the current World (the receiver's body).</summary>
    public static void Receive(string? message)
    {
        // Tested before parsing, so an oversized text costs no parsing work. The limit itself is
        // accepted: 65536 characters pass and 65537 are dropped. A null passes here and is dealt
        // with further down.
        if (message != null && message.Length > MaxMessageLength)
        {
            // Written straight to Log and not through JexLogger, whose lines appear only while the
            // debug switch is on. Only the length is given, not the text.
            Log.Error("JexSdkCallbacks: dropped a message of " + message.Length + " characters (limit " + MaxMessageLength + ")");
            return;
        }
        // A null message becomes an empty map, not null, so it passes the object test below and is
        // dropped at the type step because the type is missing.
        var props = JexSdkUtils.Json2Dict(message);
        // Logged before the null test, so that an unparsable message leaves a trace too. Testing
        // the switch here avoids building the log text when it would not be written.
        if (JexLogger.LogEnabled) JexLogger.D("OnJexCallback:" + ForLog(props, message));
        if (props == null)
        {
            Log.Error("JexSdkCallbacks: dropped a message that is not a JSON object");
            return;
        }

        string type;
        // Numbers and bools count as text, so a type of 5 is read as "5" and is then ignored as
        // unknown. A missing, null, list or map type throws and ends here.
        try { type = props.CallbackType(); }
        catch (JexMessageException e)
        {
            Log.Error("JexSdkCallbacks: dropped a message without a usable type: " + e.Message);
            return;
        }
        // Unknown types (other letter case included) and the ad-event message are ignored quietly.
        if (!Rows.TryGetValue(type, out var row)) return;

        // Declared outside the try so that the event can be raised after it. The try covers
        // reading the arguments, and no subscriber runs inside it.
        Action? raise;
        // The row reads every argument it needs before it returns, so a message that fails here
        // has not reached any subscriber.
        try { raise = row(props, E); }
        catch (JexMessageException e)
        {
            Log.Error("JexSdkCallbacks: dropped " + type + ": " + e.Message);
            return;
        }
        // Null when the event has no subscribers. Subscribers run one after another in the order
        // they were added; an exception from one skips the rest and goes on to the caller of
        // Receive, without being reported as a dropped message.
        raise?.Invoke();
    }

    // The message as logged: re-written from the parsed map with unit ids replaced by their unit
    // names, so neither account configuration nor raw outside text reaches the log.
    private static string ForLog(Dictionary<string, object?>? props, string? message)
    {
        if (props == null) return " (not a JSON object, " + (message?.Length ?? 0) + " characters)";
        // A copy, because the row reads the same map afterwards: replacing the id in the original
        // would hand subscribers the unit's name instead of its id.
        var shown = new Dictionary<string, object?>(props, StringComparer.Ordinal);
        // A text id that matches no configured unit is shown as "(unknown unit)", and an empty one
        // as "(none)".
        if (shown.TryGetValue(Messages.CallbackPropsAdid, out var id))
            shown[Messages.CallbackPropsAdid] = id is string s ? JexLogger.UnitName(s) : id;
        try { return JsonSerializer.Serialize(shown); }
        catch (NotSupportedException) { return " (message)"; }
    }
}

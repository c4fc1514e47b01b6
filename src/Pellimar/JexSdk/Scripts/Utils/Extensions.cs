/*
 * Typed readers for the parsed callback message, together with the exception they throw when a key
 * is unusable. Each public reader names one key and sets how strict it is: required text, text
 * that may be null, or a fallback value. JexSdkCallbacks catches the exception, logs its text and
 * drops the message, so a reader that falls back instead of throwing keeps the event alive.
 */
using Engine.Core;

namespace Pellimar.Utils;

/// <summary>A callback message lacks a key it needs, or carries an unusable value there.</summary>
public sealed class JexMessageException : Exception
{
    /// <summary>
    /// The text ends up in the error log, so the readers below put the key and the problem in it,
    /// but not the received value.
    /// </summary>
    public JexMessageException(string message) : base(message) { }
}

/// <summary>Readers of the callback message keys. A reader that throws drops the whole message.</summary>
public static class Extensions
{
    public static string CallbackType(this IReadOnlyDictionary<string, object?> props) => RequiredString(props, Messages.CallbackPropsType);

    public static string AdID(this IReadOnlyDictionary<string, object?> props) => RequiredString(props, Messages.CallbackPropsAdid);

    public static string RewardLabel(this IReadOnlyDictionary<string, object?> props) => RequiredString(props, Messages.CallbackPropsRewardLabel);

    /// <summary>The amount when it is a whole number that fits 32 bits; -1 otherwise (the message still counts).</summary>
    public static int RewardAmount(this IReadOnlyDictionary<string, object?> props)
    {
        // Json2Dict yields a long only for numbers written without a fraction or exponent. So 10
        // gives 10, while 10.0, the text "10" and 3000000000, which is above int.MaxValue, all
        // give -1.
        if (props.TryGetValue(Messages.CallbackPropsRewardAmount, out var v) && v is long l && l >= int.MinValue && l <= int.MaxValue)
            return (int)l;
        Log.Info("JexSdkCallbacks: reward_amount is missing or not an integer, using -1");
        return -1;
    }

    /// <summary>
    /// Does not throw: a missing key, null, the number 1 and the text "true" all count as false.
    /// </summary>
    public static bool ShouldShow(this IReadOnlyDictionary<string, object?> props)
        => props.TryGetValue(Messages.CallbackPropsIsSubjectToGdpr, out var v) && v is true;

    public static string? AdError(this IReadOnlyDictionary<string, object?> props) => NullableString(props, Messages.CallbackPropsError);

    public static string? AdEventKey(this IReadOnlyDictionary<string, object?> props) => NullableString(props, Messages.CallbackPropsADEventKey);

    public static Dictionary<string, object?> AdEventParams(this IReadOnlyDictionary<string, object?> props)
    {
        // The key has to be there, but its value may be anything: a null, list or scalar gives a
        // new empty map. A nested object is returned as the very map inside props, so changes to
        // it show there too.
        if (!props.TryGetValue(Messages.CallbackPropsADEventParams, out var v)) throw Missing(Messages.CallbackPropsADEventParams);
        return v as Dictionary<string, object?> ?? new Dictionary<string, object?>();
    }

    private static string RequiredString(IReadOnlyDictionary<string, object?> props, string key)
    {
        if (!props.TryGetValue(key, out var v)) throw Missing(key);
        if (v == null) throw new JexMessageException("\"" + key + "\" is null");
        // Fails for lists and maps, since other scalars are converted. An empty text is accepted.
        if (!JexSdkUtils.TryAsString(v, out var s) || s == null) throw new JexMessageException("\"" + key + "\" is not a text");
        return s;
    }

    /// <summary>
    /// Differs from RequiredString in one case: a key that is present with a null value returns
    /// null instead of throwing.
    /// </summary>
    private static string? NullableString(IReadOnlyDictionary<string, object?> props, string key)
    {
        if (!props.TryGetValue(key, out var v)) throw Missing(key);
        if (v == null) return null;
        if (!JexSdkUtils.TryAsString(v, out var s)) throw new JexMessageException("\"" + key + "\" is not a text");
        return s;
    }

    private static JexMessageException Missing(string key) => new("\"" + key + "\" is missing");
}

/*
 * Builds the JSON text of one feedback submission and holds the small helpers that shape its
 * values. FeedBackParam collects the state of the player, the device and the purchases when it is
 * called, then writes it through a JSON writer into memory and returns the text. The clock is read
 * once, because the same number is sent as "time" and goes into the signature. The zone behind
 * that number is kept in the current World, so setting DeviceTimeZone changes later submissions in
 * that world.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using Engine.Core;
using Engine.Platform;

namespace Pellimar;

/// <summary>The feedback submission's JSON record.</summary>
public static partial class NetWorkParam
{
    /// <summary>Dates inside the texts: month/day/year and 24-hour time, two-digit fields.</summary>
    public const string DateFormat = "MM/dd/yyyy HH:mm:ss";

    /// <summary>
    /// A mutable holder kept by the World: the setter swaps the zone inside it, and the getter
    /// reads it back from there.
    /// </summary>
    private sealed class ZoneSlot { public TimeZoneInfo Zone = TimeZoneInfo.Local; }

    /// <summary>The device's time zone as the "time" value sees it (tests set a fixed one).</summary>
    public static TimeZoneInfo DeviceTimeZone
    {
        get => World.Current.GetOrCreate(static () => new ZoneSlot()).Zone;
        // Assigning null goes back to the machine's own zone.
        set => World.Current.GetOrCreate(static () => new ZoneSlot()).Zone = value ?? TimeZoneInfo.Local;
    }

    /// <summary>
    /// Whole seconds from the epoch shifted into the device's zone to the given UTC time: the Unix
    /// time minus the zone's offset on 1970-01-01.
    /// </summary>
    public static long ConvertDateTimeToLong(DateTime time) => ConvertDateTimeToLong(time, DeviceTimeZone);

    /// <summary>
    /// With a zone at UTC+8 in 1970 the shifted epoch is 08:00 on 1 January, so midnight UTC on 2
    /// January gives 86400 - 28800 = 57600.
    /// </summary>
    public static long ConvertDateTimeToLong(DateTime time, TimeZoneInfo zone)
    {
        // Only a Local time is converted; an Unspecified one is taken as UTC already. Subtracting
        // DateTimes ignores their kind, so both sides must be on the UTC clock first.
        var utc = DateTime.SpecifyKind(time.Kind == DateTimeKind.Local ? time.ToUniversalTime() : time, DateTimeKind.Utc);
        // The offset is the one in force in 1970, so daylight saving at the given time does not
        // move the result.
        var offset = zone.GetUtcOffset(DateTime.UnixEpoch);
        var shiftedEpoch = DateTime.SpecifyKind(DateTime.UnixEpoch + offset, DateTimeKind.Utc);
        // The cast drops the fraction towards zero; times before the shifted epoch come out
        // negative.
        return (long)(utc - shiftedEpoch).TotalSeconds;
    }

    /// <summary>"NoNet", "Mobile Net" or "WIFI" (the desktop has no carrier data).</summary>
    public static string NetworkTypeName() => NetworkUtil.InternetConnected() ? "WIFI" : "NoNet";

    /// <summary>The operating system's description up to its first "/".</summary>
    public static string SystemVersion(string description)
    {
        description ??= "";
        int slash = description.IndexOf('/');
        // "Abc 5/x" gives "Abc 5"; text without a slash is returned whole.
        return slash >= 0 ? description[..slash] : description;
    }

    /// <summary>The player's user id: the account token's part before its first "_".</summary>
    public static string UserIdOf(string? accountToken)
    {
        accountToken ??= "";
        int cut = accountToken.IndexOf('_');
        // "12_ab_c" gives "12"; a token without "_" is returned whole, and an empty one stays
        // empty.
        return cut >= 0 ? accountToken[..cut] : accountToken;
    }

    /// <summary>The submission's JSON text: every key in its fixed order, "other_infor" as an embedded JSON text.</summary>
    public static string FeedBackParam(string? email, string? desc, IReadOnlyList<string>? lstImgUrl, Dictionary<string, object>? otherInfo)
    {
        var inv = CultureInfo.InvariantCulture;
        long time = ConvertDateTimeToLong(World.Current.Clock.UtcNow);
        int subscribe = IAPService.Instance.OnSubscription ? 1 : 0;
        double adValue = JexAdSdk.GetLtAdValue();
        int top30 = JexAdSdk.GetFrequencyOfEvent(CountedEvent.Top30);
        string timeText = time.ToString(inv);

        using var buffer = new MemoryStream();
        // The writer holds output back until it is disposed, so this block must end before the
        // buffer is read.
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteStartArray("content");
            w.WriteStartObject();
            w.WriteString("title", "1");
            w.WriteStartArray("answer");
            w.WriteStringValue(desc ?? "");
            w.WriteEndArray();
            w.WriteEndObject();
            w.WriteEndArray();
            w.WriteString("appversion", Application.Version);
            w.WriteString("installversion", StatusUtil.InstallVersion);
            w.WriteString("device", PlatformUtil.GetDeviceName());
            w.WriteString("sysversion", SystemVersion(RuntimeInformation.OSDescription));
            w.WriteString("networktype", NetworkTypeName());
            w.WriteString("email", email ?? "");
            w.WriteString("uid", FirebaseService.Instance.UserPseudoId ?? "");
            w.WriteString("language", LanguageService.Instance.GLanguageToLanguageStr().ToUpperInvariant());
            w.WriteString("country", PlatformUtil.GetCurrentCountry());
            w.WriteNumber("time", time);
            w.WriteString("package", NetworkRequestUtil.PackageName);
            w.WriteNumber("subscribe", subscribe);
            w.WriteNumber("InAppPurchase", StatusUtil.IAPTotalRevenue);
            w.WriteNumber("Ad_value", adValue);
            w.WriteNumber("shield_ad", IAPService.Instance.RemovedAD ? 1 : 0);
            // Serialised first and then written as a string, so a reader has to parse this value a
            // second time.
            w.WriteString("other_infor", NetworkUtil.ToJson(otherInfo ?? new Dictionary<string, object>()));
            // The hashed text is the decimal time directly followed by the key; its digits must
            // match "time".
            w.WriteString("signature", Util.CalculateMD5Hash(timeText + NetworkUtil.MD5Key));
            w.WriteString("value", string.Format(inv, "subscribe:{0};lt_ad_value:{1};it_ad_top30:{2};", subscribe, adValue, top30));
            // The level index counts from zero: coins 120, index 6 and token "12_ab" give
            // "coins_left:120;highest_level:7;userId:12;".
            w.WriteString("status", string.Format(inv, "coins_left:{0};", StatusUtil.Coin)
                + "highest_level:" + (StatusUtil.HighestClassicLevelIndex + 1).ToString(inv) + ";"
                + "userId:" + UserIdOf(StatusUtil.AccountToken) + ";");
            // The invariant culture keeps "/" and ":" literal in the dates, where another culture
            // could put its own separators. The last entry has no closing ";".
            w.WriteString("time_user",
                "first_open_time:" + StatusUtil.InstallDate.ToString(DateFormat, inv) + ";"
                + "last_open_time:" + StatusUtil.LaunchDate.ToString(DateFormat, inv) + ";"
                + string.Format(inv, "continuous_login_days:{0};", StatusUtil.ContinuousLaunchDay)
                + string.Format(inv, "max_continuous_login_days:{0};", StatusUtil.MaxContinuousLaunchDay)
                + string.Format(inv, "lt_login_days:{0}", StatusUtil.LaunchDay));
            // Addresses are joined with ";"; a null or empty list still writes the key, with empty
            // text.
            w.WriteString("url", lstImgUrl is { Count: > 0 } ? string.Join(";", lstImgUrl) : "");
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}

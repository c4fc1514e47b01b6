/*
 * Drives the text messages that native code sends into the game, and the PlatformUtil calls that
 * go the other way, then checks what each one leaves behind. Tests that need a World open a
 * NetFixture first, and those that expect messages then create the receiving components with
 * Receivers. NativeBridge.SendMessage finds its target by object name and message name, so tests
 * step frames before they look for events, stored tokens or log lines. Calls towards the platform
 * end at the helper held by AndroidNativeInterface, which tests reconfigure, or take away with
 * Use(null).
 */
using Engine.Core;

namespace Pellimar.Tests.Net;

/// <summary>
/// xUnit runs classes of one collection one after another. These tests need that, because the
/// fixture swaps process-wide state such as GameSettings.Current and Log.Sink and puts it back only
/// on disposal.
/// </summary>
[Collection("World")]
public class NativeBridgeTests
{
    /// <summary>
    /// Puts both message targets into the scene under the names that SendMessage addresses. Call it
    /// after the fixture is open and before the first message; callers that only need the targets
    /// to exist ignore the result.
    /// </summary>
    private static (QuonManager quon, NativeMessageReceiver receiver) Receivers()
    {
        var q = new SceneObject(QuonManager.ObjectName).AddComponent<QuonManager>();
        var r = new SceneObject(NativeMessageReceiver.ObjectName).AddComponent<NativeMessageReceiver>();
        return (q, r);
    }

    /// <summary>
    /// Swaps the sink of the current AnalyticService instance for one that keeps its records in
    /// memory. It has to be in place before the message is sent, since the test reads the events
    /// back from the returned object.
    /// </summary>
    private static MemoryAnalyticsSink Sink()
    {
        var sink = new MemoryAnalyticsSink();
        AnalyticService.Instance.Sink = sink;
        return sink;
    }

    /// <summary>
    /// Columns are the message text, the expected event name (null: no event at all) and the
    /// parameters joined as key=value. The name ends at the first &amp;, parameters are split at |
    /// and key from value at the comma. In "install&amp;source|medium,ads,extra" the part without a
    /// comma is dropped and the third piece ignored, leaving medium=ads. A repeated key or an empty
    /// parameter part loses the whole event, while text after a second &amp; is merely ignored.
    /// </summary>
    public static IEnumerable<object?[]> ReferrerCases() => new[]
    {
        new object?[] { "install", "install", "" },
        new object?[] { "install&source,store|medium,ads", "install", "source=store;medium=ads" },
        new object?[] { "install&", null, null },
        new object?[] { "install&source|medium,ads,extra", "install", "medium=ads" },
        new object?[] { "install&source,store|source,ads", null, null },
        new object?[] { "install&a,1&b,2", "install", "a=1" },
        // Names from outside: a bad event name drops the message, a bad key or an over-long text drops that parameter.
        new object?[] { "a b;x", null, null },
        new object?[] { "a b;x&k,1", null, null },
        new object?[] { "install&a b;x,1|ok,2", "install", "ok=2" },
        new object?[] { "install&long," + new string('x', 101) + "|ok,2", "install", "ok=2" },
    };

    [Theory]
    [MemberData(nameof(ReferrerCases))]
    public void ReferrerMessagesStoreTheFlagAndLogTheirEvent(string text, string? eventName, string? parameters)
    {
        using var f = new NetFixture();
        var sink = Sink();
        Receivers();
        // The message name is passed as text, so this spelling is part of the contract with the
        // receiver; a name nobody handles ends as a log line, not as a compile error.
        NativeBridge.SendMessage(NativeMessageReceiver.ObjectName, "InstallReferrrerCallBack", text);
        f.Host.RunFrames(2);
        // Holds for rows without an event too: receiving the message sets the flag, whether or not
        // its text can be used.
        Assert.True(StatusUtil.GetInstallReferrerInfo);
        var events = sink.Records.Where(r => r.Kind == AnalyticService.KindEvent).ToArray();
        if (eventName == null) { Assert.Empty(events); return; }
        var e = Assert.Single(events);
        Assert.Equal(eventName, e.Name);
        Assert.False(e.Revenue);
        // Compares in enumeration order, so source must come before medium as it did in the
        // message. Missing parameters count as an empty text.
        string got = string.Join(";", (e.Parameters ?? new Dictionary<string, object?>()).Select(p => p.Key + "=" + p.Value));
        Assert.Equal(parameters, got);
    }

    /// <summary>
    /// The two targets read the same text differently. QuonManager takes "true" as yes and the
    /// other spellings here as no, while the receiver ignores case and stays silent on "yes".
    /// </summary>
    public static IEnumerable<object?[]> PhotoAnswerCases() => new[]
    {
        // text, at QuonManager, at the receiver (null: ignored)
        new object?[] { "true", true, true },
        new object?[] { "True", false, true },
        new object?[] { "FALSE", false, false },
        new object?[] { "yes", false, null },
    };

    /// <summary>
    /// Sends one text to both objects under the same message name, so a mix-up of targets would
    /// show as a wrong or doubled answer in one of the lists.
    /// </summary>
    [Theory]
    [MemberData(nameof(PhotoAnswerCases))]
    public void PhotoPermissionAnswersReadTheirTextByReceiver(string text, bool atQuon, bool? atReceiver)
    {
        using var f = new NetFixture();
        Receivers();
        var quon = new List<bool>();
        var form = new List<bool>();
        Action<bool> q = quon.Add, r = form.Add;
        QuonManager.OnPhotoRequestEnd += q;
        NativeMessageReceiver.PhotoRequestAnswered += r;
        NativeBridge.SendMessage(QuonManager.ObjectName, "PhotoRequestEnd", text);
        NativeBridge.SendMessage(NativeMessageReceiver.ObjectName, "PhotoRequestEnd", text);
        f.Host.RunFrames(2);
        Assert.Equal(new[] { atQuon }, quon);
        // A null expectation fails the bool pattern and becomes an empty array, meaning the event
        // must not be raised at all, which differs from being raised with false.
        Assert.Equal(atReceiver is bool b ? new[] { b } : Array.Empty<bool>(), form);
        QuonManager.OnPhotoRequestEnd -= q;
        NativeMessageReceiver.PhotoRequestAnswered -= r;
    }

    /// <summary>
    /// Sends a run of messages in one go and compares one combined list, which checks the order of
    /// delivery as well as the values.
    /// </summary>
    [Fact]
    public void SdkMessagesRaiseTheirEventsAndTheDeviceTokenIsStored()
    {
        // An empty root is not null, so the fixture keeps it instead of putting in the loopback
        // server's address.
        using var f = new NetFixture(root: "");
        Receivers();
        var seen = new List<string>();
        QuonManager.IdfaTrackStateCallBack += s => seen.Add("track:" + s);
        QuonManager.OnAdImpressionRevenueCallBack += s => seen.Add("rev:" + s);
        QuonManager.OnNotificationRequestEnd += b => seen.Add("note:" + b);
        NativeBridge.SendMessage(QuonManager.ObjectName, "EmitTrackingAgreeEvent", "3");
        NativeBridge.SendMessage(QuonManager.ObjectName, "OnAdImpressionRevenue", "{\"revenue\":0.1}");
        // This text is not JSON, and it is the one revenue message missing from the expected list:
        // the event is raised for the object above only.
        NativeBridge.SendMessage(QuonManager.ObjectName, "OnAdImpressionRevenue", "revenue=0.1");
        NativeBridge.SendMessage(QuonManager.ObjectName, "NotificationRequestEnd", "true");
        NativeBridge.SendMessage(QuonManager.ObjectName, "OnReceiveDeviceToken", "tok-1");
        // The two token messages end in different places, QuonManager's in StatusUtil and the
        // receiver's in MobileService. Different values prove that neither overwrites the other.
        NativeBridge.SendMessage(NativeMessageReceiver.ObjectName, "SetDeviceToken", "tok-2");
        NativeBridge.SendMessage(QuonManager.ObjectName, "NoSuchMessage", "x");
        f.Host.RunFrames(3);
        Assert.Equal(new[] { "track:3", "rev:{\"revenue\":0.1}", "note:True" }, seen);
        Assert.Equal("tok-1", StatusUtil.IOSPushToken);
        Assert.Equal("tok-2", MobileService.Instance.DeviceToken);
        Assert.Contains(f.Log.Lines, l => l.Contains("no receiver for QuonManager.NoSuchMessage"));
    }

    /// <summary>
    /// The first manager stays the Instance, and a later one is destroyed within a frame, so
    /// messages to that name keep a single target.
    /// </summary>
    [Fact]
    public void ASecondQuonManagerRemovesItself()
    {
        using var f = new NetFixture();
        var (first, _) = Receivers();
        var second = new SceneObject("QuonManager").AddComponent<QuonManager>();
        f.Host.RunFrames(1);
        Assert.Same(first, QuonManager.Instance);
        Assert.True(second.IsDestroyed);
    }

    /// <summary>
    /// The id is written as plain text into the data folder, which Restart keeps. That is why a new
    /// World, after MobileService.Init, reports the same id.
    /// </summary>
    [Fact]
    public void TheDeviceIdIsMadeOnceAndKeptAcrossRestarts()
    {
        using var f = new NetFixture();
        string? first = PlatformUtil.GetUUIDInKeychain();
        Assert.True(Guid.TryParse(first, out _));
        Assert.Equal(first, File.ReadAllText(Path.Combine(f.Folder, DesktopNativeHelper.UuidFileName)));
        f.Restart();
        MobileService.Instance.Init();
        Assert.Equal(first, MobileService.Instance.UUID);

        // A damaged id file is replaced by a fresh id.
        File.WriteAllText(Path.Combine(f.Folder, DesktopNativeHelper.UuidFileName), "not a guid");
        f.Restart();
        string? next = PlatformUtil.GetUUIDInKeychain();
        Assert.True(Guid.TryParse(next, out _));
        Assert.NotEqual(first, next);
    }

    /// <summary>
    /// "us" comes back in upper case, while three letters or a source that throws give an empty
    /// text. Two letters alone are not enough, as "IV" is turned away. The casts give the lambdas a
    /// type inside an object array; the throwing one has no result to infer it from.
    /// </summary>
    public static IEnumerable<object[]> CountryCases() => new[]
    {
        new object[] { (Func<string>)(() => "us"), "US" },
        new object[] { (Func<string>)(() => "IV"), "" },
        new object[] { (Func<string>)(() => "USA"), "" },
        new object[] { (Func<string>)(() => throw new InvalidOperationException("no locale")), "" },
    };

    [Theory]
    [MemberData(nameof(CountryCases))]
    public void TheCountryIsTwoLettersOrEmpty(Func<string> source, string expected)
    {
        using var f = new NetFixture();
        AndroidNativeInterface.Inst.CountrySource = source;
        Assert.Equal(expected, PlatformUtil.GetCurrentCountry());
    }

    [Fact]
    public void TheDesktopHelperAnswersAsADesktop()
    {
        // The name carries a control character that must be gone from the answer, and the build
        // code is a text that must come back as a number.
        using var f = new NetFixture(settings: new() { ["DEVICE_NAME"] = "Desk\u0007 1", ["BUILD_CODE"] = "45" });
        Assert.Equal("Desk 1", PlatformUtil.GetDeviceName());
        Assert.Equal(45, PlatformUtil.GetBuildCode());
        Assert.True(PlatformUtil.HaveNotificatoinPermission());
        Assert.True(PlatformUtil.HavePhotoReadPermission());
        Assert.Equal(GEnum.DeviceType.Phone, PlatformUtil.DeviceType);
        Assert.Equal("", PlatformUtil.GetIDFV());
        Assert.Equal(0, PlatformUtil.GetIDFAStatus());
        // Nothing is asserted here: the call passes as long as it does not throw on a desktop.
        PlatformUtil.AddAdCalBack("Ad_Impression_Revenue", "OnAdImpressionRevenue");
    }

    [Fact]
    public void ANotificationRequestAnswersItsCallbackOnceWithThePushTokenWhenGranted()
    {
        using var f = new NetFixture();
        Receivers();
        // The answer message says only true or false; the token handed to the callback is the one
        // stored here beforehand.
        StatusUtil.FirebasePushToken = "fcm-1";
        var tokens = new List<string>();
        // The desktop grants at once, as the device's answer message.
        PlatformUtil.RequestNotificationPermission(tokens.Add);
        // The grant travels as a message, so the callback must not run inside the request call,
        // only once frames are stepped.
        Assert.Empty(tokens);
        f.Host.RunFrames(2);
        Assert.Equal(new[] { "fcm-1" }, tokens);
        NativeBridge.SendMessage(QuonManager.ObjectName, "NotificationRequestEnd", "true");
        f.Host.RunFrames(2);
        Assert.Equal(new[] { "fcm-1" }, tokens);

        // A refusal hands over no token, and a later answer belongs to no request.
        AndroidNativeInterface.Use(null);
        var refused = new List<string>();
        PlatformUtil.RequestNotificationPermission(refused.Add);
        // With the helper taken away nothing answers by itself, so the test sends both answers.
        // The false uses up the request, and the true behind it finds none waiting.
        NativeBridge.SendMessage(QuonManager.ObjectName, "NotificationRequestEnd", "false");
        NativeBridge.SendMessage(QuonManager.ObjectName, "NotificationRequestEnd", "true");
        f.Host.RunFrames(2);
        Assert.Empty(refused);
    }

    /// <summary>
    /// Each call falls back to its own empty value: no text for the name, null for the id, false
    /// for the permission. The build code is 0 because "x" is not a number. The last two calls only
    /// have to return without throwing.
    /// </summary>
    [Fact]
    public void WithoutAHelperCallsAnswerNothing()
    {
        using var f = new NetFixture(settings: new() { ["BUILD_CODE"] = "x" });
        AndroidNativeInterface.Use(null);
        Assert.Equal("", PlatformUtil.GetDeviceName());
        Assert.Null(PlatformUtil.GetUUIDInKeychain());
        Assert.False(PlatformUtil.HaveNotificatoinPermission());
        Assert.Equal(0, PlatformUtil.GetBuildCode());
        PlatformUtil.PickFromGallery();
        PlatformUtil.RateUs();
    }

    [Fact]
    public void TheGalleryDeliversOnlyRealPictures()
    {
        using var f = new NetFixture();
        Receivers();
        string picture = Path.Combine(f.Folder, "shot.png");
        // Four bytes are no complete picture, so being accepted here does not depend on the file's
        // full content.
        File.WriteAllBytes(picture, new byte[] { 0x89, 0x50, 0x4E, 0x47 });
        string text = Path.Combine(f.Folder, "notes.txt");
        File.WriteAllText(text, "x");
        var picked = new List<string>();
        QuonManager.OnSelectImage += picked.Add;
        var helper = (DesktopNativeHelper)AndroidNativeInterface.Inst.Helper!;
        // Only the first choice may arrive. The others fail in turn for being a text file, a
        // relative path, a file that does not exist, and no choice at all.
        foreach (var choice in new[] { picture, text, "relative.png", Path.Combine(f.Folder, "missing.png"), null })
        {
            helper.ChooseFile = () => choice;
            PlatformUtil.PickFromGallery();
            // That nothing arrives can only be shown by waiting, and the pause also lets one
            // choice finish before the next replaces ChooseFile.
            f.Settle(0.2);
        }
        Assert.Equal(new[] { picture }, picked);
        // Naming picked.Add again makes a new delegate, but removal still works because delegates
        // with the same target and method are equal.
        QuonManager.OnSelectImage -= picked.Add;
    }

    // exit: how the chooser ended (0 with the picture's path; 1, or 252 for a closed window, with
    // nothing chosen; anything else broke down); null: no chooser installed.
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(252, false)]
    [InlineData(255, true)]
    [InlineData(null, true)]
    public void APictureChooserThatCannotOpenIsToldToThePlayer(int? exit, bool told)
    {
        using var f = new NetFixture();
        Receivers();
        string picture = Path.Combine(f.Folder, "shot.png");
        File.WriteAllBytes(picture, new byte[] { 0x89, 0x50, 0x4E, 0x47 });
        var picked = new List<string>();
        QuonManager.OnSelectImage += picked.Add;
        var helper = (DesktopNativeHelper)AndroidNativeInterface.Inst.Helper!;
        // Codes 1 and 252 get the same path text as code 0 yet must deliver nothing, so the exit
        // code decides and not the output. The trailing line break must be trimmed, since the
        // picked path is compared without it. A null exit throws from inside the chooser.
        helper.ChooseFile = exit is { } code
            ? () => DesktopNativeHelper.ChosenPath(code, picture + "\n")
            : () => throw new DesktopNativeHelper.NoChooserException("none installed");
        PlatformUtil.PickFromGallery();
        // Pump answers whether the toast appeared. When one is expected it returns as soon as it
        // shows, within 15 seconds; otherwise it uses up the half second and must answer false.
        Assert.Equal(told, f.Pump(() => ToastManager.Instance.ToastShown, told ? 15 : 0.5));
        if (told) Assert.Equal(LanguageService.Instance.GetText(GLanguageKey.toast_picture_picker_unavailable), ToastManager.Instance.Toast!.TextContent!.Text);
        Assert.Equal(exit == 0 ? new[] { picture } : Array.Empty<string>(), picked);
        QuonManager.OnSelectImage -= picked.Add;
    }

    /// <summary>
    /// The test sends no answer itself: the single true comes from the desktop helper and arrives
    /// within two frames.
    /// </summary>
    [Fact]
    public void AskingForPictureAccessAnswersAtOnce()
    {
        using var f = new NetFixture();
        Receivers();
        var answers = new List<bool>();
        QuonManager.OnPhotoRequestEnd += answers.Add;
        PlatformUtil.RequestPhotoReadPermission();
        f.Host.RunFrames(2);
        Assert.Equal(new[] { true }, answers);
        QuonManager.OnPhotoRequestEnd -= answers.Add;
    }

    /// <summary>
    /// Row three shows the scaling: a height of 2400 over a reference of 1200 gives 2, so the
    /// bottom inset of 60 becomes 30, and the banner is 86.5 where row one, at scale 1, has 173.
    /// The top is not simply the rest: 2400 - 60 - 2200 leaves 140 pixels or 70 units, yet 27.5 is
    /// expected.
    /// </summary>
    public static IEnumerable<object[]> AdaptCases() => new[]
    {
        // w, h, safe bottom, safe height, device, ref w, ref h, match, top, bottom, banner
        new object[] { 1080, 2160, 0f, 2160f, GEnum.DeviceType.LongPhone, 1080f, 2160f, 1f, 0f, 0f, 173f },
        new object[] { 1536, 2048, 0f, 2048f, GEnum.DeviceType.Pad, 1080f, 2048f, 1f, 0f, 0f, 184f },
        new object[] { 1080, 2400, 60f, 2200f, GEnum.DeviceType.LongPhone, 1080f, 1200f, 1f, 27.5f, 30f, 86.5f },
        new object[] { 540, 1080, 0f, 1080f, GEnum.DeviceType.Phone, 1080f, 2160f, 0f, 0f, 0f, 178f },
    };

    /// <summary>
    /// Pure arithmetic on its arguments, so no fixture is opened. The 3 in each comparison is the
    /// number of decimal places that must agree.
    /// </summary>
    [Theory]
    [MemberData(nameof(AdaptCases))]
    public void SafeAreasAndBannerFollowTheScreen(int w, int h, float sb, float sh, GEnum.DeviceType d, float rw, float rh, float match, float top, float bottom, float banner)
    {
        var a = PlatformUtil.ComputeAdaptHeight(w, h, sb, sh, d, rw, rh, match);
        Assert.Equal(top, a.TopSafeAreaHeight, 3);
        Assert.Equal(bottom, a.BottomSafeAreaHeight, 3);
        Assert.Equal(banner, a.BannerAreaHeight, 3);
    }

    /// <summary>
    /// Also pins down that AdaptHeight hands out the same object on a second read instead of
    /// computing a new one.
    /// </summary>
    [Fact]
    public void TheDesktopWindowHasNoSafeAreas()
    {
        using var f = new NetFixture();
        var a = PlatformUtil.AdaptHeight;
        Assert.Equal(0f, a.TopSafeAreaHeight);
        Assert.Equal(0f, a.BottomSafeAreaHeight);
        Assert.Same(a, PlatformUtil.AdaptHeight);
    }
}

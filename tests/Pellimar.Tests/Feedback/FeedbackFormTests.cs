/*
 * Drives the feedback form from the player's side: a test builds a FeedbackWorld, opens a form,
 * fills it in or presses its buttons, then checks the form, the toast and the requests that
 * reached the test server. Where the answer matters, a test sets Server.Script, a function from
 * request to Reply, before it submits. Pump waits for a condition, Step moves time on past a
 * limit, and Settle leaves room for a stray request before a test asserts that none came. A submit
 * with pictures goes through token, uploads and post in that order, while a text-only one goes
 * straight to the post. Settings such as StatusUtil are static and outlive a form, so they must be
 * set before the step that reads them.
 */
using System.Text.Json;
using Pellimar.Tests.Net;

namespace Pellimar.Tests.Feedback;

/// <summary>
/// xUnit does not run classes of one collection in parallel. FeedbackProtocolTests carries the same
/// name, so the two cannot overwrite each other's static state, such as StatusUtil.
/// </summary>
[Collection("World")]
public class FeedbackFormTests
{
    private const string TokenPath = "/api/v1/token", UploadPath = "/api/v1/uploadFeedBackFile";
    private const string GoodToken = """{"ret":200,"data":{"token":"tok-1","date_expired":"2030-01-01"}}""";

    /// <summary>
    /// The value of other_infor is a string that itself holds JSON, so it needs a second parse.
    /// Clone frees the returned element from the lifetime of its JsonDocument.
    /// </summary>
    private static JsonElement OtherInfo(JsonElement body) => JsonDocument.Parse(body.GetProperty("other_infor").GetString()!).RootElement.Clone();

    /// <summary>
    /// Sets the text directly, without focus or key events; TappingTheFieldsLetsThePlayerType
    /// covers that route.
    /// </summary>
    private static void Type(PanelPopFeedback form, string text) => form.InputContent!.Text = text;

    private static bool FormOpen => UIKit.GetPanel<PanelPopFeedback>() != null;

    /// <summary>
    /// The limit is 800 bytes, inclusive. "é" takes two bytes in UTF-8, so 400 of them make exactly
    /// 800 and pass, while 401 make 802 and fail although that is far fewer than 800 characters.
    /// </summary>
    public static TheoryData<string, bool> Messages => new()
    {
        { new string('a', 800), true },
        { new string('a', 801), false },
        { string.Concat(Enumerable.Repeat("é", 400)), true },
        { string.Concat(Enumerable.Repeat("é", 401)), false },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void TheMessageLimitCountsUtf8Bytes(string message, bool sent)
    {
        using var w = new FeedbackWorld();
        var form = w.OpenForm();
        Type(form, message);
        int bytes = System.Text.Encoding.UTF8.GetByteCount(message);
        // The counter shows the true byte count even past the limit, for example "802/800"; the
        // text is not cut down to fit.
        Assert.Equal(bytes + "/800", form.TextCharacterCount!.Text);
        Assert.Equal(sent ? ColorType.Placeholder : ColorType.Text_bule, form.TextCharacterCount.ColorStyle);
        form.BtnSubmit!.Press();
        if (sent)
        {
            Assert.True(w.Pump(() => w.Posts.Count == 1));
            Assert.False(form.TextSubmitWarning!.SceneObject.ActiveSelf);
        }
        else
        {
            // The warning is checked straight after the press, without pumping, so the refusal has
            // to happen inside the press itself. Settle then gives a wrongly started post time to
            // show up before the list is checked.
            Assert.True(form.TextSubmitWarning!.SceneObject.ActiveSelf);
            Assert.Equal(FeedbackWorld.Line(GLanguageKey.feedback_overflow_character_limit), form.TextSubmitWarning.Text);
            w.Settle();
            Assert.Empty(w.Posts);
            Assert.True(form.BtnSubmit.Interactable);
        }
    }

    /// <summary>
    /// With neither text nor picture the press only shows a toast. The "/api/v" prefix matches both
    /// the token and the upload path, so this also proves that the picture route was not started.
    /// </summary>
    [Fact]
    public void AnEmptyMessageWithoutPicturesIsNotSent()
    {
        using var w = new FeedbackWorld();
        var form = w.OpenForm();
        Assert.Equal("0/800", form.TextCharacterCount!.Text);
        Assert.Equal("0/3", form.TextImgCount!.Text);
        form.BtnSubmit!.Press();
        Assert.Equal(FeedbackWorld.Line(GLanguageKey.toast_feedback_content_empty), w.Toast);
        w.Settle();
        Assert.DoesNotContain(w.Server.Seen, r => r.Path.StartsWith("/api/v", StringComparison.Ordinal));
    }

    /// <summary>
    /// The limit is inclusive: 5 * 1024 * 1024 = 5,242,880 bytes is accepted and one byte more is
    /// refused with a toast. An accepted picture must leave the toast unset.
    /// </summary>
    [Theory]
    [InlineData(5L * 1024 * 1024, true)]
    [InlineData(5L * 1024 * 1024 + 1, false)]
    [InlineData(1000, true)]
    public void PicturesUpToFiveMebibytesAreAttached(long size, bool attached)
    {
        using var w = new FeedbackWorld();
        var form = w.OpenForm();
        form.OnPhotoPickGallery(w.Picture("p.png", size));
        Assert.Equal(attached ? 1 : 0, form.ImgCount);
        Assert.Equal(attached ? "1/3" : "0/3", form.TextImgCount!.Text);
        if (!attached) Assert.Equal("Pictures up to 5 MB", w.Toast);
        else Assert.Null(w.Toast);
    }

    /// <summary>
    /// Paths that must be dropped without an exception, a cell or an entry in SelectedImagePath.
    /// The text case keeps its .png name, so the content has to be examined and not the extension.
    /// </summary>
    [Theory]
    [InlineData("directory")]
    [InlineData("text")]
    [InlineData("relative")]
    [InlineData("huge sides")]
    public void WhatIsNotAReadablePictureIsIgnored(string kind)
    {
        using var w = new FeedbackWorld();
        var form = w.OpenForm();
        string path = w.Picture("p.png");
        switch (kind)
        {
            case "directory": path = Path.GetDirectoryName(path)!; break;
            case "text": File.WriteAllText(path, "GIF89a or anything else"); break;
            // The bare name of the file just written: the picture exists, but the path does not
            // say where, so it must be refused.
            case "relative": path = "p.png"; break;
            case "huge sides": path = w.Picture("wide.png", 0, 1); PatchPngWidth(path, 100_000); break;
        }
        form.OnPhotoPickGallery(path);
        Assert.Equal(0, form.ImgCount);
        Assert.Empty(form.SelectedImagePath);
        Assert.True(form.AddCellBtn!.SceneObject.ActiveSelf);
    }

    // The width field of the header chunk, with its checksum left as it was (a decoder reads the header first).
    private static void PatchPngWidth(string path, int width)
    {
        var b = File.ReadAllBytes(path);
        // A PNG starts with an 8-byte signature, then the header chunk's 4-byte length and 4-byte
        // type, which puts the width at offset 16, highest byte first. 100,000 is written as 00 01
        // 86 A0.
        b[16] = (byte)(width >> 24); b[17] = (byte)(width >> 16); b[18] = (byte)(width >> 8); b[19] = (byte)width;
        File.WriteAllBytes(path, b);
    }

    /// <summary>
    /// Follows the row of cells through three picks, a fourth that must be ignored, and a deletion
    /// that makes room again. Count text, path list and add cell have to stay in step throughout.
    /// </summary>
    [Fact]
    public void NewPicturesComeFirstAndTheAddCellHidesAtThree()
    {
        using var w = new FeedbackWorld();
        var form = w.OpenForm();
        string a = w.Picture("a.png"), b = w.Picture("b.png"), c = w.Picture("c.png"), d = w.Picture("d.png");
        form.OnPhotoPickGallery(a);
        form.OnPhotoPickGallery(b);
        form.OnPhotoPickGallery(a);   // the same file twice gives two cells
        Assert.Equal(new[] { a, b, a }, form.SelectedImagePath);
        var row = form.LayoutImgContent!;
        // Children without a CellFeedbackImg are filtered out. The add cell carries that component
        // too and sits last, which is why only the first three entries are compared as pictures.
        var order = Enumerable.Range(0, row.ChildCount).Select(i => row.GetChild(i).SceneObject.GetComponent<CellFeedbackImg>()).Where(x => x != null).ToList();
        Assert.Equal(new[] { a, b, a }.Reverse(), order.Take(3).Select(x => x!.ImgPath));
        Assert.Same(form.AddCellBtn, order[^1]);
        Assert.False(form.AddCellBtn!.SceneObject.ActiveSelf);
        Assert.Equal("3/3", form.TextImgCount!.Text);

        form.OnPhotoPickGallery(d);   // a fourth is dropped
        Assert.Equal(3, form.ImgCount);
        Assert.Equal("3/3", form.TextImgCount.Text);

        // The list is in the order of picking, so index 0 is the first a. Removing it leaves b, a;
        // removing the last pick instead would leave a, b. The deletion goes by cell, not by path,
        // since the same path is there twice.
        var firstA = form.CellFeedbackImgList[0];
        firstA.BtnDelete!.Press();
        Assert.Equal(new[] { b, a }, form.SelectedImagePath);
        Assert.Equal("2/3", form.TextImgCount.Text);
        Assert.True(form.AddCellBtn.SceneObject.ActiveSelf);
        _ = c;
    }

    /// <summary>
    /// The plain success path: one JSON post, then the toast, the overlay gone and the form closed.
    /// The button and the overlay are checked before the first pump because they have to change
    /// within the press, which keeps a second press from sending again.
    /// </summary>
    [Fact]
    public void ATextOnlySubmitPostsTheSignedRecordAndCloses()
    {
        using var w = new FeedbackWorld();
        // Comes back as lastVersion inside other_infor, so it has to be set before the submit
        // builds the record.
        StatusUtil.UpdateFromVersion = "1.2.0";
        var form = w.OpenForm();
        Type(form, "The swap button stays grey");
        form.InputEmail!.Text = "me@example.com";
        form.BtnSubmit!.Press();
        Assert.False(form.BtnSubmit.Interactable);
        Assert.True(ToastManager.Instance.LoadingShown);
        Assert.True(w.Pump(() => !FormOpen));
        Assert.Equal(FeedbackWorld.Line(GLanguageKey.toast_feedback_success), w.Toast);
        Assert.False(ToastManager.Instance.LoadingShown);

        var post = Assert.Single(w.Posts);
        Assert.StartsWith("application/json", post.ContentType);
        var body = FeedbackWorld.Json(post);
        Assert.Equal(FeedbackProtocolTests.KeyOrder, body.EnumerateObject().Select(p => p.Name));
        long time = body.GetProperty("time").GetInt64();
        // The signature is the MD5 of the sent time in decimal digits followed by the key. It is
        // recomputed from the time in the body, so the two fields must come from a single reading
        // of the clock.
        Assert.Equal(Util.CalculateMD5Hash(time.ToString(System.Globalization.CultureInfo.InvariantCulture) + GameConfig.MD5_Key), body.GetProperty("signature").GetString());
        Assert.Equal("me@example.com", body.GetProperty("email").GetString());
        Assert.Equal("", body.GetProperty("url").GetString());
        var info = OtherInfo(body);
        Assert.Equal(new[] { "lastVersion", "upload_Attach", "feedback_type" }, info.EnumerateObject().Select(p => p.Name));
        Assert.Equal("1.2.0", info.GetProperty("lastVersion").GetString());
        // upload_Attach reads uploaded/attached. Without pictures that is 0/0, and no token is
        // requested either, as the last assertion shows.
        Assert.Equal("0/0", info.GetProperty("upload_Attach").GetString());
        Assert.Equal(1, info.GetProperty("feedback_type").GetInt32());
        Assert.Empty(w.Server.To(TokenPath));
    }

    /// <summary>
    /// Two ways to be refused: a good HTTP status whose body says ret 500, and an error status
    /// whose body is not JSON at all. Both must end in the failure toast with the form open and its
    /// state back at NotStarted, so that the player can press again.
    /// </summary>
    [Theory]
    [InlineData("""{"ret":500,"msg":"busy"}""", 200)]
    [InlineData("<html>down</html>", 502)]
    public void ARefusedPostKeepsTheFormOpen(string answer, int status)
    {
        using var w = new FeedbackWorld();
        w.Server.Script = r => r.Path == FeedbackWorld.InsertPath ? new Reply(status, answer) : Reply.Json("{}");
        var form = w.OpenForm();
        Type(form, "hello");
        form.BtnSubmit!.Press();
        Assert.True(w.Pump(() => w.Toast == FeedbackWorld.Line(GLanguageKey.toast_feedback_fail)));
        Assert.True(FormOpen);
        Assert.True(form.BtnSubmit.Interactable);
        Assert.Equal(FeedbackState.NotStarted, form.State);
        Assert.False(ToastManager.Instance.LoadingShown);
    }

    /// <summary>
    /// A blank root leaves the post without a destination. The submit must still finish through the
    /// normal failure toast and must not hang or throw.
    /// </summary>
    [Fact]
    public void WithoutAFeedbackRootEverySubmitFailsCleanly()
    {
        using var w = new FeedbackWorld(new Dictionary<string, string> { ["FEEDBACK_ROOT"] = "" });
        var form = w.OpenForm();
        Type(form, "hello");
        form.BtnSubmit!.Press();
        Assert.True(w.Pump(() => w.Toast == FeedbackWorld.Line(GLanguageKey.toast_feedback_fail)));
        Assert.True(FormOpen);
        Assert.Empty(w.Posts);
    }

    public static TheoryData<string> TokenFailures => new() { "never", "no expiry", "late" };

    /// <summary>
    /// When no usable token comes, the pictures are given up but the text is still sent, exactly
    /// once. An answer without an expiry counts as a failure at once; in the other cases the server
    /// holds the answer back until the form's own limit has passed.
    /// </summary>
    [Theory]
    [MemberData(nameof(TokenFailures))]
    public void WithoutATokenTheMessageGoesAloneOnce(string how)
    {
        using var w = new FeedbackWorld();
        using var gate = new ManualResetEventSlim(false);
        w.Server.Script = r =>
        {
            if (r.Path == TokenPath)
            {
                if (how == "no expiry") return Reply.Json("""{"ret":200,"data":{"token":"tok-1","date_expired":""}}""");
                // Keeps the token answer back until the test opens the gate. The 20 seconds only
                // bound the wait, so the handler cannot block for good.
                gate.Wait(TimeSpan.FromSeconds(20));
                return Reply.Json(GoodToken);
            }
            return Reply.Json("{}");
        };
        try
        {
            var form = w.OpenForm();
            Type(form, "with a picture");
            form.OnPhotoPickGallery(w.Picture("p.png"));
            form.BtnSubmit!.Press();
            Assert.True(w.Pump(() => w.Server.To(TokenPath).Any()));
            if (how != "no expiry")
            {
                // After 9.5 seconds the form still waits for the token; 0.6 more makes 10.1 and
                // takes it past the limit, after which the text goes alone.
                w.Step(9.5f);
                Assert.Empty(w.Posts);
                Assert.Equal(FeedbackState.RequestToken, form.State);
                w.Step(0.6f);
            }
            Assert.True(w.Pump(() => w.Posts.Count == 1));
            // The held token is released only after the post was seen. Settle then lets it arrive,
            // and the checks below show that it starts neither a second post nor an upload.
            gate.Set();
            w.Settle(0.5);
            var post = Assert.Single(w.Posts);
            var body = FeedbackWorld.Json(post);
            Assert.Equal("", body.GetProperty("url").GetString());
            // One picture attached and none uploaded.
            Assert.Equal("0/1", OtherInfo(body).GetProperty("upload_Attach").GetString());
            Assert.Empty(w.Server.To(UploadPath));
        }
        finally { gate.Set(); }
    }

    public static TheoryData<string[], string[], string?> Uploads => new()
    {
        // per picture: the server's address or "" for a failed upload -> sent addresses (null: no post)
        { new[] { "https://f/a", "", "https://f/b" }, new[] { "https://f/a", "https://f/b" }, "2/3" },
        { new[] { "https://f/a", "https://f/b", "https://f/c" }, new[] { "https://f/a", "https://f/b", "https://f/c" }, "3/3" },
        { new[] { "", "", "" }, Array.Empty<string>(), null },
    };

    /// <summary>
    /// Pictures are enough for a submit, as no text is typed here. Failed uploads are left out of
    /// the message as long as one succeeded; if all three fail nothing is posted, unlike a missing
    /// token, where the text still goes.
    /// </summary>
    [Theory]
    [MemberData(nameof(Uploads))]
    public void UploadedAddressesGoWithTheMessage(string[] answers, string[] sent, string? attach)
    {
        using var w = new FeedbackWorld();
        var names = new[] { "p0.png", "p1.png", "p2.png" };
        w.Server.Script = r =>
        {
            if (r.Path == TokenPath) return Reply.Json(GoodToken);
            if (r.Path != UploadPath) return Reply.Json("{}");
            // The picture is recognised by the file name in the multipart body, so the answer does
            // not depend on the order in which uploads arrive. This needs the form to send the
            // name it was given, such as p1.png.
            var file = Multipart.Parse(r.ContentType, r.Body).First(p => p.Name == "file").FileName;
            string url = answers[Array.IndexOf(names, file)];
            return url.Length > 0 ? Reply.Json("{\"ret\":200,\"data\":{\"url\":\"" + url + "\"}}") : Reply.Json("""{"ret":500}""");
        };
        var form = w.OpenForm();
        foreach (var n in names) form.OnPhotoPickGallery(w.Picture(n));
        form.BtnSubmit!.Press();
        if (attach == null)
        {
            Assert.True(w.Pump(() => w.Toast == FeedbackWorld.Line(GLanguageKey.toast_feedback_fail)));
            w.Settle();
            Assert.Empty(w.Posts);
            Assert.True(FormOpen);
            Assert.True(form.BtnSubmit.Interactable);
            return;
        }
        Assert.True(w.Pump(() => w.Posts.Count == 1));
        var body = FeedbackWorld.Json(w.Posts[0]);
        // Both sides are sorted because the test fixes which addresses are sent, not their order.
        Assert.Equal(sent.OrderBy(s => s), body.GetProperty("url").GetString()!.Split(';').OrderBy(s => s));
        Assert.Equal(attach, OtherInfo(body).GetProperty("upload_Attach").GetString());
        // Three requests for three pictures: in the first row one upload fails and is not tried
        // again.
        Assert.Equal(3, w.Server.To(UploadPath).Count());
    }

    /// <summary>
    /// The size and picture checks run when a file is attached, so the upload has to use the
    /// content held since then. Reading the path again at submit would send the 6 MiB of zero bytes
    /// written below, which is over the limit and no picture.
    /// </summary>
    [Fact]
    public void TheBytesCheckedAtAttachAreTheBytesUploaded()
    {
        using var w = new FeedbackWorld();
        byte[]? uploaded = null;
        w.Server.Script = r =>
        {
            if (r.Path == TokenPath) return Reply.Json(GoodToken);
            if (r.Path == UploadPath)
            {
                uploaded = Multipart.Parse(r.ContentType, r.Body).First(p => p.Name == "file").Body;
                return Reply.Json("""{"ret":200,"data":{"url":"https://f/a"}}""");
            }
            return Reply.Json("{}");
        };
        var form = w.OpenForm();
        string path = w.Picture("p.png");
        var original = File.ReadAllBytes(path);
        form.OnPhotoPickGallery(path);
        // The file changes after it was checked: a big file of other bytes in its place.
        File.WriteAllBytes(path, new byte[6 * 1024 * 1024]);
        form.BtnSubmit!.Press();
        Assert.True(w.Pump(() => w.Posts.Count == 1));
        Assert.Equal(original, uploaded);
    }

    /// <summary>
    /// The overlay and the post have separate limits: after 8.1 seconds the overlay is gone but the
    /// form still waits, and 2 more make 10.1, which ends the post as failed. The answer is
    /// released only then and must neither close the form nor replace the failure toast with
    /// success.
    /// </summary>
    [Fact]
    public void APostAnsweredAfterItsLimitIsIgnored()
    {
        using var w = new FeedbackWorld();
        using var gate = new ManualResetEventSlim(false);
        w.Server.Script = r =>
        {
            if (r.Path == FeedbackWorld.InsertPath) gate.Wait(TimeSpan.FromSeconds(8));
            return Reply.Json("{}");
        };
        try
        {
            var form = w.OpenForm();
            Type(form, "hello");
            form.BtnSubmit!.Press();
            Assert.True(w.Pump(() => w.Posts.Count == 1));
            w.Step(8.1f);
            Assert.False(ToastManager.Instance.LoadingShown);   // the overlay hid itself
            Assert.Equal(FeedbackState.SubmitContent, form.State);
            w.Step(2f);
            Assert.Equal(FeedbackWorld.Line(GLanguageKey.toast_feedback_fail), w.Toast);
            Assert.Equal(FeedbackState.NotStarted, form.State);
            Assert.True(form.BtnSubmit.Interactable);
            gate.Set();
            w.Settle(1.0);
            Assert.True(FormOpen);
            Assert.NotEqual(FeedbackWorld.Line(GLanguageKey.toast_feedback_success), w.Toast);
        }
        finally { gate.Set(); }
    }

    /// <summary>
    /// With the network down the submit fails within the press, before a token is requested, so the
    /// toast is checked without pumping.
    /// </summary>
    [Fact]
    public void PicturesWithoutNetworkResetTheSubmit()
    {
        using var w = new FeedbackWorld();
        w.World.Set(new NetworkUtil.Reachability { Up = false });
        var form = w.OpenForm();
        form.OnPhotoPickGallery(w.Picture("p.png"));
        form.BtnSubmit!.Press();
        Assert.Equal(FeedbackWorld.Line(GLanguageKey.toast_feedback_fail), w.Toast);
        Assert.True(form.BtnSubmit.Interactable);
        w.Settle();
        Assert.DoesNotContain(w.Server.Seen, r => r.Path.StartsWith("/api/v", StringComparison.Ordinal));
    }

    public static TheoryData<string> Routes => new() { QuonManager.ObjectName, NativeMessageReceiver.ObjectName };

    /// <summary>
    /// The permission answer may reach either of two scene objects by name, and both routes must
    /// behave alike.
    /// </summary>
    [Theory]
    [MemberData(nameof(Routes))]
    public void APendingPermissionAsksOnceAndOpensOnePicker(string route)
    {
        using var w = new FeedbackWorld();
        QuonManager.InitManager();
        new Engine.Core.SceneObject(NativeMessageReceiver.ObjectName).AddComponent<NativeMessageReceiver>();
        w.Helper.HaveRead = false;
        var form = w.OpenForm();
        var add = form.AddCellBtn!.BtnAddImg!;
        // The second press comes while the first request is still unanswered, so it must neither
        // ask again nor open the picker.
        add.Press();
        add.Press();
        Assert.Equal(1, w.Helper.PermissionRequests);
        Assert.Equal(0, w.Helper.Picks);
        w.Helper.HaveRead = true;
        // The answer is delivered twice on purpose: the first uses up the pending request, so the
        // second must not open another picker.
        NativeBridge.SendMessage(route, "PhotoRequestEnd", "true");
        NativeBridge.SendMessage(route, "PhotoRequestEnd", "true");
        w.Step(0.1f);
        Assert.Equal(1, w.Helper.Picks);
        Assert.True(StatusUtil.CheckReadPhotoPermission);

        // Asked before and refused since: the settings page opens instead.
        w.Helper.HaveRead = false;
        add.Press();
        Assert.Equal(1, w.Helper.SettingsPages);
        Assert.Equal(1, w.Helper.PermissionRequests);
    }

    /// <summary>
    /// Closing the form has to end its interest in native messages. The late grant must not open a
    /// picker or set the stored permission flag, and the late picture must not turn up in the form
    /// opened afterwards, whose count is 1 and not 2.
    /// </summary>
    [Fact]
    public void AClosedFormHearsNoLateAnswerOrPicture()
    {
        using var w = new FeedbackWorld();
        QuonManager.InitManager();
        w.Helper.HaveRead = false;
        var form = w.OpenForm();
        form.AddCellBtn!.BtnAddImg!.Press();
        form.PanelPopBase!.BtnClose!.Press();
        w.Step(1f);
        Assert.Null(UIKit.GetPanel<PanelPopFeedback>());
        w.Helper.HaveRead = true;
        NativeBridge.SendMessage(QuonManager.ObjectName, "PhotoRequestEnd", "true");
        NativeBridge.SendMessage(QuonManager.ObjectName, "SelectImage", w.Picture("late.png"));
        w.Step(0.1f);
        Assert.Equal(0, w.Helper.Picks);
        Assert.False(StatusUtil.CheckReadPhotoPermission);

        // A new form starts clean and listens again.
        var again = w.OpenForm();
        NativeBridge.SendMessage(QuonManager.ObjectName, "SelectImage", w.Picture("new.png"));
        w.Step(0.1f);
        Assert.Equal(1, again.ImgCount);
    }

    /// <summary>
    /// The middle of a control in screen coordinates, as a target for a scripted tap.
    /// </summary>
    private static System.Numerics.Vector2 Centre(Engine.UI.RectTransform rt)
    {
        var r = Engine.UI.RectTransformUtility.ScreenRect(rt);
        return new System.Numerics.Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
    }

    /// <summary>
    /// Uses scripted taps and typing instead of setting Text, so focus and text input are covered
    /// as well. "Hi é" is four characters but five bytes, hence 5/800.
    /// </summary>
    [Fact]
    public void TappingTheFieldsLetsThePlayerType()
    {
        using var w = new FeedbackWorld();
        var form = w.OpenForm();
        w.Step(0.1f);
        var host = w.Net.Host;
        // The calls only queue input; RunFrames plays it. The tap goes to the scroll area around
        // the text, which must pass the focus on to the input field.
        host.Script.Tap(Centre(form.ScrollInputContent!.RectTransform)).Idle().Type("Hi é").Idle();
        host.RunFrames(6);
        Assert.Equal("Hi é", form.ContentStr);
        Assert.Equal("5/800", form.TextCharacterCount!.Text);
        host.Script.Tap(Centre(form.InputEmail!.RectTransform)).Idle().Type("a@b.c").Idle();
        host.RunFrames(6);
        Assert.Equal("a@b.c", form.EmailStr);
        // The second tap must have moved the focus, or the address would have been added to the
        // message.
        Assert.Equal("Hi é", form.ContentStr);
        form.BtnClear!.Press();
        // Clearing has to empty both the form's stored value and the visible field.
        Assert.Equal("", form.EmailStr);
        Assert.Equal("", form.InputEmail.Text);
    }
}

/*
 * Checks how pictures travel from a component's request through NetImgService and NetImgUtil to
 * cache files and textures, with the fixture's loopback server as the source. Open prepares the
 * fixture, the folders and the service; a test then scripts the server, makes requests and calls
 * Pump, because downloads are answered while frames are stepped. Results are judged from three
 * sides: the service's lists and cache entries, the files in the cache and download folders, and
 * the requests the server recorded.
 */
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using SkiaSharp;

namespace Pellimar.Tests.Net;

/// <summary>
/// Shares its collection with the other World tests, so xUnit does not run them in parallel; the
/// picture folders are set through a static call and would otherwise be changed under a running
/// test.
/// </summary>
[Collection("World")]
public class NetImgTests
{
    /// <summary>
    /// Encodes a real PNG in a single colour, so it passes the decoder and tests can tell pictures
    /// apart only by their size.
    /// </summary>
    internal static byte[] Png(int w, int h)
    {
        using var bmp = new SKBitmap(w, h);
        bmp.Erase(SKColors.Orange);
        using var img = SKImage.FromBitmap(bmp);
        using var data = img.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>
    /// The order matters: the folders lie inside the fixture's data folder, so the fixture comes
    /// first, and they are set before the service starts. The caller owns the returned fixture and
    /// must dispose it.
    /// </summary>
    private static (NetFixture f, NetImgService svc) Open()
    {
        var f = new NetFixture();
        NetImgUtil.UseFolders(Path.Combine(f.Folder, "cache"), Path.Combine(f.Folder, "download"));
        var svc = QuonMonoSingleton<NetImgService>.Create("NetImgService");
        svc.Init();
        return (f, svc);
    }

    /// <summary>
    /// Each call makes a new component, which the service treats as a separate requester even for
    /// the same address.
    /// </summary>
    private static RawImage Image(string name) => new SceneObject(name).AddComponent<RawImage>();

    /// <summary>
    /// Directory.GetFiles throws if the folder does not exist, so an empty result also shows that
    /// the folder is there.
    /// </summary>
    private static string[] CacheFiles(NetFixture f) => Directory.GetFiles(Path.Combine(f.Folder, "cache"));
    private static string[] DownloadFiles(NetFixture f) => Directory.GetFiles(Path.Combine(f.Folder, "download"));

    [Fact]
    public void OneDownloadServesEveryComponentOfAnAddressAndTheThirdAddressWaits()
    {
        var (f, svc) = Open();
        using var _ = f;
        var gate = new ManualResetEventSlim();
        var png = Png(16, 16);
        // Holds the answers back until the queue has been inspected. The ten-second limit keeps a
        // failed assertion from blocking the server's tasks for good.
        f.Server.Script = r => { gate.Wait(TimeSpan.FromSeconds(10)); return new Reply(200, "", "image/png", Bytes: png); };
        var shown = new List<string>();
        RawImage a = Image("a"), b = Image("b"), c = Image("c"), d = Image("d");
        Action<Texture2D?> show(RawImage img) => t => { img.Texture = t; shown.Add(img.SceneObject.Name); };
        svc.RequestImage(a, f.Server.Root + "/p/one.png", show(a));
        svc.RequestImage(b, f.Server.Root + "/p/one.png", show(b));
        svc.RequestImage(c, f.Server.Root + "/p/two.png", show(c));
        svc.RequestImage(d, f.Server.Root + "/p/three.png", show(d));
        // Four requests make three items because b shares the address of a and goes to
        // WaitingItems. Two items are on their way, and the third has not been started.
        Assert.Equal(new[] { RequestStatus.OnRequest, RequestStatus.OnRequest, RequestStatus.UnRequest }, svc.NetItems.Select(i => i.requestStatus));
        Assert.Single(svc.WaitingItems);
        gate.Set();
        Assert.True(f.Pump(() => shown.Count == 4));
        Assert.Single(f.Server.To("/p/one.png"));
        Assert.Same(a.Texture, b.Texture);
        var entry = svc.CacheEntries.Single(e => e.Texture == a.Texture);
        // Both components are recorded as users of the one texture, in the order they asked.
        Assert.Equal(new[] { a, b }, entry.UserRImgList);
        Assert.Equal(3, CacheFiles(f).Length);
        Assert.Empty(DownloadFiles(f));
        Assert.Empty(svc.NetItems);

        // A later request of a cached address is answered at once, with no request.
        var e2 = Image("e");
        Texture2D? got = null;
        svc.RequestImage(e2, f.Server.Root + "/p/one.png", t => got = t);
        // No frame is stepped between request and check, so the answer must have come inside the
        // RequestImage call.
        Assert.Same(a.Texture, got);
        Assert.Single(f.Server.To("/p/one.png"));
    }

    [Fact]
    public void TheNewestRequestOfAComponentWins()
    {
        var (f, svc) = Open();
        using var _ = f;
        var png = Png(16, 16);
        // The first picture is delayed by 300 ms, so an outdated answer would come in after the
        // newer one, where a missing check would show it.
        f.Server.Script = r => new Reply(200, "", "image/png", Bytes: png) with { DelayMs = r.Path.EndsWith("first.png") ? 300 : 0 };
        var img = Image("img");
        var calls = new List<string>();
        svc.RequestImage(img, f.Server.Root + "/first.png", _ => calls.Add("first"));
        svc.RequestImage(img, f.Server.Root + "/second.png", _ => calls.Add("second"));
        Assert.True(f.Pump(() => svc.NetItems.Count == 0));
        // The list being empty does not rule out a late callback, so frames run a little longer
        // before the calls are compared.
        f.Settle();
        Assert.Equal(new[] { "second" }, calls);
    }

    /// <summary>
    /// The last column is the expected error text; where it is empty the error is not checked, only
    /// that no texture comes back. The short body sends 10 bytes but declares 5000, hence
    /// "10/5000". The 8 by 20 picture is a valid PNG and is still refused, while 16 by 16 passes in
    /// other tests.
    /// </summary>
    public static IEnumerable<object[]> BrokenPictures() => new[]
    {
        new object[] { "error page", Reply.Html404, "HTTP 404" },
        new object[] { "short body", new Reply(200, "", "image/png", Bytes: new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 }, DeclaredLength: 5000), "Incomplete picture : 10/5000" },
        new object[] { "8-pixel picture", new Reply(200, "", "image/png", Bytes: Png(8, 20)), "" },
        new object[] { "no picture", new Reply(200, "not a picture", "image/png"), "" },
    };

    [Theory]
    [MemberData(nameof(BrokenPictures))]
    public void BrokenPicturesLeaveNoFileAndNoTexture(string name, Reply reply, string error)
    {
        var (f, svc) = Open();
        using var _ = f;
        f.Server.Script = _ => reply;
        bool done = false;
        Texture2D? tex = null;
        Dictionary<string, object>? err = null;
        NetImgUtil.WebImageRequest(f.Server.Root + "/img/pic.png", (t, _, e) => { tex = t; err = e; done = true; }, null);
        Assert.True(f.Pump(() => done), name);
        Assert.Null(tex);
        // Both folders are checked, since a failed download must neither reach the cache nor leave
        // a partial file behind.
        Assert.Empty(CacheFiles(f));
        Assert.Empty(DownloadFiles(f));
        if (error.Length > 0)
        {
            Assert.NotNull(err);
            Assert.Equal(error, err!["error"]);
            // The id in the error is the last segment of the address.
            Assert.Equal("pic.png", err["id"]);
        }

        // Through the service, the requester and one waiting for the same address are each answered once with none.
        var answers = new List<(string Who, Texture2D? Texture)>();
        svc.RequestImage(Image("first"), f.Server.Root + "/img/pic.png", t => answers.Add(("first", t)));
        svc.RequestImage(Image("second"), f.Server.Root + "/img/pic.png", t => answers.Add(("second", t)));
        // Both lists must drain: the second requester sits in WaitingItems and has to be answered
        // when the shared download fails, not left waiting.
        Assert.True(f.Pump(() => svc.NetItems.Count == 0 && svc.WaitingItems.Count == 0));
        f.Settle(0.1);
        Assert.Equal(new (string, Texture2D?)[] { ("first", null), ("second", null) }, answers);
        Assert.DoesNotContain(svc.CacheEntries, e => e.Texture != null);
    }

    [Fact]
    public void AddressesSharingALastSegmentKeepFilesOfTheirOwn()
    {
        var (f, svc) = Open();
        using var _ = f;
        var red = Png(16, 16);
        var big = Png(32, 32);
        // Path prefixes choose the size, 16 or 32, so a mixed-up cache file would show as a wrong
        // width. The last two addresses match neither prefix and get the 404.
        f.Server.Script = r => r.Path.StartsWith("/a/") ? new Reply(200, "", "image/png", Bytes: red)
            : r.Path.StartsWith("/b/") ? new Reply(200, "", "image/png", Bytes: big) : Reply.Html404;
        var textures = new Dictionary<string, Texture2D?>();
        foreach (var url in new[] { "/a/avatar_0001.png", "/b/avatar_0001.png", "/c/..", "/d/x%5C..%5Cy" })
        {
            var img = Image(url);
            svc.RequestImage(img, f.Server.Root + url, t => textures[url] = t);
        }
        Assert.True(f.Pump(() => textures.Count == 4 && svc.NetItems.Count == 0));
        Assert.Null(textures["/c/.."]);
        Assert.Null(textures["/d/x%5C..%5Cy"]);
        Assert.Equal(16, textures["/a/avatar_0001.png"]!.Width);
        Assert.Equal(32, textures["/b/avatar_0001.png"]!.Width);
        var files = CacheFiles(f).Select(Path.GetFileName).ToArray();
        Assert.Equal(2, files.Length);
        // File names are 64 lower-case hex digits, so no part of an address, such as dots or a
        // backslash, ends up in a path.
        Assert.All(files, n => Assert.Matches("^[0-9a-f]{64}$", n!));
        Assert.All(Directory.GetFiles(f.Folder, "*", SearchOption.AllDirectories),
            p => Assert.StartsWith(f.Folder, Path.GetFullPath(p)));
    }

    [Fact]
    public void CachedFilesAreLoadedFromDiskAfterARestart()
    {
        var (f, svc) = Open();
        using var _ = f;
        var png = Png(16, 16);
        f.Server.Script = _ => new Reply(200, "", "image/png", Bytes: png);
        Texture2D? first = null;
        svc.RequestImage(Image("a"), f.Server.Root + "/k.png", t => first = t);
        Assert.True(f.Pump(() => first != null));

        f.Restart();
        // The folders are set and the service created again for the new World, over the same cache
        // folder as before.
        NetImgUtil.UseFolders(Path.Combine(f.Folder, "cache"), Path.Combine(f.Folder, "download"));
        var svc2 = QuonMonoSingleton<NetImgService>.Create("NetImgService");
        Texture2D? second = null;
        svc2.RequestImage(Image("b"), f.Server.Root + "/k.png", t => second = t);
        // The request is queued as a local load instead of a download.
        Assert.Single(svc2.LocalItems);
        Assert.True(f.Pump(() => second != null));
        Assert.Equal(16, second!.Width);
        // The server outlives the restart and keeps its record, so a count of one covers both
        // runs.
        Assert.Single(f.Server.To("/k.png"));
    }

    [Fact]
    public void AFullCacheOfShownPicturesGrowsInsteadOfEvicting()
    {
        var (f, svc) = Open();
        using var _ = f;
        var png = Png(16, 16);
        f.Server.Script = _ => new Reply(200, "", "image/png", Bytes: png);
        int shown = 0;
        for (int i = 0; i < 51; i++)
        {
            // Declared inside the loop, so each callback sets the texture on its own component.
            var img = Image("i" + i);
            svc.RequestImage(img, f.Server.Root + "/many/" + i + ".png", t => { img.Texture = t; shown++; });
        }
        Assert.True(f.Pump(() => shown == 51, 60));
        Assert.Equal(51, svc.CacheEntries.Count);
        // With all 51 pictures on show nothing may be evicted, so the limit itself has been raised
        // to 60.
        Assert.Equal(60, svc.MaxCacheCount);

        // Once nothing shows them, clearing drops every entry.
        foreach (var e in svc.CacheEntries) foreach (var u in e.UserRImgList) u.Texture = null;
        svc.DeleteCache();
        Assert.Empty(svc.CacheEntries);
    }

    [Fact]
    public void PicturesFromBytesAreCachedAtomicallyAndOversizedOnesRefused()
    {
        var (f, _) = Open();
        using var __ = f;
        // The huge picture is 5000 wide but only 2 high, so one oversized side is enough to be
        // refused.
        f.Server.Script = r => new Reply(200, "", "image/png", Bytes: r.Path == "/huge.png" ? Png(5000, 2) : Png(16, 16));
        Texture2D? ok = null, huge = null;
        int done = 0;
        NetImgUtil.ImageFromNet(f.Server.Root + "/fine.png", t => { ok = t; done++; });
        NetImgUtil.ImageFromNet(f.Server.Root + "/huge.png", t => { huge = t; done++; });
        // The two downloads may finish in either order, so the test counts callbacks instead of
        // waiting for one of them.
        Assert.True(f.Pump(() => done == 2));
        Assert.NotNull(ok);
        Assert.Null(huge);
        Assert.True(NetImgUtil.HaveLocalTexture(f.Server.Root + "/fine.png"));
        Assert.False(NetImgUtil.HaveLocalTexture(f.Server.Root + "/huge.png"));
        // Temporary files must be gone by the time the callbacks have run, leaving only finished
        // pictures in the cache.
        Assert.DoesNotContain(CacheFiles(f), p => p.EndsWith(".tmp"));
        NetImgUtil.DeleteImageCache();
        Assert.Empty(CacheFiles(f));
    }
}

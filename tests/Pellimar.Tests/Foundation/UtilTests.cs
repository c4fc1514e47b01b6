/*
 * Checks the static helpers of Util: the save cipher and hashing, weighted draws and splits, label
 * and number text, file and image loading, URL opening, delayed calls and image ids. The pure
 * helpers are tested with plain inputs and outputs. Classes that need the world, the log capture
 * or a replaced static member join the "World" collection, so they do not run beside each other.
 * The delay tests use real time and run host frames by hand, since queued callbacks are delivered
 * only while frames run.
 */
using System.Security.Cryptography;
using Engine;
using Engine.Core;
using SkiaSharp;

namespace Pellimar.Tests.Foundation;

public class SaveCipherTests
{
    /// <summary>
    /// 32 ASCII characters encode to 32 bytes, the key length AES-256 requires.
    /// </summary>
    private const string Key = "01234567890123456789012345678901";

    [Theory]
    [InlineData("")]
    [InlineData("{\"Index\":12,\"Finished\":0}")]
    [InlineData("Pellimar 六角 ✓ ÄÖü 🎲")]
    public void DecryptOfEncryptGivesTheTextBack(string text)
    {
        Assert.Equal(text, Util.Decrypt(Util.Encrypt(text, Key), Key));
        // Without a key argument both calls must fall back to the same default key, or the round
        // trip fails.
        Assert.Equal(text, Util.Decrypt(Util.Encrypt(text)));
    }

    /// <summary>
    /// A round trip alone would still pass if both directions changed together. These fixed answers
    /// also pin the cipher mode, padding, text encoding and Base64 form, on which reading existing
    /// cipher text depends.
    /// </summary>
    [Theory] // reference values from openssl enc -aes-256-ecb
    [InlineData("01234567890123456789012345678901", "Pellimar 六角 ✓", "rFeO7ccDUYOv8l+e9IsTwKF0zPcQU7WZeu8ZO0XsD3s=")]
    [InlineData("37236543154052518077740209300937", "hello", "Xkj1VhFnmFjn3AUa6VvqLQ==")]
    [InlineData("37236543154052518077740209300937", "", "Sost4GbMVt5Z0k9f+wgR4Q==")]
    public void CipherMatchesKnownAnswers(string key, string plain, string cipher)
    {
        Assert.Equal(cipher, Util.Encrypt(plain, key));
        Assert.Equal(plain, Util.Decrypt(cipher, key));
    }

    /// <summary>
    /// Padding turns zero bytes into one full 16-byte block, and Base64 writes 16 bytes as 24
    /// characters.
    /// </summary>
    [Fact]
    public void EmptyTextIsOnePaddedBlock() => Assert.Equal(24, Util.Encrypt("", Key).Length);

    /// <summary>
    /// ASCII digits take one byte each, so 32 of them give exactly the 32 bytes of an AES-256 key.
    /// </summary>
    [Fact]
    public void DefaultKeyIs32Digits()
    {
        var key = GameSettings.Defaults["EncryptKeyWord"];
        Assert.Equal(32, key.Length);
        Assert.All(key, c => Assert.InRange(c, '0', '9'));
    }

    /// <summary>
    /// The first input fails at Base64 decoding, before any decryption. The second decodes but
    /// fails the padding check under another key. Roughly one wrong key in 256 leaves valid padding
    /// by chance, so changing these fixed strings can change the outcome.
    /// </summary>
    [Fact]
    public void BadCipherTextRaises()
    {
        Assert.Throws<FormatException>(() => Util.Decrypt("not base64 at all!", Key));
        var other = Util.Encrypt("secret", "99999999999999999999999999999999");
        Assert.ThrowsAny<CryptographicException>(() => Util.Decrypt(other, Key));
    }

    [Theory]
    [InlineData("hello", "5d41402abc4b2a76b9719d911017c592")]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    public void Md5IsLowercaseHex(string text, string hash) => Assert.Equal(hash, Util.CalculateMD5Hash(text));
}

public class RandomHelperTests
{
    /// <summary>
    /// With { 0, 5, 0 } only index 1 can come out. When all weights are zero there is nothing to
    /// draw from and the answer is index 0.
    /// </summary>
    [Fact]
    public void DrawNeverPicksAZeroWeight()
    {
        var rng = new Rng(3);
        for (int i = 0; i < 200; i++) Assert.Equal(1, Util.RandomDraw(new[] { 0, 5, 0 }, rng));
        for (int i = 0; i < 20; i++) Assert.Equal(0, Util.RandomDraw(new[] { 0, 0 }, rng));
    }

    /// <summary>
    /// The weights add up to 100, so the expected shares are 0.50 and 0.25. Over 30000 draws the
    /// standard error is about 0.003, which makes the 0.03 margin wide, and the seed keeps the run
    /// repeatable.
    /// </summary>
    [Fact]
    public void DrawFollowsTheWeights()
    {
        var rng = new Rng(11);
        var counts = new int[3];
        for (int i = 0; i < 30000; i++) counts[Util.RandomDraw(new[] { 25, 50, 25 }, rng)]++;
        Assert.InRange(counts[1] / 30000.0, 0.47, 0.53);
        Assert.InRange(counts[0] / 30000.0, 0.22, 0.28);
    }

    /// <summary>
    /// A lastNum of 0 leaves the last part random, while a positive one fixes it, as in 7 = 1 + 1 +
    /// 5. With a count of 1 the single part is the whole sum and lastNum has no effect.
    /// </summary>
    [Theory]
    [InlineData(10, 3, 0)]
    [InlineData(10, 3, 4)]
    [InlineData(10, 1, 0)]
    [InlineData(10, 1, 3)]
    [InlineData(3, 3, 0)]
    [InlineData(7, 3, 5)]  // lastNum at its bound: the others stay at 1
    [InlineData(50, 6, 1)]
    public void SplitPartsArePositiveAndAddUp(int sum, int count, int lastNum)
    {
        var rng = new Rng(sum * 31 + count);
        for (int round = 0; round < 50; round++)
        {
            var parts = Util.RandomSplit(sum, count, lastNum, rng)!;
            Assert.Equal(count, parts.Length);
            Assert.All(parts, p => Assert.True(p >= 1));
            Assert.Equal(sum, parts.Sum());
            if (lastNum >= 1 && count > 1) Assert.Equal(lastNum, parts[^1]);
        }
    }

    [Fact]
    public void SplitEdgeCases()
    {
        var rng = new Rng(1);
        // Parts are at least 1, so a sum of 2 cannot fill three parts. That case and a count of 0
        // answer null, which callers have to handle.
        Assert.Null(Util.RandomSplit(2, 3, 0, rng));
        Assert.Null(Util.RandomSplit(5, 0, 0, rng));
        Assert.Equal(new[] { 1, 1, 1 }, Util.RandomSplit(3, 3, 0, rng));
        Assert.Equal(new[] { 10 }, Util.RandomSplit(10, 1, 4, rng));
        // A lastNum beyond the bound is kept as asked; the total then exceeds the sum.
        Assert.Equal(new[] { 1, 1, 9 }, Util.RandomSplit(6, 3, 9, rng));
    }
}

public class LabelHelperTests
{
    /// <summary>
    /// Units that are zero are left out, so 0 seconds gives an empty text. Hours do not roll over
    /// into days: 90061 = 25 * 3600 + 60 + 1.
    /// </summary>
    [Theory]
    [InlineData(3725, "1h2m5s")]
    [InlineData(3600, "1h")]
    [InlineData(9000, "2h30m")]
    [InlineData(59, "59s")]
    [InlineData(60, "1m")]
    [InlineData(0, "")]
    [InlineData(90061, "25h1m1s")]
    public void StandardSecondsText(int seconds, string text) => Assert.Equal(text, Util.GetStandardSeconds2Str(seconds));

    /// <summary>
    /// Coins carry no "x" and are shortened only above 1000, so 1000 itself stays in full while
    /// 1500 becomes 1.5k.
    /// </summary>
    [Theory]
    [InlineData(3, GEnum.Prop.Hammer, "x3")]
    [InlineData(1, GEnum.Prop.InfinitieHeart, "x1")]
    [InlineData(1000, GEnum.Prop.Coin, "1000")]
    [InlineData(1500, GEnum.Prop.Coin, "1.5k")]
    [InlineData(2500000, GEnum.Prop.Coin, "2.5m")]
    [InlineData(1200000000, GEnum.Prop.Coin, "1.2b")]
    [InlineData(250, GEnum.Prop.Coin, "250")]
    public void RewardCountLabel(int count, GEnum.Prop prop, string text) => Assert.Equal(text, Util.GetRewardCnt2UIStr(count, prop));

    /// <summary>
    /// The digits are joined across any separators into one number. Eleven version parts give
    /// 1234567891011, which exceeds int, and overflow yields 0 just as missing digits do.
    /// </summary>
    [Theory]
    [InlineData("1.2.2", 122)]
    [InlineData("v1:0:3-beta", 103)]
    [InlineData("2147483647", int.MaxValue)]
    [InlineData("no digits", 0)]
    [InlineData("", 0)]
    [InlineData(null, 0)]
    [InlineData("99999999999999999999999999", 0)]
    [InlineData("1.2.3.4.5.6.7.8.9.10.11", 0)]
    public void ExtractFigureNeverThrows(string? text, int value) => Assert.Equal(value, Util.ExtractFigure(text));

    /// <summary>
    /// ExtractFigure answers 0 both for failure and for a real zero; the boolean here tells them
    /// apart.
    /// </summary>
    [Fact]
    public void TryExtractFigureReportsFailure()
    {
        Assert.False(Util.TryExtractFigure("abc", out _));
        Assert.False(Util.TryExtractFigure(new string('9', 5000), out _));
        Assert.True(Util.TryExtractFigure("1.0.0", out var v));
        Assert.Equal(100, v);
    }

    /// <summary>
    /// Surrounding spaces are tolerated, and the domain needs a dot, which is why "x@y" is refused.
    /// </summary>
    [Theory]
    [InlineData("player@example.com", true)]
    [InlineData("  first.last@mail.example.org ", true)]
    [InlineData("a_b-c@x.io", true)]
    [InlineData("no-at-sign.com", false)]
    [InlineData("x@y", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void EmailCheck(string? text, bool ok) => Assert.Equal(ok, Util.IsEmail(text));

    [Fact]
    public void HtmlColourTakesTheGivenAlpha()
    {
        var c = Util.ColorHtmlString("184882", 0.5f);
        Assert.Equal((0x18, 0x48, 0x82), (c.R8, c.G8, c.B8));
        Assert.Equal(0.5f, c.A);
    }

    /// <summary>
    /// 1572864 / 1024 = 1536, and 1536 / 1024 = 1.5.
    /// </summary>
    [Fact]
    public void ByteToMBDividesTwice() => Assert.Equal(1.5f, Util.ByteToMB(1572864));
}

[Collection("World")]
public class FileAndImageHelperTests
{
    [Fact]
    public void LoadByteFromPathReadsOrLogsAndAnswersNull()
    {
        var path = Path.Combine(Path.GetTempPath(), "pellimar-bytes-" + Guid.NewGuid().ToString("N"));
        File.WriteAllBytes(path, new byte[] { 1, 2, 3 });
        try { Assert.Equal(new byte[] { 1, 2, 3 }, Util.LoadByteFromPath(path)); }
        finally { File.Delete(path); }

        // The file has just been deleted, so the same path now exercises the failure branch.
        using var log = new LogCapture();
        Assert.Null(Util.LoadByteFromPath(path));
        Assert.Contains(log.Texts, t => t.StartsWith("TestCase,Load Byte From Path Failed:", StringComparison.Ordinal));
    }

    [Fact]
    public void ImageBytesBecomeATextureWithTheTopRowFirst()
    {
        using var bmp = new SKBitmap(new SKImageInfo(2, 2, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        bmp.SetPixel(0, 0, SKColors.Red);   // top left
        bmp.SetPixel(1, 0, SKColors.Red);
        bmp.SetPixel(0, 1, SKColors.Blue);  // bottom left
        bmp.SetPixel(1, 1, SKColors.Blue);
        using var data = bmp.Encode(SKEncodedImageFormat.Png, 100);
        var tex = Util.ConvertByteToTexture2D(data.ToArray());
        Assert.NotNull(tex);
        Assert.Equal((2, 2), (tex!.Width, tex.Height));
        // Engine textures run top row first, so a picture shows the right way up.
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, tex.Pixels[..4]);
        // A row is 2 pixels of 4 bytes, so byte 8 starts the second row.
        Assert.Equal(new byte[] { 0, 0, 255, 255 }, tex.Pixels[8..12]);

        // Console.Error is shared by the whole process. It is muted while the undecodable bytes
        // are tried and restored even if the assertion fails.
        var err = Console.Error;
        Console.SetError(TextWriter.Null);
        try { Assert.Null(Util.ConvertByteToTexture2D(new byte[] { 1, 2, 3, 4 })); }
        finally { Console.SetError(err); }
    }
}

[Collection("World")]
public class UtilSceneAndUrlTests
{
    /// <summary>
    /// A new object starts active. Repeating the current state changes nothing, and a null object
    /// is accepted without an exception.
    /// </summary>
    [Fact]
    public void SetActiveChangesOnlyWhenDifferent()
    {
        var host = Hosts.Fresh();
        var obj = new SceneObject("X");
        Util.SetActive(obj, false);
        Assert.False(obj.ActiveSelf);
        Util.SetActive(obj, false);
        Util.SetActive(obj, true);
        Assert.True(obj.ActiveSelf);
        Util.SetActive(null, true);
        GC.KeepAlive(host);
    }

    [Theory]
    [InlineData("https://example.org/privacy.html", true)]
    [InlineData("http://example.org/a?b=c", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("example.org/privacy.html", false)]
    [InlineData("https://", false)]
    [InlineData("--help", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void OpenUrlOpensOnlyWebAddresses(string? url, bool opened)
    {
        var old = Util.UrlOpener;
        var seen = new List<string>();
        Util.UrlOpener = (u, _) => { seen.Add(u); return true; };
        using var log = new LogCapture();
        try
        {
            Util.OpenURL(url);
            // Only absolute http or https addresses with a host reach the opener, unchanged. Other
            // input, null included, is logged as refused and not passed on.
            Assert.Equal(opened ? new[] { url! } : Array.Empty<string>(), seen);
            if (!opened) Assert.Contains(log.Texts, t => t.StartsWith("Util.OpenURL refused", StringComparison.Ordinal));
        }
        finally { Util.UrlOpener = old; }
    }

    [Fact]
    public void TimestampIsWholeSecondsSince1970Utc()
    {
        var host = Hosts.Fresh();
        host.World.Clock = new Engine.Timing.ManualClock(new DateTime(2024, 1, 1, 0, 0, 1, 900, DateTimeKind.Utc), TimeSpan.FromHours(5));
        // The 900 ms are cut off, as rounding would give 1704067202, and the five-hour local
        // offset plays no part.
        Assert.Equal(1704067201L, Util.Timestamp1970Utc());
    }
}

[Collection("World")]
public class DelayTests
{
    /// <summary>
    /// Runs frames on the calling thread until the condition holds or the time is up. It has to be
    /// called from the test's main thread, because queued callbacks run inside RunFrames. The last
    /// check catches a condition met right at the deadline.
    /// </summary>
    private static bool Pump(Engine.Hosting.HeadlessHost host, Func<bool> done, int ms = 3000)
    {
        var until = Environment.TickCount64 + ms;
        while (Environment.TickCount64 < until)
        {
            host.RunFrames(1);
            if (done()) return true;
            Thread.Sleep(2);
        }
        return done();
    }

    /// <summary>
    /// A call made on the main thread comes back to it whatever the flag says; the flag matters for
    /// calls from other threads.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void FromTheMainThreadTheCallbackRunsOnTheMainThread(bool mainThreadCallback)
    {
        var host = Hosts.Fresh();
        int mainId = Environment.CurrentManagedThreadId;
        int ranOn = -1;
        Util.Delay(0.05f, () => ranOn = Environment.CurrentManagedThreadId, mainThreadCallback);
        Assert.True(Pump(host, () => ranOn != -1));
        Assert.Equal(mainId, ranOn);
    }

    [Fact]
    public void FromAPoolThreadWithoutTheFlagTheCallbackRunsOnAPoolThread()
    {
        var host = Hosts.Fresh();
        int mainId = Environment.CurrentManagedThreadId;
        using var ran = new ManualResetEventSlim();
        int ranOn = -1;
        // A plain thread makes the call and ends before the delay is over. No frames run during
        // the wait, so the callback must arrive without the main-thread queue.
        var worker = new Thread(() => Util.Delay(0.02f, () => { ranOn = Environment.CurrentManagedThreadId; ran.Set(); }));
        worker.Start();
        worker.Join();
        Assert.True(ran.Wait(3000));
        Assert.NotEqual(mainId, ranOn);
        GC.KeepAlive(host);
    }

    [Fact]
    public void CancellingBeforeTheCallRunsStopsIt()
    {
        var host = Hosts.Fresh();
        bool ran = false;
        var cts = Util.Delay(0.1f, () => ran = true, true);
        cts.Cancel();
        // Also cancel a call that is already waiting in the main-thread queue.
        bool queuedRan = false;
        var queued = Util.Delay(0f, () => queuedRan = true, true);
        var queue = Engine.Threading.MainThreadQueue.Of(host.World);
        // Waits without running frames, so the due callback stays queued and the cancel hits it
        // between queueing and running.
        var until = Environment.TickCount64 + 2000;
        while (queue.Pending == 0 && Environment.TickCount64 < until) Thread.Sleep(1);
        queued.Cancel();
        // 250 ms outlasts the 0.1 s delay, and the frames afterwards would run anything still
        // queued. Without both steps the test could pass simply by ending early.
        Thread.Sleep(250);
        host.RunFrames(3);
        Assert.False(ran);
        Assert.False(queuedRan);
    }

    [Fact]
    public void CallbackErrorsAreLogged()
    {
        var host = Hosts.Fresh();
        using var log = new LogCapture();
        bool after = false;
        Util.Delay(0.01f, () => throw new InvalidOperationException("delayed failure"), true);
        // This later callback shows that delivery goes on after the first one has thrown, and it
        // tells Pump when to stop.
        Util.Delay(0.05f, () => after = true, true);
        Assert.True(Pump(host, () => after));
        Assert.Contains(log.Texts, t => t.Contains("Util.Delay") && t.Contains("delayed failure"));
    }

    [Fact]
    public void ScheduleThreadDelayDeliversOnTheMainThread()
    {
        var host = Hosts.Fresh();
        int mainId = Environment.CurrentManagedThreadId;
        int ranOn = -1;
        ScheduleThread.Delay(0.02f, () => ranOn = Environment.CurrentManagedThreadId);
        Assert.True(Pump(host, () => ranOn != -1));
        Assert.Equal(mainId, ranOn);
    }
}

/// <summary>
/// The id is the text after the last slash, cut to ten characters, with characters such as ?, =, :
/// and backslash replaced by an underscore. A null, an empty segment or ".." becomes "_". The
/// GetFileName check confirms that no directory part remains.
/// </summary>
public class ImageIdTests
{
    [Theory]
    [InlineData("https://cdn.example/a/b/picture_0001_large.png", "picture_00")]
    [InlineData("https://cdn.example/a/short.png", "short.png")]
    [InlineData("noslash", "noslash")]
    [InlineData("https://cdn.example/a/..", "_")]
    [InlineData("https://cdn.example/a/", "_")]
    [InlineData("https://x/..\\..\\etc", ".._.._etc")]
    [InlineData("https://x/a?b=c:d", "a_b_c_d")]
    [InlineData(null, "_")]
    public void ImageIdIsASafeFileName(string? url, string id)
    {
        Assert.Equal(id, Util.ImgId(url));
        Assert.Equal(Path.GetFileName(id), id);
    }
}

using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Engine;
using Engine.Assets;
using Engine.Core;
using Engine.Platform;
using Engine.Rendering;
using Engine.Threading;
using SkiaSharp;

namespace Pellimar;

/// <summary>
/// Static helpers shared by all subsystems: the save cipher, MD5, time stamps, weighted draws and
/// random splits, delayed calls across threads and small interface conversions.
/// </summary>
public static partial class Util
{
    [ThreadStatic] private static StringBuilder? _strBuilder;

    /// <summary>Builder reused by <see cref="GetStandardSeconds2Str"/> (one per thread).</summary>
    public static StringBuilder StrBuilder => _strBuilder ??= new StringBuilder(64);

    // ---- save cipher: AES-256-ECB, PKCS7, UTF-8 plain text, Base64 cipher text ----

    /// <summary>Enciphers with the configured save-cipher key.</summary>
    public static string Encrypt(string plain) => Encrypt(plain, GameConfig.EncryptKeyWord);

    /// <summary>Deciphers with the configured key; throws on text that is not Base64 or whose padding is wrong.</summary>
    public static string Decrypt(string cipher) => Decrypt(cipher, GameConfig.EncryptKeyWord);

    public static string Encrypt(string plain, string keyWord)
    {
        using var aes = MakeAes(keyWord);
        var bytes = aes.EncryptEcb(Encoding.UTF8.GetBytes(plain ?? ""), PaddingMode.PKCS7);
        return Convert.ToBase64String(bytes);
    }

    public static string Decrypt(string cipher, string keyWord)
    {
        ArgumentNullException.ThrowIfNull(cipher);
        using var aes = MakeAes(keyWord);
        var bytes = aes.DecryptEcb(Convert.FromBase64String(cipher), PaddingMode.PKCS7);
        return Encoding.UTF8.GetString(bytes);
    }

    private static Aes MakeAes(string keyWord)
    {
        var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(keyWord ?? "");
        return aes;
    }

    /// <summary>MD5 of the UTF-8 bytes as 32 lowercase hexadecimal digits.</summary>
    public static string CalculateMD5Hash(string input)
        => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(input ?? "")));

    /// <summary>Whole seconds from 1970-01-01 00:00 UTC to now (game clock), truncated.</summary>
    public static long Timestamp1970Utc()
        => (long)(World.Current.Clock.UtcNow - DateTime.UnixEpoch).TotalSeconds;

    // ---- random ----

    /// <summary>Index drawn with probability proportional to its weight; 0 when every weight is 0.</summary>
    public static int RandomDraw(int[] weights) => RandomDraw(weights, World.Current.Random);

    public static int RandomDraw(int[] weights, Rng random)
    {
        if (weights == null || weights.Length == 0) return 0;
        int sum = 0;
        foreach (var w in weights) sum += w;
        int r = random.Range(0, sum);
        int running = 0;
        for (int i = 0; i < weights.Length; i++)
        {
            running += weights[i];
            if (r < running) return i;
        }
        return 0;
    }

    /// <summary>
    /// Splits <paramref name="sum"/> into <paramref name="count"/> parts of at least 1; with
    /// <paramref name="lastNum"/> >= 1 the last part is exactly that. Null when count &lt; 1 or sum &lt; count.
    /// </summary>
    public static int[]? RandomSplit(int sum, int count, int lastNum) => RandomSplit(sum, count, lastNum, World.Current.Random);

    public static int[]? RandomSplit(int sum, int count, int lastNum, Rng random)
    {
        if (count < 1 || sum < count) return null;
        var parts = new int[count];
        Array.Fill(parts, 1);
        int left = sum - count;
        int takers = count;
        if (lastNum >= 1)
        {
            parts[count - 1] = lastNum;
            left = sum - count - lastNum + 1;
            takers = count - 1;
        }
        if (left <= 0) return parts;
        // With a single part and lastNum set, every unit goes to that part.
        if (takers == 0)
        {
            parts[count - 1] += left;
            return parts;
        }
        for (int i = 0; i < left; i++) parts[random.Range(0, takers)]++;
        return parts;
    }

    // ---- delayed calls ----

    /// <summary>
    /// Runs the callback after the given seconds. With <paramref name="mainThreadCallback"/> it is queued
    /// on the main-thread queue; else through the caller's context (the main thread when called from it);
    /// else on a pool thread. Cancelling the returned source before delivery stops the call.
    /// Callback errors are logged.
    /// </summary>
    public static CancellationTokenSource Delay(float second, Action callback, bool mainThreadCallback = false)
        => WorkerDelay.Start(second, Guard(callback), mainThreadCallback);

    internal static Action Guard(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        return () =>
        {
            try { callback(); }
            catch (Exception e) { Log.Exception(e, "Util.Delay callback"); }
        };
    }

    /// <summary>Asks for unused assets to be unloaded and a full collection, without holding up the caller.</summary>
    public static void CleanRAM()
    {
        var world = World.CurrentOrNull;
        if (world == null) { _ = Task.Run(() => GC.Collect()); return; }
        // Unloading touches the asset registry, which belongs to the main thread; the collection runs on a worker.
        MainThreadQueue.Of(world).Post(() =>
        {
            AssetRegistry.Of(world).UnloadUnused();
            _ = Task.Run(() => GC.Collect());
        });
    }

    // ---- files and images ----

    public static byte[]? LoadByteFromPath(string path)
    {
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read);
            var bytes = new byte[fs.Length];
            fs.ReadExactly(bytes);
            return bytes;
        }
        catch (Exception e)
        {
            Log.Error("TestCase,Load Byte From Path Failed:" + e);
            return null;
        }
    }

    public static float ByteToMB(long bytes) => bytes / 1024f / 1024f;

    /// <summary>A texture decoded from PNG or JPEG bytes, or null when they do not decode.</summary>
    public static Texture2D? ConvertByteToTexture2D(byte[]? bytes)
    {
        try
        {
            if (bytes == null || bytes.Length == 0) throw new ArgumentException("no image bytes");
            using var decoded = SKBitmap.Decode(bytes) ?? throw new InvalidDataException("image did not decode");
            var info = new SKImageInfo(decoded.Width, decoded.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            using var rgba = new SKBitmap(info);
            if (!decoded.CopyTo(rgba, SKColorType.Rgba8888)) throw new InvalidDataException("image did not convert");
            // Engine textures keep the top row first, as the decoder gives it.
            var pixels = rgba.Bytes;
            var tex = new Texture2D("image", 100, 50);
            tex.SetPixels(decoded.Width, decoded.Height, pixels);
            return tex;
        }
        catch (Exception e)
        {
            Console.Error.WriteLine(e);
            return null;
        }
    }

    // ---- text ----

    private static readonly Regex EmailPattern = new(@"^\s*([A-Za-z0-9_-]+(\.\w+)*@(\w+\.)+\w{2,5})\s*$", RegexOptions.CultureInvariant, TimeSpan.FromSeconds(1));

    public static bool IsEmail(string? text)
    {
        if (string.IsNullOrEmpty(text)) return false;
        try { return EmailPattern.IsMatch(text); }
        catch (RegexMatchTimeoutException) { return false; }
    }

    /// <summary>The text's decimal digits read as one number ("1.2.2" gives 122); 0 when there are none or too many.</summary>
    public static int ExtractFigure(string? text) => TryExtractFigure(text, out var v) ? v : 0;

    /// <summary>As <see cref="ExtractFigure"/>, answering false for no digits or a number beyond 32 bits.</summary>
    public static bool TryExtractFigure(string? text, out int value)
    {
        value = 0;
        if (string.IsNullOrEmpty(text)) return false;
        long acc = 0;
        bool any = false;
        foreach (var ch in text)
        {
            if (ch < '0' || ch > '9') continue;
            any = true;
            acc = acc * 10 + (ch - '0');
            if (acc > int.MaxValue) return false;
        }
        if (!any) return false;
        value = (int)acc;
        return true;
    }

    /// <summary>
    /// The image id of an address: its last "/"-separated segment cut to 10 characters. The id names a
    /// cache file, so characters other than letters, digits, '.', '-' and '_' become '_', and an id
    /// that would be empty, "." or ".." becomes "_" (no id can leave the cache folder).
    /// </summary>
    public static string ImgId(string? url)
    {
        var seg = url ?? "";
        int slash = seg.LastIndexOf('/');
        if (slash >= 0) seg = seg[(slash + 1)..];
        if (seg.Length > 10) seg = seg[..10];
        var chars = seg.ToCharArray();
        for (int i = 0; i < chars.Length; i++)
        {
            char c = chars[i];
            bool ok = c is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9') or '.' or '-' or '_';
            if (!ok) chars[i] = '_';
        }
        var id = new string(chars);
        return id is "" or "." or ".." ? "_" : id;
    }

    /// <summary>The colour of "#" + the text, with its alpha replaced.</summary>
    public static Color ColorHtmlString(string htmlString, float alpha)
    {
        if (!Color.TryParseHtml("#" + htmlString, out var c)) c = Color.White;
        return c.WithAlpha(alpha);
    }

    /// <summary>Hours "h", minutes "m" and seconds "s", leaving out zero parts: 3725 gives 1h2m5s, 0 gives "".</summary>
    public static string GetStandardSeconds2Str(int seconds)
    {
        var sb = StrBuilder;
        sb.Clear();
        if (seconds >= 3600) sb.Append(seconds / 3600).Append('h');
        if (seconds % 3600 >= 60) sb.Append(seconds % 3600 / 60).Append('m');
        if (seconds % 60 > 0) sb.Append(seconds % 60).Append('s');
        return sb.ToString();
    }

    private static readonly string[] ShortUnits = { "", "k", "m", "b" };

    /// <summary>Coins in short units (1500 gives 1.5k); other props as "x" and the count.</summary>
    public static string GetRewardCnt2UIStr(int count, GEnum.Prop prop)
    {
        if (prop != GEnum.Prop.Coin) return StringUtil.Format("x{0}", count);
        return GetShortCntStr(count);
    }

    /// <summary>A count in short units: 1000 and below as it is, above as 1.5k, 2.0m or 3.1b.</summary>
    public static string GetShortCntStr(int count)
    {
        if (count <= 1000) return StringUtil.Format("{0}", count);
        double q = count / 1000.0;
        int units = 1;
        while (q >= 1000 && units < 3) { q /= 1000.0; units++; }
        return StringUtil.Format("{0:0.0}{1}", q, ShortUnits[units]);
    }

    // ---- scene and platform ----

    public static void SetActive(SceneObject? obj, bool active)
    {
        if (obj == null || obj.IsDestroyed) return;
        if (obj.ActiveSelf != active) obj.SetActive(active);
    }

    /// <summary>
    /// Opens a web address in the browser and answers whether it started; the action runs (on any
    /// thread) when the browser fails after all. Desktop hosts may replace it; tests replace it to record.
    /// </summary>
    public static Func<string, Action?, bool> UrlOpener { get; set; } = (url, failed) => PlatformServices.Of(World.Current).OpenUrl(url, failed);

    /// <summary>
    /// Opens an http or https address; anything else is refused and logged. A page that cannot
    /// open (no address configured, no browser) is not left silent: the player gets one toast.
    /// </summary>
    public static bool OpenURL(string? url)
    {
        if (!IsWebAddress(url))
        {
            Log.Warning("Util.OpenURL refused: only http and https addresses open");
            TellLinkUnavailable();
            return false;
        }
        var queue = MainThreadQueue.Of(World.Current);
        bool opened;
        try { opened = UrlOpener(url!, () => queue.Post(TellLinkUnavailable)); }
        catch (Exception e) { Log.Exception(e, "Util.OpenURL"); opened = false; }
        if (!opened) TellLinkUnavailable();
        return opened;
    }

    private static void TellLinkUnavailable() => ToastManager.Instance.ShowToast(GLanguageKey.toast_link_unavailable);

    public static bool IsWebAddress(string? url)
        => !string.IsNullOrWhiteSpace(url)
           && Uri.TryCreate(url, UriKind.Absolute, out var uri)
           && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
           && !string.IsNullOrEmpty(uri.Host);

}

/// <summary>A second, simpler delayed call, delivered through the caller's context (the main thread from it).</summary>
public static partial class ScheduleThread
{
    public static CancellationTokenSource Delay(float second, Action callback) => WorkerDelay.StartThroughContext(second, Util.Guard(callback));
}

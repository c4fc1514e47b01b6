using System.Net.NetworkInformation;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Engine.Core;
using Engine.Rendering;
using Engine.Storage;
using Engine.UI;
using Rect = Engine.Rect;
using Engine.Threading;
using SkiaSharp;

namespace Pellimar;

/// <summary>
/// Picture downloads, the picture cache folder and decoding. Cache files are named by a digest of
/// the whole address, so two addresses never share a file and no address can name a path.
/// </summary>
public static class NetImgUtil
{
    public const int DownloadTimeOut = 60;
    /// <summary>Pictures wider or higher than this are not decoded.</summary>
    public const int MaxPictureSide = 4096;
    /// <summary>A picture this wide or high is the placeholder some servers send instead of a picture.</summary>
    public const int BrokenPictureSide = 8;

    private sealed class Folders { public string? Cache; public string? Download; }

    /// <summary>Points the two folders elsewhere for the current World (tests, tools).</summary>
    public static void UseFolders(string cache, string download)
    {
        var f = World.Current.GetOrCreate(static () => new Folders());
        f.Cache = cache;
        f.Download = download;
    }

    private static string Fallback(string name)
        => Path.Combine(World.CurrentOrNull?.Get<DataFolder>()?.Root ?? GameConfig.PersistentDataPath, GameConfig.Project_Name, name);

    public static string ImageCachePath
        => World.CurrentOrNull?.Get<Folders>()?.Cache ?? (GameConfig.ImageCachePath.Length > 0 ? GameConfig.ImageCachePath : Fallback("ImageCache"));

    public static string ImageDownloadPath
        => World.CurrentOrNull?.Get<Folders>()?.Download ?? (GameConfig.ImageDownloadPath.Length > 0 ? GameConfig.ImageDownloadPath : Fallback("ImageDownload"));

    /// <summary>The cache id of an address: the SHA-256 of the whole address in lowercase hexadecimal.</summary>
    public static string CacheId(string url) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(url ?? "")));

    public static string CacheFile(string url) => Path.Combine(ImageCachePath, CacheId(url));

    public static bool HaveLocalTexture(string url) => File.Exists(CacheFile(url));

    /// <summary>Loads the cached picture of the address when there is one; answers whether there was.</summary>
    public static bool GetTextInLocal(string url, Action<Texture2D?>? callback)
    {
        string path = CacheFile(url);
        Log.Info("CutImage GetTextInLocal Url:" + path);
        if (!File.Exists(path)) return false;
        Log.Info("CutImage LoadTexture Url:" + path);
        LoadTexture(path, callback);
        return true;
    }

    public static void LoadTexture(string path, Action<Texture2D?>? callback)
    {
        var bytes = File.Exists(path) ? Util.LoadByteFromPath(path) : null;
        var tex = bytes == null ? null : ImgBytesToTextureWithCheck(path, bytes);
        callback?.Invoke(tex);
    }

    /// <summary>Decodes picture bytes; none for bytes that are no picture or a picture past the size cap.</summary>
    public static Texture2D? ImgBytesToTexture(byte[]? bytes)
    {
        if (bytes == null || bytes.Length == 0) return null;
        try
        {
            using var data = SKData.CreateCopy(bytes);
            using var codec = SKCodec.Create(data);
            if (codec == null) return null;
            var size = codec.Info;
            if (size.Width <= 0 || size.Height <= 0 || size.Width > MaxPictureSide || size.Height > MaxPictureSide)
            {
                Log.Warning("[NetImgUtil] picture refused: " + size.Width + "x" + size.Height);
                return null;
            }
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            return null;
        }
        return Util.ConvertByteToTexture2D(bytes);
    }

    public static bool TextureIntact(Texture2D? texture)
        => texture != null && !texture.IsDisposed && texture.Width != BrokenPictureSide && texture.Height != BrokenPictureSide;

    /// <summary>Decodes; a result that is not intact deletes the file at the path and gives none.</summary>
    public static Texture2D? ImgBytesToTextureWithCheck(string path, byte[] bytes)
    {
        var tex = ImgBytesToTexture(bytes);
        if (TextureIntact(tex)) return tex;
        tex?.Dispose();
        TryDelete(path);
        return null;
    }

    public static Sprite? ImageBytesToSprite(byte[]? bytes) => TextureToSprite(ImgBytesToTexture(bytes));

    public static Sprite? TextureToSprite(Texture2D? texture)
        => texture == null ? null : new Sprite(texture.Name, texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));

    /// <summary>The error record of a failed picture request.</summary>
    public static Dictionary<string, object> ErrorRecord(string url, long responseCode, string error) => new()
    {
        ["id"] = Util.ImgId(url),
        ["response_code"] = responseCode,
        ["error"] = error,
        ["network_type"] = NetworkType(),
    };

    /// <summary>Calls back with no texture, size 0 and the error record.</summary>
    public static void RequestError(string url, long responseCode, string requestError, Action<Texture2D?, int, Dictionary<string, object>?> callback, string errStr)
        => callback(null, 0, ErrorRecord(url, responseCode, string.IsNullOrEmpty(errStr) ? requestError : errStr));

    /// <summary>0 no network, 2 a local network (the desktop has no mobile data).</summary>
    public static int NetworkType()
    {
        try { return NetworkInterface.GetIsNetworkAvailable() ? 2 : 0; }
        catch (NetworkInformationException) { return 0; }
    }

    /// <summary>
    /// Downloads the address into a download file of its own, checks it, and keeps it as the cache
    /// file. The callback gets the texture (or none), the size in kilobytes and an error record
    /// (or none), on the main thread; progress goes to the main thread as well.
    /// </summary>
    public static void WebImageRequest(string url, Action<Texture2D?, int, Dictionary<string, object>?> callback, Action<float>? progressCallback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var queue = NetworkRequestUtil.MainQueue();
        if (queue == null) return;
        string cacheFile = CacheFile(url);
        string part;
        try
        {
            Directory.CreateDirectory(ImageDownloadPath);
            Directory.CreateDirectory(ImageCachePath);
            // A file of its own per download: two downloads of one address never write into each other.
            part = Path.Combine(ImageDownloadPath, CacheId(url) + "." + Guid.NewGuid().ToString("N") + ".part");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            queue.Post(() => RequestError(url, 0, e.GetType().Name, callback, ""));
            return;
        }
        Action<float>? progress = progressCallback == null ? null : p => queue.Post(() => progressCallback(p));
        NetworkUtil.DownloadToFile(url, part, DownloadTimeOut, progress).ContinueWith(t =>
        {
            var r = t.IsCompletedSuccessfully ? t.Result : new NetworkUtil.FileDownload { Error = "download failed" };
            queue.Post(() => FinishDownload(url, part, cacheFile, r, callback));
        }, TaskScheduler.Default);
    }

    private static void FinishDownload(string url, string part, string cacheFile, NetworkUtil.FileDownload r, Action<Texture2D?, int, Dictionary<string, object>?> callback)
    {
        if (r.Error != null)
        {
            TryDelete(part);
            RequestError(url, r.ResponseCode, r.Error, callback, "");
            return;
        }
        long length = File.Exists(part) ? new FileInfo(part).Length : 0;
        long expected = r.ContentLength ?? length;
        if (length < expected)
        {
            TryDelete(part);
            RequestError(url, r.ResponseCode, "", callback, "Incomplete picture : " + length + "/" + expected);
            return;
        }
        var bytes = Util.LoadByteFromPath(part);
        var tex = bytes == null ? null : ImgBytesToTextureWithCheck(part, bytes);
        if (tex != null && bytes != null) AtomicFile.TryWriteAllBytes(cacheFile, bytes, "NetImgUtil");
        TryDelete(part);
        callback(tex, (int)(length / 1024), null);
    }

    /// <summary>Downloads the bytes; on the main thread they become the cache file and a texture (or none).</summary>
    public static void ImageFromNet(string url, Action<Texture2D?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var queue = NetworkRequestUtil.MainQueue();
        if (queue == null) return;
        NetworkUtil.SendGetImageRequest(url, bytes => queue.Post(() =>
        {
            if (bytes == null) { callback(null); return; }
            string path = CacheFile(url);
            AtomicFile.TryWriteAllBytes(path, bytes, "NetImgUtil");
            callback(ImgBytesToTextureWithCheck(path, bytes));
        }));
    }

    /// <summary>Deletes the cache folder with every file and makes it again.</summary>
    public static void DeleteImageCache()
    {
        try
        {
            if (Directory.Exists(ImageCachePath)) Directory.Delete(ImageCachePath, recursive: true);
            Directory.CreateDirectory(ImageCachePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("[NetImgUtil] cache not cleared: " + e.GetType().Name);
        }
    }

    /// <summary>Deletes the cached pictures last read before the given time (UTC).</summary>
    public static void DeleteImageCache(DateTime beforeDate)
    {
        if (!Directory.Exists(ImageCachePath)) return;
        var before = beforeDate.Kind == DateTimeKind.Local ? beforeDate.ToUniversalTime() : beforeDate;
        foreach (var file in Directory.EnumerateFiles(ImageCachePath))
        {
            try { if (File.GetLastAccessTimeUtc(file) < before) File.Delete(file); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning("[NetImgUtil] cache file kept: " + e.GetType().Name); }
        }
    }

    private static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning("[NetImgUtil] file not deleted: " + e.GetType().Name); }
    }
}

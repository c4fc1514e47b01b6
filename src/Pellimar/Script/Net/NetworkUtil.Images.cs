using Engine.Core;

namespace Pellimar;

/// <summary>Picture downloads: raw bytes, or a body streamed into a file.</summary>
public static partial class NetworkUtil
{
    public const int ImageTimeOut = 20;

    /// <summary>
    /// Downloads the body of a picture address and hands the bytes to the callback on a worker thread:
    /// none for a failure, an error status (an error page is no picture) or a body past the cap.
    /// </summary>
    public static void GetImageRequest(string url, Action<byte[]?> callBack)
    {
        ArgumentNullException.ThrowIfNull(callBack);
        if (!TryTarget(url, "GET", out var target)) { CallBackLater(callBack); return; }
        Log.Info("[NetworkUtil] Send Get Image Request:" + target.Path);
        var closed = World.CurrentOrNull?.Get<Engine.Threading.MainThreadQueue>()?.ClosedToken ?? CancellationToken.None;
        _ = Task.Run(async () =>
        {
            byte[]? bytes = null;
            using var cts = CancellationTokenSource.CreateLinkedTokenSource(closed);
            cts.CancelAfter(TimeSpan.FromSeconds(ImageTimeOut));
            try
            {
                using var response = await Client.GetAsync(target.Uri, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
                int status = (int)response.StatusCode;
                Log.Info("[NetworkUtil] Download Success:" + target.Path + " " + status);
                Log.Info("[NetworkUtil] Download Size:" + (response.Content.Headers.ContentLength?.ToString() ?? ""));
                if (status < 200 || status > 299)
                    Log.Warning("[NetworkUtil] Request Failed:GET " + target.Path + " " + status);
                else
                {
                    bytes = await ReadCapped(response, MaxImageBytes, cts.Token).ConfigureAwait(false);
                    if (bytes == null) Log.Warning("[NetworkUtil] Request Failed:GET " + target.Path + " picture too large");
                }
            }
            catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException)
            {
                Log.Warning("[NetworkUtil] Request Failed:GET " + target.Path + " " + FailureKind(e, cts.IsCancellationRequested));
                bytes = null;
            }
            Deliver(callBack, bytes);
        });
    }

    /// <summary>The same download under the name the picture service uses.</summary>
    public static void SendGetImageRequest(string url, Action<byte[]?> callBack) => GetImageRequest(url, callBack);

    /// <summary>The end of a download into a file.</summary>
    public sealed class FileDownload
    {
        /// <summary>The HTTP status; 0 when no answer came.</summary>
        public long ResponseCode;
        /// <summary>The failure, or null; a short body is no failure here (the caller compares lengths).</summary>
        public string? Error;
        /// <summary>Bytes written to the file.</summary>
        public long Written;
        /// <summary>The Content-Length the server sent, or null.</summary>
        public long? ContentLength;
        /// <summary>The body ended before its declared length.</summary>
        public bool EndedEarly;
    }

    /// <summary>
    /// Streams a GET body into <paramref name="filePath"/> (created or replaced) on a worker, reporting
    /// progress from 0 to 1 when the length is known. Error statuses write nothing. The caller moves
    /// the file where it belongs.
    /// </summary>
    public static Task<FileDownload> DownloadToFile(string url, string filePath, int timeOutSeconds, Action<float>? progress, long cap = MaxImageBytes)
    {
        var result = new FileDownload();
        if (!TryTarget(url, "GET", out var target)) { result.Error = "address refused"; return Task.FromResult(result); }
        Log.Info("[NetworkUtil] Send Get Image Request:" + target.Path);
        var closed = World.CurrentOrNull?.Get<Engine.Threading.MainThreadQueue>()?.ClosedToken ?? CancellationToken.None;
        return Task.Run(async () =>
        {
            using var cts = CancellationTokenSource.CreateLinkedTokenSource(closed);
            cts.CancelAfter(TimeSpan.FromSeconds(timeOutSeconds));
            try
            {
                using var response = await Client.GetAsync(target.Uri, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
                result.ResponseCode = (int)response.StatusCode;
                result.ContentLength = response.Content.Headers.ContentLength;
                if (result.ResponseCode < 200 || result.ResponseCode > 299) { result.Error = "HTTP " + result.ResponseCode; return result; }
                if (result.ContentLength > cap) { result.Error = "picture too large"; return result; }
                await using var body = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
                await using var file = new FileStream(filePath, FileMode.Create, FileAccess.Write, FileShare.None);
                var chunk = new byte[16 * 1024];
                try
                {
                    while (true)
                    {
                        int n = await body.ReadAsync(chunk, cts.Token).ConfigureAwait(false);
                        if (n == 0) break;
                        if (result.Written + n > cap) { result.Error = "picture too large"; return result; }
                        await file.WriteAsync(chunk.AsMemory(0, n), cts.Token).ConfigureAwait(false);
                        result.Written += n;
                        if (result.ContentLength is > 0 && progress != null) progress(Math.Min(1f, result.Written / (float)result.ContentLength.Value));
                    }
                }
                catch (HttpIOException) when (result.ContentLength.HasValue)
                {
                    // The connection closed before the declared length: the caller reports the short picture.
                    result.EndedEarly = true;
                }
                await file.FlushAsync(cts.Token).ConfigureAwait(false);
                progress?.Invoke(1f);
                return result;
            }
            catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException or UnauthorizedAccessException)
            {
                result.Error = FailureKind(e, cts.IsCancellationRequested);
                Log.Warning("[NetworkUtil] Request Failed:GET " + target.Path + " " + result.Error);
                return result;
            }
        });
    }
}

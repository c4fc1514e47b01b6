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
        var exchange = Begin();
        if (!TryTarget(url, "GET", exchange, out var target)) { CallBackLater(callBack); return; }
        Log.Info("[NetworkUtil] Send Get Image Request:" + target.Path);
        _ = Task.Run(async () =>
        {
            byte[]? bytes = null;
            string? failure = null;
            using var cts = CancellationTokenSource.CreateLinkedTokenSource(exchange.Closed);
            cts.CancelAfter(TimeSpan.FromSeconds(ImageTimeOut));
            try
            {
                var followed = await GetFollowing(exchange.Client, target.Uri, cts.Token).ConfigureAwait(false);
                using var response = followed.Response;
                if (response == null) failure = followed.Refused;
                else
                {
                    int status = (int)response.StatusCode;
                    Log.Info("[NetworkUtil] Download Success:" + target.Path + " " + status);
                    Log.Info("[NetworkUtil] Download Size:" + (response.Content.Headers.ContentLength?.ToString() ?? ""));
                    if (status < 200 || status > 299) failure = "HTTP " + status;
                    else
                    {
                        bytes = await ReadCapped(response, MaxImageBytes, cts.Token).ConfigureAwait(false);
                        if (bytes == null) failure = "picture too large";
                    }
                }
            }
            catch (Exception e)
            {
                bytes = null;
                failure = FailureKind(e, cts.IsCancellationRequested && !exchange.Closed.IsCancellationRequested);
            }
            if (failure != null)
            {
                Log.Warning("[NetworkUtil] Request Failed:GET " + target.Path + " " + failure);
                if (!exchange.Closed.IsCancellationRequested) exchange.Faults.Report("GET", target.Path, failure);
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
        var exchange = Begin();
        if (!TryTarget(url, "GET", exchange, out var target)) { result.Error = "address refused"; return Task.FromResult(result); }
        Log.Info("[NetworkUtil] Send Get Image Request:" + target.Path);
        return Task.Run(async () =>
        {
            using var cts = CancellationTokenSource.CreateLinkedTokenSource(exchange.Closed);
            cts.CancelAfter(TimeSpan.FromSeconds(timeOutSeconds));
            try
            {
                var followed = await GetFollowing(exchange.Client, target.Uri, cts.Token).ConfigureAwait(false);
                result.ResponseCode = followed.Status;
                using var response = followed.Response;
                if (response == null) result.Error = followed.Refused;
                else
                {
                    result.ContentLength = response.Content.Headers.ContentLength;
                    if (result.ResponseCode < 200 || result.ResponseCode > 299) result.Error = "HTTP " + result.ResponseCode;
                    else if (result.ContentLength > cap) result.Error = "picture too large";
                    else await WriteBody(response, filePath, cap, progress, result, cts.Token).ConfigureAwait(false);
                }
            }
            catch (Exception e)
            {
                result.Error = FailureKind(e, cts.IsCancellationRequested && !exchange.Closed.IsCancellationRequested);
            }
            if (result.Error != null)
            {
                Log.Warning("[NetworkUtil] Request Failed:GET " + target.Path + " " + result.Error);
                if (!exchange.Closed.IsCancellationRequested) exchange.Faults.Report("GET", target.Path, result.Error);
            }
            else if (result.EndedEarly && !exchange.Closed.IsCancellationRequested)
                exchange.Faults.Report("GET", target.Path, "picture incomplete");
            return result;
        });
    }

    private static async Task WriteBody(HttpResponseMessage response, string filePath, long cap, Action<float>? progress, FileDownload result, CancellationToken token)
    {
        await using var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        await using var file = new FileStream(filePath, FileMode.Create, FileAccess.Write, FileShare.None);
        var chunk = new byte[16 * 1024];
        try
        {
            while (true)
            {
                int n = await body.ReadAsync(chunk, token).ConfigureAwait(false);
                if (n == 0) break;
                if (result.Written + n > cap) { result.Error = "picture too large"; return; }
                await file.WriteAsync(chunk.AsMemory(0, n), token).ConfigureAwait(false);
                result.Written += n;
                if (result.ContentLength is > 0 && progress != null) progress(Math.Min(1f, result.Written / (float)result.ContentLength.Value));
            }
        }
        catch (HttpIOException) when (result.ContentLength.HasValue)
        {
            // The connection closed before the declared length: the caller reports the short picture.
            result.EndedEarly = true;
        }
        await file.FlushAsync(token).ConfigureAwait(false);
        progress?.Invoke(1f);
    }
}

/*
 * Loads pictures for RawImage components from the texture cache, from cache files or from the
 * network. RequestImage compares a new request with the queued ones: a repeated address only
 * waits, while SendRequest answers a cache hit at once or puts the item into the file or network
 * queue. ContinueQueues starts the items at the front of each queue. Complete hands the texture to
 * the requester and to those waiting for the same address, records it in the cache and calls
 * ContinueQueues again. The lists are shared without locks, so calls and completions must stay on
 * one thread.
 */
using Engine.Rendering;
using Engine.UI;

namespace Pellimar;

/// <summary>
/// A queued item goes from UnRequest through OnRequest to Requested; NoRequest marks a repeated
/// address that waits for the queued one.
/// </summary>
public enum RequestStatus { UnRequest = 0, RequstLocal = 1, OnRequest = 2, Requested = 3, NoRequest = 4 }

/// <summary>One picture request of an image component.</summary>
public sealed class NetImgItem
{
    public RequestStatus requestStatus = RequestStatus.UnRequest;
    public string Url = "";
    public RawImage? RImg;
    /// <summary>
    /// Null means nobody is to be answered, either from the start or because a newer request for
    /// the same component cleared it.
    /// </summary>
    public Action<Texture2D?>? Callback;
}

/// <summary>One decoded picture and the image components that show it.</summary>
public sealed class NetImgCache
{
    public string ImgId = "";
    public Texture2D? Texture;
    public readonly List<RawImage> UserRImgList = new();
}

/// <summary>
/// Pictures from web addresses for image components: each address is downloaded once while in
/// flight, two downloads and two cache-file loads run at a time, the newest request of an image
/// component wins, and decoded textures are shared through a cache of about fifty.
/// </summary>
public partial class NetImgService : QuonMonoSingleton<NetImgService>
{
    /// <summary>
    /// In both queues the started items hold the first places, up to the limit, and the waiting
    /// part follows.
    /// </summary>
    private readonly List<NetImgItem> _netImgItemList = new();
    private readonly List<NetImgItem> _localImgItemList = new();
    /// <summary>
    /// Requests whose address was already in a queue; they start no load and are answered by the
    /// queued item's Complete.
    /// </summary>
    private readonly List<NetImgItem> _noRequestImgItemList = new();
    private readonly List<NetImgCache> _netImgCacheList = new();
    private int _maxConcurrenceLocalRequest = 2;
    private int _maxConcurrenceNetRequest = 2;
    /// <summary>
    /// A soft limit: DeleteCacheToMax raises it when too many pictures are on show to get below it.
    /// </summary>
    private int _maxCacheCount = 50;

    /// <summary>
    /// Live views rather than copies, so their contents change as requests move.
    /// </summary>
    internal IReadOnlyList<NetImgItem> NetItems => _netImgItemList;
    internal IReadOnlyList<NetImgItem> LocalItems => _localImgItemList;
    internal IReadOnlyList<NetImgItem> WaitingItems => _noRequestImgItemList;
    internal IReadOnlyList<NetImgCache> CacheEntries => _netImgCacheList;
    internal int MaxCacheCount => _maxCacheCount;

    /// <summary>Makes the cache and download folders.</summary>
    public void Init()
    {
        // An I/O or access failure is only logged, so start-up goes on without the folders.
        try
        {
            Directory.CreateDirectory(NetImgUtil.ImageCachePath);
            Directory.CreateDirectory(NetImgUtil.ImageDownloadPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Engine.Core.Log.Warning("[NetImgService] picture folders not made: " + e.GetType().Name);
        }
    }

    /// <summary>
    /// The answer comes through the callback: before this method returns when the cache holds a
    /// live texture, and with null when the load failed. An empty address returns early and leaves
    /// earlier requests of the component in force.
    /// </summary>
    public void RequestImage(RawImage rImg, string? url, Action<Texture2D?>? callback)
    {
        if (string.IsNullOrEmpty(url)) return;
        var item = new NetImgItem { Url = url, RImg = rImg, Callback = callback };
        CheckList(_netImgItemList, _maxConcurrenceNetRequest, item);
        CheckList(_localImgItemList, _maxConcurrenceLocalRequest, item);
        // Limit 0 switches the address comparison off, so this pass only clears callbacks of older
        // requests from the same component.
        CheckList(_noRequestImgItemList, 0, item);
        if (item.requestStatus == RequestStatus.NoRequest) _noRequestImgItemList.Add(item);
        else SendRequest(item);
        ContinueQueues();
    }

    private static void CheckList(List<NetImgItem> list, int limit, NetImgItem item)
    {
        foreach (var queued in list.ToArray())
        {
            if (limit > 0 && queued.Url == item.Url)
            {
                item.requestStatus = RequestStatus.NoRequest;
                int at = list.IndexOf(queued);
                // A queued request that someone else now waits for moves to the front of the waiting part.
                if (queued.requestStatus != RequestStatus.OnRequest && at != 2 && list.Count > 3)
                {
                    // In a list of five, a request at index 4 moves to index 2, the first place
                    // behind the two started ones.
                    list.RemoveAt(at);
                    list.Insert(2, queued);
                }
            }
            // The older item stays in its list and its load still runs for others waiting on that
            // address; only its own answer is dropped.
            if (ReferenceEquals(queued.RImg, item.RImg)) queued.Callback = null;
        }
    }

    private void SendRequest(NetImgItem item)
    {
        string id = NetImgUtil.CacheId(item.Url);
        var entry = _netImgCacheList.Find(c => c.ImgId == id);
        if (entry != null)
        {
            if (entry.Texture is { IsDisposed: false } tex)
            {
                if (item.RImg != null && !entry.UserRImgList.Contains(item.RImg)) entry.UserRImgList.Add(item.RImg);
                item.Callback?.Invoke(tex);
                return;
            }
            // An entry with a null or disposed texture cannot be shown, so it is dropped and the
            // picture is loaded again.
            _netImgCacheList.Remove(entry);
        }
        bool local = NetImgUtil.HaveLocalTexture(item.Url);
        var list = local ? _localImgItemList : _netImgItemList;
        int limit = local ? _maxConcurrenceLocalRequest : _maxConcurrenceNetRequest;
        // The newest request goes to the head of the waiting part: with limit 2 and four items
        // queued, it lands at index 2 and the older waiting ones move back.
        if (list.Count < limit) list.Add(item);
        else list.Insert(limit, item);
    }

    private void ContinueQueues()
    {
        for (int i = 0; i < Math.Min(_maxConcurrenceLocalRequest, _localImgItemList.Count); i++)
        {
            var item = _localImgItemList[i];
            if (item.requestStatus != RequestStatus.UnRequest) continue;
            // Marked before the load begins, because each new request and each completion walks
            // the queue again and would otherwise start the item twice.
            item.requestStatus = RequestStatus.OnRequest;
            Util.Delay(0.05f, () =>
            {
                // The service can be destroyed during the delay, and its queues must not be
                // touched after that.
                if (IsDestroyed) return;
                NetImgUtil.LoadTexture(NetImgUtil.CacheFile(item.Url), tex => Complete(item, tex));
            }, mainThreadCallback: true);
        }
        for (int i = 0; i < Math.Min(_maxConcurrenceNetRequest, _netImgItemList.Count); i++)
        {
            var item = _netImgItemList[i];
            if (item.requestStatus != RequestStatus.UnRequest) continue;
            item.requestStatus = RequestStatus.OnRequest;
            NetImgUtil.WebImageRequest(item.Url, (tex, _, _) => { if (!IsDestroyed) Complete(item, tex); }, null);
        }
    }

    private static bool Alive(RawImage? img) => img != null && !img.IsDestroyed;

    private void Complete(NetImgItem item, Texture2D? tex)
    {
        item.requestStatus = RequestStatus.Requested;
        // A failed picture answers its requester with none, as it answers those waiting for it.
        if (Alive(item.RImg) && item.Callback != null)
        {
            // The callback runs before AddCache so that it can put the texture on the component;
            // eviction inside AddCache counts only components already showing it.
            item.Callback(tex);
            if (tex != null) AddCache(item.RImg!, item.Url, tex);
        }
        // An item sits in one of the two queues, so the other Remove finds nothing. Removal frees
        // the place that ContinueQueues fills below.
        _netImgItemList.Remove(item);
        _localImgItemList.Remove(item);
        // Walks a copy, since the loop removes items and a callback may call RequestImage again.
        foreach (var waiting in _noRequestImgItemList.ToArray())
        {
            if (waiting.Url == item.Url)
            {
                if (Alive(waiting.RImg) && waiting.Callback != null)
                {
                    waiting.Callback(tex);
                    if (waiting.RImg != null) AddCache(waiting.RImg, waiting.Url, tex);
                }
                _noRequestImgItemList.Remove(waiting);
            }
            else if (waiting.Callback == null)
            {
                // Nobody is left to answer here, so the item need not wait for its own address to
                // finish.
                _noRequestImgItemList.Remove(waiting);
            }
        }
        ContinueQueues();
    }

    private void AddCache(RawImage rImg, string url, Texture2D? tex)
    {
        string id = NetImgUtil.CacheId(url);
        var entry = _netImgCacheList.Find(c => c.ImgId == id);
        if (entry == null)
        {
            entry = new NetImgCache { ImgId = id, Texture = tex };
            _netImgCacheList.Add(entry);
        }
        // A component is listed once per entry, however often it asks for the same picture.
        if (!entry.UserRImgList.Contains(rImg)) entry.UserRImgList.Add(rImg);
        DeleteCacheToMax(false);
    }

    /// <summary>Evicts entries nobody shows any more, oldest first, down to the limit (all of them with deleteAll).</summary>
    public void DeleteCacheToMax(bool deleteAll)
    {
        if (_netImgCacheList.Count <= _maxCacheCount && !deleteAll) return;
        foreach (var entry in _netImgCacheList.ToArray())
        {
            bool removable = entry.Texture == null || entry.Texture.IsDisposed;
            if (!removable)
            {
                // A component counts as a user only while it is alive and still shows this very
                // texture; one that has switched to another picture no longer holds the entry.
                entry.UserRImgList.RemoveAll(img => !Alive(img) || !ReferenceEquals(img.Texture, entry.Texture));
                removable = entry.UserRImgList.Count == 0;
            }
            if (!removable) continue;
            entry.Texture?.Dispose();
            _netImgCacheList.Remove(entry);
            // Stops one below the limit: with 51 entries and a limit of 50, two unused ones go,
            // leaving 49.
            if (!deleteAll && _netImgCacheList.Count < _maxCacheCount) break;
        }
        // If pictures in use keep the count too high, the limit grows, from 50 to 60 at first, so
        // that not every addition scans the whole cache.
        if (_netImgCacheList.Count > _maxCacheCount) _maxCacheCount += 10;
    }

    /// <summary>
    /// Pictures still shown by a live component survive this too.
    /// </summary>
    public void DeleteCache() => DeleteCacheToMax(true);

    /// <summary>One download straight from the network, outside the queues and the texture cache.</summary>
    public void GetTextureInNet(string url, Action<Texture2D?> callBack, Action<float>? progressCallback)
        => NetImgUtil.WebImageRequest(url, (tex, _, _) => callBack(tex), progressCallback);
}

/*
 * Tracks batches of removed pieces from Begin until they are disposed. Begin registers a batch
 * under a fresh id and hands it a callback, through which Dispose takes the batch out of the
 * registry again. RecycleAllToPool instead empties each registered batch through the caller's
 * per-piece action and then unregisters it directly.
 */
namespace Pellimar;

/// <summary>
/// A cell's batches of removed pieces not yet given back, so a board reset can hand every piece
/// still in flight back to the pool.
/// </summary>
public sealed partial class HexagonKillRecycleHub
{
    private int _nextId = 1;
    private readonly Dictionary<int, KillBatch> _alive = new(8);
    private readonly List<int> _ids = new(8);

    public KillBatch Begin(KillChannel channel)
    {
        var batch = new KillBatch(_nextId++, channel, OnBatchDisposed);
        _alive[batch.Id] = batch;
        return batch;
    }

    /// <summary>
    /// On false, batch is null despite its non-nullable type.
    /// </summary>
    public bool TryGet(int id, out KillBatch batch) => _alive.TryGetValue(id, out batch!);

    public bool HasAliveBatch => _alive.Count > 0;
    public int AliveCount => _alive.Count;

    public void RecycleAllToPool(Action<HexagonItem>? perPiece)
    {
        _ids.Clear();
        // The ids are copied first because the loop removes entries from _alive; a batch that
        // perPiece has disposed meanwhile is skipped below.
        _ids.AddRange(_alive.Keys);
        foreach (var id in _ids)
        {
            if (!_alive.TryGetValue(id, out var batch)) continue;
            batch.RecycleToPool(perPiece);
            // MarkDisposed drops the callback without calling it, so the hub has to remove the id
            // itself.
            if (!batch.IsDisposed)
            {
                batch.MarkDisposed();
                OnBatchDisposed(id);
            }
        }
        _alive.Clear();
    }

    private void OnBatchDisposed(int id) => _alive.Remove(id);

    /// <summary>The pieces of one removal.</summary>
    public sealed class KillBatch : IDisposable
    {
        public int Id { get; }
        public KillChannel Channel { get; }
        public readonly List<HexagonItem?> Items = new();
        private Action<int>? _onDisposed;
        private bool _disposed;

        internal KillBatch(int id, KillChannel channel, Action<int> onDisposed)
        {
            Id = id;
            Channel = channel;
            _onDisposed = onDisposed;
        }

        public int Count => Items.Count;
        public bool IsDisposed => _disposed;

        public void Add(HexagonItem? piece)
        {
            // A piece is held once, so one recycle passes it to perPiece only once; the check is a
            // linear search.
            if (piece == null || Items.Contains(piece)) return;
            Items.Add(piece);
        }

        public void AddRange(IEnumerable<HexagonItem>? pieces)
        {
            if (pieces == null) return;
            foreach (var p in pieces) Add(p);
        }

        public void Reverse() => Items.Reverse();

        public List<ICollectable> ToCollectables()
        {
            var list = new List<ICollectable>(Items.Count);
            foreach (var p in Items) if (p != null) list.Add(p);
            return list;
        }

        /// <summary>
        /// Forgets the pieces without recycling them; the batch stays registered until it is
        /// disposed.
        /// </summary>
        public void CompleteAndClear() => Items.Clear();

        public void RecycleToPool(Action<HexagonItem>? perPiece)
        {
            for (int i = Items.Count - 1; i >= 0; i--)
            {
                var p = Items[i];
                if (p == null) continue;
                perPiece?.Invoke(p);
                Items[i] = null;
            }
            CompleteAndClear();
        }

        internal void MarkDisposed()
        {
            _disposed = true;
            _onDisposed = null;
        }

        public void Dispose()
        {
            if (_disposed) return;
            _disposed = true;
            // The flag is set and the callback detached before the call, so a repeated or nested
            // Dispose does not run it twice.
            var hook = _onDisposed;
            _onDisposed = null;
            hook?.Invoke(Id);
        }
    }
}

using System.Numerics;
using Engine.Assets;
using Engine.Core;

namespace Pellimar;

/// <summary>Pools of interface objects; recycled ones wait under the interface root's pool node.</summary>
public static partial class PoolUtil
{
    private sealed class LoaderSlot { public readonly AssetLoader Loader = AssetLoader.Allocate(); }

    /// <summary>The pools' own resource loader, made on first use.</summary>
    public static AssetLoader ResLoader => World.Current.GetOrCreate(static () => new LoaderSlot()).Loader;

    public const string ImgCoinTemplate = "imgcoin";

    private sealed class CoinPoolSlot { public GameObjectPool<ImgBase>? Pool; }

    /// <summary>The coin images of the coin flights, made from "imgcoin" on demand.</summary>
    public static GameObjectPool<ImgBase> ImgCoinPool
    {
        get
        {
            var slot = World.Current.GetOrCreate(static () => new CoinPoolSlot());
            return slot.Pool ??= new GameObjectPool<ImgBase>(MakeCoinImage, 0);
        }
    }

    private static ImgBase MakeCoinImage()
    {
        var template = ResLoader.LoadTemplate(ImgCoinTemplate);
        SceneObject obj;
        if (template != null) obj = template.Instantiate();
        else
        {
            // Without the art the coin still flies, as a bare image.
            Log.Error("[PoolUtil] template " + ImgCoinTemplate + " missing, using a bare image");
            obj = SceneObject.Create<Engine.UI.RectTransform>(ImgCoinTemplate);
        }
        obj.SetActive(false);
        return obj.GetComponent<ImgBase>() ?? obj.AddComponent<ImgBase>();
    }

    /// <summary>
    /// A last-in-first-out cache of interface components with a factory for when it is empty.
    /// Taking resets the object's placement; the caller shows it.
    /// </summary>
    public sealed partial class GameObjectPool<T> where T : Component
    {
        private readonly Stack<T> _cache = new();
        private readonly Func<T> _factory;

        public GameObjectPool(Func<T> factory, int initCount)
        {
            _factory = factory;
            for (int i = 0; i < initCount; i++) _cache.Push(factory());
        }

        public int CacheCount => _cache.Count;

        public T Allocate()
        {
            var obj = _cache.Count > 0 ? _cache.Pop() : _factory();
            var t = obj.Transform;
            t.Position = Vector3.Zero;
            t.Rotation = Quaternion.Identity;
            t.LocalScale = Vector3.One;
            return obj;
        }

        public bool Recycle(T obj)
        {
            var pool = UIKit.Root.RTPool;
            obj.Transform.SetParent(pool, false);
            _cache.Push(obj);
            return true;
        }

        public void Clean()
        {
            while (_cache.Count > 0)
            {
                var obj = _cache.Pop();
                if (!obj.IsDestroyed) obj.SceneObject.Destroy();
            }
        }
    }
}

/*
 * Follows one coin image through PoolUtil's pool, from allocation to recycling and out again, once
 * with an "imgcoin" template registered and once without. An image must come out in both runs; the
 * missing template shows only as one logged error.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Hosting;

namespace Pellimar.Tests.Startup;

[Collection("World")]
public class ReviewPoolTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)] // no "imgcoin" art: still an image, and the log says why
    public void TheCoinImagePoolHandsOutHiddenResetCopiesAndParksThemShown(bool withTemplate)
    {
        var host = new HeadlessHost(new World());
        host.World.MakeCurrent();
        var registry = AssetRegistry.Of(host.World);
        UIKitTemplates.EnsureRegistered(registry);
        if (withTemplate)
            registry.RegisterTemplate("imgcoin", holder =>
            {
                var o = SceneObject.Create<Engine.UI.RectTransform>("imgcoin", holder);
                o.AddComponent<ImgBase>();
                // A scale other than one gives the check on LocalScale below something to find:
                // Allocate has to reset it.
                o.Transform.LocalScale = new Vector3(2, 2, 2);
                return o;
            });
        var errors = new List<string>();
        var oldSink = Log.Sink;
        // Filters by name so that unrelated errors do not count. Log.Sink is static and would
        // outlive the test, hence the finally.
        Log.Sink = (level, msg) => { if (level == LogLevel.Error && msg.Contains("imgcoin")) lock (errors) errors.Add(msg); };
        try
        {
            var pool = PoolUtil.ImgCoinPool;
            Assert.Same(pool, PoolUtil.ImgCoinPool);
            Assert.Equal(0, pool.CacheCount);

            var img = pool.Allocate();
            Assert.NotNull(img);
            Assert.False(img.SceneObject.ActiveSelf);
            Assert.Equal(Vector3.Zero, img.Transform.Position);
            Assert.Equal(Quaternion.Identity, img.Transform.Rotation);
            Assert.Equal(Vector3.One, img.Transform.LocalScale);

            img.SceneObject.SetActive(true);
            Assert.True(pool.Recycle(img));
            Assert.Same(UIKit.Root.RTPool!.SceneObject, img.SceneObject.Parent);
            Assert.True(img.SceneObject.ActiveSelf);
            // The parked copy is handed out again instead of a new one.
            Assert.Same(img, pool.Allocate());
        }
        finally { Log.Sink = oldSink; }
        Assert.Equal(withTemplate ? 0 : 1, errors.Count);
    }
}

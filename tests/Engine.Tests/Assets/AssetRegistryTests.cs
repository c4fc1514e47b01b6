/*
 * Checks how the registry finds text files, folders served as bundles, and typed assets made by
 * registration or factory, and when it lets go of them. File tests write a small Resources tree
 * into a temporary folder through WithFiles; the others register objects in code. Names ignore
 * case throughout, and loaders decide through their holds what UnloadUnused may drop.
 */
using Engine.Assets;
using Engine.Tests.Storage;

namespace Engine.Tests.Assets;

public class AssetRegistryTests
{
    private sealed class Sprite { public string Name = ""; }
    private class Material { }
    private sealed class LitMaterial : Material { }

    /// <summary>
    /// The files are written before the registry is created over them. The caller keeps the folder
    /// alive for as long as the registry may read from it.
    /// </summary>
    private static AssetRegistry WithFiles(TempFolder dir, params (string Path, string Text)[] files)
    {
        foreach (var (path, text) in files)
        {
            var full = Path.Combine(dir.Root, "Resources", path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, text);
        }
        return new AssetRegistry(Path.Combine(dir.Root, "Resources"));
    }

    /// <summary>
    /// The last two rows name a file that exists but must not be found: one goes through a parent
    /// folder, the other leaves out its folder. Lookups take the whole path below Resources.
    /// </summary>
    [Theory]
    [InlineData("Template/LevelpoolTemplate", "pool")]
    [InlineData("template/levelpooltemplate", "pool")]
    [InlineData("TEMPLATE\\LEVELPOOLTEMPLATE", "pool")]
    [InlineData("Template/LevelpoolTemplate.txt", "pool")]
    [InlineData("classiclevel/classiclevel_00001", "{\"level\":1}")]
    [InlineData("Template/LanguageTemplate_en", "Hello")] // its byte order mark is dropped
    [InlineData("Template/Missing", null)]
    [InlineData("../Resources/Template/LevelpoolTemplate", null)]
    [InlineData("LevelpoolTemplate", null)]
    public void TextResourcesAreFoundByPathWithoutExtensionInAnyCase(string path, string? expected)
    {
        using var dir = new TempFolder();
        var reg = WithFiles(dir,
            ("Template/LevelpoolTemplate.txt", "pool"),
            ("Template/LanguageTemplate_en.txt", "\uFEFFHello"),
            ("classiclevel/classiclevel_00001.txt", "{\"level\":1}"));
        Assert.Equal(expected, reg.LoadText(path));
        Assert.Equal(expected != null, reg.HasText(path));
    }

    [Fact]
    public void BundlesAreFoldersOfNamedFilesMadeOnce()
    {
        using var dir = new TempFolder();
        var reg = WithFiles(dir,
            ("classiclevel/classiclevel_00000.txt", "a"),
            ("classiclevel/classiclevel_00001.txt", "b"),
            ("hiddenlevel/hiddenlevel_00000.txt", "h"));
        var bundle = reg.LoadBundle("ClassicLevel");
        Assert.NotNull(bundle);
        Assert.Same(bundle, reg.LoadBundle("classiclevel"));
        Assert.Equal(new[] { "classiclevel_00000", "classiclevel_00001" }, bundle!.AssetNames.OrderBy(n => n));
        Assert.Equal("b", bundle.LoadText("CLASSICLEVEL_00001"));
        // A bundle answers only for its own folder, even though this file exists next door; a
        // folder that is not there gives no bundle.
        Assert.Null(bundle.LoadText("hiddenlevel_00000"));
        Assert.Null(reg.LoadBundle("sound"));

        // Read once: a file changed afterwards is not read again.
        File.WriteAllText(Path.Combine(dir.Root, "Resources", "classiclevel", "classiclevel_00001.txt"), "changed");
        // The first read went through another spelling of the name, so the kept text must be
        // shared across cases.
        Assert.Equal("b", bundle.LoadText("classiclevel_00001"));
    }

    [Fact]
    public void TypedAssetsByNameFactoriesAndSubtypes()
    {
        // Nothing creates this folder here, so every asset below comes from a registration.
        var reg = new AssetRegistry(Path.Combine(Path.GetTempPath(), "no-such-resources"));
        var coin = new Sprite { Name = "img_coin3" };
        reg.Register("img_coin3", coin);
        Assert.Same(coin, reg.Load<Sprite>("IMG_Coin3"));
        Assert.Null(reg.Load<Sprite>("img_coin4"));
        Assert.Null(reg.Load<Material>("img_coin3")); // names are per type

        int made = 0;
        // The type is inferred as LitMaterial. The factory runs on the first load and its result
        // is kept, so loading by base type and then by exact type gives one object and a count of
        // 1.
        reg.RegisterFactory("red", () => { made++; return new LitMaterial(); });
        var red = reg.Load<Material>("Red");        // found through its base type
        Assert.IsType<LitMaterial>(red);
        Assert.Same(red, reg.Load<LitMaterial>("red"));
        Assert.Equal(1, made);
        Assert.Contains("red", reg.Names<Material>());

        // The type is written out because a lambda that only throws gives nothing to infer it
        // from. The factory's exception reaches the caller as null.
        reg.RegisterFactory<Sprite>("broken", () => throw new InvalidOperationException("no art"));
        Assert.Null(reg.Load<Sprite>("broken"));
    }

    [Fact]
    public void ReleasedLoadersLetUnusedAssetsUnloadAndReload()
    {
        var reg = new AssetRegistry(Path.Combine(Path.GetTempPath(), "no-such-resources"));
        int made = 0;
        // Each making gets a new number, so a reload after unloading can be told from the kept
        // object.
        reg.RegisterFactory("panelhome", () => new Sprite { Name = "v" + ++made });
        var panel = new AssetLoader(reg);
        var pool = new AssetLoader(reg);

        var first = panel.Load<Sprite>("panelhome");
        Assert.Same(first, pool.Load<Sprite>("panelhome"));
        Assert.Equal(1, panel.HeldCount);

        panel.Release();
        Assert.Equal(0, reg.UnloadUnused()); // the pool's loader still holds it
        Assert.Same(first, panel.Load<Sprite>("panelhome"));

        // The panel took hold again just above, so both loaders have to let go, by Release or
        // Dispose, before the asset counts as unused.
        panel.Release();
        pool.Dispose();
        Assert.Equal(1, reg.UnloadUnused());
        var second = panel.Load<Sprite>("panelhome"); // a released loader works again
        Assert.NotSame(first, second);
        Assert.Equal(2, made);
    }
}

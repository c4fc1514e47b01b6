/*
 * Covers PreferenceStore, which writes each change to its file at once, and the DataFolder it
 * lives in. Persistence is shown by opening a second store on the same path and reading what the
 * first one set. The folder tests check that a world without a configured folder gets a temporary
 * one that goes when the world is disposed, and that file names cannot climb out of the folder.
 */
using Engine.Core;
using Engine.Hosting;
using Engine.Storage;

namespace Engine.Tests.Storage;

public class PreferenceStoreTests
{
    [Fact]
    public void ValuesPersistAtOnceAndKindsDoNotMix()
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.json");
        var p = new PreferenceStore(path);
        Assert.Equal(0, p.GetInt("EasySaveVersionCode"));
        p.SetInt("EasySaveVersionCode", 1);
        p.SetFloat("RA_VK_rv", 2.5f);
        p.SetString("RA_VK_ad", "0.0123");

        var q = new PreferenceStore(path); // no explicit save: each change is already on disk
        Assert.Equal(1, q.GetInt("EasySaveVersionCode"));
        Assert.Equal(2.5f, q.GetFloat("RA_VK_rv"));
        Assert.Equal("0.0123", q.GetString("RA_VK_ad"));
        // The key holds the float 2.5, so an int read answers the caller's default instead of
        // converting or truncating it. The two reads below check the same for a stored int.
        Assert.Equal(-1, q.GetInt("RA_VK_rv", -1));
        Assert.Equal(-1f, q.GetFloat("EasySaveVersionCode", -1f));
        Assert.Equal("d", q.GetString("EasySaveVersionCode", "d"));

        q.SetString("EasySaveVersionCode", "x"); // a new kind replaces the old value
        // One key holds one value: the string has displaced the int 1, and the int read falls back
        // to 0.
        Assert.Equal(0, q.GetInt("EasySaveVersionCode"));

        q.DeleteKey("RA_VK_rv");
        Assert.False(new PreferenceStore(path).HasKey("RA_VK_rv"));
        q.DeleteAll();
        var r = new PreferenceStore(path);
        Assert.False(r.HasKey("RA_VK_ad"));
        Assert.Equal(0, r.GetInt("EasySaveVersionCode"));
    }

    [Fact]
    public void EachWorldGetsItsOwnFolderUnlessOneIsConfigured()
    {
        string root1, root2;
        using (var a = new HeadlessHost())
        {
            PreferenceStore.Of(a.World).SetInt("k", 1);
            root1 = DataFolder.Of(a.World).Root;
            Assert.True(File.Exists(Path.Combine(root1, PreferenceStore.DefaultFileName)));
            a.World.Dispose();
        }
        Assert.False(Directory.Exists(root1)); // a temporary folder goes with its world
        using (var b = new HeadlessHost())
        {
            Assert.Equal(0, PreferenceStore.Of(b.World).GetInt("k"));
            root2 = DataFolder.Of(b.World).Root;
            b.World.Dispose();
        }
        Assert.NotEqual(root1, root2);

        using var dir = new TempFolder();
        var world = new World();
        // Setting the DataFolder before the first PreferenceStore.Of call is what makes the store
        // use this folder instead of a temporary one.
        world.Set(new DataFolder(dir.Root));
        PreferenceStore.Of(world).SetInt("k", 3);
        world.Dispose();
        Assert.Equal(3, new PreferenceStore(dir.File(PreferenceStore.DefaultFileName)).GetInt("k")); // a real folder stays
    }

    /// <summary>
    /// The second name goes down one level and up two, so it ends outside although it starts
    /// inside. Assert.Throws accepts exactly ArgumentException, not a type derived from it.
    /// </summary>
    [Theory]
    [InlineData("../outside.txt")]
    [InlineData("a/../../outside.txt")]
    [InlineData("/etc/passwd")]
    [InlineData("")]
    public void DataFileNamesCannotLeaveTheFolder(string name)
    {
        using var dir = new TempFolder();
        Assert.Throws<ArgumentException>(() => dir.File(name));
    }

    [Fact]
    public void NestedNamesStayInside()
    {
        using var dir = new TempFolder();
        Assert.Equal(Path.Combine(dir.Root, "logs", "a.txt"), dir.File("logs/a.txt"));
    }
}

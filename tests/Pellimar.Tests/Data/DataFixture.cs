using Engine.Core;
using Engine.Hosting;
using Engine.Storage;

namespace Pellimar.Tests.Data;

/// <summary>
/// A fresh World whose data folder is a temporary folder owned by the fixture, so a second World
/// can open the same files (a restart of the game). The network fixture builds on it too.
/// </summary>
public sealed class DataFixture : IDisposable
{
    public string Folder { get; }
    public HeadlessHost Host { get; private set; }

    public DataFixture() : this("pellimar-data-") { }

    /// <param name="prefix">Start of the temporary folder's name, so a left-over folder says which tests made it.</param>
    public DataFixture(string prefix)
    {
        Folder = Path.Combine(Path.GetTempPath(), prefix + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        Host = Open();
    }

    private HeadlessHost Open()
    {
        var host = new HeadlessHost(new World());
        host.World.MakeCurrent();
        host.World.Set(new DataFolder(Folder));
        return host;
    }

    /// <summary>Ends the current World and starts another over the same files.</summary>
    public void Restart()
    {
        Host.World.Dispose();
        Host = Open();
    }

    public string SavePath => Path.Combine(Folder, StatusUtil.SaveFileName);

    public void Dispose()
    {
        Host.World.Dispose();
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}

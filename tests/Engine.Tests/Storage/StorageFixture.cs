using Engine.Storage;

namespace Engine.Tests.Storage;

/// <summary>A private temporary folder per test, removed afterwards.</summary>
public sealed class TempFolder : IDisposable
{
    private readonly DataFolder _folder = DataFolder.CreateTemporary();
    public string Root => _folder.Root;
    public string File(string name) => _folder.PathOf(name);
    public void Dispose() => _folder.Dispose();
}

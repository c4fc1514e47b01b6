using Engine.Storage;

namespace Pellimar.Tests.Data;

/// <summary>
/// Makes writes into a folder fail as a read-only folder does, until disposed: the folder is made
/// read-only, and because a root user writes through that, the atomic writer is also stopped
/// before it commits any file in the folder.
/// </summary>
internal sealed class WriteBlock : IDisposable
{
    private readonly string _folder;
    private readonly UnixFileMode? _mode;

    public WriteBlock(string folder)
    {
        _folder = Path.GetFullPath(folder);
        if (!OperatingSystem.IsWindows())
        {
            _mode = File.GetUnixFileMode(_folder);
            File.SetUnixFileMode(_folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        }
        string prefix = _folder + Path.DirectorySeparatorChar;
        AtomicFile.BeforeCommit = p =>
        {
            if (p.StartsWith(prefix, StringComparison.Ordinal)) throw new UnauthorizedAccessException("read-only folder");
        };
    }

    public void Dispose()
    {
        AtomicFile.BeforeCommit = null;
        if (_mode is { } mode && !OperatingSystem.IsWindows()) File.SetUnixFileMode(_folder, mode);
    }
}

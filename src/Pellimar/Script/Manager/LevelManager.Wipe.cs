namespace Pellimar;

public partial class LevelManager
{
    private bool _writesStopped;

    /// <summary>The level in play is neither recorded nor written again (clear data runs until the quit).</summary>
    public void StopWrites()
    {
        _writesStopped = true;
        WaitForWrite();
    }

    public bool WritesStopped => _writesStopped;
}

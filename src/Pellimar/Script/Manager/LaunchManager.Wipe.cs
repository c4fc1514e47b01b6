namespace Pellimar;

public partial class LaunchManager
{
    private bool _dataWiped;

    /// <summary>The player's data was cleared: focus changes and the quit save nothing any more.</summary>
    public void SkipQuitSave() => _dataWiped = true;

    public bool QuitSaveSkipped => _dataWiped;
}

using Engine.Core;

namespace Pellimar;

// The level-in-play file: written every 5 s of fixed-step time while the record changed, and on focus changes and quit.
public partial class LevelManager : QuonSingleton<LevelManager>
{
    public const float WriteInterval = 5f;

    private bool _updateSubscribed;
    private double _sinceWrite;

    public void Init()
    {
        if (_updateSubscribed) return;
        var hub = MonoService.Instance;
        if (hub == null) { Log.Error("LevelManager.Init: no MonoService in the scene"); return; }
        hub.UpdateAction += FixedUpdate;
        _updateSubscribed = true;
    }

    private void FixedUpdate()
    {
        _sinceWrite += World.Current.Time.DeltaTime;
        if (_sinceWrite < WriteInterval) return;
        _sinceWrite = 0;
        TryWriteSave2File();
    }

    /// <summary>Writes the record when it changed since the last write; a failed write keeps it marked for the next try.</summary>
    public void TryWriteSave2File()
    {
        if (_writesStopped || CurSave == null || !SaveChanged) return;
        try
        {
            var json = BoardJson.Serialize(CurSave);
            Engine.Storage.AtomicFile.WriteAllText(GameConfig.SavePath, Util.Encrypt(json));
            SaveChanged = false;
        }
        catch (Exception e)
        {
            Log.Error("WriteSave2File Error: " + e.Message);
        }
    }

    /// <summary>Drops the record and deletes its file.</summary>
    public void DeleteSave()
    {
        CurSave = null;
        SaveChanged = false;
        try
        {
            if (!string.IsNullOrEmpty(GameConfig.SavePath) && File.Exists(GameConfig.SavePath)) File.Delete(GameConfig.SavePath);
        }
        catch (Exception e)
        {
            Log.Error("DeleteSave Error: " + e.Message);
        }
    }
}

using Engine.Core;

namespace Pellimar;

// The level-in-play file: written every 5 s of fixed-step time while the record changed, and on focus changes and quit.
public partial class LevelManager : QuonSingleton<LevelManager>
{
    public const float WriteInterval = 5f;

    private bool _updateSubscribed;
    private double _sinceWrite;
    // The timer's write in flight: the record serialised on the main thread, enciphered and
    // written on a worker, so a slow disk never holds up a frame.
    private Task? _writeBehind;

    public void Init()
    {
        if (_updateSubscribed) return;
        var hub = MonoService.Instance;
        if (hub == null) { Log.Error("LevelManager.Init: no MonoService in the scene"); return; }
        hub.UpdateAction += FixedUpdate;
        // A World that ends leaves no half-finished file for the next one to read.
        World.Current.Closing += WaitForWrite;
        _updateSubscribed = true;
    }

    private void FixedUpdate()
    {
        _sinceWrite += World.Current.Time.DeltaTime;
        if (_sinceWrite < WriteInterval) return;
        _sinceWrite = 0;
        WriteSaveBehind();
    }

    /// <summary>Main thread: waits for the timer's write if one is still running.</summary>
    public void WaitForWrite()
    {
        var write = _writeBehind;
        _writeBehind = null;
        write?.Wait();
    }

    // The timer's write: like TryWriteSave2File, but the file is written on a worker. One at a
    // time: while the last is still running, this turn is skipped and the record stays marked.
    private void WriteSaveBehind()
    {
        if (_writesStopped || CurSave == null || !SaveChanged) return;
        if (_writeBehind is { IsCompleted: false }) return;
        string json, key = GameConfig.EncryptKeyWord, path = GameConfig.SavePath;
        try { json = BoardJson.Serialize(CurSave); }
        catch (Exception e)
        {
            WriteFailed(e.Message);
            return;
        }
        SaveChanged = false;
        var queue = Engine.Threading.MainThreadQueue.Of(World.Current);
        _writeBehind = Task.Run(() =>
        {
            // The outcome is told on the main thread; a failure marks the record again, so the next turn retries.
            try
            {
                Engine.Storage.AtomicFile.WriteAllText(path, Util.Encrypt(json, key));
                queue.Post(WriteSucceeded);
            }
            catch (Exception e)
            {
                string why = e.Message;
                queue.Post(() =>
                {
                    if (CurSave != null) SaveChanged = true;
                    WriteFailed(why);
                });
            }
        });
    }

    /// <summary>Writes the record when it changed since the last write; a failed write keeps it marked for the next try.</summary>
    public void TryWriteSave2File()
    {
        // After the timer's write, never under it: the file ends with the newest record.
        WaitForWrite();
        if (_writesStopped || CurSave == null || !SaveChanged) return;
        try
        {
            var json = BoardJson.Serialize(CurSave);
            Engine.Storage.AtomicFile.WriteAllText(GameConfig.SavePath, Util.Encrypt(json));
            SaveChanged = false;
            WriteSucceeded();
        }
        catch (Exception e)
        {
            WriteFailed(e.Message);
        }
    }

    /// <summary>True while the latest write of the level in play failed (the record is kept in memory).</summary>
    public bool SaveFailing => _writeFailing;

    private static string SaveFileName => Path.GetFileName(GameConfig.SavePath);

    // The level in play is the player's data as the status is: the first failure in a row reaches
    // the fault log, the player hears of it once per run, and the write after it says it went through.
    private bool _writeFailing;

    private void WriteFailed(string why)
    {
        if (_writeFailing) { Log.Error("WriteSave2File Error: " + why); return; }
        _writeFailing = true;
        Engine.Storage.FaultLog.Error($"WriteSave2File Error: writing {SaveFileName} failed: {why}; the level in play is kept and written at the next save");
        StatusUtil.TellSaveFailed();
    }

    private void WriteSucceeded()
    {
        if (!_writeFailing) return;
        _writeFailing = false;
        Engine.Storage.FaultLog.Warning($"LevelManager: {SaveFileName} is written again");
    }

    /// <summary>Drops the record and deletes its file.</summary>
    public void DeleteSave()
    {
        // A write still running would bring the file back.
        WaitForWrite();
        CurSave = null;
        SaveChanged = false;
        try
        {
            if (!string.IsNullOrEmpty(GameConfig.SavePath) && File.Exists(GameConfig.SavePath)) File.Delete(GameConfig.SavePath);
        }
        catch (Exception e)
        {
            Engine.Storage.FaultLog.Error($"DeleteSave Error: {SaveFileName} could not be removed: {e.Message}");
        }
    }
}

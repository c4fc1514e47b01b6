using Engine.Core;

namespace Pellimar;

// Reading the level-in-play file back. The file is outside input: a record that does not
// decipher, parse or pass the board checks counts as none, and the level starts fresh.
public partial class LevelManager
{
    /// <summary>The record in memory, else the one read from the file, else none.</summary>
    public SaveDataVersion2? GetSave()
    {
        if (CurSave != null) return CurSave;
        string path = GameConfig.SavePath;
        if (string.IsNullOrEmpty(path) || !File.Exists(path)) return null;
        string stage = "cannot be read";
        try
        {
            string text = File.ReadAllText(path);
            stage = "does not decipher";
            string plain = Util.Decrypt(text);
            stage = "is not a level in play";
            var save = BoardJson.Deserialize<SaveDataVersion2>(plain);
            if (!LevelValidator.IsValidSave(save, out var why))
            {
                Log.Error("GetSaveData Error: " + why);
                ReadFailed("fails the board checks");
                return null;
            }
            CurSave = save;
            SaveChanged = false;
            return save;
        }
        catch (Exception e)
        {
            // Only the failure's kind and message: never the key or the record's text.
            Log.Error("GetSaveData Error: " + e.GetType().Name + ": " + e.Message);
            ReadFailed(stage);
            return null;
        }
    }

    private bool _readFaultLogged;

    // Told once per run: the home screen and every level entry read the file again while it stays unreadable.
    private void ReadFailed(string why)
    {
        if (_readFaultLogged) return;
        _readFaultLogged = true;
        Engine.Storage.FaultLog.Warning($"GetSaveData Error: {SaveFileName} {why}; the level starts fresh and the next save replaces it");
    }

    /// <summary>
    /// Rebuilds the board of the level in play from the record (debug panel): board, progress,
    /// counters and seats; nothing when the record belongs to another level.
    /// </summary>
    public void GMLoadGame()
    {
        var save = GetSave();
        var gm = GameManager.Instance;
        var controller = gm.Controller;
        if (save?.BaseData == null || controller == null || _currentLevelData == null || save.BaseData.Id != _currentLevelData.Id) return;
        if (!MapManager.Instance.RefreshMap(save.BaseData)) return;
        // The rebuilt board starts at the origin: fit it into the screen band again, as at level start.
        MapManager.Instance.TiledMapMono?.AdaptMapTiled();
        controller.CurrentGoal = save.SaveGoal;
        gm.PanelGame?.StraightRefreshScore();
        controller.CurLevelAlternateRoundCount = save.CurLevelAlternateRoundCount;
        controller.CurLevelAlternateCount = save.CurLevelAlternateCount;
        controller.CurLevelAlternateHexagonsCount = save.CurLevelAlternateHexagonsCount;
        controller.CurLevelValueTilesCount = save.CurLevelRemainValueTiled;
        controller.LevelUseHammerCount = save.CurLevelUseHammerCount;
        controller.LevelTryUntieRVCount = save.CurLevelTryUntieRVCount;
        controller.LevelSuccessUntieRVCount = save.CurLevelSuccessUntieRVCount;
        var seats = AlternateHexagonsManager.Instance;
        seats.LoadAnalyticDicSaveData(save.CurDynamicDifficultyAnalyticDic);
        seats.RefreshAlternatesByData(save.BaseData);
        seats.OnResumeAlternate();
    }

    /// <summary>
    /// Rewrites a file of the first record format in the current one. Nothing calls it; a file it
    /// cannot read is left as it is, so no player's level is wiped by a failed upgrade.
    /// </summary>
    public bool SaveDataUpgrade()
    {
        string path = GameConfig.SavePath;
        if (string.IsNullOrEmpty(path) || !File.Exists(path)) return false;
        try
        {
            var old = BoardJson.Deserialize<SaveData>(Util.Decrypt(File.ReadAllText(path)));
            if (old == null) throw new InvalidDataException("empty record");
            var upgraded = new SaveDataVersion2(old);
            Engine.Storage.AtomicFile.WriteAllText(path, Util.Encrypt(BoardJson.Serialize(upgraded)));
            return true;
        }
        catch (Exception e)
        {
            Log.Error("SaveDataUpgrade Error: " + e.Message);
            return false;
        }
    }
}

using System.Security.Cryptography;
using System.Text;
using Engine.Assets;
using Engine.Core;

namespace Pellimar;

// Which level file is played for the current classic or hidden index, loading it, the new-level
// test and the level advance after a win. Classic levels loop through the pool once the designed
// ones run out; hidden levels never loop.
public partial class LevelManager
{
    public static readonly string ClassicLevelName = "ClassicLevel";
    public static readonly string HiddenLevelName = "HiddenLevel";

    /// <summary>Won levels whose number logs a clear event.</summary>
    public static readonly int[] ClearEventLevels =
        { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 15, 20, 25, 30, 40, 50, 60, 70, 80, 90, 100, 125, 150, 200, 300, 400, 500, 600, 700, 1000 };

    // A bundle that failed to load stays recorded as missing and is not tried again.
    private readonly Dictionary<string, AssetBundle?> _assetBundleDic = new();
    private LevelData? _currentLevelData;

    /// <summary>The level being started differs from the level last in progress.</summary>
    public bool IsNewLevel { get; private set; }

    /// <summary>A deep copy of the level record loaded last; the level-in-play record is built on it.</summary>
    public LevelData? CurrentLevelData => _currentLevelData;

    public static bool IsHidden<T>() where T : LevelData => typeof(HiddenLevelData).IsAssignableFrom(typeof(T));

    /// <summary>The record of the current level of kind T, or none when its file is missing.</summary>
    public T? GetCurLevel<T>() where T : LevelData => GetLevel<T>(GetLevelIndex<T>());

    public int GetLevelIndex<T>() where T : LevelData =>
        IsHidden<T>() ? StatusUtil.CurrentHiddenLevelIndex : StatusUtil.CurrentClassicLevelIndex;

    public LevelMode GetLevelMode<T>() where T : LevelData => IsHidden<T>() ? LevelMode.Hidden : LevelMode.Classic;

    public T? GetLevel<T>(int levelIndex) where T : LevelData
    {
        var level = GetLevelData<T>(GetLoopIndexByLevelIndex<T>(levelIndex));
        if (level != null) _currentLevelData = CopyLevel(level);
        return level;
    }

    public T? GetLevelData<T>(int fileIndex) where T : LevelData => LoadLevelData<T>(fileIndex);

    /// <summary>The file number for a level index: itself for hidden and designed classic levels, else the loop's choice.</summary>
    public int GetLoopIndexByLevelIndex<T>(int levelIndex) where T : LevelData
    {
        if (IsHidden<T>() || levelIndex < GameConfig.NowLevelCount) return levelIndex;
        return GetLoopLevelIndex(levelIndex);
    }

    /// <summary>
    /// The loop: positions cycle easy, normal, hard; the n-th position of a difficulty reads pool row
    /// n (wrapped by the last row's key) and takes that row's file of the difficulty.
    /// </summary>
    public int GetLoopLevelIndex(int index)
    {
        int loop = GameConfig.NowLoopLevelCount;
        if (loop <= 0) { Log.Error("[LevelManager] the loop has no levels"); return 0; }
        int i = ((index - GameConfig.NowLevelCount) % loop + loop) % loop;
        var pattern = GameConfig.LoopLevelDifficulty;
        int d = pattern[i % pattern.Length];
        int n = 0;
        for (int j = 0; j < i; j++) if (pattern[j % pattern.Length] == d) n++;
        var pool = TemplateService.Instance.GetLevelpoolTemplate();
        int lastKey = 0;
        if (pool.Count > 0 && !int.TryParse(pool.GetAt(pool.Count - 1).Key, out lastKey)) lastKey = 0;
        if (lastKey < 1) { Log.Error("[LevelManager] the level pool needs a last key of at least 1"); return 0; }
        while (n > lastKey) n -= lastKey;
        if (!pool.TryGetValue(n.ToString(System.Globalization.CultureInfo.InvariantCulture), out var row))
        {
            Log.Error("[LevelManager] the level pool has no row " + n);
            return 0;
        }
        return d switch { 0 => row.easy, 1 => row.normal, 2 => row.hard, _ => i };
    }

    /// <summary>
    /// The record of a level file, or none when it is missing or cannot be read. A shipped file that
    /// does not decipher, parse or pass the board checks is a fault of the content: it goes to the
    /// fault log (once per file and run), and the start takes the missing-level road.
    /// </summary>
    public T? LoadLevelData<T>(int fileIndex) where T : LevelData
    {
        var text = GetLevelTextAssetLevelData<T>(fileIndex);
        if (text == null) return null;
        string plain;
        try { plain = Util.Decrypt(text); }
        catch (Exception e)
        {
            Log.Error($"[LevelManager] level file {AssetName<T>(fileIndex)} does not decipher: {e.Message}");
            LevelFileFault(AssetName<T>(fileIndex), "does not decipher");
            return null;
        }
        if (BoardJson.TryReadLevel<T>(plain, out var level, out var fault)) return level;
        LevelFileFault(AssetName<T>(fileIndex), fault);
        return null;
    }

    private readonly HashSet<string> _faultyLevelFiles = new(StringComparer.Ordinal);

    private void LevelFileFault(string assetName, string fault)
    {
        if (!_faultyLevelFiles.Add(assetName)) return;
        Engine.Storage.FaultLog.Error($"LevelManager: level file {assetName} {fault}; the level is not started");
    }

    public static string BundleName<T>() where T : LevelData => (IsHidden<T>() ? HiddenLevelName : ClassicLevelName).ToLowerInvariant();

    public static string AssetName<T>(int fileIndex) where T : LevelData => string.Format("{0}_{1:00000}.txt", BundleName<T>(), fileIndex);

    /// <summary>The enciphered text of a level file, or none.</summary>
    public string? GetLevelTextAssetLevelData<T>(int fileIndex) where T : LevelData
    {
        string bundleName = BundleName<T>();
        if (!_assetBundleDic.TryGetValue(bundleName, out var bundle))
        {
            bundle = AssetRegistry.Of(World.Current).LoadBundle(bundleName);
            _assetBundleDic[bundleName] = bundle;
        }
        return bundle?.LoadText(AssetName<T>(fileIndex));
    }

    /// <summary>Decides whether the level starting is a new one; a missing record shows the no-level dialog.</summary>
    public void CheckNewLevel<T>(LevelData? level) where T : LevelData
    {
        int index = GetLevelIndex<T>();
        var mode = GetLevelMode<T>();
        if (level == null) { ShowNoLevel(); return; }
        IsNewLevel = mode != StatusUtil.CurrentTravelLevelMode || index != StatusUtil.CurrentTravelLevelIndex;
        if (!IsNewLevel) return;
        StatusUtil.CurrentTravelLevelIndex = index;
        StatusUtil.CurrentTravelLevelMode = mode;
        MD5Util.SetCurrentLevelMd5(level);
        OnNewLevel();
    }

    /// <summary>A new level drops the record in memory (the file stays until the next write).</summary>
    public void OnNewLevel()
    {
        CurSave = null;
        SaveChanged = false;
        OnNewLevelFreeProp();
    }

    /// <summary>Updates the free pre-game booster count for a new level.</summary>
    partial void OnNewLevelFreeProp();

    /// <summary>The level number in analytics: the status index of the mode in progress, plus 1.</summary>
    public int GetAnalyticLogGameIndex => StatusUtil.CurrentTravelLevelMode == LevelMode.Hidden
        ? StatusUtil.CurrentHiddenLevelIndex + 1
        : StatusUtil.CurrentClassicLevelIndex + 1;

    public int GetAnalyticLogGameMode => StatusUtil.CurrentTravelLevelMode == LevelMode.Hidden ? 2 : 1;

    /// <summary>The bookkeeping of a win: completion counters, the next and highest index, the clear events.</summary>
    public void LevelComplete<T>() where T : LevelData
    {
        StatusUtil.LevelComplete += 1;
        StatusUtil.LevelRebornCount = 0;
        StatusUtil.LevelRetryCount = 0;
        RefreshHighestLevel<T>();
        RemoteAnalyticsManager.Instance.OnCompleteLevelCountChange?.Invoke(StatusUtil.LevelComplete);
    }

    public void RefreshHighestLevel<T>() where T : LevelData
    {
        if (IsHidden<T>())
        {
            StatusUtil.CurrentHiddenLevelIndex += 1;
            StatusUtil.HighestHiddenLevelIndex = Math.Max(StatusUtil.CurrentHiddenLevelIndex, StatusUtil.HighestHiddenLevelIndex);
            return;
        }
        int c = StatusUtil.CurrentClassicLevelIndex;
        StatusUtil.CurrentClassicLevelIndex = c + 1;
        StatusUtil.HighestClassicLevelIndex = Math.Max(c + 1, StatusUtil.HighestClassicLevelIndex);
        AnalyticLog(c + 1);
    }

    /// <summary>The clear analytics of won level number <paramref name="number"/>.</summary>
    public static void AnalyticLog(int number)
    {
        AnalyticService.Instance.SetUserPropThinkingAnalytic("max_lv", number);
        if (Array.IndexOf(ClearEventLevels, number) >= 0) AnalyticService.Instance.LogEvent("Stage_clear_" + number);
    }

    /// <summary>
    /// No level file for the level asked for: a dialog says so, and OK leaves for the home screen,
    /// so the player is never left on a stopped board.
    /// </summary>
    public void ShowNoLevel()
    {
        NoticeDialog.Show(GLanguageKey.common_level_full, OnNoLevelOk);
    }

    private static void OnNoLevelOk()
    {
        // Everything on the top stack goes, the in-game screen included, as for every way home.
        UIController.TopController.PopAll(false);
        GameManager.Instance.EnterHome(false);
    }
}

// Hidden-level unlock bookkeeping. Nothing calls the check yet, so hidden levels are reached
// through the debug panel only.
public partial class LevelManager
{
    /// <summary>At the unlock index, with hidden levels left and a classic level newer than the last one played, flags the unlock panel.</summary>
    public void CheckHiddenLevel()
    {
        var gm = GameManager.Instance;
        int c = StatusUtil.CurrentClassicLevelIndex;
        if (c != gm.NextHiddenUnlockIndex || StatusUtil.HighestHiddenLevelIndex >= GameConfig.NowHiddenLevelCount) return;
        if (StatusUtil.CurrentTravelLevelMode != LevelMode.Classic || c <= StatusUtil.CurrentTravelLevelIndex) return;
        StatusUtil.NeedHandleUnlockLevelPanel = true;
        gm.CheckNextHiddenLevelUnlockIndex();
    }

    public bool GetUnLockPanelState() => StatusUtil.NeedHandleUnlockLevelPanel;

    public void HandleHiddenLevelPanel() => StatusUtil.NeedHandleUnlockLevelPanel = false;
}

/// <summary>The digest of the level file in play, kept so a changed file can drop a stale record.</summary>
public static partial class MD5Util
{
    /// <summary>MD5 of the text's UTF-8 bytes as lowercase hexadecimal.</summary>
    public static string GetFileMD5(string text) =>
        Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text ?? "")));

    /// <summary>
    /// Compares the stored digests of the current classic and hidden level files with the files;
    /// a missing or different one drops the level-in-play record and is stored anew.
    /// </summary>
    public static void CheckLevelDataMD5()
    {
        var levels = LevelManager.Instance;
        var classic = levels.GetLevelTextAssetLevelData<ClassicLevelData>(
            levels.GetLoopIndexByLevelIndex<ClassicLevelData>(StatusUtil.CurrentClassicLevelIndex));
        if (classic != null)
        {
            string md5 = GetFileMD5(classic);
            if (StatusUtil.CurrentClassicalLevelMd5 != md5) { levels.DeleteSave(); StatusUtil.CurrentClassicalLevelMd5 = md5; }
        }
        var hidden = levels.GetLevelTextAssetLevelData<HiddenLevelData>(StatusUtil.CurrentHiddenLevelIndex);
        if (hidden != null)
        {
            string md5 = GetFileMD5(hidden);
            if (StatusUtil.CurrentHiddenLevelMd5 != md5) { levels.DeleteSave(); StatusUtil.CurrentHiddenLevelMd5 = md5; }
        }
    }

    public static void SetCurrentLevelMd5(LevelData? level)
    {
        if (level == null) return;
        var levels = LevelManager.Instance;
        if (level is HiddenLevelData)
        {
            var text = levels.GetLevelTextAssetLevelData<HiddenLevelData>(level.Index);
            if (text != null) StatusUtil.CurrentHiddenLevelMd5 = GetFileMD5(text);
        }
        else
        {
            var text = levels.GetLevelTextAssetLevelData<ClassicLevelData>(level.Index);
            if (text != null) StatusUtil.CurrentClassicalLevelMd5 = GetFileMD5(text);
        }
    }
}

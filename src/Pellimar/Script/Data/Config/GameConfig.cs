/*
 * Holds the numbers, names and lookups that the game's code reads: fixed constants, weight and
 * reward arrays, level counts, data paths and web addresses. The constants need no set-up, but two
 * groups are filled by calls at start-up. Init or InitBaseDataPath sets the data paths, and
 * InitBaseDataValue reads the level counts through a delegate supplied by the caller. Until then
 * the derived paths are empty strings and the counts are 0. Addresses and keys are not kept here:
 * each read goes to GameSettings.Current, and an address built by Join stays empty while its root
 * is empty.
 */
using Engine.Core;
using Engine.Platform;

namespace Pellimar;

/// <summary>Compile-time and start-up constants of the game. Read-only after start-up.</summary>
public static partial class GameConfig
{
    // ---- board geometry and presentation ----
    public const int MAP_MAX_ROW = 8;
    /// <summary>
    /// Together with MAP_MAX_ROW this gives 56 cells, rows 0 to 7 and columns 0 to 6.
    /// LevelValidator refuses a grid of any other size, so changing either number makes existing
    /// 8x7 layouts and saved boards fail to load.
    /// </summary>
    public const int MAP_MAX_COL = 7;
    public const float HEXAGON_SHORT_LENGTH = 1.745f;
    public const float HEXAGON_LONG_LENGTH = 1.904f;
    public const float HEXAGON_SINGLE_SIDE_LENGTH = 1.0f;
    public const float HEXAGON_THICKNESS = 0.221f;
    public const float HEXAGON_MAP_TILED_THICKNESS = 0.26f;
    public const float ALTERNATE_HEXAGON_SAFE_AREA = 0.8f;
    public const float PROP_USE_TILED_MAP_OFFSET = 2.48f;
    public const float HEXAGON_DRAG_LERP_SPEED = 0.6f;
    public const float HEXAGON_DRAG_DEPTH_OFFSET = 4.0f;
    public const float ITEM_UNLOCK_FLY_ANI_DURATION = 0.65f;
    public const float PadScale = 1.1f;
    public const float Cage_Hexagon_Scale = 0.86f;
    public const int PRESET_COUNT_SIZE_RATE_COUNT = 5;
    public const float PRESET_COUNT_SIZE_RATE_SIZE = 7.8f;
    public const float PRESET_COUNT_SHORT_SCREEN_SIZE_RATE_SIZE = 8.0f;
    public const float SPECIAL_PRESET_COUNT_SIZE_RATE_SIZE = 8.2f;
    public const float SPECIAL_PRESET_COUNT_SHORT_SCREEN_SIZE_RATE_SIZE = 8.4f;
    public const float SPECIAL_MAP_MIN_AND_MAX_OFFSET_THRESHOLD_VALUE = 3.5f;
    public const float PRESET_CAMERA_SHORT_TARGET_BOARD_POS_Y = -7.0f;
    public const float PRESET_CAMERA_MIDDLE_TARGET_BOARD_POS_Y = -7.0f;
    /// <summary>
    /// A static readonly value is read at run time, while a const is copied into the calling code
    /// when that code is compiled. After changing a const, rebuild the assemblies that use it.
    /// </summary>
    public static readonly int BTN_COIN_POS_X = 50;

    // ---- merging ----
    public const int HEXAGON_KILL_COUNT = 10;

    // ---- economy, rewards and feature gates ----
    public const int MAX_HEART_LIMIT = 5;
    /// <summary>
    /// A TimeSpan cannot be a const in C#, so the durations are built once when the class is
    /// initialised.
    /// </summary>
    public static readonly TimeSpan HEART_RECOVER_TIME = TimeSpan.FromMinutes(20);
    public static readonly TimeSpan BASE_REWARD_TIME_INTERVAL = TimeSpan.FromHours(1);
    public const int BASE_REVIVE_PRICE = 1000;
    public const int ReviveCoinRewardBombCnt = 4;
    public const int ReviveRvRewardBombCnt = 2;
    public const int Coin_Unlock_Tile_Price = 500;
    /// <summary>
    /// Here and in the other arrays, readonly protects only the reference. A caller that writes to
    /// an element changes it for the whole process, so copy the array before altering it.
    /// </summary>
    public static readonly int[] EXTRA_COMPLETE_REWARD_ARR = { 2, 8, 10, 6, 4 };
    public const int FreeCoinBarUnlockLv = 9;
    public const int DailyFirstVictoryCoinCount = 400;
    public const int DailyRewardUnlockLevel = 7;
    public const int AllowNotificationAward = 300;
    /// <summary>
    /// As a const, this is folded into each condition that tests it, so the compiler treats the
    /// branch that cannot run as unreachable.
    /// </summary>
    public const bool ShopEnable = true;
    public const bool HeartEnable = false;
    public const int TreasureUnlockLv = 15;
    public const int TreasurePopInterval = 15;
    public static readonly int SubscribePopLvl = 8;
    public const int SubscribePopInterval = 20;
    public static readonly int SkillMangnetCollectCount = 1200;
    public const int PRE_GAME_FREE_PROP_NEED_PROGRESS = 2;
    public const int PRE_GAME_FREE_PROP_COUNT = 1;
    public const int PRE_GAME_FREE_PROP_START_LEVEL = 8;
    public static readonly GEnum.Prop[] PRE_GAME_FREE_PROP_SINGLE_REWRAD_ARR = { GEnum.Prop.Hammer, GEnum.Prop.Refresh, GEnum.Prop.Switch };
    /// <summary>
    /// Has as many entries as the prop array above it, and they add up to 100 (40 + 30 + 30). Keep
    /// the two lengths equal when adding a prop.
    /// </summary>
    public static readonly int[] PRE_GAME_FREE_PROP_SINGLE_REWARD_RATE_ARR = { 40, 30, 30 };
    /// <summary>
    /// The three rows are the three possible pairs of Hammer, Refresh and Switch, so no pair
    /// repeats a prop. The rate array that follows has one entry per row.
    /// </summary>
    public static readonly GEnum.Prop[][] PRE_GAME_FREE_PROP_MULTI_REWRAD_ARR =
    {
        new[] { GEnum.Prop.Hammer, GEnum.Prop.Refresh },
        new[] { GEnum.Prop.Switch, GEnum.Prop.Refresh },
        new[] { GEnum.Prop.Hammer, GEnum.Prop.Switch },
    };
    public static readonly int[] PRE_GAME_FREE_PROP_MULTI_REWARD_RATE_ARR = { 40, 30, 30 };
    public const int FeedbackCharacterLimit = 800;
    public const int FeedbackImgLimit = 3;
    public static readonly int[] LoopLevelDifficulty = { 0, 1, 2 };

    /// <summary>Designed classic levels, loop levels and hidden levels; set by <see cref="InitBaseDataValue(Func{string, int?})"/>.</summary>
    public static int NowLevelCount { get; set; }
    /// <summary>
    /// Is 0 both before InitBaseDataValue has run and after it found no row, so code that divides
    /// by a count or picks a level within it must allow for 0.
    /// </summary>
    public static int NowLoopLevelCount { get; set; }
    public static int NowHiddenLevelCount { get; set; }

    // ---- stack generator ----
    public const int ALTERNATE_HEAP_COUNT = 3;
    public const int APPEAR_PURPLE_HEXAGONS_COUNT = 50;
    /// <summary>
    /// Each _MAX value in this group is its partner plus one: 50 and 51, 100 and 101, 150 and 151,
    /// 200 and 201. Move both numbers of a pair together to keep that step.
    /// </summary>
    public const int APPEAR_PURPLE_HEXAGONS_COUNT_MAX = 51;
    public const int APPEAR_AZURE_HEXAGONS_COUNT = 100;
    public const int APPEAR_AZURE_HEXAGONS_COUNT_MAX = 101;
    public const int APPEAR_WHITE_HEXAGONS_COUNT = 150;
    public const int APPEAR_WHITE_HEXAGONS_COUNT_MAX = 151;
    public const int APPEAR_BLACK_HEXAGONS_COUNT = 200;
    public const int APPEAR_BLACK_HEXAGONS_COUNT_MAX = 201;
    public const int APPEAR_IF_ADD_WEIGHT = 50;
    public const int APPEAR_IF_ADD_RANDOM_POOL = 100;
    public const int SINGLE_HEAP_MIN_COUNT = 2;
    public const int SINGLE_HEAP_SINGLE_COLOR_MAX_COUNT = 6;
    public const int SINGLE_HEAP_MAX_COUNT = 6;
    /// <summary>
    /// The three weight arrays each add up to 100: 25 + 50 + 25, 35 + 50 + 15, and 75 + 25. The
    /// last has two entries where the others have three, so an index valid for one may be out of
    /// range for another.
    /// </summary>
    public static readonly int[] GENDER_3_REMAIN_COLORS_WEIGHT_ARRAY = { 25, 50, 25 };
    public static readonly int[] LESS_3_GENDER_1_REMAIN_COLORS_WEIGHT_ARRAY = { 35, 50, 15 };
    public static readonly int[] EQUALS_1_REMAIN_COLORS_WEIGHT_ARRAY = { 75, 25 };
    public const int EACH_N_ROUND_NEED_PURE_COLOR = 12;
    public const int EACH_ROUND_FORWARD_N_NEED_PURE_COLOR = 1;
    public const int EACH_N_ROUND_NEED_ALTERNATE_COUNT_REDUCE_FLUCTUATE = 9;
    public const int EACH_ROUND_FORWARD_N_NEED_ALTERNATE_COUNT_REDUCE_FLUCTUATE = 1;
    /// <summary>
    /// Raises the lower end from the 2 of SINGLE_HEAP_MIN_COUNT to 3, while the upper end stays at
    /// 6.
    /// </summary>
    public const int REDUCE_FLUCTUATE_SINGLE_HEAP_MIN_COUNT = 3;
    public const int REDUCE_FLUCTUATE_SINGLE_HEAP_MAX_COUNT = 6;
    public const int ALL_ALTERNATE_MAX_COLOR_COUNT = 5;
    public const int EASY_DYNAMIC_ROUND_MODE_INTERVAL = 2;
    public const int DYNAMIC_DIFFICULTY_LOSE_PROTECT_COUNT = 2;
    public const int LESS_N_ROUNT_SPECIAL_PROBABILITY = 2;
    public static readonly int USE_PROP_OR_REVIVED_PROTECT_SEND_ALGORITHM_COUNT = 2;
    /// <summary>
    /// The m_ property below forwards to this field, so a change here reaches readers of both
    /// names. The field above has the same value but is independent.
    /// </summary>
    public static readonly int USE_REFRESH_OR_RV_UNLOCK_PROTECT_SEND_ALGORITHM_COUNT = 2;
    /// <summary>The same count under the name the lock-opening grant reads.</summary>
    public static int m_USE_REFRESH_OR_RV_UNLOCK_PROTECT_SEND_ALGORITHM_COUNT => USE_REFRESH_OR_RV_UNLOCK_PROTECT_SEND_ALGORITHM_COUNT;

    // ---- dice ----
    public const int Dice_Single_Rate_Probability = 20;
    /// <summary>
    /// The three dice probabilities add up to 100 (20 + 40 + 40); raising one means lowering
    /// another to keep that total.
    /// </summary>
    public const int Dice_Double_Rate_Probability = 40;
    public const int Dice_Triple_Rate_Probability = 40;
    public static readonly int Dice_Single_Rate_Continue_Limit = 1;
    public static readonly int Dice_Triple_Rate_Continue_Limit = 4;

    // ---- collision layers ----
    public const string LAYER_DEFAULT = "Default";
    public const string LAYER_UI = "UI";
    public const string LAYER_HEXAGON_ALTERNATE = "HexagonAlternate";
    public const string LAYER_HEXAGON_SWAP_MODE = "HexagonSwapMode";
    public const string LAYER_HEXAGON_TILED = "HexagonTiled";
    public const string LAYER_PROP_UNLOCK = "PropUnlock";
    public const string LAYER_PROP = "Prop";
    public const string LAYER_EFF_COLLISION = "EffCollision";
    public const string LAYER_TUTORIALS_SCENE = "TutorialsScene";

    // ---- tolerances and units ----
    public const float FLOAT_TOLERANCE = 0.0001f;
    public const double DOUBLE_TOLERANCE = 1e-8;
    public const int HOUR_TO_SECOND = 3600;
    public const int MINUTE_TO_SECOND = 60;

    // ---- names, paths, endpoints and keys ----
    public const string Project_Name = "Pellimar";
    public const string SqliteDataName = "BaseProject.db";

    /// <summary>
    /// Ends with a slash, unlike the other folder paths, because InitBaseDataPath appends folder
    /// names straight to it.
    /// </summary>
    public static string BaseDataPath { get; private set; } = "";
    public static string ImageCachePath { get; private set; } = "";
    public static string DBPath { get; private set; } = "";
    public static string ImageDownloadPath { get; private set; } = "";
    public static string SavePath { get; private set; } = "";
    public static string IapPath { get; private set; } = "";

    /// <summary>
    /// Null means that no folder has been set, which sends the getter to the platform's folder.
    /// </summary>
    private static string? _persistentDataPath;

    /// <summary>
    /// The persistent data folder, without a trailing separator: the one last given to
    /// <see cref="InitBaseDataPath(string)"/>, else the platform's data folder (--data-dir or the user's).
    /// </summary>
    public static string PersistentDataPath
    {
        // The fallback is worked out again on each read and is not stored, so the answer can
        // change once a World exists.
        get => _persistentDataPath ?? PlatformDataPath();
        // Changes only this folder. BaseDataPath, SavePath and the others keep their old values
        // until InitBaseDataPath runs.
        set => _persistentDataPath = value;
    }

    public static readonly string[] BannerExceptionPanelList = { "PanelPreload", "PanelPopPrivacy", "PanelPopRemoveADs" };

    public static readonly string[] OpenAdExceptionPanelList =
    {
        "PanelPreload", "PanelPopPrivacy", "PanelPopFeedback", "PanelPopRate", "PanelPopCheat", "PanelPopAbout", "PanelPopShop", "PanelPopCommon",
    };

    /// <summary>
    /// Fetched on each read, so settings replaced through GameSettings.Use take effect at once. The
    /// first read may load the settings file, and any read throws GameSettingsException if that
    /// file cannot be used.
    /// </summary>
    private static GameSettings Settings => GameSettings.Current;

    /// <summary>Production back-end root, without a trailing slash; empty until configured.</summary>
    public static string URL_PRODUCT_ROOT => TrimRoot(Settings.Get("URL_PRODUCT_ROOT"));
    /// <summary>Test back-end root, without a trailing slash; empty until configured.</summary>
    public static string URL_TEST_ROOT => TrimRoot(Settings.Get("URL_TEST_ROOT"));
    /// <summary>The feedback service's insert endpoint; empty while its root is not configured.</summary>
    public static string FEEDBACK_URL => Join(Settings.Get("FEEDBACK_ROOT"), "/api/v2/feedbackinsert");
    /// <summary>The application's store page.</summary>
    public static string URL_Store => Join(Settings.Get("STORE_ROOT"), "/store/apps/details?hl=en&id=" + Uri.EscapeDataString(Settings.Get("STORE_APP_ID")));
    public static string URL_Privacy => Join(Settings.Get("PAGE_ROOT"), "/privacy.html");
    public static string URL_Terms => Join(Settings.Get("PAGE_ROOT"), "/useragreement.html");
    /// <summary>Back-end signature key (16 characters), shared with the server.</summary>
    public static string MD5_Key => Settings.Get("MD5_Key");
    /// <summary>Save-cipher key: 32 decimal digits, the same wherever ciphered data is read or written.</summary>
    public static string EncryptKeyWord => Settings.Get("EncryptKeyWord");

    /// <summary>
    /// Removes every trailing slash, so "root//" becomes "root".
    /// </summary>
    private static string TrimRoot(string root) => root.TrimEnd('/');
    /// <summary>
    /// The path must begin with its own slash: "root/" and "/terms.html" give "root/terms.html". An
    /// empty root gives an empty string instead of a bare path, so callers can test for an
    /// unconfigured address.
    /// </summary>
    private static string Join(string root, string path) => string.IsNullOrEmpty(root) ? "" : TrimRoot(root) + path;

    /// <summary>Start-up: the data paths.</summary>
    public static void Init() => InitBaseDataPath();

    /// <summary>The data paths from the platform's data folder.</summary>
    public static void InitBaseDataPath() => InitBaseDataPath(PlatformDataPath());

    /// <summary>Sets the data paths from a persistent data folder given without a trailing separator.</summary>
    public static void InitBaseDataPath(string persistentDataPath)
    {
        // With "/data" as the folder, BaseDataPath becomes "/data/Pellimar/", DBPath
        // "/data/Pellimar/GameData" and SavePath "/data/Save.txt".
        PersistentDataPath = persistentDataPath;
        // Must be set before the three paths below, which are built from it. The folder name is
        // written out here, so changing Project_Name does not move it.
        BaseDataPath = persistentDataPath + "/Pellimar/";
        ImageCachePath = BaseDataPath + "ImageCache";
        DBPath = BaseDataPath + "GameData";
        ImageDownloadPath = BaseDataPath + "ImageDownload";
        // This file and the next sit directly in the persistent folder, outside the Pellimar
        // subfolder, so clearing that subfolder leaves them in place.
        SavePath = persistentDataPath + "/Save.txt";
        IapPath = persistentDataPath + "/IapReward.txt";
    }

    /// <summary>
    /// The level counts from the default-configuration rows "ClassicalLevelCount", "LoopLevelCount" and
    /// "HiddenLevelCount". A missing row leaves its count at 0 and is logged.
    /// </summary>
    public static void InitBaseDataValue(Func<string, int?> rowValue)
    {
        // The rows are read independently: one missing row does not stop the other two from being
        // set.
        NowLevelCount = ReadCount(rowValue, "ClassicalLevelCount");
        NowLoopLevelCount = ReadCount(rowValue, "LoopLevelCount");
        NowHiddenLevelCount = ReadCount(rowValue, "HiddenLevelCount");
    }

    private static int ReadCount(Func<string, int?> rowValue, string id)
    {
        var v = rowValue(id);
        // A row that holds 0 and a missing row both return 0; only the log line tells them apart.
        if (v == null) { Log.Error("GameConfig.InitBaseDataValue: missing row " + id); return 0; }
        return v.Value;
    }

    private static string PlatformDataPath()
    {
        // Paths may be asked for before a World exists. In that case the default folder is derived
        // from the project name instead of the world's platform services.
        var world = World.CurrentOrNull;
        var path = world != null ? PlatformServices.Of(world).DataPath : PlatformServices.DefaultDataPath(Project_Name);
        // Trims both kinds of separator because callers append "/..." themselves. A bare "/"
        // becomes an empty string, and BaseDataPath still comes out as "/Pellimar/".
        return path.TrimEnd('/', '\\');
    }
}

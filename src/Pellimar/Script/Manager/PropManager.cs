namespace Pellimar;

// The prop economy's start-up: it keeps the daily-reward, reward and price tables. The top-bar
// coin and heart buttons join it with the in-game interface.
public partial class PropManager : QuonSingleton<PropManager>
{
    public OrderedDictionary<string, DailyrewardTemplate> DailyRewardTable { get; private set; } = new();
    public OrderedDictionary<string, RewardTemplate> RewardTable { get; private set; } = new();
    public OrderedDictionary<string, PriceTemplate> PriceTable { get; private set; } = new();

    public void Init()
    {
        var t = TemplateService.Instance;
        DailyRewardTable = t.GetDailyrewardTemplate();
        RewardTable = t.GetRewardTemplate();
        PriceTable = t.GetPriceTemplate();
        OnInitTopBar();
        // Purchases kept from an earlier run are granted at the first moment the game handles purchases.
        if (!string.IsNullOrEmpty(GameConfig.IapPath) && File.Exists(GameConfig.IapPath)) GameManager.Instance.SetFocusIAP(true);
    }

    /// <summary>Creates the top-bar buttons and listens for top-bar changes, where the interface provides them.</summary>
    partial void OnInitTopBar();
}

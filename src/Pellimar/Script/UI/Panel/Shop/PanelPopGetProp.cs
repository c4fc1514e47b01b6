/*
 * Fills a reward popup from parallel lists of props and counts, one slot per pair. OnOpen replaces
 * the data, sets titles, slots and description, and attaches the claim listener once, so reopening
 * does not stack listeners. Claim and the escape key share one closing path; the popup grants
 * nothing itself.
 */
using System.Globalization;
using Engine.Core;
using Engine.UI;

namespace Pellimar;

public partial class PanelPopGetPropData : UIPanelData
{
    /// <summary>
    /// Props[i] belongs with Counts[i], so both lists must be filled in the same order.
    /// </summary>
    public List<GEnum.Prop> Props = new();
    public List<int> Counts = new();
    public bool Wait;
    public string TxtDes = "";
    /// <summary>
    /// When true, the fixed localized text is shown and TxtDes is ignored.
    /// </summary>
    public bool IsPGS;
}

/// <summary>Shows the props just granted, each with its count; Claim closes it.</summary>
public partial class PanelPopGetProp : UIPanel
{
    public const int MaxSlots = 5;

    public PanelPopBase? PanelPopBase;
    public List<ImgBase> Icons = new();
    public List<TextBase> CountTexts = new();
    public List<SceneObject> Slots = new();
    public BtnCommon? BtnClaim;
    public TextBase? TxtDes;
    private PanelPopGetPropData? _data;
    private bool _wired;

    public PanelPopGetPropData Data => _data ??= new PanelPopGetPropData();

    protected override void OnOpen(IUIData? data)
    {
        _data = data as PanelPopGetPropData ?? new PanelPopGetPropData();
        PanelPopBase?.TextTitle?.LocalizationText(GLanguageKey.common_claim);
        BtnClaim?.TextTitle?.LocalizationText(GLanguageKey.common_claim);
        if (BtnClaim != null && !_wired) { BtnClaim.OnClick.AddListener(Claim); _wired = true; }
        // The shorter list sets the limit: 3 props with 2 counts fill 2 slots. Pairs beyond the
        // last slot are not shown.
        int n = Math.Min(_data.Props.Count, _data.Counts.Count);
        for (int i = 0; i < Slots.Count; i++)
        {
            bool shown = i < n;
            Util.SetActive(Slots[i], shown);
            if (!shown) continue;
            var prop = _data.Props[i];
            // Icons and CountTexts are indexed by slot, so each needs an entry for every slot
            // shown.
            Icons[i].Sprite = PropManager.GetPropSprite(prop, 3);
            int count = _data.Counts[i];
            // A count of 500 coins reads "500" and 3 of an ordinary prop reads "x3";
            // InfinitieHeart has its count formatted as a duration.
            CountTexts[i].RefreshTextContent(prop switch
            {
                GEnum.Prop.Coin => count.ToString(CultureInfo.InvariantCulture),
                GEnum.Prop.InfinitieHeart => Util.GetStandardSeconds2Str(count),
                _ => "x" + count.ToString(CultureInfo.InvariantCulture),
            });
        }
        if (TxtDes != null)
        {
            Util.SetActive(TxtDes.SceneObject, _data.IsPGS || _data.TxtDes.Length > 0);
            if (_data.IsPGS) TxtDes.LocalizationText(GLanguageKey.palypoints_text);
            else TxtDes.RefreshTextContent(_data.TxtDes);
        }
    }

    public void Claim()
    {
        if (Controller != null) Controller.PopPanel(true);
        else CloseSelf();
    }

    public override void OnBtnEscapeClick() => Claim();

    protected override void OnClose() { }

    protected override void ClearUIComponents()
    {
        PanelPopBase = null; BtnClaim = null; TxtDes = null;
        Icons = new(); CountTexts = new(); Slots = new();
    }
}

using System.Numerics;
using Engine.Core;

namespace Pellimar;

// Payloads of the type-keyed event bus (EventBus). Plain value records are structs; the few
// reference payloads are classes.

/// <summary>The in-game screen has measured the board band; the board starts.</summary>
public partial struct GEvent_Init_Map_Tiled { }

/// <summary>New seat stacks are in place.</summary>
public partial struct GEvent_HexagonAlternateSeatItem_Move_End { }

/// <summary>A special goal item was freed or a goal count changed.</summary>
public partial struct GEvent_Special_Tile_Collect
{
    public SpecialGoal specialType;
}

/// <summary>A tap on an ad-locked cell: where, and what the bubble's two buttons do.</summary>
public partial struct GEvent_Show_Bubble
{
    public Vector3 WorldPos;
    public Func<bool>? OnAdClick;
    public Func<bool>? OnCoinClick;
}

public partial struct GEvent_Unlock_Mode_Clicked { public GEnum.Prop Prop; }

/// <summary>Handled by the in-game screen and the booster guide; nothing sends it.</summary>
public partial struct GEvent_Wait_Prop_Mode_Has_Used { public GEnum.Prop Prop; }

public partial struct GEvent_Prop_Layer_Change { public GEnum.Prop Prop; }

/// <summary>The booster-unlock popup's rectangle, for the in-game screen.</summary>
public partial struct GEvent_Sync_Prop_Ori_Pos { public Transform? PropRect; }

public partial struct GEvent_Refresh_Prop { public GEnum.Prop Prop; }

public partial class GEvent_Get_Coin { public int count; }

public partial struct GEvent_GetInfinitie_Heart { }

public partial struct GEvent_Heart_State_Has_Changed { }

public partial struct GEvent_Infinitie_Heart_Expire { }

public partial struct GEvent_Game_UI_Refresh { }

public partial struct GEvent_Treasure_State { }

public partial struct GEvent_Treasure_Buy_Finish_State { }

public partial class GEvent_IAP_Subscription { }

public partial class GEvent_IAP_RemoveAd { }

public partial class GEvent_Ad_Rewarded_Video_Loaded { }

public partial struct GEvent_IDFA_End { }

/// <summary>A remote-configuration fetch ended; Result tells whether it succeeded.</summary>
public partial class GEvent_Firebase_RemateConfig_Fetched { public bool Result; }

public partial class GEvent_RateUs { public int StarCount; }

public partial struct GEvent_Skill_CheckUnlock { public GEnum.Skill Skill; }

public partial class GEvent_Ad_Close_OpenAd_ImgPreload { }

public partial struct GEvent_On_Net_Time_Got { public DateTime NetTime; }

public partial class GEven_BtnHeart_Change
{
    public bool Show;
    public bool Animation;
    public UILevel UILevel;
}

public partial struct GEvent_Remain_ValueTiles_Count_Changed { public int Count; }

public partial struct GEvent_Tile_Collect { }

public partial struct GEvent_Skill_Finish { public GEnum.Skill Skill; }

public partial struct GEvent_Skill_Refresh_Chance { public GEnum.Skill Skill; }

public partial struct GRefresh_Daily_Home_Point { }

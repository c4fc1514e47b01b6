using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Pellimar;

/// <summary>
/// Base of the small pooled decorations a cell hangs on itself; registered ones turn against the
/// board so their face stays upright while the player turns it.
/// </summary>
public abstract partial class CellTiledBase : Component, IRotateble
{
    /// <summary>Optional interface canvas of the decoration, drawn through the board camera.</summary>
    public Engine.UI.Canvas? WorldSpaceCanvas;

    public virtual void ResetRotate() => Transform.Rotation = Quaternion.Identity;
    public virtual void Rotate(Vector3 euler) => Transform.LocalEulerAngles = euler;
    public virtual void Reset() => ResetRotate();

    public void SetActive(bool active) { if (SceneObject.ActiveSelf != active) SceneObject.SetActive(active); }
    public void SetFather(Transform parent) => Transform.SetParent(parent, false);

    public void RecycleSelf()
    {
        Reset();
        BoardObjectPools.Current.ReturnTemplated(SceneObject);
    }
}

/// <summary>The badge of an ad-locked cell: a padlock with "Free" under it (new look) or a video badge (legacy look).</summary>
public partial class CellAD : CellTiledBase
{
    public WorldImage? ADImg;
    public WorldImage? FreeTxt;
    public SceneObject? obLegacy;
    public SceneObject? obNew;

    public void Init()
    {
        SetActive(true);
        var text = LanguageService.Instance.GetText(GLanguageKey.common_free);
        if (string.IsNullOrEmpty(text)) text = "Free";
        if (FreeTxt != null)
        {
            FreeTxt.Texture = BoardArt.LabelTexture(text);
            FreeTxt.SetHeightKeepingAspect(0.7f);
        }
    }

    public void SetState(bool isLegacy)
    {
        obLegacy?.SetActive(isLegacy);
        obNew?.SetActive(!isLegacy);
    }
}

/// <summary>The badge of a dice cell.</summary>
public partial class CellDice : CellTiledBase
{
    public void Init() => SetActive(true);
}

// The cell's own badges: set up by type, released at reset.
public partial class HexagonMapTiledItem
{
    private CellAD? _cellAD;
    private CellDice? _cellDice;

    public CellAD? AdBadge => _cellAD;
    public CellDice? DiceBadge => _cellDice;

    private void RefreshBadges()
    {
        if (!HasVisuals || TiledInfo == null) return;
        _cellAD?.SetActive(false);
        _cellDice?.SetActive(false);
        switch (TiledInfo.TiledType)
        {
            case HexagonMapTiledType.ADLock:
                if (_cellAD == null)
                {
                    _cellAD = TakeBadge<CellAD>("cellad");
                    _cellAD?.Init();
                }
                if (_cellAD == null) return;
                _cellAD.SetActive(true);
                _cellAD.SetState(!FirebaseService.Instance.GetBoolRemoteConfig(GFirebaseKey.addsspace_open));
                MapManager.Instance.AddRotateCell(_cellAD);
                break;
            case HexagonMapTiledType.DiceTiled:
                _cellDice ??= TakeBadge<CellDice>("celldice");
                if (_cellDice == null) return;
                MapManager.Instance.AddRotateCell(_cellDice);
                _cellDice.Init();
                break;
        }
    }

    private T? TakeBadge<T>(string template) where T : CellTiledBase
    {
        var obj = BoardObjectPools.Current.GetTemplated(template);
        var badge = obj?.GetComponent<T>();
        if (badge == null) return null;
        badge.SetFather(AttachRoot);
        badge.Transform.LocalPosition = new Vector3(0, 0, -0.02f);
        return badge;
    }

    private void ReleaseBadges()
    {
        if (_cellAD != null)
        {
            _cellAD.ResetRotate();
            MapManager.Instance.RemoveRotateCell(_cellAD);
            _cellAD.RecycleSelf();
            _cellAD = null;
        }
        if (_cellDice != null)
        {
            MapManager.Instance.RemoveRotateCell(_cellDice);
            _cellDice.RecycleSelf();
            _cellDice = null;
        }
    }
}

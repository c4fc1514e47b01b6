using System.Numerics;

namespace Pellimar;

// The cheat panel's coordinate labels: row and column on every cell of the board.
public partial class HexagonMapTiledItem
{
    private CellNumShower? _cellPos;

    /// <summary>The separate label of a cell without pieces, while it is shown.</summary>
    public CellNumShower? PosLabel => _cellPos;

    /// <summary>
    /// Shows the cell's row and column: on its top piece when it has pieces, otherwise on a pooled
    /// label of its own, turned against the board's turn so that it reads upright.
    /// </summary>
    public void GMSetPos()
    {
        _showPos = true;
        var pieces = ContainsCluster.Contents;
        if (pieces.Count > 0)
        {
            ReturnPosLabel();
            pieces[^1].ShowIndex(this);
            return;
        }
        if (_cellPos == null)
        {
            var obj = BoardObjectPools.Current.GetTemplated("cellnumshower");
            _cellPos = obj?.GetComponent<CellNumShower>();
            if (_cellPos == null)
            {
                BoardObjectPools.Current.ReturnTemplated(obj);
                return;
            }
            _cellPos.Transform.SetParent(HexagonRoot, false);
            _cellPos.Transform.LocalPosition = new Vector3(0, 0, -GameConfig.HEXAGON_THICKNESS);
            _cellPos.Transform.LocalScale = Vector3.One;
            if (_cellPos.NumTxt != null) _cellPos.NumTxt.Camera = MapManager.Instance.TiledMapMono?.TripleDCamera;
        }
        _cellPos.SetActive(true);
        _cellPos.ShowIndex(this);
        MapManager.Instance.AddRotateCell(_cellPos);
    }

    public void GMRecyclePos()
    {
        _showPos = false;
        ReturnPosLabel();
    }

    private void ReturnPosLabel()
    {
        if (_cellPos == null) return;
        var label = _cellPos;
        _cellPos = null;
        MapManager.InstanceOrNull?.RemoveRotateCell(label);
        if (!label.IsDestroyed) label.RecycleSelf();
    }
}

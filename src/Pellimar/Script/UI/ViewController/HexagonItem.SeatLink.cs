namespace Pellimar;

// How a picked-up seat piece finds the seat it belongs to.
public partial class HexagonItem
{
    /// <summary>The cached seat of a seat piece (none for board pieces).</summary>
    public HexagonAlternateSeatItem? AlternateSeat;

    /// <summary>Finds the seat on the grandparent (piece → seat's MoveRoot → seat) when none is cached.</summary>
    public bool TryOnHit(out HexagonAlternateSeatItem? seat)
    {
        AlternateSeat ??= Transform.Parent?.Parent?.SceneObject.GetComponent<HexagonAlternateSeatItem>();
        seat = AlternateSeat;
        return seat != null;
    }

    public void OnLeaveHit() => AlternateSeat = null;
}

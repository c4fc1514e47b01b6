using System.Numerics;
using Engine.Core;

namespace Pellimar;

/// <summary>
/// Base of every pooled blocker visual on a cell: where it sits (on top of the stack or at the
/// cell's piece root), how it follows the board's turn, how it goes back to its pool.
/// </summary>
public abstract partial class ModuleBase : Component, IRotateble
{
    public Transform Trans => Transform;
    public SceneObject Obj => SceneObject;

    /// <summary>Offset along z from the attach point; negative is up, toward the camera.</summary>
    public abstract float TopDistance { get; }

    /// <summary>On top of the cell's stack, shown only while the stack has pieces.</summary>
    public virtual void Attach(HexagonMapTiledItem cell) => PlaceOnTop(cell, cell.ContainsCluster.Count > 0);

    /// <summary>On top of the cell's stack, always shown.</summary>
    public virtual void AttachEff(HexagonMapTiledItem cell) => PlaceOnTop(cell, true);

    /// <summary>At the cell's piece root, under whatever stack the cell holds.</summary>
    public virtual void Stick(HexagonMapTiledItem cell)
    {
        SetActive(true);
        var root = cell.HexagonRoot;
        Trans.SetParent(root, false);
        Trans.SetAsLastSibling();
        Trans.LocalPosition = root.LocalPosition with { Z = root.LocalPosition.Z + TopDistance };
    }

    private void PlaceOnTop(HexagonMapTiledItem cell, bool active)
    {
        Transform parent, reference;
        var stack = cell.ContainsCluster;
        if (stack.Count == 0) { parent = cell.HexagonRoot; reference = parent; }
        else
        {
            reference = stack.Contents[^1].Transform;
            parent = reference.Parent ?? cell.HexagonRoot;
        }
        if (Trans.Parent != parent) Trans.SetParent(parent, true);
        SetActive(active);
        Trans.SetAsLastSibling();
        var local = reference.LocalPosition;
        Trans.LocalPosition = local with { Z = local.Z + TopDistance };
    }

    public virtual void RecycleSelf()
    {
        SetActive(false);
        ObjectPoolManager.Instance.ReturnObjectToPool(SceneObject);
    }

    public virtual void Reset() { }

    public virtual void Rotate(Vector3 euler) => Trans.LocalEulerAngles = euler;

    public virtual void ResetRotate() => Trans.Rotation = Quaternion.Identity;

    public void SetActive(bool active)
    {
        if (SceneObject.ActiveSelf != active) SceneObject.SetActive(active);
    }

    public void SetParent(Transform parent) => Trans.SetParent(parent, false);

    /// <summary>Length of one fixed step, as the board machines count time.</summary>
    protected static float StepLength => World.Current.Time.FixedDeltaTime;
}

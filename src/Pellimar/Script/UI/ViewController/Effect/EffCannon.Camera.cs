namespace Pellimar;

public partial class EffCannonBullet
{
    // The shell flies over the interface: the second board camera draws it there until the burst has faded.
    partial void OnProp3DCameraAllocate(float seconds) => Prop3DCamera.Instance?.Allocate(seconds);
}

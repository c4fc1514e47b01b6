/*
 * Answers a seat pick-up in StepAlternateDragCheck with vibration and sound.
 */
namespace Pellimar;

public partial class TiledMapRoot
{
    partial void PlayPickFeedback()
    {
        SoundUtil.Vibrate(10);
        SoundUtil.PlaySound(GSoundKey.pick);
    }
}

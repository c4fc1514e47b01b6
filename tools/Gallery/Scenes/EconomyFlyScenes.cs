/*
 * Times reward animations so that a screenshot on frame 60 catches them in mid-air. The base scene
 * starts the game, runs a level past its opening on frame 1, and later calls Grant on a frame
 * worked out from SecondsIn. Each derived scene supplies that time and a Grant that prepares the
 * counters or target it needs and then adds the prop with animation on.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.UI;
using Pellimar;

namespace Gallery.Scenes;

/// <summary>
/// A reward granted over level 1 in play, with its popup, caught mid-flight: the grant is made so that the
/// default 60-frame screenshot lands <see cref="SecondsIn"/> into the flight.
/// </summary>
public abstract class EconomyFlyScene : GalleryScene
{
    /// <summary>
    /// Flight time to be reached at frame 60; a larger value makes the grant earlier.
    /// </summary>
    protected abstract float SecondsIn { get; }
    protected abstract void Grant();

    public override void Build(GameHost host) => FlowSceneKit.StartGame(host, Name);

    public override void Tick(GameHost host, int frame)
    {
        if (frame == 1)
        {
            // All of this happens inside one tick: the level is started and then stepped 150 times
            // at 1/60 s, which is 2.5 s of play.
            FlowSceneKit.SkipPreload();
            GameManager.Instance.InitGame<ClassicLevelData>();
            // Past the level's start sequence, so the reward comes in over the playing screen.
            for (int i = 0; i < 150; i++) host.Step(1f / 60f);
        }
        // For 0.7 s this gives 60 - 42 = 18, and for 0.56 s it gives 60 - 34 = 26. The lower bound
        // of 2 keeps the grant after the level start on frame 1.
        int at = Math.Max(2, 60 - (int)MathF.Round(SecondsIn * 60));
        if (frame == at) Grant();
    }
}

public sealed class FlyCoinsScene : EconomyFlyScene
{
    public override string Name => "fly-coins";
    public override string Description => "40 coins granted: about 0.7 s in, the coins stream into the coin button and the label counts up";
    protected override float SecondsIn => 0.7f;

    protected override void Grant()
    {
        // A known balance shown on the button before the grant lets the label count from 860
        // towards 900.
        StatusUtil.Coin = 860;
        PropManager.Instance.BtnCoin?.RefreshCoinCount();
        PropManager.Instance.AddProp(GEnum.Prop.Coin, 40, animation: true, refreshImmediate: false, logWay: 1);
    }
}

public sealed class FlyHeartsScene : EconomyFlyScene
{
    public override string Name => "fly-hearts";
    public override string Description => "three hearts on their way to the heart button";
    protected override float SecondsIn => 0.5f;

    protected override void Grant()
    {
        // Sets a start of two hearts and shows it, so three more make five.
        StatusUtil.Heart = 2;
        PropManager.Instance.BtnHeart?.RefreshHeartCount();
        PropManager.Instance.AddProp(GEnum.Prop.Heart, 3, animation: true, refreshImmediate: false);
    }
}

public sealed class FlyBoosterScene : EconomyFlyScene
{
    public override string Name => "fly-booster";
    public override string Description => "a hammer reward dashing to the in-game hammer button";
    protected override float SecondsIn => 0.56f;

    protected override void Grant()
    {
        // The booster area's hammer button, where the in-game screen puts it.
        var panel = UIKit.GetPanel<PanelGame>();
        if (panel != null && panel.GetBtnPropTrans(GEnum.Prop.Hammer) == null)
        {
            var root = FlowPanelKit.Content(panel);
            var btn = WidgetTemplates.Rect("BtnHammer", root, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(-380, 90), new Vector2(170, 170));
            var img = btn.SceneObject.AddComponent<ImgBase>();
            img.Sprite = PropManager.Instance.GetPropSprite(GEnum.Prop.Hammer);
        }
        PropManager.Instance.AddProp(GEnum.Prop.Hammer, 2, animation: true, refreshImmediate: false);
    }
}

public sealed class FlyInfiniteScene : EconomyFlyScene
{
    public override string Name => "fly-infinite";
    public override string Description => "30 minutes of unlimited lives: a \"30m\" heart flying to the heart button";
    protected override float SecondsIn => 0.56f;

    /// <summary>
    /// The amount is in seconds: 1800 is the 30 minutes shown on the heart.
    /// </summary>
    protected override void Grant() =>
        PropManager.Instance.AddProp(GEnum.Prop.InfinitieHeart, 1800, animation: true, refreshImmediate: false);
}

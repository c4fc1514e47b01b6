/*
 * Checks that collectables flying from the board open the second camera's window, while flights
 * within the interface leave it shut. Two Dot objects go through CollectFlyManager.Fly, which
 * starts them with their own delays, and the camera is read before any further frame runs.
 * Cancelling the flights must leave the window closed in both cases.
 */
using Engine.Core;
using Pellimar;

namespace Pellimar.Tests.Scene;

[Collection("World")]
public class CollectCameraTests
{
    private sealed class Dot : ICollectable
    {
        private readonly SceneObject _obj = new("dot");
        private readonly bool _uiToUi;
        public Dot(bool uiToUi) => _uiToUi = uiToUi;
        public ICollectableParam? CollectableParams { get; set; }
        public ICollectableAction? CollectableActions { get; set; }

        public void Fly(float delay)
        {
            // The flag is set before GetDefaultParams receives the object, and both parameters and
            // actions are in place before AutoFly starts the flight.
            var p = new CollectLineParams { IsUIFlyToUI = _uiToUi };
            ICollectableExtend.GetDefaultParams(p);
            CollectableParams = p;
            CollectableActions = new CollectActions();
            ICollectableExtend.AutoFly(this, _obj, delay);
        }
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_board_flight_holds_the_second_camera_and_an_interface_flight_does_not(bool uiToUi, bool expected)
    {
        using var f = new SceneFixture();
        var cam = Prop3DCamera.Instance!;
        Assert.False(cam.running);
        CollectFlyManager.Fly(new List<ICollectable> { new Dot(uiToUi), new Dot(uiToUi) }, i => 0.1f * i);
        Assert.Equal(expected, cam.running);
        // No frame has run since Fly, so the timer still holds its full starting value.
        if (expected) Assert.Equal(1.1f, cam.endTimer, 3);
        CollectFlyManager.CancelFly();
        Assert.False(cam.running);
    }
}

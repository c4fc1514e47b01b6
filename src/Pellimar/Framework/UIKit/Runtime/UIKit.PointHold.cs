using Engine.Core;

namespace Pellimar;

public static partial class UIKit
{
    private sealed class HoldState { public int Holds; }

    private static HoldState Holds => World.Current.GetOrCreate(static () => new HoldState());

    /// <summary>Holds taken with <see cref="HoldPoint"/> and not yet released.</summary>
    public static int PointHolds => Holds.Holds;

    /// <summary>
    /// Blocks interface touches until the hold is released. Holds add up: touches come back only
    /// when the last one goes, so two flights in a row do not free the screen early.
    /// </summary>
    public static PointHold HoldPoint()
    {
        var state = Holds;
        state.Holds++;
        SetPointEnable(false);
        return new PointHold(state);
    }

    /// <summary>One hold on the touch blocker; releasing twice counts once.</summary>
    public sealed class PointHold
    {
        private HoldState? _state;
        internal PointHold(object state) => _state = (HoldState)state;

        public bool Released => _state == null;

        public void Release()
        {
            var state = _state;
            if (state == null) return;
            _state = null;
            if (state.Holds > 0) state.Holds--;
            if (state.Holds == 0) SetPointEnable(true);
        }
    }
}

namespace Pellimar;

/// <summary>Bit sets over one integer (positions 0 to 31) or an integer array (bit p mod 32 of word p / 32).</summary>
public static partial class BitArrayHelper
{
    public static bool GetBool(int value, int position)
    {
        CheckPosition(position);
        return (value & (1 << position)) != 0;
    }

    public static void SetBool(ref int value, int position, bool state)
    {
        CheckPosition(position);
        if (state) value |= 1 << position;
        else value &= ~(1 << position);
    }

    public static bool GetBool(int[]? values, int position)
    {
        CheckPosition(values, position);
        return (values![position / 32] & (1 << (position % 32))) != 0;
    }

    public static void SetBool(ref int[] values, int position, bool state)
    {
        CheckPosition(values, position);
        int bit = 1 << (position % 32);
        if (state) values[position / 32] |= bit;
        else values[position / 32] &= ~bit;
    }

    /// <summary>Same as the ref form, for callers that hold the array in a property.</summary>
    public static void SetBool(int[] values, int position, bool state) => SetBool(ref values, position, state);

    private static void CheckPosition(int position)
    {
        if (position < 0 || position > 31)
            throw new ArgumentOutOfRangeException(nameof(position), "Position must be between 0 and 31.");
    }

    private static void CheckPosition(int[]? values, int position)
    {
        if (values == null || position < 0 || position >= values.Length * 32)
            throw new ArgumentOutOfRangeException(nameof(position), "Position is out of range.");
    }
}

/*
 * Hands DicAdd the raw index; any non-level object leaves it null.
 */
namespace Pellimar;

public static partial class AnalyticDicUtil
{
    static partial void LevelIndexOf(object value, ref int? index)
    {
        if (value is LevelData level) index = level.Index;
    }
}

/*
 * Adds the round_done event name, which All lists for coverage.
 */
namespace Pellimar;

public static partial class GAnalyticKey
{
    public const string round_done = "round_done";
}

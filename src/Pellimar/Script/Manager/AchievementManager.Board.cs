/*
 * Adds one analytics key, spelled exactly like its constant, to GAnalyticKey.
 */
namespace Pellimar;

public static partial class GAnalyticKey
{
    public const string more_lattice = "more_lattice";
}

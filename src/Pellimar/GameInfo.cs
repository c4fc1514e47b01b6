/*
 * Holds the product name as a compile-time constant, usable in attributes too.
 */
namespace Pellimar;

public static class GameInfo
{
    public const string ProductName = "Pellimar";
}

/*
 * Fixed lookup tables that tie board cell types to blocker kinds, their priorities and their level
 * goals. The code holds no logic and other code reads the tables by key. They overlap on purpose,
 * so a new blocker usually needs an entry in several of them.
 */
namespace Pellimar;

/// <summary>The constant blocker tables of the merge rules.</summary>
public static partial class SpecialCoreGlobalConfig
{
    /// <summary>
    /// Plate, Cage and BombBox share 20 because BrokenBlockerSpecialCore weighs these three
    /// together as one union; the other kinds have a number of their own.
    /// </summary>
    public static readonly Dictionary<EnSpecialCore, int> PriorityDic = new()
    {
        [EnSpecialCore.Dice] = 10,
        [EnSpecialCore.IceTiled] = 11,
        [EnSpecialCore.Cannon] = 12,
        [EnSpecialCore.Plate] = 20,
        [EnSpecialCore.Cage] = 20,
        [EnSpecialCore.BombBox] = 20,
    };

    /// <summary>
    /// Holds the same pairs as SelfCoresMap and NeighborCoresMap put together (2 + 4 = 6), so keep
    /// the three in step.
    /// </summary>
    public static readonly Dictionary<HexagonMapTiledType, EnSpecialCore> CoresMap = new()
    {
        [HexagonMapTiledType.DiceTiled] = EnSpecialCore.Dice,
        [HexagonMapTiledType.IceTiled] = EnSpecialCore.IceTiled,
        [HexagonMapTiledType.PlateTiled] = EnSpecialCore.Plate,
        [HexagonMapTiledType.CageTiled] = EnSpecialCore.Cage,
        [HexagonMapTiledType.CannonTiled] = EnSpecialCore.Cannon,
        [HexagonMapTiledType.BombBoxTiled] = EnSpecialCore.BombBox,
    };

    /// <summary>Blockers that act on the cell's own stack.</summary>
    public static readonly Dictionary<HexagonMapTiledType, EnSpecialCore> SelfCoresMap = new()
    {
        [HexagonMapTiledType.DiceTiled] = EnSpecialCore.Dice,
        [HexagonMapTiledType.IceTiled] = EnSpecialCore.IceTiled,
    };

    /// <summary>Blockers that react to removals next to them.</summary>
    public static readonly Dictionary<HexagonMapTiledType, EnSpecialCore> NeighborCoresMap = new()
    {
        [HexagonMapTiledType.PlateTiled] = EnSpecialCore.Plate,
        [HexagonMapTiledType.CageTiled] = EnSpecialCore.Cage,
        [HexagonMapTiledType.CannonTiled] = EnSpecialCore.Cannon,
        [HexagonMapTiledType.BombBoxTiled] = EnSpecialCore.BombBox,
    };

    /// <summary>
    /// The cell types of CoresMap except DiceTiled.
    /// </summary>
    public static readonly List<HexagonMapTiledType> PropHitter = new()
    {
        HexagonMapTiledType.PlateTiled, HexagonMapTiledType.CageTiled, HexagonMapTiledType.CannonTiled,
        HexagonMapTiledType.IceTiled, HexagonMapTiledType.BombBoxTiled,
    };

    /// <summary>
    /// Lists the same cell types as the keys of SelfCoresMap.
    /// </summary>
    public static readonly List<HexagonMapTiledType> AlternatesResponse = new()
    {
        HexagonMapTiledType.DiceTiled, HexagonMapTiledType.IceTiled,
    };

    /// <summary>
    /// DiceTiled and BombBoxTiled have no goal here, so an indexer lookup with them throws; use
    /// TryGetValue for an arbitrary type.
    /// </summary>
    public static readonly Dictionary<HexagonMapTiledType, SpecialGoal> TiledGoalMap = new()
    {
        [HexagonMapTiledType.PlateTiled] = SpecialGoal.Plate,
        [HexagonMapTiledType.CageTiled] = SpecialGoal.Cage,
        [HexagonMapTiledType.CannonTiled] = SpecialGoal.Fireworks,
        [HexagonMapTiledType.IceTiled] = SpecialGoal.Snow,
    };
}

/*
 * Checks that, with the board's art present, cells, pieces, seats and templated objects are taken
 * from the named pools of ObjectPoolManager and go back to them. BoardObjectPools hands an object
 * out asleep, giving it a parent wakes it, and returning it switches it off and moves it under the
 * pool's holder. VisualBoardFixture supplies the art, while the last test uses a plain headless
 * host to cover the case without it.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;

namespace Pellimar.Tests.Board;

/// <summary>With the board's art the board's cells, pieces, seats and their labels and badges live in the named pools.</summary>
[Collection("World")]
public class BoardPoolsWithArtTests
{
    /// <summary>
    /// The only stack stands at (3,3), two green and three red pieces; the tests reach it through
    /// Cell(3, 3).
    /// </summary>
    private static readonly string Grid = "_ _ _ _ _ _ _\n_ _ _ _ _ _ _\n_ _ _ _ _ _ _\n_ _ _ g2r3 _ _ _";

    public static TheoryData<string, string> Kinds => new()
    {
        { "cell", ObjectPoolName.HEXAGON_MAP_TILED_OBJ_POOL },
        { "piece", ObjectPoolName.HEXAGON_ITEM_OBJ_POOL },
        { "seat", ObjectPoolName.HEXAGON_ALTERNATE_SEAT_OBJ_POOL },
    };

    private static Component Take(string kind) => kind switch
    {
        "cell" => BoardObjectPools.Current.GetCell(),
        "piece" => BoardObjectPools.Current.GetPiece(HexagonTiledColor.Red),
        _ => BoardObjectPools.Current.GetSeat(),
    };

    /// <summary>
    /// The object's own type picks the return method and kind is not read. Whatever is neither cell
    /// nor piece must be a seat, or the cast throws.
    /// </summary>
    private static void Give(string kind, Component c)
    {
        if (c is HexagonMapTiledItem cell) BoardObjectPools.Current.ReturnCell(cell);
        else if (c is HexagonItem piece) BoardObjectPools.Current.ReturnPiece(piece);
        else BoardObjectPools.Current.ReturnSeat((HexagonAlternateSeatItem)c);
    }

    [Theory, MemberData(nameof(Kinds))]
    public void Objects_come_from_their_pool_wake_once_parented_and_go_back_free(string kind, string poolName)
    {
        using var f = new VisualBoardFixture();
        var obj = Take(kind);
        var po = obj.SceneObject.GetComponent<PoolObject>();
        Assert.NotNull(po);
        Assert.Equal(poolName, po!.poolName);
        Assert.False(po.isPooled);
        // Handed out switched on but asleep until its caller places it, as a bare one is.
        Assert.True(obj.SceneObject.ActiveSelf);
        Assert.False(obj.SceneObject.ActiveInHierarchy);
        var parent = new SceneObject("Parent");
        obj.Transform.SetParent(parent.Transform, false);
        Assert.True(obj.SceneObject.ActiveInHierarchy);

        var pool = ObjectPoolManager.Instance.GetPool(poolName)!;
        // The free count is read while the object is out, so one return raises it by exactly one.
        // A second return that counted would put the same object in the pool twice, to be handed
        // to two callers.
        int free = pool.FreeCount;
        Give(kind, obj);
        Give(kind, obj); // a second return changes nothing
        Assert.True(po.isPooled);
        Assert.Equal(free + 1, pool.FreeCount);
        // The object itself is now switched off, unlike when it was handed out, where only the
        // lack of a parent kept it asleep.
        Assert.False(obj.SceneObject.ActiveSelf);
        Assert.Same(pool.Holder!.Transform, obj.Transform.Parent);
    }

    [Fact]
    public void Counters_count_the_objects_the_pools_made_and_a_second_level_makes_none()
    {
        using var f = new VisualBoardFixture();
        Assert.True(f.Driver.Start(BoardDriver.ParseLevel(Grid)));
        var pools = BoardObjectPools.Current;
        // The cell pool is made whole (72) on first use; a board takes 56 of them.
        Assert.Equal(72, pools.CellsMade);
        Assert.Equal(50, pools.PiecesMade);
        int seats = pools.SeatsMade;
        // The second level swaps the stack of five for a single blue piece. None of the three
        // counters may move, so its objects must all come from those already made.
        Assert.True(f.Driver.Start(BoardDriver.ParseLevel(Grid.Replace("g2r3", "b1"))));
        Assert.Equal(72, pools.CellsMade);
        Assert.Equal(50, pools.PiecesMade);
        Assert.Equal(seats, pools.SeatsMade);
        Assert.Equal("b", BoardDriver.StackText(f.Driver.Cell(3, 3)));
        Assert.Equal(1, MapManager.Instance.HexagonsCount);
    }

    [Fact]
    public void A_cell_and_a_seat_come_back_clean_and_copies_keep_their_collider()
    {
        using var f = new VisualBoardFixture();
        Assert.True(f.Driver.Start(BoardDriver.ParseLevel(Grid)));
        var used = f.Driver.Cell(3, 3);
        Assert.NotEmpty(used.NeighborTileds);
        // Any value but 0 will do: it makes the check after clearing able to fail. The variable
        // keeps hold of the cell after it has gone back, so its state in the pool can be read.
        used.Priority = 7;
        MapManager.Instance.ClearMap();
        Assert.Null(used.TiledInfo);
        Assert.Empty(used.NeighborTileds);
        Assert.Equal(0, used.ContainsCluster.Count);
        Assert.Equal(0, used.Priority);
        // A piece left under the cell's root would turn up again in the next level that takes this
        // cell.
        Assert.DoesNotContain(used.HexagonRoot.Children, c => c.SceneObject.GetComponent<HexagonItem>() != null);

        var seat = f.Driver.Seat;
        // Content, done flag, position and scale are all moved off their resting values first, so
        // each check after Recycle has something to prove.
        seat.InitHexagonAlternates(BoardDriver.ParseStack("r2"));
        seat.SetDone(true);
        seat.PositionUpdate = new Vector3(1, 2, 3);
        seat.Transform.LocalScale = new Vector3(2, 2, 2);
        seat.Recycle();
        Assert.Empty(seat.Content);
        Assert.False(seat.IsDone);
        Assert.Equal(Vector3.Zero, seat.PositionUpdate);
        Assert.Equal(Vector3.One, seat.Transform.LocalScale);

        // Pool copies are made from a built cell: the tile keeps its hexagonal hit shape.
        var cell = BoardObjectPools.Current.GetCell();
        // The cell has no parent here and is therefore asleep, so the search must include inactive
        // objects.
        var collider = cell.SceneObject.GetComponentInChildren<MeshCollider>(includeInactive: true);
        Assert.NotNull(collider);
        Assert.Equal(6, collider!.Outline.Count);
    }

    public static TheoryData<string, string> Templated => new()
    {
        { "cellnumshower", ObjectPoolName.CELL_NUM_SHOWER_OBJ_POOL },
        { "cellad", ObjectPoolName.CELL_AD_MODEL_OBJ_POOL },
        { "celldice", ObjectPoolName.CELL_DICE_MODEL_OBJ_POOL },
    };

    [Theory, MemberData(nameof(Templated))]
    public void Labels_and_badges_come_from_their_pool_with_images_of_their_own(string template, string poolName)
    {
        using var f = new VisualBoardFixture();
        var pools = BoardObjectPools.Current;
        var a = pools.GetTemplated(template)!;
        var b = pools.GetTemplated(template)!;
        Assert.NotSame(a, b);
        Assert.Equal(poolName, a.GetComponent<PoolObject>()!.poolName);
        Assert.Equal(template, a.UserData);
        Assert.True(a.ActiveSelf);
        Assert.False(a.ActiveInHierarchy);

        // Each copy draws its quads with its own material: retexturing one leaves the other alone.
        var imagesA = a.GetComponentsInChildren<WorldImage>(includeInactive: true);
        var imagesB = b.GetComponentsInChildren<WorldImage>(includeInactive: true);
        Assert.NotEmpty(imagesA);
        var parent = new SceneObject("Parent");
        a.Transform.SetParent(parent.Transform, false);
        b.Transform.SetParent(parent.Transform, false);
        // Both copies were given a parent first, since they sleep without one, and a frame is run
        // before their materials are compared.
        f.Host.RunFrames(1);
        for (int i = 0; i < imagesA.Count; i++)
        {
            Assert.NotSame(imagesA[i].Material, imagesB[i].Material);
            // Two images with different materials prove little if the quads are drawn with
            // something else, so each image's material must also be the one on its renderer.
            Assert.Same(imagesA[i].Material, imagesA[i].SceneObject.GetComponent<MeshRenderer>()!.SharedMaterial);
            Assert.Same(imagesB[i].Material, imagesB[i].SceneObject.GetComponent<MeshRenderer>()!.SharedMaterial);
        }
        var before = imagesB[0].Texture;
        imagesA[0].Texture = new Texture2D("other", 2, 2);
        Assert.Same(before, imagesB[0].Texture);

        var pool = ObjectPoolManager.Instance.GetPool(poolName)!;
        // Both copies are out at this point. Only the first is returned, twice, so the count rises
        // by one and the second copy stays out.
        int free = pool.FreeCount;
        pools.ReturnTemplated(a);
        pools.ReturnTemplated(a); // a second return changes nothing
        Assert.Equal(free + 1, pool.FreeCount);
        Assert.False(a.ActiveSelf);
        Assert.Same(pool.Holder!.Transform, a.Transform.Parent);
    }

    [Fact]
    public void Without_the_art_templated_objects_stay_none()
    {
        // With no art there is nothing to copy, and the result is null and not an empty object.
        // Callers of GetTemplated have to allow for that.
        using var host = new Engine.Hosting.HeadlessHost();
        Assert.Null(BoardObjectPools.Current.GetTemplated("cellnumshower"));
    }
}

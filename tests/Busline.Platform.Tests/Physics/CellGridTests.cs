using Busline.Platform.Physics;
using Jitter2.LinearMath;

namespace Busline.Platform.Tests.Physics;

public class CellGridTests
{
    private sealed class Item : GridItem
    {
        public Item(float x, float z, float half)
        {
            Box = new JBoundingBox(new JVector(x - half, 0, z - half), new JVector(x + half, 2, z + half));
        }
    }

    private static JBoundingBox Around(float x, float z, float half) =>
        new(new JVector(x - half, 0, z - half), new JVector(x + half, 2, z + half));

    [Fact]
    public void Items_whose_cells_share_a_bucket_are_found_only_where_they_stand_and_each_once()
    {
        // A 1024-bucket table repeats every 32 cells each way: these stand a whole repeat apart, on both sides of zero.
        var grid = new CellGrid<Item>(10);
        float repeat = 32 * CellGrid<Item>.CellSize;
        var here = new Item(4, 4, 1);
        var east = new Item(4 + repeat, 4, 1);
        var south = new Item(4, 4 - repeat, 1);
        var both = new Item(4 - repeat, 4 + repeat, 1);
        var wide = new Item(8, 8, 7);   // over four cells, the look's cells among them
        foreach (var i in new[] { here, east, south, both, wide }) grid.Add(i);

        var found = new List<Item>();
        grid.Query(Around(4, 4, 6), found);
        Assert.Equal(2, found.Count);
        Assert.Contains(here, found);
        Assert.Contains(wide, found);

        found.Clear();
        grid.Query(Around(4 - repeat, 4 + repeat, 2), found);
        Assert.Equal(new[] { both }, found);

        // Moved a whole repeat away, an item is found at its new place and no longer at the old one.
        here.Box = Around(4 + 2 * repeat, 4, 1);
        grid.Update(here);
        found.Clear();
        grid.Query(Around(4, 4, 2), found);
        Assert.Equal(new[] { wide }, found);
        found.Clear();
        grid.Query(Around(4 + 2 * repeat, 4, 2), found);
        Assert.Equal(new[] { here }, found);

        grid.Remove(east);
        found.Clear();
        grid.Query(Around(4 + repeat, 4, 2), found);
        Assert.Empty(found);
    }
}

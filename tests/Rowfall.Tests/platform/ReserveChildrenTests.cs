/*
 * Measures the bytes this thread allocates while 199 objects join a parent that already has one
 * child, once with room reserved for all 200 and once without.
 */
using Rowfall.Platform;

namespace Rowfall.Tests.Platform;

[Collection(AllocationMeasurements.Name)]
public class ReserveChildrenTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_parent_with_room_takes_its_children_without_growing(bool reserve)
    {
        using var e = TestEngine.Create();
        var parent = e.CreateObject("Bricks");
        var children = Enumerable.Range(0, 200).Select(i => e.CreateObject("b" + i)).ToArray();
        if (reserve)
            parent.ReserveChildren(children.Length);
        // The first child joins before the counter is read, so whatever the first attachment
        // allocates stays out of the measurement.
        children[0].SetParent(parent);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 1; i < children.Length; i++)
            children[i].SetParent(parent);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(children.Length, parent.Children.Count);
        if (reserve)
            Assert.Equal(0, allocated);
        else
            Assert.True(allocated > 0, "without room the list grows");
    }
}

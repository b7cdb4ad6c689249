/*
 * Switches the skeleton's whole draw order at key times: the constructor admits only null or full
 * permutations of the slot indices, and Apply finds the key in force through KeyBefore and
 * rewrites skeleton.DrawOrder in place from it.
 */
namespace Rookery.Skeleton.Animations;

/// <summary>Draw order keys: each key lists every slot index in drawing order (null: the setup order).</summary>
public sealed class DrawOrderTimeline : Timeline
{
    /// <summary>Makes the timeline.</summary>
    public DrawOrderTimeline(float[] times, int[]?[] orders, int slotCount) : base(TimelineKind.DrawOrder, 0, times)
    {
        if (orders.Length != times.Length)
        {
            throw new FormatException($"draw order timeline: {times.Length} keys, {orders.Length} orders");
        }

        foreach (var o in orders)
        {
            // Length, distinct count and range together prove a permutation: with 3 slots, 0,2,2
            // fails the distinct count and 0,1,3 the range.
            if (o != null && (o.Length != slotCount || o.Distinct().Count() != slotCount || o.Any(i => i < 0 || i >= slotCount)))
            {
                throw new FormatException($"draw order timeline: an order must list each of the {slotCount} slots once");
            }
        }

        Orders = orders;
    }

    /// <summary>Slot indices per key.</summary>
    public int[]?[] Orders { get; }

    /// <inheritdoc/>
    public override bool IsDiscrete => true;

    /// <inheritdoc/>
    protected internal override void Apply(Skeleton skeleton, float lastTime, float time, List<SkeletonEvent>? events, float alpha, ref int hint)
    {
        int key = KeyBefore(time, ref hint);
        // An order cannot be partly blended, so a mix below one half keeps the current order.
        if (key < 0 || alpha < 0.5f)
        {
            return;
        }

        var order = Orders[key];
        var drawOrder = skeleton.DrawOrder;
        for (int i = 0; i < drawOrder.Length; i++)
        {
            drawOrder[i] = skeleton.Slots[order == null ? i : order[i]];
        }
    }
}

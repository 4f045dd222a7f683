/*
 * Checks CircleBuffer, a first-in first-out ring of fixed capacity that refuses a push when full
 * and does not overwrite. Two tests cover the full, empty and zero-capacity edges by hand, and a
 * third runs a long random mix of calls beside a Queue that serves as the model.
 */
using KelpEngine.Base;

namespace KelpEngine.Tests.Core;

public sealed class CircleBufferTests
{
    [Fact]
    public void FillsRefusesWhenFullAndReusesTheFreedSlot()
    {
        var ring = new CircleBuffer<string>(3);
        Assert.True(ring.Empty);
        Assert.True(ring.Push("a"));
        Assert.True(ring.Push("b"));
        Assert.True(ring.Push("c"));
        Assert.True(ring.Full);
        Assert.False(ring.Push("d"));

        Assert.True(ring.Pop(out var first));
        Assert.Equal("a", first);
        Assert.True(ring.Push("d"));
        // Indexes count from the oldest item, so after "a" is popped index 0 is "b", wherever the
        // ring stores it.
        Assert.Equal(["b", "c", "d"], [ring[0], ring[1], ring[2]]);
        // An index past the last item gives the default value and does not throw.
        Assert.Null(ring[3]);
    }

    [Fact]
    public void PopOnEmptyGivesFalseAndDefault()
    {
        var ring = new CircleBuffer<int>(2);
        Assert.False(ring.Pop(out int value));
        Assert.Equal(0, value);

        var none = new CircleBuffer<int>(0);
        Assert.False(none.Push(1));
        Assert.False(none.Pop(out _));
        Assert.True(none.Full);
    }

    [Fact]
    public void StaysFifoAcrossWrapAround()
    {
        var ring = new CircleBuffer<int>(4);
        var model = new Queue<int>();
        // The fixed seed repeats the same calls on each run.
        var random = new Random(7);
        for (int i = 0; i < 5000; i++)
        {
            if (random.Next(2) == 0)
            {
                bool pushed = ring.Push(i);
                Assert.Equal(model.Count < 4, pushed);
                if (pushed)
                {
                    model.Enqueue(i);
                }
            }
            else
            {
                bool popped = ring.Pop(out int value);
                Assert.Equal(model.Count > 0, popped);
                if (popped)
                {
                    Assert.Equal(model.Dequeue(), value);
                }
            }

            Assert.Equal(model.Count, ring.Count);
            if (model.Count > 0)
            {
                Assert.Equal(model.Peek(), ring[0]);
            }
        }

        ring.Clear();
        Assert.True(ring.Empty);
        ring.Destroy();
        // Destroy takes the capacity to 0, so the ring then refuses pushes like one made with no
        // slots.
        Assert.Equal(0, ring.Capacity);
        Assert.False(ring.Push(1));
    }
}

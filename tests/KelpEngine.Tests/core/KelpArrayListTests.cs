/*
 * Tests the growable list: its growth rule, its quiet handling of bad indexes, and the clearing of
 * slots it no longer uses. Fixed cases pin the edges, and a long random run compares it with
 * List<int> step by step. Items reads a list through its public indexer, while GetSlot looks into
 * the private buffer for what the indexer hides.
 */
using KelpEngine.Base;

namespace KelpEngine.Tests.Core;

public sealed class KelpArrayListTests
{
    /// <summary>
    /// An increment of 0 doubles the buffer, and any other is added to it. A capacity of 0 starts
    /// at 1, so an increment of 3 then gives 1, 4, 7.
    /// </summary>
    public static TheoryData<int, int, int[]> GrowthCases => new()
    {
        // initial capacity, increment, the lengths seen as items are added
        { 8, 0, [8, 16, 32] },
        { 200, 8, [200, 208, 216] },
        { 2, 1, [2, 3, 4] },
        { 0, 0, [1, 2, 4] },
        { 0, 3, [1, 4, 7] },
    };

    [Theory]
    [MemberData(nameof(GrowthCases))]
    public void GrowsOnlyWhenFullByItsRule(int initCapacity, int increase, int[] lengths)
    {
        var list = new KelpArrayList<int>(initCapacity, increase);
        // The buffer is made by the first Add, not by the constructor.
        Assert.Equal(0, list.Capacity);
        var seen = new List<int>();
        // The limit of 300 ends the loop if the list stops growing. The longest case needs 209
        // items, one more than the 208 that fit before it reaches 216.
        for (int i = 0; i < 300 && seen.Count < lengths.Length; i++)
        {
            list.Add(i);
            if (seen.Count == 0 || seen[^1] != list.Capacity)
            {
                seen.Add(list.Capacity);
            }
        }

        Assert.Equal(lengths, seen);
    }

    /// <summary>
    /// Index 3 equals Count but lies inside the buffer of 8, so it shows that the check is against
    /// Count and not the buffer length.
    /// </summary>
    public static TheoryData<string, int> OutOfRangeCases => new()
    {
        { "get -1", -1 },
        { "get Count", 3 },
        { "get far", 1000 },
        { "get min", int.MinValue },
    };

    [Theory]
    [MemberData(nameof(OutOfRangeCases))]
    public void OutOfRangeReadsGiveDefaultAndWritesAndRemovalsAreIgnored(string name, int index)
    {
        var list = new KelpArrayList<string>(8, 0);
        list.Add("a");
        list.Add("b");
        list.Add("c");

        Assert.Null(list[index]);
        list[index] = "x";
        list.RemoveAt(index);
        Assert.Equal(3, list.Count);
        Assert.Equal(["a", "b", "c"], Items(list));
        _ = name; // names the case in the test list
    }

    [Fact]
    public void NewListHasNothingAndRefusesQuietly()
    {
        // No buffer exists yet, so these calls must all cope without one.
        var list = new KelpArrayList<string>(8, 0);
        Assert.Equal(0, list.Count);
        Assert.Null(list[0]);
        Assert.False(list.Remove("a"));
        Assert.False(list.Contains("a"));
        Assert.Equal(-1, list.IndexOf("a"));
        list.RemoveAt(0);
        Assert.Equal(0, list.Count);
    }

    [Fact]
    public void InsertOutsideTheRangeAppends()
    {
        var list = new KelpArrayList<int>(2, 0);
        list.Add(1);
        list.Add(2);
        list.Add(3);
        // Both 5 and -1 are outside the three or four items present, so 9 and 8 go to the end in
        // that order; only index 0 shifts items.
        list.Insert(5, 9);
        list.Insert(-1, 8);
        list.Insert(0, 7);
        Assert.Equal([7, 1, 2, 3, 9, 8], Items(list));
    }

    [Fact]
    public void RemovalLeavesNoStaleReferenceAndClearKeepsTheBuffer()
    {
        var list = new KelpArrayList<object>(4, 0);
        var a = new object();
        var b = new object();
        list.Add(a);
        list.Add(b);
        Assert.True(list.Remove(a));
        Assert.Same(b, list[0]);
        // Removing a moved b down to slot 0. A copy left in slot 1 would keep b alive after the
        // list had dropped it.
        Assert.Null(GetSlot(list, 1));

        list.Clear();
        Assert.Equal(4, list.Capacity);
        Assert.Null(GetSlot(list, 0));
        // Clear empties the slots but keeps the array; Release drops the array too, and the next
        // Add starts again at the initial capacity.
        list.Release();
        Assert.Equal(0, list.Capacity);
        list.Add(a);
        Assert.Equal(4, list.Capacity);
    }

    [Fact]
    public void BehavesLikeListUnderRandomOperations()
    {
        var random = new Random(1234);
        var model = new List<int>();
        var list = new KelpArrayList<int>(3, 0);
        for (int step = 0; step < 20_000; step++)
        {
            // Only 50 different values means many duplicates, so Remove and IndexOf must agree
            // with the model on the first match.
            int value = random.Next(50);
            // Runs from -2 to Count + 2, past both ends. List<int> would throw there, so the model
            // applies the rules by hand: an insert appends, a removal or write does nothing.
            int index = random.Next(-2, model.Count + 3);
            switch (random.Next(6))
            {
                case 0:
                case 1:
                    model.Add(value);
                    list.Add(value);
                    break;
                case 2:
                    if (index >= 0 && index < model.Count)
                    {
                        model.Insert(index, value);
                    }
                    else
                    {
                        model.Add(value);
                    }

                    list.Insert(index, value);
                    break;
                case 3:
                    Assert.Equal(model.Remove(value), list.Remove(value));
                    break;
                case 4:
                    if (index >= 0 && index < model.Count)
                    {
                        model.RemoveAt(index);
                    }

                    list.RemoveAt(index);
                    break;
                case 5:
                    if (index >= 0 && index < model.Count)
                    {
                        model[index] = value;
                    }

                    list[index] = value;
                    break;
            }

            Assert.Equal(model.Count, list.Count);
            Assert.Equal(model.IndexOf(value), list.IndexOf(value));
        }

        Assert.Equal(model, Items(list));
    }

    [Fact]
    public void IndexOfTakesAComparer()
    {
        var list = new KelpArrayList<string>(4, 0);
        list.Add("Alpha");
        list.Add("beta");
        // Without a comparer the match is case-sensitive.
        Assert.Equal(-1, list.IndexOf("BETA"));
        Assert.Equal(1, list.IndexOf("BETA", StringComparer.OrdinalIgnoreCase));
    }

    private static List<T> Items<T>(KelpArrayList<T> list)
    {
        var items = new List<T>();
        for (int i = 0; i < list.Count; i++)
        {
            items.Add(list[i]);
        }

        return items;
    }

    /// <summary>
    /// Reads a slot past Count, where the indexer would give only the default. It finds the field
    /// by the name _buffer, so renaming that field breaks it, and it needs an Add beforehand for
    /// the buffer to exist.
    /// </summary>
    private static object? GetSlot<T>(KelpArrayList<T> list, int slot)
    {
        var buffer = (T[]?)typeof(KelpArrayList<T>).GetField("_buffer", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.GetValue(list);
        return buffer![slot];
    }
}

/*
 * Pins down what callers may expect of KelpObjDictionary and KelpObjList: lookup, key comparers,
 * enumeration, errors on misuse, removal by equality and sorting. Each test builds its own small
 * container and shares only the Names array with others. Walks through the typed enumerators must
 * work, while the untyped interfaces are expected to throw NotImplementedException.
 */
using System.Collections;
using KelpEngine.Base;

namespace KelpEngine.Tests.Base;

public sealed class KelpObjContainerTests
{
    /// <summary>
    /// Deliberately out of order so that Sort has work to do. The membership test relies on these
    /// positions, for example "alpha" at index 1.
    /// </summary>
    private static readonly string[] Names = ["delta", "alpha", "charlie", "bravo"];

    [Theory]
    [InlineData("a", true, "A")]
    [InlineData("n", true, null)]
    [InlineData("missing", false, null)]
    public void TryGetValueTellsAMissingKeyFromANullValue(string key, bool expectedFound, string? expectedValue)
    {
        // Key "n" holds null, so the out value is null both for it and for "missing"; only the
        // returned bool tells the two apart.
        var map = new KelpObjDictionary<string, string> { { "a", "A" }, { "n", null } };

        Assert.Equal(expectedFound, map.TryGetValue(key, out string? value));
        Assert.Equal(expectedValue, value);
        Assert.Equal(expectedFound, map.ContainsKey(key));
    }

    [Theory]
    [InlineData(true, "SHADER.AB", "shader.ab", true)]
    [InlineData(true, "Fixed/UICfg", "fixed/uicfg", true)]
    [InlineData(false, "SHADER.AB", "shader.ab", false)]
    public void AComparerDecidesHowKeysMatch(bool ignoreCase, string added, string asked, bool expectedFound)
    {
        var comparer = ignoreCase ? StringComparer.OrdinalIgnoreCase : StringComparer.Ordinal;
        var map = new KelpObjDictionary<string, object>(4, comparer);
        var value = new object();
        map.Add(added, value);

        Assert.Equal(expectedFound, map.TryGetValue(asked, out object? found));
        Assert.Same(expectedFound ? value : null, found);
        // Remove has to find the entry by the same comparer as the lookup, so both give the same
        // answer.
        Assert.Equal(expectedFound, map.Remove(asked));
    }

    [Fact]
    public void WalkingAMapGivesEachKeyOnceAndResetStartsOver()
    {
        var map = new KelpObjDictionary<uint, string>();
        for (uint i = 0; i < 50; i++)
        {
            map.Add(i, "v" + i);
        }

        // Key 99 lies outside 0 to 49 and carries a null value, which makes 51 entries.
        map.Add(99, null);

        var walk = map.GetEnumerator();
        var seen = new Dictionary<uint, string?>();
        while (walk.MoveNext())
        {
            // Dictionary.Add throws on a repeated key, so an entry given twice fails here.
            seen.Add(walk.Current.Key, walk.Current.Value);
        }

        Assert.Equal(51, seen.Count);
        Assert.All(seen, p => Assert.Equal(p.Key == 99 ? null : "v" + p.Key, p.Value));
        // Both sides are sorted, so this compares the sets of keys and not the order of the walk.
        Assert.Equal(map.Keys.Order(), seen.Keys.Order());

        walk.Reset();
        Assert.True(walk.MoveNext());
        // This line does depend on order: after Reset the walk starts again at the key added
        // first.
        Assert.Equal(0u, walk.Current.Key);
        walk.Dispose();
    }

    [Fact]
    public void CallerErrorsFailLoudly()
    {
        var map = new KelpObjDictionary<int, string> { { 1, "one" }, { 2, "two" } };

        Assert.Throws<KeyNotFoundException>(() => map[3]);
        Assert.Throws<ArgumentException>(() => map.Add(1, "again"));
        // Key 11 is not in the map yet, so the expected exception is about changing the map during
        // a walk and not about a duplicate key.
        Assert.Throws<InvalidOperationException>(() =>
        {
            foreach (var pair in map)
            {
                map.Add(pair.Key + 10, pair.Value);
            }
        });

        var list = new KelpObjList<string> { "x" };
        // With one item only index 0 is valid; an index equal to the count is already out of
        // range.
        Assert.Throws<ArgumentOutOfRangeException>(() => list[1]);
        Assert.Throws<InvalidOperationException>(() =>
        {
            foreach (string? item in list)
            {
                list.Add(item);
            }
        });
    }

    [Fact]
    public void OnlyTheTypedWalksAreSupported()
    {
        var map = new KelpObjDictionary<string, string> { { "k", "v" } };
        var list = new KelpObjList<string> { "a", "b" };

        // The boxed typed form works for ordinary sequence code.
        Assert.Equal(new string?[] { "a", "b" }, list);
        Assert.Equal("v", map.Single().Value);

        // The cast is needed to reach the untyped GetEnumerator, as a plain call picks the typed
        // one.
        Assert.Throws<NotImplementedException>(() => ((IEnumerable)list).GetEnumerator());
        Assert.Throws<NotImplementedException>(() => ((IEnumerable)map).GetEnumerator());
        IEnumerator listWalk = list.GetEnumerator();
        // Moving onto an item first makes sure that the throw below comes from the untyped Current
        // itself and not from a walk that has not begun.
        listWalk.MoveNext();
        Assert.Throws<NotImplementedException>(() => listWalk.Current);
    }

    [Theory]
    [InlineData(null, new string[0])]
    [InlineData(new string[0], new string[0])]
    [InlineData(new[] { "y", "z" }, new[] { "y", "z" })]
    public void AddRangeAppendsInOrderAndIgnoresAMissingCollection(string[]? collection, string[] expectedAdded)
    {
        // The third case ends with 1 + 2 = 3 items, more than the requested capacity of 2, so the
        // list has to grow.
        var list = new KelpObjList<string>(2) { "x" };

        list.AddRange(collection);

        Assert.Equal(new[] { "x" }.Concat(expectedAdded), list);
    }

    [Fact]
    public void ListMembershipAndRemovalUseTheItemsEquality()
    {
        // The list becomes delta, alpha, charlie, bravo, null, alpha. IndexOf and Remove take the
        // first match, so removing "alpha" at 1 shifts the rest down and leaves the second one at
        // 4. RemoveAt(3) then drops the null.
        var list = new KelpObjList<string>();
        list.AddRange(Names);
        list.Add(null);
        list.Add("alpha");

        Assert.Equal(1, list.IndexOf("alpha"));
        Assert.Equal(4, list.IndexOf(null));
        Assert.Equal(-1, list.IndexOf("echo"));
        Assert.False(list.Remove("echo"));
        Assert.True(list.Remove("alpha"));
        Assert.Equal(4, list.IndexOf("alpha"));
        Assert.True(list.Contains(null));

        list.RemoveAt(3);
        list[0] = "zulu";
        Assert.Equal(["zulu", "charlie", "bravo", "alpha"], list);
    }

    [Fact]
    public void SortOrdersByTheItemsOwnOrderingAndWalksMatchIndexes()
    {
        var list = new KelpObjList<string>();
        list.AddRange(Names);

        list.Sort();

        var walked = new List<string?>();
        var walk = list.GetEnumerator();
        while (walk.MoveNext())
        {
            walked.Add(walk.Current);
        }

        Assert.Equal(["alpha", "bravo", "charlie", "delta"], walked);
        // Reading by index must give the same sorted order as the walk.
        Assert.Equal(walked, Enumerable.Range(0, list.Count).Select(i => list[i]));

        walk.Reset();
        Assert.True(walk.MoveNext());
        Assert.Equal("alpha", walk.Current);

        list.Clear();
        Assert.Equal(0, list.Count);
    }
}

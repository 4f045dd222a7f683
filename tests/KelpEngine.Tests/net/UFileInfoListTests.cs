/*
 * Checks how UFileInfoList writes, reads and compares lists of file records. ToJson and
 * ToJsonBytes write the text, and FromJson reads it from a string or bytes, answering null for
 * text that is not a list instead of throwing. DiffWithOther is called on the local list with the
 * net list as its argument and yields the entries to fetch. The diff cases build both lists from
 * short strings through Make.
 */
using KelpEngine.IFS;

namespace KelpEngine.Tests.Net;

public sealed class UFileInfoListTests
{
    [Fact]
    public void WritesTheCompactFormWithItsKeyOrder()
    {
        var list = new UFileInfoList { ListType = UFileInfoListType.SubGame, GameVersion = "1.0", ResVersion = "7" };
        list.AddUFile(new UFileInfo { FileName = "Lua/大厅.bytes", SvnVerNum = "12", MD5Num = "D41D8CD98F00B204E9800998ECF8427E", FileSize = 0 });
        list.AddUFile(new UFileInfo { FileName = "a b+c.json", MD5Num = "ABC", FileSize = 42 });

        // The whole text is compared, so key order, the lack of spaces and the unescaped Chinese
        // characters and plus sign are all fixed. ListType goes out as the number 1, and strings
        // left unset go out as "", not null.
        Assert.Equal(
            "{\"FileList\":[{\"FileName\":\"Lua/大厅.bytes\",\"SvnVerNum\":\"12\",\"MD5Num\":\"D41D8CD98F00B204E9800998ECF8427E\",\"FileSize\":0},"
            + "{\"FileName\":\"a b+c.json\",\"SvnVerNum\":\"\",\"MD5Num\":\"ABC\",\"FileSize\":42}],"
            + "\"ListType\":1,\"GameVersion\":\"1.0\",\"ResVersion\":\"7\",\"DevSvnVersion\":\"\"}",
            list.ToJson());
    }

    /// <summary>
    /// Missing keys leave "" or 0, unknown keys are skipped and key order is free. The last case
    /// starts with a byte order mark and has a null FileList, which still reads as an empty list.
    /// </summary>
    public static TheoryData<string, int, string, int> TolerantCases => new()
    {
        // text, files, first name, first size
        { "{}", 0, "", 0 },
        { "{\"FileList\":[]}", 0, "", 0 },
        { "{\"FileList\":[{}]}", 1, "", 0 },
        { "{\"FileList\":[{\"FileName\":\"x\"}],\"Extra\":[1,2]}", 1, "x", 0 },
        { "{\"ResVersion\":\"3\",\"FileList\":[{\"FileSize\":9,\"FileName\":\"y\"}]}", 1, "y", 9 },
        { "\uFEFF{\"FileList\":null}", 0, "", 0 },
    };

    [Theory]
    [MemberData(nameof(TolerantCases))]
    public void ReadsAnyTextOfTheShapeWithMissingKeysEmpty(string text, int files, string firstName, int firstSize)
    {
        var list = UFileInfoList.FromJson(System.Text.Encoding.UTF8.GetBytes(text));
        Assert.NotNull(list);
        Assert.Equal(files, list.FileList.Count);
        if (files > 0)
        {
            Assert.Equal(firstName, list.FileList[0].FileName);
            Assert.Equal(firstSize, list.FileList[0].FileSize);
            Assert.Equal(string.Empty, list.FileList[0].MD5Num);
        }
    }

    /// <summary>
    /// One bad value rejects the whole list, not just its entry. Sizes must be whole JSON numbers
    /// within int, so "9", 1.5 and 99999999999 (above 2147483647) all give null.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("[]")]
    [InlineData("{\"FileList\":{}}")]
    [InlineData("{\"FileList\":[1]}")]
    [InlineData("{\"FileList\":[{\"FileSize\":\"9\"}]}")]
    [InlineData("{\"FileList\":[{\"FileSize\":1.5}]}")]
    [InlineData("{\"FileList\":[{\"FileSize\":99999999999}]}")]
    [InlineData("{\"FileList\":[{\"FileName\":3}]}")]
    [InlineData("{\"FileList\":[")]
    public void TextThatIsNotAListGivesNoList(string text) => Assert.Null(UFileInfoList.FromJson(text));

    [Fact]
    public void WrittenListReadsBack()
    {
        var list = new UFileInfoList { DevSvnVersion = "r9" };
        // The quote and backslash in the name must be escaped on writing and restored on reading,
        // and the size is the largest an int holds.
        list.AddUFile(new UFileInfo { FileName = "dir/f\"q\\.bin", SvnVerNum = "1", MD5Num = "00FF", FileSize = int.MaxValue });
        var back = UFileInfoList.FromJson(list.ToJsonBytes())!;
        Assert.Equal(list.ToJson(), back.ToJson());
    }

    /// <summary>
    /// An empty result and null differ: [] means nothing has changed, null means there was no net
    /// list to compare with. With local a:1, a:2 and net a:2, the first local entry counts, 1
    /// differs from 2, and so a is fetched.
    /// </summary>
    public static TheoryData<string, string[], string[], string[]?> DiffCases => new()
    {
        // case, local entries, net entries, expected names fetched (null = no list); entries are "name:md5"
        { "empty local list fetches everything", [], ["a:1", "b:2"], ["a", "b"] },
        { "empty net list gives no list", ["a:1"], [], null },
        { "new file", ["a:1"], ["a:1", "b:2"], ["b"] },
        { "changed file", ["a:1", "b:2"], ["a:1", "b:3"], ["b"] },
        { "case-only change is fetched", ["a:abc"], ["a:ABC"], ["a"] },
        { "damaged file is fetched", ["a:000000", "b:2"], ["a:1", "b:2"], ["a"] },
        { "first duplicate local name decides", ["a:1", "a:2"], ["a:2"], ["a"] },
        { "names differing in case are different files", ["A:1"], ["a:1"], ["a"] },
        { "files the server dropped are ignored", ["a:1", "old:9"], ["a:1"], [] },
    };

    [Theory]
    [MemberData(nameof(DiffCases))]
    public void DiffGivesTheNetEntriesToFetch(string name, string[] local, string[] net, string[]? expected)
    {
        var localList = Make(local);
        var netList = Make(net);
        var diff = localList.DiffWithOther(netList);
        if (expected == null)
        {
            Assert.Null(diff);
            return;
        }

        Assert.NotNull(diff);
        Assert.Equal(expected, diff.FileList.Select(f => f.FileName));
        // The diff holds the net list's own records, not copies.
        Assert.All(diff.FileList, f => Assert.Contains(netList.FileList, n => ReferenceEquals(n, f)));
        _ = name; // names the case in the test list
    }

    [Fact]
    public void EmptyLocalListDiffIsTheNetListItselfAndMissingNetListGivesNone()
    {
        var net = Make(["a:1"]);
        // No new list is made here, so a change to the result is a change to the net list.
        Assert.Same(net, new UFileInfoList().DiffWithOther(net));
        Assert.Null(Make(["a:1"]).DiffWithOther(null));
    }

    [Fact]
    public void AddUFileKeepsOneOfEachRecordAndSizesSum()
    {
        var list = new UFileInfoList();
        var f = new UFileInfo { FileName = "a", FileSize = 5 };
        // Duplicates are judged by record, not by name: the second add of f is dropped, while
        // another record also named "a" is kept, giving 5 + 7 = 12.
        list.AddUFile(f);
        list.AddUFile(f);
        list.AddUFile(new UFileInfo { FileName = "a", FileSize = 7 });
        Assert.Equal(2, list.FileList.Count);
        Assert.Equal(12, list.GetAllFileSize());
        Assert.Equal(0, new UFileInfoList().GetAllFileSize());
    }

    [Fact]
    public void RandomAndMutatedTextsNeverThrow()
    {
        // The fixed seed repeats the same inputs on each run, so a failure can be reproduced.
        var random = new Random(99);
        var seed = Make(["dir/a.bytes:D41D8CD98F00B204E9800998ECF8427E", "b:1"]).ToJsonBytes();
        for (int i = 0; i < 5000; i++)
        {
            byte[] input;
            if (i % 3 == 0)
            {
                input = new byte[random.Next(0, 64)];
                random.NextBytes(input);
            }
            else
            {
                // Works on a copy, so damage does not pile up in the seed from one round to the
                // next.
                input = (byte[])seed.Clone();
                int flips = random.Next(1, 6);
                for (int k = 0; k < flips; k++)
                {
                    input[random.Next(input.Length)] = (byte)random.Next(256);
                }

                // The upper bound of Next is exclusive, so the cut leaves between one byte and the
                // full length.
                input = input[..random.Next(1, input.Length + 1)];
            }

            _ = UFileInfoList.FromJson(input);
        }

        // Nesting far past any real list is refused, not a stack overflow.
        Assert.Null(UFileInfoList.FromJson("{\"FileList\":" + new string('[', 100_000)));
    }

    /// <summary>
    /// Each entry needs a colon, and the name cannot contain one. Sizes are all 1, so a diff can
    /// only turn on name and MD5.
    /// </summary>
    private static UFileInfoList Make(string[] entries)
    {
        var list = new UFileInfoList();
        foreach (var e in entries)
        {
            var parts = e.Split(':');
            list.AddUFile(new UFileInfo { FileName = parts[0], MD5Num = parts[1], FileSize = 1 });
        }

        return list;
    }
}

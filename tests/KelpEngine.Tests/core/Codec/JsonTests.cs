/*
 * Fixes the exact behaviour of Json.Deserialize and Json.Serialize, including how lenient the
 * reader is with malformed text. Two tables pair inputs with expected results, and the remaining
 * tests cover the nesting limit, independence from the current culture, round trips and member
 * order. Trees are compared through JsonTrees.AssertSame, which checks types as well as values.
 */
using System.Collections;
using System.Globalization;
using KelpEngine.Base;

namespace KelpEngine.Tests.Core.Codec;

public class JsonTests
{
    public static TheoryData<string, object?> ReadCases => new()
    {
        { "[1, 2.5, \"text\", true, null]", new List<object?> { 1, 2.5f, "text", true, null } },
        { "{\"a\":1,\"a\":\"second\"}", new Dictionary<string, object?> { ["a"] = "second" } },
        { "{\"n\":{\"m\":[false,{}]},\"e\":[]}", new Dictionary<string, object?> { ["n"] = new Dictionary<string, object?> { ["m"] = new List<object?> { false, new Dictionary<string, object?>() } }, ["e"] = new List<object?>() } },
        { "12345678901", 0 },
        { "-2147483648", int.MinValue },
        { "1e5", 0 },
        { "1.5e3", 1500f },
        { "-0.25", -0.25f },
        { "1-2", 0 },
        { "[1 2,]", new List<object?> { 1, 2 } },
        { "[,,1,,]", new List<object?> { 1 } },
        { "{,\"a\":1,}", new Dictionary<string, object?> { ["a"] = 1 } },
        { "tru", null },
        { "[1, nope, 2]", null },
        { "{\"a\" 1}", null },
        { "{\"a\":1", null },
        { "[1,2", null },
        { "[1,:]", null },
        { "[[[:]]]", null },
        { "{\"a\":[:]}", null },
        { "\"abc", "abc" },
        { "\"ab\\", "ab" },
        { "\"\\\"\\\\\\/\\b\\f\\n\\r\\t\\u00e9\\ud83d\\ude00\\q\"", "\"\\/\b\f\n\r\t\u00e9\U0001f600" },
        { "\"\\uD83D\"", "\ud83d" },
        { "\"\\u12G4\"", null },
        { "\"\\u0x41\"", null },
        { "\"\\u12", null },
        { "[\"ok\", \"\\u00zz\"]", null },
        { "{\"\\u00zz\":1}", null },
        { "1 trailing garbage", 1 },
        { "{}]", new Dictionary<string, object?>() },
        { "\u00a0[\u20031\u3000]", new List<object?> { 1 } },
        { "", null },
        { "   ", null },
    };

    [Theory]
    [MemberData(nameof(ReadCases))]
    public void Deserialize_ReadsAsDocumented(string json, object? expected)
    {
        // The comparison is strict about types, so an int 1 does not pass for a float 1.
        JsonTrees.AssertSame(expected, Json.Deserialize(json));
    }

    [Fact]
    public void Deserialize_OfMissingTextIsNull()
    {
        Assert.Null(Json.Deserialize(null));
    }

    [Theory]
    [InlineData("[", "]")]
    [InlineData("{\"k\":", "}")]
    public void Deserialize_AcceptsNestingUpToTheLimitAndRefusesDeeper(string open, string close)
    {
        // Wraps the number 1 in depth levels; "[" and "]" with depth 2 give [[1]].
        static string Nest(string open, string close, int depth) =>
            string.Concat(Enumerable.Repeat(open, depth)) + "1" + string.Concat(Enumerable.Repeat(close, depth));

        object? value = Json.Deserialize(Nest(open, close, Json.MaxDepth));
        for (int i = 0; i < Json.MaxDepth; i++)
        {
            // Peels off one level per pass, so after MaxDepth passes only the innermost 1 may
            // remain.
            value = value is List<object?> list ? Assert.Single(list) : Assert.IsType<Dictionary<string, object?>>(value)["k"];
        }

        Assert.Equal(1, value);
        Assert.Null(Json.Deserialize(Nest(open, close, Json.MaxDepth + 1)));
    }

    [Fact]
    public void Deserialize_OfHostileDepthIsNullWithoutExhaustingASmallStack()
    {
        // Starts as a non-null marker, so the null at the end proves that the thread ran and
        // stored its result.
        object? result = "not run";
        string json = new string('[', 1_000_000);

        // A quarter of the usual thread stack: recursion without a limit would overflow it long before the end.
        var thread = new Thread(() => result = Json.Deserialize(json), 256 * 1024);
        thread.Start();
        // The result may be read only after the thread has ended.
        thread.Join();

        Assert.Null(result);
    }

    /// <summary>
    /// Non-finite numbers become null, while chars, enum values and dates become strings. DEL and
    /// non-ASCII characters are escaped but the solidus is not. A whole float loses its point, so
    /// 100f is written as 100. Integer keys turn into text, and the SortedList comes out in its
    /// sorted order, "a" before "b".
    /// </summary>
    public static TheoryData<object?, string> WriteCases => new()
    {
        { null, "null" },
        { new Dictionary<string, object?> { ["k"] = "\u00e9" }, "{\"k\":\"\\u00e9\"}" },
        { "\"\\/\b\f\n\r\t\u0001\u007f~ ", "\"\\\"\\\\/\\b\\f\\n\\r\\t\\u0001\\u007f~ \"" },
        { new List<object?> { true, false, null, 'x', '\u4e2d' }, "[true,false,null,\"x\",\"\\u4e2d\"]" },
        { new List<object?> { float.NaN, float.PositiveInfinity, float.NegativeInfinity, double.NaN, double.PositiveInfinity, double.NegativeInfinity }, "[null,null,null,null,null,null]" },
        { new List<object?> { 2.5f, 0.1f, 100f, 1e20f, 1.5m, 0.1 }, "[2.5,0.1,100,1E+20,1.5,0.1]" },
        { new object?[] { (byte)255, (sbyte)-128, (short)-32768, (ushort)65535, -7, uint.MaxValue, long.MinValue, ulong.MaxValue }, "[255,-128,-32768,65535,-7,4294967295,-9223372036854775808,18446744073709551615]" },
        { new Dictionary<int, string> { [2] = "b", [1] = "a" }, "{\"2\":\"b\",\"1\":\"a\"}" },
        { new SortedList { ["b"] = 1, ["a"] = new int[] { 1, 2 } }, "{\"a\":[1,2],\"b\":1}" },
        { new ArrayList { KelpLog.Type.Warning, new DateTime(2024, 3, 7, 9, 5, 3) }, "[\"Warning\",\"03/07/2024 09:05:03\"]" },
    };

    [Theory]
    [MemberData(nameof(WriteCases))]
    public void Serialize_WritesAsDocumented(object? value, string expected)
    {
        Assert.Equal(expected, Json.Serialize(value));
    }

    /// <summary>
    /// These cultures differ from the invariant one in matters such as the decimal comma, the minus
    /// sign or the calendar, which would show up in numbers and dates formatted with the current
    /// culture.
    /// </summary>
    [Theory]
    [InlineData("de-DE")]
    [InlineData("fr-FR")]
    [InlineData("sv-SE")]
    [InlineData("fa-IR")]
    [InlineData("ar-SA")]
    public void ReadingAndWritingIgnoreTheCurrentCulture(string cultureName)
    {
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(cultureName);
        try
        {
            var value = new List<object?> { -2.5f, -7, 1.25, -1234567, 3.5m, long.MinValue, new DateTime(2024, 3, 7) };
            Assert.Equal("[-2.5,-7,1.25,-1234567,3.5,-9223372036854775808,\"03/07/2024 00:00:00\"]", Json.Serialize(value));
            JsonTrees.AssertSame(new List<object?> { -2.5f, -7, 1500f }, Json.Deserialize("[-2.5,-7,1.5e3]"));
        }
        finally
        {
            // Restored even when an assertion fails, so that later code on this thread does not
            // run under the test's culture.
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void SerializeThenDeserialize_GivesTheSameTree()
    {
        var random = new Random(3108);
        for (int i = 0; i < 500; i++)
        {
            object? value = JsonTrees.Next(random, depth: 5);
            // This works only because the generator's floats are never whole: 100f would be
            // written as 100 and come back as an int.
            JsonTrees.AssertSame(value, Json.Deserialize(Json.Serialize(value)), "tree " + i);
        }

        // Lone surrogates survive as escapes; the reader takes escapes as single units.
        Assert.Equal("\udc00x\ud800", Json.Deserialize(Json.Serialize("\udc00x\ud800")));
    }

    [Fact]
    public void Serialize_KeepsTheMapsOwnOrder()
    {
        var map = new Dictionary<string, object?> { ["z"] = 1, ["a"] = 2, ["m"] = 3 };
        Assert.Equal("{\"z\":1,\"a\":2,\"m\":3}", Json.Serialize(map));
        // Checks the order of the parsed map as well, which AssertSame would miss because it looks
        // members up by key.
        Assert.Equal(["z", "a", "m"], ((IDictionary)Json.Deserialize(Json.Serialize(map))!).Keys.Cast<string>());
    }
}

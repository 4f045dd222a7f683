/*
 * Reads fields of real Lua tables through LuaTableFields and checks the value or default each
 * reader gives. Table builds the Lua table from source text inside a fresh LuaMachine, and each
 * reader is then tried on the same key.
 */
using KelpEngine.Base;
using KelpEngine.Lua;

namespace KelpEngine.Tests.Core.Base;

/// <summary>Fields of a script's table read by key, on the real interpreter: what is missing or of another kind reads as its plain default.</summary>
public sealed class LuaTableFieldsTests
{
    /// <summary>
    /// Numbers convert to int only when whole and in range: 3.0 gives 3, while 2.5 and 1e20 give 0
    /// without rounding or clamping. The text '7' is not parsed as a number, and true does not read
    /// as text.
    /// </summary>
    [Theory]
    [InlineData("{ n = 3 }", 3, false, "3")]
    [InlineData("{ n = 3.0 }", 3, false, "3")]
    [InlineData("{ n = 2.5 }", 0, false, "2.5")]
    [InlineData("{ n = 1e20 }", 0, false, "1E+20")]
    [InlineData("{ n = '7' }", 0, false, "7")]
    [InlineData("{ n = true }", 0, true, "")]
    [InlineData("{ }", 0, false, "")]
    [InlineData("{ n = {} }", 0, false, "")]
    public void ScalarsReadTheirKindOrTheDefault(string table, int number, bool flag, string text)
    {
        using var machine = new LuaMachine();
        var t = Table(machine, table);

        Assert.Equal(number, LuaTableFields.GetInt(t, "n"));
        Assert.Equal(flag, LuaTableFields.GetBool(t, "n"));
        Assert.Equal(text, LuaTableFields.GetString(t, "n"));
    }

    /// <summary>
    /// Reading stops at the first nil, so 'c' in the second case is lost. An entry that is not a
    /// whole number becomes 0 and keeps its place, and an empty table does not count as a list.
    /// </summary>
    [Theory]
    [InlineData("{ l = { 'a', 'b', 3 } }", "a|b|3", "0|0|3", true)]
    [InlineData("{ l = { 'a', nil, 'c' } }", "a", "0", true)]
    [InlineData("{ l = {} }", "", "", false)]
    [InlineData("{ l = 'a' }", "", "", false)]
    [InlineData("{ }", "", "", false)]
    [InlineData("{ l = { 1, 2.5, 4 } }", "1|2.5|4", "1|0|4", true)]
    public void ListsReadFromOneToTheFirstHole(string table, string texts, string numbers, bool hasList)
    {
        using var machine = new LuaMachine();
        var t = Table(machine, table);

        Assert.Equal(texts, string.Join('|', LuaTableFields.GetStringList(t, "l")));
        Assert.Equal(numbers, string.Join('|', LuaTableFields.GetIntList(t, "l")));
        Assert.Equal(hasList, LuaTableFields.HasList(t, "l"));
    }

    [Fact]
    public void NoTableReadsAsDefaults()
    {
        Assert.Equal(0, LuaTableFields.GetInt(null, "n"));
        Assert.False(LuaTableFields.GetBool(null, "n"));
        Assert.Empty(LuaTableFields.GetString(null, "n"));
        Assert.Empty(LuaTableFields.GetStringList(null, "n"));
    }

    /// <summary>
    /// The chunk assigns a global because the table is then fetched from the environment by name.
    /// It lives in the machine's state, so callers keep the machine open while they read it.
    /// </summary>
    private static NLua.LuaTable Table(LuaMachine machine, string code)
    {
        Assert.Null(machine.RunChunk("T = " + code, "=test"));
        return machine.Env.GetTable("T");
    }
}

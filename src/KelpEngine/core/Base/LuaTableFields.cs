using NLua;

namespace KelpEngine.Base;

/// <summary>
/// Reads the fields of a table a Lua script hands to the host, by fixed keys. A key that is
/// missing, or holds a value of another kind, reads as 0, false or an empty list, so a script
/// that leaves a field out gets the field's plain default and never an error.
/// </summary>
public static class LuaTableFields
{
    /// <summary>The whole number under <paramref name="key"/>; 0 when missing, not a number, fractional or beyond 32 bits.</summary>
    public static int GetInt(LuaTable? table, string key) => ToInt(Get(table, key));

    /// <summary>The boolean under <paramref name="key"/>; false when missing or not a boolean.</summary>
    public static bool GetBool(LuaTable? table, string key) => Get(table, key) is true;

    /// <summary>The text under <paramref name="key"/> (a number reads as its text); empty when missing.</summary>
    public static string GetString(LuaTable? table, string key) => ToText(Get(table, key)) ?? string.Empty;

    /// <summary>True when <paramref name="key"/> holds a non-empty list.</summary>
    public static bool HasList(LuaTable? table, string key) => Get(table, key) is LuaTable list && list[1L] != null;

    /// <summary>The texts of the list under <paramref name="key"/>, from index 1 to the first hole; empty when missing.</summary>
    public static List<string> GetStringList(LuaTable? table, string key)
    {
        var result = new List<string>();
        if (Get(table, key) is LuaTable list)
        {
            for (long i = 1; ToText(list[i]) is { } text; i++)
            {
                result.Add(text);
            }
        }

        return result;
    }

    /// <summary>The whole numbers of the list under <paramref name="key"/>, from index 1 to the first hole; a value that is not a whole number reads as 0.</summary>
    public static List<int> GetIntList(LuaTable? table, string key)
    {
        var result = new List<int>();
        if (Get(table, key) is LuaTable list)
        {
            for (long i = 1; list[i] is { } value; i++)
            {
                result.Add(ToInt(value));
            }
        }

        return result;
    }

    private static object? Get(LuaTable? table, string key) => table == null ? null : table[key];

    private static int ToInt(object? value) => value switch
    {
        long l when l is >= int.MinValue and <= int.MaxValue => (int)l,
        double d when Math.Floor(d) == d && d is >= int.MinValue and <= int.MaxValue => (int)d,
        _ => 0,
    };

    private static string? ToText(object? value) => value switch
    {
        string s => s,
        long l => l.ToString(System.Globalization.CultureInfo.InvariantCulture),
        double d => d.ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => null,
    };
}

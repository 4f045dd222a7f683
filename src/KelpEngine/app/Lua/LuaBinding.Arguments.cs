using System.Reflection;

using KeraLua;

using LuaState = KeraLua.Lua;

namespace KelpEngine.Lua;

/// <summary>
/// Which Lua values the binding layer can hand to a host parameter without failing in its own
/// conversion: a number for numbers and enumerations (a text is not taken for a number), a
/// boolean for a bool, a text or number for a text, a function for a callback, nil for anything
/// that may be absent, and an object only when it is of the parameter's type.
/// </summary>
internal sealed partial class LuaBinding
{
    private bool Accepts(LuaState state, int count, MethodGroup group)
    {
        foreach (MethodInfo method in group.Methods)
        {
            ParameterInfo[] parameters = method.GetParameters();

            // An instance method is called with its object first ("obj:Method(...)").
            if (Fits(state, 1, count, parameters) || (!group.IsStatic && count > 0 && state.Type(1) == LuaType.UserData && Fits(state, 2, count - 1, parameters)))
            {
                return true;
            }
        }

        return false;
    }

    private bool Fits(LuaState state, int first, int count, ParameterInfo[] parameters)
    {
        int required = 0;
        bool hasParams = parameters.Length > 0 && parameters[^1].IsDefined(typeof(ParamArrayAttribute));
        int fixedCount = hasParams ? parameters.Length - 1 : parameters.Length;
        for (int i = 0; i < fixedCount; i++)
        {
            if (!parameters[i].IsOptional && !parameters[i].IsOut)
            {
                required = i + 1;
            }
        }

        if (count < required || (!hasParams && count > fixedCount))
        {
            return false;
        }

        for (int i = 0; i < count; i++)
        {
            Type type = i < fixedCount ? parameters[i].ParameterType : parameters[^1].ParameterType.GetElementType()!;
            if (!Fits(state, first + i, type))
            {
                return false;
            }
        }

        return true;
    }

    private bool Fits(LuaState state, int index, Type type)
    {
        if (type.IsByRef)
        {
            type = type.GetElementType()!;
        }

        Type? underlying = Nullable.GetUnderlyingType(type);
        LuaType luaType = state.Type(index);
        if (luaType is LuaType.Nil or LuaType.None)
        {
            return !type.IsValueType || underlying != null;
        }

        type = underlying ?? type;
        if (type == typeof(object))
        {
            return true;
        }

        if (type == typeof(bool))
        {
            return luaType == LuaType.Boolean;
        }

        if (type.IsEnum || IsNumber(type))
        {
            return luaType == LuaType.Number && FitsNumber(state.ToNumber(index), type.IsEnum ? Enum.GetUnderlyingType(type) : type);
        }

        if (type == typeof(string))
        {
            return luaType is LuaType.String or LuaType.Number;
        }

        if (typeof(Delegate).IsAssignableFrom(type) || type == typeof(NLua.LuaFunction))
        {
            return luaType == LuaType.Function;
        }

        if (type == typeof(NLua.LuaTable))
        {
            return luaType == LuaType.Table;
        }

        if (luaType != LuaType.UserData)
        {
            return false;
        }

        // An exposed class stands for its type ("GetComponent(Host.Vireo.UI.Text)").
        if (_classes.ContainsKey(state.ToUserData(index)))
        {
            return type == typeof(Type);
        }

        return ToObject(state, index) is { } value && type.IsInstanceOfType(value);
    }

    // The binding layer would cut a fraction or clamp a value out of range without a word; a whole
    // number parameter takes only a whole number it can hold.
    private static bool FitsNumber(double value, Type type)
    {
        if (type == typeof(float) || type == typeof(double) || type == typeof(decimal))
        {
            return !double.IsNaN(value);
        }

        if (Math.Floor(value) != value)
        {
            return false;
        }

        (double min, double max) = Type.GetTypeCode(type) switch
        {
            TypeCode.Byte => (byte.MinValue, byte.MaxValue),
            TypeCode.SByte => (sbyte.MinValue, sbyte.MaxValue),
            TypeCode.Int16 => (short.MinValue, short.MaxValue),
            TypeCode.UInt16 => (ushort.MinValue, ushort.MaxValue),
            TypeCode.Int32 => (int.MinValue, int.MaxValue),
            TypeCode.UInt32 => (uint.MinValue, uint.MaxValue),
            TypeCode.Int64 => (-9223372036854775808.0, 9223372036854774784.0),
            _ => (0.0, 18446744073709549568.0),
        };
        return value >= min && value <= max;
    }

    private static bool IsNumber(Type type) =>
        type == typeof(int) || type == typeof(float) || type == typeof(double) || type == typeof(long)
        || type == typeof(uint) || type == typeof(short) || type == typeof(ushort) || type == typeof(byte)
        || type == typeof(sbyte) || type == typeof(ulong) || type == typeof(decimal);
}

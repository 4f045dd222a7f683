using System.Globalization;
using System.Reflection;

using KeraLua;

using LuaState = KeraLua.Lua;

namespace KelpEngine.Lua;

/// <summary>
/// Which Lua values a host parameter takes, and their conversion: a number for numbers and
/// enumerations (a whole number for a whole-number type, within its range; a text is not taken for
/// a number), a boolean for a bool, a text or a number for a text (the number as Lua writes it), a
/// function for a callback, nil for anything that may be absent, a class for a type, and an object
/// only when it is of the parameter's type. The binding layer's own conversions are not used for
/// arguments: they end the process on a number where a text is expected.
/// </summary>
internal sealed partial class LuaBinding
{
    // The Lua arguments fill the parameters that take a value in order (an out parameter takes
    // none: it comes back as a result); a params array takes the rest.
    private bool Fits(LuaState state, int first, int count, ParameterInfo[] parameters)
    {
        bool hasParams = parameters.Length > 0 && parameters[^1].IsDefined(typeof(ParamArrayAttribute));
        int fixedCount = hasParams ? parameters.Length - 1 : parameters.Length;
        int at = 0;
        for (int i = 0; i < fixedCount; i++)
        {
            if (parameters[i].IsOut)
            {
                continue;
            }

            if (at >= count)
            {
                if (!parameters[i].IsOptional)
                {
                    return false;
                }

                continue;
            }

            if (!Fits(state, first + at, parameters[i].ParameterType))
            {
                return false;
            }

            at++;
        }

        if (!hasParams)
        {
            return at == count;
        }

        Type element = parameters[^1].ParameterType.GetElementType()!;
        for (; at < count; at++)
        {
            if (!Fits(state, first + at, element))
            {
                return false;
            }
        }

        return true;
    }

    // The values for the parameters, in the same order as Fits reads them.
    private object?[] Arguments(LuaState state, int first, int count, ParameterInfo[] parameters)
    {
        var values = new object?[parameters.Length];
        bool hasParams = parameters.Length > 0 && parameters[^1].IsDefined(typeof(ParamArrayAttribute));
        int fixedCount = hasParams ? parameters.Length - 1 : parameters.Length;
        int at = 0;
        for (int i = 0; i < fixedCount; i++)
        {
            Type type = parameters[i].ParameterType;
            if (parameters[i].IsOut)
            {
                values[i] = null;
            }
            else if (at >= count)
            {
                values[i] = parameters[i].HasDefaultValue ? parameters[i].DefaultValue : Type.Missing;
            }
            else
            {
                values[i] = Convert(state, first + at, type);
                at++;
            }
        }

        if (hasParams)
        {
            Type element = parameters[^1].ParameterType.GetElementType()!;
            var rest = Array.CreateInstance(element, Math.Max(0, count - at));
            for (int j = 0; at < count; at++, j++)
            {
                rest.SetValue(Convert(state, first + at, element), j);
            }

            values[^1] = rest;
        }

        return values;
    }

    // Only called for a value that Fits the type.
    private object? Convert(LuaState state, int index, Type type)
    {
        if (type.IsByRef)
        {
            type = type.GetElementType()!;
        }

        LuaType luaType = state.Type(index);
        if (luaType is LuaType.Nil or LuaType.None)
        {
            return null;
        }

        type = Nullable.GetUnderlyingType(type) ?? type;
        if (type == typeof(object))
        {
            return ToClr(state, index);
        }

        if (type == typeof(bool))
        {
            return state.ToBoolean(index);
        }

        if (type.IsEnum)
        {
            return Enum.ToObject(type, state.IsInteger(index) ? state.ToInteger(index) : (long)state.ToNumber(index));
        }

        if (IsNumber(type))
        {
            return state.IsInteger(index)
                ? System.Convert.ChangeType(state.ToInteger(index), type, CultureInfo.InvariantCulture)
                : System.Convert.ChangeType(state.ToNumber(index), type, CultureInfo.InvariantCulture);
        }

        if (type == typeof(string))
        {
            return LuaText(state, index);
        }

        if (typeof(Delegate).IsAssignableFrom(type))
        {
            return LuaDelegates.Create(type, this, state, index);
        }

        if (type == typeof(NLua.LuaFunction) || type == typeof(NLua.LuaTable))
        {
            return ToClr(state, index);
        }

        if (ClassOf(state, index) is { } proxied)
        {
            return proxied;
        }

        return ToObject(state, index);
    }

    // A value for a parameter of any type: texts, numbers (whole ones as long), booleans, tables
    // and functions as the binding layer's own objects, classes as their types, objects as themselves.
    internal object? ToClr(LuaState state, int index)
    {
        switch (state.Type(index))
        {
            case LuaType.Boolean:
                return state.ToBoolean(index);
            case LuaType.Number:
                return state.IsInteger(index) ? state.ToInteger(index) : state.ToNumber(index);
            case LuaType.String:
                return state.ToString(index, false);
            case LuaType.Table:
            case LuaType.Function:
                state.PushCopy(index);
                if (state.Handle != _state.Handle)
                {
                    state.XMove(_state, 1);
                }

                return _env.Pop();
            case LuaType.UserData:
                return ClassOf(state, index) is { } proxied ? proxied : ToObject(state, index);
            default:
                return null;
        }
    }

    // A text as Lua itself writes the value: a number becomes "2.5", "1e+20", "inf" or "9223372036854775807".
    private static string LuaText(LuaState state, int index)
    {
        if (state.Type(index) == LuaType.String)
        {
            return state.ToString(index, false);
        }

        state.PushCopy(index);
        string text = state.ToString(-1, false);
        state.Pop(1);
        return text;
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

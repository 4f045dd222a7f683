namespace KelpEngine.Frond;

/// <summary>Which buttons a message box shows.</summary>
public enum UIMsgBoxStyle
{
    JustOk = 0,
    OkAndCancel = 1,
}

/// <summary>The button that closed a message box.</summary>
public enum UIMsgBoxResult
{
    Ok = 0,
    Cancel = 1,
}

/// <summary>A host caller's handler of a message box's result.</summary>
public delegate void UIMsgBoxDelegate(UIMsgBoxResult result);

/// <summary>The Lua logic's handler of a message box's result, as an integer (0 OK, 1 Cancel).</summary>
public delegate void UIMsgBoxLuaDelegate(int result);

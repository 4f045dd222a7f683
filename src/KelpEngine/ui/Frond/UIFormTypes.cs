namespace KelpEngine.Frond;

/// <summary>The priority band of a form's sorting order; higher bands lie above lower ones.</summary>
public enum UIFormPriority
{
    Priority0 = 0,
    Priority1 = 1,
    Priority2 = 2,
    Priority3 = 3,
    Priority4 = 4,
    Priority5 = 5,
    Priority6 = 6,
    Priority7 = 7,
    Priority8 = 8,
    Priority9 = 9,
}

/// <summary>What happened to a form; <see cref="Remove"/> and <see cref="RevertToHide"/> are declared for listeners but never sent.</summary>
public enum UIFormEventType
{
    Open = 0,
    Close = 1,
    Remove = 2,
    VisibleChanged = 3,
    PriorityChanged = 4,
    RevertToVisible = 5,
    RevertToHide = 6,
}

/// <summary>Who asks for a form to be hidden; a form shows again only when every asker has withdrawn.</summary>
[Flags]
public enum UIFormHideFlag
{
    HideByCustom = 1,
    HideByOtherForm = 2,
}

/// <summary>Which widget of the form's root object plays a fade.</summary>
public enum UIFormFadeAnimationType
{
    None = 0,
    Animation = 1,
    Animator = 2,
}

/// <summary>A listener of a form's events.</summary>
public delegate void UIFormEventDelegate(UIFormEventType eventType);

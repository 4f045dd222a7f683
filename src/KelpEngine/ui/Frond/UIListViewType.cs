namespace KelpEngine.Frond;

/// <summary>How a list view lays its items out; the first and the third scroll vertically.</summary>
public enum UIListViewType
{
    /// <summary>One column.</summary>
    Vertical = 0,

    /// <summary>One row.</summary>
    Horizontal = 1,

    /// <summary>Rows filled left to right, then downwards.</summary>
    VerticalGrid = 2,

    /// <summary>Columns filled top to bottom, then to the right.</summary>
    HorizontalGrid = 3,
}

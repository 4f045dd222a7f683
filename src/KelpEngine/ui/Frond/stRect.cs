using System.Numerics;

namespace KelpEngine.Frond;

#pragma warning disable IDE1006 // The scripts know the record and its fields by these names.

/// <summary>
/// An element's rectangle in its list's content, in whole units: x grows to the right and y
/// upwards from the content's top-left corner, so the items of a column stand at y ≤ 0.
/// </summary>
public struct stRect
{
    public int m_width;
    public int m_height;
    public int m_top;
    public int m_bottom;
    public int m_left;
    public int m_right;
    public Vector2 m_center;

    /// <summary>The rectangle of an item of <paramref name="size"/> whose top-left corner is at <paramref name="offset"/>.</summary>
    public static stRect At(Vector2 offset, Vector2 size)
    {
        var r = new stRect
        {
            m_width = (int)size.X,
            m_height = (int)size.Y,
            m_left = (int)offset.X,
            m_top = (int)offset.Y,
        };
        r.m_right = r.m_left + r.m_width;
        r.m_bottom = r.m_top - r.m_height;
        r.m_center = new Vector2(r.m_left + (size.X * 0.5f), r.m_top - (size.Y * 0.5f));
        return r;
    }
}

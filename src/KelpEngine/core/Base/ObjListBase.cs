namespace KelpEngine.Base;

/// <summary>
/// Untyped storage shared by every <see cref="KelpObjList{T}"/>: one body of code serves all
/// reference element types, and the typed facade casts on the way out.
/// </summary>
public abstract class ObjListBase
{
    // A sort without a comparison makes one from the default comparer at every call; this one is made once.
    private static readonly Comparison<object?> ByOwnOrder = static (a, b) => Comparer<object?>.Default.Compare(a, b);

    protected ObjListBase()
    {
        Context = [];
    }

    protected ObjListBase(int capacity)
    {
        Context = new List<object?>(capacity);
    }

    /// <summary>The items, in order.</summary>
    protected List<object?> Context { get; }

    public int Count => Context.Count;

    public void Clear() => Context.Clear();

    public void RemoveAt(int index) => Context.RemoveAt(index);

    /// <summary>Ascending by the items' own ordering; the items must be comparable.</summary>
    public void Sort() => Context.Sort(ByOwnOrder);
}

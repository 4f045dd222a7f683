using System.Globalization;

using KelpEngine.PLink;

using Vireo.Scene;
using Vireo.UI;

namespace Tarn.SlotScroll;

/// <summary>One cell of a reel: its index, shown in the text that is element 1 of its element table.</summary>
public sealed class SlotScrollGrid : Behaviour
{
    private PrefabLink? _plink;
    private int _index;

    /// <summary>The cell's own transform.</summary>
    public Transform Root => Transform;

    public int Index
    {
        get => _index;
        set
        {
            _index = value;
            if (Link()?.GetCacheComponent(1) is Text text)
            {
                text.Content = value.ToString(CultureInfo.InvariantCulture);
            }
        }
    }

    public PrefabLink? GetPrefabLink() => Link();

    public void Clear() => _index = 0;

    protected override void OnCreate()
    {
        _plink = GetComponent<PrefabLink>();
    }

    // A copy's index is set before its behaviours wake, so the table is looked up on demand too.
    private PrefabLink? Link() => _plink ??= GetComponent<PrefabLink>();
}

using Vireo.Core;

namespace Vireo.Animations;

/// <summary>
/// The animation pass: every enabled clip player, animator and skeleton advances once a frame,
/// in the order they were enabled. The frame loop runs it in its animation phase; it allocates
/// nothing, and one that throws is reported while the others go on.
/// </summary>
public static class AnimationSystem
{
    private static AnimatedBehaviour?[] _items = new AnimatedBehaviour?[64];
    private static int _count;
    private static int _holes;

    /// <summary>How many behaviours the pass advances.</summary>
    public static int Count => _count - _holes;

    /// <summary>Advances every enabled animation by <paramref name="deltaTime"/> seconds.</summary>
    public static void Advance(float deltaTime)
    {
        Compact();
        try
        {
            // Behaviours enabled during the pass are appended and advance in this frame too.
            for (int i = 0; i < _count; i++)
            {
                var item = _items[i];
                if (item == null)
                {
                    continue;
                }

                try
                {
                    item.Advance(deltaTime);
                }
                catch (Exception e)
                {
                    Debug.LogException(e);
                }
            }
        }
        finally
        {
            Compact();
        }
    }

    /// <summary>Forgets every behaviour; a new engine starts with an empty pass.</summary>
    public static void Clear()
    {
        for (int i = 0; i < _count; i++)
        {
            if (_items[i] is { } item)
            {
                item.Slot = -1;
            }

            _items[i] = null;
        }

        _count = 0;
        _holes = 0;
    }

    internal static void Add(AnimatedBehaviour item)
    {
        // A copied behaviour carries its original's slot, so the slot alone does not say it is listed.
        int slot = item.Slot;
        if (slot >= 0 && slot < _count && ReferenceEquals(_items[slot], item))
        {
            return;
        }

        if (_count == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
        }

        item.Slot = _count;
        _items[_count++] = item;
    }

    /// <summary>Empties the behaviour's slot; the pass closes the gaps before and after it runs.</summary>
    internal static void Remove(AnimatedBehaviour item)
    {
        int slot = item.Slot;
        if (slot < 0 || slot >= _count || !ReferenceEquals(_items[slot], item))
        {
            return;
        }

        item.Slot = -1;
        _items[slot] = null;
        _holes++;
    }

    private static void Compact()
    {
        if (_holes == 0)
        {
            return;
        }

        int kept = 0;
        for (int i = 0; i < _count; i++)
        {
            var item = _items[i];
            if (item == null)
            {
                continue;
            }

            item.Slot = kept;
            _items[kept++] = item;
        }

        Array.Clear(_items, kept, _count - kept);
        _count = kept;
        _holes = 0;
    }
}

using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

using Vireo.Core;
using Vireo.Scene;

namespace Vireo.Tweens;

/// <summary>
/// The tween facility: makes tweens, advances every active one once a frame in the order they
/// were made (the frame loop runs the pass after the animations), finds and kills them by target,
/// and keeps ended tweens in a pool. A running pass allocates nothing; a tween whose step throws
/// is reported and killed while the others go on.
/// </summary>
public static class Tweening
{
    private static readonly Stack<Tween> _pool = new();
    private static Tween?[] _items = new Tween?[64];
    private static int _count;
    private static int _holes;

    /// <summary>The ease of a new tween.</summary>
    public static Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Whether a new tween goes back to the pool when it ends.</summary>
    public static bool DefaultRecyclable { get; set; } = true;

    /// <summary>A tween whose target is a destroyed engine object ends quietly instead of writing into it.</summary>
    public static bool SafeMode { get; set; } = true;

    public static TweenLogBehaviour LogBehaviour { get; set; }

    /// <summary>How many tweens the pass advances.</summary>
    public static int ActiveCount => _count - _holes;

    /// <summary>How many ended tweens wait in the pool.</summary>
    public static int PooledCount => _pool.Count;

    /// <summary>The settings the program starts the facility with.</summary>
    public static void Init(bool recycleAllByDefault, bool useSafeMode, TweenLogBehaviour logBehaviour)
    {
        DefaultRecyclable = recycleAllByDefault;
        SafeMode = useSafeMode;
        LogBehaviour = logBehaviour;
    }

    /// <summary>A float from its current value to <paramref name="end"/>.</summary>
    public static Tween To(Func<float> getter, Action<float> setter, float end, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var tween = Take(Tween.TweenKind.Float, duration);
        tween.SetFloat(getter, setter, end);
        return tween;
    }

    /// <summary>A 2D value from its current value to <paramref name="end"/>.</summary>
    public static Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var tween = Take(Tween.TweenKind.Vector2, duration);
        tween.SetVector2(getter, setter, end);
        return tween;
    }

    /// <summary>A 3D value from its current value to <paramref name="end"/>.</summary>
    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var tween = Take(Tween.TweenKind.Vector3, duration);
        tween.SetVector3(getter, setter, end);
        return tween;
    }

    /// <summary>The transform's local position to <paramref name="end"/>; the transform is the target.</summary>
    public static Tween LocalMove(Transform transform, Vector3 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var tween = Take(Tween.TweenKind.LocalPosition, duration);
        tween.SetLocalPosition(transform, end);
        return tween.SetTarget(transform);
    }

    /// <summary>The transform's local x to <paramref name="x"/>, y and z left as they are each step; the transform is the target.</summary>
    public static Tween LocalMoveX(Transform transform, float x, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var tween = Take(Tween.TweenKind.LocalPositionX, duration);
        tween.SetLocalPosition(transform, new Vector3(x, 0, 0));
        return tween.SetTarget(transform);
    }

    /// <summary>
    /// Types <paramref name="text"/> out: the setter gets the empty text first and then ever longer
    /// beginnings of it, one visible character more at a time, the whole text at the end; with
    /// <paramref name="richText"/> tags count as nothing and are never cut.
    /// </summary>
    public static Tween Typing(Action<string> setter, string text, float duration, bool richText = true)
    {
        ArgumentNullException.ThrowIfNull(setter);
        ArgumentNullException.ThrowIfNull(text);
        var tween = Take(Tween.TweenKind.Typing, duration);
        tween.SetTyping(setter, text, richText);
        return tween;
    }

    /// <summary>Kills every active tween of <paramref name="target"/>, completing each first when asked; how many there were.</summary>
    public static int Kill(object? target, bool complete = false)
    {
        if (target == null)
        {
            return 0;
        }

        int killed = 0;
        for (int i = 0; i < _count; i++)
        {
            var tween = _items[i];
            if (tween != null && tween.IsActive && ReferenceEquals(tween.Target, target))
            {
                tween.Kill(complete);
                killed++;
            }
        }

        return killed;
    }

    /// <summary>Kills every active tween.</summary>
    public static int KillAll(bool complete = false)
    {
        int killed = 0;
        for (int i = 0; i < _count; i++)
        {
            if (_items[i] is { IsActive: true } tween)
            {
                tween.Kill(complete);
                killed++;
            }
        }

        return killed;
    }

    /// <summary>Whether <paramref name="target"/> has an active tween.</summary>
    public static bool IsTweening(object? target)
    {
        if (target == null)
        {
            return false;
        }

        for (int i = 0; i < _count; i++)
        {
            if (_items[i] is { IsActive: true } tween && ReferenceEquals(tween.Target, target))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The pass: every tween made before it began moves on by <paramref name="deltaTime"/> seconds.</summary>
    public static void Advance(float deltaTime)
    {
        Compact();

        // Tweens made during the pass begin in the next one. One guarded walk over them all: a
        // tween that throws is reported and killed, and the walk goes on after it.
        int count = _count;
        int next = 0;
        try
        {
            while (next < count)
            {
                next = Walk(next, count, deltaTime);
            }
        }
        finally
        {
            Compact();
        }
    }

    private static int Walk(int from, int count, float deltaTime)
    {
        // The handler needs the index of the tween that threw; the loop keeps its own in a
        // register and only copies it out.
        int at = from;
        try
        {
            // The list is read again after every step, as a step may have made tweens and grown
            // it; it only ever grows, and count was within it when the pass began, so every
            // index read here lies inside it.
            for (int i = from; i < count; i++)
            {
                at = i;
                Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_items), i)?.Advance(deltaTime);
            }

            return count;
        }
        catch (Exception e)
        {
            Debug.LogException(e);
            if (_items[at] is { IsActive: true } tween)
            {
                tween.Kill();
            }

            return at + 1;
        }
    }

    /// <summary>Forgets every tween without calling anything; a new engine starts with an empty pass.</summary>
    public static void Clear()
    {
        for (int i = 0; i < _count; i++)
        {
            if (_items[i] is { } tween)
            {
                tween.Slot = -1;
                tween.Clear();
            }

            _items[i] = null;
        }

        _count = 0;
        _holes = 0;
        _pool.Clear();
    }

    internal static void Remove(Tween tween)
    {
        int slot = tween.Slot;
        if (slot < 0 || slot >= _count || !ReferenceEquals(_items[slot], tween))
        {
            return;
        }

        tween.Slot = -1;
        _items[slot] = null;
        _holes++;
    }

    internal static void Recycle(Tween tween)
    {
        tween.Clear();
        _pool.Push(tween);
    }

    private static Tween Take(Tween.TweenKind kind, float duration)
    {
        var tween = _pool.Count > 0 ? _pool.Pop() : new Tween();
        tween.Reset(kind, duration);
        if (_count == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
        }

        tween.Slot = _count;
        _items[_count++] = tween;
        return tween;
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
            var tween = _items[i];
            if (tween == null)
            {
                continue;
            }

            tween.Slot = kept;
            _items[kept++] = tween;
        }

        Array.Clear(_items, kept, _count - kept);
        _count = kept;
        _holes = 0;
    }
}

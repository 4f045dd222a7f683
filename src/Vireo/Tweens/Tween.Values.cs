using System.Numerics;
using System.Runtime.CompilerServices;

using Vireo.Scene;

namespace Vireo.Tweens;

// What each kind of tween changes: the start value is read when the tween begins (after its
// delay), and every step writes the value between start and end.
public sealed partial class Tween
{
    internal void SetFloat(Func<float> getter, Action<float> setter, float end)
    {
        _source = getter;
        _setter = setter;
        _endX = end;
    }

    internal void SetVector2(Func<Vector2> getter, Action<Vector2> setter, Vector2 end)
    {
        _source = getter;
        _setter = setter;
        SetVectorEnd(new Vector4(end.X, end.Y, 0, 0));
    }

    internal void SetVector3(Func<Vector3> getter, Action<Vector3> setter, Vector3 end)
    {
        _source = getter;
        _setter = setter;
        SetVectorEnd(new Vector4(end, 0));
    }

    // Whether only x moves is the tween's kind, given when it was taken.
    internal void SetLocalPosition(Transform transform, Vector3 end)
    {
        _source = transform;
        SetVectorEnd(new Vector4(end, 0));
    }

    // Every prefix the text shows is made here, once, so the steps and the loops allocate nothing.
    internal void SetTyping(Action<string> setter, string text, bool richText)
    {
        _setter = setter;
        var cuts = VisibleCuts(text, richText);
        var steps = new string[cuts.Count];
        for (int i = 0; i < cuts.Count; i++)
        {
            steps[i] = text[..cuts[i]];
        }

        More.TextSteps = steps;

        _endX = cuts.Count - 1;
    }

    private void Begin()
    {
        _started = true;
        Rearm();
        var start = _kind switch
        {
            TweenKind.Float => new Vector4(Unsafe.As<Func<float>>(_source!)(), 0, 0, 0),
            TweenKind.Vector2 => Widen(Unsafe.As<Func<Vector2>>(_source!)()),
            TweenKind.Vector3 => new Vector4(Unsafe.As<Func<Vector3>>(_source!)(), 0),
            TweenKind.LocalPosition or TweenKind.LocalPositionX => new Vector4(MovedTransform!.LocalPosition, 0),
            _ => Vector4.Zero,
        };
        if (_kind is TweenKind.Vector2 or TweenKind.Vector3 or TweenKind.LocalPosition or TweenKind.LocalPositionX)
        {
            More.Start = start;
        }

        _fromX = start.X;
        _changeX = _endX - start.X;
    }

    private void Apply(float progress)
    {
        switch (_kind)
        {
            case TweenKind.Float:
                Unsafe.As<Action<float>>(_setter!)(_fromX + (_changeX * progress));
                break;
            case TweenKind.LocalPositionX:
                if (MovedTransform is { IsDestroyed: false } transform)
                {
                    var p = transform.LocalPosition;
                    transform.LocalPosition = new Vector3(_fromX + (_changeX * progress), p.Y, p.Z);
                }

                break;
            case TweenKind.Typing:
                ShowText(_fromX + (_changeX * progress));
                break;
            default:
                ApplyVector(_extras!.Start + ((_extras.End - _extras.Start) * progress));
                break;
        }
    }

    private void ApplyVector(Vector4 value)
    {
        switch (_kind)
        {
            case TweenKind.Vector2:
                Unsafe.As<Action<Vector2>>(_setter!)(new Vector2(value.X, value.Y));
                break;
            case TweenKind.Vector3:
                Unsafe.As<Action<Vector3>>(_setter!)(new Vector3(value.X, value.Y, value.Z));
                break;
            case TweenKind.LocalPosition:
                if (MovedTransform is { IsDestroyed: false } transform)
                {
                    transform.LocalPosition = new Vector3(value.X, value.Y, value.Z);
                }

                break;
        }
    }

    private void ShowText(float shown)
    {
        var steps = _extras!.TextSteps!;
        int n = Math.Clamp((int)MathF.Round(shown), 0, steps.Length - 1);
        if (n == _textShown)
        {
            return;
        }

        _textShown = n;
        Unsafe.As<Action<string>>(_setter!)(steps[n]);
    }

    // The vector kinds keep their whole start and end among the extras; the steps of floats and
    // local x read only the first parts, which the tween keeps itself.
    private void SetVectorEnd(Vector4 end)
    {
        More.End = end;
        _endX = end.X;
    }

    private static Vector4 Widen(Vector2 v) => new(v.X, v.Y, 0, 0);

    // Where the text may be cut after 0, 1, 2 ... visible characters. With rich text a tag
    // ("<b>", "</color>") shows nothing, so it goes out whole with the character after it and a
    // cut never falls inside one; a pair of surrogates is one character.
    private static List<int> VisibleCuts(string text, bool richText)
    {
        var cuts = new List<int> { 0 };
        int i = 0;
        while (i < text.Length)
        {
            if (richText && text[i] == '<')
            {
                int close = text.IndexOf('>', i + 1);
                if (close > i + 1)
                {
                    i = close + 1;
                    continue;
                }
            }

            i += char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]) ? 2 : 1;
            cuts.Add(i);
        }

        // Closing tags after the last visible character belong to the whole text.
        cuts[^1] = text.Length;
        return cuts;
    }
}

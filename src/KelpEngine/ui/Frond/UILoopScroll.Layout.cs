using Vireo.Core;
using Vireo.Tweens;

namespace KelpEngine.Frond;

// Where the cells stand: the centre cell's x leads, the others follow it around the ring.
public sealed partial class UILoopScroll
{
    /// <summary>The index <paramref name="relate"/> steps from the centre around the ring; -1, with an error line, for an empty ring.</summary>
    internal int GetRelativeCenterIndex(int relate)
    {
        int n = _cellList.Count;
        if (n == 0)
        {
            Debug.LogError("UILoopScroll.GetRelativeCenterIndex : the ring has no cells");
            return -1;
        }

        return (((_centerIdx + relate) % n) + n) % n;
    }

    /// <summary>The cell scale at local x.</summary>
    internal float GetScale(float x) => _curve != null ? _curve.Evaluate(x) : 1f;

    /// <summary>Places every cell but the centre one around it and shows those that reach into the carousel.</summary>
    internal void UpdatePosition()
    {
        int n = _cellList.Count;
        if (n == 0)
        {
            return;
        }

        var centre = _cellList[_centerIdx];

        // A cell tapped or selected from off the carousel becomes the centre: it must show.
        centre.SetVisible(true);
        float cx = centre.GetPosX();
        float step = _cellWidth + _gap;
        float half = _cellWidth / 2f;
        int h = n / 2;
        for (int r = -h; r <= h; r++)
        {
            if (r == 0)
            {
                continue;
            }

            var cell = _cellList[GetRelativeCenterIndex(r)];
            float x = cx + (r * step);
            if (_scaleAnimation)
            {
                x = Math.Clamp(x, _xMin - _margin, _xMax + _margin);
            }

            cell.SetPosition(x);
            cell.SetVisible(!(x - half > _xMax || x + half < _xMin));
        }
    }

    internal void UpdateScale()
    {
        for (int i = 0; i < _cellList.Count; i++)
        {
            _cellList[i].SetScale(GetScale(_cellList[i].GetPosX()));
        }
    }

    /// <summary>The cell nearest x = 0 becomes the centre.</summary>
    internal void FindCenter()
    {
        if (_cellList.Count == 0)
        {
            return;
        }

        int candidate = _centerIdx;
        float best = MathF.Abs(_cellList[_centerIdx].GetPosX());
        for (int i = 0; i < _cellList.Count; i++)
        {
            float d = MathF.Abs(_cellList[i].GetPosX());
            if (d < best)
            {
                best = d;
                candidate = i;
            }
        }

        if (candidate != _centerIdx)
        {
            CenterIndex = candidate;
        }
    }

    /// <summary>The centre cell slides to x = 0, the others following it.</summary>
    internal void TweenToCenter()
    {
        if (_cellList.Count == 0)
        {
            return;
        }

        if (IsAlive(_curTweenTf))
        {
            Tweening.Kill(_curTweenTf);
        }

        var tf = _cellList[_centerIdx].Transform;
        _curTweenTf = tf;
        _onTweenUpdate ??= OnCentringStep;
        _onTweenComplete ??= OnCentringEnd;
        Tweening.LocalMoveX(tf, 0f, CenterSeconds).OnUpdate(_onTweenUpdate).OnComplete(_onTweenComplete);
        _inTween = true;
    }

    private void StopCentring()
    {
        if (IsAlive(_curTweenTf))
        {
            Tweening.Kill(_curTweenTf);
        }

        _curTweenTf = null;
        _inTween = false;
    }

    private void OnCentringStep()
    {
        UpdatePosition();
        if (_scaleAnimation)
        {
            UpdateScale();
        }
    }

    private void OnCentringEnd() => _inTween = false;
}

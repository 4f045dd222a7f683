/*
 * Carries a scene object along a single path at a constant speed. Init checks its arguments,
 * places the object by the share of life already spent and enters Wait or Move. Update then calls
 * Advance, which steps along the current segment or hands over to NextPoint, where the turn and
 * the child's flip are renewed for the next one. At the last point OnMoveEnd is called, if set.
 * The field _way ties this together: it is null until Init succeeds, and Update does nothing while
 * it is null.
 */
using System.Globalization;
using System.Numerics;

using Vireo.Core;
using Vireo.Drawing;
using Vireo.Scene;
using Vireo.UI;

namespace Kelp.Game;

/// <summary>
/// Moves a target of the shooting game along one path of the path table within a lifetime, from
/// any point of that life (a target that appeared earlier for another player shows where it is
/// now); turns and flips it to face its way, shows the hit look, reports a touch and the path's
/// end. Bad set-ups (no table, an unknown or too short path, a lifetime not above 0) are refused
/// by <see cref="Init"/> with an error line, and the target stays idle.
/// </summary>
public sealed class MoveControl : Behaviour, IPointerDownHandler
{
    public const float ROTATION_TIME = FacingTurn.RotationTime;

    private SpriteRenderer? _mainSprite;
    private RotationMode _rotationMode = RotationMode.FullAngle;
    private bool _enabledRotate = true;
    private HitLook _hitLook;
    private FacingTurn _turn;
    private Way? _way;
    private float _speed;
    private Vector3 _direction;
    private int _moveIdx;
    private Vector2 _lastPostion;
    private Vector2 _nextPosition;
    /// <summary>
    /// Squared length of the current segment, to be renewed with _lastPostion and _nextPosition, as
    /// Advance decides arrival by it.
    /// </summary>
    private float _squareLength;
    private MoveState _state;
    private MoveState _oldState;
    private float _waitSeconds;
    private float _z;
    private Transform? _childTf;
    private bool _isRotateDesk;
    /// <summary>
    /// The child's local X as read by Init, from which FlipChild takes both the plain and the
    /// mirrored offset.
    /// </summary>
    private float _origin_child_x;
    /// <summary>
    /// Seconds of life used: starts at the pass given to Init and grows in the frames that take a
    /// step, so waits and pauses do not count.
    /// </summary>
    private float _movedTime;
    private float _totalTime = 1;

    public enum RotationMode
    {
        None = -1,
        UpDown = 0,
        FullAngle = 1,
    }

    public enum MoveState
    {
        None = 0,
        Wait = 1,
        Move = 2,
        Pause = 3,
        End = 4,
    }

    /// <summary>Seconds the hit look lasts.</summary>
    public float AttackDuration { get; set; } = 0.4f;

    public Action? OnMoveEnd { get; set; }

    public Action? OnSelect { get; set; }

    public Action? OnShow { get; set; }

    /// <summary>The renderer whose material shows the hit; when none is set, <see cref="Init"/> takes the first child's.</summary>
    public SpriteRenderer? MainSprite
    {
        get => _mainSprite;
        set => _mainSprite = value;
    }

    public bool EnabledRotate
    {
        get => _enabledRotate;
        set => _enabledRotate = value;
    }

    public RotationMode RotateMode
    {
        get => _rotationMode;
        set => _rotationMode = value;
    }

    public bool IsMoving => _state == MoveState.Move;

    public MoveState State => _state;

    public bool InAttack => _hitLook.On;

    /// <summary>Sets the target up on a path; false (and idle) when the path cannot be travelled.</summary>
    public bool Init(string pathId, float lifeTime, float pass, float wait, float z, bool isRotateDesk)
    {
        if (_mainSprite == null)
        {
            var child = Transform.ChildCount > 0 ? Transform.GetChild(0) : null;
            _mainSprite = child?.SceneObject.GetComponent<SpriteRenderer>();
            if (_mainSprite != null)
            {
                _mainSprite.SharedMaterial = null;
            }
            else
            {
                Debug.LogError("MoveControl.Init : no sprite renderer on the first child, the hit look will not show - " + SceneObject.Name);
            }
        }

        _isRotateDesk = isRotateDesk;
        _z = z;
        if (lifeTime == 0)
        {
            Debug.LogError("Life Time == 0 ?????");
            return false;
        }

        // Clears _way before the checks that follow, so a refusal below leaves Update idle instead
        // of on an earlier path.
        Reset();
        // With turning switched off nothing later sets the angle, so one left from earlier use has
        // to go here.
        Transform.Rotation = Quaternion.Identity;
        if (!(lifeTime > 0) || !float.IsFinite(lifeTime) || !float.IsFinite(pass) || !float.IsFinite(wait) || !float.IsFinite(z))
        {
            // A negative lifetime would run the target backwards off its path.
            Debug.LogError("MoveControl.Init : life time, pass, wait and z must be finite and the life time above 0 - " + lifeTime.ToString(CultureInfo.InvariantCulture));
            return false;
        }

        var table = WayPointsCfg.Instance;
        var way = table?.GetWay(pathId);
        if (way == null)
        {
            if (table != null)
            {
                Debug.LogError("MoveControl.Init : no path \"" + pathId + "\" in the path table");
            }

            return false;
        }

        if (!PathWalk.Travellable(way))
        {
            Debug.LogError("MoveControl.Init : the path \"" + pathId + "\" has fewer than two points");
            return false;
        }

        _way = way;
        // A length of 50 and a life of 10 seconds give speed 5; a pass of 3 then places the target
        // at 0.3 of the path, 15 along it.
        _speed = way.Length / lifeTime;
        _movedTime = pass;
        _totalTime = lifeTime;
        PlaceAt(pass / lifeTime);
        // Worked out after PlaceAt, which chooses the segment the target starts on.
        _squareLength = (_nextPosition - _lastPostion).LengthSquared();
        _direction = PathWalk.Direction(_lastPostion, _nextPosition);
        if (wait > 0)
        {
            _waitSeconds = wait;
            SetState(MoveState.Wait);
        }
        else
        {
            SetState(MoveState.Move);
            OnShow?.Invoke();
        }

        if (_enabledRotate && _rotationMode == RotationMode.FullAngle)
        {
            Transform.EulerAngles = new Vector3(0, 0, GetRotation(_direction));
        }

        if (Transform.ChildCount > 0)
        {
            _childTf = Transform.GetChild(0);
            _origin_child_x = _childTf.LocalPosition.X;
        }

        // Reset cleared only the flag and the timer of the hit look; this call puts the normal
        // material on the sprite.
        DOAttack(false);
        FlipChild();
        return true;
    }

    public void Play() => SetState(MoveState.Move);

    public void Pause() => SetState(MoveState.Pause);

    public void Stop() => SetState(MoveState.End);

    /// <summary>
    /// Swaps the current and the remembered state, so it belongs after a Pause. On a fresh target
    /// started without a wait the remembered state is None, and the swap would halt it.
    /// </summary>
    public void Continue()
    {
        if (_state != _oldState)
        {
            (_state, _oldState) = (_oldState, _state);
        }
    }

    /// <summary>
    /// A share of time, not of length: 3 of 10 seconds give 0.3. The guard avoids a division by a
    /// lifetime near 0.
    /// </summary>
    public float GetProgress() => _totalTime <= 0.0001f ? 0 : _movedTime / _totalTime;

    public float GetRotation(Vector3 dir) => FacingTurn.GetRotation(dir);

    public Vector3 GetPosition() => Transform.Position;

    public Vector3 ForecastNextPosition(float time) => Transform.LocalPosition + (_direction * _speed * time);

    public float GetMoveDirX() => _direction.X;

    /// <summary>Hit look on or off; without a table or renderer only the timing changes.</summary>
    public void DOAttack(bool isAttack) => _hitLook.Set(isAttack, _mainSprite, AttackDuration);

    public void OnPointerDown(PointerEventData eventData) => OnSelect?.Invoke();

    protected override void Update()
    {
        if (_way == null)
        {
            return;
        }

        float dt = Time.DeltaTime;
        if (_state == MoveState.Move)
        {
            Advance(dt);
            _turn.Step(Transform, dt);
        }
        else if (_state == MoveState.Wait)
        {
            _waitSeconds -= dt;
            if (_waitSeconds <= 0)
            {
                // Handlers run while State is still Wait; movement begins in the next frame.
                OnShow?.Invoke();
                SetState(MoveState.Move);
            }
        }

        if (_hitLook.Step(dt))
        {
            DOAttack(false);
        }
    }

    private void SetState(MoveState state)
    {
        if (state != _state)
        {
            _oldState = _state;
        }

        _state = state;
    }

    private void PlaceAt(float p)
    {
        var points = _way!.Points;
        Transform.LocalPosition = new Vector3(points[0].X, points[0].Y, _z);
        _lastPostion = PathWalk.Xy(points[0]);
        // Init calls Reset first, so _moveIdx is 0 and this is point 1. For a share of about 0 the
        // method returns with this first segment in place.
        _nextPosition = PathWalk.Xy(points[_moveIdx + 1 < points.Count ? _moveIdx + 1 : 1]);
        if (p <= 0.000001f)
        {
            return;
        }

        PathWalk.At(_way, _way.Length * p, out _moveIdx, out _lastPostion, out _nextPosition, out var at);
        Transform.LocalPosition = new Vector3(at, _z);
    }

    private void Advance(float dt)
    {
        var p = Transform.LocalPosition;
        // The distance is taken from the segment's start, so overshooting the end also counts as
        // arrival, and a segment of length 0 is left at once.
        if ((new Vector2(p.X, p.Y) - _lastPostion).LengthSquared() >= _squareLength)
        {
            NextPoint();
            return;
        }

        _movedTime += dt;
        Transform.LocalPosition = PathWalk.StepTo(p, _direction * dt * _speed, _nextPosition);
    }

    private void NextPoint()
    {
        var points = _way!.Points;
        int i = _moveIdx + 1;
        // The last segment starts at point Count - 2. With 3 points, index 1 gives i = 2, which is
        // not below 2, so the end is reached.
        if (i < points.Count - 1)
        {
            _moveIdx = i;
            _lastPostion = PathWalk.Xy(points[i]);
            _nextPosition = PathWalk.Xy(points[i + 1]);
            _squareLength = (_nextPosition - _lastPostion).LengthSquared();
            _direction = PathWalk.Direction(_lastPostion, _nextPosition);
            if (_enabledRotate && _rotationMode == RotationMode.FullAngle)
            {
                _turn.Start(Transform, GetRotation(_direction));
            }

            FlipChild();
            return;
        }

        // End is set before the callback, so a handler can call Init or Play and its state stands.
        // Without a handler the state stays Move and the target stops here, this branch running
        // again each frame.
        if (OnMoveEnd != null)
        {
            SetState(MoveState.End);
            OnMoveEnd();
        }
    }

    /// <summary>
    /// Mirrors the child by seat and heading, so it has to run again whenever _direction changes.
    /// </summary>
    private void FlipChild()
    {
        if (!_enabledRotate)
        {
            return;
        }

        float sx = 1, sy = 1;
        if (_rotationMode == RotationMode.FullAngle)
        {
            sx = _isRotateDesk ? -1 : 1;
            // A heading to the left turns the target by about 180 degrees, which would show the
            // sprite upside down; a Y scale of -1 sets it upright again. A vertical heading, with
            // X at 0, also gives -1.
            sy = _direction.X > 0 ? 1 : -1;
        }
        else if (_rotationMode == RotationMode.UpDown)
        {
            // There is no turn in this mode, so the heading shows only as a left-right mirror: to
            // the left for the normal seat, to the right for the opposite one. X at 0 leaves it
            // unmirrored.
            sx = (!_isRotateDesk && _direction.X < 0) || (_isRotateDesk && _direction.X > 0) ? -1 : 1;
        }

        if (_childTf == null || !EngineObject.IsAlive(_childTf))
        {
            return;
        }

        var local = _childTf.LocalPosition;
        // A child on the centre line has no offset to mirror. Otherwise the stored X is used, not
        // the current one, so repeated flips do not toggle it.
        if (MathF.Abs(local.X) > 0.01f && _origin_child_x != 0)
        {
            _childTf.LocalPosition = local with { X = sx == -1 ? -_origin_child_x : _origin_child_x };
        }

        _childTf.LocalScale = new Vector3(sx, sy, 1);
    }

    /// <summary>
    /// Drops what an earlier path left behind. The material and the child's transform are not
    /// touched here; Init sees to them once the new path is accepted.
    /// </summary>
    private void Reset()
    {
        _moveIdx = 0;
        _speed = 0;
        _way = null;
        _direction = Vector3.Zero;
        _turn.Reset();
        _state = MoveState.None;
        Transform.LocalScale = Vector3.One;
        _hitLook.Reset();
    }
}

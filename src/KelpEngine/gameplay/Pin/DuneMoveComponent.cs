using System.Globalization;
using System.Numerics;

using Vireo.Core;
using Vireo.Physics;
using Vireo.Scene;

namespace Tarn.Pin;

/// <summary>
/// A thrown item of the wheel game: flies straight, finds with a box cast what it reaches and
/// tells the Lua logic, sticks into the wheel on request, and falls away along an arc while it
/// spins. Its first child is the part that spins; that child's own first child is the model.
/// </summary>
public sealed class DuneMoveComponent : Behaviour
{
    private const string ItemPrefix = "Lipstick_";
    private const string WheelName = "WheelNode";
    private const string ItemMark = "Lipstick";

    private Transform? _rootTf;
    private Transform? _rotateTf;
    private Vector3 _velocity = new(0, 10, 0);
    private Collider? _collider;
    private int _id;
    private MoveState _moveState = MoveState.None;
    private float _centerOffsetY;
    private Vector3 _half_size;
    private RaycastHit _hit;
    private BoxCollider? _caculateCollider;
    private float _gravity = -50;
    private Vector3 _high_pos_min = new(-1, -1, -1);
    private Vector3 _high_pos_max = new(1, 1, 1);
    private Vector3 _min_angle = new(-1, -1, -1);
    private Vector3 _max_angle = new(1, 1, 1);
    private Vector3 _parabola_speed;
    private Vector3 _gravity_vec;
    private float _bottom_y = -20;
    private float _eclapsed_time;
    private Vector3 _rotate_speed;

    public enum MoveState
    {
        None = -1,
        Move = 0,
        Stop = 1,
        ParabolaMove = 2,
        Rotate = 3,
    }

    /// <summary>Called with the wheel's world z angle when the item reaches it, or -1 when it rose to <see cref="TopY"/> without meeting anything.</summary>
    public Action<float>? OnHitRotateTarget { get; set; }

    /// <summary>Called with the number of the item it met, or -1 when it met anything that is neither the wheel nor an item.</summary>
    public Action<int>? OnHitMoveTarget { get; set; }

    /// <summary>World height at or above which a flying item counts as having missed.</summary>
    public float TopY { get; set; } = float.PositiveInfinity;

    /// <summary>The item's own collider: off while it flies, on when it stops or sticks.</summary>
    public Collider? ItemCollider
    {
        get => _collider;
        set
        {
            _collider = value;
            if (_collider != null)
            {
                _collider.Enabled = false;
            }
        }
    }

    /// <summary>The box whose size shapes the cast: its full width and depth, half its height.</summary>
    public BoxCollider? CaculateCollider
    {
        get => _caculateCollider;
        set
        {
            _caculateCollider = value;
            if (value != null)
            {
                _half_size = new Vector3(value.Size.X, value.Size.Y * 0.5f, value.Size.Z);
            }
        }
    }

    /// <summary>Where the fall ends: at or below this world height the item stops falling.</summary>
    public float BottomY
    {
        get => _bottom_y;
        set => _bottom_y = value;
    }

    public int ID
    {
        get => _id;
        set
        {
            _id = value;
            SceneObject.Name = ItemPrefix + value.ToString(CultureInfo.InvariantCulture);
        }
    }

    public Vector3 Velocity => _velocity;

    public MoveState State => _moveState;

    public void SetSpeed(float x, float y, float z)
    {
        _velocity = new Vector3(x, y, z);
        _moveState = MoveState.None;
    }

    public void Shoot()
    {
        // A velocity of zero (or not a number) has no direction to cast along.
        float length = _velocity.Length();
        if (!(length > 0) || !float.IsFinite(length))
        {
            Debug.LogError("DuneMoveComponent Shoot Error : " + SceneObject.Name + " has no velocity to fly with (" + F(_velocity.X) + ", " + F(_velocity.Y) + ", " + F(_velocity.Z) + ")");
            return;
        }

        SetColliderEnabled(false);
        _moveState = MoveState.Move;
    }

    public void Stop()
    {
        _moveState = MoveState.Stop;
        SetColliderEnabled(true);
    }

    public void AttachToWheel(Transform? target, float radius)
    {
        if (!EngineObject.IsAlive(target) || _rootTf == null)
        {
            return;
        }

        _rootTf.SetParent(target, true);
        var e = target.LocalEulerAngles;
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -e.Z * MathF.PI / 180f);
        _rootTf.LocalPosition = Vector3.Transform(new Vector3(0, -(_centerOffsetY + radius), 0), turn);
        _rootTf.LocalEulerAngles = new Vector3(-e.X, -e.Y, -e.Z);
        SetColliderEnabled(true);
    }

    public void SetColliderEnabled(bool isEnable)
    {
        if (_collider != null)
        {
            _collider.Enabled = isEnable;
        }
    }

    public void DoParabolaMove(bool isForward)
    {
        if (_rootTf == null)
        {
            return;
        }

        var d = isForward ? new Vector3(0, -1, 0) : Vector3.Normalize(Vector3.Transform(new Vector3(0, -1, 0), _rootTf.Rotation)) * 10;
        var o = DrawVector(_high_pos_min, _high_pos_max);
        _rotate_speed = DrawVector(_min_angle, _max_angle);
        _parabola_speed = ((d * 0.05f) + o) / 0.05f;
        _gravity_vec = Vector3.Zero;
        _eclapsed_time = 0;
        if (_rotateTf != null)
        {
            _rotateTf.Rotation = Quaternion.Identity;
        }

        _moveState = MoveState.ParabolaMove;
    }

    public void SetPBMGravity(float gravity) => _gravity = gravity;

    public void SetPBMRotateRange(Vector3 min, Vector3 max)
    {
        _min_angle = min;
        _max_angle = max;
    }

    public void SetPBMInitSpeedRange(Vector3 min, Vector3 max)
    {
        _high_pos_min = min;
        _high_pos_max = max;
    }

    public void SetRotation(Quaternion rotation)
    {
        if (_rotateTf != null)
        {
            _rotateTf.Rotation = rotation;
        }
    }

    public void ResetParabola()
    {
        _moveState = MoveState.None;
        if (_rootTf != null)
        {
            _rootTf.LocalPosition = Vector3.Zero;
        }

        if (_rotateTf != null)
        {
            _rotateTf.Rotation = Quaternion.Identity;
        }
    }

    public void DORotate()
    {
        _rotate_speed = DrawVector(_min_angle, _max_angle);
        _moveState = MoveState.Rotate;
    }

    protected override void OnCreate()
    {
        _rootTf = Transform;
        _rotateTf = Transform.ChildCount > 0 ? Transform.GetChild(0) : null;
        _centerOffsetY = _rotateTf != null && _rotateTf.ChildCount > 0 ? _rotateTf.GetChild(0).LocalPosition.Y : 0;
        if (_rotateTf != null)
        {
            _rotateTf.Rotation = Quaternion.Identity;
        }

        // A template sets these before the component is created; code sets them afterwards
        // through the properties, which do the same.
        CaculateCollider = _caculateCollider;
        SetColliderEnabled(false);
    }

    protected override void FixedStep()
    {
        float dt = Time.FixedDeltaTime;
        switch (_moveState)
        {
            case MoveState.Move:
                Fly(dt);
                Cast();
                break;
            case MoveState.Stop:
                Spin(dt);
                break;
            case MoveState.ParabolaMove:
                Fall(dt);
                Spin(dt);
                break;
        }
    }

    private void Fly(float dt) => Transform.Position += _velocity * dt;

    private void Cast()
    {
        var position = Transform.Position;
        if (Physics3D.BoxCast(position, _half_size, Vector3.Normalize(_velocity), out _hit, Quaternion.Identity, 0.5f, Physics3D.DefaultRaycastLayers, SceneObject))
        {
            Classify(_hit);
        }
        else if (position.Y >= TopY)
        {
            Stop();
            OnHitRotateTarget?.Invoke(-1);
        }
    }

    private void Classify(in RaycastHit hit)
    {
        var collider = hit.Collider;
        if (collider == null)
        {
            return;
        }

        var other = collider.SceneObject;
        Debug.Log("Hit " + other.Name);
        if (other.Name == WheelName)
        {
            Stop();
            OnHitRotateTarget?.Invoke(other.Transform.EulerAngles.Z);
        }
        else if (other.Name.Contains(ItemMark, StringComparison.Ordinal))
        {
            var item = other.GetComponent<DuneMoveComponent>();
            if (item != null)
            {
                Stop();
                OnHitMoveTarget?.Invoke(item.ID);
            }
        }
        else
        {
            Stop();
            OnHitMoveTarget?.Invoke(-1);
        }
    }

    private void Spin(float dt) => _rotateTf?.Rotate(_rotate_speed * dt);

    private void Fall(float dt)
    {
        _eclapsed_time += dt;
        _gravity_vec.Y = _gravity * _eclapsed_time;
        Transform.Position += _parabola_speed * dt;
        Transform.Position += _gravity_vec * dt;
        if (Transform.Position.Y <= _bottom_y)
        {
            _moveState = MoveState.None;
        }
    }

    private static Vector3 DrawVector(Vector3 min, Vector3 max) =>
        new(EngineRandom.Range(min.X, max.X), EngineRandom.Range(min.Y, max.Y), EngineRandom.Range(min.Z, max.Z));

    private static string F(float v) => v.ToString(CultureInfo.InvariantCulture);
}

using System.Globalization;
using System.Numerics;

using Vireo.Core;
using Vireo.Physics;
using Vireo.Scene;

namespace Kelp.Game;

/// <summary>
/// A shot of the shooting game: flies straight in world x-y and bounces off the sides of a
/// rectangle, or homes in on a locked target, and tells the Lua logic the number (the object's
/// name) of what it hit. Every bullet shares one set of settings given by <see cref="Init"/>.
/// Free flight finds hits with a 2D ray over the whole of each frame's move, so a fast shot
/// cannot pass through a thin target between two frames.
/// </summary>
public sealed class Bullet : Behaviour
{
    /// <summary>How near a locked bullet must come to its target to hit it.</summary>
    public const float LockHitDistance = 0.3f;

    private const float MinDepth = 0;
    private const float MaxDepth = 0.1f;

    private static readonly RaycastHit2D[] Hits = new RaycastHit2D[32];

    private static Vector2 _minConner;
    private static Vector2 _maxConner;
    private static string _detectTag = string.Empty;
    private static bool _init;
    private static float _speed;

    private Vector3 _velocity;
    private bool _fly;
    private bool _inLock;
    private Transform? _target;
    private Vector3 _lastFramePos;

    /// <summary>Told the number of what was hit, or -1 for a target switched off or gone, or a name that is not a whole number.</summary>
    public Action<int>? OnHitTarget { get; set; }

    public bool IsFlying => _fly;

    public bool InLock => _inLock;

    public Vector3 Velocity => _velocity;

    public Transform? Target => _target;

    /// <summary>The settings every bullet shares: the bounce rectangle, the speed and the tag of hittable colliders.</summary>
    public static void Init(float leftBottomX, float leftBottomY, float rightUpX, float rightUpY, float speed, string tag)
    {
        if (!float.IsFinite(leftBottomX) || !float.IsFinite(leftBottomY) || !float.IsFinite(rightUpX) || !float.IsFinite(rightUpY) || !float.IsFinite(speed))
        {
            Debug.LogError("Bullet.Init : the rectangle and the speed must be finite numbers");
            return;
        }

        _minConner = new Vector2(leftBottomX, leftBottomY);
        _maxConner = new Vector2(rightUpX, rightUpY);
        _speed = speed;
        _detectTag = tag ?? string.Empty;
        _init = true;
    }

    /// <summary>Withdraws the settings: every bullet stands until <see cref="Init"/> is called again.</summary>
    public static void UnInit() => _init = false;

    /// <summary>Reads an object's name as its number: a decimal whole number, optionally signed and padded with white space; else -1.</summary>
    public static int NumberOf(string? name) =>
        int.TryParse(name, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int id) ? id : -1;

    /// <summary>Starts a shot at <paramref name="pos"/> along <paramref name="speedDir"/>; a direction without an x-y part is refused.</summary>
    public void Launch(Vector3 pos, Vector3 speedDir)
    {
        if (!_init)
        {
            Debug.LogError("Not init yet. Please call Init(...) First.");
            return;
        }

        if (!(new Vector2(speedDir.X, speedDir.Y).LengthSquared() > 1e-12f) || !float.IsFinite(speedDir.LengthSquared()) || !float.IsFinite(pos.LengthSquared()))
        {
            Debug.LogError("Bullet.Launch : no direction in the screen's plane to fly in - " + speedDir.ToString());
            return;
        }

        Transform.Position = pos;
        _lastFramePos = pos;
        SceneObject.SetActive(true);
        _velocity = Vector3.Normalize(speedDir) * _speed;
        FaceAlong(_velocity.X, _velocity.Y);
        _fly = true;
    }

    /// <summary>Homes the bullet in on <paramref name="target"/>; ignored while it is locked already.</summary>
    public void LockTarget(Transform target)
    {
        if (_inLock || target == null)
        {
            return;
        }

        _inLock = true;
        _target = target;
    }

    public void Pause() => _fly = false;

    protected override void Update()
    {
        if (!_init || !_fly)
        {
            return;
        }

        Move(Time.DeltaTime);
        TestHit();
    }

    private void Move(float dt)
    {
        var pos = Transform.Position;
        if (_inLock)
        {
            if (EngineObject.IsAlive(_target))
            {
                var to = _target.Position - pos;
                var flat = new Vector2(to.X, to.Y);
                float len = flat.Length();

                // On the target already: no way to head, and the hit test takes it.
                _velocity = len > 1e-6f ? new Vector3(flat / len * _speed, 0) : Vector3.Zero;
                if (Time.FrameCount % 3 == 0 && len > 1e-6f)
                {
                    FaceAlong(to.X, to.Y);
                }

                // A step longer than what is left would pass the target; in long frames the shot
                // would then swing to and fro about it, never within the hit distance.
                if (len > 1e-6f && _speed * dt >= len)
                {
                    _lastFramePos = pos;
                    Transform.Position = new Vector3(_target.Position.X, _target.Position.Y, pos.Z);
                    return;
                }
            }
        }
        else
        {
            bool turned = false;
            if ((pos.X >= _maxConner.X && _velocity.X > 0) || (pos.X <= _minConner.X && _velocity.X < 0))
            {
                _velocity.X = -_velocity.X;
                turned = true;
            }

            if ((pos.Y >= _maxConner.Y && _velocity.Y > 0) || (pos.Y <= _minConner.Y && _velocity.Y < 0))
            {
                _velocity.Y = -_velocity.Y;
                turned = true;
            }

            if (turned)
            {
                FaceAlong(_velocity.X, _velocity.Y);
            }
        }

        _lastFramePos = pos;
        Transform.Position = pos + (_velocity * dt);
    }

    private void TestHit()
    {
        if (_inLock)
        {
            if (!EngineObject.IsAlive(_target))
            {
                Report(-1);
                return;
            }

            if (Vector3.Distance(Transform.Position, _target.Position) <= LockHitDistance)
            {
                Report(NumberOf(_target.SceneObject.Name));
            }
            else if (!_target.SceneObject.ActiveInHierarchy)
            {
                Report(-1);
            }

            return;
        }

        var pos = Transform.Position;
        float distance = Vector3.Distance(_lastFramePos, pos);
        int n = Physics2D.RaycastNonAlloc2D(new Vector2(_lastFramePos.X, _lastFramePos.Y), new Vector2(_velocity.X, _velocity.Y), Hits, distance, Physics2D.DefaultRaycastLayers, MinDepth, MaxDepth);
        for (int i = 0; i < n; i++)
        {
            var collider = Hits[i].Collider!;
            if (collider.SceneObject.Tag == _detectTag)
            {
                string name = collider.SceneObject.Name;
                Array.Clear(Hits, 0, n);
                Report(NumberOf(name));
                return;
            }
        }

        Array.Clear(Hits, 0, n);
    }

    private void Report(int id)
    {
        if (OnHitTarget == null)
        {
            return;
        }

        // Settled before the call, so a callback that launches the bullet again keeps its new flight.
        _fly = false;
        _inLock = false;
        _target = null;
        OnHitTarget(id);
    }

    private void FaceAlong(float x, float y)
    {
        if ((x * x) + (y * y) > 0)
        {
            Transform.EulerAngles = new Vector3(0, 0, MathF.Atan2(y, x) * 180 / MathF.PI);
        }
    }
}

using System.Globalization;

using NLua;

using Vireo.Core;
using Vireo.Physics;
using Vireo.Scene;

namespace Tarn.Pin;

/// <summary>
/// The wheel of the wheel game: turns about its own z axis at a speed that drifts at random
/// within ranges the Lua logic gives, and can be steered (<see cref="Trick"/>) so that its angle
/// sweeps through a window or stops inside it. All rules stay in Lua.
/// </summary>
public sealed class DuneRotateComponent : Behaviour
{
    private readonly List<NumberArea> _initSpeedCfg = [];
    private readonly List<NumberArea> _changeSpeedCfg = [];
    private readonly List<NumberArea> _durationCfg = [];
    private float _speed;
    private WheelState _state = WheelState.None;
    private float _accSpeed;
    private float _changeDuration = 2f;
    private float _radius;
    private TrickMode _trickMode = TrickMode.None;
    private float _trickMin;
    private float _trickMax;
    private float _trickSpeed;
    private bool _tricked;
    private bool _trickIn;

    // Where the wheel stood before the last steering step's turn and how far that turn went,
    // so a window narrower than one step's turn is still seen when the wheel crosses it.
    private float _lastTrickAngle = float.NaN;
    private float _lastTrickTurn;

    public enum WheelState
    {
        None = -1,
        Rotate = 0,
        Trick = 1,
        Stop = 2,
    }

    public enum TrickMode
    {
        None = -1,
        Back = 1,
        Pass = 2,
    }

    /// <summary>Called when a steering has finished and the wheel turns normally again.</summary>
    public Action? OnTrickOver { get; set; }

    /// <summary>The wheel's state, for the Lua logic and tests.</summary>
    public WheelState State => _state;

    public void InitData(LuaTable? table)
    {
        ReadAreas(table, "InitSpeed", _initSpeedCfg);
        ReadAreas(table, "ChangeSpeed", _changeSpeedCfg);
        ReadAreas(table, "ChangeDuration", _durationCfg);
        if (_initSpeedCfg.Count > 0)
        {
            _speed = Draw(_initSpeedCfg);
        }
    }

    public void StartRotate()
    {
        ReCaculateSpeed();
        _state = WheelState.Rotate;
    }

    public void StopRotate() => _state = WheelState.Stop;

    public void ReCaculateSpeed()
    {
        if (_durationCfg.Count > 0)
        {
            _changeDuration = Draw(_durationCfg);
        }

        // A duration under one step (none drawn, a stale one used up, a drawn 0) would divide by
        // zero or change the speed the wrong way: it counts as one step.
        if (!(_changeDuration >= Time.FixedDeltaTime))
        {
            _changeDuration = Time.FixedDeltaTime;
        }

        if (_changeSpeedCfg.Count > 0)
        {
            float target = Draw(_changeSpeedCfg);
            _accSpeed = (target - _speed) / _changeDuration;
        }
    }

    public float GetSpeed() => _speed;

    public float GetRadius() => _radius;

    public void Trick(int trickMode, float minAngle, float maxAngle)
    {
        if (_state == WheelState.Trick)
        {
            return;
        }

        _state = WheelState.Trick;
        _trickMode = (TrickMode)trickMode;
        (_trickMin, _trickMax) = Normalise(minAngle, maxAngle);
        _tricked = false;
        _trickIn = false;
        _lastTrickAngle = float.NaN;
        _lastTrickTurn = 0;
        if (_trickMode == TrickMode.Pass)
        {
            float s = _speed >= 0 ? 1 : -1;
            _accSpeed = 0;
            if (MathF.Abs(_speed) <= 100)
            {
                _speed = s * 150;
            }

            _trickSpeed = s * MathF.Max(100, MathF.Abs(maxAngle - minAngle) / 0.15f);
            Debug.Log("Trick Pass Begin : Speed = " + F(_trickSpeed));
        }
        else if (_trickMode == TrickMode.Back)
        {
            float s = _speed > 0 ? 1 : -1;
            _speed = s * MathF.Max(150, MathF.Abs(_speed));
            _accSpeed = -_speed / EngineRandom.Range(0.15f, 0.8f);
            _trickIn = true;
        }
    }

    protected override void OnCreate()
    {
        var capsule = GetComponent<CapsuleCollider>();
        if (capsule != null)
        {
            _radius = capsule.Radius;
        }
    }

    protected override void FixedStep()
    {
        float dt = Time.FixedDeltaTime;
        if (_state == WheelState.Rotate)
        {
            if (_changeDuration <= 0)
            {
                ReCaculateSpeed();
            }

            _speed += _accSpeed * dt;
            Turn(_speed * dt);
            _changeDuration -= dt;
        }
        else if (_state == WheelState.Trick)
        {
            SteeringStep(dt);
        }
    }

    private void SteeringStep(float dt)
    {
        if (_trickMode == TrickMode.None)
        {
            return;
        }

        float a = Transform.LocalEulerAngles.Z;
        bool within = InWindow(a);
        bool inside = within || CrossedWindow(_lastTrickAngle, _lastTrickTurn);
        if (_trickMode == TrickMode.Back)
        {
            if (!_trickIn)
            {
                _speed += _accSpeed * dt;
            }

            if (inside && _trickIn)
            {
                if (!within)
                {
                    // The last step's turn passed right over the window: the wheel stops where it
                    // first met it, the edge it reached first.
                    float edge = _lastTrickTurn > 0 ? _trickMin : _trickMax;
                    var e = Transform.LocalEulerAngles;
                    Transform.LocalEulerAngles = new System.Numerics.Vector3(e.X, e.Y, edge % 360);
                }

                float s = _speed > 0 ? -1 : 1;
                _speed = 0;
                _trickSpeed = s * EngineRandom.Range(100, 200);
                _accSpeed = _trickSpeed / EngineRandom.Range(0.35f, 0.8f);
                _tricked = true;
                _trickIn = false;
            }

            if (_tricked && MathF.Abs(_speed) >= MathF.Abs(_trickSpeed))
            {
                _state = WheelState.Rotate;
                ReCaculateSpeed();
                _tricked = false;
                OnTrickOver?.Invoke();
            }
        }
        else if (inside)
        {
            _speed = _trickSpeed;
            _tricked = true;
        }
        else if (_tricked)
        {
            Debug.Log("Trick Pass End  _speed = " + F(_speed));
            _state = WheelState.Rotate;
            _tricked = false;
            float s = _speed > 0 ? 1 : -1;
            if (_changeSpeedCfg.Count > 0)
            {
                _speed = s * MathF.Abs(Draw(_changeSpeedCfg));
            }

            ReCaculateSpeed();
            Debug.Log("Trick Pass To Normal  _speed = " + F(_speed));
            OnTrickOver?.Invoke();
        }

        _lastTrickAngle = a;
        _lastTrickTurn = _speed * dt;
        Turn(_lastTrickTurn);
    }

    private void Turn(float degrees) => Transform.Rotate(new System.Numerics.Vector3(0, 0, degrees));

    private bool InWindow(float a) =>
        _trickMax <= 360 ? _trickMin <= a && a <= _trickMax : (_trickMin <= a && a <= 360) || (0 <= a && a <= _trickMax - 360);

    // Whether the last step's turn, from `from` by `turn` degrees, passed over the window.
    private bool CrossedWindow(float from, float turn)
    {
        if (float.IsNaN(from) || turn == 0 || _trickMin > _trickMax)
        {
            return false;
        }

        float start = turn > 0 ? from : from + turn;
        float end = turn > 0 ? from + turn : from;
        for (int k = -1; k <= 1; k++)
        {
            if (_trickMin + (360 * k) <= end && _trickMax + (360 * k) >= start)
            {
                return true;
            }
        }

        return false;
    }

    // A window given below 0 or from 360 on is moved by whole turns so its minimum lies in
    // [0, 360); otherwise a negative minimum would never be entered and the wheel would spin on.
    private static (float Min, float Max) Normalise(float min, float max)
    {
        if (!float.IsFinite(min) || !float.IsFinite(max) || (min >= 0 && min < 360))
        {
            return (min, max);
        }

        float shift = MathF.Floor(min / 360) * 360;
        return (min - shift, max - shift);
    }

    private static float Draw(List<NumberArea> areas)
    {
        var area = areas.Count == 1 ? areas[0] : areas[EngineRandom.Range(0, areas.Count)];
        return EngineRandom.Range(area.Min, area.Max);
    }

    private static void ReadAreas(LuaTable? table, string key, List<NumberArea> into)
    {
        into.Clear();
        if (table?[key] is not LuaTable list)
        {
            return;
        }

        for (long i = 1; list[i] is LuaTable entry; i++)
        {
            into.Add(new NumberArea(Number(entry["Min"]), Number(entry["Max"])));
        }
    }

    private static float Number(object? value) => value switch
    {
        double d => (float)d,
        long l => l,
        _ => 0f,
    };

    private static string F(float v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>A range a value is drawn from uniformly.</summary>
    public readonly record struct NumberArea(float Min, float Max);
}

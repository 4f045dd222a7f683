using System.Numerics;

using Vireo.Animations;
using Vireo.Core;
using Vireo.Scene;
using Vireo.UI;

namespace KelpEngine.Frond;

/// <summary>
/// A button that shrinks along its press curve while held and springs back when let go, plays
/// its UI sound on press, release or click, and clicks when the finger comes up close to where
/// it went down. The first half of the curve is the press, the second the release.
/// </summary>
public class UIButton : UIComponent, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
{
    public const string ConfigFilename = UIButtonPresets.ConfigFilename;

    /// <summary>A release closer than this to the press (squared pixels, about 34.6 px) clicks.</summary>
    public const float ClickDistanceSquared = 1200f;

    /// <summary>The step of the search for the matching point of the other half.</summary>
    public const float CurveSearchStep = 0.02f;

    /// <summary>A press curve ending later than this counts as none: the matching search would not end in reasonable time.</summary>
    public const float LongestPressCurve = 10f;

    private static UICurveCfg? _cmCurve;
    private static UIAudioCfg? _cmAudio;

    public BehaviorType PressCurveType = BehaviorType.Preset;
    public string PressPresetName = "Normal";
    public AnimationCurve? PressCurve;
    public TriggerType AudioTrigger = TriggerType.Click;
    public BehaviorType AudioType = BehaviorType.Preset;
    public string AudioPresetName = "Click";
    public string CustomAudioName = string.Empty;

    /// <summary>The click; listeners come from the template's owner or from code.</summary>
    public readonly EngineEvent onClick = new();

    private Vector2 _downPosition;
    private Transform? _cacheTf;
    private Vector3 _originalScale = Vector3.One;
    private PlayType _pressPlayType;
    private float _pressPlayTime;
    private bool mInitDone;
    private State mState;

    public enum State
    {
        Normal = 0,
        Hover = 1,
        Pressed = 2,
        Disabled = 3,
    }

    public enum TriggerType
    {
        None = 0,
        PressDown = 1,
        PressUp = 2,
        Click = 3,
    }

    public enum BehaviorType
    {
        None = 0,
        Preset = 1,
        Custom = 2,
    }

    public enum PlayType
    {
        Stop = 0,
        Positive = 1,
        Half = 2,
        Negative = 3,
    }

    public delegate void PlayAudioDelegate(string resName);

    /// <summary>Plays the buttons' sounds; installed by the audio service, null without it.</summary>
    public static PlayAudioDelegate? PlayAudioHandler { get; set; }

    /// <summary>The preset curves, or null when they did not load.</summary>
    public static UICurveCfg? CurvePresets => EngineObject.IsAlive(_cmCurve) ? _cmCurve : null;

    /// <summary>The preset sounds, or null when they did not load.</summary>
    public static UIAudioCfg? AudioPresets => EngineObject.IsAlive(_cmAudio) ? _cmAudio : null;

    // The scripts know the state by this name.
    public State state
    {
        get => mState;
        set
        {
            mInitDone = true;
            if (value != mState)
            {
                mState = value;
                UpdatePressScale(false);
            }
        }
    }

    /// <summary>Where the press animation is.</summary>
    public PlayType PressPhase => _pressPlayType;

    /// <summary>The time on the press curve.</summary>
    public float PressTime => _pressPlayTime;

    /// <summary>The scale at rest.</summary>
    public Vector3 OriginalScale => _originalScale;

    public override void Initialize(UIForm? form)
    {
        base.Initialize(form);
        mInitDone = true;
        if (!IsActiveAndEnabled)
        {
            mState = State.Disabled;
            UpdatePressScale(true);
        }
    }

    public override void OnClose() => SnapBack();

    public override void OnHide() => SnapBack();

    public override void OnAppear() => SnapBack();

    public void SetState(State s, bool instant)
    {
        mInitDone = true;
        if (s != mState || instant)
        {
            mState = s;
            UpdatePressScale(instant);
        }
    }

    public void ExtSetActive(bool active) => SceneObject.SetActive(active);

    public void OnPointerDown(PointerEventData eventData)
    {
        _downPosition = eventData.Position;
        OnPress(true);
    }

    /// <summary>The release; close enough to the press it clicks, unless the press ended because the window lost it.</summary>
    public void OnPointerUp(PointerEventData eventData)
    {
        OnPress(false);
        if (!eventData.Cancelled && Vector2.DistanceSquared(eventData.Position, _downPosition) < ClickDistanceSquared)
        {
            PlayAudio(TriggerType.Click);
            onClick.Invoke();
        }
    }

    /// <summary>The engine's own click is not the button's: the button clicks on its release.</summary>
    public void OnPointerClick(PointerEventData eventData)
    {
    }

    public void OnPointerEnter(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }

        mInitDone = true;
        if (mState != State.Hover)
        {
            mState = State.Hover;
            UpdatePressScale(false);
        }
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }

        mInitDone = true;
        if (mState != State.Normal)
        {
            mState = State.Normal;
            UpdatePressScale(false);
        }
    }

    /// <summary>The press curve in force, or null: fewer than three keys, or ending past <see cref="LongestPressCurve"/>, count as none.</summary>
    public AnimationCurve? GetPressCurve()
    {
        var curve = PressCurveType switch
        {
            BehaviorType.Custom => PressCurve,
            BehaviorType.Preset => CurvePresets?.GetCurve(PressPresetName),
            _ => null,
        };
        if (curve == null || curve.Length < 3 || !(curve.EndTime <= LongestPressCurve))
        {
            return null;
        }

        return curve;
    }

    /// <summary>
    /// The first sampled time in [start, end) whose value reaches <paramref name="value"/> coming
    /// from the value at <paramref name="start"/>; null when none does.
    /// </summary>
    public static float? GetCurveTime(AnimationCurve curve, float start, float end, float value)
    {
        ArgumentNullException.ThrowIfNull(curve);
        float a = curve.Evaluate(start);
        bool falling = value < a;
        int steps = (int)MathF.Ceiling((end - start) / CurveSearchStep);
        for (int i = 0; i < steps; i++)
        {
            float s = Math.Clamp(start + (i * CurveSearchStep), 0f, end);
            float b = curve.Evaluate(s);
            if (b == value || (falling ? b < value : b > value))
            {
                return s;
            }
        }

        return null;
    }

    protected override void OnCreate()
    {
        if (CurvePresets == null)
        {
            LoadPresets();
        }

        _cacheTf = Transform;
        _originalScale = Transform.LocalScale;
    }

    protected override void Update()
    {
        if (_pressPlayType is not (PlayType.Positive or PlayType.Negative) || _cacheTf == null || GetPressCurve() is not { } curve)
        {
            return;
        }

        float end = curve.EndTime;
        float half = end * 0.5f;
        _pressPlayTime += Time.DeltaTime;
        if (_pressPlayType == PlayType.Negative)
        {
            _pressPlayTime = Math.Clamp(_pressPlayTime, half, end);
            if (Approximately(_pressPlayTime, end))
            {
                _cacheTf.LocalScale = _originalScale;
                _pressPlayType = PlayType.Stop;
                _pressPlayTime = 0;
            }
            else
            {
                _cacheTf.LocalScale = _originalScale * curve.Evaluate(_pressPlayTime);
            }

            return;
        }

        _pressPlayTime = Math.Clamp(_pressPlayTime, 0f, half);
        _cacheTf.LocalScale = _originalScale * curve.Evaluate(_pressPlayTime);
        if (Approximately(_pressPlayTime, half))
        {
            _pressPlayType = PlayType.Half;
            _pressPlayTime = half;
        }
    }

    private static void LoadPresets()
    {
        var presets = UIButtonPresets.FindOrLoad();
        if (presets != null)
        {
            _cmCurve = presets.GetComponent<UICurveCfg>();
            _cmAudio = presets.GetComponent<UIAudioCfg>();
        }
    }

    // The engine's float equality: equal within a millionth of the larger, or a few of the smallest floats.
    private static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8);

    private void SnapBack()
    {
        if (mInitDone)
        {
            mState = State.Normal;
            UpdatePressScale(true);
        }
    }

    private void OnPress(bool isPressed)
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }

        mInitDone = true;
        var next = isPressed ? State.Pressed
            : ReferenceEquals(EventSystem.Current?.CurrentSelectedObject, SceneObject) ? State.Hover : State.Normal;
        if (next != mState)
        {
            mState = next;
            UpdatePressScale(false);
        }

        PlayAudio(isPressed ? TriggerType.PressDown : TriggerType.PressUp);
    }

    private void UpdatePressScale(bool instant)
    {
        if (GetPressCurve() is not { } curve)
        {
            return;
        }

        float end = curve.EndTime;
        float half = end * 0.5f;
        bool pressed = mState == State.Pressed;
        if (instant)
        {
            if (pressed)
            {
                if (_pressPlayType == PlayType.Half)
                {
                    return;
                }

                SetScale(curve.Evaluate(half));
                _pressPlayType = PlayType.Half;
                _pressPlayTime = half;
            }
            else
            {
                SetScale(1f);
                _pressPlayType = PlayType.Stop;
                _pressPlayTime = 0;
            }

            return;
        }

        switch (_pressPlayType)
        {
            case PlayType.Stop when pressed:
                _pressPlayType = PlayType.Positive;
                _pressPlayTime = 0;
                break;
            case PlayType.Positive when !pressed:
                _pressPlayType = PlayType.Negative;
                _pressPlayTime = GetCurveTime(curve, half, end, curve.Evaluate(_pressPlayTime)) ?? half;
                break;
            case PlayType.Half when !pressed:
                _pressPlayType = PlayType.Negative;
                _pressPlayTime = half;
                break;
            case PlayType.Negative when pressed:
                _pressPlayType = PlayType.Positive;
                _pressPlayTime = GetCurveTime(curve, 0, half, curve.Evaluate(_pressPlayTime)) ?? 0;
                break;
        }
    }

    private void SetScale(float factor)
    {
        if (_cacheTf != null)
        {
            _cacheTf.LocalScale = _originalScale * factor;
        }
    }

    private void PlayAudio(TriggerType trigger)
    {
        if (trigger != AudioTrigger)
        {
            return;
        }

        string? name = null;
        switch (AudioType)
        {
            case BehaviorType.Custom:
                name = CustomAudioName;
                break;
            case BehaviorType.Preset:
                AudioPresets?.GetAudio(AudioPresetName, out name);
                break;
        }

        if (!string.IsNullOrEmpty(name))
        {
            PlayAudioHandler?.Invoke(name);
        }
    }
}

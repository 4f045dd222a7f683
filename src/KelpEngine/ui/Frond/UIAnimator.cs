using KelpEngine.Base;

using Vireo.Animations;

namespace KelpEngine.Frond;

/// <summary>
/// Plays a state of the object's animator on layer 0 and tells whether one full pass of it has
/// completed; switched off while its form is hidden and back to what it was when shown.
/// </summary>
public class UIAnimator : UIComponent
{
    private Animator? _animator;
    private int _currentAnimatorStateCounter;
    private bool _isEnableBeHide = true;
    private bool _isEnableAnimatorBeHide = true;

    /// <summary>The state last started by <see cref="PlayAnimator"/>, until it has played once through.</summary>
    public string? CurrentAnimatorStateName { get; private set; }

    public override void Initialize(UIForm? form)
    {
        if (IsInited)
        {
            return;
        }

        base.Initialize(form);
        _animator = GetComponent<Animator>();
        if (_animator == null)
        {
            KelpLog.LogE("UIAnimator Need Animator");
            return;
        }

        _isEnableBeHide = Enabled;
        _isEnableAnimatorBeHide = _animator.Enabled;
    }

    public void PlayAnimator(string? stateName)
    {
        if (!IsAlive(_animator))
        {
            _animator = GetComponent<Animator>();
            if (_animator == null)
            {
                return;
            }
        }

        _animator.Enabled = true;
        _animator.Play(stateName, 0, 0f);
        CurrentAnimatorStateName = stateName;

        // Two updates by no time make the new state current at once.
        _animator.Update(0f);
        _animator.Update(0f);
        _currentAnimatorStateCounter = WholePasses(_animator);
    }

    public bool IsAnimationStopped(string? animationName) =>
        string.IsNullOrEmpty(animationName) || CurrentAnimatorStateName != animationName;

    public void SetBool(string? name, bool value)
    {
        if (IsAlive(_animator))
        {
            _animator.SetBool(name, value);
        }
    }

    public void SetInteger(string? name, int value)
    {
        if (IsAlive(_animator))
        {
            _animator.SetInteger(name, value);
        }
    }

    public void SetAnimatorEnable(bool isEnable)
    {
        if (IsAlive(_animator))
        {
            _animator.Enabled = isEnable;
            Enabled = isEnable;
        }
    }

    /// <summary>Does nothing: a state ends by itself after one pass.</summary>
    public void StopAnimator()
    {
    }

    public override void OnHide()
    {
        _isEnableBeHide = Enabled;
        Enabled = false;
        if (IsAlive(_animator))
        {
            _isEnableAnimatorBeHide = _animator.Enabled;
            _animator.Enabled = false;
        }
    }

    public override void OnAppear()
    {
        Enabled = _isEnableBeHide;
        if (IsAlive(_animator))
        {
            _animator.Enabled = _isEnableAnimatorBeHide;
        }
    }

    protected override void Update()
    {
        if (CurrentAnimatorStateName == null || !IsAlive(_animator))
        {
            return;
        }

        if (WholePasses(_animator) > _currentAnimatorStateCounter)
        {
            _animator.StopPlayback();
            CurrentAnimatorStateName = null;
            _currentAnimatorStateCounter = 0;
        }
    }

    private static int WholePasses(Animator animator) => (int)MathF.Floor(animator.GetCurrentAnimatorStateInfo(0).NormalizedTime);
}

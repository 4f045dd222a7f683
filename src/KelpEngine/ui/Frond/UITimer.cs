using Vireo.Core;

namespace KelpEngine.Frond;

/// <summary>
/// A one-shot countdown of a form: it counts frame time while its form is shown and calls
/// <see cref="onTimer"/> once <see cref="countDown"/> seconds have passed. Every appearance of
/// the form counts from zero, so the callback fires at most once per appearance.
/// </summary>
public sealed class UITimer : UIComponent
{
    /// <summary>The countdown a timer has when neither its owner nor its template sets one.</summary>
    public const float DefaultCountDown = 2f;

    /// <summary>Called once the countdown has passed; set by the owner.</summary>
    public Action? onTimer;

    /// <summary>Seconds to count, set by the owner or the template.</summary>
    public float countDown = DefaultCountDown;

    private bool _isWork;
    private float _worked;

    /// <summary>Counting while the form is shown and the time has not yet passed.</summary>
    public bool IsWorking => _isWork;

    /// <summary>Seconds counted in this appearance.</summary>
    public float Worked => _worked;

    public override void OnAppear() => _isWork = true;

    public override void OnHide() => Stop();

    public override void OnClose() => Stop();

    protected override void Update()
    {
        if (!_isWork)
        {
            return;
        }

        _worked += Time.DeltaTime;
        if (_worked > countDown)
        {
            _isWork = false;
            onTimer?.Invoke();
        }
    }

    private void Stop()
    {
        _isWork = false;
        _worked = 0f;
    }
}

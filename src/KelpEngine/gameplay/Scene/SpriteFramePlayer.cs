/*
 * Advances a sprite index in Update from accumulated delta time and hands the matching sprite to
 * the renderer. OnEnable derives the interval and caches the array length that Play and Update
 * rely on, so Play refuses to start before it has run. Pause keeps the current sprite showing,
 * while disabling goes through Stop and returns to the first one.
 */
using Vireo.Core;
using Vireo.Drawing;
using Vireo.Media;
using Vireo.Scene;

namespace Kelp.Game;

/// <summary>Cycles a sprite renderer through an array of sprites at <see cref="AnimSpeed"/> frames a second, at most one frame a frame.</summary>
public sealed class SpriteFramePlayer : Behaviour
{
    public float AnimSpeed = 10;
    public float AnimTimeInterval;
    public SpriteRenderer? AnimRenderer;
    public Sprite[]? SpriteArray;
    public bool AutoPlay;
    private int _frameIndex;
    private int _animLength;
    private float _animTimer;
    private bool _playing;

    public int FrameIndex => _frameIndex;

    public bool IsPlaying => _playing;

    public void Play()
    {
        if (_animLength == 0)
        {
            // With nothing to show the frame count would divide by zero.
            Debug.LogWarning("SpriteFramePlayer : " + SceneObject.Name + " has no sprites to play");
            return;
        }

        _playing = true;
        _frameIndex = 0;
        Show(0);
    }

    public void Stop()
    {
        _playing = false;
        _frameIndex = 0;
        Show(0);
    }

    public void Pause() => _playing = false;

    public void SetSpeed(int speed)
    {
        if (speed <= 0)
        {
            Debug.LogWarning($"SpriteFramePlayer : {SceneObject.Name} refuses a speed of {speed} frames a second");
            return;
        }

        AnimSpeed = speed;
        AnimTimeInterval = 1f / speed;
    }

    protected override void OnEnable()
    {
        if (AnimSpeed > 0)
        {
            AnimTimeInterval = 1 / AnimSpeed;
        }
        else
        {
            Debug.LogWarning($"SpriteFramePlayer : {SceneObject.Name} has a speed of {AnimSpeed}; it does not play");
            // The timer cannot exceed infinity, so Play shows the first sprite and holds it until
            // SetSpeed gives a finite interval.
            AnimTimeInterval = float.PositiveInfinity;
        }

        _animLength = SpriteArray?.Length ?? 0;
        if (AutoPlay)
        {
            Play();
        }
    }

    protected override void OnDisable() => Stop();

    protected override void Update()
    {
        if (!_playing || _animLength == 0)
        {
            return;
        }

        _animTimer += Time.DeltaTime;
        if (_animTimer > AnimTimeInterval)
        {
            // Subtracting rather than zeroing carries the excess over: at 10 frames a second, a
            // 0.25 s update from zero leaves 0.15, so the next update steps again.
            _animTimer -= AnimTimeInterval;
            _frameIndex = (_frameIndex + 1) % _animLength;
            Show(_frameIndex);
        }
    }

    private void Show(int index)
    {
        // An array swapped for a shorter one since OnEnable can leave the index past its end; the
        // renderer then keeps its sprite.
        if (AnimRenderer != null && SpriteArray != null && index < SpriteArray.Length)
        {
            AnimRenderer.Sprite = SpriteArray[index];
        }
    }
}

using Vireo.Core;
using Vireo.Scene;
using Vireo.UI;

namespace Kelp.Game;

/// <summary>Makes the canvas scaler on its object match width on screens narrower than the design, height otherwise, at start.</summary>
public sealed class CanvasAdapter : Behaviour
{
    public float _referenceWidth = 1280;
    public float _referencedevHeight = 720;

    protected override void Start()
    {
        var scaler = GetComponent<CanvasScaler>();
        if (scaler == null)
        {
            return;
        }

        if (Screen.Width <= 0 || Screen.Height <= 0)
        {
            Debug.LogWarning($"CanvasAdapter : the screen is {Screen.Width}x{Screen.Height}; the match is left as it is");
            return;
        }

        scaler.MatchWidthOrHeight = (float)Screen.Width / Screen.Height < _referenceWidth / _referencedevHeight ? 0 : 1;
    }
}

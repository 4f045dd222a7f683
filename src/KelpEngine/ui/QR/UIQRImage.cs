using KelpEngine.Base;
using KelpEngine.Frond;
using Vireo.Media;
using Vireo.UI;

namespace KelpEngine.QR;

/// <summary>
/// Shows the QR code of <see cref="QRUrl"/> (a share or download address set by Lua) on the raw
/// image of its own object, in a 256 × 256 texture it makes and owns: the texture is destroyed
/// when a new one replaces it and when the form closes.
/// </summary>
public sealed class UIQRImage : UIComponent
{
    public string QRUrl = string.Empty;

    private RawImage? _image;
    private Texture? _qrTexture;

    /// <summary>The texture shown now, or null.</summary>
    public Texture? QrTexture => _qrTexture;

    public override void Initialize(UIForm? form)
    {
        if (IsInited)
        {
            return;
        }

        base.Initialize(form);
        _image = GetComponent<RawImage>();
        if (SceneObject.ActiveInHierarchy && !string.IsNullOrEmpty(QRUrl))
        {
            LoadTexture(QRUrl);
        }
    }

    /// <summary>An empty text is ignored, so the code on screen stays.</summary>
    public void SetQRUrl(string? url)
    {
        if (string.IsNullOrEmpty(url))
        {
            return;
        }

        QRUrl = url;
        if (IsAlive(_image))
        {
            LoadTexture(url);
        }
    }

    public override void OnAppear()
    {
        if (!IsAlive(_image))
        {
            _image = GetComponent<RawImage>();
        }

        if (IsInited && !string.IsNullOrEmpty(QRUrl))
        {
            LoadTexture(QRUrl);
        }
    }

    public override void OnClose()
    {
        if (IsAlive(_image))
        {
            _image.Texture = null;
        }

        Destroy(_qrTexture);
        _qrTexture = null;
    }

    public void SetNativeSize()
    {
        if (IsAlive(_image))
        {
            _image.SetNativeSize();
        }
    }

    public void LoadTexture(string? url)
    {
        if (string.IsNullOrEmpty(url))
        {
            KelpLog.LogE("Qr url is Error");
            return;
        }

        if (IsAlive(_image) && ReferenceEquals(_image.Texture, _qrTexture))
        {
            _image.Texture = null;
        }

        Destroy(_qrTexture);
        _qrTexture = null;
        var texture = new Texture("QRCode", QRCodeUtil.CodeSize, QRCodeUtil.CodeSize);
        if (!QRCodeUtil.CreateQRCodeTexture2D(QRUrl, texture, QRCodeUtil.CodeSize) || !IsAlive(_image))
        {
            // Nothing shows it: a code that failed, or no raw image to put it on.
            Destroy(texture);
            return;
        }

        _image.Texture = texture;
        _qrTexture = texture;
    }

    protected override void OnDestroy()
    {
        OnClose();
        base.OnDestroy();
    }
}

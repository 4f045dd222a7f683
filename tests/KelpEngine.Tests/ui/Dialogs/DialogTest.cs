using System.Numerics;

using KelpEngine.Frond;

using Vireo.Core;
using Vireo.Scene;
using Vireo.UI;

namespace KelpEngine.Tests.Ui.Dialogs;

/// <summary>
/// The common dialogs on the running hall with the built-in resources installed: the templates
/// are the ones the hall ships. The screen is the templates' reference size, so a form unit is a pixel.
/// </summary>
public abstract class DialogTest : FormTest
{
    protected DialogTest()
    {
        Application.InstallDirectory = Path.Combine(AppContext.BaseDirectory, "builtin");
        Screen.Width = 1280;
        Screen.Height = 720;
    }

    protected static UICommonService Dialogs => UICommonService.GetInstance();

    /// <summary>Presses and releases the pointer on the centre of <paramref name="graphic"/> as the last frame drew it.</summary>
    protected void Click(Graphic graphic)
    {
        var r = graphic.ScreenRect;

        // The pointer's y grows upwards from the bottom of the window; the drawn rectangle's from its top.
        var centre = new Vector2(r.X + (r.Width / 2), Screen.Height - (r.Y + (r.Height / 2)));
        Pointer.Press(centre);
        Step();
        Pointer.Release(centre);
        Step();
    }

    /// <summary>Whether the form of <paramref name="path"/> is listed by the root and not closing.</summary>
    protected static int OpenForms(string path)
    {
        var forms = Root.GetForms();
        int n = 0;
        for (int i = 0; forms != null && i < forms.Count; i++)
        {
            if (forms[i] is { } f && f.FormPath == path && !f.IsNeedClose() && !f.IsClosed())
            {
                n++;
            }
        }

        return n;
    }

    public override void Dispose()
    {
        Application.InstallDirectory = null;
        base.Dispose();
        GC.SuppressFinalize(this);
    }
}

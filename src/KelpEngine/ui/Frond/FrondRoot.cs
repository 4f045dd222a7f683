using System.Numerics;

using KelpEngine.Base;

using Vireo.Scene;
using Vireo.UI;

namespace KelpEngine.Frond;

/// <summary>
/// Owns the open forms. Opening lists a form under the persistent root object and starts its
/// fade-in; closing is deferred: a closed form plays its fade-out and leaves the list in a later
/// pass, when its controller is told. Once a frame the list is sorted by sorting order when
/// something asked for it, the forms under a hiding form are hidden, and input reaches the forms
/// from the top down to the first modal one.
/// </summary>
public sealed class FrondRoot : Singleton<FrondRoot>
{
    public const string sFormCameraName = "Camera_Form";
    public const int Const_FormCameraMaskLayer = 5;
    public const int Const_FormCameraDepth = 10;

    private const string RootObjectName = "FrondRoot";

    private readonly UIFormEventDelegate _onFormEvent;
    private KelpObjList<UIForm>? _forms;
    private int _formOpenOrder = 1;
    private int _formSequence;
    private SceneObject? _uiRoot;
    private EventSystem? _uiInputEventSystem;
    private Camera? _formCamera;
    private bool _needSortForms;
    private bool _needUpdateRaycasterAndHide;

    public FrondRoot() => _onFormEvent = OnFormEvent;

    /// <summary>Called with the form list after every list pass.</summary>
    public delegate void OnFormSortedDelegate(KelpObjList<UIForm> forms);

    /// <summary>Late passes since the root started; the Lua logic reads and writes it.</summary>
    public static int sFrondFrameCount { get; set; }

    public OnFormSortedDelegate? OnFormSortedHandler { get; set; }

    public Camera? FormCamera => _formCamera;

    public override bool Initialize()
    {
        _forms = new KelpObjList<UIForm>();
        _formOpenOrder = 1;
        _formSequence = 0;
        sFrondFrameCount = 0;
        _uiRoot = new SceneObject(RootObjectName);
        ExtObject.ExtDontDestroyOnLoad(_uiRoot);

        _uiInputEventSystem = EventSystem.Current;
        if (_uiInputEventSystem == null)
        {
            var events = new SceneObject("EventSystem");
            _uiInputEventSystem = events.AddComponent<EventSystem>();
            events.AddComponent<StandaloneInputModule>();
        }

        _uiInputEventSystem.Transform.SetParent(_uiRoot.Transform, true);

        var cameraObject = new SceneObject(sFormCameraName);
        cameraObject.Transform.SetParent(_uiRoot.Transform, true);
        cameraObject.Transform.LocalPosition = Vector3.Zero;
        cameraObject.Transform.LocalRotation = Quaternion.Identity;
        cameraObject.Transform.LocalScale = Vector3.One;

        // The engine clears the screen once a frame, before every camera, so each camera keeps
        // what the cameras below drew, as a depth-only clear does.
        _formCamera = cameraObject.AddComponent<Camera>();
        _formCamera.Orthographic = true;
        _formCamera.OrthographicSize = 50;
        _formCamera.CullingMask = 1 << Const_FormCameraMaskLayer;
        _formCamera.Depth = Const_FormCameraDepth;
        return true;
    }

    public override void Uninitialize()
    {
        var forms = _forms;
        if (forms != null)
        {
            for (int i = 0; i < forms.Count; i++)
            {
                var form = forms[i];
                forms[i] = null;
                if (form != null)
                {
                    form.MarkClosed();
                    TellRemoved(form);
                }
            }

            forms.Clear();
        }

        _forms = null;
        _formOpenOrder = 1;
        _formSequence = 0;
        sFrondFrameCount = 0;
        ExtObject.ExtDestroy(_uiRoot);
        _uiRoot = null;
        _uiInputEventSystem = null;
        _formCamera = null;
    }

    public EventSystem? GetEventSystem() => _uiInputEventSystem;

    public void DisableInput() => SetInputActive(false);

    public void EnableInput() => SetInputActive(true);

    /// <summary>
    /// Lists and opens <paramref name="formCpt"/>, or re-opens the listed single-instance form of
    /// its path; the form that opened, or null.
    /// </summary>
    public UIForm? OpenForm(UIForm? formCpt, bool useCamera)
    {
        if (formCpt is null || _forms == null)
        {
            KelpLog.LogE("Open Form Error Null Arg");
            return null;
        }

        UIForm result;
        var listed = FindOpen(formCpt.FormPath);
        if (listed != null && listed.IsSingleton && MayReopen(listed, formCpt))
        {
            KelpLog.LogW("Open Singleton Form" + formCpt.FormPath);
            listed.Open(_formSequence, _formOpenOrder, true);
            result = listed;
        }
        else
        {
            if (!EngineObject.IsAlive(formCpt) || !EngineObject.IsAlive(formCpt.SceneObject))
            {
                KelpLog.LogE("Form " + formCpt.FormPath + " Open Fail!!!");
                return null;
            }

            var so = formCpt.SceneObject;
            if (!so.ActiveSelf)
            {
                so.SetActive(true);
            }

            if (!ReferenceEquals(so.Transform.Parent, _uiRoot!.Transform))
            {
                so.Transform.SetParent(_uiRoot.Transform, true);
            }

            formCpt.Open(useCamera ? _formCamera : null, _formSequence, _formOpenOrder, false);
            if (formCpt.GroupId > 0)
            {
                CloseGroupForm(formCpt.GroupId);
            }

            // One root listener and one entry per form, however often it is opened.
            formCpt.EventHandler -= _onFormEvent;
            formCpt.EventHandler += _onFormEvent;
            if (!_forms.Contains(formCpt))
            {
                _forms.Add(formCpt);
            }

            result = formCpt;
        }

        _formSequence++;
        _formOpenOrder++;
        _needSortForms = true;
        return result;
    }

    public void CloseForm(UIForm? form)
    {
        var forms = _forms;
        if (form is null || forms == null)
        {
            return;
        }

        for (int i = 0; i < forms.Count; i++)
        {
            if (ReferenceEquals(forms[i], form))
            {
                form.Close();
            }
        }
    }

    public void CloseForm(int formSequence)
    {
        var forms = _forms;
        for (int i = 0; forms != null && i < forms.Count; i++)
        {
            var form = forms[i];
            if (form != null && form.GetSequence() == formSequence)
            {
                form.Close();
            }
        }
    }

    public void CloseGroupForm(int group)
    {
        var forms = _forms;
        if (group == 0)
        {
            return;
        }

        for (int i = 0; forms != null && i < forms.Count; i++)
        {
            var form = forms[i];
            if (form != null && form.GroupId == group)
            {
                form.Close();
            }
        }
    }

    /// <summary>
    /// Closes every listed form but those whose path is among <paramref name="exceptFormNames"/>;
    /// <paramref name="closeImmediately"/> drops the closed forms from the list at once, without a
    /// fade-out, and their controllers take them back.
    /// </summary>
    public void CloseAllForm(string[]? exceptFormNames, bool closeImmediately)
    {
        var forms = _forms;
        if (forms == null)
        {
            return;
        }

        for (int i = 0; i < forms.Count; i++)
        {
            var form = forms[i];
            if (form != null && (exceptFormNames == null || Array.IndexOf(exceptFormNames, form.FormPath) < 0))
            {
                form.Close();
            }
        }

        if (!closeImmediately)
        {
            return;
        }

        for (int i = 0; i < forms.Count;)
        {
            var form = forms[i];
            if (form == null || !(form.IsNeedClose() || form.IsClosed()))
            {
                i++;
                continue;
            }

            form.MarkClosed();
            forms.RemoveAt(i);
            TellRemoved(form);
        }

        if (exceptFormNames != null)
        {
            ProcessFormList(true, true);
        }
    }

    public bool HasForm() => _forms != null && _forms.Count > 0;

    /// <summary>The first listed form of this path that is neither close-requested nor closed.</summary>
    public UIForm? GetForm(string? formPath)
    {
        var forms = _forms;
        for (int i = 0; forms != null && i < forms.Count; i++)
        {
            var form = forms[i];
            if (form != null && form.FormPath == formPath && !form.IsNeedClose() && !form.IsClosed())
            {
                return form;
            }
        }

        return null;
    }

    public UIForm? GetForm(int formSequence)
    {
        var forms = _forms;
        for (int i = 0; forms != null && i < forms.Count; i++)
        {
            var form = forms[i];
            if (form != null && form.GetSequence() == formSequence && !form.IsNeedClose() && !form.IsClosed())
            {
                return form;
            }
        }

        return null;
    }

    /// <summary>The listed form of the highest sorting order, closing forms included.</summary>
    public UIForm? GetTopForm()
    {
        var forms = _forms;
        UIForm? top = null;
        for (int i = 0; forms != null && i < forms.Count; i++)
        {
            var form = forms[i];
            if (form != null && (top == null || form.GetSortingOrder() > top.GetSortingOrder()))
            {
                top = form;
            }
        }

        return top;
    }

    public KelpObjList<UIForm>? GetForms() => _forms;

    /// <summary>The per-frame pass: fades, close requests, removals, then sorting, hiding and input when asked for.</summary>
    public void CustomUpdate()
    {
        var forms = _forms;
        if (forms == null)
        {
            return;
        }

        for (int i = 0; i < forms.Count;)
        {
            var form = forms[i];
            if (form == null)
            {
                i++;
                continue;
            }

            form.CustomUpdate();
            if (form.IsNeedClose())
            {
                form.TurnToClosed(false);
                i++;
            }
            else if (form.IsClosed() && !form.IsInFadeOut())
            {
                // The form leaves before its controller hears of it, so a controller that fails
                // or reopens forms cannot keep it listed or have it removed twice.
                forms.RemoveAt(i);
                _needSortForms = true;
                TellRemoved(form);
            }
            else
            {
                i++;
            }
        }

        if (_needSortForms)
        {
            ProcessFormList(true, true);
        }
        else if (_needUpdateRaycasterAndHide)
        {
            ProcessFormList(false, true);
        }

        _needSortForms = false;
        _needUpdateRaycasterAndHide = false;
    }

    public void CustomLateUpdate() => sFrondFrameCount++;

    private static bool MayReopen(UIForm listed, UIForm formCpt) =>
        !listed.IsNeedClose() || listed.Controller == null || ReferenceEquals(listed.Controller, formCpt.Controller);

    private static void TellRemoved(UIForm form)
    {
        try
        {
            form.OnRemove();
        }
        catch (Exception e)
        {
            KelpLog.LogE("FrondRoot.OnFormRemoved : the controller of " + form.FormPath + " failed: " + e);
        }
    }

    private UIForm? FindOpen(string formPath)
    {
        var forms = _forms!;
        for (int i = 0; i < forms.Count; i++)
        {
            var form = forms[i];
            if (form != null && form.FormPath == formPath && !form.IsClosed())
            {
                return form;
            }
        }

        return null;
    }

    private void ProcessFormList(bool sort, bool handleInputAndHide)
    {
        var forms = _forms!;
        if (sort)
        {
            forms.Sort();
            for (int i = 0; i < forms.Count; i++)
            {
                forms[i]?.SetDisplayOrder(i + 1);
            }

            _formOpenOrder = forms.Count + 1;
        }

        if (handleInputAndHide)
        {
            HidePass(forms);
            InputPass(forms);
        }

        var sorted = OnFormSortedHandler;
        if (sorted == null)
        {
            return;
        }

        try
        {
            sorted(forms);
        }
        catch (Exception e)
        {
            KelpLog.LogE("FrondRoot.ProcessFormList : the sorted handler failed: " + e);
        }
    }

    // From the top down: a visible form that hides the forms under it hides every lower one.
    private static void HidePass(KelpObjList<UIForm> forms)
    {
        bool hide = false;
        for (int i = forms.Count - 1; i >= 0; i--)
        {
            var form = forms[i];
            if (form == null)
            {
                continue;
            }

            if (hide)
            {
                form.Hide(UIFormHideFlag.HideByOtherForm, false);
                continue;
            }

            form.Appear(UIFormHideFlag.HideByOtherForm, false);
            if (!form.IsHided())
            {
                hide = form.IsHideUnderForms;
            }
        }
    }

    // From the top down to and including the first modal form, input reaches the forms.
    private static void InputPass(KelpObjList<UIForm> forms)
    {
        bool input = true;
        for (int i = forms.Count - 1; i >= 0; i--)
        {
            var form = forms[i];
            if (form == null || form.IsDisableInput || form.IsHided())
            {
                continue;
            }

            var raycaster = form.GetGraphicRaycaster();
            if (EngineObject.IsAlive(raycaster))
            {
                raycaster.Enabled = input;
            }

            if (form.IsModal)
            {
                input = false;
            }
        }
    }

    private void OnFormEvent(UIFormEventType eventType)
    {
        if (eventType == UIFormEventType.PriorityChanged)
        {
            _needSortForms = true;
        }
        else if (eventType == UIFormEventType.VisibleChanged)
        {
            _needUpdateRaycasterAndHide = true;
        }
    }

    private void SetInputActive(bool active)
    {
        if (EngineObject.IsAlive(_uiInputEventSystem))
        {
            ExtGameObject.ExtSetActive(_uiInputEventSystem.SceneObject, active);
        }
    }
}

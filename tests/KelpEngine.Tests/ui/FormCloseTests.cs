/*
 * Follows forms from opening to removal and checks when they leave the list and who is told.
 * CloseForm only marks a form; the next pass of the root, run by Step, turns it closed and starts
 * its fade-out if it has one, and a later pass removes it and tells its controller. OpenForm may
 * hand back a form that already exists for the path instead of the one passed in, so callers have
 * to use its result. Controllers count their removals, and logged faults are read from Errors.
 */
using KelpEngine.Frond;

using Vireo.Animations;
using Vireo.Scene;

namespace KelpEngine.Tests.Ui;

/// <summary>Opening, closing and removal: the display states, fades in the frame, and the mended faults.</summary>
public sealed class FormCloseTests : FormTest
{
    [Fact]
    public void AClosedFormWithoutFadeLeavesInTheNextPassAndItsControllerIsToldOnce()
    {
        var controller = new Controller();
        var form = Open("UI/Plain", setup: f => f.Controller = controller);
        var events = new List<UIFormEventType>();
        form.EventHandler += events.Add;
        Step();

        Root.CloseForm(form);
        // The second close must change nothing, which the single Close event and the single
        // removal below confirm.
        Root.CloseForm(form);
        Assert.True(form.IsNeedClose());
        // A marked form can no longer be found by its path, although it stays in the list until it
        // is removed.
        Assert.Null(Root.GetForm("UI/Plain"));

        Step();
        // One pass moves the form from "needs closing" to "closed". It is still the top form, and
        // its controller has not been told yet.
        Assert.Equal((false, true), (form.IsNeedClose(), form.IsClosed()));
        Assert.Same(form, Root.GetTopForm());
        Assert.Equal(0, controller.Removed);

        Step(3);
        Assert.False(Root.HasForm());
        Assert.Equal(1, controller.Removed);
        Assert.Equal([UIFormEventType.Close], events);

        // The removal leaves the object to its owner.
        Assert.True(EngineObject.IsAlive(form.SceneObject));
    }

    [Fact]
    public void AFadeOutPlaysOutBeforeTheFormLeaves()
    {
        var controller = new Controller();
        // The fade's name must equal the name of a clip on the form's animation widget, which is
        // added on the next line.
        var form = NewForm("UI/FadeOut", setup: f => (f.FadeOutAnimationType, f.FadeOutAnimationName, f.Controller) = (UIFormFadeAnimationType.Animation, "Out", controller));
        var widget = AddFades(form, FadeClip("Out", 0.5f));
        Root.OpenForm(form, true);
        Step();

        Root.CloseForm(form);
        int frames = 0;
        while (Root.HasForm())
        {
            // A step of 0.125 s is exact in binary, so four of them make exactly 0.5 s. The frame
            // count below relies on this, because a rounding remainder could cost one more pass.
            Step(1, 0.125f);
            frames++;
            if (Root.HasForm())
            {
                // The controller must not hear of the removal while the form is still listed.
                Assert.Equal(0, controller.Removed);
            }
        }

        // Turned closed and started in the first pass; the widget counts 0.5 s over four steps and
        // sees it finished in the fifth; the sixth pass sees it stopped and removes the form.
        Assert.Equal(6, frames);
        Assert.Equal(1, controller.Removed);
        // The clip raises Alpha to 1, so this value shows that it ran to its end and was not cut
        // short.
        Assert.Equal(1f, form.GetComponent<Vireo.UI.CanvasGroup>()!.Alpha);
        Assert.True(widget.IsAnimationStopped("Out"));
    }

    [Fact]
    public void AFadeInsFlagEndsInItsFirstPassWhileTheClipPlaysOn()
    {
        var form = NewForm("UI/FadeIn", setup: f => (f.FadeInAnimationType, f.FadeInAnimationName) = (UIFormFadeAnimationType.Animation, "In"));
        AddFades(form, FadeClip("In", 0.5f));
        var group = form.GetComponent<Vireo.UI.CanvasGroup>()!;
        Root.OpenForm(form, true);

        Assert.True(form.IsInFadeIn());
        // The clip's first value is applied by OpenForm itself, so the form does not show at full
        // strength before its first frame.
        Assert.Equal(0f, group.Alpha);
        Step(1, 0.1f);

        // The root's pass ran before the widget counted any time, so the fade reads as stopped.
        Assert.False(form.IsInFadeIn());
        var animation = form.GetComponent<Animation>()!;
        Assert.True(animation.IsPlaying("In"));
        // After 0.1 s of a 0.5 s clip the alpha is 0.1 / 0.5 = 0.2. The four steps that follow
        // bring it to 0.5 s and an alpha of 1, though the fade-in flag has long been cleared.
        Assert.Equal(0.2f, group.Alpha, 0.001f);
        Step(4, 0.1f);
        Assert.Equal(1f, group.Alpha, 0.001f);
    }

    /// <summary>
    /// The fade starts only in the first row. The Animator row has the animation widget but not the
    /// animator its type needs, and the last row has no widget.
    /// </summary>
    [Theory]
    [InlineData(UIFormFadeAnimationType.Animation, true)]
    [InlineData(UIFormFadeAnimationType.Animator, true)]
    [InlineData(UIFormFadeAnimationType.Animation, false)]
    public void AFadeWithoutItsWidgetDoesNotStartAndOneWhoseWidgetGoesEndsAtTheNextPass(UIFormFadeAnimationType type, bool widget)
    {
        var controller = new Controller();
        var form = NewForm("UI/Missing", setup: f => (f.FadeOutAnimationType, f.FadeOutAnimationName, f.Controller) = (type, "Out", controller));
        if (widget)
        {
            // Ten seconds is far longer than the frames stepped here, so the form cannot leave
            // because the clip ran out.
            AddFades(form, FadeClip("Out", 10f));
        }

        Root.OpenForm(form, true);
        Step();
        Root.CloseForm(form);
        Step();
        Assert.Equal(type == UIFormFadeAnimationType.Animation && widget, form.IsInFadeOut());

        if (form.IsInFadeOut())
        {
            // The widget is taken away in the middle of the fade. The form must not go on waiting
            // for an animation that can no longer finish.
            EngineObject.DestroyImmediate(form.GetComponent<UIAnimation>());
        }

        Step(2);
        Assert.Equal(1, controller.Removed);
    }

    /// <summary>
    /// The form is hidden either by its own SetActive(false) or by a form of another priority that
    /// hides what lies under it. Closing has to work the same in both cases.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AHiddenFormFadingOutThroughItsAnimatorStillLeavesAndItsControllerIsTold(bool hiddenByItself)
    {
        var controller = new Controller();
        var form = NewForm("UI/Hidden", setup: f => (f.FadeOutAnimationType, f.FadeOutAnimationName, f.Controller) = (UIFormFadeAnimationType.Animator, "Out", controller));
        var animator = form.SceneObject.AddComponent<Animator>();
        animator.Controller = new AnimatorController("Fades", [], [new AnimatorStateDefinition("Idle", null, 1f, true, 1f), new AnimatorStateDefinition("Out", null, 0.5f, false, 1f)], 0, []);
        form.SceneObject.AddComponent<UIAnimator>();
        Root.OpenForm(form, true);
        if (hiddenByItself)
        {
            form.SetActive(false);
        }
        else
        {
            Open("UI/Cover", UIFormPriority.Priority1, setup: f => f.IsHideUnderForms = true);
        }

        Step();
        Assert.True(form.IsHided());

        Root.CloseForm(form);
        Step(1, 0.125f);
        Assert.True(form.IsClosed());
        // This allows 2.5 s for the close. The form must be gone by then and its controller told
        // exactly once, even though the form was hidden throughout.
        Step(20, 0.125f);

        Assert.Equal(1, controller.Removed);
        // In the covered case the cover stays open, so the test looks for this one form and does
        // not expect an empty list.
        Assert.DoesNotContain(form, Root.GetForms()!);
    }

    [Fact]
    public void AClosedLuaFormIsRevivedByOpeningItsPathInTheSameFrame()
    {
        var first = Open("UI/Tip");
        var other = Open("UI/Other");
        Step();
        var events = new List<UIFormEventType>();
        first.EventHandler += events.Add;
        Root.CloseForm(first);

        var second = NewForm("UI/Tip");
        // The form already marked for closing is returned and the new one is not used. Neither
        // form has a controller here, so nothing sets them apart.
        Assert.Same(first, Root.OpenForm(second, true));
        Assert.False(first.IsNeedClose());
        // The revival sends no Open event, so a listener has heard only the Close.
        Assert.Equal([UIFormEventType.Close], events);
        Assert.Single(Console, e => e.Message == "Open Singleton FormUI/Tip");
        Step();

        // Its new open order puts it at the top of its band.
        Assert.Same(first, Root.GetForm("UI/Tip"));
        Assert.Equal([other, first], Root.GetForms()!);
        // The form that was not taken up is left with its object inactive, so it does not show
        // beside the revived one.
        Assert.False(second.SceneObject.ActiveSelf);
    }

    [Fact]
    public void AClosingFormOfAnotherControllerIsNotRevivedBothAreListedAndTheOldOneLeaves()
    {
        var oldOwner = new Controller();
        var newOwner = new Controller();
        var old = Open("UI/MessageBox", setup: f => f.Controller = oldOwner);
        Step();
        Root.CloseForm(old);

        var fresh = NewForm("UI/MessageBox", setup: f => f.Controller = newOwner);
        var opened = new List<UIFormEventType>();
        fresh.EventHandler += opened.Add;

        // The path is the same but the controller differs, so the old form is not revived. It
        // keeps its closing mark, and the new form opens beside it with an Open event of its own.
        Assert.Same(fresh, Root.OpenForm(fresh, true));
        Assert.Equal([UIFormEventType.Open], opened);
        Assert.True(old.IsNeedClose());
        Step(2);

        // Only the old owner is told. The lookup by path then leads to the new form.
        Assert.Equal((1, 0), (oldOwner.Removed, newOwner.Removed));
        Assert.Same(fresh, Root.GetForm("UI/MessageBox"));
        Assert.Equal([fresh], Root.GetForms()!);
    }

    [Fact]
    public void TheSameControllerStillGetsItsClosingFormBack()
    {
        var owner = new Controller();
        var form = Open("UI/Dialog", setup: f => f.Controller = owner);
        Step();
        Root.CloseForm(form);

        // A form with the same controller object does revive the closing one. The controller must
        // then hear of no removal, since its form never left.
        Assert.Same(form, Root.OpenForm(NewForm("UI/Dialog", setup: f => f.Controller = owner), true));
        Step(2);
        Assert.Equal(0, owner.Removed);
        Assert.Same(form, Root.GetForm("UI/Dialog"));
    }

    [Fact]
    public void ASingleInstanceFormFadingOutGetsASecondFormOfItsPathAndAnOpenOneIsReopened()
    {
        var form = NewForm("UI/Fading", setup: f => (f.FadeOutAnimationType, f.FadeOutAnimationName) = (UIFormFadeAnimationType.Animation, "Out"));
        AddFades(form, FadeClip("Out", 1f));
        Root.OpenForm(form, true);
        Step();
        Root.CloseForm(form);
        // The clip lasts 1 s, so the form is still fading after these two frames. It is past the
        // stage where the closing mark can be withdrawn, so the next open of its path gets a new
        // form.
        Step(2);
        Assert.True(form.IsInFadeOut());

        var second = Root.OpenForm(NewForm("UI/Fading"), true);
        Assert.NotSame(form, second);
        Assert.Equal(2, Root.GetForms()!.Count);

        // A form that is open, not closing, is opened again whoever asks.
        var third = NewForm("UI/Fading", setup: f => f.Controller = new Controller());
        // Here the controllers differ as well, but this matters only for a form that is closing.
        // An open one is returned whoever asks.
        Assert.Same(second, Root.OpenForm(third, true));
        Assert.Equal(2, Root.GetForms()!.Count);
    }

    [Fact]
    public void OpeningAGroupClosesTheOtherFormsOfTheGroup()
    {
        var a = Open("UI/TabA", setup: f => f.GroupId = 3);
        var other = Open("UI/Other", setup: f => f.GroupId = 0);
        var b = Open("UI/TabB", setup: f => f.GroupId = 3);

        // Opening TabB marks TabA, the other form of group 3, and leaves the form of group 0
        // alone.
        Assert.Equal((true, false, false), (a.IsNeedClose(), other.IsNeedClose(), b.IsNeedClose()));
        // Group 0 means "no group", so closing it closes nothing.
        Root.CloseGroupForm(0);
        Assert.False(other.IsNeedClose());
        // A form can also be closed by its sequence number.
        Root.CloseForm(b.GetSequence());
        Assert.True(b.IsNeedClose());
    }

    [Fact]
    public void CloseAllAtOnceRemovesWithoutFadeTellsTheControllersAndRenumbersTheRest()
    {
        var owners = new[] { new Controller(), new Controller(), new Controller() };
        var kept = Open("UI/Keep");
        var fading = NewForm("UI/Fade", setup: f => (f.FadeOutAnimationType, f.FadeOutAnimationName, f.Controller) = (UIFormFadeAnimationType.Animation, "Out", owners[0]));
        AddFades(fading, FadeClip("Out", 1f));
        Root.OpenForm(fading, true);
        var plain = Open("UI/Plain", setup: f => f.Controller = owners[1]);
        var kept2 = Open("UI/Keep2", setup: f => f.Controller = owners[2]);
        Step();
        // This form is already fading out when everything is closed, while "UI/Plain" is simply
        // open. The call below must remove both without waiting for the fade.
        Root.CloseForm(fading);
        Step();

        // The list names the paths to keep, and true asks for removal within the call itself, so
        // the results are checked before any further pass.
        Root.CloseAllForm(["UI/Keep", "UI/Keep2"], true);

        Assert.Equal([kept, kept2], Root.GetForms()!);
        // The two forms between them are gone, and the survivors are numbered again from 1 without
        // a gap.
        Assert.Equal([1, 2], new[] { kept.OpenOrder, kept2.OpenOrder });
        Assert.Equal((1, 1, 0), (owners[0].Removed, owners[1].Removed, owners[2].Removed));
        Assert.True(plain.IsClosed());
        Assert.False(plain.IsInFadeOut());
        // Further passes must not tell the controllers a second time.
        Step(2);
        Assert.Equal((1, 1, 0), (owners[0].Removed, owners[1].Removed, owners[2].Removed));
    }

    [Fact]
    public void CloseAllWithoutImmediateRemovalLeavesTheFormsToThePass()
    {
        var owner = new Controller();
        var form = Open("UI/A", setup: f => f.Controller = owner);
        Open("UI/B");
        // With null no form is kept, and with false the forms are only marked. Both stay listed
        // until the passes below remove them.
        Root.CloseAllForm(null, false);

        Assert.Equal(2, Root.GetForms()!.Count);
        Assert.True(form.IsNeedClose());
        Step(2);
        Assert.False(Root.HasForm());
        Assert.Equal(1, owner.Removed);
    }

    [Fact]
    public void ThrowingListenersHandlersAndControllersAreLoggedAndTheFormLeavesOnce()
    {
        var owner = new Controller { Throws = true };
        var heard = new List<UIFormEventType>();
        var form = NewForm("UI/Faulty", setup: f => f.Controller = owner);
        form.EventHandler += _ => throw new InvalidOperationException("listener fault");
        // This listener is added after the throwing one, so what it hears proves that a fault in
        // one listener does not keep the event from the next.
        form.EventHandler += heard.Add;
        int sorted = 0;
        Root.OnFormSortedHandler = forms =>
        {
            sorted++;
            throw new InvalidOperationException("sorted fault");
        };
        var other = Open("UI/Other");

        Root.OpenForm(form, true);
        Step();
        Root.CloseForm(form);
        Step(3);

        Assert.Equal([UIFormEventType.Open, UIFormEventType.Close], heard);
        Assert.Equal(1, owner.Removed);
        Assert.Equal([other], Root.GetForms()!);
        // Four frames are stepped but the handler runs only twice, once after the opening and once
        // after the removal. It is called when the list has changed and not on every pass.
        Assert.Equal(2, sorted);
        // The faulty listener fails once for Open and once for Close, and each failure is logged
        // as a line of its own.
        Assert.Equal(2, Errors.Count(e => e.StartsWith("UIForm.SendEvent : a listener of UI/Faulty failed", StringComparison.Ordinal)));
        Assert.Single(Errors, e => e.StartsWith("FrondRoot.OnFormRemoved : the controller of UI/Faulty failed", StringComparison.Ordinal));
        Assert.Equal(2, Errors.Count(e => e.StartsWith("FrondRoot.ProcessFormList : the sorted handler failed", StringComparison.Ordinal)));
    }

    [Fact]
    public void OpeningNothingOrAFormWithoutObjectIsAnErrorLineAndChangesNothing()
    {
        Assert.Null(Root.OpenForm(null, true));
        var gone = NewForm("UI/Gone");
        // The form reference is still there but its object is gone. This is refused separately
        // from null and has its own error line.
        EngineObject.DestroyImmediate(gone.SceneObject);
        Assert.Null(Root.OpenForm(gone, true));

        Assert.Equal(["Open Form Error Null Arg", "Form UI/Gone Open Fail!!!"], Errors);
        Assert.False(Root.HasForm());
    }

    [Fact]
    public void OpeningParentsTheFormUnderTheRootAndRendersItThroughTheFormCamera()
    {
        var camera = Open("UI/Camera");
        // A form opened with camera: false gets no camera, yet it has the same parent as the
        // others.
        var overlay = Open("UI/Overlay", camera: false);
        var root = camera.Transform.Parent!.SceneObject;

        Assert.Equal("FrondRoot", root.Name);
        Assert.True(root.SurvivesSceneLoad);
        Assert.Same(root.Transform, overlay.Transform.Parent);
        Assert.Same(Root.FormCamera, camera.GetCamera());
        Assert.Null(overlay.GetCamera());
        var formCamera = Root.FormCamera!;
        Assert.Equal(("Camera_Form", true, 50f, 32, 10f), (formCamera.SceneObject.Name, formCamera.Orthographic, formCamera.OrthographicSize, formCamera.CullingMask, formCamera.Depth));
        Assert.Same(root.Transform, formCamera.Transform.Parent);
        Assert.Same(root.Transform, Root.GetEventSystem()!.Transform.Parent);
        // One is added to the overlay's sequence, so the pair (0, 2) means sequences 0 and 1,
        // given in the order of opening.
        Assert.Equal((0, 2), (camera.GetSequence(), overlay.GetSequence() + 1));
    }

    [Fact]
    public void TheRootCountsLatePassesAndItsTeardownTellsEveryControllerAndDropsTheRootObject()
    {
        var owners = new[] { new Controller(), new Controller() };
        var a = Open("UI/A", setup: f => f.Controller = owners[0]);
        Open("UI/B", setup: f => f.Controller = owners[1]);
        // The counter is static and may already have moved, so the test compares the difference
        // over three frames and not an absolute value.
        int before = FrondRoot.sFrondFrameCount;
        Step(3);
        Assert.Equal(before + 3, FrondRoot.sFrondFrameCount);
        // The root object is fetched before the teardown, since the test needs this very object
        // afterwards to see that it has gone.
        var root = a.Transform.Parent!.SceneObject;

        FrondRoot.DestroyInstance();

        // Both forms are still open at the teardown, and each controller is told once during the
        // call, with no further pass needed.
        Assert.Equal((1, 1), (owners[0].Removed, owners[1].Removed));
        Assert.True(a.IsClosed());
        Assert.Equal(0, FrondRoot.sFrondFrameCount);
        Assert.False(FrondRoot.IsValidate());

        // The object goes at the frame's end; the next pump makes a fresh root.
        Step();
        Assert.False(EngineObject.IsAlive(root));
        Assert.False(EngineObject.IsAlive(a));
        Assert.False(Root.HasForm());
    }
}

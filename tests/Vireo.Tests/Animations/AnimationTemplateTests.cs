/*
 * Loads a prefab whose components refer to clips, a controller and a skeleton by asset path, and
 * checks that the instance comes out wired and playable. The constructor registers the two test
 * components and writes the asset files into a temporary install; the test then loads "UI/Panel"
 * from there, instantiates it and plays each component in turn. Dispose removes the install after
 * the base class has cleaned up.
 */
using TestPeers;

using Vireo.Animations;
using Vireo.Resources;
using Vireo.Scene;
using Vireo.Templates;

namespace Vireo.Tests.Animations;

/// <summary>A component with a curve, as configuration templates carry them.</summary>
public sealed class CurveHolder : Component
{
    public AnimationCurve? Curve { get; set; }
}

public sealed class AnimationTemplateTests : EngineTest
{
    private readonly TempInstall _install = new();

    public AnimationTemplateTests()
    {
        // The prefab names its component types as text, so these two test types have to be
        // registered before it is loaded.
        ComponentRegistry.Register<CurveHolder>();
        ComponentRegistry.Register<TintProbe>();
        _install.Write("Anim/FadeIn.anim", """{"curves": [{"path": "Icon", "property": "alpha", "keys": [[0, 0], [0.5, 1]]}]}""");
        _install.Write("Anim/Pulse.anim", """{"wrap": "Loop", "curves": [{"property": "scale.x", "keys": [[0, 1], [0.5, 2], [1, 1]]}]}""");
        _install.Write("Anim/Panel.controller", """
            {"parameters": {"shown": false},
             "states": [{"name": "Hidden", "length": 1}, {"name": "Shown", "clip": "Anim/FadeIn"}],
             "transitions": [{"from": "Hidden", "to": "Shown", "conditions": [{"parameter": "shown", "is": true}]}]}
            """);
        _install.Write("Anim/Hero.skeleton", """{"animations": {"idle": {"duration": 1}}}""");
        _install.Write("UI/Panel.prefab", """
            [{"id": 1, "name": "Panel", "components": [
               {"type": "RectTransform"},
               {"type": "Animation", "fields": {"PlayAutomatically": false, "Clip": {"$asset": "Anim/FadeIn"}, "Clips": [{"$asset": "Anim/Pulse"}]}},
               {"type": "Animator", "fields": {"Controller": {"$asset": "Anim/Panel"}, "Speed": 2}},
               {"type": "UISkeleton", "fields": {"SkeletonData": {"$asset": "Anim/Hero"}}},
               {"type": "CurveHolder", "fields": {"Curve": {"Keys": [{"Time": 1, "Value": 2}, {"Time": 0, "Value": 0, "OutTangent": 2}]}}}]},
             {"id": 2, "name": "Icon", "parent": 1, "components": [{"type": "TintProbe"}]},
             {"id": 3, "name": "Hero", "parent": 1, "components": [{"type": "SceneSkeleton", "fields": {"SkeletonData": {"$asset": "Anim/Hero"}, "Enabled": false}}]}]
            """);
    }

    [Fact]
    public void TemplatesNameTheAnimationComponentsAndTheirData()
    {
        var panel = EngineObject.Instantiate(BuiltInResources.Load<SceneObject>("UI/Panel")!);
        var animation = panel.GetComponent<Animation>()!;
        var animator = panel.GetComponent<Animator>()!;
        var tint = panel.Transform.Find("Icon")!.GetComponent<TintProbe>()!;

        // The single "Clip" and the one entry in "Clips" each give a state, hence two.
        Assert.Equal(2, animation.StateCount);
        Assert.False(animation.IsAnyPlaying);
        Assert.True(animation.Play());
        Assert.Equal(0f, tint.Alpha);
        // Two frames make 0.25 s, half of FadeIn's 0.5 s. The animator also runs during them, but
        // its Hidden state has no clip and so leaves the icon's alpha alone.
        Step(2, 0.125f);
        Assert.Equal(0.5f, tint.Alpha, 5);
        Assert.Equal(WrapMode.Loop, animation["Pulse"]!.WrapMode);

        animator.SetBool("shown", true);
        Step(1, 0.125f);
        Assert.Equal("Shown", animator.GetCurrentAnimatorStateInfo(0).Name);
        // The frame before only entered Shown at time 0. This one adds 0.125 s at speed 2, which
        // is 0.25 s of a 0.5 s clip, or 0.5 normalised.
        Step(1, 0.125f);
        Assert.Equal(0.5f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 5);

        var ui = panel.GetComponent<UISkeleton>()!;
        Assert.Equal(1f, ui.Tracks.SetAnimation(0, "idle", true)!.Duration);
        Assert.False(panel.Transform.Find("Hero")!.GetComponent<SceneSkeleton>()!.Enabled);

        var curve = panel.GetComponent<CurveHolder>()!.Curve!;
        // The template lists the key at time 1 first, so finding time 0 at index 0 shows that the
        // keys are sorted on loading. Past the last key the curve holds its value, 2.
        Assert.Equal((0f, 2f), (curve[0].Time, curve[0].OutTangent));
        Assert.Equal(2f, curve.Evaluate(5f));
        Assert.True(Errors.Count == 0, string.Join("\n", Errors));
    }

    public override void Dispose()
    {
        base.Dispose();
        _install.Dispose();
    }
}

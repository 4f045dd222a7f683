/*
 * Drives one Animator through a small door state machine and checks states, transitions,
 * parameters, speed, stopping, cloning and error reports. The constructor gives each test a fresh
 * door whose controller is parsed from DoorJson, with the clip "Open" supplied by name. Tests set
 * parameters or call Play, advance with Step or a manual Update, and read the outcome through
 * Info. Parameter changes and Play requests show up in the state only when the animator is next
 * updated. The last theory leaves the door aside and feeds broken controller text straight to the
 * parser.
 */
using Vireo.Animations;
using Vireo.Scene;

namespace Vireo.Tests.Animations;

public sealed class AnimatorTests : EngineTest
{
    /// <summary>
    /// An eighth of a second is exact in binary floating point, so summed frame times can be
    /// compared for equality without a tolerance.
    /// </summary>
    private const float Frame = 0.125f;

    /// <summary>
    /// No "default" is given, so the first state, Idle, is where the machine starts. Opening takes
    /// its length from its clip, 0.5 s or four frames; the other states give their own and write no
    /// pose. Alarm lasts 0.5 s at speed 2, so one pass takes two frames. The "*" transition can be
    /// taken from whichever state is current.
    /// </summary>
    private const string DoorJson = """
        {"parameters": {"open": false, "step": 0},
         "states": [
           {"name": "Idle", "length": 1, "loop": true},
           {"name": "Opening", "clip": "Open"},
           {"name": "Opened", "length": 1},
           {"name": "Alarm", "length": 0.5, "speed": 2},
           {"name": "Locked", "length": 1}
         ],
         "transitions": [
           {"from": "Idle", "to": "Opening", "conditions": [{"parameter": "open", "is": true}]},
           {"from": "Opening", "to": "Opened", "exitTime": 1},
           {"from": "Opened", "to": "Idle", "conditions": [{"parameter": "open", "is": false}]},
           {"from": "*", "to": "Alarm", "conditions": [{"parameter": "step", "greater": 2}]}
         ]}
        """;

    private readonly SceneObject _door;
    private readonly Animator _animator;

    public AnimatorTests()
    {
        _door = new SceneObject("Door");
        _animator = _door.AddComponent<Animator>();
        _animator.Controller = Clips.Controller(DoorJson, Clips.Ramp("Open", AnimatedProperty.ScaleX, 0, 1, 0.5f));
    }

    /// <summary>
    /// Read afresh on each access, so a value taken before a Step has to be stored by the test if
    /// it is needed afterwards.
    /// </summary>
    private AnimatorStateInfo Info => _animator.GetCurrentAnimatorStateInfo(0);

    /// <summary>
    /// Twelve frames make 1.5 s in a state of length 1. Looping does not wrap the reported time:
    /// the whole part counts finished passes and the fraction is the position in the current one.
    /// </summary>
    [Fact]
    public void TheDefaultStateRunsItsNormalisedTimePastOne()
    {
        Assert.Equal(("Idle", 0f), (Info.Name, Info.NormalizedTime));
        Step(12, Frame);

        Assert.Equal(("Idle", 1.5f, true), (Info.Name, Info.NormalizedTime, Info.Loop));
    }

    [Fact]
    public void ABoolOpensAndTheExitTimeMovesOn()
    {
        Step(2, Frame);
        _animator.SetBool("open", true);
        Assert.True(_animator.GetBool("open"));

        // The frame that takes a transition enters the new state at time 0 and spends none of its
        // time there, but it does write that state's pose: the scale drops from 1 to the clip's
        // first value, 0.
        Step(1, Frame);
        Assert.Equal(("Opening", 0f), (Info.Name, Info.NormalizedTime));
        Assert.Equal(0f, _door.Transform.LocalScale.X);

        // Three frames are 0.375 s of the 0.5 s clip, which gives 0.75.
        Step(3, Frame);
        Assert.Equal(("Opening", 0.75f), (Info.Name, Info.NormalizedTime));
        Assert.Equal(0.75f, _door.Transform.LocalScale.X, 5);

        // The pass completes: the exit time is reached and the pose stays the clip's last.
        Step(1, Frame);
        Assert.Equal(("Opened", 0f), (Info.Name, Info.NormalizedTime));
        // The transition is taken before a pose at time 1 is written, and Opened has no clip, so
        // the scale keeps the 0.75 written one frame earlier.
        Assert.Equal(0.75f, _door.Transform.LocalScale.X, 5);

        _animator.SetBool("open", false);
        Step(1, Frame);
        Assert.Equal("Idle", Info.Name);
    }

    /// <summary>
    /// "greater" is strict: 2 does not pass a limit of 2, while 3 does. The parameter keeps its
    /// value after the transition has used it.
    /// </summary>
    [Theory]
    [InlineData(2, "Idle")]
    [InlineData(3, "Alarm")]
    [InlineData(-5, "Idle")]
    public void AnIntDecidesATransitionFromAnyState(int step, string expected)
    {
        _animator.SetInteger("step", step);
        Step(1, Frame);

        Assert.Equal(expected, Info.Name);
        Assert.Equal(step, _animator.GetInteger("step"));
    }

    /// <summary>
    /// The condition stays true throughout. The first frame enters Alarm at 0, and the next two
    /// each add 0.125 × 2 / 0.5 = 0.5. If the transition fired again on each frame, the time would
    /// stay at 0.
    /// </summary>
    [Fact]
    public void AnAnyStateTransitionDoesNotRestartItsOwnTarget()
    {
        _animator.SetInteger("step", 3);
        Step(3, Frame);

        // Two frames in the alarm at twice the speed of a half-second state: one whole pass.
        Assert.Equal(("Alarm", 1f), (Info.Name, Info.NormalizedTime));
    }

    [Fact]
    public void PlayTakesEffectAtTheNextUpdateAndAnUpdateByZeroSettlesIt()
    {
        Assert.True(_animator.Play("Locked"));
        Assert.Equal("Idle", Info.Name);

        // An update by zero applies the pending Play without moving time; the second call shows
        // that repeating it changes nothing.
        _animator.Update(0f);
        _animator.Update(0f);
        Assert.Equal(("Locked", 0f), (Info.Name, Info.NormalizedTime));

        // The arguments are state, layer and starting normalised time. The zero update also writes
        // the pose, so the scale is halfway along the ramp at once.
        Assert.True(_animator.Play("Opening", 0, 0.5f));
        _animator.Update(0f);
        Assert.Equal(("Opening", 0.5f), (Info.Name, Info.NormalizedTime));
        Assert.Equal(0.5f, _door.Transform.LocalScale.X, 5);
    }

    /// <summary>
    /// Code that waits for a state to finish can poll the integer part: it is 0 during the first
    /// pass and turns 1 when the pass completes. Locked lasts 1 s, so that takes eight frames of
    /// 0.125 s.
    /// </summary>
    [Fact]
    public void OnePassOfAStateIsSeenInTheWholePartOfItsNormalisedTime()
    {
        _animator.Play("Locked");
        _animator.Update(0f);
        Assert.Equal(0, (int)Info.NormalizedTime);

        int frames = 0;
        while ((int)Info.NormalizedTime == 0)
        {
            Step(1, Frame);
            frames++;
        }

        Assert.Equal(8, frames);
    }

    [Fact]
    public void StopPlaybackHoldsTheStateUntilTheNextPlay()
    {
        Step(2, Frame);
        _animator.StopPlayback();
        // Parameters can still be set while playback is stopped, but no transition is tested until
        // it resumes.
        _animator.SetBool("open", true);
        Step(4, Frame);

        Assert.True(_animator.IsStopped);
        Assert.Equal(("Idle", 0.25f), (Info.Name, Info.NormalizedTime));

        // Play ends the stop. The single frame after it both enters Idle and finds "open" already
        // true, so the door is in Opening by the end of that frame.
        _animator.Play("Idle");
        Step(1, Frame);
        Assert.False(_animator.IsStopped);
        Assert.Equal("Opening", Info.Name);
    }

    [Fact]
    public void SpeedAndDisablingGovernTheFrameAdvance()
    {
        // Four frames are 0.5 s, halved by the speed to 0.25. Disabling then takes the animator
        // out of the frame advance, so its time stands still.
        _animator.Speed = 0.5f;
        Step(4, Frame);
        Assert.Equal(0.25f, Info.NormalizedTime);

        _animator.Enabled = false;
        Step(4, Frame);
        Assert.Equal(0.25f, Info.NormalizedTime);

        // A disabled animator still answers an update called by hand.
        _animator.Play("Locked");
        _animator.Update(0f);
        Assert.Equal("Locked", Info.Name);
    }

    [Fact]
    public void BadCallsAreOneErrorLineEachAndChangeNothing()
    {
        Assert.False(_animator.Play("Shut"));
        Assert.False(_animator.Play("Opened", 1));
        _animator.SetBool("closed", true);
        // A parameter of the wrong type gets the same message as an unknown name: "step" exists,
        // but as an int.
        _animator.SetBool("step", true);
        _animator.SetInteger("open", 1);
        // Failed queries return a neutral value, 0 or an info with an empty name, rather than
        // throwing.
        Assert.Equal(0, _animator.GetInteger("missing"));
        Assert.Equal(string.Empty, _animator.GetCurrentAnimatorStateInfo(2).Name);
        var bare = new SceneObject("Bare").AddComponent<Animator>();
        Assert.False(bare.Play("Idle"));
        // Updating without a controller does nothing and adds no error line.
        bare.Update(0.5f);
        Step(1, Frame);

        Assert.Equal("Idle", Info.Name);
        Assert.False(_animator.GetBool("open"));
        // The whole list is compared, so the lines must appear in call order and none of the other
        // calls may report anything.
        Assert.Equal(
            [
                "Animator.Play : Door has no state \"Shut\"",
                "Animator.Play : Door has only layer 0, not 1",
                "Animator.SetBool : Door has no bool parameter \"closed\"",
                "Animator.SetBool : Door has no bool parameter \"step\"",
                "Animator.SetInteger : Door has no int parameter \"open\"",
                "Animator.GetInteger : Door has no int parameter \"missing\"",
                "Animator.GetCurrentAnimatorStateInfo : Door has only layer 0, not 2",
                "Animator.Play : Bare has no controller",
            ],
            Errors);
    }

    [Fact]
    public void ACloneRunsItsOwnStateMachine()
    {
        _animator.SetBool("open", true);
        // The clone is made while "open" is true on the source. It still starts in Idle with the
        // controller's own starting values, so neither parameter values nor the current state
        // carry over.
        var copy = EngineObject.Instantiate(_door).GetComponent<Animator>()!;
        Step(1, Frame);

        Assert.Equal("Opening", Info.Name);
        Assert.Equal("Idle", copy.GetCurrentAnimatorStateInfo(0).Name);
        Assert.False(copy.GetBool("open"));
    }

    /// <summary>
    /// No clips are passed in, so a "clip" name cannot be resolved. The expected texts are
    /// fragments: the parser may add where the problem lies, but it has to name the state,
    /// transition or parameter given here.
    /// </summary>
    [Theory]
    [InlineData("""{"states": []}""", "\"states\" is empty; a controller has at least one state")]
    [InlineData("""{"parameters": {}}""", "controller: \"states\" is missing")]
    [InlineData("""{"states": [{"name": "A"}]}""", "state \"A\": has neither a \"clip\" nor a \"length\"")]
    [InlineData("""{"states": [{"name": "A", "length": 0}]}""", "state \"A\": one pass lasts 0 seconds; a state's length is above 0")]
    [InlineData("""{"states": [{"name": "A", "clip": "Nope"}]}""", "state \"A\": there is no clip \"Nope\"")]
    [InlineData("""{"states": [{"name": "A", "length": 1}, {"name": "A", "length": 1}]}""", "state 1: the name \"A\" is given twice")]
    [InlineData("""{"default": "B", "states": [{"name": "A", "length": 1}]}""", "\"default\": there is no state \"B\"")]
    [InlineData("""{"parameters": {"n": 1.5}, "states": [{"name": "A", "length": 1}]}""", "parameter \"n\": a starting value of true, false or a whole number: expected a whole number, found 1.5")]
    [InlineData("""{"states": [{"name": "A", "length": 1}], "transitions": [{"from": "A", "to": "B"}]}""", "transition 0: \"to\": there is no state \"B\"")]
    [InlineData("""{"states": [{"name": "A", "length": 1}], "transitions": [{"from": "C", "to": "A"}]}""", "transition 0: \"from\": there is no state \"C\"")]
    [InlineData("""{"states": [{"name": "A", "length": 1}], "transitions": [{"from": "*", "to": "A", "conditions": [{"parameter": "x", "is": true}]}]}""", "transition 0: condition 0: there is no parameter \"x\"")]
    [InlineData("""{"parameters": {"n": 0}, "states": [{"name": "A", "length": 1}], "transitions": [{"from": "*", "to": "A", "conditions": [{"parameter": "n", "is": true}]}]}""", "\"is\" does not apply to the int parameter \"n\"")]
    [InlineData("""{"parameters": {"b": true}, "states": [{"name": "A", "length": 1}], "transitions": [{"from": "*", "to": "A", "conditions": [{"parameter": "b", "less": 1}]}]}""", "\"less\" does not apply to the bool parameter \"b\"")]
    [InlineData("""{"parameters": {"n": 0}, "states": [{"name": "A", "length": 1}], "transitions": [{"from": "*", "to": "A", "conditions": [{"parameter": "n", "equals": 1, "less": 3}]}]}""", "gives both \"equals\" and \"less\"; a condition makes one test")]
    [InlineData("""{"parameters": {"n": 0}, "states": [{"name": "A", "length": 1}], "transitions": [{"from": "*", "to": "A", "conditions": [{"parameter": "n"}]}]}""", "makes no test")]
    [InlineData("""{"states": [{"name": "A", "length": 1}], "transitions": [{"from": "A", "to": "A", "exitTime": -1}]}""", "\"exitTime\" is -1; a normalised time is 0 or more")]
    [InlineData("""{"states": [{"name": "A", "length": 1}] """, "not valid JSON")]
    public void ABrokenControllerIsOneClearError(string json, string problem)
    {
        var e = Assert.Throws<AnimationDataException>(() => Clips.Controller(json));

        Assert.Contains(problem, e.Problem);
    }
}

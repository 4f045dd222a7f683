/*
 * Checks how singletons are created, refused, listed and torn down, both as plain objects and as
 * components on a shared host object. GetInstance creates a service, registers it with
 * SingletonManager and runs its Initialize; DestroyInstance or SingletonManager.Clear runs
 * Uninitialize. The nested services stage the awkward cases, such as calling each other during
 * setup or teardown. Several write a "down" line to the shared Trace list, whose order the tests
 * compare.
 */
using KelpEngine.Base;

using Vireo.Scene;
using Vireo.Templates;

namespace KelpEngine.Tests.Core;

public sealed class SingletonTests : EngineTest
{
    /// <summary>
    /// Static because the nested services are created by GetInstance and hold no reference to the
    /// test; the constructor therefore empties it for each test.
    /// </summary>
    private static readonly List<string> Trace = [];

    public SingletonTests()
    {
        Trace.Clear();
        // The flags are static too, and a test that turns one off would otherwise change the
        // outcome of later ones.
        Refusing.Refuse = true;
        TiroRefusing.Refuse = true;
    }

    [Fact]
    public void InitializeThatAsksForItselfGetsTheHalfBuiltInstance()
    {
        var instance = SelfAsking.GetInstance();
        // The instance is already reachable while its Initialize runs; otherwise the inner call
        // would build a second one or recurse without end.
        Assert.Same(instance, SelfAsking.SeenInsideInitialize);
        Assert.Equal(SingletonState.Initializing, SelfAsking.StateInsideInitialize);
        Assert.Equal(SingletonState.Running, instance.SingletonState);
        Assert.True(SingletonManager.Singletons.Contains(instance));
    }

    [Fact]
    public void RefusedRegistrationKeepsNothingAndIsTriedAgain()
    {
        Assert.Null(Refusing.GetInstance());
        Assert.False(Refusing.IsValidate());
        Assert.Equal(0, SingletonManager.Singletons.Count);
        Assert.Equal(1, Refusing.Made);

        Refusing.Refuse = false;
        Assert.NotNull(Refusing.GetInstance());
        // The refused object is not reused: the second request constructs another, raising the
        // count from 1 to 2.
        Assert.Equal(2, Refusing.Made);
    }

    [Fact]
    public void RefusedComponentIsDestroyedAtOnce()
    {
        Assert.Null(TiroRefusing.GetInstance());
        Assert.False(TiroRefusing.IsValidate());
        // The component must be off the host by the time GetInstance returns, not merely marked
        // for later removal.
        Assert.Null(SingletonManager.TiroSingletonGo.GetComponent<TiroRefusing>());
        Assert.Equal(0, SingletonManager.TiroSingletons.Count);
    }

    [Fact]
    public void AskingWhetherItExistsNeverCreatesAndDestroyingTheAbsentDoesNothing()
    {
        Assert.False(Plain.IsValidate());
        Plain.DestroyInstance();
        Assert.False(Plain.IsValidate());
        Assert.Equal(0, SingletonManager.Singletons.Count);
        Assert.Empty(Trace);
    }

    [Fact]
    public void ClearTearsDownNewestFirstWithNestedRegistrationsAfterTheirCaller()
    {
        // Outer asks for Inner inside its Initialize, so Inner is listed first and goes last.
        Outer.GetInstance();
        Plain.GetInstance();
        ComponentService.GetInstance();

        Assert.Equal(["Inner", "Outer", "Plain"], Names(SingletonManager.Singletons));
        SingletonManager.Clear();

        // Plain singletons come down from the end of their list. ComponentService was created last
        // but goes last, because component singletons are kept in a list of their own that is
        // cleared afterwards.
        Assert.Equal(["down Plain", "down Outer", "down Inner", "down ComponentService"], Trace);
        Assert.False(Outer.IsValidate());
        Assert.False(Inner.IsValidate());
        Assert.False(ComponentService.IsValidate());
        Assert.Equal(0, SingletonManager.Singletons.Count);
    }

    [Fact]
    public void AfterClearTheHostObjectIsDestroyedAndMadeAgainOnDemand()
    {
        var first = ComponentService.GetInstance();
        // Held from before Clear so that the old host can be tested for destruction and compared
        // with the new one.
        var host = SingletonManager.TiroSingletonGo;
        Assert.Same(host, first.SceneObject);
        Assert.True(host.SurvivesSceneLoad);

        SingletonManager.Clear();
        Assert.False(EngineObject.IsAlive(host));
        Assert.False(EngineObject.IsAlive(first));

        var second = ComponentService.GetInstance();
        Assert.NotSame(first, second);
        Assert.NotSame(host, second.SceneObject);
        Assert.Equal("TiroSingleton", second.SceneObject.Name);
    }

    [Fact]
    public void ServiceThatDestroysAnotherDuringTeardownCannotTearItDownTwice()
    {
        Plain.GetInstance();
        // Created after Plain, so it is torn down first and destroys Plain while Clear is still
        // running. Clear must then pass over Plain, which the single "down Plain" entry proves.
        Destroyer.GetInstance();
        SingletonManager.Clear();

        Assert.Equal(["down Destroyer", "down Plain"], Trace);
        Assert.False(Plain.IsValidate());
    }

    [Fact]
    public void ServiceAskedForDuringTeardownIsTornDownToo()
    {
        Reviver.GetInstance();
        // Reviver's teardown creates Plain after Clear has begun, so Clear has to keep going until
        // the list is empty rather than stop at the count it started with.
        SingletonManager.Clear();

        Assert.Equal(["down Reviver", "down Plain"], Trace);
        Assert.False(Plain.IsValidate());
        Assert.Equal(0, SingletonManager.Singletons.Count);
    }

    [Fact]
    public void DestroyInstanceFromOwnUninitializeRunsTeardownOnce()
    {
        SelfDestroying.GetInstance();
        SelfDestroying.DestroyInstance();
        Assert.Equal(["down SelfDestroying"], Trace);
        // Nothing is left to tear down by now, so the trace must stay as it was.
        SingletonManager.Clear();
        Assert.Equal(["down SelfDestroying"], Trace);
    }

    [Fact]
    public void AfterDestroyInstanceANewInstanceIsMade()
    {
        var first = Plain.GetInstance();
        Plain.DestroyInstance();
        Assert.Equal(SingletonState.None, first.SingletonState);
        Assert.False(Plain.IsValidate());
        Assert.NotSame(first, Plain.GetInstance());
    }

    [Fact]
    public void AddingTwiceIsRefused()
    {
        var p = Plain.GetInstance();
        Assert.False(SingletonManager.Add(p));
        // The cast selects the overload taking a Singleton; null is refused with false, not with
        // an exception.
        Assert.False(SingletonManager.Add((Singleton?)null));
        Assert.Equal(1, SingletonManager.Singletons.Count);
    }

    /// <summary>
    /// Type names in list order, which is the order in which registration finished.
    /// </summary>
    private static List<string> Names(KelpArrayList<Singleton> list)
    {
        var names = new List<string>();
        for (int i = 0; i < list.Count; i++)
        {
            names.Add(list[i].GetType().Name);
        }

        return names;
    }

    private sealed class Plain : Singleton<Plain>
    {
        public override bool Initialize() => true;

        public override void Uninitialize() => Trace.Add("down Plain");
    }

    private sealed class SelfAsking : Singleton<SelfAsking>
    {
        public static SelfAsking? SeenInsideInitialize { get; private set; }

        public static SingletonState StateInsideInitialize { get; private set; }

        public override bool Initialize()
        {
            // The results go into static properties so that the test can check them after
            // GetInstance returns.
            SeenInsideInitialize = GetInstance();
            StateInsideInitialize = SingletonState;
            return true;
        }

        public override void Uninitialize()
        {
        }
    }

    private sealed class Refusing : Singleton<Refusing>
    {
        public static bool Refuse { get; set; } = true;

        /// <summary>
        /// Never reset, so the expected counts of 1 and 2 hold only while a single test creates
        /// this service.
        /// </summary>
        public static int Made { get; private set; }

        public Refusing() => Made++;

        public override bool Initialize() => !Refuse;

        public override void Uninitialize()
        {
        }
    }

    private sealed class Inner : Singleton<Inner>
    {
        public override bool Initialize() => true;

        public override void Uninitialize() => Trace.Add("down Inner");
    }

    private sealed class Outer : Singleton<Outer>
    {
        /// <summary>
        /// Initialize finishes only after Inner is fully registered, which puts Inner ahead of
        /// Outer in the list.
        /// </summary>
        public override bool Initialize() => Inner.GetInstance() != null;

        public override void Uninitialize() => Trace.Add("down Outer");
    }

    private sealed class Destroyer : Singleton<Destroyer>
    {
        public override bool Initialize() => true;

        public override void Uninitialize()
        {
            Trace.Add("down Destroyer");
            Plain.DestroyInstance();
        }
    }

    private sealed class Reviver : Singleton<Reviver>
    {
        public override bool Initialize() => true;

        public override void Uninitialize()
        {
            Trace.Add("down Reviver");
            Plain.GetInstance();
        }
    }

    private sealed class SelfDestroying : Singleton<SelfDestroying>
    {
        public override bool Initialize() => true;

        public override void Uninitialize()
        {
            Trace.Add("down SelfDestroying");
            // Re-enters the teardown that is already running; the call has to return without
            // invoking Uninitialize again, or it would recurse.
            DestroyInstance();
        }
    }

    private sealed class ComponentService : TiroSingleton<ComponentService>
    {
        public override bool Initialize() => true;

        public override void Uninitialize() => Trace.Add("down ComponentService");
    }

    private sealed class TiroRefusing : TiroSingleton<TiroRefusing>
    {
        public static bool Refuse { get; set; } = true;

        public override bool Initialize() => !Refuse;

        public override void Uninitialize()
        {
        }
    }
}

using Vireo.Core;
using Vireo.Scene;

namespace Vireo.Tests.Scene;

/// <summary>A copy does not share the original's run-time listeners, and handlers made of the original's own methods become the copy's.</summary>
public sealed class CloneListenerTests : EngineTest
{
    [Fact]
    public void ACopyStartsWithoutTheOriginalsListenersAndItsOwnHandlersCallItself()
    {
        var original = new SceneObject("Clicker").AddComponent<Clicker>();
        original.Click.AddListener(() => original.Heard.Add("outside"));

        var copy = EngineObject.Instantiate(original.SceneObject).GetComponent<Clicker>()!;
        copy.Click.AddListener(copy.OwnHandler);
        copy.Click.Invoke();
        copy.Pressed.Invoke(true);
        copy.Self();

        Assert.Equal(1, original.Click.ListenerCount);
        Assert.Equal(1, copy.Click.ListenerCount);
        Assert.Empty(original.Heard);
        // The copy's creation callback ran on the copy and listens to the copy's own event.
        Assert.Equal(["own", "pressed", "self"], copy.Heard);
        Assert.Equal(1, copy.Pressed.ListenerCount);
    }

    private sealed class Clicker : Behaviour
    {
        private readonly Action _self;

        public Clicker() => _self = () => Heard.Add("self");

        public EngineEvent Click { get; } = new();

        public EngineEvent<bool> Pressed { get; } = new();

        public Action OwnHandler => _ownHandler ??= Own;

        public List<string> Heard { get; private set; } = [];

        private Action? _ownHandler;

        public void Self() => _self();

        protected override void OnCreate() => Pressed.AddListener(_ => Heard.Add("pressed"));

        private void Own() => Heard.Add("own");
    }
}

/*
 * Checks that listeners may add, remove or fire during a firing of EngineEvent without disturbing
 * the listeners of that firing.
 */
using Vireo.Core;

namespace Vireo.Tests;

public sealed class EngineEventTests
{
    [Fact]
    public void AListenerThatLeavesWhileTheEventFiresCostsNoOtherListenerThisFiring()
    {
        var fired = new List<string>();
        var click = new EngineEvent();
        Action? first = null;
        first = () =>
        {
            fired.Add("first");
            click.RemoveListener(first!);
        };
        click.AddListener(first);
        click.AddListener(() => fired.Add("second"));
        click.AddListener(() => click.AddListener(() => fired.Add("late")));

        click.Invoke();
        click.Invoke();

        // The first firing gives "first" and "second"; the "late" listener added during it waits.
        // The second firing gives "second" and "late", and adds another that is not called.
        Assert.Equal(["first", "second", "second", "late"], fired);
    }

    [Fact]
    public void AFiringFromInsideAListenerReachesEveryListenerOfBoth()
    {
        var seen = new List<int>();
        var slider = new EngineEvent<int>();
        slider.AddListener(v =>
        {
            seen.Add(v);
            if (v == 1)
            {
                slider.Invoke(2);
            }
        });
        slider.AddListener(v => seen.Add(v * 10));

        slider.Invoke(1);

        // The nested firing runs to its end (2, 20) before the outer one goes on to its second
        // listener (10).
        Assert.Equal([1, 2, 20, 10], seen);
    }
}

using Vireo.Core;
using Vireo.Routines;

namespace Vireo.Scene;

/// <summary>
/// The live scene: root objects, behaviours in creation order, and the queues the frame loop
/// drains (starts, deferred destroys). One world per process, like the window.
/// </summary>
internal static class World
{
    private static readonly List<SceneObject> RootObjects = [];
    private static readonly List<Behaviour?> Behaviours = [];

    // Per-phase lists hold only the behaviours whose type implements the phase, in creation
    // order, so a phase walks nothing it would skip.
    private static readonly List<Behaviour> Updaters = [];
    private static readonly List<Behaviour> LateUpdaters = [];
    private static readonly List<Behaviour> FixedSteppers = [];
    private static readonly List<Behaviour> PendingStarts = [];
    private static readonly List<EngineObject> DestroyQueue = [];
    private static readonly HashSet<EngineObject> Queued = new(ReferenceEqualityComparer.Instance);
    private static readonly HashSet<SceneObject> LeavingRoots = new(ReferenceEqualityComparer.Instance);
    private static readonly List<(EngineObject Target, double Due)> DelayedDestroys = [];
    private static int _deadBehaviours;
    private static int _rootBatches;

    public static RoutineRunner Routines { get; } = new();

    public static IReadOnlyList<SceneObject> Roots => RootObjects;

    public static int BehaviourCount => Behaviours.Count - _deadBehaviours;

    /// <summary>The scene that new root objects join; scene management switches it while it builds a scene.</summary>
    public static int SceneHandle { get; set; }

    public static void AddRoot(SceneObject go)
    {
        go.SceneHandle = SceneHandle;

        // One that left inside a batch and comes back is still listed where it was.
        if (LeavingRoots.Count > 0 && LeavingRoots.Remove(go))
        {
            RootObjects.Remove(go);
        }

        RootObjects.Add(go);
    }

    /// <summary>
    /// Takes an object off the roots. Objects being built join the roots and leave them at once,
    /// so the last one is looked at first; inside <see cref="BeginRootBatch"/> removals wait for
    /// the end of the batch, which takes them all in one pass.
    /// </summary>
    public static void RemoveRoot(SceneObject go)
    {
        int last = RootObjects.Count - 1;
        if (last >= 0 && ReferenceEquals(RootObjects[last], go))
        {
            RootObjects.RemoveAt(last);
        }
        else if (_rootBatches > 0)
        {
            LeavingRoots.Add(go);
        }
        else
        {
            RootObjects.Remove(go);
        }
    }

    /// <summary>
    /// Starts a walk that takes many roots away (unloading a scene, the frame's destroys): each
    /// removal from the middle of the list would move everything behind it, which for a scene of
    /// many roots costs the square of their number.
    /// </summary>
    public static void BeginRootBatch() => _rootBatches++;

    public static void EndRootBatch()
    {
        if (--_rootBatches > 0 || LeavingRoots.Count == 0)
        {
            return;
        }

        RootObjects.RemoveAll(static r => LeavingRoots.Contains(r));
        LeavingRoots.Clear();
    }

    public static int RootIndexOf(SceneObject go) => RootObjects.IndexOf(go);

    public static void Register(Behaviour behaviour)
    {
        behaviour.RegistrationIndex = Behaviours.Count;
        Behaviours.Add(behaviour);
        var callbacks = behaviour.Callbacks;
        if (callbacks.Update)
        {
            Updaters.Add(behaviour);
        }

        if (callbacks.LateUpdate)
        {
            LateUpdaters.Add(behaviour);
        }

        if (callbacks.FixedStep)
        {
            FixedSteppers.Add(behaviour);
        }
    }

    public static void QueueStart(Behaviour behaviour) => PendingStarts.Add(behaviour);

    public static void QueueDestroy(EngineObject target, float delaySeconds)
    {
        if (delaySeconds > 0)
        {
            DelayedDestroys.Add((target, Time.TimeSinceStart + delaySeconds));
        }
        else if (Queued.Add(target))
        {
            DestroyQueue.Add(target);
        }
    }

    /// <summary>Runs one callback, reporting instead of propagating what it throws.</summary>
    public static void Invoke(Behaviour target, Action<Behaviour> callback)
    {
        try
        {
            callback(target);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    public static void RunPendingStarts()
    {
        int count = PendingStarts.Count;
        for (int i = 0; i < count; i++)
        {
            var b = PendingStarts[i];
            if (!b.Started && b.IsActiveAndEnabled)
            {
                b.Started = true;
                Invoke(b, static x => x.CallStart());
            }
        }

        PendingStarts.RemoveRange(0, count);
    }

    public static void FixedStepAll() => RunPhase<FixedStepPhase>(FixedSteppers);

    public static void UpdateAll() => RunPhase<UpdatePhase>(Updaters);

    public static void LateUpdateAll() => RunPhase<LateUpdatePhase>(LateUpdaters);

    public static void BroadcastPause(bool paused)
    {
        int count = Behaviours.Count;
        for (int i = 0; i < count; i++)
        {
            var b = Behaviours[i];
            if (b != null && b.IsActiveAndEnabled)
            {
                try
                {
                    b.CallOnPause(paused);
                }
                catch (Exception e)
                {
                    Debug.LogException(e);
                }
            }
        }
    }

    public static void BroadcastQuit()
    {
        int count = Behaviours.Count;
        for (int i = 0; i < count; i++)
        {
            var b = Behaviours[i];
            if (b != null && b.IsActiveAndEnabled)
            {
                Invoke(b, static x => x.CallOnQuit());
            }
        }
    }

    /// <summary>Destroys what was queued this frame and what has come due, then compacts the lists.</summary>
    public static void RunDestroys()
    {
        for (int i = DelayedDestroys.Count - 1; i >= 0; i--)
        {
            if (DelayedDestroys[i].Due <= Time.TimeSinceStart)
            {
                QueueDestroy(DelayedDestroys[i].Target, 0);
                DelayedDestroys.RemoveAt(i);
            }
        }

        // Destroy callbacks may queue more destroys; they run in the same pass.
        BeginRootBatch();
        try
        {
            for (int i = 0; i < DestroyQueue.Count; i++)
            {
                var target = DestroyQueue[i];
                if (!target.IsDestroyed)
                {
                    try
                    {
                        target.DestroyNow();
                    }
                    catch (Exception e)
                    {
                        Debug.LogException(e);
                    }
                }
            }
        }
        finally
        {
            EndRootBatch();
        }

        DestroyQueue.Clear();
        Queued.Clear();
        CompactBehaviours();
    }

    /// <summary>Destroys every object that does not survive scene loads.</summary>
    public static void UnloadScene()
    {
        BeginRootBatch();
        try
        {
            foreach (var root in RootObjects.ToArray())
            {
                if (!root.SurvivesSceneLoad)
                {
                    root.DestroyNow();
                }
            }
        }
        finally
        {
            EndRootBatch();
        }

        // No compaction here: a scene may be unloaded from inside a walk over the behaviours;
        // the end of the frame compacts.
    }

    /// <summary>Destroys the roots of one scene that do not survive scene loads; gives how many went.</summary>
    public static int UnloadScene(int handle)
    {
        int count = 0;
        BeginRootBatch();
        try
        {
            foreach (var root in RootObjects.ToArray())
            {
                if (root.SceneHandle == handle && !root.SurvivesSceneLoad)
                {
                    root.DestroyNow();
                    count++;
                }
            }
        }
        finally
        {
            EndRootBatch();
        }

        return count;
    }

    /// <summary>Destroys everything and forgets all queued work; used at shutdown and between tests.</summary>
    public static void Clear()
    {
        BeginRootBatch();
        try
        {
            foreach (var root in RootObjects.ToArray())
            {
                root.DestroyNow();
            }
        }
        finally
        {
            EndRootBatch();
        }

        RootObjects.Clear();
        Behaviours.Clear();
        Updaters.Clear();
        LateUpdaters.Clear();
        FixedSteppers.Clear();
        PendingStarts.Clear();
        DestroyQueue.Clear();
        Queued.Clear();
        DelayedDestroys.Clear();
        _deadBehaviours = 0;
        SceneHandle = 0;
        Routines.Clear();
    }

    public static void NoteBehaviourDestroyed() => _deadBehaviours++;

    private static void CompactBehaviours()
    {
        if (_deadBehaviours == 0)
        {
            return;
        }

        int write = 0;
        for (int read = 0; read < Behaviours.Count; read++)
        {
            var b = Behaviours[read];
            if (b != null && !b.IsDestroyed)
            {
                b.RegistrationIndex = write;
                Behaviours[write++] = b;
            }
        }

        if (write < Behaviours.Count)
        {
            Behaviours.RemoveRange(write, Behaviours.Count - write);
        }

        Updaters.RemoveAll(IsGone);
        LateUpdaters.RemoveAll(IsGone);
        FixedSteppers.RemoveAll(IsGone);
        _deadBehaviours = 0;
    }

    private static bool IsGone(Behaviour b) => b.IsDestroyed;

    /// <summary>
    /// Calls one phase over its list. A throwing callback is reported and the walk resumes with
    /// the next behaviour; the handler sits around the loop, not around each call, so the common
    /// case costs one check and one virtual call per behaviour. Behaviours registered during the
    /// walk wait for the next frame, as they did with the single list.
    /// </summary>
    private static void RunPhase<TPhase>(List<Behaviour> list)
        where TPhase : struct, IFramePhase
    {
        int count = list.Count;
        int i = 0;
        while (i < count)
        {
            try
            {
                for (; i < count; i++)
                {
                    var b = list[i];
                    if (b.Started && b.IsActiveAndEnabled)
                    {
                        TPhase.Call(b);
                    }
                }
            }
            catch (Exception e)
            {
                Debug.LogException(e);
                i++;
            }
        }
    }

    private interface IFramePhase
    {
        static abstract void Call(Behaviour b);
    }

    private readonly struct UpdatePhase : IFramePhase
    {
        public static void Call(Behaviour b) => b.CallUpdate();
    }

    private readonly struct LateUpdatePhase : IFramePhase
    {
        public static void Call(Behaviour b) => b.CallLateUpdate();
    }

    private readonly struct FixedStepPhase : IFramePhase
    {
        public static void Call(Behaviour b) => b.CallFixedStep();
    }
}

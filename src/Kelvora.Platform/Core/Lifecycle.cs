using System.Reflection;
using Kelvora.Platform.Logging;

namespace Kelvora.Platform.Core;

/// <summary>
/// Calls the components' lifecycle steps and keeps the per-frame lists. Lists are only compacted at
/// fixed points of the frame, so adding or destroying components during a frame is safe.
/// </summary>
internal sealed class Lifecycle
{
    private readonly List<Component> _toStart = new();
    private readonly List<Component> _startBuffer = new();
    private readonly List<Component> _updaters = new();
    private readonly List<Component> _lateUpdaters = new();
    private readonly List<Component> _pausables = new();
    private readonly List<object> _pendingDestroys = new();
    private readonly Engine _engine;
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, (bool update, bool late)> Overrides = new();

    public Lifecycle(Engine engine) => _engine = engine;

    public void Activate(Component c)
    {
        if (c.IsDestroyed || !c.GameObject.ActiveInHierarchy) return;
        if (!c.Awoken)
        {
            c.Awoken = true;
            var (update, late) = Overrides.GetOrAdd(c.GetType(), FindOverrides);
            if (update) _updaters.Add(c);
            if (late) _lateUpdaters.Add(c);
            _pausables.Add(c);
            Guard(c, "Awake", c.Awake);
            if (c.IsDestroyed || !c.GameObject.ActiveInHierarchy) return;
        }
        if (!c.Enabled || c.IsRunningEnabled) return;
        c.IsRunningEnabled = true;
        _engine.Index.Add(c);
        Guard(c, "OnEnable", c.OnEnable);
        if (!c.Started && !_toStart.Contains(c)) _toStart.Add(c);
    }

    public void Deactivate(Component c)
    {
        if (!c.IsRunningEnabled) return;
        c.IsRunningEnabled = false;
        _engine.Index.Remove(c);
        if (!c.GameObject.ActiveInHierarchy) _engine.Routines.StopAll(c);
        Guard(c, "OnDisable", c.OnDisable);
    }

    /// <summary>Frame step 3: Start for every component enabled since the last frame.</summary>
    public void RunStarts()
    {
        while (_toStart.Count > 0)
        {
            _startBuffer.AddRange(_toStart);
            _toStart.Clear();
            foreach (var c in _startBuffer)
            {
                if (c.Started || !c.IsActiveAndEnabled) continue;
                c.Started = true;
                Guard(c, "Start", c.Start);
            }
            _startBuffer.Clear();
        }
    }

    public void RunUpdates()
    {
        // Components added during this loop are appended and wait for their Start next frame.
        var count = _updaters.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _updaters[i];
            if (!c.Started || !c.IsRunningEnabled || c.IsDestroyed) continue;
            // Inline try rather than Guard: a delegate per call would allocate every frame.
            try { c.Update(); }
            catch (Exception e) { Report(c, "Update", e); }
        }
    }

    public void RunLateUpdates()
    {
        var count = _lateUpdaters.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _lateUpdaters[i];
            if (!c.Started || !c.IsRunningEnabled || c.IsDestroyed) continue;
            try { c.LateUpdate(); }
            catch (Exception e) { Report(c, "LateUpdate", e); }
        }
    }

    public void BroadcastPause(bool paused)
    {
        foreach (var c in _pausables.ToArray())
            if (c.IsActiveAndEnabled) Guard(c, "OnApplicationPause", () => c.OnApplicationPause(paused));
    }

    public void RequestDestroy(object target)
    {
        switch (target)
        {
            case Component { DestroyRequested: false } c:
                c.DestroyRequested = true;
                _pendingDestroys.Add(c);
                break;
            case GameObject { IsDestroyed: false } o:
                if (!_pendingDestroys.Contains(o)) _pendingDestroys.Add(o);
                break;
        }
    }

    /// <summary>Frame step 8 (and after a scene load): carry out the destroys asked for during the frame.</summary>
    public void ApplyPendingDestroys()
    {
        while (_pendingDestroys.Count > 0)
        {
            var batch = _pendingDestroys.ToArray();
            _pendingDestroys.Clear();
            foreach (var target in batch)
            {
                if (target is Component c) DestroyNow(c);
                else if (target is GameObject o) DestroyNow(o);
            }
        }
        if (_updaters.Count > 0) _updaters.RemoveAll(IsGone);
        if (_lateUpdaters.Count > 0) _lateUpdaters.RemoveAll(IsGone);
        if (_pausables.Count > 0) _pausables.RemoveAll(IsGone);
    }

    private static readonly Predicate<Component> IsGone = c => c.IsDestroyed;

    public void DestroyNow(Component c)
    {
        if (c.IsDestroyed) return;
        Deactivate(c);
        c.IsDestroyed = true;
        _engine.Routines.StopAll(c);
        _engine.Invokes.Cancel(c, null);
        if (c.Awoken) Guard(c, "OnDestroy", c.OnDestroy);
        c.GameObject.RemoveComponent(c);
    }

    public void DestroyNow(GameObject o)
    {
        if (o.IsDestroyed) return;
        // Children go first, so a parent's OnDestroy sees a finished subtree.
        foreach (var child in o.Transform.Children.ToArray()) DestroyNow(child.GameObject);
        foreach (var c in o.Components.ToArray()) Deactivate(c);
        foreach (var c in o.Components.ToArray()) DestroyNow(c);
        o.IsDestroyed = true;
        if (o.Transform.Parent is { } parent) parent.DetachChild(o.Transform);
        else o.Scene?.DetachRoot(o);
        o.RefreshActive();
    }

    private static (bool, bool) FindOverrides(Type type)
    {
        static bool Overridden(Type t, string name) =>
            t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes)?.DeclaringType != typeof(Component);
        return (Overridden(type, nameof(Component.Update)), Overridden(type, nameof(Component.LateUpdate)));
    }

    /// <summary>
    /// A failing component must not take the frame down: the exception becomes an error line
    /// naming the object, the component and the step.
    /// </summary>
    internal static void Guard(Component c, string step, Action call)
    {
        try
        {
            call();
        }
        catch (Exception e)
        {
            Report(c, step, e);
        }
    }

    internal static void Report(Component c, string step, Exception e) =>
        Log.Error($"{c.GetType().Name}.{step} on '{c.GameObject.Name}' failed: {e.GetType().Name}: {e.Message}");
}

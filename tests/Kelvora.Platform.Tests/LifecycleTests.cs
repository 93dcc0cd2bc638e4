/*
 * Checks, on a headless test host, when components receive their lifecycle calls and how
 * transforms behave under a parent. TraceComponent appends a word to the running host's trace for
 * each callback it gets, so a test drives the host with Step, SetActive, SetPaused or Destroy and
 * compares the joined words. Callbacks run as the test steps, so the order of calls in a test
 * decides the expected string. The last tests cover transform and angle arithmetic.
 */
using Kelvora.Platform.Core;

namespace Kelvora.Platform.Tests;

public sealed class TraceComponent : Component
{
    // Each test's host has its own trace.
    public static List<string> Trace => ProbeRecords.Running.LifecycleTrace;
    public string tag = "";

    /// <summary>
    /// An empty tag records the bare step, "created"; a tag of "a" records "a:created", which tells
    /// several components in one trace apart.
    /// </summary>
    private void Add(string step) => Trace.Add(tag.Length > 0 ? $"{tag}:{step}" : step);
    protected internal override void Awake() => Add("created");
    protected internal override void OnEnable() => Add("enabled");
    protected internal override void Start() => Add("start");
    protected internal override void Update() => Add("update");
    protected internal override void LateUpdate() => Add("late");
    protected internal override void OnDisable() => Add("disabled");
    protected internal override void OnApplicationPause(bool paused) => Add(paused ? "paused" : "resumed");
    protected internal override void OnDestroy() => Add("destroyed");
}

public class LifecycleTests
{
    [Fact]
    public void Lifecycle_calls_come_in_frame_order()
    {
        using var t = new TestHost();
        TraceComponent.Trace.Clear();
        var o = new GameObject("A");
        o.AddComponent<TraceComponent>();
        t.Host.Step();
        t.Engine.SetPaused(true);
        t.Engine.SetPaused(false);
        o.SetActive(false);
        o.SetActive(true);
        t.Host.Step();
        o.Destroy();
        // This is checked after Destroy but before the next Step, so it also shows that
        // destruction is deferred: neither "disabled" nor "destroyed" has been added yet. "start"
        // appears once, because enabling again does not repeat it.
        Assert.Equal("created enabled start update late paused resumed disabled enabled update late", string.Join(' ', TraceComponent.Trace));
        t.Host.Step();
        Assert.Equal("disabled destroyed", string.Join(' ', TraceComponent.Trace.TakeLast(2)));
        Assert.True(o.IsDestroyed);
    }

    /// <summary>Destroys itself on its first update.</summary>
    private sealed class GoneOnUpdate : Component
    {
        protected internal override void Update() => GameObject.Destroy();
    }

    [Fact]
    public void What_a_frame_destroys_is_gone_before_that_frame_is_drawn()
    {
        using var t = new TestHost();
        var o = new GameObject("Row");
        o.AddComponent<GoneOnUpdate>();
        bool? destroyedWhenDrawn = null;
        // Only the first draw is kept. If nothing were drawn the value would stay null, and the
        // assertion fails on null as well as on false.
        t.Host.Draw = () => destroyedWhenDrawn ??= o.IsDestroyed;
        t.Host.Step();
        Assert.True(destroyedWhenDrawn);
    }

    [Fact]
    public void Inactive_object_is_created_when_first_activated()
    {
        using var t = new TestHost();
        TraceComponent.Trace.Clear();
        var parent = new GameObject("P");
        parent.SetActive(false);
        var child = new GameObject("C");
        child.Transform.SetParent(parent.Transform);
        // The child is active itself but its parent is not, so even "created" must wait until the
        // parent is activated.
        child.AddComponent<TraceComponent>();
        t.Host.Step();
        Assert.Empty(TraceComponent.Trace);
        Assert.False(child.ActiveInHierarchy);
        parent.SetActive(true);
        t.Host.Step();
        Assert.Equal("created enabled start update late", string.Join(' ', TraceComponent.Trace));
    }

    [Fact]
    public void Set_parent_keeps_world_pose()
    {
        using var t = new TestHost();
        var parent = new GameObject("P");
        parent.Transform.LocalPosition = new(1, 2, 3);
        parent.Transform.LocalRotation = MathUtil.FromEulerDegrees(new(0, 90, 0));
        parent.Transform.LocalScale = new(2, 2, 2);
        var child = new GameObject("C");
        child.Transform.LocalPosition = new(5, 0, 0);
        child.Transform.SetParent(parent.Transform);
        Assert.Equal(5, child.Transform.Position.X, 4);
        Assert.Equal(0, child.Transform.Position.Z, 4);
        // The world scale of 1 is kept under a parent scaled by 2, so the local scale becomes 1 /
        // 2 = 0.5.
        Assert.Equal(0.5f, child.Transform.LocalScale.X, 4);
        Assert.Equal("/P/C", child.Transform.Path);
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(0, 270, 0)]
    [InlineData(350, 45, 5)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        // Angles must come back between 0 and 360: 270 may not return as -90, nor 350 as -10,
        // though each pair is the same rotation.
        var e = MathUtil.ToEulerDegrees(MathUtil.FromEulerDegrees(new(x, y, z)));
        Assert.Equal(x, e.X, 2);
        Assert.Equal(y, e.Y, 2);
        Assert.Equal(z, e.Z, 2);
    }
}

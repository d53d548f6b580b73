using Veltra.Engine.Logging;

namespace Veltra.Engine.Tests.Scene;

public sealed class LifecycleTests
{
    public sealed class Recorder : Component
    {
        public readonly List<string> Calls = new();
        public string Fail;

        private void Note(string hook)
        {
            Calls.Add(hook);
            if (hook == Fail)
                throw new InvalidOperationException("hook failed: " + hook);
        }

        protected override void OnCreate() => Note("create");
        protected override void OnEnable() => Note("enable");
        protected override void OnStart() => Note("start");
        protected internal override void OnUpdate() => Note("update");
        protected override void OnDisable() => Note("disable");
        protected override void OnDestroy() => Note("destroy");
    }

    private readonly GameLoop _loop = GameLoop.CreateManual(out _);

    [Fact]
    public void Hooks_run_in_the_documented_order()
    {
        var obj = new SceneObject("a");
        var r = obj.AddComponent<Recorder>();
        Assert.Equal(new[] { "create", "enable" }, r.Calls);

        _loop.Step(0.1);
        _loop.Step(0.1);
        r.Enabled = false;
        _loop.Step(0.1);
        r.Enabled = true;
        obj.SetActive(false);
        obj.SetActive(true);
        SceneObject.DestroyNow(obj);

        Assert.Equal(new[] { "create", "enable", "start", "update", "update", "disable", "enable", "disable", "enable", "disable", "destroy" }, r.Calls);
    }

    [Fact]
    public void A_component_on_an_inactive_object_is_created_on_first_activation_and_destroyed_silently_if_never_created()
    {
        var parent = new SceneObject("parent");
        parent.SetActive(false);
        var child = new SceneObject("child", parent);
        var r = child.AddComponent<Recorder>();
        _loop.Step(0.1);
        Assert.Empty(r.Calls);
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);

        parent.SetActive(true);
        _loop.Step(0.1);
        Assert.Equal(new[] { "create", "enable", "start", "update" }, r.Calls);

        var never = new SceneObject("never");
        never.SetActive(false);
        var silent = never.AddComponent<Recorder>();
        SceneObject.DestroyNow(never);
        Assert.Empty(silent.Calls);
        Assert.True(silent == null);
    }

    public sealed class HidesOnCreate : Component
    {
        protected override void OnCreate() => SceneObject.SetActive(false);
    }

    [Fact]
    public void An_object_hidden_by_a_create_hook_creates_nothing_else_until_shown_again()
    {
        var obj = new SceneObject("a");
        obj.SetActive(false);
        obj.AddComponent<HidesOnCreate>();
        var sibling = obj.AddComponent<Recorder>();
        var child = new SceneObject("child", obj).AddComponent<Recorder>();

        obj.SetActive(true);

        Assert.False(obj.ActiveSelf);
        Assert.Empty(sibling.Calls);
        Assert.Empty(child.Calls);
        obj.SetActive(true);
        Assert.Equal(new[] { "create", "enable" }, sibling.Calls);
        Assert.Equal(new[] { "create", "enable" }, child.Calls);
    }

    [Fact]
    public void A_failing_hook_is_logged_and_neither_the_loop_nor_other_components_stop()
    {
        using var log = Log.Capture();
        var failing = new SceneObject("a").AddComponent<Recorder>();
        failing.Fail = "update";
        var other = new SceneObject("b").AddComponent<Recorder>();

        _loop.Step(0.1);
        _loop.Step(0.1);

        Assert.Equal(2, failing.Calls.Count(c => c == "update"));
        Assert.Equal(2, other.Calls.Count(c => c == "update"));
        Assert.Equal(2, log.Messages(LogLevel.Exception).Count(m => m.Contains("hook failed: update")));
    }
}

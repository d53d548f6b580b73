/*
 * Pins down which lifecycle hooks a component receives, in what order and how often, while objects
 * are shown, hidden and destroyed. Small nested components either record their hook calls or
 * change the scene from inside a hook, and the tests compare the recorded calls with the expected
 * sequence. Objects are built without naming a loop, yet _loop.Step runs their hooks, so the loop
 * field has to exist before a test creates anything. Start and update come only from Step; the
 * other hooks run inside the call that causes them.
 */
using Veltra.Engine.Logging;

namespace Veltra.Engine.Tests.Scene;

public sealed class LifecycleTests
{
    public sealed class Recorder : Component
    {
        public readonly List<string> Calls = new();
        public string Fail;

        /// <summary>
        /// The call is recorded before the throw, so a failing hook still appears in Calls. With
        /// Fail left null no hook name matches and nothing throws.
        /// </summary>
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

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no case sees objects from
    /// another case's loop.
    /// </summary>
    private readonly GameLoop _loop = GameLoop.CreateManual(out _);

    [Fact]
    public void Hooks_run_in_the_documented_order()
    {
        var obj = new SceneObject("a");
        var r = obj.AddComponent<Recorder>();
        // Create and enable have already run inside AddComponent, before any step.
        Assert.Equal(new[] { "create", "enable" }, r.Calls);

        _loop.Step(0.1);
        _loop.Step(0.1);
        // Disabling adds "disable" at once and the step after it adds nothing. Enabling again adds
        // "enable" but no second "start", since start runs once per component.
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
        // The child keeps its own active flag but inherits the parent's inactive state, so neither
        // adding the component nor stepping runs a hook.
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

        // A component that never had its create hook gets no destroy hook either, yet it still
        // reads as null once destroyed.
        var never = new SceneObject("never");
        never.SetActive(false);
        var silent = never.AddComponent<Recorder>();
        SceneObject.DestroyNow(never);
        Assert.Empty(silent.Calls);
        Assert.True(silent == null);
    }

    /// <summary>
    /// Hides its own object in the middle of that object's activation, while later components and
    /// children are still waiting for their create hooks.
    /// </summary>
    public sealed class HidesOnCreate : Component
    {
        protected override void OnCreate() => SceneObject.SetActive(false);
    }

    [Fact]
    public void An_object_hidden_by_a_create_hook_creates_nothing_else_until_shown_again()
    {
        var obj = new SceneObject("a");
        obj.SetActive(false);
        // Must be added before the recorder, so that its hook runs while the sibling is still
        // uncreated.
        obj.AddComponent<HidesOnCreate>();
        var sibling = obj.AddComponent<Recorder>();
        var child = new SceneObject("child", obj).AddComponent<Recorder>();

        obj.SetActive(true);

        Assert.False(obj.ActiveSelf);
        Assert.Empty(sibling.Calls);
        Assert.Empty(child.Calls);
        // The hiding component has had its create hook by now, so this activation runs to its end
        // and reaches the sibling and the child.
        obj.SetActive(true);
        Assert.Equal(new[] { "create", "enable" }, sibling.Calls);
        Assert.Equal(new[] { "create", "enable" }, child.Calls);
    }

    public sealed class ShowsAgainOnDisable : Component
    {
        /// <summary>
        /// Limits the reply to the first disable, so a later one leaves the object hidden.
        /// </summary>
        public bool Once = true;

        protected override void OnDisable()
        {
            if (!Once)
                return;
            Once = false;
            SceneObject.SetActive(true);
        }
    }

    [Fact]
    public void An_object_shown_again_by_a_disable_hook_ends_with_every_component_enabled()
    {
        var obj = new SceneObject("a");
        obj.AddComponent<ShowsAgainOnDisable>();
        var sibling = obj.AddComponent<Recorder>();
        var child = new SceneObject("child", obj).AddComponent<Recorder>();

        // The hook's SetActive(true) runs nested inside this call. The lists below hold no
        // "disable", so the outer call must stop once the object is active again instead of going
        // on to the sibling and the child.
        obj.SetActive(false);
        _loop.Step(0.1);

        Assert.True(obj.ActiveInHierarchy);
        Assert.True(sibling.IsActiveAndEnabled);
        Assert.True(child.IsActiveAndEnabled);
        Assert.Equal(new[] { "create", "enable", "start", "update" }, sibling.Calls);
        Assert.Equal(new[] { "create", "enable", "start", "update" }, child.Calls);
    }

    public sealed class BuildsOnTheWayOut : Component
    {
        public Recorder Added;
        public Recorder AddedToChild;

        protected override void OnDestroy()
        {
            Added = SceneObject.AddComponent<Recorder>();
            AddedToChild = new SceneObject("late child", SceneObject).AddComponent<Recorder>();
        }
    }

    [Fact]
    public void What_a_destroy_hook_adds_to_its_dying_object_is_refused_and_nothing_is_left_running()
    {
        // An exception from a destroy hook goes to the log and not to the caller of DestroyNow, so
        // the capture has to be in place before the destruction.
        using var log = Log.Capture();
        var obj = new SceneObject("a");
        var builder = obj.AddComponent<BuildsOnTheWayOut>();

        SceneObject.DestroyNow(obj);
        _loop.Step(0.1);

        // Assert.Null compares plain references, so this demands a real null and would not accept
        // a destroyed component that merely equals null.
        Assert.Null(builder.Added);
        Assert.True(log.Contains(LogLevel.Exception, "destroyed"));
        Assert.Throws<InvalidOperationException>(() => obj.AddComponent<Recorder>());
        Assert.Throws<ArgumentException>(() => new SceneObject("orphan", obj));
    }

    public sealed class DestroysAgain : Component
    {
        public EngineObject Target;
        public bool OnDisableToo;
        public int Disables;
        public int Destroys;

        protected override void OnDisable()
        {
            Disables++;
            // Re-enters destruction only while Disables is 1 or 2, so a repeated hook ends as a
            // wrong count.
            if (OnDisableToo && Disables < 3)
                SceneObject.DestroyNow(Target);
        }

        protected override void OnDestroy()
        {
            // Bounded, so that a regression shows as a count instead of a stack overflow.
            if (++Destroys < 3)
                SceneObject.DestroyNow(Target);
        }
    }

    [Theory]
    [InlineData("own object", false)]
    [InlineData("parent", false)]
    [InlineData("itself", false)]
    [InlineData("itself", true)]
    public void Destroying_again_from_inside_a_destruction_runs_each_hook_once(string target, bool fromDisable)
    {
        var parent = new SceneObject("parent");
        var child = new SceneObject("child", parent);
        var hooks = child.AddComponent<DestroysAgain>();
        var sibling = child.AddComponent<Recorder>();
        hooks.OnDisableToo = fromDisable;
        hooks.Target = target switch { "own object" => child, "parent" => parent, _ => hooks };

        // In the "itself" cases only the component is destroyed, so its sibling lives on and
        // records no "destroy". In the others the parent takes the child and both components with
        // it, and the sibling records one.
        SceneObject.DestroyNow(target == "itself" ? hooks : parent);

        Assert.Equal(1, hooks.Disables);
        Assert.Equal(1, hooks.Destroys);
        Assert.True(hooks == null);
        Assert.Equal(target == "itself" ? 0 : 1, sibling.Calls.Count(c => c == "destroy"));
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

        // Two updates after two steps show that a throwing hook does not disable its component;
        // each throw gives one log entry.
        Assert.Equal(2, failing.Calls.Count(c => c == "update"));
        Assert.Equal(2, other.Calls.Count(c => c == "update"));
        Assert.Equal(2, log.Messages(LogLevel.Exception).Count(m => m.Contains("hook failed: update")));
    }
}

/*
 * Checks that a frame copes with objects created and destroyed while it runs. Spawner makes the
 * changes from its OnUpdate, and Counter records how often it was updated and destroyed. The order
 * of creation matters, since the spawner must be updated before its victim for the immediate case
 * to mean anything.
 */
namespace Veltra.Engine.Tests.Scene;

/// <summary>Adding and destroying objects from inside a frame never breaks the pass that runs it.</summary>
public sealed class ChangesDuringUpdateTests
{
    public sealed class Spawner : Component
    {
        public Counter Spawned;
        public SceneObject Victim;
        public bool DestroyVictimNow;

        protected internal override void OnUpdate()
        {
            // Created on the first update only; later frames keep the same counter.
            Spawned ??= new SceneObject("spawned").AddComponent<Counter>();
            if (Victim is null)
                return;
            if (DestroyVictimNow)
                SceneObject.DestroyNow(Victim);
            else
                SceneObject.Destroy(Victim);
            // Cleared so that the victim is destroyed once and later frames leave it alone.
            Victim = null;
        }
    }

    public sealed class Counter : Component
    {
        public int Updates;
        public int Destroys;
        public SceneObject AlsoDestroy;

        protected internal override void OnUpdate() => Updates++;

        protected override void OnDestroy()
        {
            Destroys++;
            if (AlsoDestroy != null)
                SceneObject.Destroy(AlsoDestroy);
        }
    }

    private readonly GameLoop _loop = GameLoop.CreateManual(out _);

    [Fact]
    public void A_component_added_during_an_update_first_updates_in_the_next_frame()
    {
        var spawner = new SceneObject("spawner").AddComponent<Spawner>();
        _loop.Step(0.1);
        // Spawned already exists after this frame, but it was added during the pass and so has not
        // been updated.
        Assert.Equal(0, spawner.Spawned.Updates);
        _loop.Step(0.1);
        Assert.Equal(1, spawner.Spawned.Updates);
    }

    [Theory]
    [InlineData(false, 1)] // deferred: the victim still updates in this frame, and is gone at its end
    [InlineData(true, 0)]  // at once: the victim, later in the pass, is skipped
    public void Destroying_an_object_during_an_update(bool now, int victimUpdates)
    {
        var spawner = new SceneObject("spawner").AddComponent<Spawner>();
        var victim = new SceneObject("victim");
        var counter = victim.AddComponent<Counter>();
        spawner.Victim = victim;
        spawner.DestroyVictimNow = now;

        _loop.Step(0.1);

        Assert.True(victim == null);
        // The counter's fields can still be read after its object is destroyed, which lets the
        // test compare the counts.
        Assert.Equal(victimUpdates, counter.Updates);
        Assert.Equal(1, counter.Destroys);
        Assert.DoesNotContain(victim, _loop.Scene.Roots);
        // A further frame shows that the destroyed counter gets no more updates.
        _loop.Step(0.1);
        Assert.Equal(victimUpdates, counter.Updates);
    }

    [Fact]
    public void A_destruction_asked_for_by_OnDestroy_still_happens_in_the_same_frame()
    {
        var first = new SceneObject("first");
        var second = new SceneObject("second");
        first.AddComponent<Counter>().AlsoDestroy = second;
        SceneObject.Destroy(first);
        // OnDestroy of first asks for the destruction of second while destructions are being
        // carried out, so that same round must also pick up the new request.
        _loop.Step(0.1);
        Assert.True(first == null);
        Assert.True(second == null);
    }
}

/*
 * Covers the life cycle of the plain and the component-based singleton: creation on first request,
 * reuse, replacement and destruction. The instances are static and outlive a single test, while
 * xUnit makes a new GameLoop for each one. The Registry tests therefore destroy the instance both
 * before and after their work.
 */
using Veltra.Engine;
using VeltraCommon.Util;

namespace VeltraCommon.Tests.Util;

public class SingletonTests
{
    private sealed class Settings { }

    public sealed class Registry : MonoSingleton<Registry> { }

    private readonly GameLoop _loop = GameLoop.CreateManual(out _);

    [Fact]
    public void Singleton_is_created_once_until_destroyed()
    {
        var first = Singleton<Settings>.GetInstance();
        Assert.Same(first, Singleton<Settings>.GetInstance());
        Singleton<Settings>.DestoryInstance();
        Assert.NotSame(first, Singleton<Settings>.GetInstance());
    }

    [Fact]
    public void MonoSingleton_lives_on_a_kept_object_named_after_its_type()
    {
        MonoSingleton<Registry>.DestoryInstance();
        var instance = Registry.GetInstance();
        Assert.Same(instance, Registry.GetInstance());
        Assert.Equal("Registry", instance.SceneObject.Name);
        Assert.True(instance.SceneObject.KeepAcrossScenes);
        // Clearing the scene must leave the kept object alive, so the same instance comes back.
        _loop.Scene.Clear("Next");
        Assert.Same(instance, Registry.GetInstance());

        var holder = instance.SceneObject;
        Registry.DestoryInstance();
        // The local variable still holds a reference; the comparison is true because SceneObject's
        // equality treats a destroyed object as null.
        Assert.True(holder == null);
        Assert.NotSame(instance, Registry.GetInstance());
        Registry.DestoryInstance();
    }

    [Fact]
    public void MonoSingleton_reuses_an_object_of_its_name_and_adopts_a_placed_instance()
    {
        Registry.DestoryInstance();
        var existing = new SceneObject("Registry");
        var created = Registry.GetInstance();
        Assert.Same(existing, created.SceneObject);

        var placed = new SceneObject("Placed").AddComponent<Registry>();
        Registry.SetInstance(placed);
        Assert.Same(placed, Registry.GetInstance());
        // Destroys the object without telling the singleton, so GetInstance has to notice the dead
        // instance and make another.
        SceneObject.DestroyNow(placed.SceneObject);
        Assert.NotSame(placed, Registry.GetInstance());
        Registry.DestoryInstance();
    }
}

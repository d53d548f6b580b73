using Veltra.Engine;

namespace VeltraCommon.Util;

/// <summary>
/// Base of scene components that exist once per process. The instance is created on first request on a
/// scene object named after the type (found, or created and kept across scene changes). Main thread only.
/// </summary>
public abstract class MonoSingleton<T> : Component where T : Component, new()
{
    private static T s_ist;

    public static T GetInstance()
    {
        if (EngineObject.IsMissing(s_ist))
        {
            var name = typeof(T).Name;
            // Asked for by type, with no object at hand: the instance lives in the loop the process runs.
            var holder = GameLoop.Current.Scene.FindByName(name);
            if (holder is null)
            {
                holder = new SceneObject(name);
                holder.MarkKeepAcrossScenes();
            }
            s_ist = holder.AddComponent<T>();
        }
        return s_ist;
    }

    /// <summary>Adopts a <typeparamref name="T"/> that was placed in a scene.</summary>
    public static void SetInstance(T t) => s_ist = t;

    /// <summary>Destroys the instance's scene object at once and forgets the instance.</summary>
    public static void DestoryInstance()
    {
        if (!EngineObject.IsMissing(s_ist))
            SceneObject.DestroyNow(s_ist.SceneObject);
        s_ist = null;
    }
}

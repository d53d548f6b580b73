namespace VeltraCommon.Util;

/// <summary>A lazily created process-wide instance of a plain class. Not locked: use it from one thread.</summary>
public class Singleton<T> where T : class, new()
{
    private static T s_ist;

    public static T GetInstance() => s_ist ??= new T();

    public static void DestoryInstance() => s_ist = null;
}

using Platform;

namespace KVT;

/// <summary>
/// A component of which one lives: <see cref="instance"/> finds it in the loaded scenes, or makes one
/// on an object of its own that survives scene loads. A later one destroys itself when it is created.
/// </summary>
public abstract class Singleton<T> : Behaviour where T : Singleton<T>
{
    private static T? _instance;

    [ResetWithRuntime]
    private static void ResetStatics() => _instance = null;

    public static T? instance
    {
        get
        {
            if (_instance != null) return _instance;
            var all = SceneObject.FindAll<T>();
            _instance = all.Length > 0 ? all[0] : null;
            if (all.Length > 1)
            {
                DebugLog.Error("[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopening the scene might fix it.");
                return _instance;
            }
            if (_instance == null)
            {
                var holder = new SceneObject("(singleton) " + typeof(T).FullName);
                _instance = (T)holder.AddComponent(typeof(T));
                HostObject.KeepAcrossLoads(holder);
                DebugLog.Log("[Singleton] An instance of " + typeof(T).FullName + " is needed in the scene, so '" + holder + "' was created with DontDestroyOnLoad.");
            }
            else DebugLog.Log("[Singleton] Using instance already created: " + _instance.gameObject.name);
            return _instance;
        }
    }

    protected override void OnCreate()
    {
        // The one the getter recorded before its creation ran is the one to keep.
        if (_instance != null && !ReferenceEquals(_instance, this)) kvt.Destroy(this);
    }

    protected override void OnDestroyed() => _instance = null;
}

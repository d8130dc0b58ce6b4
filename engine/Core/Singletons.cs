namespace Zorvan.Engine;

/// <summary>
/// Scene singletons of one engine, by type. The three policies in use: the newcomer destroys
/// itself, the newest replaces the older, or the first stays registered while a second lives
/// on unregistered. A destroyed instance reads as empty.
/// </summary>
public sealed class SingletonRegistry
{
    private readonly Dictionary<Type, Component> instances = new();

    public T? Get<T>() where T : Component
        => instances.TryGetValue(typeof(T), out var c) && !c.destroyed ? (T)c : null;

    /// <summary>Registers <paramref name="self"/>, or destroys its object (or just it) when another lives.</summary>
    public bool ClaimOrDestroySelf<T>(T self, bool destroyObject = true) where T : Component
    {
        var existing = Get<T>();
        if (existing is not null && !ReferenceEquals(existing, self))
        {
            EngineObject.Destroy(destroyObject ? self.GameObject : self);
            return false;
        }
        instances[typeof(T)] = self;
        return true;
    }

    /// <summary>The newest instance wins; the older one stays alive but is no longer the instance.</summary>
    public void Replace<T>(T self) where T : Component => instances[typeof(T)] = self;

    /// <summary>The first stays registered; a second one is left alone and unregistered.</summary>
    public bool ClaimFirst<T>(T self) where T : Component
    {
        if (Get<T>() is { } existing && !ReferenceEquals(existing, self)) return false;
        instances[typeof(T)] = self;
        return true;
    }

    public void Clear<T>(T self) where T : Component
    {
        if (instances.TryGetValue(typeof(T), out var c) && ReferenceEquals(c, self)) instances.Remove(typeof(T));
    }

    internal void Forget(Component c)
    {
        Type? key = null;
        foreach (var (k, v) in instances)
            if (ReferenceEquals(v, c)) { key = k; break; }
        if (key is null) return;
        instances.Remove(key);
        Forget(c);
    }
}

/// <summary>Shortcuts to the current engine's singletons.</summary>
public static class Singleton
{
    public static T? Get<T>() where T : Component => GameEngine.TryCurrent?.Singletons.Get<T>();
    public static bool ClaimOrDestroySelf<T>(T self, bool destroyObject = true) where T : Component => GameEngine.Current.Singletons.ClaimOrDestroySelf(self, destroyObject);
    public static void Replace<T>(T self) where T : Component => GameEngine.Current.Singletons.Replace(self);
    public static bool ClaimFirst<T>(T self) where T : Component => GameEngine.Current.Singletons.ClaimFirst(self);
}

using System.Numerics;
using Zorvan.Engine;

namespace Zorvan.Platform.Multiplayer;

/// <summary>Decides how a template name becomes an object for a networked object, and takes objects back.</summary>
public interface INetworkObjectPool
{
    /// <summary>The object to use; it may come back inactive, the client activates it once its view is set up.</summary>
    GameObject Instantiate(string templateName, Vector3 position, Quaternion rotation);
    /// <summary>Takes back an object the room removed; the client has deactivated it already.</summary>
    void Destroy(GameObject gameObject);
}

/// <summary>
/// The default pool: templates registered by name, each either a builder that fills a fresh object or a
/// template object that is copied. Every request makes a new object; every hand-back destroys it.
/// </summary>
public sealed class TemplatePool : INetworkObjectPool
{
    private readonly Dictionary<string, Func<GameObject>> factories = new(StringComparer.Ordinal);

    /// <summary>Registers a builder; it gets a new inactive object named after the template and adds its components.</summary>
    public void Register(string templateName, Action<GameObject> build)
    {
        factories[templateName] = () =>
        {
            var go = new GameObject(templateName);
            go.SetActive(false);
            build(go);
            return go;
        };
    }

    /// <summary>Registers a template object (best kept inactive); requests get copies of it.</summary>
    public void Register(string templateName, GameObject template)
    {
        factories[templateName] = () =>
        {
            bool wasActive = template.ActiveSelf;
            if (wasActive) template.SetActive(false);
            try
            {
                var copy = EngineObject.Instantiate(template);
                copy.Name = templateName;
                return copy;
            }
            finally { if (wasActive) template.SetActive(true); }
        };
    }

    public bool IsRegistered(string templateName) => factories.ContainsKey(templateName);

    public GameObject Instantiate(string templateName, Vector3 position, Quaternion rotation)
    {
        if (!factories.TryGetValue(templateName, out var make))
            throw new KeyNotFoundException($"No networked-object template named \"{templateName}\" is registered.");
        var go = make();
        go.Transform.LocalPosition = position;
        go.Transform.LocalRotation = rotation;
        return go;
    }

    public void Destroy(GameObject gameObject) => EngineObject.Destroy(gameObject);
}

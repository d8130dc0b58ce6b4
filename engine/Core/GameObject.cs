/*
 * Keeps one scene object's components, its place in the tree and its active state, and passes each
 * change of that state on to the components. Construction attaches the transform, joins a parent
 * or the scene's roots, then calls RefreshActive. SetActive, MoveToScene and DestroyNow go through
 * RefreshActive too, which stores activeInHierarchy, refreshes this object's components and then
 * descends to the children. The component searches skip destroyed entries, and the tree-wide ones
 * use the stored active state to leave out inactive objects unless asked for them.
 */
namespace Zorvan.Engine;

/// <summary>A node of the scene tree: a name, a tag, an active flag, a transform and components.</summary>
public sealed class GameObject : EngineObject
{
    private string name;
    private bool activeSelf = true;
    /// <summary>
    /// The last result RefreshActive took from ParentChainActive. Children read their parent's
    /// value instead of climbing to the root, so a parent has to be refreshed before its children.
    /// </summary>
    internal bool activeInHierarchy;
    internal readonly List<Component> components = new();
    internal Scene? scene;
    /// <summary>
    /// While set, ParentChainActive yields false, so the next refresh deactivates the object
    /// although destroyed is still false.
    /// </summary>
    internal bool destroyQueued;
    /// <summary>
    /// Raised by RoutineScheduler.Start and lowered by its Stop, for routines owned by this object
    /// or by one of its components. Zero lets RefreshActive and DestroyNow skip a scan of the
    /// scheduler's whole list.
    /// </summary>
    internal int ownedRoutines;

    public GameObject(string name = "GameObject") : this(name, null, Array.Empty<Type>()) { }

    public GameObject(string name, params Type[] componentTypes) : this(name, null, componentTypes) { }

    /// <summary>Creates an object under a parent (or in the scene being built, or the active scene).</summary>
    public GameObject(string name, Transform? parent, params Type[] componentTypes)
        : this(name, parent, startInactive: false, rect: componentTypes.Any(t => typeof(RectTransform).IsAssignableFrom(t)))
    {
        // Transform types are skipped because the chained constructor has already picked the
        // transform from them. The others are added in order to an object that may already be
        // active, so a component's first callbacks can find earlier types in the list but not
        // later ones.
        foreach (var t in componentTypes)
            if (!typeof(Transform).IsAssignableFrom(t)) AddComponent(t);
    }

    internal GameObject(string name, Transform? parent, bool startInactive, bool rect)
    {
        this.name = name;
        activeSelf = !startInactive;
        Transform = rect ? new RectTransform() : new Transform();
        Transform.Attach(this);
        components.Add(Transform);
        if (parent is not null)
        {
            // A child takes its parent's scene and is not listed as a root; only parentless
            // objects are registered with AddRoot.
            scene = parent.GameObject.scene;
            Transform.SetParentRaw(parent);
        }
        else
        {
            scene = GameEngine.Current.Scenes.CreationScene;
            scene.AddRoot(this);
        }
        RefreshActive();
    }

    /// <summary>
    /// Changes the flag alone: activeInHierarchy keeps its old value until something calls
    /// RefreshActive.
    /// </summary>
    internal void SetActiveSilently(bool value) => activeSelf = value;

    public override string Name { get => name; set => name = value ?? ""; }

    public string Tag { get; set; } = "Untagged";

    public bool CompareTag(string tag) => Tag == tag;

    public Transform Transform { get; private set; }

    public RectTransform? RectTransform => Transform as RectTransform;

    public Scene? Scene => scene;

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy => activeInHierarchy && !destroyed;

    public int Layer { get; set; }

    public IReadOnlyList<Component> Components => components;

    public void SetActive(bool value)
    {
        // Under an inactive parent the flag still changes, but RefreshActive finds the same result
        // and stops; the new value counts once the parent becomes active.
        if (destroyed || activeSelf == value) return;
        activeSelf = value;
        RefreshActive();
    }

    /// <summary>
    /// A root depends on its scene being activated, and having no scene counts as inactive. With
    /// activeSelf true under a parent whose activeInHierarchy is false, the result is false.
    /// </summary>
    internal bool ParentChainActive()
    {
        var p = Transform.Parent;
        bool parentActive = p is null ? (scene?.IsActivated ?? false) : p.GameObject.activeInHierarchy;
        return parentActive && activeSelf && !destroyQueued;
    }

    /// <summary>Recomputes active-in-hierarchy here and below, firing Awake/OnEnable/OnDisable.</summary>
    internal void RefreshActive()
    {
        if (destroyed) return;
        bool now = ParentChainActive();
        // Children depend on this object only through activeInHierarchy, so an unchanged value
        // means nothing below needs a visit.
        if (now == activeInHierarchy) return;
        // Stored before any callback runs, so callbacks and the children's own refresh see the new
        // state.
        activeInHierarchy = now;
        if (!now && ownedRoutines > 0) GameEngine.Current.Routines.StopOwnedBy(this);
        // Walks a copy because callbacks may add or remove components; the check below skips those
        // destroyed since the copy was made.
        foreach (var c in components.ToArray())
        {
            if (c.destroyed || c.GameObject != this) continue;
            c.RefreshRunState();
            // A callback may have flipped us back; stop walking an outdated state.
            if (activeInHierarchy != now) return;
        }
        foreach (var child in Transform.ChildrenSnapshot())
            child.GameObject.RefreshActive();
    }

    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (destroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object {name}.");
        if (typeof(Transform).IsAssignableFrom(type))
        {
            if (type == Transform.GetType()) return Transform;
            // The only change allowed is from a plain transform to a RectTransform. Asking for
            // Transform on an object that already has a RectTransform throws.
            if (type != typeof(RectTransform)) throw new ArgumentException($"{type.Name} cannot be added.");
            ReplaceTransform(new RectTransform());
            return Transform;
        }
        var c = (Component)(Activator.CreateInstance(type)
            ?? throw new ArgumentException($"{type.Name} needs a parameterless constructor."));
        c.Attach(this);
        // Listed before its run state is refreshed, so callbacks fired by that refresh can already
        // find it through GetComponent.
        components.Add(c);
        c.RefreshRunState();
        return c;
    }

    /// <summary>
    /// The new transform takes over placement, tree links and the old one's slot in the list, so
    /// component order is kept. The old one is marked destroyed, which makes the searches and a
    /// running RefreshActive pass it over.
    /// </summary>
    private void ReplaceTransform(Transform replacement)
    {
        var old = Transform;
        replacement.Attach(this);
        replacement.CopyPlacementFrom(old);
        old.HandOverTree(replacement);
        components[components.IndexOf(old)] = replacement;
        Transform = replacement;
        old.destroyed = true;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (!c.destroyed && c is T t) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (!c.destroyed && type.IsInstanceOfType(c)) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
        => components.Where(c => !c.destroyed).OfType<T>().ToArray();

    /// <summary>As <see cref="GetComponents{T}()"/>, added to <paramref name="results"/>: nothing is allocated once the list is big enough.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in components)
            if (!c.destroyed && c is T t) results.Add(t);
    }

    /// <summary>Depth-first, this object first; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object has no active descendants, so the whole branch can be dropped here.
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        // By index: the children as a list interface would allocate an enumerator on every call.
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var found = t.GetChild(i).GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectComponents(list, includeInactive);
        return list.ToArray();
    }

    internal void CollectComponents<T>(List<T> into, bool includeInactive) where T : class
    {
        if (destroyed || (!includeInactive && !activeInHierarchy)) return;
        foreach (var c in components)
            if (!c.destroyed && c is T t) into.Add(t);
        var me = Transform;
        for (int i = 0; i < me.ChildCount; i++)
            me.GetChild(i).GameObject.CollectComponents(into, includeInactive);
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            // Skips this level but keeps climbing: an object switched off by its own flag can
            // still find a component on an active parent.
            if (!includeInactive && !t.GameObject.ActiveInHierarchy) continue;
            var found = t.GameObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>This object's components of a type and those of its parents, nearest first.</summary>
    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (!includeInactive && !t.GameObject.ActiveInHierarchy) continue;
            list.AddRange(t.GameObject.GetComponents<T>());
        }
        return list.ToArray();
    }

    /// <summary>The first object with the tag in the loaded scenes, active ones only.</summary>
    public static GameObject? FindWithTag(string tag) => FindGameObjectsWithTag(tag).FirstOrDefault();

    /// <summary>
    /// Goes through transforms because each object holds exactly one live transform, so no object
    /// is returned twice.
    /// </summary>
    public static GameObject[] FindGameObjectsWithTag(string tag)
        => FindObjectsByType<Transform>().Select(t => t.GameObject).Where(g => g.Tag == tag).ToArray();

    /// <summary>Finds an active object by name, or by a path "a/b/c" from a root.</summary>
    public static GameObject? Find(string nameOrPath)
    {
        foreach (var scene in GameEngine.Current.Scenes.LoadedScenes())
            foreach (var root in scene.RootObjects)
            {
                if (!root.ActiveInHierarchy) continue;
                if (nameOrPath.Contains('/'))
                {
                    // Splits at the first slash only: "a/b/c" gives "a", compared with the root's
                    // name, and "b/c", left to Transform.Find.
                    var parts = nameOrPath.Split('/', 2);
                    if (root.Name == parts[0] && root.Transform.Find(parts[1]) is { } hit && hit.GameObject.ActiveInHierarchy)
                        return hit.GameObject;
                    continue;
                }
                var match = root.GetComponentsInChildren<Transform>().FirstOrDefault(t => t.GameObject.Name == nameOrPath);
                if (match is not null) return match.GameObject;
            }
        return null;
    }

    internal void MoveToScene(Scene target)
    {
        if (Transform.Parent is not null) throw new InvalidOperationException("Only root objects change scene.");
        scene?.RemoveRoot(this);
        target.AddRoot(this);
        // Must precede RefreshActive, which reads the new scene's IsActivated for a root.
        SetSceneRecursive(target);
        RefreshActive();
    }

    internal void SetSceneRecursive(Scene target)
    {
        scene = target;
        foreach (var child in Transform.Children) child.GameObject.SetSceneRecursive(target);
    }

    /// <summary>Runs OnDisable/OnDestroy depth-first (children first) and unlinks the tree.</summary>
    internal void DestroyNow()
    {
        if (destroyed) return;
        // Set before RefreshActive so that the whole subtree is deactivated before any part of it
        // is destroyed.
        destroyQueued = true;
        RefreshActive();
        // Needs a snapshot because each child detaches itself from this transform as it finishes.
        foreach (var child in Transform.ChildrenSnapshot()) child.GameObject.DestroyNow();
        foreach (var c in components.ToArray()) c.DestroyNow(fromObject: true);
        if (ownedRoutines > 0) GameEngine.Current.Routines.StopOwnedBy(this);
        if (Transform.Parent is null) scene?.RemoveRoot(this);
        else Transform.DetachRaw();
        // Set last: RefreshActive returns at once on a destroyed object, so setting it earlier
        // would skip the deactivation above.
        destroyed = true;
    }
}

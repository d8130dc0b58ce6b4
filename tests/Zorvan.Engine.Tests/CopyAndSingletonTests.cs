/*
 * Tests what Instantiate copies, shares or leaves out, which objects outlive a scene load, and how
 * the singleton policies settle two claims. Holder carries one field for each copying rule, and
 * the small classes above it are the field types that are treated differently. Manager picks its
 * singleton call in Awake from a static policy, which has to be set before the component is added.
 * Engine work goes through the inherited Run, and Host.Step runs the frames in which scene loads
 * and Start take effect.
 */
using System.Numerics;

namespace Zorvan.Engine.Tests;

public sealed class CopyAndSingletonTests : EngineTest
{
    /// <summary>
    /// The attribute makes a copied component point at the same Asset as its template.
    /// </summary>
    [CopyByReference]
    public sealed class Asset { public string Id = ""; }

    /// <summary>
    /// A listener list that copies must not inherit: a cloned object starts with an empty one, even
    /// where the field is readonly.
    /// </summary>
    public sealed class Clicked
    {
        public readonly List<Action> Listeners = new();
        public void AddListener(Action a) => Listeners.Add(a);
    }

    /// <summary>
    /// Carries no attribute, yet the copy is expected to share the instance, unlike the
    /// serializable Info.
    /// </summary>
    public sealed class RoomSettings { public string Environment = "Test"; }

    /// <summary>
    /// Copied in depth: the clone gets its own Info and, inside it, its own Names list.
    /// </summary>
    [Serializable]
    public sealed class Info { public int Count; public List<string> Names = new(); }

    public sealed record Label(string Text);

    public sealed class Holder : Behaviour
    {
        /// <summary>
        /// Static, so it gathers names from Holders of every test in this class; a test that reads
        /// it has to clear it first.
        /// </summary>
        public static readonly List<string> NamesAtAwake = new();
        public int number;
        public string text = "";
        public List<int> list = new();
        public GameObject? inside;
        public GameObject? outside;
        public Holder? sibling;
        public Asset? asset;
        public RoomSettings? settings;
        public Label? label;
        public Info info = new();
        public Clicked clicked = new();
        public readonly Clicked readonlyClicked = new();
        /// <summary>
        /// The comparer is part of what must be copied; the test adds "Face" and looks up "FACE" in
        /// the clone.
        /// </summary>
        public Dictionary<string, GameObject> byName = new(StringComparer.OrdinalIgnoreCase);
        [NoCopy] public int notCopied;
        public event Action? Changed;
        public void Raise() => Changed?.Invoke();
        /// <summary>
        /// The event can be tested for null only inside its declaring class, so this property
        /// exposes whether a handler is attached.
        /// </summary>
        public bool HasListeners => Changed is not null;
        protected override void Awake() { lock (NamesAtAwake) NamesAtAwake.Add(Name); }
    }

    [Fact]
    public void CopyCarriesFieldValuesAndRemapsReferencesInsideTheTree()
    {
        Run(() =>
        {
            var outside = new GameObject("outside");
            var parent = new GameObject("parent");
            var template = new GameObject("Card") { Tag = "PlayerSlot" };
            template.Transform.LocalPosition = new Vector3(3, 4, 0);
            var child = new GameObject("face", template.Transform);
            var h = template.AddComponent<Holder>();
            // Two components of one type on the same object show that references and results are
            // matched by position, not by type alone.
            var second = template.AddComponent<Holder>();
            h.number = 7; h.text = "seven"; h.list.Add(1);
            h.inside = child; h.outside = outside; h.sibling = second;
            h.asset = new Asset { Id = "sprite" }; h.label = new Label("hi"); h.settings = new RoomSettings();
            h.info.Count = 2; h.info.Names.Add("x");
            h.clicked.AddListener(() => { });
            h.readonlyClicked.AddListener(() => { });
            h.byName["Face"] = child;
            h.notCopied = 5;
            h.Changed += () => { };
            second.Enabled = false;

            // Passing a component copies its whole GameObject and returns the counterpart of that
            // component.
            var copy = EngineObject.Instantiate(h, parent.Transform);
            var go = copy.GameObject;
            Assert.Equal("Card(Clone)", go.Name);
            Assert.Equal("PlayerSlot", go.Tag);
            Assert.Same(parent.Transform, go.Transform.Parent);
            Assert.Equal(new Vector3(3, 4, 0), go.Transform.LocalPosition);

            Assert.Equal(7, copy.number);
            Assert.Equal("seven", copy.text);
            Assert.Equal([1], copy.list);
            Assert.NotSame(h.list, copy.list);
            // A reference to an object inside the copied tree is redirected to its clone, while
            // one to an object outside, checked next, stays as it was.
            Assert.Same(go.Transform.GetChild(0).GameObject, copy.inside);
            Assert.Same(outside, copy.outside);
            Assert.Same(go.GetComponents<Holder>()[1], copy.sibling);
            // The enabled state travels with the copy; second was switched off before the call.
            Assert.False(copy.sibling!.Enabled);
            Assert.Same(h.asset, copy.asset);
            Assert.Same(h.label, copy.label);
            Assert.Same(h.settings, copy.settings);
            Assert.NotSame(h.info, copy.info);
            Assert.Equal(2, copy.info.Count);
            Assert.Equal(["x"], copy.info.Names);
            Assert.NotSame(h.info.Names, copy.info.Names);
            Assert.Empty(copy.clicked.Listeners);
            Assert.Empty(copy.readonlyClicked.Listeners);
            Assert.Same(copy.inside, copy.byName["FACE"]);
            // The template holds 5, so 0 shows that the field kept its initial value in the clone.
            Assert.Equal(0, copy.notCopied);
            Assert.False(copy.HasListeners);

            // Instantiating a component hands back the matching one, not the first of its type.
            Assert.Same(second, h.sibling);
            var secondCopy = EngineObject.Instantiate(second);
            Assert.Same(secondCopy.GameObject.GetComponents<Holder>()[1], secondCopy);
        });
    }

    [Fact]
    public void CopyIsNamedBeforeItWakesAndStartsInactiveWhenTheTemplateIs()
    {
        // The other copy test in this class also wakes Holders, and their names would otherwise be
        // left in the list.
        lock (Holder.NamesAtAwake) Holder.NamesAtAwake.Clear();
        Run(() =>
        {
            var template = new GameObject("Item");
            // Deactivated before the Holder is added, so that Awake is held back until the object
            // is first activated.
            template.SetActive(false);
            template.AddComponent<Holder>();

            var sleeping = EngineObject.Instantiate(template);
            Assert.False(sleeping.ActiveSelf);
            lock (Holder.NamesAtAwake) Assert.Empty(Holder.NamesAtAwake);

            template.SetActive(true);
            EngineObject.Instantiate(template);
            sleeping.SetActive(true);
        });
        // The order is the template, then the clone made while it was active, then the sleeping
        // clone. Had a clone been renamed only after waking, its entry would lack "(Clone)".
        lock (Holder.NamesAtAwake) Assert.Equal(["Item", "Item(Clone)", "Item(Clone)"], Holder.NamesAtAwake);
    }

    [Fact]
    public void KeptObjectsSurviveASceneLoadAndOthersGo()
    {
        var loaded = new List<string>();
        var unloaded = new List<string>();
        GameObject kept = null!, keptChild = null!, local = null!;
        Run(() =>
        {
            // The scene bodies run at load time, so local, kept and keptChild stay null until the
            // first Step has loaded "First".
            Engine.Scenes.Register(
                new DelegateScene("First", () => { local = new GameObject("local"); kept = new GameObject("kept"); keptChild = new GameObject("child", kept.Transform); }),
                new DelegateScene("Second", () => new GameObject("second")));
            Engine.Scenes.SceneLoaded += s => loaded.Add(s.Name);
            Engine.Scenes.SceneUnloaded += s => unloaded.Add(s.Name);
            Engine.Scenes.LoadScene("First");
        });
        Host.Step();
        // Given only the Transform of a child, the call must keep the whole tree, root included,
        // as the lookup of "kept/child" confirms.
        Run(() => EngineObject.DontDestroyOnLoad(keptChild.GetComponent<Transform>()!));
        // Index 1 is the second scene in order of registration.
        Run(() => Engine.Scenes.LoadScene(1));
        Host.Step();
        Assert.True(kept);
        Assert.True(keptChild.ActiveInHierarchy);
        // The variable still holds a reference; the conversion to bool reads false because the
        // object was destroyed.
        Assert.False(local);
        Assert.Equal("Second", Engine.Scenes.ActiveScene.Name);
        Assert.NotNull(Host.Find("second"));
        Assert.NotNull(Host.Find("kept/child"));
        Assert.Equal(["First", "Second"], loaded);
        Assert.Equal(["First"], unloaded);
    }

    public sealed class Manager : Behaviour
    {
        /// <summary>
        /// Awake runs inside AddComponent, so the policy cannot be handed to an instance in time
        /// and is kept in a static field.
        /// </summary>
        public static string Policy = "";
        public bool didStart;
        protected override void Awake()
        {
            switch (Policy)
            {
                case "newcomer destroys itself": Singleton.ClaimOrDestroySelf(this); break;
                case "newest wins": Singleton.Replace(this); break;
                case "first stays": Singleton.ClaimFirst(this); break;
            }
        }
        protected override void Start() => didStart = true;
    }

    /// <summary>
    /// expectedInstance is 0 for the first manager and 1 for the second. Under "first stays" the
    /// second lives on without being the instance.
    /// </summary>
    [Theory]
    [InlineData("newcomer destroys itself", 0, false)]
    [InlineData("newest wins", 1, true)]
    [InlineData("first stays", 0, true)]
    public void SingletonPolicies(string policy, int expectedInstance, bool secondLives)
    {
        Manager.Policy = policy;
        Manager first = null!, second = null!;
        Run(() => first = new GameObject("first").AddComponent<Manager>());
        Host.Step();
        Run(() => second = new GameObject("second").AddComponent<Manager>());
        // Gives the second manager a frame in which to Start, if it is still alive.
        Host.Step();
        Assert.Same(expectedInstance == 0 ? first : second, Run(() => Singleton.Get<Manager>()));
        Assert.Equal(secondLives, (bool)second);
        // A newcomer that destroyed itself never gets to Start.
        Assert.Equal(secondLives, second.didStart);

        // A destroyed instance reads as empty.
        var instance = Run(() => Singleton.Get<Manager>())!;
        // With "first stays" the other manager is still alive at this point, yet it does not move
        // up into the empty place.
        Run(() => EngineObject.DestroyImmediate(instance.GameObject));
        Assert.Null(Run(() => Singleton.Get<Manager>()));
    }
}

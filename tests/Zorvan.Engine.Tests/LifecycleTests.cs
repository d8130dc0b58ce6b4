/*
 * Pins down the order of component callbacks while objects are created, switched, moved and
 * destroyed, then checks lookups, error handling and the transform tree. Most of it is a table:
 * each case scripts the engine through a Ctx, its probes write into the Ctx journal, and Lifecycle
 * compares that journal with the expected lines. The table is static and shared, so a case keeps
 * its state in locals and in the Ctx it is given.
 */
namespace Zorvan.Engine.Tests;

public sealed class LifecycleTests : EngineTest
{
    /// <summary>A case drives the engine through <see cref="Ctx"/>; its journal must read as expected.</summary>
    public sealed record Case(Action<Ctx> Script, string[] Expected);

    public sealed class Ctx
    {
        private readonly LifecycleTests test;
        public readonly List<string> J = new();
        /// <summary>
        /// Probes added with a plain AddComponent take their journal from Ambient. It is
        /// thread-static, so this works as long as the callbacks run on the thread that built the
        /// Ctx.
        /// </summary>
        public Ctx(LifecycleTests test) { this.test = test; Probe.Ambient = J; }
        public void Run(Action a) => test.Run(a);
        public void Step(int n = 1) => test.Host.Step(n);
        public Probe Make(string name, Transform? parent = null, bool active = true, Action<Probe>? setup = null)
            => Probe.Make(name, J, parent, active, setup);
    }

    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["callbacks run in order across frames"] = new(c =>
        {
            c.Run(() => c.Make("a"));
            c.Step(2);
        }, ["a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.Update"]),

        ["object created in Awake wakes at once"] = new(c =>
        {
            // b wakes and is enabled inside a's Awake, before a's own OnEnable. Start and Update
            // follow the order of enabling, so b comes first there too.
            c.Run(() => c.Make("a", setup: p => p.OnAwakeDo = a => c.Make("b", a.Transform)));
            c.Step();
        }, ["a.Awake", "b.Awake", "b.OnEnable", "a.OnEnable", "b.Start", "a.Start", "b.Update", "a.Update"]),

        ["deactivated in its own Awake: no OnEnable until reactivated, one Awake"] = new(c =>
        {
            Probe a = null!;
            // The first Step adds nothing to the journal, and reactivation goes straight to
            // OnEnable because Awake has already run.
            c.Run(() => a = c.Make("a", setup: p => p.OnAwakeDo = x => x.GameObject.SetActive(false)));
            c.Step();
            c.Run(() => a.GameObject.SetActive(true));
            c.Step();
        }, ["a.Awake", "a.OnEnable", "a.Start", "a.Update"]),

        ["deactivated in its own OnEnable: disabled at once, never starts"] = new(c =>
        {
            // OnDisable answers the OnEnable that has already begun, and two frames pass without a
            // Start.
            c.Run(() => c.Make("a", setup: p => p.OnEnableDo = x => x.GameObject.SetActive(false)));
            c.Step(2);
        }, ["a.Awake", "a.OnEnable", "a.OnDisable"]),

        ["another object activated in Start starts in the same frame"] = new(c =>
        {
            c.Run(() =>
            {
                var b = c.Make("b", active: false);
                // b was made first but is enabled during a's Start. It still starts before any
                // Update of that frame, and updates after a.
                c.Make("a", setup: p => p.OnStartDo = _ => b.GameObject.SetActive(true));
            });
            c.Step();
        }, ["a.Awake", "a.OnEnable", "a.Start", "b.Awake", "b.OnEnable", "b.Start", "a.Update", "b.Update"]),

        ["component added during Update wakes at once and starts next frame"] = new(c =>
        {
            c.Run(() =>
            {
                var holder = new GameObject("c");
                c.Make("a", setup: p => p.OnUpdateDo = _ =>
                {
                    // a updates in both frames, so without this check a second probe would be
                    // added in frame 2.
                    if (holder.GetComponent<Probe>() is null) holder.AddComponent<Probe>();
                });
            });
            c.Step(2);
        }, ["a.Awake", "a.OnEnable", "a.Start", "a.Update", "c.Awake", "c.OnEnable", "c.Start", "a.Update", "c.Update"]),

        ["destroyed during another's Update: lives to the end of the frame"] = new(c =>
        {
            c.Run(() =>
            {
                Probe b = null!;
                // b is assigned on the next line; the lambda reads the variable only when a
                // updates, which is after this Run. As b lives until the frame ends, it still gets
                // its own Update.
                c.Make("a", setup: p => p.OnUpdateDo = _ => EngineObject.Destroy(b.GameObject));
                b = c.Make("b");
            });
            c.Step(2);
        }, ["a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable", "a.Start", "b.Start", "a.Update", "b.Update", "b.OnDisable", "b.OnDestroy", "a.Update"]),

        ["destroyed immediately during another's Update: no Update of its own"] = new(c =>
        {
            c.Run(() =>
            {
                Probe b = null!;
                // The check keeps a's second Update from using b after it has been destroyed.
                c.Make("a", setup: p => p.OnUpdateDo = _ => { if (b) EngineObject.DestroyImmediate(b.GameObject); });
                b = c.Make("b");
            });
            c.Step(2);
        }, ["a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable", "a.Start", "b.Start", "a.Update", "b.OnDisable", "b.OnDestroy", "a.Update"]),

        ["disabled before its first frame: Awake only, then OnEnable and Start once enabled"] = new(c =>
        {
            Probe a = null!;
            // Disabling the component does not hold back Awake, which depends on the object being
            // active. OnEnable and Start wait for Enabled.
            c.Run(() => a = c.Make("a", setup: p => p.Enabled = false));
            c.Step();
            c.Run(() => a.Enabled = true);
            c.Step();
        }, ["a.Awake", "a.OnEnable", "a.Start", "a.Update"]),

        ["parent deactivation reaches the children, and reactivation too"] = new(c =>
        {
            Probe p = null!;
            // No frame is stepped in this case, so neither Start nor Update appears.
            c.Run(() => { p = c.Make("p"); c.Make("c", p.Transform); });
            c.Run(() => p.GameObject.SetActive(false));
            c.Run(() => p.GameObject.SetActive(true));
        }, ["p.Awake", "p.OnEnable", "c.Awake", "c.OnEnable", "p.OnDisable", "c.OnDisable", "p.OnEnable", "c.OnEnable"]),

        ["moved under an inactive parent: disabled"] = new(c =>
        {
            c.Run(() =>
            {
                var holder = new GameObject("holder");
                holder.SetActive(false);
                var a = c.Make("a");
                // The object's own flag stays on, but it is no longer active in the hierarchy, and
                // that is what triggers OnDisable.
                a.Transform.SetParent(holder.Transform);
                Assert.True(a.GameObject.ActiveSelf);
                Assert.False(a.GameObject.ActiveInHierarchy);
            });
        }, ["a.Awake", "a.OnEnable", "a.OnDisable"]),

        ["destroying a parent destroys its children first"] = new(c =>
        {
            // The two passes differ in order: OnDisable goes from parent to child, OnDestroy from
            // child to parent. Both objects are destroyed before their first frame and so never
            // start.
            c.Run(() => { var p = c.Make("p"); c.Make("c", p.Transform); EngineObject.Destroy(p.GameObject); });
            c.Step();
        }, ["p.Awake", "p.OnEnable", "c.Awake", "c.OnEnable", "p.OnDisable", "c.OnDisable", "c.OnDestroy", "p.OnDestroy"]),

        ["never activated then destroyed: no callbacks at all"] = new(c =>
        {
            // An object that never woke gets no OnDestroy either.
            c.Run(() => EngineObject.Destroy(c.Make("a", active: false).GameObject));
            c.Step();
        }, []),
    };

    /// <summary>
    /// Hands over names rather than Case objects, because xUnit can list and run rows one by one
    /// only if their data can be serialized, and a Case holds a delegate.
    /// </summary>
    public static IEnumerable<object[]> CaseNames() => Cases.Keys.Select(k => new object[] { k });

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Lifecycle(string name)
    {
        var ctx = new Ctx(this);
        try
        {
            Cases[name].Script(ctx);
            Assert.Equal(Cases[name].Expected, ctx.J);
        }
        finally { Probe.Ambient = null; }
    }

    [Fact]
    public void DestroyedObjectReadsAsEmptyAndLookupsSkipIt()
    {
        GameObject go = null!;
        Run(() => { go = new GameObject("gone"); go.AddComponent<Probe>(); });
        Run(() => EngineObject.Destroy(go));
        Assert.True(go);
        Host.Step();
        Assert.False(go);
        // Uses the engine's own equality, which treats a destroyed object as null although the
        // reference is still set.
        Assert.True(go == null);
        Assert.Null(Host.Find("gone"));
        Assert.Empty(Host.FindAll<Probe>(includeInactive: true));
    }

    [Fact]
    public void DestroyingTheTransformIsRefused()
    {
        Run(() =>
        {
            var go = new GameObject("a");
            // An object cannot lose its Transform. The request throws at once, and the object is
            // still found after the next frame.
            Assert.Throws<ArgumentException>(() => EngineObject.Destroy(go.Transform));
        });
        Host.Step();
        Assert.NotNull(Host.Find("a"));
    }

    [Fact]
    public void ExceptionInACallbackIsLoggedAndTheFrameGoesOn()
    {
        var j = new List<string>();
        Run(() =>
        {
            // "bad" is made first and so updates first; "good" reaching two updates shows that the
            // exception ended neither the frame nor the loop.
            Probe.Make("bad", j, setup: p => p.OnUpdateDo = _ => throw new InvalidOperationException("boom"));
            Probe.Make("good", j);
        });
        Host.Step(2);
        Assert.Equal(2, j.Count(x => x == "good.Update"));
        // The "Error: " prefix is the log level, put in front by the base class when it records
        // the line.
        Assert.Contains(Logged, l => l.StartsWith("Error: Probe.Update on bad failed") && l.Contains("boom"));
    }

    [Fact]
    public void TreeLookups()
    {
        Run(() =>
        {
            var root = new GameObject("root");
            var a = new GameObject("a", root.Transform);
            var b = new GameObject("b", root.Transform) { Tag = "Inventory" };
            var deep = new GameObject("deep", b.Transform);
            var probe = deep.AddComponent<Probe>();

            Assert.Same(b.Transform, root.Transform.GetChild(1));
            Assert.Same(deep.Transform, root.Transform.Find("b/deep"));
            Assert.Null(root.Transform.Find("b/nothing"));
            Assert.Same(deep, GameObject.Find("root/b/deep"));
            Assert.Same(b, GameObject.FindWithTag("Inventory"));
            Assert.Same(probe, root.GetComponentInChildren<Probe>());
            Assert.Same(probe, deep.GetComponentInParent<Probe>());
            Assert.Throws<ArgumentOutOfRangeException>(() => root.Transform.GetChild(5));

            // Moving b to the front pushes a from index 0 to index 1.
            b.Transform.SetSiblingIndex(0);
            Assert.Equal(0, b.Transform.GetSiblingIndex());
            Assert.Equal(1, a.Transform.GetSiblingIndex());

            // Re-parenting keeps the local placement unless asked otherwise.
            root.Transform.LocalPosition = new System.Numerics.Vector3(10, 0, 0);
            a.Transform.LocalPosition = new System.Numerics.Vector3(1, 2, 0);
            a.Transform.SetParent(null);
            Assert.Equal(new System.Numerics.Vector3(1, 2, 0), a.Transform.LocalPosition);
            // a stands at (1, 2, 0) in the world once it has no parent. To stay there under a root
            // at x = 10, its local x becomes 1 - 10 = -9.
            a.Transform.SetParent(root.Transform, worldPositionStays: true);
            Assert.Equal(new System.Numerics.Vector3(-9, 2, 0), a.Transform.LocalPosition);
            // deep is a descendant of root, so this move would close a loop in the tree.
            Assert.Throws<InvalidOperationException>(() => root.Transform.SetParent(deep.Transform));

            // The probe sits on deep, which is still switched on itself but inactive through its
            // parent b. Lookups skip it unless inactive objects are asked for.
            b.SetActive(false);
            Assert.Null(root.GetComponentInChildren<Probe>());
            Assert.Same(probe, root.GetComponentInChildren<Probe>(includeInactive: true));
            Assert.Null(GameObject.Find("deep"));
        });
    }
}

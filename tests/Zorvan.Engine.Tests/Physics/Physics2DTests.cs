/*
 * Checks 2D overlap queries, collider bounds and trigger messages against a headless engine. Each
 * test builds its boxes inside host.Run. Where contacts matter, it moves them in further Run calls
 * and lets frames pass with host.Step, then reads the query result or the messages a Recorder has
 * gathered. xUnit creates a new instance of the class for each test, so the host, its scene and
 * the temporary data folder belong to one test alone.
 */
using System.Numerics;
using Zorvan.Engine.Hosting;

namespace Zorvan.Engine.Tests.Physics;

public sealed class Physics2DTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("zorvan-phys-").FullName;
    private readonly HeadlessHost host;

    public Physics2DTests() => host = new HeadlessHost(new EngineOptions { DataFolder = dir, LogToConsole = false });

    /// <summary>
    /// The host goes first because its data folder is the directory deleted next.
    /// </summary>
    public void Dispose() { host.Dispose(); Directory.Delete(dir, true); }

    /// <summary>
    /// Builds a collider centred on pos, so a size of (100, 100) at the origin spans -50 to 50 on
    /// both axes. Call it inside host.Run, as the tests do, since it creates engine objects.
    /// </summary>
    private static BoxCollider2D Box(string name, Vector2 pos, Vector2 size, string tag = "Untagged", bool trigger = false)
    {
        var go = new GameObject(name) { Tag = tag };
        go.Transform.Position = new Vector3(pos, 0);
        var c = go.AddComponent<BoxCollider2D>();
        c.Size = size;
        c.IsTrigger = trigger;
        return c;
    }

    /// <summary>
    /// Keeps messages in arrival order under the other collider's name, so tests can compare both
    /// the order of contacts and their partners.
    /// </summary>
    private sealed class Recorder : Behaviour, ITriggerHandler2D
    {
        public readonly List<string> Events = new();
        public void OnTriggerEnter2D(Collider2D other) => Events.Add("enter " + other.Name);
        public void OnTriggerExit2D(Collider2D other) => Events.Add("exit " + other.Name);
    }

    [Fact]
    public void PointQueriesSeeOnlyLiveCollidersWithTheirTags()
    {
        host.Run(() =>
        {
            var slot = Box("slot", new(0, 0), new(100, 100), "Inventory");
            var io = Box("io", new(40, 0), new(40, 40), "DDIO");
            var off = Box("off", new(0, 0), new(200, 200));
            off.Enabled = false;
            var hidden = Box("hidden", new(0, 0), new(200, 200));
            hidden.GameObject.SetActive(false);

            // The point (45, 5) lies in slot (-50 to 50) and in io (20 to 60 across, -20 to 20
            // up). The larger off and hidden boxes cover it too, but one is disabled and the
            // other's object is inactive. The expected order is that of creation.
            var all = Physics2D.OverlapPointAll(new(45, 5));
            Assert.Equal(new[] { "Inventory", "DDIO" }, all.Select(c => c.Tag));
            Assert.Same(slot, Physics2D.OverlapPoint(new(-50, -50))); // the border counts
            Assert.Null(Physics2D.OverlapPoint(new(-51, 0)));

            off.Enabled = true;
            // Now slot, io and off count; hidden stays out because its object is still inactive.
            Assert.Equal(3, Physics2D.OverlapPoint(new(45, 5), new List<Collider2D>()));
            io.GameObject.SetActive(false);
            Assert.DoesNotContain(io, Physics2D.OverlapPointAll(new(45, 5)));
            // Immediate destruction takes effect within the same Run, so the query that follows
            // must already miss slot.
            EngineObject.DestroyImmediate(slot.GameObject);
            Assert.Equal(new[] { "off" }, Physics2D.OverlapPointAll(new(45, 5)).Select(c => c.Name));
        });
    }

    [Fact]
    public void OverlapColliderFillsUpToTheBufferAndClearsTheRest()
    {
        host.Run(() =>
        {
            var item = Box("item", new(0, 0), new(10, 10));
            // Even numbers sit at x = 3 and odd ones at x = -3, ten of each, and all twenty
            // overlap the item's span of -5 to 5. That is more than the buffer holds, so the count
            // stops at 16.
            for (int i = 0; i < 20; i++) Box("t" + i, new(i % 2 == 0 ? 3 : -3, 0), new(10, 10));
            Box("edge", new(10, 0), new(10, 10)); // touches only along an edge
            var buffer = new Collider2D?[16];
            Assert.Equal(16, Physics2D.OverlapCollider(item, buffer));
            Assert.DoesNotContain(item, buffer);

            var small = new Collider2D?[16];
            // Filling the array with a non-null collider first makes it visible whether unused
            // slots are really cleared.
            Array.Fill(small, item);
            // The boxes at x = 3 span -2 to 8 and contain this point, while those at x = -3 end at
            // 2. The name filter spares the item itself, which also contains the point. Ten odd
            // boxes remain, and "edge" adds nothing.
            foreach (var c in Physics2D.OverlapPointAll(new(3, 0)).Where(c => c.Name.StartsWith('t'))) c.Enabled = false;
            Assert.Equal(10, Physics2D.OverlapCollider(item, small));
            Assert.All(small.Skip(10), Assert.Null);

            // A disabled collider overlaps nothing, yet the call must still wipe the ten results
            // left in the buffer.
            item.Enabled = false;
            Assert.Equal(0, item.OverlapCollider(small));
            Assert.All(small, Assert.Null);
            Assert.Single(Physics2D.OverlapBoxAll(new(-3, 0), new(1, 1)), c => c.Name == "t1");
        });
    }

    [Fact]
    public void BoxFollowsScaleOffsetAndUiRectangle()
    {
        host.Run(() =>
        {
            var parent = new GameObject("p");
            parent.Transform.LocalScale = new Vector3(2, 2, 1);
            parent.Transform.Position = new Vector3(100, 0, 0);
            var child = new GameObject("c", parent.Transform);
            child.Transform.LocalPosition = new Vector3(10, 0, 0);
            var c = child.AddComponent<BoxCollider2D>();
            c.Size = new Vector2(10, 4);
            c.Offset = new Vector2(5, 0);
            // The parent's scale of 2 applies to position, offset and size: the centre is 100 +
            // 2*10 + 2*5 = 130, the width 20 and the height 8.
            Assert.Equal(new Box2D(new(120, -4), new(140, 4)), c.Bounds);

            var ui = new GameObject("ui", typeof(RectTransform));
            var rt = ui.RectTransform!;
            rt.SizeDelta = new Vector2(50, 20);
            rt.Pivot = new Vector2(0, 0);
            var uc = ui.AddComponent<BoxCollider2D>();
            // No Size was set, so the box takes the element's rectangle, which a pivot of (0, 0)
            // places up and to the right of its position.
            Assert.Equal(new Box2D(new(0, 0), new(50, 20)), uc.Bounds);

            // A stretched element: the box is its laid-out rectangle, not its size delta.
            var panel = new GameObject("panel", typeof(RectTransform)).RectTransform!;
            panel.SizeDelta = new Vector2(200, 100);
            panel.Position = new Vector3(100, 50, 0);
            var inner = new GameObject("inner", panel, typeof(RectTransform)).RectTransform!;
            inner.AnchorMin = Vector2.Zero;
            inner.AnchorMax = Vector2.One;
            inner.OffsetMin = new Vector2(10, 10);
            inner.OffsetMax = new Vector2(-10, -10);
            var ic = inner.GameObject.AddComponent<BoxCollider2D>();
            // The panel covers 0 to 200 by 0 to 100, and the offsets inset the inner element by 10
            // on each side.
            Assert.Equal(new Box2D(new(10, 10), new(190, 90)), ic.Bounds);
            ic.Size = new Vector2(4, 4); // an explicit size centres on the element's position instead
            Assert.Equal(new Box2D(new(98, 48), new(102, 52)), ic.Bounds);
        });
    }

    [Fact]
    public void TriggersEnterAndExitWhileOneIsDraggedOverAnother()
    {
        Recorder key = null!, pole = null!;
        BoxCollider2D poleBox = null!, keyBox = null!;
        host.Run(() =>
        {
            keyBox = Box("PotionsKey", new(0, 0), new(50, 50), trigger: true);
            key = keyBox.GameObject.AddComponent<Recorder>();
            Box("Neighbour", new(40, 0), new(100, 50), trigger: true); // overlaps the key from the start
            poleBox = Box("LongPole", new(200, 0), new(20, 20));
            pole = poleBox.GameObject.AddComponent<Recorder>();
        });
        host.Step(2);
        Assert.Empty(key.Events); // nothing moved: overlapping neighbours stay quiet

        void DragTo(float x) { host.Run(() => poleBox.Transform.Position = new Vector3(x, 0, 0)); host.Step(); }
        // At 100 the pole spans 90 to 110 and shares just the edge x = 90 with the neighbour,
        // which must not count as contact.
        DragTo(100); // near, not touching
        Assert.Empty(pole.Events);
        // The pole now spans 20 to 40, overlapping the key (up to 25) and the neighbour (-10 to
        // 90). It is no trigger itself, yet both sides of a pair hear of the contact.
        DragTo(30);
        Assert.Equal(new[] { "enter LongPole" }, key.Events);
        Assert.Equal(new[] { "enter PotionsKey", "enter Neighbour" }, pole.Events);
        DragTo(20); // still inside: no repeat
        host.Step(3);
        Assert.Single(key.Events);
        // The pole spans 70 to 90 here, clear of the key's right edge at 25.
        DragTo(80); // left the key, still over the neighbour
        Assert.Equal(new[] { "enter LongPole", "exit LongPole" }, key.Events);
        Assert.Equal("exit PotionsKey", pole.Events[^1]);

        // Switching a collider off ends the contact; a disabled handler hears nothing.
        DragTo(0);
        Assert.Equal("enter LongPole", key.Events[^1]);
        // The key's recorder is disabled but its collider is not; on the pole it is the other way
        // round, so the pole's recorder can still hear both exits.
        host.Run(() => { key.Enabled = false; poleBox.Enabled = false; });
        host.Step();
        Assert.Equal("enter LongPole", key.Events[^1]);
        Assert.Equal(new[] { "exit PotionsKey", "exit Neighbour" }, pole.Events.TakeLast(2));
    }

    [Fact]
    public void PairsWithoutATriggerReportNothing()
    {
        Recorder a = null!;
        BoxCollider2D moving = null!;
        host.Run(() =>
        {
            a = Box("a", new(0, 0), new(10, 10)).GameObject.AddComponent<Recorder>();
            moving = Box("b", new(100, 0), new(10, 10));
        });
        // A frame passes with the boxes apart, so the move that follows is a real coming together
        // and not an overlap from the start.
        host.Step();
        host.Run(() => moving.Transform.Position = Vector3.Zero);
        host.Step();
        Assert.Empty(a.Events);
        // The overlap does exist for queries; it is the lack of a trigger on either box that kept
        // the recorder silent.
        Assert.Equal(1, host.Run(() => Physics2D.OverlapCollider(moving, new Collider2D?[16])));
    }
}

/*
 * Turns a room's layout and pack pictures into live scene objects during one call to Build, which
 * returns the finished parts. Reading comes first, then the panels, the inventory and its items,
 * the sub-rooms, the close-ups, the banner and the device layout, and later steps use fields that
 * earlier ones filled in. Views and objects share one builder, which picks components by the
 * object's kind and looks its picture up through a caching source. A missing or unusable layout
 * still gives a scene, only without views. The small behaviours at the end run with the scene: one
 * hosts the banner's routines, the other keeps the player portraits in step with the room state.
 */
using System.Globalization;
using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.UI;
using Zorvan.fun.Rooms.Layout;
using Zorvan.Game;
using Zorvan.Platform.Multiplayer;

namespace Zorvan.fun.Rooms;

/// <summary>The interaction framework's parts of a built room scene.</summary>
public sealed record InteractionParts(PanelManager Panels, DDItemManager Items, IOManager Views, DDInventory Inventory,
    PuzzleCompletion Banner, CanvasHelperManager Layout, RoomLayout RoomLayout, PictureSource Pictures);

/// <summary>
/// Builds a room scene's interaction layer from the room's layout file and pictures in its content pack:
/// the sub-rooms with their views, doors, arrows, spots, drop targets, item homes and overlays; the
/// close-up views; the items, the inventory bar, the portraits to give to and the item box; the banner;
/// the shared cursors' templates; and the shell around them. Objects carry their layout names, so the
/// room's code binds to them by name.
/// </summary>
public static class RoomSceneBuilder
{
    /// <summary>The room's reference resolution; every layout rect is in these units.</summary>
    public static readonly Vector2 Reference = new(2133, 1280);
    /// <summary>How large the close-up frame shows a close-up view.</summary>
    public const float FrameScale = 0.82f;
    /// <summary>
    /// Side of an inventory slot, of the bag button and of an item's rect, in reference units. The
    /// strip's width and the slot centres are computed from it, so changing it moves the whole bar.
    /// </summary>
    public const float SlotSize = 150f;

    /// <summary>
    /// The order of the steps matters: each helper below reads fields that an earlier one set on
    /// the managers. The IO manager and the layout manager sit on inactive objects until the last
    /// lines, so that they come alive only when the views, frame and rects they work with exist.
    /// </summary>
    public static InteractionParts Build(Canvas canvas, GameStateManager manager, InteractionProfile interaction, RoomPack? pack, string title)
    {
        // This gives a usable layout even without a pack. The layout is then empty, so the loops
        // over sub-rooms, items, close-ups and banners simply add nothing while the shell is still
        // built.
        var (layout, pictures) = Read(manager.Profile.Key, pack);
        var tables = manager.GameObject.AddComponent<RoomInteractionTables>();
        tables.Profile = interaction;
        tables.Layout = layout;
        var root = canvas.RectTransform;
        if (canvas.GetComponent<CanvasScaler>() is { } scaler)
        {
            scaler.ReferenceResolution = interaction.PhoneReference;
            scaler.MatchWidthOrHeight = 1;
        }

        // The panel manager needs its state manager, profile and time limit before Build is
        // called, and its puzzle canvas is read just after. That canvas is the parent of the
        // close-ups, the safe area and the banner.
        var panels = manager.GameObject.AddComponent<PanelManager>();
        panels.gameStateManager = manager;
        panels.interaction = interaction;
        panels.timeLimit = manager.Profile.GameSeconds;
        panels.Build(root, title);
        var puzzle = panels.puzzleCanvas.Transform;

        // The close-up views, above the room and below the HUD.
        var closeUps = RoomLook.Stretch(puzzle, "CloseUps");
        var ioObject = new GameObject("IOManager", root);
        ioObject.SetActive(false);
        ioObject.AddComponent<NetworkView>().ViewID = IOManager.ViewId;
        // A room may supply its own manager type through the profile. It has to derive from
        // IOManager, or this cast throws while the scene is being built.
        var io = (IOManager)ioObject.AddComponent(interaction.ViewsType ?? typeof(IOManager));
        io.Configure(interaction);
        io.gameStateManager = manager;
        io.raiseEventManager = manager.raiseEventManager;

        var safe = RoomLook.Stretch(puzzle, "SafeArea");
        var itemsObject = new GameObject("DDItemManager", root);
        var items = itemsObject.AddComponent<DDItemManager>();
        items.Interaction = interaction;
        items.gameStateManager = manager;
        items.raiseEventManager = manager.raiseEventManager;
        items.itemsToHide = panels.itemsToHide;
        // The inventory comes before the items because it sets the parent they are created under.
        // The items come before the rooms because item homes look up their picture and index in
        // the item list that BuildItems assigns.
        var inventory = BuildInventory(safe, items, manager, interaction);
        BuildPortraits(safe, layout, manager, panels);
        BuildItems(inventory, items, layout, pictures, interaction);
        BuildItemBox(safe, items, layout, pictures);

        // Rooms are built before close-ups, and the first home found for an item is the one
        // recorded for hiding. An item with a home in both therefore keeps the one in the room.
        BuildRooms(panels, layout, pictures, interaction, io, items);
        BuildCloseUps(closeUps, io, layout, pictures, interaction, items, panels);

        var banner = BuildBanner(puzzle, layout, pictures, interaction);
        panels.BuildOverlays(root, safe);
        // Room A's views each own the zoom-out control while they are zoomed.
        var zoomOut = panels.zoomOutButton?.GetComponent<Button>();
        // This has to follow BuildRooms, which adds the detectors, and it must search inactive
        // objects because the views are switched off when built. With any other zoom owner the
        // detectors get null.
        foreach (var pinch in panels.roomArea.GetComponentsInChildren<PinchDetector>(includeInactive: true)) pinch.zoomOut = interaction.Zoom == ZoomOwner.Detector ? zoomOut : null;

        var layoutObject = new GameObject("CanvasHelperManager", root);
        layoutObject.SetActive(false);
        var helper = canvas.GameObject.AddComponent<CanvasHelper>();
        helper.canvas = canvas;
        helper.safeAreaRect = safe;
        var canvasLayout = layoutObject.AddComponent<CanvasHelperManager>();
        canvasLayout.interaction = interaction;
        canvasLayout.canvasHelpers.Add(helper);
        canvasLayout.panelRects.Add(panels.roomArea);
        // The position in this list counts: the close-up holder must be the second rect added,
        // since it is read back by index 1 as the puzzle canvas frame. The holder is found by
        // name, with the whole IOFrame as fallback.
        canvasLayout.panelRects.Add(io.IOFrame!.Transform.Find("FrameHolder") as RectTransform ?? io.IOFrame.RectTransform);
        canvasLayout.panelRects.Add(items.descriptionBox!);
        canvasLayout.puzzleCanvasFrame = canvasLayout.panelRects[1];
        if (canvas.GetComponent<CanvasScaler>() is { } s) canvasLayout.scalers.Add(s);
        // Both objects were held back until now. The frame, the close-up list, the close button
        // and the panel rects are all filled in by this point.
        layoutObject.SetActive(true);
        ioObject.SetActive(true);

        RegisterCursorTemplates(manager, interaction);
        return new InteractionParts(panels, items, io, inventory, banner, canvasLayout, layout, pictures);
    }

    // ---- the pack ----

    /// <summary>The pack's layout and pictures; an empty room (with the reason logged) when the pack is missing or unreadable.</summary>
    public static (RoomLayout, PictureSource) Read(string room, RoomPack? pack)
    {
        // Having no pack is only a warning. The empty layout keeps the room's name, and the empty
        // picture source answers null for each picture without logging again.
        if (pack is null)
        {
            Log.Warning($"The {room} scene has no content pack loaded: the room is built without its views.");
            return (new RoomLayout { room = room }, PictureSource.Empty);
        }
        // Only LayoutException is turned into an empty room; any other exception leaves this
        // method and stops the build.
        try
        {
            // A pack without the layout file raises the same exception as a bad layout, so both
            // end in the catch below. A pack without a picture manifest is milder: the layout is
            // kept, and each picture asked for is logged as missing and left out.
            var text = pack.Text(RoomLayout.FileName) ?? throw new LayoutException($"The pack has no {RoomLayout.FileName}.");
            var layout = RoomLayout.Read(text);
            var manifest = pack.Text(PictureManifest.FileName) is { } m ? PictureManifest.Parse(m) : new PictureManifest();
            return (layout, new PictureSource(manifest, pack));
        }
        catch (LayoutException e)
        {
            Log.Error($"The {room} pack's layout cannot be used, so the room is built without its views: {e.Message}");
            return (new RoomLayout { room = room }, PictureSource.Empty);
        }
    }

    // ---- placing ----

    /// <summary>A child placed by a layout rect ([x, y, width, height] from the parent's top left), pivot at its centre.</summary>
    public static RectTransform Place(Transform parent, string name, float[] r)
    {
        // The layout counts y downwards and the scene counts it upwards, so the y of the centre is
        // negated. For example [100, 200, 300, 80] gives a centre of (250, -240) from the top left
        // corner and a size of 300 by 80.
        var rt = UIFactory.CreateRect(name, parent);
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = new Vector2(r[0] + r[2] / 2, -(r[1] + r[3] / 2));
        rt.SizeDelta = new Vector2(r[2], r[3]);
        return rt;
    }

    /// <summary>
    /// Gives a centred rect of exactly the reference size, whatever the size of its parent. Layout
    /// rects are measured from their parent's top left, so they only land correctly inside a rect
    /// of this size.
    /// </summary>
    private static RectTransform Reference2133(Transform parent, string name)
        => RoomLook.Rect(parent, name, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, Reference);

    /// <summary>
    /// Adds the image that AddStates later looks up on the same object, so it has to be called
    /// first.
    /// </summary>
    private static Image Picture(RectTransform rt, Sprite? sprite, bool raycast, bool keepAspect = false)
    {
        var img = rt.GameObject.AddComponent<Image>();
        img.Sprite = sprite;
        // Without a sprite the image is made transparent, as it would otherwise show as a plain
        // white box. It can still take the pointer, which lets a door or a spot without a picture
        // work as an invisible hit area.
        img.Color = sprite is null ? Color.Clear : Color.White;
        img.RaycastTarget = raycast;
        img.PreserveAspect = keepAspect;
        return img;
    }

    // ---- sub-rooms and their views ----

    private static void BuildRooms(PanelManager panels, RoomLayout layout, PictureSource pictures, InteractionProfile interaction, IOManager io, DDItemManager items)
    {
        // Each sub-room is built in two passes. The first creates the views and their groups, the
        // second the objects in them, because an arrow may lead to a view that comes later in the
        // list.
        foreach (var sub in layout.subRooms)
        {
            var panel = panels.GetRoomPanel(sub.index);
            // A sub-room whose index has no panel is left out, together with its views and
            // objects.
            if (panel is null) continue;
            panel.Name = "RoomPanel" + sub.index.ToString(CultureInfo.InvariantCulture);
            var views = panel.Transform.GetChild(0);
            var groups = new List<CanvasGroup?>();
            foreach (var view in sub.views)
            {
                if (view.kind == "sequence")
                {
                    var seq = Reference2133(views, view.name);
                    Picture(seq, pictures.Sprite(view.picture), raycast: false);
                    seq.GameObject.SetActive(false);
                    // The null keeps this list in step with the layout's view numbers. If view 1
                    // is a sequence, view 2 is still at groups[2]; the second pass skips the null,
                    // and an arrow aimed at it gets no next image.
                    groups.Add(null);
                    continue;
                }
                var rt = Reference2133(views, view.name);
                Picture(rt, pictures.Sprite(view.picture), raycast: true);
                AddStates(rt, view.pictures, pictures);
                var group = rt.GameObject.AddComponent<CanvasGroup>();
                groups.Add(group);
                ViewGroups.Show(group, false);
                rt.GameObject.SetActive(false);
            }
            for (int v = 0; v < sub.views.Count; v++)
            {
                if (groups[v] is not { } group) continue;
                var viewRt = group.RectTransform;
                // Doors and arrows are gathered under one child, apart from the view's other
                // objects, so the pinch detector can be given them as a single group.
                var nav = RoomLook.Stretch(viewRt, "Navigation");
                foreach (var o in sub.views[v].objects)
                    BuildObject(o, sub.views[v].name, o.kind is "door" or "arrow" ? nav : viewRt, pictures, interaction, io, items, panels, inCloseUp: false, sub, groups, group);
                var pinch = viewRt.GameObject.AddComponent<PinchDetector>();
                pinch.interaction = interaction;
                pinch.arrows = nav;
                pinch.transitionButtonParents.Add(nav.GameObject);
                pinch.roomText = panels.roomText?.GameObject;
            }
            // The first view is the one a sub-room opens on. Nothing is shown here when the list
            // is empty or starts with a sequence, whose entry is null.
            if (groups.Count > 0 && groups[0] is { } first) ViewGroups.Show(first, true);
        }
    }

    /// <summary>
    /// Builds one layout object for a room view or a close-up. Close-ups pass no groups, so an
    /// arrow in one has no next image, and their drop targets are kept out of the collider list.
    /// </summary>
    private static void BuildObject(LayoutObject o, string where, Transform parent, PictureSource pictures, InteractionProfile interaction,
        IOManager io, DDItemManager items, PanelManager panels, bool inCloseUp, LayoutSubRoom? sub, List<CanvasGroup?>? groups, CanvasGroup? ownView)
    {
        var rt = Place(parent, o.name, o.rect);
        var source = rt.GameObject.AddComponent<LayoutObjectRef>();
        source.Source = o;
        source.Where = where;
        // An object without a picture of its own starts with the first of its state pictures. With
        // neither, the sprite is null and each kind below decides what that means.
        var sprite = pictures.Sprite(o.picture ?? FirstState(o));
        switch (o.kind)
        {
            case "door":
            {
                Picture(rt, sprite, raycast: true, keepAspect: true);
                var door = rt.GameObject.AddComponent<RoomViewTransitionHandler>();
                // A door must have a target in the layout, since it is read without a check. A
                // negative view number falls back to the first view, so a target view of -1
                // becomes child 0.
                var t = o.target!;
                door.roomIndex = t.subRoom;
                door.childIndex = Math.Max(0, t.view);
                door.moveAllPlayers = t.moveAllPlayers;
                door.requiresItem = o.Text("requiresItem");
                door.requiresKey = o.Text("messageKey") ?? "";
                door.requiresFallback = o.Text("messageFallback") ?? "";
                door.moveAllUntilCutscene = o.Int("moveAllUntilCutscene");
                // The door also carries a DDIO with the index of the room it leads to. It is given
                // no usable items here and is exempt from the collider list, unlike a drop target
                // in a room view.
                var label = rt.GameObject.AddComponent<DDIO>();
                label.roomIndex = t.subRoom;
                label.exemptFromColliderList = true;
                if (sprite is not null) rt.GameObject.AddComponent<NavigationButton>();
                break;
            }
            case "arrow":
            {
                var img = Picture(rt, sprite, raycast: true, keepAspect: true);
                if (sprite is null) img.Color = Color.Clear;
                var arrow = rt.GameObject.AddComponent<TransitionHandler>();
                arrow.image = img;
                arrow.currentImage = ownView;
                // No target, or a view number outside the list, leaves the arrow without a next
                // image. With three views, 0 to 2 are accepted, while -1 and 3 both give null.
                int to = o.target?.view ?? -1;
                arrow.nextImage = groups is not null && to >= 0 && to < groups.Count ? groups[to] : null;
                arrow.lockedByDoor = o.Int("lockedByDoor");
                if (o.Text("lockedSound") is { } sound) arrow.lockedSound = sound;
                var button = UiKit.Clickable(rt.GameObject, img);
                button.TransitionMode = Selectable.Transition.None;
                button.OnClick.AddListener(arrow.MakeTransition);
                rt.GameObject.AddComponent<NavigationButton>();
                img.Color = Color.White.WithAlpha(0.4f);
                break;
            }
            case "spot":
            {
                Picture(rt, sprite, raycast: true, keepAspect: true);
                // Only a target with a close-up number of 0 or more makes the spot interactive.
                // Any other spot is just a picture that takes the pointer.
                if (o.target is { closeUp: >= 0 } t) rt.GameObject.AddComponent<PuzzleInteract>().puzzleLocation = t.closeUp;
                AddStates(rt, o, pictures);
                break;
            }
            case "dropTarget":
            {
                // The target itself has no image; it is marked by its tag and its collider. Its
                // picture, if there is one, goes on a child used only for the highlight.
                rt.GameObject.Tag = DDIO.TargetTag;
                rt.GameObject.AddComponent<BoxCollider2D>();
                var target = rt.GameObject.AddComponent<DDIO>();
                target.useableItems.AddRange(o.accepts ?? []);
                target.returnItemToPlayer = o.returnItem;
                target.exemptFromColliderList = inCloseUp;
                if (sprite is not null)
                {
                    // The rect starts at 0, 0 because it is measured from the target's own corner,
                    // not the view's. A target of [500, 300, 120, 90] gets a glow of [0, 0, 120,
                    // 90], which covers it exactly.
                    var glow = Place(rt, "Highlight", [0, 0, o.rect[2], o.rect[3]]);
                    Picture(glow, sprite, raycast: false);
                    var h = glow.GameObject.AddComponent<HighlightBehaviour>();
                    h.initialHighlight = 0;
                    // Picture has just coloured the glow white, so it is cleared here to start
                    // unseen, in line with the initial highlight of 0.
                    glow.GameObject.GetComponent<Image>()!.Color = Color.Clear;
                    target.highlight = h;
                }
                break;
            }
            case "itemHome":
            {
                // A home without its own picture shows the item's picture instead, looked up in
                // the item list that BuildItems set earlier.
                Picture(rt, sprite ?? pictures.Sprite(items.ItemPicture(o.item)), raycast: true, keepAspect: true);
                rt.GameObject.AddComponent<ItemAcquire>().itemName = o.item!;
                // The hide list runs parallel to the layout's items. For the item at index 2 and
                // an empty list, three nulls are added and the last is replaced by this object. An
                // item the layout does not list gets index -1 and is not recorded, and a second
                // home does not replace the first.
                int index = items.layoutItems.FindIndex(i => i.name == o.item);
                if (index >= 0)
                {
                    while (panels.itemsToHide.Count <= index) panels.itemsToHide.Add(null);
                    panels.itemsToHide[index] ??= rt.GameObject;
                }
                break;
            }
            default:
            {
                // Other kinds are overlays: they show a picture or its states and let the pointer
                // through to what lies under them.
                Picture(rt, sprite, raycast: false);
                AddStates(rt, o, pictures);
                break;
            }
        }
    }

    /// <summary>
    /// Takes the first entry in the dictionary's own order, the order AddStates also follows, so
    /// the picture shown at the start is the one at option 0.
    /// </summary>
    private static string? FirstState(LayoutObject o) => o.pictures is { Count: > 0 } p ? p.Values.First() : null;

    private static void AddStates(RectTransform rt, LayoutObject o, PictureSource pictures) => AddStates(rt, o.pictures, pictures);

    /// <summary>Pictures by state (of an overlay, a view or a close-up view): shown one at a time through <see cref="LayoutStates"/>.</summary>
    private static void AddStates(RectTransform rt, Dictionary<string, string>? pictureStates, PictureSource pictures)
    {
        // An object without states gets neither component, so the presence of LayoutStates tells
        // whether its picture can be switched.
        if (pictureStates is not { Count: > 0 } states) return;
        var option = rt.GameObject.AddComponent<ImgOption>();
        option.img = rt.GameObject.GetComponent<Image>();
        var marker = rt.GameObject.AddComponent<LayoutStates>();
        marker.option = option;
        foreach (var (state, picture) in states)
        {
            // The two lists are filled together: the name at position i belongs to the sprite at
            // position i. A missing picture becomes a plain circle, so every state has something
            // to show.
            marker.states.Add(state);
            option.spriteOpt.Add(pictures.Sprite(picture) ?? UIFactory.CircleSprite);
        }
    }

    // ---- close-up views ----

    private static void BuildCloseUps(RectTransform parent, IOManager io, RoomLayout layout, PictureSource pictures, InteractionProfile interaction,
        DDItemManager items, PanelManager panels)
    {
        var frameRoot = RoomLook.Stretch(parent, "IOFrame");
        var group = frameRoot.GameObject.AddComponent<CanvasGroup>();
        io.IOFrame = group;
        var dim = UIFactory.CreatePanel(frameRoot, new Color(0, 0, 0, 0.62f), "Dim");
        io.blocker = dim.GameObject;
        // The holder is what the device layout scales; the frame inside keeps its own size.
        var holder = Reference2133(frameRoot, "FrameHolder");
        var frame = Reference2133(holder, "Frame");
        // The frame keeps the reference size and is only scaled, so close-up rects use the same
        // units as room rects. At 0.82 it shows about 1749 by 1050 units.
        frame.LocalScale = new Vector3(FrameScale, FrameScale, 1);
        // The border is 36 units larger than the frame both ways, so 18 show on each side. It is
        // created before the views and so lies behind them.
        var border = RoomLook.Rect(frame, "Border", new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, Reference + new Vector2(36, 36));
        RoomLook.Sheet(border, RoomLook.Frame).RaycastTarget = false;
        var views = RoomLook.Stretch(frame, "Views");
        views.GameObject.AddComponent<RectMask>();
        // The list is indexed by location, not by order in the layout, so it is first filled with
        // nulls up to the highest one. Locations 0, 1 and 4 give five entries, with 2 and 3 left
        // null. Locations must not be negative, and if two views share one, the later takes the
        // entry.
        int count = layout.closeUps.Count == 0 ? 0 : layout.closeUps.Max(c => c.location) + 1;
        for (int i = 0; i < count; i++) io.IOs.Add(null);
        foreach (var c in layout.closeUps)
        {
            var rt = RoomLook.Stretch(views, c.name);
            Picture(rt, pictures.Sprite(c.picture ?? (c.pictures is { Count: > 0 } p ? p.Values.First() : null)), raycast: true);
            AddStates(rt, c.pictures, pictures);
            var view = rt.GameObject.AddComponent<CanvasGroup>();
            io.IOs[c.location] = view;
            foreach (var o in c.objects)
                BuildObject(o, c.name, rt, pictures, interaction, io, items, panels, inCloseUp: true, null, null, view);
            rt.GameObject.SetActive(false);
        }
        // Created after the views, so the players' pointers are drawn over them, and outside the
        // mask that clips the views.
        var cursors = RoomLook.Stretch(frame, "Cursors");
        io.cursorContainer = cursors;
        // Inside the frame's corner, clear of the HUD above it.
        io.closeButton = RoomLook.Icon(frame, "CloseButton", "icon_close", new(1, 1), new(1, 1), new(-24, -24), 130, () => io.TurnOffAll(true));
    }

    // ---- inventory ----

    private static DDInventory BuildInventory(RectTransform safe, DDItemManager items, GameStateManager manager, InteractionProfile interaction)
    {
        var space = RoomLook.Stretch(safe, "Inventory");
        var invObject = space.GameObject;
        invObject.AddComponent<CanvasGroup>();
        var bar = RoomLook.Stretch(space, "ItemBar");
        // Centre of the bag button: 40 units of margin plus half a slot, which is 115 both ways.
        // The strip, the slots, the close icon and the home positions are all placed from this
        // point.
        var buttonPos = new Vector2(40 + SlotSize / 2, 40 + SlotSize / 2);
        var button = RoomLook.Icon(bar, "InventoryButton", "icon_bag", new(0, 0), new(0.5f, 0.5f), buttonPos, SlotSize, null);
        var panel = RoomLook.Stretch(bar, "SlotPanel");
        // The strip starts at x 20 and is 150 + 60 + 6 × 170 = 1230 wide, so it ends at 1250. That
        // covers the button and six slots with a margin of 30 after the last.
        var strip = RoomLook.Rect(panel, "Strip", new(0, 0), new(0, 0.5f), new(20, buttonPos.Y), new(SlotSize + 60 + 6 * (SlotSize + 20), SlotSize + 40));
        RoomLook.Sheet(strip).RaycastTarget = true;
        // The slots are kept beside the panel, not in it. Closing the bar switches the panel off
        // with its strip and frames, while the slots and their colliders stay active.
        var slots = RoomLook.Stretch(bar, "Slots");
        var inventory = invObject.AddComponent<DDInventory>();
        for (int i = 0; i < 6; i++)
        {
            // The first slot's centre is at 115 + 75 + 30 + 75 = 295 and each next one is 170
            // further, so the sixth is at 1145. The frame and the slot use the same point, which
            // keeps them aligned although their parents differ.
            var at = new Vector2(buttonPos.X + SlotSize / 2 + 30 + SlotSize / 2 + i * (SlotSize + 20), buttonPos.Y);
            var frame = RoomLook.Rect(panel, "SlotFrame" + i, new(0, 0), new(0.5f, 0.5f), at, new(SlotSize, SlotSize));
            RoomLook.Sheet(frame, Color.FromBytes(60, 64, 110, 230)).RaycastTarget = false;
            var slot = RoomLook.Rect(slots, "Slot" + i, new(0, 0), new(0.5f, 0.5f), at, new(SlotSize, SlotSize));
            slot.GameObject.Tag = DDInventory.SlotTag;
            slot.GameObject.AddComponent<BoxCollider2D>();
            inventory.inventorySlots.Add(slot);
        }
        // Sits exactly where the bag button is and is created later, so it covers that button
        // while the bar is open. The same spot opens and closes the bar.
        RoomLook.Icon(panel, "CloseInventory", "icon_close", new(0, 0), new(0.5f, 0.5f), buttonPos, SlotSize, () => inventory.SetInventoryBarActive(false));
        panel.GameObject.SetActive(false);
        button.OnClick.AddListener(() => inventory.SetInventoryBarActive(true));
        inventory.itemBar = bar.GameObject;
        inventory.inventoryBar = panel.GameObject;
        inventory.inventoryButton = button;
        inventory.homePos = RoomLook.Rect(space, "HomePos", new(0, 0), new(0.5f, 0.5f), buttonPos, Vector2.Zero);
        inventory.homePosTablet = RoomLook.Rect(space, "HomePosTablet", new(0, 0), new(0.5f, 0.5f), buttonPos, Vector2.Zero);
        var itemParent = RoomLook.Stretch(space, "Items");
        items.itemParent = itemParent;
        inventory.dustParent = RoomLook.Stretch(space, "Dust");
        inventory.gameStateManager = manager;
        inventory.Configure(interaction);
        inventory.buttons = new RoomButtons();
        items.ddInventory = inventory;
        return inventory;
    }

    private static void BuildItems(DDInventory inventory, DDItemManager items, RoomLayout layout, PictureSource pictures, InteractionProfile interaction)
    {
        // Set before anything else because item homes are later matched against this list by index
        // and name.
        items.layoutItems = layout.items;
        foreach (var li in layout.items)
        {
            var rt = UIFactory.CreateRect(li.name, items.itemParent, new Vector2(SlotSize, SlotSize));
            var img = rt.GameObject.AddComponent<Image>();
            img.Sprite = pictures.Sprite(li.picture);
            img.PreserveAspect = true;
            rt.GameObject.AddComponent<BoxCollider2D>();
            // The profile may choose a class for an item by its name; with no chooser, or a null
            // answer, LayoutItem is used. A chosen type has to derive from DDItem, or the cast
            // below throws. Only a LayoutItem is handed its layout entry.
            var type = interaction.ItemClass?.Invoke(li.name) ?? typeof(LayoutItem);
            var item = (DDItem)rt.GameObject.AddComponent(type);
            item.ddInventory = inventory;
            item.ddItemManager = items;
            if (item is LayoutItem l) l.Source = li;
            items.Register(item);
            if (li.reusable) items.reusableItems.Add(li.name);
            if (li.returnItem) items.returnItems.Add(li.name);
            rt.GameObject.SetActive(false);
        }
        // Runs once, after the loop, so that the model is reset with all the items registered and
        // the reusable and returned names known.
        items.ResetModel();
    }

    private static void BuildPortraits(RectTransform safe, RoomLayout layout, GameStateManager manager, PanelManager panels)
    {
        // Down the right edge under the HUD's leave button.
        var column = RoomLook.Rect(safe, "PlayerSlots", new(1, 1), new(1, 1), new(-30, -150), new(170, 6 * 170));
        var colors = manager.Profile.PlayerColors;
        var names = new List<Text>();
        // Six slots are made whatever the number of players; PortraitRow shows as many as are
        // needed. Each takes 170 units of the column, of which 140 is the disc, so 30 are left
        // between neighbours.
        for (int i = 0; i < 6; i++)
        {
            var slot = RoomLook.Rect(column, "PlayerSlot" + i, new(0.5f, 1), new(0.5f, 1), new(0, -i * 170), new(140, 140));
            var disc = slot.GameObject.AddComponent<Image>();
            disc.Sprite = UIFactory.CircleSprite;
            // A profile with fewer than six colours gets grey discs for the rest.
            var c = i < colors.Length ? colors[i] : ((byte)120, (byte)120, (byte)120);
            disc.Color = Color.FromBytes(c.Item1, c.Item2, c.Item3);
            slot.GameObject.Tag = DDIO.PlayerSlotTag;
            slot.GameObject.AddComponent<BoxCollider2D>();
            var target = slot.GameObject.AddComponent<DDIO>();
            // A portrait accepts every item of the layout, as any of them may be dropped on a
            // player.
            target.useableItems.AddRange(layout.items.Select(x => x.name));
            target.exemptFromColliderList = true;
            names.Add(RoomLook.Label(slot, "Name", "", 26, RoomLook.Text, TextAnchor.MiddleCenter, new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(136, 60), bold: true));
            slot.GameObject.SetActive(false);
        }
        column.GameObject.AddComponent<PortraitRow>().Set(manager, panels, names);
    }

    private static void BuildItemBox(RectTransform safe, DDItemManager items, RoomLayout layout, PictureSource pictures)
    {
        var box = RoomLook.Rect(safe, "DescriptionBox", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 40), new(1000, 760));
        RoomLook.Sheet(box);
        // Build later adds this box to the rects of the device layout and expects it to be set, so
        // the box is made even when the room has no items.
        items.descriptionBox = box;
        items.itemNameText = RoomLook.Label(box, "ItemName", "", 52, RoomLook.Accent, TextAnchor.MiddleLeft, new(0, 1), new(0, 1), new(50, -40), new(800, 80), bold: true);
        items.descriptionText = RoomLook.Label(box, "ItemDescription", "", 34, RoomLook.Text, TextAnchor.UpperLeft, new(0, 1), new(0, 1), new(50, -140), new(900, 200));
        RoomLook.Icon(box, "CloseItemBox", "icon_close", new(1, 1), new(0.5f, 0.5f), new(-20, -20), 100, items.CloseBoxes);
        var send = RoomLook.Rect(box, "SendToBox", new(0, 0), new(0, 0), new(50, 40), new(900, 400));
        items.sendToBox = send.GameObject;
        RoomLook.Keep(RoomLook.Label(send, "SendToTitle", Translate.Text("ITEM_SEND_TO", "Give to:"), 32, RoomLook.Dim, TextAnchor.MiddleLeft, new(0, 1), new(0, 1), new(0, 0), new(500, 56)), "ITEM_SEND_TO", "Give to:");
        var rows = RoomLook.Rect(send, "Rows", new(0, 1), new(0, 1), new(0, -70), new(900, 300));
        var grid = rows.GameObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(420, 80);
        grid.Spacing = new Vector2(24, 16);
        items.rowParent = rows;
        items.inspectButton = RoomLook.Keep(RoomLook.Button(box, "InspectButton", Translate.Text("ITEM_INSPECT", "Look closer"), new(1, 0), new(1, 0), new(-40, 40), new(300, 90), items.OpenIO, primary: false), "ITEM_INSPECT", "Look closer");
        box.GameObject.SetActive(false);
        send.GameObject.SetActive(false);
        items.inspectButton.GameObject.SetActive(false);

        var io = RoomLook.Stretch(safe, "IOPanel");
        UIFactory.CreatePanel(io, new Color(0, 0, 0, 0.7f), "Dim");
        // Framed as the close-up views are, so its close control sits where theirs does, clear of the HUD.
        var frame = Reference2133(io, "Frame");
        frame.LocalScale = new Vector3(FrameScale, FrameScale, 1);
        var views = RoomLook.Stretch(frame, "Views");
        foreach (var li in layout.items)
        {
            // Only items with an inspect picture get a view here. The view carries the item's
            // name, which is what ties the two together.
            if (string.IsNullOrEmpty(li.inspect)) continue;
            var view = Reference2133(views, li.name);
            Picture(view, pictures.Sprite(li.inspect), raycast: true);
            view.GameObject.SetActive(false);
        }
        RoomLook.Icon(frame, "CloseIO", "icon_close", new(1, 1), new(1, 1), new(-24, -24), 130, items.CloseBoxes);
        io.GameObject.SetActive(false);
        items.ioPanel = io.GameObject;
        items.ioViews = views;
    }

    private static PuzzleCompletion BuildBanner(Transform parent, RoomLayout layout, PictureSource pictures, InteractionProfile interaction)
    {
        // The holder stays active and carries the runner and the completion component. Only the
        // banner inside it is switched off, as routines could not run on an inactive object.
        var holder = RoomLook.Stretch(parent, "BannerHolder");
        var runner = holder.GameObject.AddComponent<BannerRunner>();
        var rt = RoomLook.Rect(holder, "Banner", new(0.5f, 1), new(0.5f, 1), new(0, -140), new(1100, 560));
        RoomLook.Sheet(rt);
        var group = rt.GameObject.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        var title = RoomLook.Label(rt, "CompletionText", "", 56, RoomLook.Accent, TextAnchor.MiddleCenter, new(0.5f, 1), new(0.5f, 1), new(0, -20), new(1000, 90), bold: true);
        var banner = holder.GameObject.AddComponent<PuzzleCompletion>();
        banner.solutionParent = group;
        banner.completionText = title;
        banner.interaction = interaction;
        banner.runner = runner;
        banner.puzzleSolveScenes = interaction.PuzzleSolveScenes.ToList();
        // Pictures are added in index order, with nulls filling the gaps, so each sits at its own
        // index: banners 1 and 3 give null, picture, null, picture. This relies on distinct
        // indexes, because a repeated one would take the next place and shift those after it.
        foreach (var b in layout.banners.OrderBy(b => b.index))
        {
            while (banner.solutionImages.Count < b.index) banner.solutionImages.Add(null);
            var pic = RoomLook.Rect(rt, "Solution" + b.index.ToString(CultureInfo.InvariantCulture), new(0.5f, 0), new(0.5f, 0), new(0, 30), new(1000, 420));
            Picture(pic, pictures.Sprite(b.picture), raycast: false, keepAspect: true);
            pic.GameObject.SetActive(false);
            banner.solutionImages.Add(pic.GameObject);
        }
        rt.GameObject.SetActive(false);
        return banner;
    }

    // ---- cursors ----

    /// <summary>Registers the pointer templates with the room client (the whole scene's one, or one per player index).</summary>
    private static void RegisterCursorTemplates(GameStateManager manager, InteractionProfile interaction)
    {
        var pool = RoomNetwork.For(GameEngine.Current).DefaultPool;
        var colors = manager.Profile.PlayerColors;
        var arrow = CursorArrow();
        // With pointers that live for the whole scene, one white template is shared. Otherwise
        // each of the six player indexes gets its own, named with the index as suffix, and white
        // stands in where the profile has no colour.
        if (interaction.Cursors == CursorLifetime.WholeScene)
        {
            pool.Register(PlayerCursor.Template, go => PlayerCursor.BuildTemplate(go, Color.White, arrow));
            return;
        }
        for (int i = 0; i < 6; i++)
        {
            var c = i < colors.Length ? colors[i] : ((byte)255, (byte)255, (byte)255);
            // Declared inside the loop so that each template's callback captures its own colour; a
            // variable shared by the loop would give all of them the last one.
            var color = Color.FromBytes(c.Item1, c.Item2, c.Item3);
            pool.Register(PlayerCursor.Template + i.ToString(CultureInfo.InvariantCulture), go => PlayerCursor.BuildTemplate(go, color, arrow));
        }
    }

    /// <summary>
    /// Kept for the life of the process, so rooms built later reuse the same texture.
    /// </summary>
    private static Sprite? arrowSprite;

    /// <summary>A pointer arrow, drawn once: white with a dark rim, tinted with the player's colour.</summary>
    public static Sprite CursorArrow()
    {
        if (arrowSprite is not null) return arrowSprite;
        const int n = 48;
        var t = new Texture(n, n) { Name = "CursorArrow" };
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // The tip is at the top left (texture y counts from the bottom).
                float fx = x + 0.5f, fy = n - (y + 0.5f);
                // The shape is a triangle that widens downwards and is cut back below 72% of the
                // height. At fy 20.5 the limit is 20.5 × 0.62 + 1 = 13.71, so 14 pixels are
                // filled; at fy 40.5 the second limit, 7.5 × 1.6 = 12, leaves 12. The bottom four
                // rows stay empty.
                bool inside = fx <= fy * 0.62f + 1 && fy <= n - 4 && fx >= 0 && (fy < n * 0.72f || fx < (n - fy) * 1.6f);
                // The rim covers the three leftmost columns, a band of about 2.5 pixels along the
                // slanted edge and the three lowest filled rows.
                bool rim = inside && (fx <= 2.5f || fx >= fy * 0.62f - 1.5f || fy >= n - 6.5f);
                t.SetPixel(x, y, inside ? (rim ? new Color(0.1f, 0.1f, 0.14f, 1) : Color.White) : Color.Clear);
            }
        t.Apply();
        // The pivot is the top left corner, where the tip is drawn, so the sprite's position is
        // the point the player is pointing at.
        return arrowSprite = Sprite.Create(t, new Rect(0, 0, n, n), new Vector2(0, 1));
    }
}

/// <summary>A sprite for every picture the layout names, from the pack's drawn pictures.</summary>
public sealed class PictureSource
{
    /// <summary>
    /// Shared by the rooms built without a pack. With a null pack the lookup returns before it
    /// touches the cache or the log.
    /// </summary>
    public static readonly PictureSource Empty = new(new PictureManifest(), null);

    private readonly PictureManifest manifest;
    private readonly RoomPack? pack;
    /// <summary>
    /// Holds misses as well as hits, so a missing picture is searched for and logged only once.
    /// Names are compared exactly, including case.
    /// </summary>
    private readonly Dictionary<string, Sprite?> sprites = new(StringComparer.Ordinal);

    public PictureSource(PictureManifest manifest, RoomPack? pack)
    {
        this.manifest = manifest;
        this.pack = pack;
    }

    /// <summary>The sprite of a source picture; null (logged once) when the pack has not got it.</summary>
    public Sprite? Sprite(string? source)
    {
        if (string.IsNullOrEmpty(source) || pack is null) return null;
        if (sprites.TryGetValue(source, out var known)) return known;
        Sprite? sprite = null;
        // Two lookups are needed: the manifest turns the source name into a packed file, and the
        // pack turns that file into a texture. If either fails, the result is null.
        if (manifest.pictures.TryGetValue(source, out var packed) && pack.Pictures.TryGetValue(packed.file, out var texture))
            sprite = Zorvan.Engine.Sprite.FromTexture(texture);
        else Log.Warning($"The pack has no picture {source}.");
        sprites[source] = sprite;
        return sprite;
    }
}

/// <summary>Runs the banner's routines on an object that stays active while the banner itself comes and goes.</summary>
internal sealed class BannerRunner : Behaviour;

/// <summary>The portraits to give items to: one per player of the state, in player-index order, with the player's name.</summary>
internal sealed class PortraitRow : Behaviour
{
    private GameStateManager manager = null!;
    private PanelManager panels = null!;
    private List<Text> names = new();
    /// <summary>
    /// The number of portraits last shown; -1 matches no real count, so it forces the next
    /// LateUpdate to set them all again.
    /// </summary>
    private int shownFor = -1;
    private int language = -1;

    /// <summary>
    /// Must be called straight after the component is added, since Start already uses the manager.
    /// The names are in player-index order and each label's parent is its portrait.
    /// </summary>
    public void Set(GameStateManager m, PanelManager p, List<Text> n) { manager = m; panels = p; names = n; }

    protected override void Start() => manager.StateApplied += Refresh;
    /// <summary>
    /// Without this the manager would keep calling a destroyed row. The check covers a manager that
    /// was not set or is already gone.
    /// </summary>
    protected override void OnDestroy() { if (manager) manager.StateApplied -= Refresh; }

    protected override void LateUpdate()
    {
        // "You" is a text of the language: a change of language writes the row again.
        if (Zorvan.Translation.TranslationManager.Instance is { } t && t.Revision != language && manager.LocalState is { } state)
        {
            // The revision is stored only once a local state exists, so a language change that
            // comes earlier is still picked up when the first state arrives.
            language = t.Revision;
            Refresh(state);
        }
        bool game = panels.IsPanelActive(PanelType.Game);
        // Outside the game panel the count is 0, which hides the whole row. The comparison below
        // then avoids touching the objects on frames where nothing changed.
        int count = game ? manager.LocalState?.playerStates.Length ?? 0 : 0;
        if (count == shownFor) return;
        shownFor = count;
        for (int i = 0; i < names.Count; i++) names[i].Transform.Parent!.GameObject.SetActive(i < count);
    }

    private void Refresh(Models.IRoomState state)
    {
        int mine = manager.GetMyPlayerIndex();
        // Stops at the shorter of the two lists, so players beyond the sixth have no portrait and
        // unused labels keep their text.
        for (int i = 0; i < names.Count && i < state.playerStates.Length; i++)
        {
            var nick = state.playerStates[i].playerNickname;
            // Other players' names are cut to eight characters to suit the small disc:
            // "Nightingale" becomes "Nighting", while a name of eight or fewer is kept whole.
            names[i].Value = i == mine ? Translate.Text("ROOM_YOU", "You") : (nick.Length > 8 ? nick[..8] : nick);
        }
        // Makes the next LateUpdate apply the visibility again, even if the number of players is
        // the same.
        shownFor = -1;
    }
}

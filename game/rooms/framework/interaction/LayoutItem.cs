using Zorvan.Engine;
using Zorvan.Game;

namespace Zorvan.fun.Rooms;

/// <summary>
/// An item as the room's layout describes it: its name and description are the layout's translated
/// texts, and a use on a drop target does what the target's data says (a key opens the door the target
/// names, through the master) or is handed to the room's code. While it is carried, the places that
/// take it glow.
/// </summary>
public class LayoutItem : DDItem
{
    public Layout.LayoutItem? Source;

    public override string itemName
    {
        get => Source is { } s ? Translate.Text(s.nameKey, s.nameFallback ?? s.name) : base.itemName;
        set => base.itemName = value;
    }

    public override string itemDescription
    {
        get => Source is { } s ? Translate.Text(s.descriptionKey, s.descriptionFallback ?? "") : base.itemDescription;
        set => base.itemDescription = value;
    }

    public override bool isIO { get => Source?.isIO ?? base.isIO; set => base.isIO = value; }
    public override bool canOpen { get => Source?.canOpen ?? base.canOpen; set => base.canOpen = value; }

    public override void OnGrab()
    {
        base.OnGrab();
        foreach (var target in EngineObject.FindObjectsByType<DDIO>())
            if (target.useableItemNames.Contains(Name) && !target.CompareTag(DDIO.PlayerSlotTag) && target.highlight is { } h)
            {
                if (GameEngine.Current.Device.IsMobile) h.SetImageActive(true);
                else h.HighlightObject();
            }
    }

    public override void OnLetGo()
    {
        base.OnLetGo();
        foreach (var target in EngineObject.FindObjectsByType<DDIO>())
            if (target.highlight is { } h)
            {
                if (GameEngine.Current.Device.IsMobile) h.SetImageActive(false);
                else h.RemoveHighlight();
            }
    }

    public override void OnDropOnInteractable(Collider2D other)
    {
        var m = gameStateManager ?? GameStateManager.Current;
        if (other.GetComponent<LayoutObjectRef>()?.Source is { } target && target.Int("opensDoor") is var door and >= 0 && m is not null)
        {
            m.raiseEventManager?.SendDoorState(door, Name, m.GetMyPlayerIndex());
            return;
        }
        (ddItemManager ?? DDItemManager.Instance)?.RaiseItemUsed(this, other);
    }
}

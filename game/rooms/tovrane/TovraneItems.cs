using Zorvan.Engine;
using Zorvan.fun.Rooms;
using Zorvan.fun.Rooms.Models;
using Zorvan.Game;

namespace Zorvan.fun.Tovrane;

/// <summary>An item's texts: the translation keys of its name and description and their English.</summary>
public readonly record struct ItemText(string Key, string Name, string DescriptionKey, string Description);

/// <summary>
/// The base of the school's items: the item of the room's layout with its own translated name and
/// description. An item class is named as its item in the layout ("LibraryKey", "Salt"); the scene builder
/// finds it by that name. It overrides only the drag operations it needs.
/// </summary>
public abstract class TovraneItem : LayoutItem
{
    protected abstract ItemText Text { get; }

    public override string itemName { get => Translate.Text(Text.Key, Text.Name); set => base.itemName = value; }
    public override string itemDescription { get => Translate.Text(Text.DescriptionKey, Text.Description); set => base.itemDescription = value; }

    protected GameStateManager? Room => GameStateManager.Instance;
    protected int MyIndex => GameStateManager.Instance?.GetMyPlayerIndex() ?? -1;
    protected RaiseEventManager? Bus => GameStateManager.Instance?.raiseEventManager as RaiseEventManager;
    protected static GameStateView? Hub => GameStateView.Instance;

    /// <summary>Back in the local bar after a use that keeps it (it flew home, or it shows again at its slot).</summary>
    protected void ShowAgain()
    {
        if (!GameObject.ActiveSelf) (ddItemManager ?? DDItemManager.Instance)?.ReturnItemToInventory(Name);
    }

    /// <summary>Asks the master for an item of the room for the local player (a pickup or a reward).</summary>
    protected void GiveToMe(string item) => (ddItemManager ?? DDItemManager.Instance)?.GiveItemToLocalPlayer(item, Transform.Position);

    /// <summary>Lights or puts out the glow of the scene's objects of a name that are shown (a key's door, the chandelier's key).</summary>
    protected static void Glow(IEnumerable<GameObject> objects, bool on)
    {
        bool mobile = GameEngine.Current.Device.IsMobile;
        foreach (var o in objects)
        {
            if (!o.ActiveInHierarchy || o.GetComponent<HighlightBehaviour>() is not { } h) continue;
            if (mobile) h.SetImageActive(on);
            else if (on) h.HighlightObject();
            else h.RemoveHighlight();
        }
    }
}

/// <summary>The school's item classes, by item name.</summary>
public static class TovraneItems
{
    private static readonly Dictionary<string, Type> Classes = typeof(TovraneItem).Assembly.GetTypes()
        .Where(t => t.IsSubclassOf(typeof(TovraneItem)) && !t.IsAbstract && t.Namespace == typeof(TovraneItem).Namespace)
        .ToDictionary(t => t.Name, StringComparer.Ordinal);

    /// <summary>The class of an item by its layout name; null for the layout's plain item.</summary>
    public static Type? ClassOf(string itemName) => Classes.GetValueOrDefault(itemName);

    public static IReadOnlyCollection<string> Named => Classes.Keys;
}

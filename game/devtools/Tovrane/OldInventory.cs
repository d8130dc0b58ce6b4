using System.Collections;
using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.UI;

namespace Zorvan.fun.Tovrane;

// Room A's retired single-device item tray: tokens sit in the tray's containers, a token dragged onto
// another swaps places with it, and the tray makes tokens from its templates, packs them to the left,
// counts them and removes them by name. No network, no link to the room's state.

/// <summary>One token of the retired tray: dragged by the pointer, gliding home when let go.</summary>
public sealed class OldItemHandler : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ITriggerHandler2D
{
    /// <summary>The sorting order a dragged token is drawn at.</summary>
    public const int DraggedOrder = 5;

    public int sortingOrder;
    public bool isBeingDragged, isReturning, isBeingUsed;
    public float startTime;
    public GameObject? isBeingUsedOn;
    public Vector2 homePosition, currentPos;
    public GameObject? swapItem;
    public GameObject? onDestroyVFX;
    public float returnSpeed = 0.25f;
    public string itemName = "";
    public bool isUsable = true, usedThisRound;
    /// <summary>Kept from the scene; nothing reads it.</summary>
    public int itemValue;
    public float toolTipDelay = 0.5f;
    public bool routineRunning;

    private Canvas? sprite;

    private static float Now => (float)GameEngine.Current.Time.Time;

    /// <summary>Whether a UI element (not a token) is under the pointer.</summary>
    private static bool OverUI() => EventSystem.Current.RaycastAt(Input.MousePosition) is not null;

    protected override void Start()
    {
        itemName = Name;
        homePosition = new Vector2(Transform.LocalPosition.X, Transform.LocalPosition.Y);
        sprite = GetComponent<Canvas>();
        sortingOrder = sprite?.SortingOrder ?? 0;
    }

    private void SetOrder(int order)
    {
        if (sprite is not null) sprite.SortingOrder = order;
    }

    protected override void Update()
    {
        if (isBeingDragged)
        {
            var pointer = Input.MousePosition;
            var at = Transform.Position;
            Transform.Position = new Vector3(at.X + (pointer.X - at.X), at.Y + (pointer.Y - at.Y), at.Z);
        }
        if (isReturning)
        {
            float t = Now - startTime;
            float k = returnSpeed > 0 ? Math.Clamp(t / returnSpeed, 0, 1) : 1;
            var p = Vector2.Lerp(currentPos, homePosition, k);
            Transform.LocalPosition = new Vector3(p, 0);
            if (t > returnSpeed)
            {
                isReturning = false;
                startTime = 0;
                SetOrder(sortingOrder);
            }
        }
    }

    public void returnToHomePosition()
    {
        startTime = Now;
        isReturning = true;
        currentPos = new Vector2(Transform.LocalPosition.X, Transform.LocalPosition.Y);
    }

    /// <summary>The two tokens exchange containers (each keeping where it is on screen) and glide to their middles.</summary>
    public void SwapPosition(GameObject otherItem)
    {
        var mine = Transform.Parent;
        var theirs = otherItem.Transform.Parent;
        Transform.SetParent(theirs, worldPositionStays: true);
        otherItem.Transform.SetParent(mine, worldPositionStays: true);
        foreach (var token in new[] { this, otherItem.GetComponent<OldItemHandler>() })
        {
            if (token is null) continue;
            token.NewHomePos();
        }
    }

    public void NewHomePos()
    {
        homePosition = Vector2.Zero;
        isBeingDragged = false;
        returnToHomePosition();
    }

    public void ItemUsedStatus(bool status) => usedThisRound = status;

    public void UseItem()
    {
        switch (itemName)
        {
            case "Brig Key":
                returnToHomePosition();
                break;
            case "Crystal Pendant":
                isBeingUsedOn = null;
                usedThisRound = true;
                isBeingUsed = false;
                Log.Info("Used: " + itemName);
                if (Random.Shared.Next(1, 4) == 1)
                {
                    if (onDestroyVFX is not null)
                    {
                        var vfx = Instantiate(onDestroyVFX, Transform.Position, Quaternion.Identity, Transform.Parent);
                        vfx.SetActive(true);
                        Destroy(vfx, 3f);
                    }
                    Destroy(GameObject);
                }
                else returnToHomePosition();
                break;
        }
    }

    public IEnumerator ToolTipDisplay()
    {
        routineRunning = true;
        yield return new WaitForSeconds(toolTipDelay);
    }

    public void OnPointerDown(PointerEventData e)
    {
        if (OverUI() || !isUsable || usedThisRound) return;
        isBeingDragged = true;
        SetOrder(DraggedOrder);
        StopAllRoutines();
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (!isBeingDragged) return;
        if (swapItem is not null)
        {
            SwapPosition(swapItem);
            swapItem = null;
        }
        isBeingDragged = false;
        returnToHomePosition();
        if (isBeingUsed)
        {
            UseItem();
            isBeingUsed = false;
        }
    }

    public void OnPointerEnter(PointerEventData e)
    {
        if (!OverUI() && !routineRunning) StartRoutine(ToolTipDisplay());
    }

    public void OnPointerExit(PointerEventData e)
    {
        if (OverUI()) return;
        StopAllRoutines();
        routineRunning = false;
    }

    public void OnTriggerEnter2D(Collider2D other)
    {
        Log.Info(Name + " touches " + other.GameObject.Name);
        if (!isBeingDragged || other.GetComponent<OldItemHandler>() is null) return;
        swapItem = other.GameObject;
        isBeingUsedOn = null;
        isBeingUsed = false;
    }

    public void OnTriggerExit2D(Collider2D other)
    {
        Log.Info(Name + " leaves " + other.GameObject.Name);
        if (!isBeingDragged) return;
        if (ReferenceEquals(other.GameObject, swapItem)) swapItem = null;
        if (ReferenceEquals(other.GameObject, isBeingUsedOn))
        {
            swapItem = null;
            isBeingUsed = false;
            isBeingUsedOn = null;
        }
    }
}

/// <summary>The retired item tray: five containers of tokens made from its templates, and a score bonus.</summary>
public sealed class OldInventory : Behaviour
{
    public const string DropTrigger = "Inventory Drop";
    public const string EmptyState = "Empty";

    /// <summary>Template index of each token name; any other name takes <see cref="OtherTemplate"/>.</summary>
    public static readonly IReadOnlyDictionary<string, int> TemplateOf = new Dictionary<string, int>(StringComparer.Ordinal)
    {
        ["Copper Coin"] = 0, ["Silver Coin"] = 1, ["Gold Coin"] = 2, ["Golden Idol"] = 3, ["Jeweled Crown"] = 4,
        ["Confusion Dust"] = 5, ["Brig Key"] = 6, ["Counterfeit Idol"] = 7, ["Crystal Pendant"] = 8, ["Blunderbuss"] = 10,
    };
    public const int OtherTemplate = 9;
    public const int UsedContainers = 5;

    public Animator? animator;
    public List<Transform> itemContainers = new();
    public List<OldItemHandler> itemsInGame = new();
    public int itemCount;
    public Vector3 homePosition;
    public float itemIndexCount;
    public List<GameObject> itemTemplates = new();
    public int itemIndexMax;
    public Vector2 lobbyPos = new(15, 15);
    public int scoreBonus;
    public bool brigSuccess;
    /// <summary>Kept from the scene; nothing reads it.</summary>
    public int lastRoundValue = 4;
    public int itemIndex;
    public int D100;

    protected override void Start()
    {
        scoreBonus = 0;
        itemIndexCount = 0;
        animator = GetComponent<Animator>();
        homePosition = Transform.LocalPosition;
        itemIndexMax = itemTemplates.Count;
        if (animator is not null) animator.Enabled = false;
        Transform.LocalPosition = new Vector3(lobbyPos, 0);
    }

    public void InventoryDrop()
    {
        if (animator is null) return;
        animator.Enabled = true;
        animator.SetTrigger(DropTrigger);
    }

    public void GoHome()
    {
        Transform.LocalPosition = homePosition;
        if (animator is not null)
        {
            animator.Enabled = true;
            animator.Play(EmptyState);
        }
        brigSuccess = false;
    }

    /// <summary>Every token in the scene (in the tray or not), counted.</summary>
    public int CountMyItems()
    {
        itemsInGame = FindObjectsByType<OldItemHandler>().ToList();
        itemCount = itemsInGame.Count;
        return itemCount;
    }

    /// <summary>Packs the tokens to the left: each empty container of the first four takes the token of the next container that holds exactly one.</summary>
    public void ItemResort()
    {
        int last = Math.Min(UsedContainers, itemContainers.Count);
        for (int i = 0; i < last - 1; i++)
        {
            if (itemContainers[i].ChildCount != 0) continue;
            for (int j = i + 1; j < last; j++)
            {
                if (itemContainers[j].ChildCount != 1) continue;
                var token = itemContainers[j].GetChild(0);
                token.SetParent(itemContainers[i], worldPositionStays: false);
                token.LocalPosition = Vector3.Zero;
                if (token.GetComponent<OldItemHandler>() is { } h) h.homePosition = Vector2.Zero;
                break;
            }
        }
    }

    public bool WasBrigSuccessful() => brigSuccess;

    public int GenerateItem()
    {
        D100 = Random.Shared.Next(1, 101);
        return Generate(itemIndex);
    }

    public int GenerateSpecificItem(string itemName)
    {
        int index = TemplateOf.TryGetValue(itemName, out var i) ? i : OtherTemplate;
        Log.Info("Generating Item with ItemIndex: " + index.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return Generate(index);
    }

    /// <summary>A token of a template into the first container after the counted ones; -1 when the tray is full.</summary>
    private int Generate(int index)
    {
        int n = CountMyItems();
        Log.Info("You have " + n.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (n >= UsedContainers || n >= itemContainers.Count) return -1;
        if (index < 0 || index >= itemTemplates.Count)
        {
            Log.Warning("The tray has no token template " + index.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".");
            return -1;
        }
        ItemResort();
        var template = itemTemplates[index];
        var token = Instantiate(template, itemContainers[n]);
        token.Name = template.Name;
        token.Transform.LocalPosition = Vector3.Zero;
        token.Transform.LocalRotation = Quaternion.Identity;
        token.SetActive(true);
        return index;
    }

    /// <summary>The first token of that name is destroyed; a name no token has does nothing.</summary>
    public void DestroySpecificItem(string itemName)
    {
        itemsInGame = FindObjectsByType<OldItemHandler>().ToList();
        if (itemsInGame.FirstOrDefault(t => t.Name == itemName) is not { } found) return;
        Log.Info("Destroying " + found.Name);
        DestroyImmediate(found.GameObject);
    }

    public void ResetItemUseFlags()
    {
        CountMyItems();
        foreach (var token in itemsInGame) token.usedThisRound = false;
    }

    public void ChangeScoreBonus(int value) => scoreBonus += value;

    public int ReturnScoreBonus() => scoreBonus;
}

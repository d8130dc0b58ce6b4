namespace Zorvan.fun.Rooms.Media;

// What a cutscene does to the room's other parts beyond their shared contracts. Each part implements
// its interface once it has the control in question; until then the cutscene player leaves it alone.

/// <summary>The item bar as a cutscene uses it (the room's items implement it).</summary>
public interface ICutsceneItemBar
{
    /// <summary>Shows or hides the inventory bar.</summary>
    void SetInventoryBarActive(bool active);
    /// <summary>Closes the item detail, give-to and close-up boxes.</summary>
    void CloseBoxes();
    /// <summary>The inventory button takes presses (true) or not.</summary>
    void SetInventoryButtonInteractable(bool interactable);
}

/// <summary>The hint button as a cutscene uses it (the room's hints implement it).</summary>
public interface ICutsceneHintButton
{
    void SetHintsInteractable(bool interactable);
}

/// <summary>The music fade before the intro (the room's audio implements it).</summary>
public interface ICutsceneMusic
{
    /// <summary>Fades the background music to silence over <paramref name="seconds"/>.</summary>
    void FadeBackground(float seconds);
}

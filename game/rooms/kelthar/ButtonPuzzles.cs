using Zorvan.Engine;
using Zorvan.Engine.UI;
using Zorvan.fun.Kelthar.Models;
using Zorvan.fun.Rooms;

namespace Zorvan.fun.Kelthar;

// The temple's panels of buttons: the vase symbols, the jaguar head's dots and the maze's stepping
// stones are pressed in an order (a wrong attempt is seen only at its last press, which clears it);
// the floor mosaic's sixteen tiles toggle until they show the mural's pattern. Every press is an
// event to everyone; each client mirrors it on its own record and tests it; the master stamps the
// solver and commits the solve through the hub.

/// <summary>The solution values of the temple's puzzles (the clues in the room's pictures agree with them).</summary>
public static class KeltharValues
{
    public static readonly int[] SymbolsOrder = [2, 7, 0, 10, 5, 8, 3, 11];
    public static readonly int[] DotsOrder = [4, 1, 7, 3];
    public static readonly int[] MazeOrder = [4, 9, 1, 11, 6, 0, 7];
    public static readonly bool[] FloorMural =
    [
        false, true, true, false,
        true, true, true, true,
        false, true, true, false,
        true, false, false, true,
    ];
    public static readonly int[] RopeOrder = [2, 4, 3, 1, 0];
    public static readonly int[] MoonOrder = [7, 4, 6, 0];
    public static readonly int[] DiscOrder = [4, 2, 5];
}

/// <summary>An ordered-press puzzle: a fixed number of presses compared with the solution when the last of them comes.</summary>
public abstract class OrderedPressPuzzle<TRecord> : PuzzleController<TRecord> where TRecord : class, ISolvable, new()
{
    /// <summary>The buttons by symbol index (their pictures are the pressed look).</summary>
    public List<GameObject> symbolButtons = new();
    public List<int> correctOrder = new();

    protected abstract List<int> Order(TRecord record);
    /// <summary>The input's sound and where it is heard.</summary>
    protected abstract void PressSound();
    /// <summary>Whether the local player hears a wrong attempt clear.</summary>
    protected abstract bool HearsReset { get; }
    protected abstract void Send(int symbolIndex, int playerIndex);
    protected abstract void Commit(TRecord record);

    /// <summary>The solve's reward drawn (crystals, key), and the backgrounds.</summary>
    protected virtual void OnLocked() { }

    /// <summary>A player presses a button.</summary>
    public void PressSymbol(int symbolIndex)
    {
        if (currentPuzzleState.isSolved) return;
        Send(symbolIndex, MyIndex);
    }

    /// <summary>Every client: a press (the bus has checked the acting player is the sender).</summary>
    public virtual void Receive(int symbolIndex, int p)
    {
        if (symbolIndex < 0 || symbolIndex >= symbolButtons.Count) throw new FormatException($"there is no button {symbolIndex}");
        Order(currentPuzzleState).Add(symbolIndex);
        PressSound();
        AfterInput(p);
    }

    /// <summary>The check on every client, the master's commit of a solve, the redraw.</summary>
    protected void AfterInput(int p)
    {
        if (CheckIfSolved() && IsMaster && Nickname(p) is { } nick)
        {
            currentPuzzleState.solverId = nick;
            Commit(currentPuzzleState);
        }
        UpdateHighlightedSymbols();
    }

    /// <summary>Solved when the attempt has exactly the solution's length and values; a full wrong attempt clears.</summary>
    public bool CheckIfSolved()
    {
        var order = Order(currentPuzzleState);
        if (order.Count != correctOrder.Count) return false;
        if (order.SequenceEqual(correctOrder))
        {
            LockAllSymbols();
            currentPuzzleState.isSolved = true;
            return true;
        }
        order.Clear();
        if (HearsReset) Sfx("PuzzleReset");
        return false;
    }

    /// <summary>Every button unpressed and clickable, then each pressed one lit and locked until the attempt ends.</summary>
    public virtual void UpdateHighlightedSymbols()
    {
        foreach (var b in symbolButtons) SetPressed(b, false);
        foreach (int i in Order(currentPuzzleState))
            if (i >= 0 && i < symbolButtons.Count) SetPressed(symbolButtons[i], true);
        if (currentPuzzleState.isSolved) LockAllSymbols();
    }

    protected static void SetPressed(GameObject b, bool pressed)
    {
        KeltharScene.Lit(b, pressed);
        if (b.GetComponent<Button>() is { } button) button.Interactable = !pressed;
    }

    public void LockAllSymbols()
    {
        foreach (var b in symbolButtons)
            if (b.GetComponent<Button>() is { } button) button.Interactable = false;
        OnLocked();
    }

    protected override void OnApplied()
    {
        UpdateHighlightedSymbols();
        if (CheckIfSolved() && !currentPuzzleState.isSolved) currentPuzzleState.isSolved = true;
    }

    /// <summary>Marks a hint as worked on for everybody, unless it is already.</summary>
    protected static void StartHintForAll(string name)
    {
        if (Hub is { } hub && !hub.HintOn(name)) Bus?.SendBeingWorkedOn(name, true);
    }
}

/// <summary>The two vases' twelve symbols (close-ups 4 and 5): eight presses in the serpent frieze's order; the relic's placing too.</summary>
public sealed class SymbolsPuzzleManager : OrderedPressPuzzle<StarSymbolsPuzzle>
{
    public static SymbolsPuzzleManager? Instance => Singleton.Get<PuzzleController<StarSymbolsPuzzle>>() as SymbolsPuzzleManager;

    public GameObject? firstBackground, secondBackground, leftStatueBackground;
    public List<GameObject> entranceLights = new(), entranceDoors = new(), leftPineapples = new();

    public override void Bind(KeltharScene scene)
    {
        symbolButtons = scene.Numbered("Symbol");
        correctOrder = [.. KeltharValues.SymbolsOrder];
        firstBackground = scene.CloseUp((int)IOManager.Location.FirstSymbols);
        secondBackground = scene.CloseUp((int)IOManager.Location.SecondSymbols);
        leftStatueBackground = scene.CloseUp((int)IOManager.Location.LeftStatue);
        entranceLights = [.. scene.Objects("EntranceLights")];
        entranceDoors = [.. scene.Objects("EntranceDoorsOpen")];
        leftPineapples = [.. scene.Objects("LeftStatueRelic")];
        KeltharScene.Show(entranceLights.Concat(entranceDoors).Concat(leftPineapples), false);
        foreach (var b in symbolButtons) KeltharScene.Lit(b, false);
        scene.OnAction("PressSymbol", PressSymbol, "FirstSymbols");
        scene.OnAction("PressSymbol", PressSymbol, "SecondSymbols");
        scene.Parts.Interaction.Views.ViewOpened += location =>
        {
            if (location is >= 4 and <= 6 && !currentPuzzleState.isSolved) StartHintForAll("VaseButtonsSolution");
        };
    }

    protected override List<int> Order(StarSymbolsPuzzle r) => r.currentOrder;
    protected override bool HearsReset => LocalCloseUp is 4 or 5;
    protected override void Send(int symbolIndex, int playerIndex) => Bus?.SendSyncStarSymbols(symbolIndex, playerIndex);
    protected override void Commit(StarSymbolsPuzzle record) => Hub?.UpdateStarSymbolsPuzzle(record);

    protected override void PressSound()
    {
        if (SyncedCloseUp is 4 or 5) Sfx("PuzzleButton");
    }

    public override void Receive(int symbolIndex, int p)
    {
        if (symbolIndex != -1)
        {
            base.Receive(symbolIndex, p);
            return;
        }
        // The relic: its holder placed it (the master may have used it up already for the door).
        if (!Taken(KeltharItems.Pineapple)) RaiseEventManager.RequireHeld(p, "Pineapple");
        currentPuzzleState.pineappleUsed = true;
        Sfx("PlacePineapple");
        ShowPineappleDropped();
        bool solved = CheckIfSolved();
        // The relic is kept in the saved state whether or not the symbols are solved yet.
        if (IsMaster)
        {
            if (solved && Nickname(p) is { } nick && currentPuzzleState.solverId is null) currentPuzzleState.solverId = nick;
            Commit(currentPuzzleState);
        }
        UpdateHighlightedSymbols();
    }

    public void ShowPineappleDropped()
    {
        if (!currentPuzzleState.pineappleUsed) return;
        KeltharScene.ShowState(leftStatueBackground, "1");
        KeltharScene.Show(entranceLights.Concat(entranceDoors).Concat(leftPineapples), true);
    }

    protected override void OnLocked()
    {
        KeltharScene.ShowState(firstBackground, "1");
        KeltharScene.ShowState(secondBackground, "1");
    }

    protected override void OnApplied()
    {
        ShowPineappleDropped();
        base.OnApplied();
    }
}

/// <summary>The jaguar head's eight gems (close-up 9): four presses in the order the solved disc face numbers them.</summary>
public sealed class DotsPuzzleManager : OrderedPressPuzzle<DotsPuzzle>
{
    public static DotsPuzzleManager? Instance => Singleton.Get<PuzzleController<DotsPuzzle>>() as DotsPuzzleManager;

    public List<GameObject> yellowCrystals = new();

    public override void Bind(KeltharScene scene)
    {
        symbolButtons = scene.Numbered("Dot");
        correctOrder = [.. KeltharValues.DotsOrder];
        yellowCrystals = [.. scene.Objects("JaguarMouthOpen")];
        KeltharScene.Show(yellowCrystals, false);
        foreach (var b in symbolButtons) KeltharScene.Lit(b, false);
        scene.OnAction("PressDot", PressDot);
    }

    public void PressDot(int dotIndex) => PressSymbol(dotIndex);

    protected override List<int> Order(DotsPuzzle r) => r.currentOrder;
    protected override bool HearsReset => LocalCloseUp == (int)IOManager.Location.DotsPuzzle;
    protected override void Send(int symbolIndex, int playerIndex) => Bus?.SendSyncDotsPuzzle(symbolIndex, playerIndex);
    protected override void Commit(DotsPuzzle record) => Hub?.UpdateDotsPuzzle(record);

    protected override void PressSound()
    {
        if (SyncedCloseUp == (int)IOManager.Location.DotsPuzzle) Sfx("Interact");
    }

    protected override void OnLocked()
    {
        // The opened mouth and its crystal, unless the crystal has been taken.
        if (!Taken(KeltharItems.YellowCrystal)) KeltharScene.Show(yellowCrystals, true);
    }
}

/// <summary>The maze's twelve stepping stones (close-up 28): seven presses in the order of the relief's one path.</summary>
public sealed class MazePuzzleManager : OrderedPressPuzzle<MazePuzzle>
{
    public static MazePuzzleManager? Instance => Singleton.Get<PuzzleController<MazePuzzle>>() as MazePuzzleManager;

    public GameObject? mazeKey;
    /// <summary>The maze wall's picture of the path's stones lit: the view shows what the close-up shows.</summary>
    public List<GameObject> stonesInScene = new();
    private bool infoOpened, inputOpened;

    public override void Bind(KeltharScene scene)
    {
        symbolButtons = scene.Numbered("MazeStone");
        correctOrder = [.. KeltharValues.MazeOrder];
        mazeKey = scene.Object("MazeKeyNiche");
        stonesInScene = [.. scene.Objects("MazeStonesSolvedInScene")];
        KeltharScene.Show(stonesInScene.Append(mazeKey), false);
        foreach (var b in symbolButtons) KeltharScene.Lit(b, false);
        scene.OnAction("PressSymbol", PressSymbol, "MazeInput");
        scene.Parts.Interaction.Views.ViewOpened += location =>
        {
            if (location == (int)IOManager.Location.MazeInfo) infoOpened = true;
            if (location == (int)IOManager.Location.MazeInput) inputOpened = true;
            if (location is (int)IOManager.Location.MazeInfo or (int)IOManager.Location.MazeInput && infoOpened && inputOpened && !currentPuzzleState.isSolved)
                StartHintForAll("MazePuzzleHints");
        };
    }

    protected override List<int> Order(MazePuzzle r) => r.currentOrder;
    // A wrong path sounds on every client, wherever its player is.
    protected override bool HearsReset => true;
    protected override void Send(int symbolIndex, int playerIndex) => Bus?.SendSyncMazePuzzle(symbolIndex, playerIndex);
    protected override void Commit(MazePuzzle record) => Hub?.UpdateMazePuzzle(record);

    protected override void PressSound()
    {
        if (SyncedCloseUp == (int)IOManager.Location.MazeInput) Sfx("MazeButton");
    }

    protected override void OnLocked()
    {
        KeltharScene.Show(stonesInScene, true);
        if (!Taken(KeltharItems.MazeKey)) KeltharScene.Show([mazeKey], true);
    }
}

/// <summary>The floor mosaic (close-up 10): sixteen tiles that toggle until they show the lit mural's pattern.</summary>
public sealed class FloorMuralPuzzleManager : PuzzleController<FloorMuralPuzzle>
{
    public static FloorMuralPuzzleManager? Instance => Singleton.Get<PuzzleController<FloorMuralPuzzle>>() as FloorMuralPuzzleManager;

    public bool[] correctHighlighted = [.. KeltharValues.FloorMural];
    public List<GameObject> symbolButtons = new();
    public List<GameObject> blueCrystals = new();

    public override void Bind(KeltharScene scene)
    {
        symbolButtons = scene.Numbered("Tile");
        blueCrystals = [.. scene.Objects("FloorCompartmentOpen")];
        KeltharScene.Show(blueCrystals, false);
        foreach (var b in symbolButtons) KeltharScene.Lit(b, false);
        scene.OnAction("PressSymbol", PressSymbol, "FloorMuralPuzzle");
    }

    /// <summary>A player taps a tile; its buttons are locked once solved.</summary>
    public void PressSymbol(int symbolIndex) => Bus?.SendSyncMuralFloorPuzzle(symbolIndex, MyIndex);

    public void Receive(int symbolIndex, int p)
    {
        var h = currentPuzzleState.highlighted;
        if (symbolIndex < 0 || symbolIndex >= h.Length) throw new FormatException($"there is no tile {symbolIndex}");
        // A solved floor takes no more presses (its buttons are locked, so only a stray or forged one arrives).
        if (currentPuzzleState.isSolved) return;
        bool wasLit = h[symbolIndex];
        h[symbolIndex] = !wasLit;
        if (SyncedCloseUp == (int)IOManager.Location.FloorMuralPuzzle) Sfx(wasLit ? "FloorOff" : "FloorOn");
        if (CheckIfSolved() && IsMaster && Nickname(p) is { } nick)
        {
            currentPuzzleState.solverId = nick;
            Hub?.UpdateMuralFloorPuzzle(currentPuzzleState);
        }
        UpdateHighlightedSymbols();
    }

    public bool CheckIfSolved()
    {
        if (!currentPuzzleState.highlighted.SequenceEqual(correctHighlighted)) return false;
        UpdateHighlightedSymbols();
        LockAllSymbols();
        currentPuzzleState.isSolved = true;
        if (!Taken(KeltharItems.BlueCrystal)) KeltharScene.Show(blueCrystals, true);
        return true;
    }

    public void UpdateHighlightedSymbols()
    {
        var h = currentPuzzleState.highlighted;
        for (int i = 0; i < symbolButtons.Count; i++) KeltharScene.Lit(symbolButtons[i], i < h.Length && h[i]);
    }

    public void LockAllSymbols()
    {
        foreach (var b in symbolButtons)
            if (b.GetComponent<Button>() is { } button) button.Interactable = false;
    }

    protected override void OnApplied()
    {
        UpdateHighlightedSymbols();
        if (CheckIfSolved() && !currentPuzzleState.isSolved) currentPuzzleState.isSolved = true;
    }
}

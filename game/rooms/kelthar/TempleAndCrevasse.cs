using System.Collections;
using Zorvan.Engine;
using Zorvan.Engine.UI;
using Zorvan.fun.Kelthar.Models;
using Zorvan.fun.Rooms;
using Zorvan.Game;

namespace Zorvan.fun.Kelthar;

/// <summary>
/// The mural chamber's four flags: the torch in the mural's trough lights the mural, each crystal sits on
/// the altar, and the group's first entry. With both crystals in, the altar door opens (door 2) and film 7
/// plays. It also holds the glows that show where the torch can go.
/// </summary>
public sealed class SecondRoomDropTaskManager : PuzzleController<SecondRoomDropTasks>
{
    public static SecondRoomDropTaskManager? Instance => Singleton.Get<PuzzleController<SecondRoomDropTasks>>() as SecondRoomDropTaskManager;

    public GameObject? altarBackground, unlitMuralBackground;
    /// <summary>The glows of the torch's targets (trough, crack, pillars), white while a torch is held.</summary>
    public List<Image> torchInteractables = new();
    public List<GameObject> fireAimations = new(), yellowCrystals = new(), blueCrystals = new(), openDoors = new();

    private bool muralHintAsked;

    public override void Bind(KeltharScene scene)
    {
        altarBackground = scene.CloseUp((int)IOManager.Location.CystalAltar);
        unlitMuralBackground = scene.CloseUp((int)IOManager.Location.UnlitMural);
        foreach (var name in new[] { "TroughHighlight", "CrackHighlight", "PillarHighlightTopLeft", "PillarHighlightTopRight", "PillarHighlightBottomLeft", "PillarHighlightBottomRight" })
            torchInteractables.AddRange(scene.Images(name));
        foreach (var glow in torchInteractables) glow.Color = Color.Clear;
        fireAimations = [.. scene.Objects("MuralLitRoom"), .. scene.Objects("TroughFire")];
        yellowCrystals = [.. scene.Objects("AltarYellowRoom")];
        blueCrystals = [.. scene.Objects("AltarBlueRoom")];
        openDoors = [.. scene.Objects("AltarDoorOpen")];
        KeltharScene.Show(fireAimations.Concat(yellowCrystals).Concat(blueCrystals).Concat(openDoors), false);
        // The mural's hint begins the first time someone looks at the dark mural.
        scene.Parts.Interaction.Views.ViewOpened += location =>
        {
            if (location == (int)IOManager.Location.UnlitMural && !muralHintAsked && !currentPuzzleState.tasks[0])
            {
                muralHintAsked = true;
                StartUnlitMuralHintCountdown();
            }
        };
    }

    public void StartUnlitMuralHintCountdown() => Bus?.SendBeingWorkedOn("MuralTorch", true);

    /// <summary>Sets a flag on this client only (a debug control).</summary>
    public void UpdateSecondRoomState(int taskIndex)
    {
        if (taskIndex >= 0 && taskIndex < currentPuzzleState.tasks.Length) currentPuzzleState.tasks[taskIndex] = true;
    }

    private static readonly string[] TaskItem = ["Torch", "YellowCrystal", "BlueCrystal"];

    /// <summary>Every client: the torch or a crystal was dropped in place by a player who holds it.</summary>
    public void Receive(int t, int p)
    {
        RaiseEventManager.RequireHeld(p, TaskItem[t]);
        var tasks = currentPuzzleState.tasks;
        bool wasSet = tasks[t];
        tasks[t] = true;
        if (t == 0)
        {
            if (!wasSet)
            {
                Sfx("LightFire");
                LightUpMural();
            }
        }
        else
        {
            Sfx("PlaceGem");
            ShowCrystalsOnAltar();
            RaiseEventManager.UseUp(TaskItem[t], p);
        }
        if (IsMaster) Hub?.UpdateSecondRoomDropTasks(currentPuzzleState);
    }

    public void LightUpMural()
    {
        if (!currentPuzzleState.tasks[0]) return;
        KeltharScene.ShowState(unlitMuralBackground, "1");
        KeltharScene.Show(fireAimations, true);
    }

    public void ShowCrystalsOnAltar()
    {
        bool yellow = currentPuzzleState.tasks[1], blue = currentPuzzleState.tasks[2];
        if (yellow) KeltharScene.Show(yellowCrystals, true);
        if (blue) KeltharScene.Show(blueCrystals, true);
        if (yellow && blue)
        {
            KeltharScene.ShowState(altarBackground, "3");
            var seen = Manager?.GetCutsceneState()?.allCutscenes;
            if (seen is { Length: > 7 } && !seen[7])
            {
                Services?.Panels.FadeBlackScreen(true, 0);
                Manager!.UpdateCutsceneState(7, -1);
            }
            ShowOpenDoor();
        }
        else if (yellow) KeltharScene.ShowState(altarBackground, "1");
        else if (blue) KeltharScene.ShowState(altarBackground, "2");
    }

    public void EnableYellowGemsInScene() => KeltharScene.Show(yellowCrystals, true);
    public void EnableBlueGemsInScene() => KeltharScene.Show(blueCrystals, true);
    public void ShowOpenDoor() => KeltharScene.Show(openDoors, true);

    protected override void OnApplied()
    {
        LightUpMural();
        ShowCrystalsOnAltar();
    }
}

/// <summary>
/// Below the crevasse: asks the master for a place downstairs, lights the chasm once the torch reaches
/// it (its pictures brighten and its spots appear), and plays the music stone's tune.
/// </summary>
public sealed class DownstairsManager : PuzzleController<DownstairsState>
{
    public static DownstairsManager? Instance => Singleton.Get<PuzzleController<DownstairsState>>() as DownstairsManager;

    /// <summary>The chasm's darkness before the torch comes.</summary>
    public static readonly Color Dark = Color.FromBytes(0x26, 0x26, 0x36);
    public const float MusicSeconds = 6.5f;

    public List<Image> downstairsBackgrounds = new();
    public List<GameObject> interactables = new();
    public bool spritesSwapped;
    public float musicTimer;
    public bool playingMusic;
    public Button? musicButton;
    public GameObject? musicNotesAnim;

    public override void Bind(KeltharScene scene)
    {
        foreach (var view in new[] { "chasm", "tablet_wall" })
            if (scene.View(view)?.GetComponent<Image>() is { } img)
            {
                img.Color = Dark;
                downstairsBackgrounds.Add(img);
            }
        foreach (var (_, o) in scene.Layout.AllObjects())
            if (o.Flag("litOnly")) interactables.AddRange(scene.Objects(o.name));
        interactables = interactables.Distinct().ToList();
        KeltharScene.Show(interactables, false);
        musicNotesAnim = scene.Object("MusicNotesAnim");
        KeltharScene.Show([musicNotesAnim], false);
        scene.OnAction("TakeMeToCrack", _ => TakeMeToCrack());
        scene.OnAction("PlayRopeMusic", _ => PlayRopeMusic());
    }

    protected override void Start() => musicButton = KeltharScene.Instance?.ButtonOf("MusicButton");

    /// <summary>The crevasse's vine: asks the master for a place below, or says enough are down already.</summary>
    public void TakeMeToCrack()
    {
        if (currentPuzzleState.enoughDownstairs)
        {
            if (PanelManager.Instance is not { } panels) return;
            panels.StopRoutine("GameMessage", 1);
            panels.StartRoutine(panels.ShowGameMessage(Translate.Text("ENOUGH_PLAYERS_MESSAGE",
                "Some of your teammates are already exploring the crevasse. Stay up here to assist them."), 5f), "GameMessage", 1);
            return;
        }
        if (Manager is not { } m || m.Client.LocalPlayer is not { } me) return;
        Bus?.SendTakeMeToCrack(me.ActorNumber, MyIndex);
    }

    /// <summary>Every client: the torch came down (dropped on the crack or passed below) from a player in the music chamber who holds it.</summary>
    public void ReceiveTorchInHole(int p)
    {
        RaiseEventManager.RequireHeld(p, "Torch");
        if (Manager?.GetPlayerStates() is { } players && players[p].roomIndex != 2) throw new FormatException($"player {p} is not above the crevasse");
        currentPuzzleState.downstairsLit = true;
        LetThereBeLight();
        if (IsMaster) Hub?.UpdateDownstairs(currentPuzzleState);
    }

    /// <summary>Lights the chasm on this client once.</summary>
    public void LetThereBeLight()
    {
        if (currentPuzzleState is not { downstairsLit: true } || spritesSwapped) return;
        foreach (var img in downstairsBackgrounds) StartRoutine(ChangeColor(img));
        KeltharScene.Show(interactables, true);
        spritesSwapped = true;
    }

    /// <summary>From the picture's colour to white within a second; the routine itself lasts two.</summary>
    public IEnumerator ChangeColor(Image image)
    {
        var start = image.Color;
        float t = 0;
        while (t < 2f)
        {
            if (!image) yield break;
            image.Color = Color.Lerp(start, Color.White, Math.Min(1f, t));
            yield return null;
            t += Time.DeltaTime;
        }
        if (image) image.Color = Color.White;
    }

    /// <summary>The music stone's button: its tune, then a pause until it can be pressed again.</summary>
    public void PlayRopeMusic()
    {
        if (playingMusic) return;
        Sfx("RopeAnswer");
        KeltharScene.Show([musicNotesAnim], true);
        if (musicButton is not null) musicButton.Interactable = false;
        playingMusic = true;
        musicTimer = 0;
    }

    protected override void Update()
    {
        if (!playingMusic) return;
        musicTimer += Time.DeltaTime;
        if (musicTimer < MusicSeconds) return;
        if (musicButton is not null) musicButton.Interactable = true;
        playingMusic = false;
        musicTimer = 0;
        KeltharScene.Show([musicNotesAnim], false);
    }

    protected override void OnApplied()
    {
        LetThereBeLight();
        if (!currentPuzzleState.enoughDownstairs || SecondRoomDropTaskManager.Instance is not { } temple) return;
        // Once enough players are down, the crack stops showing as a torch target.
        foreach (var glow in temple.torchInteractables)
            if (glow.GameObject.Name.Contains("Crack", StringComparison.Ordinal) && glow.GetComponent<HighlightBehaviour>() is { } h) h.RemoveHighlight();
    }
}

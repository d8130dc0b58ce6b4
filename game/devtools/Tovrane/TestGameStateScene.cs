/*
 * Builds a screen around one TestGameStateManager and shows its data as text. Build puts the
 * controller and a TestGameStateReadout on the same object, hands the readout its labels and
 * connects the buttons to the controller's methods. From then on the readout polls: each Update
 * reads the room client and the controller's localGameState and rewrites the labels whose text
 * differs. The buttons report nothing back themselves; their effect shows once a later Update
 * reads changed state.
 */
using System.Globalization;
using System.Text;
using Zorvan.Engine;
using Zorvan.Engine.UI;
using Zorvan.fun.Tovrane;
using Zorvan.fun.Tovrane.Models;
using Zorvan.Platform.Multiplayer;

namespace Zorvan.Game;

/// <summary>
/// Room A's test controller on a plain screen: it joins the room "base name + TVS" as the device (a host in
/// developer mode only), shows the connection, the players and the state as the controller holds it, and
/// offers the controller's buttons. Every window that opens it with the same base name (the setting
/// <see cref="RoomSetting"/>) meets in one room.
/// </summary>
public sealed class TestGameStateScene : SceneDefinition
{
    public const string SceneName = "TestGameState";
    /// <summary>Developer setting: the base of the test room's name.</summary>
    public const string RoomSetting = "Dev.TestRoom";
    public const string DefaultRoom = "Test";

    public override string Name => SceneName;

    public override void Build()
    {
        var root = DevScreen.Canvas("TestGameStateCanvas", "Room A test controller");
        var controllerObject = new GameObject("TestGameStateManager", root);
        // Stays inactive until the end of Build, because the readout's Update uses the controller
        // and the labels, which are null until assigned below, and roomName has to be set before
        // the controller wakes.
        controllerObject.SetActive(false);
        var controller = controllerObject.AddComponent<TestGameStateManager>();
        controller.roomName = Prefs.GetString(RoomSetting, DefaultRoom);
        var readout = controllerObject.AddComponent<TestGameStateReadout>();
        readout.controller = controller;
        readout.connection = DevScreen.Label(root, "ConnectionText", "", 30, 70, 760, 110);
        readout.players = DevScreen.Label(root, "PlayersText", "", 30, 190, 760, 250);
        readout.state = DevScreen.Label(root, "StateText", "", 30, 450, 1220, 250, 16, DevScreen.Dim);
        DevScreen.Button(root, "ConnectButton", "Connect", controller.ConnectClicked, 1030, 80);
        DevScreen.Button(root, "StartButton", "Start the game", controller.StartGame, 1030, 140);
        // The order is read at click time, not when the screen is built, so a click steps on from
        // the value held then. The remainder wraps the step: 2 becomes 3, and 3 becomes 0.
        DevScreen.Button(root, "TurnStatueButton", "Turn the first statue", () => controller.UpdateStatuePuzzle(0, (controller.GetPuzzleState().statuePuzzle.statueOrder[0] + 1) % 4), 1030, 200);
        DevScreen.Button(root, "RerollButton", "New device GUID", controller.DEBUGOnRerollGUIDClick, 1030, 260);
        controllerObject.SetActive(true);
    }
}

/// <summary>Writes what the test controller knows on its screen: connection, players and the state's main records.</summary>
public sealed class TestGameStateReadout : Behaviour
{
    public TestGameStateManager controller = null!;
    public Text connection = null!, players = null!, state = null!;
    /// <summary>
    /// One buffer serves the three labels in turn; Set empties it after each, so the text for one
    /// must be finished before the next begins.
    /// </summary>
    private readonly StringBuilder sb = new();

    protected override void Update()
    {
        var client = RoomNetwork.For(GameEngine.Current);
        var s = controller.localGameState;
        // Drops text left behind if an earlier Update threw before reaching Set.
        sb.Clear();
        sb.Append("Room service: ").Append(client.State);
        if (client.InRoom) sb.Append(" in ").Append(client.CurrentRoom!.Name).Append(client.IsMasterClient ? " as master" : "");
        sb.AppendLine().Append("Device: ").Append(client.AuthValues?.UserId ?? "-").Append(" as ").Append(client.NickName);
        if (client.State == ClientState.Disconnected && client.LastDisconnectMessage.Length > 0)
            sb.AppendLine().Append("Disconnected: ").Append(client.LastDisconnectMessage);
        Set(connection, sb);

        sb.Append("Phase ").Append(s.gamePhase).Append(s.gameStarted ? ", started" : "").Append(s.gameInfo.gamePaused ? ", paused" : "")
          .Append(", players counted: ").AppendLine(s.gameInfo.playerCount.ToString(CultureInfo.InvariantCulture));
        // The array position is the player index, so it can be compared with GetMyPlayerIndex. The
        // local player at index 0, connected and in room 1, reads "0  Ann, room 1  <- you".
        for (int i = 0; i < s.playerStates.Length; i++)
        {
            var p = s.playerStates[i];
            sb.Append(i.ToString(CultureInfo.InvariantCulture)).Append("  ").Append(p.playerNickname)
              .Append(p.isConnected ? "" : " (gone)").Append(", room ").Append(p.roomIndex.ToString(CultureInfo.InvariantCulture))
              .Append(i == controller.GetMyPlayerIndex() ? "  <- you" : "").AppendLine();
        }
        Set(players, sb);

        var puzzles = s.puzzleStates;
        sb.Append("Doors: ").AppendJoin(' ', s.doorStates.Select(d => d ? "open" : "shut")).AppendLine();
        sb.Append("Statues: ").AppendJoin(' ', puzzles.statuePuzzle.statueOrder).AppendLine();
        sb.Append("Book slots: ").AppendJoin(", ", puzzles.bookShelfPuzzle.bookSlots.Select(kv => kv.Key + "=" + kv.Value)).AppendLine();
        sb.Append("Mirror symbols: ").AppendJoin(" | ", puzzles.magicMirrorPuzzle.symbolsOrder.Select(p => string.Join(' ', p))).AppendLine();
        sb.Append("Waiting to publish: ").Append(controller.gamestateQueue.Count.ToString(CultureInfo.InvariantCulture)).Append(controller.isUpdating ? ", one in flight" : "");
        Set(state, sb);
    }

    /// <summary>
    /// Assigns only a changed text, so labels with nothing new are left alone from frame to frame.
    /// The builder is cleared in either case; otherwise the players label would begin with the
    /// connection text.
    /// </summary>
    private void Set(Text label, StringBuilder text)
    {
        string value = text.ToString();
        if (label.Value != value) label.Value = value;
        sb.Clear();
    }
}

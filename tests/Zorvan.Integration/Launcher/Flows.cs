using Zorvan.Game;
using Zorvan.Game.Launcher;
using Zorvan.Testing;

namespace Zorvan.Integration.Launcher;

/// <summary>What a player does in the launcher, done through the pointer.</summary>
public static class Flows
{
    public static string Card(RoomSystemManager.Game room) => "Card-" + room;

    /// <summary>Downloads a room's content from its card: the download button, then the dialog's answer.</summary>
    public static void Download(TestClient c, RoomSystemManager.Game room)
    {
        var m = c.Run(() => LibraryManager.Instance!.GetEscapeRoomCard(room)!.infoCard.infoContentManager);
        c.Until(() => m.DownloadContent!.ActiveSelf || m.PlayContent!.ActiveSelf, "the card's content check");
        if (m.PlayContent!.ActiveSelf) return;
        c.Click(Card(room) + "/Body/Foot/Download");
        c.Until(() => PopUp.GlobalPopUp is { IsUp: true } || m.DownloadingContent!.ActiveSelf, "download question");
        if (c.Dialog is { IsUp: true, OtherButtonShown: true }) c.Click("PopUp/View/Frame/Button");
        c.Until(() => m.PlayContent.ActiveSelf, "download finished");
    }

    /// <summary>Opens the card's create or join pop-up and types the display name (and the room code).</summary>
    public static void Open(TestClient c, RoomSystemManager.Game room, bool join, string name, string? code = null)
    {
        c.Click(Card(room) + "/Body/Foot/Play/" + (join ? "Join" : "Create"));
        c.Until(() => GamePopUp.RoomPopUp!.ShownMode == (join ? GamePopUp.Step.Join : GamePopUp.Step.Create), "game pop-up");
        c.Step(50);
        Fill(c, "GamePopUp/Panel/NameField", name);
        if (code is not null) Fill(c, "GamePopUp/Panel/CodeField", code);
    }

    /// <summary>Clicks a field, clears it and types.</summary>
    public static void Fill(TestClient c, string field, string text)
    {
        c.Click(field);
        var slot = field.EndsWith("CodeField") ? c.Run(() => GamePopUp.RoomPopUp!.roomCode) : c.Run(() => GamePopUp.RoomPopUp!.playerName);
        c.Run(() => slot.Type(""));
        c.Type(text);
    }

    /// <summary>Creates a game of a downloaded room and waits for the room's loading scene; returns its code.</summary>
    public static string Create(TestClient c, RoomSystemManager.Game room, string name)
    {
        Open(c, room, join: false, name);
        c.Click("GamePopUp/Panel/CreateButton");
        c.Until(() => c.ActiveScene == GameScenes.AddressableLoading || PopUp.GlobalPopUp is { IsUp: true }, "room loading scene");
        if (c.ActiveScene != GameScenes.AddressableLoading) throw new InvalidOperationException($"Creating failed: {c.Dialog!.Title}: {c.Dialog.Message}");
        return c.Run(() => RoomSystemManager.Instance!.roomCode);
    }

    /// <summary>Tries to join by a typed code; true when the room's loading scene starts, false when a dialog refuses.</summary>
    public static bool Join(TestClient c, RoomSystemManager.Game room, string name, string code)
    {
        Open(c, room, join: true, name, code);
        c.Click("GamePopUp/Panel/JoinButton");
        c.Until(() => c.ActiveScene == GameScenes.AddressableLoading || PopUp.GlobalPopUp is { IsUp: true }, "join answer");
        return c.ActiveScene == GameScenes.AddressableLoading;
    }
}

using Zorvan.fun.Rooms;
using Zorvan.fun.ZorvanEscapeRooms;
using Zorvan.Game;
using Zorvan.Testing;
using Room = Zorvan.Game.RoomSystemManager.Game;

namespace Zorvan.Integration.GameState;

/// <summary>A game from the lobby through the intro and the clock to its end, continued after the loss, and started afresh.</summary>
public sealed class RoomGameTests : RoomWorldTest
{
    /// <summary>Two players in the lobby of a new game, each with an avatar unless told otherwise; returns (master, other, code).</summary>
    internal static (TestClient ann, TestClient ben, string code) TwoInTheLobby(TestWorld world, Room room, long gameSeconds = 600, bool avatars = true)
    {
        var ann = RoomFlows.Player(world, "Ann", gameSeconds);
        var code = RoomFlows.Create(ann, room);
        RoomFlows.UntilPhase(ann, RoomPhase.Lobby, players: 1);
        var ben = RoomFlows.Player(world, "Ben", gameSeconds);
        Assert.True(RoomFlows.Join(ben, room, code));
        RoomFlows.UntilPhase(ann, RoomPhase.Lobby, players: 2);
        RoomFlows.UntilPhase(ben, RoomPhase.Lobby, players: 2);
        if (avatars) ChooseAvatars(ann, ben);
        return (ann, ben, code);
    }

    /// <summary>Each player picks an avatar in the lobby; both see both recorded.</summary>
    internal static void ChooseAvatars(TestClient ann, TestClient ben)
    {
        ann.Until(() => ann.Has("Avatar0"), "avatar choice");
        RoomFlows.Click(ann, "Avatar0");
        ben.Until(() => ben.Has("Avatar1"), "avatar choice");
        RoomFlows.Click(ben, "Avatar1");
        foreach (var c in new[] { ann, ben })
            RoomFlows.UntilApplied(c, s => s.playerStates.All(p => p.selectedAvatar >= 0), "both avatars recorded");
    }

    [Theory]
    [InlineData(Room.Tovrane)]
    [InlineData(Room.Kelthar)]
    public void The_lobby_waits_until_everyone_has_an_avatar_then_says_who_starts(Room room)
    {
        var (ann, ben, _) = TwoInTheLobby(world, room, avatars: false);
        string Title(TestClient c) => c.Run(() => RoomFlows.Screen(c).LobbyTitleShown);
        ann.Until(() => ann.Has("Avatar0"), "avatar choice");
        RoomFlows.Click(ann, "Avatar0");
        RoomFlows.UntilApplied(ben, s => s.playerStates[0].selectedAvatar >= 0, "Ann's avatar recorded");
        Assert.All(new[] { ann, ben }, c => Assert.Equal("Waiting for the players", Title(c)));
        ben.Until(() => ben.Has("Avatar1"), "avatar choice");
        RoomFlows.Click(ben, "Avatar1");
        foreach (var c in new[] { ann, ben })
            RoomFlows.UntilApplied(c, s => s.playerStates.All(p => p.selectedAvatar >= 0), "both avatars recorded");
        Assert.Equal("Everyone is ready: start the game!", Title(ann));
        Assert.Equal("Everyone is ready: Ann starts the game.", Title(ben));
    }

    [Theory]
    [InlineData(Room.Tovrane)]
    [InlineData(Room.Kelthar)]
    public void The_clock_runs_out_the_group_loses_and_continues_in_overtime(Room room)
    {
        var (ann, ben, code) = TwoInTheLobby(world, room, gameSeconds: 4);
        RoomFlows.Click(ann, "StartButton");
        RoomFlows.UntilPhase(ben, RoomPhase.GameStart);
        // The intro cutscene plays for everybody, then the game begins with the full clock.
        ben.Until(() => ben.Has("CutsceneVideo"), "the intro");
        RoomFlows.UntilPhase(ben, RoomPhase.Game);
        RoomFlows.UntilApplied(ann, s => s.cutsceneState.allCutscenes[0] && !s.gameInfo.gamePaused, "the intro seen");
        ben.Until(() => RoomFlows.Screen(ben).ClockShown is "0:03" or "0:02", "the clock counting down");

        foreach (var c in new[] { ann, ben })
        {
            RoomFlows.UntilPhase(c, RoomPhase.GameEnd, seconds: 60);
            c.Until(() => c.Has("GameEndPanel"), "the end panel after the ending's cutscene");
            Assert.Equal("You Lose!", c.Run(() => RoomFlows.Screen(c).EndTitleShown));
        }
        var end = RoomFlows.Manager(ann).AppliedState()!;
        Assert.Equal(2, end.gameEnding);
        Assert.Equal(10000f, end.gameInfo.gameScore);
        // The game was recorded for the launcher: the unfinished game, and the history file.
        Assert.Equal(code, ben.Run(() => Zorvan.Engine.Prefs.GetString(SettingsKeys.PendingRoomCode)));
        var history = HistoryFiles.Read(HistoryFiles.PathOf(ben.DataFolder, HistoryFiles.UserHistory));
        Assert.Contains(history.gameHistory, h => h.rid == code && h.gid == RoomSystemManager.GetGameID(room));

        // A loss used the whole clock; the others see whose the greyed control is.
        foreach (var c in new[] { ann, ben }) Assert.Equal("Time: 0:04", c.Run(() => RoomFlows.Screen(c).EndTimeShown));
        Assert.Equal("Only Ann can continue the game.", ben.Run(() => RoomFlows.Screen(ben).ContinueNoteShown));
        Assert.Equal("", ann.Run(() => RoomFlows.Screen(ann).ContinueNoteShown));

        // Only the master may continue; the group goes on in overtime with the clock stopped.
        Assert.True(ann.Has("ContinueButton"));
        RoomFlows.Click(ann, "ContinueButton");
        foreach (var c in new[] { ann, ben })
            RoomFlows.UntilApplied(c, s => GameStateManager.Current!.PhaseOf(s) == RoomPhase.Game && s.gameInfo.overTime && s.gameEnding == -1, "overtime");
        var over = RoomFlows.Manager(ben).AppliedState()!;
        Assert.Equal(4, over.gameInfo.timeElapsed);
        Assert.Equal(0, over.gameInfo.timeRemaining);
        ben.Step(120);
        Assert.Equal("", ben.Run(() => RoomFlows.Screen(ben).ClockShown));
    }

    [Theory]
    [InlineData(Room.Tovrane)]
    [InlineData(Room.Kelthar)]
    public void After_the_end_the_master_starts_a_new_game_from_the_lobby_in_regular_time(Room room)
    {
        var (ann, ben, _) = TwoInTheLobby(world, room, gameSeconds: 2);
        RoomFlows.Click(ann, "StartButton");
        RoomFlows.UntilPhase(ann, RoomPhase.GameEnd, seconds: 60);
        foreach (var c in new[] { ann, ben }) c.Until(() => c.Has("GameEndPanel"), "the end panel");
        // Only the master's end panel offers a new game.
        Assert.False(ben.Has("ResetButton"));
        RoomFlows.Click(ann, "ResetButton");
        foreach (var c in new[] { ann, ben })
            RoomFlows.UntilApplied(c, s => GameStateManager.Current!.PhaseOf(s) == RoomPhase.Lobby && !s.gameStarted, "the new lobby");
        var lobby = RoomFlows.Manager(ben).AppliedState()!;
        Assert.Equal(2, lobby.playerStates.Length);
        Assert.All(lobby.playerStates, p => Assert.Equal(-1, p.selectedAvatar));
        Assert.Equal(10000f, lobby.gameInfo.gameScore);
        Assert.Equal(2, lobby.gameInfo.timeRemaining);

        // The new game's clock counts again and ends it.
        ChooseAvatars(ann, ben);
        RoomFlows.Click(ann, "StartButton");
        RoomFlows.UntilPhase(ben, RoomPhase.GameEnd, seconds: 60);
    }
}

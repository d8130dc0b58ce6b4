using Zorvan.fun.Rooms;
using Zorvan.Testing;
using Room = Zorvan.Game.RoomSystemManager.Game;

namespace Zorvan.Integration.GameState;

/// <summary>Players meet in a room: created, joined by the code on screen, the lobby and its start control.</summary>
public sealed class RoomSessionTests : RoomWorldTest
{
    [Theory]
    [InlineData(Room.Tovrane)]
    [InlineData(Room.Kelthar)]
    public void A_second_player_joins_by_the_code_on_the_first_ones_screen_and_both_see_the_lobby(Room room)
    {
        var ann = RoomFlows.Player(world, "Ann");
        var code = RoomFlows.Create(ann, room);
        RoomFlows.UntilPhase(ann, RoomPhase.Lobby, players: 1);
        var shown = ann.Run(() => RoomFlows.Screen(ann).RoomCodeShown);
        Assert.Contains(code, shown);

        var ben = RoomFlows.Player(world, "Ben");
        Assert.True(RoomFlows.Join(ben, room, shown[^6..]));
        RoomFlows.UntilPhase(ben, RoomPhase.Lobby, players: 2);
        RoomFlows.UntilPhase(ann, RoomPhase.Lobby, players: 2);
        Assert.Equal(["Ann", "Ben"], ann.Run(() => RoomFlows.Manager(ann).Players.Select(p => p.playerNickname).ToArray()));
        Assert.Equal(1, ben.Run(() => RoomFlows.Manager(ben).GetMyPlayerIndex()));

        // Both choose an avatar once every player's videos are there; only the master's start control comes on.
        ann.Until(() => ann.Has("Avatar0"), "avatar choice");
        RoomFlows.Click(ann, "Avatar0");
        ben.Until(() => ben.Has("Avatar1"), "avatar choice");
        RoomFlows.Click(ben, "Avatar1");
        RoomFlows.UntilApplied(ann, s => s.playerStates.All(p => p.selectedAvatar >= 0), "both avatars recorded");
        RoomFlows.UntilApplied(ben, s => s.playerStates.All(p => p.selectedAvatar >= 0), "both avatars recorded");
        Assert.True(ann.Run(() => RoomFlows.Screen(ann).IsStartButtonActive));
        Assert.False(ben.Run(() => RoomFlows.Screen(ben).IsStartButtonActive));
    }
}

using Zorvan.fun.Rooms;
using Zorvan.fun.Rooms.Models;
using Zorvan.Platform.Multiplayer;
using Zorvan.Testing;
using Zorvan.Wire.Rooms;
using Room = Zorvan.Game.RoomSystemManager.Game;

namespace Zorvan.Integration.GameState;

/// <summary>The master alone writes the room state: what other players may send it, and what survives a change of master.</summary>
public sealed class RoomAuthorityTests : RoomWorldTest
{
    // The temple's puzzle records: a player's to change (the hint progress is the master's).
    private static Zorvan.fun.Kelthar.Models.PuzzleState Puzzles(IRoomState s) => (Zorvan.fun.Kelthar.Models.PuzzleState)s.puzzleStates;

    private static byte Code(TestClient c, RoomEvent e) => c.Run(() => RoomFlows.Manager(c).Profile.Events.CodeOf(e));

    /// <summary>A peer that sends an event of its own making (a forged or stale one), as a modified game could.</summary>
    private static void Send(TestClient c, byte code, object?[] content, ReceiverGroup to = ReceiverGroup.All)
        => c.Run(() => RoomFlows.Manager(c).Client.RaiseEvent(code, content, new RaiseEventOptions { Receivers = to }));

    [Fact]
    public void A_players_forged_state_changes_only_what_a_player_may_and_a_wrong_shape_is_refused()
    {
        var (ann, ben, _) = RoomGameTests.TwoInTheLobby(world, Room.Kelthar, gameSeconds: 600);
        var m = RoomFlows.Manager(ben);
        long version = ben.Run(() => m.AppliedVersion);
        var forged = ben.Run(() => m.AppliedState()!);
        // Players, endings, score and the game's code are the master's; a puzzle record is the player's to change.
        forged.playerStates = [forged.playerStates[1]];
        forged.gameEnding = 1;
        forged.gameInfo.gameScore = 99999;
        forged.gameInfo.gameKey = "OTHER1";
        Puzzles(forged).discPuzzle.isSolved = true;
        var bytes = ben.Run(() => m.Profile.Records.Encode(forged));
        Send(ben, Code(ben, RoomEvent.SEND_GAMESTATE), [bytes, version, DateTime.UtcNow.Ticks]);
        RoomFlows.UntilApplied(ann, s => Puzzles(s).discPuzzle.isSolved, "the player's change committed");
        var s = RoomFlows.Manager(ann).AppliedState()!;
        Assert.Equal(2, s.playerStates.Length);
        Assert.Equal(-1, s.gameEnding);
        Assert.Equal(0f, s.gameInfo.gameScore);
        Assert.NotEqual("OTHER1", s.gameInfo.gameKey);

        // A phase change, or an inventory of another shape, is refused whole.
        var phase = ben.Run(() => m.AppliedState()!);
        phase.gamePhase = 2;
        Puzzles(phase).dotsPuzzle.isSolved = true;
        var shape = ben.Run(() => m.AppliedState()!);
        shape.doorStates = new bool[3];
        Puzzles(shape).mazePuzzle.isSolved = true;
        long now = ben.Run(() => m.AppliedVersion);
        Send(ben, Code(ben, RoomEvent.SEND_GAMESTATE), [ben.Run(() => m.Profile.Records.Encode(phase)), now, DateTime.UtcNow.Ticks + 1]);
        Send(ben, Code(ben, RoomEvent.SEND_GAMESTATE), [ben.Run(() => m.Profile.Records.Encode(shape)), now, DateTime.UtcNow.Ticks + 2]);
        ann.Until(() => ann.CountLogged("Refused a room state from actor") == 2, "both refused");
        Assert.True(ann.Logged("a player cannot change the phase"));
        Assert.True(ann.Logged("the doors do not match"));
        var after = RoomFlows.Manager(ann).AppliedState()!;
        Assert.False(Puzzles(after).dotsPuzzle.isSolved || Puzzles(after).mazePuzzle.isSolved);
        Assert.Equal(RoomPhase.Lobby, ann.Run(() => RoomFlows.Manager(ann).PhaseOf(after)));
    }

    [Fact]
    public void A_submission_built_on_an_older_state_is_rebased_and_undoes_nothing_committed_since()
    {
        var (ann, ben, _) = RoomGameTests.TwoInTheLobby(world, Room.Tovrane, avatars: false);
        var m = RoomFlows.Manager(ben);
        long old = ben.Run(() => m.AppliedVersion);
        var stale = ben.Run(() => m.AppliedState()!);
        ((Zorvan.fun.Tovrane.Models.PuzzleState)stale.puzzleStates).torchPuzzle.isSolved = true;
        // Meanwhile the master commits a change: Ben's avatar.
        RoomFlows.Click(ben, "Avatar1");
        RoomFlows.UntilApplied(ben, s => s.playerStates[1].selectedAvatar == 1, "the newer state");
        Send(ben, Code(ben, RoomEvent.SEND_GAMESTATE), [ben.Run(() => m.Profile.Records.Encode(stale)), old, DateTime.UtcNow.Ticks]);
        RoomFlows.UntilApplied(ben, s => ((Zorvan.fun.Tovrane.Models.PuzzleState)s.puzzleStates).torchPuzzle.isSolved, "the stale submission, rebased");
        Assert.Equal(1, RoomFlows.Manager(ben).AppliedState()!.playerStates[1].selectedAvatar);
    }

    [Fact]
    public void Messages_only_the_master_sends_are_dropped_from_another_player()
    {
        var (ann, ben, _) = RoomGameTests.TwoInTheLobby(world, Room.Kelthar, gameSeconds: 600);
        int annActor = ann.Run(() => RoomFlows.Manager(ann).Client.LocalPlayer!.ActorNumber);
        // The master's model fits the room's item list; Ben's forged one (one row, every item used) must not arrive.
        var (count, players) = ann.Run(() => RoomFlows.Manager(ann).Services.Items is var items ? (items.ItemCount, items.inventories!.Length) : default);
        var model = Enumerable.Range(0, players).Select(r => Enumerable.Range(0, 6).Select(i => r == 0 && i == 0 && count > 0 ? 0 : -1).ToArray()).ToArray();
        ann.Run(() => RoomFlows.Manager(ann).Services.Items.SetItems(model.Select(r => (int[])r.Clone()).ToArray(), new bool[count]));
        Send(ben, Code(ben, RoomEvent.SEND_DDITEMS), [new[] { new[] { -1, -1, -1, -1, -1, -1 } }, Enumerable.Repeat(true, count).ToArray()]);
        Send(ben, Code(ben, RoomEvent.SYNC_GAME_TIMER), [5L, 3595L]);
        Send(ben, Code(ben, RoomEvent.POP_GAMESTATE), [annActor, long.MaxValue]);
        ben.Run(() => RoomFlows.Manager(ben).Client.RaiseEvent(Code(ben, RoomEvent.KICK_SINGLE), [], new RaiseEventOptions { TargetActors = [annActor] }));
        world.Settle();
        Assert.Equal(4, ann.CountLogged("it is not one it may send"));
        Assert.True(ann.Run(() => RoomFlows.Manager(ann).Client.InRoom));
        Assert.Equal(model, ann.Run(() => RoomFlows.Manager(ann).Services.Items.inventories!));
        // A malformed event is logged with its code and sender, and changes nothing.
        Send(ben, Code(ben, RoomEvent.SEND_GAMESTATE), [new byte[] { 1, 2, 3 }, 0L, 1L]);
        world.Settle();
        Assert.True(ann.Logged("SEND_GAMESTATE (9) from actor"));
    }

    [Fact]
    public void When_the_master_drops_with_a_commit_in_flight_and_a_submission_queued_the_new_master_commits_what_was_left()
    {
        var (ann, ben, _) = RoomGameTests.TwoInTheLobby(world, Room.Tovrane, avatars: false);
        var am = RoomFlows.Manager(ann);
        var bm = RoomFlows.Manager(ben);
        // Ben's avatar: the master commits it and, before that commit has come back, is held still.
        RoomFlows.Click(ben, "Avatar1");
        ann.Until(() => am.isUpdating, "a commit in flight");
        // Ben submits a change of its own; it waits in Ben's standby queue (the master, held still, never takes it).
        var mine = ben.Run(() => bm.AppliedState()!);
        mine.hintState.hints["Queued"] = new Hint();
        long version = ben.Run(() => bm.AppliedVersion);
        Send(ben, Code(ben, RoomEvent.SEND_GAMESTATE), [ben.Run(() => bm.Profile.Records.Encode(mine)), version, DateTime.UtcNow.Ticks]);
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (ben.Run(() => bm.QueuedStates) < 1 && DateTime.UtcNow < deadline) { ben.Host.Step(); Thread.Sleep(1); }
        Assert.True(ben.Run(() => bm.QueuedStates) >= 1, "Ben's submission is queued");
        // The master goes; what it had in flight is delivered, and the new master commits what was queued.
        ann.Dispose();
        RoomFlows.UntilApplied(ben, s => s.playerStates[1].selectedAvatar == 1 && s.hintState.hints.ContainsKey("Queued"), "both changes committed");
        Assert.True(ben.Run(() => bm.Client.IsMasterClient));
        Assert.True(ben.Logged("This client is the master client now."));
    }
}

/*
 * Plays the item tray through its scene buttons and the pointer, and checks where tokens land, how
 * they are packed and swapped, when they can be dragged, and how the tray moves. Ready loads the
 * scene, then a test clicks or drags and compares the result using Containers for the layout and
 * Answer for the number the last button gave. A spare token lying outside the containers is
 * counted too, which shifts each new token's container by one.
 */
using System.Numerics;
using Zorvan.Engine;
using Zorvan.fun.Tovrane;
using Zorvan.Game;

namespace Zorvan.Integration.Devtools;

/// <summary>Room A's retired item tray, played through its buttons and the pointer.</summary>
public sealed class ItemTrayTests : ClientTest
{
    protected override void Ready()
    {
        game.Run(() => game.Engine.Scenes.LoadScene(ItemTrayScene.SceneName));
        game.Step(3);
    }

    /// <summary>
    /// Looked up afresh on each use, so no reference to the tray is held from before the scene was
    /// loaded.
    /// </summary>
    private OldInventory Tray => game.Run(() => game.Find("Tray").GetComponent<OldInventory>()!);

    /// <summary>The token names in containers 0 to 4 ("-" for an empty one, "+" between two in one).</summary>
    private string[] Containers() => game.Run(() => Tray.itemContainers.Select(c => c.ChildCount == 0 ? "-" : string.Join("+", Enumerable.Range(0, c.ChildCount).Select(i => c.GetChild(i).GameObject.Name))).ToArray());

    /// <summary>
    /// Holds only the latest result, so it has to be read before the next button that gives an
    /// answer.
    /// </summary>
    private int Answer => game.Run(() => game.Find("Tray").GetComponent<TrayReadout>()!.lastAnswer);

    [Fact]
    public void Tokens_are_made_into_the_next_container_until_five_count_the_spare_one_included_and_are_destroyed_by_name()
    {
        game.Click("GoldCoinButton");
        Assert.Equal(2, Answer);
        game.Click("CrystalBallButton");
        // A name outside the table takes template 9.
        Assert.Equal(9, Answer);
        Assert.True(game.Logged("Generating Item with ItemIndex: 9"));
        game.Click("GenerateButton");
        Assert.Equal(0, Answer);
        // Gold goes to container 1, as the spare token makes the count 1. Before the next token
        // gold is packed into 0, and the mystery token goes to 2. That one is then packed into 1,
        // and the copper coin goes to 3.
        game.Step();
        // The spare token on the table counts: each new token goes one container further, and packing before each closes the gap.
        Assert.Equal(["Gold Coin", "Mystery Token", "-", "Copper Coin", "-"], Containers());
        Assert.True(game.Logged("You have 3"));

        game.Click("GoldCoinButton");
        Assert.Equal(2, Answer);
        game.Step();
        Assert.Equal(["Gold Coin", "Mystery Token", "Copper Coin", "-", "Gold Coin"], Containers());
        game.Click("GoldCoinButton");
        // The spare token and four in the containers make five, so nothing is made and the answer
        // is -1. Destroying one gold coin brings the count down to 4.
        Assert.Equal(-1, Answer);
        Assert.True(game.Logged("You have 5"));

        game.Click("DestroyGoldButton");
        game.Step();
        Assert.Equal(1, game.Run(() => Zorvan.Engine.EngineObject.FindObjectsByType<OldItemHandler>().Count(t => t.Name == "Gold Coin")));
        Assert.True(game.Logged("Destroying Gold Coin"));
        game.Click("CountButton");
        Assert.Equal(4, Answer);
    }

    [Fact]
    public void Packing_fills_each_empty_container_from_the_next_with_one_token_at_most_one_move_each()
    {
        // Tokens only in containers 1 and 3.
        game.Click("GoldCoinButton");
        game.Click("CrystalBallButton");
        game.Click("GenerateButton");
        game.Step();
        game.Click("DestroyGoldButton");
        Assert.Equal(["-", "Mystery Token", "-", "Copper Coin", "-"], Containers());
        // Container 0 takes the token from 1. Container 1 is now empty itself, passes over the
        // empty 2 and takes the copper coin from 3.
        game.Click("ResortButton");
        Assert.Equal(["Mystery Token", "Copper Coin", "-", "-", "-"], Containers());
        Assert.Equal(Vector3.Zero, game.Run(() => Tray.itemContainers[1].GetChild(0).LocalPosition));
    }

    [Fact]
    public void A_token_dropped_on_another_changes_containers_with_it_and_both_glide_to_the_middle_in_a_quarter_second()
    {
        game.Click("GoldCoinButton");
        game.Click("CrystalBallButton");
        game.Step();
        Assert.Equal(["Gold Coin", "-", "Mystery Token", "-", "-"], Containers());
        game.Drag("Container0/Gold Coin", "Container2/Mystery Token", frames: 10);
        // The tokens change parents at the drop, while their positions still have to glide. That
        // is why the containers are already right here although isReturning is true.
        Assert.Equal(["Mystery Token", "-", "Gold Coin", "-", "-"], Containers());
        Assert.True(game.Run(() => game.Find("Container2/Gold Coin").GetComponent<OldItemHandler>()!.isReturning));
        // Turns the quarter second into whole frames, rounded up, with two to spare. With frames
        // of 0.02 s this would be 13 + 2 = 15.
        game.Step((int)Math.Ceiling(0.25f / Zorvan.Testing.TestWorld.FrameSeconds) + 2);
        foreach (var path in new[] { "Container0/Mystery Token", "Container2/Gold Coin" })
        {
            var token = game.Run(() => game.Find(path).GetComponent<OldItemHandler>()!);
            Assert.False(game.Run(() => token.isReturning));
            Assert.Equal(Vector3.Zero, game.Run(() => token.Transform.LocalPosition));
        }

        // Dropped on nothing, a token glides back to its own container.
        game.Drag("Container2/Gold Coin", "Tray", frames: 10);
        game.Step(20);
        Assert.Equal(["Mystery Token", "-", "Gold Coin", "-", "-"], Containers());
        Assert.Equal(Vector3.Zero, game.Run(() => game.Find("Container2/Gold Coin").Transform.LocalPosition));
    }

    [Fact]
    public void A_token_under_a_ui_element_is_not_taken_and_a_used_token_cannot_be_dragged_until_the_flags_are_reset()
    {
        // With the spare token counted, the fourth token lands in container 4, while packing has
        // moved the earlier ones into 0, 1 and 2.
        for (int i = 0; i < 4; i++) game.Click("GenerateButton");
        game.Step();
        Assert.Equal("Copper Coin", Containers()[4]);
        var last = game.Run(() => Tray.itemContainers[4].GetChild(0).GetComponent<OldItemHandler>()!);
        // The press goes to the note lying over the last token, so moving the pointer must neither
        // start a drag nor shift the token.
        game.Press("Note");
        game.MoveBy(new Vector2(-200, 80), 8);
        Assert.False(game.Run(() => last.isBeingDragged));
        game.Release();
        Assert.Equal(Vector3.Zero, game.Run(() => last.Transform.LocalPosition));

        var first = game.Run(() => Tray.itemContainers[0].GetChild(0).GetComponent<OldItemHandler>()!);
        // A used token refuses the drag even with nothing above it. The same press works after the
        // reset, which shows that the flag alone blocked it.
        game.Run(() => first.ItemUsedStatus(true));
        game.Press("Container0/Copper Coin");
        Assert.False(game.Run(() => first.isBeingDragged));
        game.Release();
        game.Click("ResetFlagsButton");
        game.Press("Container0/Copper Coin");
        Assert.True(game.Run(() => first.isBeingDragged));
        game.Release();
    }

    [Fact]
    public void The_tray_starts_parked_drops_in_by_its_animation_and_goes_home_and_its_bonus_adds_up()
    {
        Assert.Equal(new Vector3(15, 15, 0), game.Run(() => Tray.Transform.LocalPosition));
        game.Click("DropTrayButton");
        // Gives the drop animation enough frames to finish, since the tray reaches its home
        // position only at the end.
        game.Step(40);
        Assert.Equal(ItemTrayScene.TrayHome, game.Run(() => Tray.Transform.LocalPosition));
        game.Click("TrayHomeButton");
        Assert.Equal((ItemTrayScene.TrayHome, "Empty", false), game.Run(() => (Tray.Transform.LocalPosition, Tray.animator!.CurrentStateName, Tray.WasBrigSuccessful())));
        game.Click("BonusButton");
        game.Click("BonusButton");
        // Two clicks must make 20 together, so a second bonus is added to the first and does not
        // replace it.
        Assert.Equal(20, game.Run(() => Tray.ReturnScoreBonus()));
    }
}

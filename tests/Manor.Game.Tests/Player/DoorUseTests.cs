/*
 * Drives the player's door and cupboard handling directly and checks the lock state, the movement,
 * the sound on the shared PlayerSource and the subtitle line. Keys are flags in the inventory
 * indexed by the id of the door or cupboard. State flags change within the call itself, while the
 * swing and the rattle need frames to run, so tests assert flags at once and angles only after
 * stepping.
 */
using System.Numerics;
using Manor.Engine;
using Manor.Game.Match;
using Manor.Game.Tests.World;
using Manor.Game.Text;
using Manor.Game.World;

namespace Manor.Game.Tests.Player;

public class DoorUseTests
{
    [Fact]
    public void A_locked_door_whose_key_is_held_takes_two_presses_the_first_only_unlocks()
    {
        using var fx = new WorldFixture();
        fx.MakeSource();
        var player = fx.MakePlayer(new Vector3(0, 0, -1));
        var door = fx.MakeDoor(Vector3.Zero, 0, id: 5, locked: true);
        // Slot 5 matches the door's id 5; a flag in another slot would leave the door locked.
        player.Inventory.DoorKeys[5] = true;

        player.Doors.OpenDoor(door.Owner);
        Assert.False(door.locked);
        Assert.False(door.IsOpen);
        Assert.False(door.lockend);
        Assert.Null(PlayerSource.Source!.Clip);

        player.Doors.OpenDoor(door.Owner);
        Assert.True(door.IsOpen);
        Assert.Same(player.Doors.DoorOpen, PlayerSource.Source.Clip);
    }

    [Fact]
    public void A_locked_door_tried_twice_quickly_rattles_once_with_the_sound_and_hint_each_time()
    {
        using var fx = new WorldFixture();
        fx.MakeSource();
        var subtitle = fx.MakeSubtitles();
        var player = fx.MakePlayer(new Vector3(0, 0, -1));
        var door = fx.MakeDoor(Vector3.Zero, 0, id: 2, locked: true);

        player.Doors.OpenDoor(door.Owner);
        Assert.True(door.lockend);
        Assert.Equal(1, door.lockIndex);
        Assert.Same(player.Doors.LockedSound, PlayerSource.Source!.Clip);
        Assert.Equal(LanguageTable.Manor().DoorLanguage[2].en, subtitle.Text);

        // Three frames are far shorter than the rattle. The clip and text are cleared so that the
        // second try has to set both again, while lockIndex staying at 1 shows that no second
        // rattle began.
        fx.Step(3);
        PlayerSource.Source.Clip = null;
        subtitle.Text = string.Empty;
        player.Doors.OpenDoor(door.Owner);
        Assert.Equal(1, door.lockIndex);
        Assert.Same(player.Doors.LockedSound, PlayerSource.Source.Clip);
        Assert.Equal(LanguageTable.Manor().DoorLanguage[2].en, subtitle.Text);

        // Long enough for the rattle to end, which clears lockend but leaves the door locked.
        fx.StepSeconds(0.7);
        Assert.False(door.lockend);
        Assert.True(door.locked);
        Assert.False(door.IsOpen);

        // After the rattle has ended a new try rattles again.
        player.Doors.OpenDoor(door.Owner);
        Assert.True(door.lockend);
        Assert.Equal(1, door.lockIndex);
    }

    /// <summary>
    /// The door starts at yaw 0. A player on its forward side (1) pushes it to 90, one behind it
    /// (-1) to 270, a quarter turn the other way.
    /// </summary>
    [Theory]
    [InlineData(1f, 90f)]
    [InlineData(-1f, 270f)]
    public void An_unlocked_door_opens_away_from_the_player_and_the_next_press_closes_it(float side, float expectedYaw)
    {
        using var fx = new WorldFixture();
        var door = fx.MakeDoor(Vector3.Zero, 0);
        var player = fx.MakePlayer(door.Forward * side * 1.2f);

        player.Doors.OpenDoor(door.Owner);
        fx.StepSeconds(1.1);
        Assert.True(door.IsOpen);
        Assert.InRange(Math.Abs(WorldFixture.AngleDiff(WorldFixture.Yaw(door.Transform), expectedYaw)), 0, 3);

        player.Doors.OpenDoor(door.Owner);
        Assert.False(door.IsOpen);
        fx.StepSeconds(1.1);
        // AngleDiff is used because a door closing from 270 may end just below 360, which a plain
        // subtraction from 0 would count as far off.
        Assert.InRange(Math.Abs(WorldFixture.AngleDiff(WorldFixture.Yaw(door.Transform), 0)), 0, 3);
    }

    [Fact]
    public void A_locked_cupboard_without_its_key_shows_the_key_hint_and_stays_shut()
    {
        using var fx = new WorldFixture();
        fx.MakeSource();
        var subtitle = fx.MakeSubtitles();
        var player = fx.MakePlayer(Vector3.Zero);
        var c = fx.MakeCupboard(new Vector3(0, 1, 1), new Vector3(0, 90, 0), drawer: false, locked: true, id: 6);
        fx.Step();

        player.Doors.OpenCupboardDoor(c.Owner);
        Assert.True(c.locked);
        Assert.False(c.open);
        Assert.Equal(LanguageTable.Manor().key[6].en, subtitle.Text);
        // Unlike a locked door, a locked cupboard gives only the hint and no sound.
        Assert.Null(PlayerSource.Source!.Clip);

        player.Inventory.DoorKeys[6] = true;
        // One press both unlocks and opens a cupboard, where a door needs two.
        player.Doors.OpenCupboardDoor(c.Owner);
        Assert.False(c.locked);
        Assert.True(c.open);

        player.Doors.OpenCupboardDoor(c.Owner);
        Assert.False(c.open);
    }
}

/*
 * Checks which on-screen buttons and markers a player is offered for the object the camera looks
 * at. Each test builds its own WorldFixture, puts a player at the origin with an object ahead,
 * steps four frames, and reads the shown flags from the rig. The offer is made during those frames
 * and not by a call from the test, so the scene has to be complete before stepping. Two rays take
 * part: the offer of one can be withdrawn by the other, which the distance rows and the last test
 * rely on.
 */
using System.Numerics;
using Manor.Engine;
using Manor.Game.Player;
using Manor.Game.Tests.World;
using Manor.Game.World;

namespace Manor.Game.Tests.Player;

public class ButtonOfferTests
{
    /// <summary>
    /// The rows bracket the limits instead of hitting them: a door gives the hand at 2.95 but not
    /// at 3.5, and a fainted player keeps the heal marker at 4 but loses it at 6. The odd tag
    /// spellings are the ones matched, so they must stay exactly as written.
    /// </summary>
    public static TheoryData<string, float, int, bool, bool, bool, bool> Offers => new()
    {
        // tag, distance, layer | hand, hold, fuse marker, heal marker
        { "Door", 2f, 0, true, false, false, false },
        { "Door", 2.95f, 0, true, false, false, false },
        { "Door", 3.5f, 0, false, false, false, false },
        { "Key", 1f, 0, true, false, false, false },
        { "cupBoardDoor", 2f, 0, true, false, false, false },
        { "screwdriverr", 2f, 0, true, false, false, false },
        { "bateryCar", 2f, 0, true, false, false, false },
        { "Untagged", 2f, 0, false, false, false, false },
        { "Player", 2f, 0, false, false, false, false },
        { "unconscious", 2f, 11, false, true, false, true },
        // Beyond arm's length the second ray finds nothing and takes the hold button back.
        { "unconscious", 4f, 11, false, false, false, true },
        { "unconscious", 6f, 11, false, false, false, false },
        { "FuseS", 2f, 0, false, true, true, false },
        { "FuseS", 4f, 0, false, false, false, false },
        // Only the reach ray sees objects off the interaction mask.
        { "Door", 2f, 3, false, false, false, false },
    };

    [Theory]
    [MemberData(nameof(Offers))]
    public void Offers_the_buttons_for_what_the_camera_looks_at(string tag, float distance, int layer, bool hand, bool hold, bool fuseMarker, bool healMarker)
    {
        using var fx = new WorldFixture();
        var player = fx.MakePlayer(Vector3.Zero);
        // Shown beforehand, so a hidden result is the offer's own doing.
        player.Actions.HandUI!.SetActive(true);
        fx.Thing(tag, distance, layer);

        fx.Step(4);

        Assert.Equal(hand, player.HandShown);
        Assert.Equal(hold, player.HoldShown);
        Assert.Equal(fuseMarker, player.FuseMarkerShown);
        Assert.Equal(healMarker, player.HealMarkerShown);
    }

    /// <summary>
    /// Both starting values are needed for a taken bed: only the pair true to true and false to
    /// false tells "left alone" from "hidden" or "shown".
    /// </summary>
    [Theory]
    [InlineData(false, true, true)]   // a free bed offers the hand
    [InlineData(false, false, true)]
    [InlineData(true, true, true)]    // a taken bed leaves the button as it was
    [InlineData(true, false, false)]
    public void A_bed_offers_the_hand_unless_it_is_taken(bool full, bool shownBefore, bool shownAfter)
    {
        using var fx = new WorldFixture();
        var player = fx.MakePlayer(Vector3.Zero);
        player.Actions.HandUI!.SetActive(shownBefore);
        fx.Thing("Bed", 2f).AddComponent<Bed>().full = full;

        fx.Step(4);

        Assert.Equal(shownAfter, player.HandShown);
    }

    [Fact]
    public void While_fainted_the_hand_and_hold_buttons_stay_hidden_and_the_hand_does_nothing()
    {
        using var fx = new WorldFixture();
        var player = fx.MakePlayer(Vector3.Zero);
        var door = fx.MakeDoor(new Vector3(0, 0, 2), 0);
        fx.Step(4);
        Assert.True(player.HandShown);

        player.Actions.isCons = true;
        fx.Step(4);
        Assert.False(player.HandShown);
        Assert.False(player.HoldShown);

        // The door still stands 2 ahead, where the hand was offered a moment ago, so only the
        // fainted flag can stop this press.
        player.Actions.Hand();
        Assert.False(door.IsOpen);
    }

    [Fact]
    public void Without_a_hand_button_only_the_reach_ray_runs()
    {
        using var fx = new WorldFixture();
        var player = fx.MakePlayer(Vector3.Zero);
        // The same object at 4 loses the hold button in the table above, because the second ray
        // takes it back. With no hand button that ray is skipped, so the hold button stays.
        player.Actions.HandUI = null;
        fx.Thing("unconscious", 4f, 11);

        fx.Step(4);

        Assert.True(player.HoldShown);
        Assert.True(player.HealMarkerShown);
    }
}

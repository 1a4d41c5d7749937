using System.Numerics;

namespace Manor.Game.Tests.World;

public class DoorAuthoringTests
{
    /// <summary>
    /// A leaf modelled along its own +x (pivot at the hinge) is told its face normal after it is made;
    /// then it swings away from the opener on either side, whatever way the doorway faces.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0f, -1f)]
    [InlineData(90f, 1f)]
    [InlineData(90f, -1f)]
    [InlineData(215f, 1f)]
    [InlineData(215f, -1f)]
    public void A_leaf_along_its_x_axis_given_its_face_normal_swings_away_from_the_opener(float doorYaw, float side)
    {
        using var fx = new WorldFixture();
        var door = fx.MakeDoor(new Vector3(3, 0, -2), doorYaw);
        door.Forward = door.Transform.Forward;
        var hingeToMiddle = door.Transform.Right * 0.45f;
        var middle = door.Transform.Position + hingeToMiddle;
        var opener = middle + door.Transform.Forward * (1.2f * side);
        var freeEdge = new Vector3(0.9f, 1f, 0);

        door.Open(opener);
        fx.StepSeconds(1.1);

        var edge = door.Transform.TransformPoint(freeEdge);
        // The free edge ends on the far side of the doorway from the opener.
        float openerSide = Vector3.Dot(opener - middle, door.Forward);
        float edgeSide = Vector3.Dot(edge - door.Transform.Position, door.Forward);
        Assert.True(openerSide * edgeSide < 0, $"edge {edge} is on the opener's side");
        Assert.InRange(MathF.Abs(edgeSide), 0.8f, 0.91f);
    }
}

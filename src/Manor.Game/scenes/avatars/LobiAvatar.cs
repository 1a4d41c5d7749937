/*
 * Builds the object tree for one player in the lobby and connects its parts. The root carries the
 * player component and its container; below it are the plinth, an empty node for the skin, an
 * anchor over the head and a canvas with the name plate. NameTag reads the anchor's world position
 * and moves the plate to match on screen. The references are set last, once the objects they point
 * to exist.
 */
using System.Numerics;
using Manor.Engine;
using Manor.Engine.Rendering;
using Manor.Engine.UI;
using Manor.Game.Lobby;

namespace Manor.Game.Scenes;

/// <summary>
/// The lobby's avatar template: a <see cref="LobiPlayer"/> on a small round plinth, the node its skin is
/// made under, and a name plate over its head.
/// </summary>
public static class LobiAvatar
{
    public const string RootName = "LobiPlayer";
    public const string NameLabelName = "PlayerNameText";
    /// <summary>
    /// Clears the tallest figure AvatarSkins can make, a slim body with a top hat, which ends at
    /// 2.12.
    /// </summary>
    public const float NameTagHeight = 2.25f;

    public static readonly Color32 PlateColor = new(21, 16, 14, 215);
    public static readonly Color32 PlateBorder = new(74, 50, 38);
    public static readonly Color32 NameColor = new(232, 220, 200);

    public static ObjectTemplate Template() => new(RootName, Build);

    public static SceneObject Build()
    {
        var root = new SceneObject(RootName);
        var player = root.AddComponent<LobiPlayer>();
        var container = root.AddComponent<LobiPlayerObjectsContainer>();

        var plinth = new SceneObject("Plinth", root.Transform);
        // Half the plinth's height, so its underside rests on the floor.
        plinth.Transform.LocalPosition = new Vector3(0, 0.02f, 0);
        plinth.Transform.LocalScale = new Vector3(0.9f, 0.04f, 0.9f);
        var plinthRenderer = plinth.AddComponent<MeshRenderer>();
        plinthRenderer.Shape = MeshShape.Cylinder;
        plinthRenderer.Material = new Material(new Color32(52, 38, 30));

        var skinNode = new SceneObject("SkinSpawnPosition", root.Transform);
        // At floor height, so turning the skin to (camera x, 0, camera z) is a pure turn about the vertical.

        var anchor = new SceneObject("PlayerNameParent", root.Transform);
        anchor.Transform.LocalPosition = new Vector3(0, NameTagHeight, 0);

        var tagObject = new SceneObject("NameTag", root.Transform);
        var canvas = tagObject.AddComponent<Canvas>();
        canvas.SortOrder = 1;
        var plateObject = new SceneObject("NamePlate", tagObject.Transform);
        var plate = plateObject.AddComponent<Image>();
        plate.Color = PlateColor;
        plate.CornerRadius = 8;
        plate.OutlineColor = PlateBorder;
        plate.OutlineWidth = 2;
        plate.RaycastTarget = false;
        // A starting size only: NameTag keeps the height of 36 but sets position and width itself.
        plate.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(160, 36), new Vector2(0.5f, 1f));

        var labelObject = new SceneObject(NameLabelName, plateObject.Transform);
        var label = labelObject.AddComponent<Label>();
        // Names are typed by players, so markup in them is shown as plain text.
        label.RichText = false;
        label.FontSize = 20;
        label.Bold = true;
        label.Color = NameColor;
        label.Wrap = false;
        label.Ellipsis = true;
        label.Alignment = HorizontalAlignment.Center;
        label.VerticalAlignment = VerticalAlignment.Middle;
        // Leaves 20 units free in total, while NameTag adds 24 to the measured text, so a name
        // under the maximum width fits without being cut.
        label.Rect.Stretch(10, 0, 10, 0);

        // Sits on the canvas object, not on the plate, because it switches the plate off and on;
        // its own object stays active meanwhile.
        var tag = tagObject.AddComponent<NameTag>();
        tag.target = anchor.Transform;
        tag.plate = plate.Rect;
        tag.canvas = canvas;
        tag.label = label;

        container.PlayerNameText = label;
        container.PlayerNameParent = anchor.Transform;
        player.LobiPlayerObjectsContainer = container;
        player.SkinSpawnPosition = skinNode.Transform;
        // The position in this list is the skin number, so the order must stay that of the
        // catalog.
        player.Skins = AvatarSkins.Templates();
        return root;
    }
}

using System.Globalization;
using LiteNetLib;
using Manor.Engine;
using Manor.Engine.UI;
using Manor.Protocol;
using Manor.Game.Frontend;
using Manor.Game.Net;

namespace Manor.Game.Lobby;

/// <summary>One room of the room list; a press joins it when the player has a credit.</summary>
public class LobiButton : Component
{
    public const string InGameText = "In-game";
    public const string WaitingText = "Waiting-players";
    public const string PlayersFormat = "{0}/{1}";

    /// <summary>The row's widget name for a room name ("Room Crypt"), so scripts press rooms by what they show.</summary>
    public static string RowName(string roomName) => "Room " + roomName;

    public string LobiID = string.Empty;
    public Label? LobiNameText;
    public Label? MapNameText;
    public Label? RoomDifficultyTextText;
    public Label? IsOpenText;
    public Label? RoomPlayersText;

    /// <summary>The row's button (on the same object unless authored).</summary>
    public Button? button;

    private Action? _onPressed;

    protected override void OnCreate()
    {
        button ??= Owner.GetComponent<Button>();
        if (button is null) return;
        _onPressed = OnPresedButton;
        button.OnClick += _onPressed;
    }

    protected override void OnDestroy()
    {
        if (button is not null && _onPressed is not null) button.OnClick -= _onPressed;
    }

    public void SetButton(string roomID, string roomName, byte roomDificulty, bool isOpen, byte roomPlayersCount, byte roomMaxPlayersCount)
    {
        LobiID = roomID;
        PlayersCount = roomPlayersCount;
        MaxPlayersCount = roomMaxPlayersCount;
        IsInGame = isOpen;
        if (button is not null) button.Owner.Name = RowName(roomName);
        else Owner.Name = RowName(roomName);
        Set(LobiNameText, roomName);
        Set(MapNameText, nameof(SharedEnums.Map.Manor));
        Set(RoomDifficultyTextText, DifficultyName(roomDificulty));
        Set(IsOpenText, isOpen ? InGameText : WaitingText);
        Set(RoomPlayersText, string.Format(CultureInfo.InvariantCulture, PlayersFormat, roomPlayersCount, roomMaxPlayersCount));
    }

    /// <summary>"Easy", "Normal", "Hard", "GhostMode"; any other value as its decimal number.</summary>
    public static string DifficultyName(byte value) => value switch
    {
        (byte)SharedEnums.Difficulty.Easy => nameof(SharedEnums.Difficulty.Easy),
        (byte)SharedEnums.Difficulty.Normal => nameof(SharedEnums.Difficulty.Normal),
        (byte)SharedEnums.Difficulty.Hard => nameof(SharedEnums.Difficulty.Hard),
        (byte)SharedEnums.Difficulty.GhostMode => nameof(SharedEnums.Difficulty.GhostMode),
        _ => value.ToString(CultureInfo.InvariantCulture),
    };

    public const string FullText = "Every place in this room is taken. Pick another room, or make your own.";
    public const string PlayingText = "This room's match has already begun. Wait for it to end, or pick another room.";

    /// <summary>The row's last counts and state, as shown.</summary>
    public byte PlayersCount { get; private set; }
    public byte MaxPlayersCount { get; private set; }
    public bool IsInGame { get; private set; }

    public void OnPresedButton()
    {
        if (ShopKeys.Balance <= 0)
        {
            UIObjectsContainer.Live?.NoCreditsWindow?.Open();
            return;
        }
        if (!JoinRequests.Connected()) return;
        ShopManager.ReloadAnyShop();
        PacketSender.SendPacket(PacketTypes.Type.CMD_JoinLobi, DeliveryMethod.ReliableUnordered,
            new PacketsCMD.CMD_JoinLobi(LobiID, ShopKeys.StoredPlayerName, ShopKeys.WornSkinByte));
        // The server turns a full or playing room away without a word; the row knows which it was, so
        // when no answer comes the player is told that, not only that it failed.
        JoinWatch.Live?.Expect(IsInGame ? PlayingText : MaxPlayersCount > 0 && PlayersCount >= MaxPlayersCount ? FullText : JoinWatch.NoAnswerText);
    }

    private static void Set(Label? label, string text)
    {
        if (label is { IsDestroyed: false }) label.Text = text;
    }
}

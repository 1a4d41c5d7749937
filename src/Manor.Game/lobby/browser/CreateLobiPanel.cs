using System.Globalization;
using LiteNetLib;
using Manor.Engine;
using Manor.Engine.UI;
using Manor.Protocol;
using Manor.Game.Frontend;
using Manor.Game.Net;

namespace Manor.Game.Lobby;

/// <summary>The room creation form: name, difficulty, player limit and privacy, sent as one request.</summary>
public class CreateLobiPanel : Component
{
    public const string DifficultyLogLine = "diff";

    public InputField? LobiNameInputField;
    public HorizontalSelector? DifficultySelector;
    public HorizontalSelector? MaxPlayersSelector;
    public Switch? PrivacySwitch;
    public int MaxPlayersCount;
    public int Difficulty;
    public bool IsLobiPrivate;

    private readonly Action<int> _changDifficulty;
    private readonly Action<int> _changMaxPlayerCount;

    public CreateLobiPanel()
    {
        _changDifficulty = ChangDifficulty;
        _changMaxPlayerCount = ChangMaxPlayerCount;
    }

    protected override void OnCreate()
    {
        MaxPlayersCount = 2;
        Difficulty = 0;
        if (DifficultySelector is not null) DifficultySelector.OnValueChanged += _changDifficulty;
        if (MaxPlayersSelector is not null) MaxPlayersSelector.OnValueChanged += _changMaxPlayerCount;
    }

    protected override void OnDestroy()
    {
        if (DifficultySelector is not null) DifficultySelector.OnValueChanged -= _changDifficulty;
        if (MaxPlayersSelector is not null) MaxPlayersSelector.OnValueChanged -= _changMaxPlayerCount;
    }

    public void ChangDifficulty(int index)
    {
        Owner.Runtime.Log.Info(DifficultyLogLine);
        Difficulty = index;
    }

    /// <summary>The player limit is the selected title read as a number; a title that is not one changes nothing.</summary>
    public void ChangMaxPlayerCount(int index)
    {
        if (MaxPlayersSelector is null || index < 0 || index >= MaxPlayersSelector.Items.Count) return;
        var title = MaxPlayersSelector.Items[index].Title;
        if (int.TryParse(title, NumberStyles.Integer, CultureInfo.InvariantCulture, out int count)) MaxPlayersCount = count;
        else Owner.Runtime.Log.Warning($"Player limit title '{title}' is not a number.");
    }

    public void ChangeIsPrivate() => IsLobiPrivate = PrivacySwitch?.IsOn ?? false;

    /// <summary>
    /// Sends the form, unless the player has no credit: entering the new room would cost one and the lobby
    /// would send him straight back, so the no-credits window says so here, as a room of the list does.
    /// </summary>
    public void CreateRoom()
    {
        if (ShopKeys.Balance <= 0)
        {
            UIObjectsContainer.Live?.NoCreditsWindow?.Open();
            return;
        }
        if (!JoinRequests.Connected()) return;
        var record = new PacketsCMD.CMD_CreateLobi(
            PlayerNames.Cut(LobiNameInputField?.Text, PlayerNames.MaxRoomNameLength),
            unchecked((byte)Difficulty),
            unchecked((byte)MaxPlayersCount),
            IsLobiPrivate,
            ShopKeys.StoredPlayerName,
            ShopKeys.WornSkinByte);
        PacketSender.SendPacket(PacketTypes.Type.CMD_CreateLobi, DeliveryMethod.ReliableUnordered, record);
        JoinWatch.Live?.Expect(JoinWatch.NoAnswerText);
    }
}

using System.Globalization;
using System.Numerics;
using LiteNetLib;
using Manor.Engine;
using Manor.Engine.UI;
using Manor.Protocol;
using Manor.Game.Frontend;
using Manor.Game.Net;

namespace Manor.Game.Lobby;

/// <summary>
/// The lobby room: charges the entry credit, asks for the room's data, shows the room panel and one avatar
/// per player, and gives the host the settings and start buttons. Leaves only for the "Menu"; the match
/// scene is loaded by the network client when the server starts the room.
/// </summary>
public class LobbyManager : Component
{
    public const string IsSinglePlayerKey = "isSinglePlayer";
    public const string CreditsKey = "Credits";
    public const string DifficultyKey = "Difficulty";
    public const string DuplicateLine = "zaten ekli";
    public const string ChangedSettingsLine = "changed lobby settings!";
    public const string NoCreditsTitle = "No credits";
    public const string NoCreditsText = "Entering a room costs 1 credit, and you have none. Watch an ad in the shop to earn one.";

    // Players who left while this lobby lived. Room data sent before a departure can arrive after it; it
    // must not stand the departed player back up as an avatar nobody will remove.
    private readonly HashSet<ushort> _departed = new();

    public sealed class LobiPlayerListElement
    {
        public LobiPlayer? LobiPlayer;
    }

    public sealed class SpawnPositionListElement
    {
        public Transform? SpawnNode;
        public bool IsActive;
    }

    public static LobbyManager? instance;

    public Button? ChangeSettingsButton;
    public Button? StartGameButton;
    public Switch? PrivacySwitch;
    public HorizontalSelector? MaxPlayersSelector;
    public HorizontalSelector? DifficultySelector;
    public Label? RoomNameText;
    public Label? RoomIDText;
    public Label? RoomDifficultyText;
    public Label? RoomMapText;
    public Label? RoomPlayersText;
    public Label? IsPrivateText;
    public byte maxPlayersCount;
    public byte difficulty;
    public bool isPrivate;
    public Dictionary<ushort, LobiPlayerListElement> LobiPlayers = new();
    public List<SpawnPositionListElement> SpawnPositionList = new();
    public ObjectTemplate? LobiPlayerTemplate;

    private readonly Action<PacketsRPC.RPC_LobiDatas> _onJoinedLobi;
    private readonly Action<PacketsRPC.RPC_ChangedLobiSettings> _onChangedLobiSettings;
    private readonly Action<PacketsRPC.RPC_NewLobiPlayer> _onNewLobiPlayer;
    private readonly Action<PacketsRPC.RPC_LobiPlayerDisconnected> _onLobiPlayerDisconnected;
    private readonly Action<PacketsRPC.RPC_ChangedHost> _onChangedHost;
    private readonly Subscriptions _subscriptions = new();
    private readonly Action<int> _onDifficultyChanged;
    private readonly Action<int> _onMaxPlayersChanged;

    public LobbyManager()
    {
        // One delegate per handler, so the very callbacks added are the ones removed.
        _onJoinedLobi = OnJoinedLobi;
        _onChangedLobiSettings = OnChangedLobiSettings;
        _onNewLobiPlayer = OnNewLobiPlayerConnected;
        _onLobiPlayerDisconnected = OnLobiPlayerDisconnected;
        _onChangedHost = OnChangedHost;
        _onDifficultyChanged = ChangDifficulty;
        _onMaxPlayersChanged = ChangMaxPlayerCount;
    }

    protected override void OnCreate()
    {
        StoredSettings.SetInt(IsSinglePlayerKey, 0);
        int credits = StoredSettings.GetInt(CreditsKey);
        if (credits >= 1) StoredSettings.SetInt(CreditsKey, credits - 1);
        else
        {
            // The menu that comes back says why the room was left at once.
            NoticeWindow.Pending = (NoCreditsTitle, NoCreditsText);
            BackToMainMenu();
        }

        instance = this;
        maxPlayersCount = 2;
        difficulty = 0;
        isPrivate = false;

        if (DifficultySelector is not null) DifficultySelector.OnValueChanged += _onDifficultyChanged;
        if (MaxPlayersSelector is not null) MaxPlayersSelector.OnValueChanged += _onMaxPlayersChanged;

        _subscriptions
            .On(PacketEvents.RPC_LobiDatas, _onJoinedLobi)
            .On(PacketEvents.RPC_ChangedLobiSettings, _onChangedLobiSettings)
            .On(PacketEvents.RPC_NewLobiPlayer, _onNewLobiPlayer)
            .On(PacketEvents.RPC_LobiPlayerDisconnected, _onLobiPlayerDisconnected)
            .On(PacketEvents.RPC_ChangedHost, _onChangedHost);
    }

    protected override void OnStart()
        => PacketSender.SendPacket(PacketTypes.Type.CMD_InfoCode, DeliveryMethod.ReliableUnordered,
            new PacketsCMD.CMD_InfoCode((byte)InfoCodeTypes.Type.CMD_RequestLobbyDatas));

    protected override void OnDestroy()
    {
        _subscriptions.Dispose();
        if (DifficultySelector is not null) DifficultySelector.OnValueChanged -= _onDifficultyChanged;
        if (MaxPlayersSelector is not null) MaxPlayersSelector.OnValueChanged -= _onMaxPlayersChanged;
    }

    public void OnJoinedLobi(PacketsRPC.RPC_LobiDatas data)
    {
        NetworkManager.LocalPlayerID = data.LocalPlayerID;
        SetText(RoomNameText, "LOBBY NAME: " + data.RoomName);
        SetText(RoomPlayersText, MaxPlayersText(data.RoomMaxPlayersCount));
        SetText(RoomIDText, "LOBBY ID: " + data.RoomID);
        SetText(RoomDifficultyText, DifficultyText(data.RoomDifficulty));
        StoredSettings.SetInt(DifficultyKey, data.RoomDifficulty);
        SetText(RoomMapText, "MAP: MANOR");
        if (data.IsHost) ShowHostButtons();
        SetText(IsPrivateText, PrivacyText(data.IsRoomPrivate));
        ShowRoomSettingsOnWidgets(data);

        var names = data.RoomPlayerNames ?? [];
        var ids = data.RoomPlayerIDs ?? [];
        var skins = data.RoomPlayerSkins ?? [];
        var announced = LobiPlayers.Keys.ToHashSet();
        for (int i = 0; i < names.Length; i++)
        {
            // A short identifier or skin array is the sender's fault; skip rather than throw mid-list.
            if (i >= ids.Length) break;
            // Announced already (the newcomer notice overtook the room data) or gone since: a second avatar
            // here would outlive the player's departure.
            if (announced.Contains(ids[i]) || _departed.Contains(ids[i]))
            {
                Log.Info(DuplicateLine);
                continue;
            }
            PlaceAvatar(names[i], ids[i], i < skins.Length ? skins[i] : (byte)0);
        }
    }

    public void OnNewLobiPlayerConnected(PacketsRPC.RPC_NewLobiPlayer data)
    {
        if (LobiPlayers.ContainsKey(data.PlayerID))
        {
            // The same player announced twice: the avatar already standing stays, no second one.
            Log.Info(DuplicateLine);
            return;
        }
        _departed.Remove(data.PlayerID);
        PlaceAvatar(data.PlayerName, data.PlayerID, data.PlayerSkin);
    }

    public void OnLobiPlayerDisconnected(PacketsRPC.RPC_LobiPlayerDisconnected data)
    {
        if (data.PlayerID != NetworkManager.LocalPlayerID) _departed.Add(data.PlayerID);
        // Nobody to remove: a player who never got an avatar (places full) or was already removed.
        if (Find.LobiPlayer(data.PlayerID) is not { } element) return;
        if (element.LobiPlayer?.LobiPlayerListElement is { } place) place.IsActive = false;
        LobiPlayers.Remove(data.PlayerID);
        if (element.LobiPlayer is { IsDestroyed: false } avatar) SceneObject.Destroy(avatar.Owner);
        RemoveUntrackedAvatars(data.PlayerID);
    }

    /// <summary>A repeated identifier in the room data stands a second avatar that the table does not hold; it leaves with its player.</summary>
    private void RemoveUntrackedAvatars(ushort playerID)
    {
        foreach (var avatar in Owner.Runtime.FindAll<LobiPlayer>())
        {
            if (avatar.playerID != playerID || avatar.IsDestroyed) continue;
            if (avatar.LobiPlayerListElement is { } place) place.IsActive = false;
            SceneObject.Destroy(avatar.Owner);
        }
    }

    public void OnChangedLobiSettings(PacketsRPC.RPC_ChangedLobiSettings data)
    {
        StoredSettings.SetInt(DifficultyKey, data.Difficulty);
        Log.Info(ChangedSettingsLine);
        SetText(RoomPlayersText, MaxPlayersText(data.MaxPlayers));
        SetText(RoomDifficultyText, DifficultyText(data.Difficulty));
        SetText(IsPrivateText, PrivacyText(data.IsRoomPrivate));
    }

    public void OnChangedHost(PacketsRPC.RPC_ChangedHost data)
    {
        if (data.HostID == NetworkManager.LocalPlayerID) ShowHostButtons();
    }

    public void ChangDifficulty(int index) => difficulty = unchecked((byte)index);

    public void ChangMaxPlayerCount(int index)
    {
        if (MaxPlayersSelector is null || index < 0 || index >= MaxPlayersSelector.Items.Count) return;
        if (byte.TryParse(MaxPlayersSelector.Items[index].Title, NumberStyles.None, CultureInfo.InvariantCulture, out byte count))
            maxPlayersCount = count;
    }

    public void ChangeIsPrivate() => isPrivate = PrivacySwitch?.IsOn ?? false;

    public void ChangeRoomSettings()
        => PacketSender.SendPacket(PacketTypes.Type.CMD_ChangeLobiSettings, DeliveryMethod.ReliableUnordered,
            new PacketsCMD.CMD_ChangeLobiSettings(difficulty, maxPlayersCount, PrivacySwitch?.IsOn ?? false));

    public void StartGame()
        => PacketSender.SendPacket(PacketTypes.Type.CMD_InfoCode, DeliveryMethod.ReliableUnordered,
            new PacketsCMD.CMD_InfoCode((byte)InfoCodeTypes.Type.CMD_StartGame));

    public void BackToMainMenu()
    {
        PacketSender.SendPacket(PacketTypes.Type.CMD_InfoCode, DeliveryMethod.ReliableUnordered,
            new PacketsCMD.CMD_InfoCode((byte)InfoCodeTypes.Type.CMD_QuitLobby));
        if (SceneSearch.ObjectOfType<SceneChangeAnimationController>() is { } transition) transition.LoadLevel("Menu");
        else Log.Warning("Lobby: no scene transition to leave for the menu.");
    }

    /// <summary>The room panel's limit line: the room's player limit, not its number of players.</summary>
    public static string MaxPlayersText(byte maxPlayers) => string.Format(CultureInfo.InvariantCulture, "MAX PLAYERS: {0}", maxPlayers);

    public static string DifficultyText(byte value)
        => "DIFFICULTY: " + (Enum.IsDefined((SharedEnums.Difficulty)value)
            ? ((SharedEnums.Difficulty)value).ToString()
            : value.ToString(CultureInfo.InvariantCulture));

    public static string PrivacyText(bool isPrivate) => isPrivate ? "IS PRIVATE: YES" : "IS PRIVATE: NO";

    private void PlaceAvatar(string playerName, ushort playerID, byte skin)
    {
        var place = SpawnPositionList.FirstOrDefault(static p => !p.IsActive && p.SpawnNode is not null);
        if (place is null || LobiPlayerTemplate is null) return;
        var made = LobiPlayerTemplate.Instantiate(place.SpawnNode!.Position, Quaternion.Identity, place.SpawnNode);
        var avatar = made.GetComponent<LobiPlayer>()
            ?? throw new InvalidOperationException($"Template '{LobiPlayerTemplate.Name}' has no LobiPlayer on its root.");
        var element = new LobiPlayerListElement { LobiPlayer = avatar };
        avatar.Init(playerName ?? string.Empty, playerID, skin, place);
        if (!LobiPlayers.TryAdd(playerID, element)) Log.Info(DuplicateLine);
        place.IsActive = true;
    }

    /// <summary>
    /// The host's selectors and switch start at the room's own settings, not at 2 players, Easy and public:
    /// a host who only wants to make the room private must not also shrink it to two players.
    /// Later settings packets leave the widgets alone (the host is the one changing them).
    /// </summary>
    private void ShowRoomSettingsOnWidgets(PacketsRPC.RPC_LobiDatas data)
    {
        if (DifficultySelector is { } difficultySelector && data.RoomDifficulty < difficultySelector.Items.Count)
            difficultySelector.Index = data.RoomDifficulty;
        if (MaxPlayersSelector is { } maxPlayersSelector)
        {
            string title = data.RoomMaxPlayersCount.ToString(CultureInfo.InvariantCulture);
            int index = maxPlayersSelector.Items.FindIndex(item => item.Title == title);
            if (index >= 0) maxPlayersSelector.Index = index;
        }
        if (PrivacySwitch is { } privacy)
        {
            privacy.IsOn = data.IsRoomPrivate;
            ChangeIsPrivate();
        }
    }

    private void ShowHostButtons()
    {
        ChangeSettingsButton?.Owner.SetActive(true);
        StartGameButton?.Owner.SetActive(true);
    }

    private static void SetText(Label? label, string text)
    {
        if (label is not null) label.Text = text;
    }
}

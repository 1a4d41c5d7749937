using System.Numerics;
using Manor.Engine;
using Manor.Engine.Rendering;

namespace Manor.Game.Lobby;

/// <summary>One player's avatar in the lobby room: the chosen skin model and a name tag, both turned to the camera.</summary>
public class LobiPlayer : Component
{
    public string playerName = string.Empty;
    public ushort playerID;
    public LobiPlayerObjectsContainer? LobiPlayerObjectsContainer;
    public LobbyManager.SpawnPositionListElement? LobiPlayerListElement;
    public Transform? SkinSpawnPosition;
    public List<ObjectTemplate> Skins = new();
    public SceneObject? SkinObject;
    public bool isSpawned;

    /// <summary>The skin number actually shown (a number outside <see cref="Skins"/> shows skin 0).</summary>
    public int ShownSkin { get; private set; } = -1;

    public void Init(string playerName, ushort playerID, byte skin, LobbyManager.SpawnPositionListElement listElement)
    {
        this.playerName = playerName;
        LobiPlayerListElement = listElement;
        this.playerID = playerID;
        if (LobiPlayerObjectsContainer?.PlayerNameText is { } label) label.Text = playerName;
        int index = skin;
        if (index >= Skins.Count)
        {
            // The number comes from another client; an unknown one must not leave an empty place.
            Log.Warning($"Lobby player {playerID}: unknown skin {skin}, showing skin 0.");
            index = 0;
        }
        if (index < Skins.Count)
        {
            SkinObject = Skins[index].Instantiate(SkinSpawnPosition ?? Transform);
            ShownSkin = index;
        }
        isSpawned = true;
    }

    protected override void OnUpdate()
    {
        if (!isSpawned || Camera.Main is not { } camera) return;
        var eye = camera.Transform.Position;
        LobiPlayerObjectsContainer?.PlayerNameParent?.LookAt(eye);
        if (SkinObject is { IsDestroyed: false } skin) skin.Transform.LookAt(new Vector3(eye.X, 0f, eye.Z));
    }
}

namespace Manor.Testing;

/// <summary>The stored settings of a client's current run, by key.</summary>
public sealed class ClientSettings
{
    private readonly HeadlessClient _client;

    internal ClientSettings(HeadlessClient client) => _client = client;

    public int GetInt(string key, int defaultValue = 0) => (int)Call("GetInt", key, defaultValue)!;
    public float GetFloat(string key, float defaultValue = 0f) => (float)Call("GetFloat", key, defaultValue)!;
    public string GetString(string key, string defaultValue = "") => (string)Call("GetString", key, defaultValue)!;
    public bool HasKey(string key) => (bool)Call("HasKey", key)!;
    public void SetInt(string key, int value) => Call("SetInt", key, value);
    public void SetFloat(string key, float value) => Call("SetFloat", key, value);
    public void SetString(string key, string value) => Call("SetString", key, value);
    public void DeleteKey(string key) => Call("DeleteKey", key);

    /// <summary>Writes pending changes to the settings file now (the engine also does at the end of each frame).</summary>
    public void Save() => Call("Save");

    private object? Call(string method, params object?[] args)
        => _client.Invoke("Manor.Engine.StoredSettings", method, args);
}

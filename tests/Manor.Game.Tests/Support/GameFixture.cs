using System.Diagnostics;
using Manor.Engine;
using Manor.Testing;
using Manor.Game.Frontend;
using Manor.Game.Lobby;
using Manor.Game.Net;
using Manor.Game.Match;
using System.Reflection;

namespace Manor.Game.Tests.Support;

/// <summary>
/// What every game-client fixture shares: a <see cref="TestHost"/> on a fake clock that sleeps 1 ms of real
/// time a frame (so loopback traffic has time to arrive), scene builders registered for the test and put
/// back afterwards, the game's statics reset before and after, and stepping until a condition holds within
/// a bound of real time.
/// </summary>
internal abstract class GameFixture : IDisposable
{
    private readonly int _stepTimeoutMs;
    private bool _disposed;

    /// <param name="seed">The host's random seed.</param>
    /// <param name="stepTimeoutMs">How long (real time) <see cref="StepUntil"/> waits when the call names no bound.</param>
    protected GameFixture(int seed, int stepTimeoutMs)
    {
        GameStatics.Reset();
        _stepTimeoutMs = stepTimeoutMs;
        Host = new TestHost(seed) { FrameSleep = TimeSpan.FromMilliseconds(1) };
    }

    public TestHost Host { get; }

    public Runtime Runtime => Host.Runtime;

    /// <summary>Scene builders this test registered; the ones they replaced come back on dispose.</summary>
    protected SceneRegistryScope Scenes { get; } = new();

    /// <summary>Steps frames until the condition holds; throws, with the last log lines, after <paramref name="timeoutMs"/> of real time.</summary>
    public void StepUntil(Func<bool> condition, string what, int? timeoutMs = null)
    {
        int bound = timeoutMs ?? _stepTimeoutMs;
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.ElapsedMilliseconds > bound)
                throw new TimeoutException($"Timed out waiting for {what}. Log:\n  " + string.Join("\n  ", Host.LogLines.TakeLast(12)));
            Host.Step();
        }
    }

    /// <summary>Steps frames for a stretch of real time, for "nothing (more) arrives" checks.</summary>
    public void StepFor(int milliseconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < milliseconds) Host.Step();
    }

    /// <summary>Runs after the host is gone and before the scene builders come back.</summary>
    protected virtual void DisposeMore()
    {
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try
        {
            // As on quit: OnDestroy disconnects and stops the transport.
            foreach (var obj in Runtime.Objects.Where(o => o.Transform.Parent is null).ToList()) SceneObject.Destroy(obj);
            Host.Step();
        }
        finally
        {
            Host.Dispose();
            DisposeMore();
            Scenes.Dispose();
            GameStatics.Reset();
        }
    }
}

/// <summary>The process-wide state of the game that one test must not leave to the next.</summary>
internal static class GameStatics
{
    public static void Reset()
    {
        PacketEvents.ClearAll();
        InfoCodeEvents.ClearAll();
        NetworkSettings.ClearOverrides();
        NetworkManager.ServerPeer = null;
        NetworkManager.LocalPlayerID = 0;
        NetworkManager.BeforeConnect = null;
        LobbyManager.instance = null;
        GameApplication.ResetQuit();
        GameManager.LocalPlayerID = 0;
        GameManager.OnLocalPlayerSpawned = null;
        GameManager.networkObjects = [];
        GameManager.instance = null;
        GameManager.SinglePlayer = true;
        SpawnSytem.instance = null;
        Manor.Game.Enemy.AI.instance = null;
        ChangeSinglePlayer.ShowSinglePlayerInterstitial = null;
        ClearInstance(typeof(UIController));
        ClearInstance(typeof(UIObjectsContainer));
        ClearInstance(typeof(DontDestroy));
        ClearInstance(typeof(NetworkManager));
        NoticeWindow.Pending = null;
        Manor.Game.Scenes.GameScene.Current = null;
        // Set by the player's door sound and hint line when a scene with a player starts; a test that builds
        // one without the world fixture would leave them to the next.
        Manor.Game.World.PlayerSource.Source = null;
        Manor.Game.World.PlayerSource.CloseDoor = null;
        Manor.Game.Text.PlayerLanguageController.SubText = null;
        Manor.Game.Text.PlayerLanguageController.SC_Language = null;
        Manor.Game.Text.PlayerLanguageController.SellectLanguage = Manor.Game.Text.LanguageSettings.English;
    }

    // These singletons set themselves privately; a test that dropped its runtime without destroying them leaves them behind.
    private static void ClearInstance(Type type)
        => type.GetProperty("Instance", BindingFlags.Public | BindingFlags.Static)!.SetValue(null, null);
}

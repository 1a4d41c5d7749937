using Manor.Engine;
using Manor.Engine.UI;
using Manor.Game.Lobby;
using Manor.Game.Map;
using Manor.Game.Match;
using Manor.Game.Player;
using Manor.Game.Scenes;

namespace Manor.Game.Bot;

/// <summary>
/// The autopilot of the local player across scenes: it presses the menu's buttons to start a single-player
/// match or to join a room at random, starts the match as host once the room is full (or after a while),
/// and plays it with a <see cref="BotPilot"/>. It survives scene changes; the host reads
/// <see cref="Outcome"/> and <see cref="Summary"/> when it ends.
/// </summary>
public sealed class BotDriver : Component
{
    private BotPilot? _pilot;
    private ManorBuild? _pilotBuild;
    private string _scene = "";
    private double _sceneSince, _nextClick;
    private int _menuStep;
    private int _matches;
    private double _playStartedAt = -1;
    private readonly System.Diagnostics.Stopwatch _wall = new();

    public BotOptions Options { get; set; } = new(Online: false, Difficulty: 0);

    /// <summary>The driver of this process, while one runs.</summary>
    public static BotDriver? Current { get; private set; }

    public BotOutcome Outcome { get; private set; } = BotOutcome.Running;

    /// <summary>Why the bot stopped, in a sentence for the player.</summary>
    public string Message { get; private set; } = "";

    /// <summary>Seconds of game time the match took, and of real time.</summary>
    public double MatchSeconds { get; private set; }
    public double WallSeconds { get; private set; }

    public string Summary =>
        $"bot: {Outcome.ToString().ToLowerInvariant()} after {MatchSeconds:0.0} game s ({WallSeconds:0.0} wall s), "
        + $"{(Options.Online ? $"online, {Options.Players} players" : "single player")}, difficulty {Options.Difficulty}, seed {Options.Seed}, "
        + $"last goal {_pilot?.Status ?? "none"}{(Message.Length > 0 ? ": " + Message : "")}";

    /// <summary>Adds the autopilot to the runtime; it stays across scene loads.</summary>
    public static BotDriver Start(BotOptions options)
    {
        var obj = new SceneObject("Autopilot");
        obj.KeepAcrossScenes();
        var driver = obj.AddComponent<BotDriver>();
        driver.Options = options;
        Current = driver;
        return driver;
    }

    /// <summary>The same with plain values, for a host that cannot make the options record (a client in its own load context).</summary>
    public static BotDriver StartWith(bool online, int difficulty, int players, int seed)
        => Start(new BotOptions(online, difficulty, players, seed));

    /// <summary>Forgets the driver of an earlier run in this process, so its result cannot end the next run.</summary>
    public static void Forget() => Current = null;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Current, this)) Current = null;
    }

    protected override void OnUpdate()
    {
        if (Outcome != BotOutcome.Running) return;
        var rt = Owner.Runtime;
        double now = rt.Time.UnscaledTime;
        if (rt.Scenes.ActiveScene != _scene)
        {
            _scene = rt.Scenes.ActiveScene;
            _sceneSince = now;
            _menuStep = 0;
            _pilot = null;
        }
        if (Options.Online && IsOpen(rt, MenuScene.DisconnectedWindow))
        {
            Stop(BotOutcome.Refused, "lost the connection to the server");
            return;
        }
        switch (_scene)
        {
            case "Menu":
                DriveMenu(rt, now);
                break;
            case "Lobby":
                DriveLobby(rt, now);
                break;
            case "Game":
                DriveGame(rt, now);
                break;
        }
    }

    private void DriveMenu(Runtime rt, double now)
    {
        if (_matches > 0)
        {
            // Back on the menu after a match the bot played: nothing more to do.
            if (Outcome == BotOutcome.Running) Stop(BotOutcome.Lost, "the match ended without a result window");
            return;
        }
        if (now - _sceneSince < 1.0 || now < _nextClick) return;
        var ui = rt.GetSystem<UiSystem>();
        if (IsOpen(rt, MenuScene.NoCreditsWindow) || IsOpen(rt, MenuScene.NoAdsNoCreditsWindow))
        {
            Stop(BotOutcome.Refused, "no credits to enter a room; watch an ad in the shop to earn one");
            return;
        }
        _nextClick = now + 0.6;
        if (!Options.Online)
        {
            switch (_menuStep)
            {
                case 0:
                    if (ui.Click(MenuScene.SinglePlayerButton)) _menuStep = 1;
                    break;
                case 1:
                    if (rt.FindByName(MenuScene.SinglePlayerDifficulty)?.GetComponent<HorizontalSelector>() is { } selector && selector.IsActiveAndEnabled)
                    {
                        selector.Index = Options.Difficulty;
                        _menuStep = 2;
                    }
                    break;
                default:
                    ui.Click(MenuScene.StartButton);
                    _nextClick = now + 3;
                    break;
            }
            return;
        }
        switch (_menuStep)
        {
            case 0:
                if (ui.Click(MenuScene.MultiplayerButton)) _menuStep = 1;
                break;
            case 1:
                if (ui.Click(MenuScene.JoinRandomButton)) _menuStep = 2;
                break;
            default:
                if (IsOpen(rt, MenuScene.JoinRandomWindow)) ui.Click(MenuScene.JoinButton);
                else _menuStep = 1;
                _nextClick = now + 4;
                break;
        }
        if (now - _sceneSince > 120) Stop(BotOutcome.Refused, "could not enter a room within two minutes");
    }

    private void DriveLobby(Runtime rt, double now)
    {
        var lobby = LobbyManager.instance;
        if (lobby is null) return;
        // What the room panel says is what every player of the room reads: the bot plays at that difficulty.
        if (RoomDifficulty(lobby) is int shown) _roomDifficulty = shown;
        if (lobby.StartGameButton is not { } start || !start.IsActiveAndEnabled || !start.Interactable) return;
        if (now < _nextClick) return;
        var ui = rt.GetSystem<UiSystem>();
        // As host, set the room to the asked difficulty first, with the selector and its button, as a player would.
        if (_roomDifficulty != Options.Difficulty && _settingsTries < 5 && lobby.DifficultySelector is { } selector && lobby.ChangeSettingsButton is { } change)
        {
            selector.Index = Options.Difficulty;
            ui.Click(change.Name);
            _settingsTries++;
            _nextClick = now + 1;
            return;
        }
        bool full = lobby.LobiPlayers.Count >= Options.Players;
        if (full || now - _sceneSince > Options.StartAfterSeconds)
        {
            rt.Log.Info($"bot: starting the match with {lobby.LobiPlayers.Count} of {Options.Players} players");
            ui.Click(start.Name);
            _nextClick = now + 3;
        }
    }

    private int _roomDifficulty = -1, _settingsTries;

    private static int? RoomDifficulty(LobbyManager lobby)
    {
        var text = lobby.RoomDifficultyText?.Text ?? "";
        for (int i = 0; i < Scenes.LobbyScene.DifficultyTitles.Length; i++)
            if (text.EndsWith(" " + Scenes.LobbyScene.DifficultyTitles[i], StringComparison.Ordinal)) return i;
        return null;
    }

    private double _nextStatus;

    private void DriveGame(Runtime rt, double now)
    {
        var build = GameScene.Current;
        var me = LocalBody(rt);
        if (rt.Time.Time >= _nextStatus)
        {
            _nextStatus = rt.Time.Time + 10;
            rt.Log.Info($"bot: {(build is null ? "no manor" : "manor")}, {(me is null ? "no body" : $"body at {me.Transform.Position:0.0}")}, goal {_pilot?.Status ?? "none"}");
        }
        if (build is null || me is null) return;
        if (_pilot is null || !ReferenceEquals(_pilotBuild, build))
        {
            // Online the room's difficulty holds, as its panel showed it.
            var playing = Options.Online && _roomDifficulty >= 0 ? Options with { Difficulty = _roomDifficulty } : Options;
            _pilot = new BotPilot(build, playing, SlotOf(rt, me));
            rt.Log.Info($"bot: playing as player {SlotOf(rt, me) + 1} of {rt.FindAll<PlayerInventoryManager>().Count()}, difficulty {playing.Difficulty}");
            _pilotBuild = build;
            _matches++;
            _playStartedAt = rt.Time.Time;
            _wall.Restart();
        }
        _pilot.NoteKeys(me);
        // Unscaled: a window that pauses the match (time scale 0) must not freeze the bot that has to close it.
        _pilot.Step(me, rt.Time.UnscaledTime);
        MatchSeconds = rt.Time.Time - _playStartedAt;
        WallSeconds = _wall.Elapsed.TotalSeconds;
        if (_pilot.Outcome != BotOutcome.Running)
            Stop(_pilot.Outcome, _pilot.Outcome == BotOutcome.Stuck ? $"no progress for {_pilot.StuckAfter:0} s" : "");
    }

    private void Stop(BotOutcome outcome, string message)
    {
        Outcome = outcome;
        Message = message;
        Owner.Runtime.Log.Info(Summary);
    }

    private static PlayerInventoryManager? LocalBody(Runtime rt)
    {
        // Alone, the one body is the player's own; its components are never told so.
        foreach (var inventory in rt.FindAll<PlayerInventoryManager>())
            if (inventory.IsLocalPlayer || GameManager.SinglePlayer) return inventory;
        return null;
    }

    /// <summary>The bot's share of the work: its place among the players ordered by identifier.</summary>
    private static int SlotOf(Runtime rt, PlayerInventoryManager me)
    {
        var ids = rt.FindAll<PlayerInventoryManager>().Select(p => p.PlayerID).Distinct().OrderBy(id => id).ToList();
        return Math.Max(0, ids.IndexOf(me.PlayerID));
    }

    private static bool IsOpen(Runtime rt, string window) => rt.FindByName(window)?.GetComponent<ModalWindow>() is { IsOpen: true };
}

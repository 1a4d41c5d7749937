using System.Numerics;
using Manor.Engine;
using Manor.Engine.Input;
using Key = Manor.Engine.Input.Key;
using Manor.Engine.Navigation;
using Manor.Engine.Physics;
using Manor.Engine.Rendering;
using Manor.Game.Enemy;
using Manor.Game.Map;
using Manor.Game.Match;
using Manor.Game.Player;
using Manor.Game.World;

namespace Manor.Game.Bot;

/// <summary>
/// Plays the local player through a match: sees what lies around it, plans with <see cref="BotPlanner"/>,
/// walks a path on the navigation grid (through doors it can open), aims and uses the hand and hold keys.
/// Everything it does goes through the keys and the mouse; it reads the world only as far as the player
/// could see it.
/// </summary>
public sealed class BotPilot
{
    private const float Reach = 2.3f;
    private const float CornerRadius = 0.35f;
    private const float ThreatDistance = 7f;
    private const float MaxPitch = 40f;
    private const double MaxHideSeconds = 90;
    private const int MaxRevives = 3;
    /// <summary>Seconds without anything new before an online bot gives up.</summary>
    private const double OnlineStuckSeconds = 180;
    /// <summary>Longest wait, from the click, for the revive ad to pay out.</summary>
    private const double RewardWaitSeconds = 20;
    /// <summary>Alone and fainted this long, whatever the offer does, the match counts as lost.</summary>
    private const double MaxFaintedAloneSeconds = 150;
    /// <summary>Online, how long a fainted bot waits for a partner before it counts as stuck.</summary>
    private const double MaxFaintedWaitSeconds = 8 * 60;
    private const double BoldAfterSeconds = 90;
    /// <summary>A match that drags on this long has gone round in circles.</summary>
    private const double MaxMatchSeconds = 30 * 60;
    /// <summary>The menu's last single-player difficulty.</summary>
    private const int GhostModeDifficulty = 3;

    private readonly ManorBuild _build;
    private readonly BotOptions _options;
    private readonly BotPlanner _planner;
    private readonly BotKnowledge _known;
    private readonly BotSteering _steer = new();
    private uint _rng;
    private readonly List<Vector3> _path = new();
    private readonly Dictionary<string, double> _blockedUntil = new();
    private readonly bool[] _doorRefused;
    private readonly double[] _refusedAt;
    private NavGrid? _grid;
    private string _gridKey = "";
    private BotGoal? _goal;
    private Vector3 _pathTarget;
    private int _corner;
    private double _now, _startedAt = -1, _nextPlan, _nextPath, _nextPress, _goalSince, _lastProgressAt;
    private int _onTargetFrames;
    private double _doorSince, _doorTraceAt;
    private int _stillChecks;
    /// <summary>Cells the body could not walk into although the grid shows floor there.</summary>
    private readonly List<Vector3> _badCells = new();
    private Vector3 _cornerAt;
    private double _cornerSince;
    private Vector3 _lastCamPos;
    private bool _unstickBack;
    private double _nextAimTrace;
    private int _lastScore = -1, _presses, _doorTries, _activeDoor = -1;
    private Vector3 _lastPos;
    private double _lastMoveCheck;
    private double _unstickUntil;
    private Key _unstickKey = Key.A;

    public BotPilot(ManorBuild build, BotOptions options, int slot)
    {
        _build = build;
        _options = options;
        _planner = new BotPlanner(build.Map) { Players = options.Online ? Math.Max(1, options.Players) : 1, Slot = slot, SinglePlayer = !options.Online };
        _known = new BotKnowledge(build.Map);
        _doorRefused = new bool[build.Doors.Count];
        _refusedAt = new double[build.Doors.Count];
        // Its own draw, so the bot never shifts the game's seeded placement and enemy.
        _rng = (uint)(options.Seed * 7919 + slot) | 1u;
    }

    public BotOutcome Outcome { get; private set; } = BotOutcome.Running;
    /// <summary>What the pilot is at, for the status line and the summary: its goal, or why it has none.</summary>
    public string Status => _goal?.ToString()
        ?? (_faintedSince >= 0 ? "fainted" : _hidden ? "hidden in a bed" : _startedAt < 0 ? "starting" : "choosing a goal");
    /// <summary>Seconds without progress after which this pilot gives up.</summary>
    public double StuckAfter => _options.Online ? Math.Max(_options.StuckAfterSeconds, OnlineStuckSeconds) : _options.StuckAfterSeconds;

    public double GameSeconds => _startedAt < 0 ? 0 : _now - _startedAt;

    /// <summary>One frame of play for the local player's body.</summary>
    public void Step(PlayerInventoryManager me, double now)
    {
        _now = now;
        _me = me;
        if (Outcome != BotOutcome.Running) return;
        if (_startedAt < 0)
        {
            _startedAt = now;
            _lastProgressAt = now;
            _lastFactAt = now;
            _lastPos = me.Transform.Position;
            _lastMoveCheck = now;
        }
        // Give the placement a moment to arrive before believing an empty place.
        if (now - _startedAt < 1.0) return;

        CheckEnd();
        if (Outcome != BotOutcome.Running) return;
        var cam = CameraOf(me);
        if (cam is null) return;
        var actions = me.GetComponent<PlayerActions>();
        if (CloseAd(me, actions is { isCons: true })) return;
        if (actions is { isCons: true })
        {
            _steer.ReleaseAll();
            if (!_options.Online) WhileFainted(me);
            else WaitForFriend(me);
            return;
        }
        if (_faintedSince >= 0)
        {
            Trace(_options.Online ? "revived by a partner: standing again" : "revived by the ad: standing again");
            _goal = null;
        }
        _faintedSince = -1;

        Perceive(me);
        ForgiveDoors();
        Watchdog();
        if (Outcome != BotOutcome.Running) return;

        _hidden = me.Owner.Tag == "Hide";
        if (_hidden)
        {
            StayHidden(me);
            return;
        }

        var threat = Threat(me);
        if (threat is null && _options.Online && me.madKit && FaintedFriend(me) is { } friend && !IsBlocked(ReviveGoal(friend)))
        {
            // A partner lies fainted and the kit is in hand: standing him up again comes before everything else.
            var revive = ReviveGoal(friend);
            if (_goal?.Kind != BotGoalKind.Revive || _goal.Index != revive.Index || Flat(_goal.Position - revive.Position) > 1f) SetGoal(revive);
            Execute(me, cam);
            return;
        }
        if (_goal?.Kind == BotGoalKind.Revive)
        {
            _steer.Hold(Key.R, false);
            var who = BodyOf(me, _goal.Index);
            if (who is { Owner.Tag: "Player" }) Trace($"revived {who.PlayerName} (player {who.PlayerID})");
            _goal = null;
        }
        if (threat is not null)
        {
            _threatSeenAt = now;
            _enemyAt = threat.Value;
            // Keeping away from the enemy is playing, not being stuck.
            _lastProgressAt = now;
        }
        bool fleeing = _goal?.Kind is BotGoalKind.Hide or BotGoalKind.Flee;
        // The enemy seen a moment ago is still there, out of sight round the corner: no turning back yet.
        bool fresh = now - _threatSeenAt < FleeCommitSeconds && Flat(_enemyAt - me.Transform.Position) < ThreatDistance + 2f;
        if (threat is not null && !fleeing)
        {
            // The enemy stands nearer the goal than we do: leave that goal for a while, or we walk back into it.
            if (_goal is { } was && was.Kind is not BotGoalKind.Wait && Flat(was.Position - threat.Value) < Flat(was.Position - me.Transform.Position) + 2f) Block(was, 25);
            SetGoal(Escape(me, threat.Value));
        }
        else if (fresh && (fleeing || _goal is null || _goal.Kind is BotGoalKind.Wait)) 
        {
            if (_goal is null || _goal.Kind is BotGoalKind.Wait) SetGoal(Escape(me, _enemyAt));
        }
        else if (_goal is null || now >= _nextPlan || Done(me)) Plan(me);
        if (_goal is null) return;
        Execute(me, cam);
    }

    // ---- seeing ----

    private void Perceive(PlayerInventoryManager me)
    {
        var pos = me.Transform.Position;
        int room = _planner.RoomNear(pos);
        if (room < 0) return;
        _known.RoomSeen[room] = true;
        // A front seen standing open, by whoever opened it (its flag flips on every use, from the pose it started in).
        for (int i = 0; i < _build.Cupboards.Count; i++)
            if (!_known.CupboardOpened[i] && _build.Cupboards[i].Info.Room == room && _build.Cupboards[i].Object.GetComponent<cupBoard>() is { } front
                && front.open != _build.Cupboards[i].Info.StartsOpen)
                _known.CupboardOpened[i] = true;
        foreach (var group in _build.ItemCandidates)
            for (int c = 0; c < group.Candidates.Count; c++)
            {
                var place = group.Candidates[c];
                if (place.Info.Room != room) continue;
                if (place.Info.Cupboard >= 0 && !_known.CupboardOpened[place.Info.Cupboard]) continue;
                bool present = place.Object.ActiveInHierarchy;
                if (present || _known.Candidates[group.Info.Index][c] != CandidateState.Absent)
                    _known.See(group.Info.Index, c, present);
            }
        for (int d = 0; d < _build.Doors.Count; d++)
            if (LeafOpen(_build.Doors[d])) _known.DoorOpened[d] = true;

        var box = _build.FuseBox.Object;
        if (_build.Map.FuseBox.Room == room || Vector3.Distance(box.Transform.Position, pos) < 4f)
        {
            var fuse = box.GetComponent<Fuse>();
            _known.FuseStage = box.Tag switch
            {
                Fuse.RepairableTag => 2,
                Fuse.ClosedTag => fuse is { isOpen: true } ? 1 : 0,
                _ => 3,
            };
        }
        if (_build.Map.Garage.Room == room)
        {
            _known.PlankOff = _build.Plank.Object.Tag != DoorWood.NailedTag;
            _known.GarageOpen = _build.GarageDoor.Leaf.Tag == "Door" || _build.GarageDoor.Leaf.GetComponent<Door>() is { IsOpen: true };
            if (_build.Car.Object.GetComponent<Car>() is { } car)
            {
                _known.WheelFitted = car.isWheel();
                _known.BatteryFitted = car.isBatery();
            }
        }
        if (_known.Score + Carried(me).Score * 10 is int score && score != _lastScore)
        {
            _lastScore = score;
            _lastProgressAt = _now;
            _lastFactAt = _now;
        }
    }

    /// <summary>The nearest other player lying fainted, as his body shows it.</summary>
    private PlayerInventoryManager? FaintedFriend(PlayerInventoryManager me)
    {
        PlayerInventoryManager? best = null;
        float bestDistance = float.MaxValue;
        foreach (var body in Partners(me))
        {
            if (body.Owner.Tag != GameManager.UnconsciousTag) continue;
            float d = Flat(body.Transform.Position - me.Transform.Position);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = body;
            }
        }
        return best;
    }

    /// <summary>Another player's body standing right ahead on the path.</summary>
    private PlayerInventoryManager? PartnerInTheWay(Vector3 pos)
    {
        if (_me is null || _path.Count == 0) return null;
        var ahead = _path[Math.Min(_corner, _path.Count - 1)] - pos;
        ahead.Y = 0;
        if (ahead.LengthSquared() < 1e-4f) return null;
        ahead = Vector3.Normalize(ahead);
        foreach (var body in Partners(_me))
        {
            var to = body.Transform.Position - pos;
            to.Y = 0;
            float d = to.Length();
            if (d < 1.4f && d > 1e-3f && Vector3.Dot(to / d, ahead) > 0.3f) return body;
        }
        return null;
    }

    /// <summary>Every other player's body in the scene.</summary>
    private static IEnumerable<PlayerInventoryManager> Partners(PlayerInventoryManager me)
        => me.Owner.Runtime.FindAll<PlayerInventoryManager>().Where(b => !ReferenceEquals(b, me) && b.PlayerID != me.PlayerID);

    private static BotGoal ReviveGoal(PlayerInventoryManager friend) => new(BotGoalKind.Revive, friend.Transform.Position, Index: friend.PlayerID);

    private static PlayerInventoryManager? BodyOf(PlayerInventoryManager me, int playerID)
        => me.Owner.Runtime.FindAll<PlayerInventoryManager>().FirstOrDefault(b => b.PlayerID == playerID && !ReferenceEquals(b, me));

    private PlayerInventoryManager? _me;

    private static BotInventory Carried(PlayerInventoryManager me)
        => new((bool[])me.DoorKeys.Clone(), me.fuseKey, me.fuseItem, me.screwdriver, me.crowbar, me.wheel, me.carBattery, me.carKey, me.madKit);

    private Vector3? Threat(PlayerInventoryManager me)
    {
        // The ghost of the easiest mode never catches: the escape alone counts there.
        if (_options.Difficulty == GhostModeDifficulty) return null;
        // Kept from every goal for long by an enemy that guards it: go on regardless, caught or not.
        if (_now - _lastFactAt > BoldAfterSeconds) return null;
        if (AI.instance is not { } enemy || !enemy.Owner.ActiveInHierarchy) return null;
        var e = enemy.Transform.Position;
        var pos = me.Transform.Position;
        if (Flat(e - pos) > ThreatDistance) return null;
        // Seen only in the same room or through a doorway in plain view.
        bool sameRoom = _planner.RoomNear(e) == _planner.RoomNear(pos);
        if (!sameRoom && Physics.Linecast(pos + new Vector3(0, 1.5f, 0), e + new Vector3(0, 1.5f, 0), out _, 1 << ManorLayers.Default)) return null;
        return e;
    }

    private BotGoal Escape(PlayerInventoryManager me, Vector3 enemy)
    {
        var pos = me.Transform.Position;
        EnsureGrid();
        var scratch = new List<Vector3>();
        foreach (var bed in _build.Beds.OrderBy(b => Flat(b.Object.Transform.Position - pos)))
        {
            var bedPos = bed.Object.Transform.Position;
            if (IsBlocked(new BotGoal(BotGoalKind.Hide, bedPos, Index: bed.Info.Index))) continue;
            if (Flat(bedPos - pos) > 10f || Flat(bedPos - enemy) < Flat(bedPos - pos) + 1f) continue;
            if (bed.Object.GetComponent<Bed>() is { full: true }) continue;
            // Only a bed a short walk leads to, and not past the enemy.
            if (!_grid!.TryNearestWalkable(bedPos, out var stand) || !_grid.FindPath(pos, stand, scratch) || PathLength(pos, scratch) > 14f) continue;
            if (scratch.Any(p => Flat(p - enemy) < 2.5f)) continue;
            return new BotGoal(BotGoalKind.Hide, bedPos, Index: bed.Info.Index);
        }
        return new BotGoal(BotGoalKind.Flee, FleePoint(pos, enemy));
    }

    private static float PathLength(Vector3 from, List<Vector3> path)
    {
        float length = 0;
        var at = from;
        foreach (var p in path)
        {
            length += Flat(p - at);
            at = p;
        }
        return length;
    }

    /// <summary>The middle of a nearby room (or doorway) that lies away from the enemy, not past it.</summary>
    private Vector3 FleePoint(Vector3 pos, Vector3 enemy)
    {
        var awayDir = Vector3.Normalize(new Vector3(pos.X - enemy.X, 0, pos.Z - enemy.Z) + new Vector3(0.01f, 0, 0));
        var places = _build.Map.Rooms.Select(r => _build.Map.CellCenter((r.Min.Col + r.Max.Col) / 2, (r.Min.Row + r.Max.Row) / 2))
            .Concat(_build.Doors.Where(LeafOpen).Select(d => d.Info.Center)).ToList();
        if (!_options.Online) return BestFleePoint(pos, enemy, awayDir, places, strict: true, openWay: false) ?? pos + awayDir * 6f;
        // Online, where a partner blocks a doorway as often as a shut door does: away from the enemy and
        // through open doorways first; with nowhere that way, anywhere the enemy does not stand on the way to.
        return BestFleePoint(pos, enemy, awayDir, places, strict: true, openWay: true)
            ?? BestFleePoint(pos, enemy, awayDir, places, strict: false, openWay: false)
            ?? (_grid is not null && _grid.TryNearestWalkable(pos + awayDir * 6f, out var near) ? near : pos + awayDir * 6f);
    }

    private Vector3? BestFleePoint(Vector3 pos, Vector3 enemy, Vector3 awayDir, List<Vector3> places, bool strict, bool openWay)
    {
        Vector3? best = null;
        float bestScore = float.MinValue;
        var scratch = new List<Vector3>();
        foreach (var p in places)
        {
            var to = new Vector3(p.X - pos.X, 0, p.Z - pos.Z);
            float d = to.Length();
            if (d < 3f || d > (strict ? 18f : 30f)) continue;
            if (strict && Vector3.Dot(to / d, awayDir) < -0.2f) continue;
            float score = Flat(p - enemy) - 0.4f * d + 4f * Vector3.Dot(to / d, awayDir);
            if (score <= bestScore || _grid is null || !_grid.TryNearestWalkable(p, out var stand) || !_grid.FindPath(pos, stand, scratch)) continue;
            if (scratch.Any(q => Flat(q - enemy) < 2.5f) || (openWay && CrossesShutDoor(pos, scratch))) continue;
            bestScore = score;
            best = p;
        }
        return best;
    }

    /// <summary>Whether the path runs through a door that stands shut: stopping to open one is how a chase ends.</summary>
    private bool CrossesShutDoor(Vector3 from, List<Vector3> path)
    {
        var at = from;
        foreach (var q in path)
        {
            foreach (var door in _build.Doors)
                if (!LeafOpen(door) && Touches(door.Gate.Opening, at, q, 0.1f)) return true;
            at = q;
        }
        return false;
    }

    private double _hiddenSince;
    private bool _hidden;
    private double _waitingSince = -1;
    private double _lastFactAt;
    private double _threatSeenAt = -100;
    private double _lastPressAt = -100;
    private Vector3 _enemyAt;
    /// <summary>Seconds a flight goes on after the enemy was last seen.</summary>
    private const double FleeCommitSeconds = 5;
    /// <summary>Seconds after a sighting during which goals past the enemy are left for later.</summary>
    private const double AvoidSeconds = 15;
    private double _faintedSince = -1;
    private double _reviveClickedAt = -1;
    private double _nextAdClick;

    /// <summary>
    /// Closes a full-screen ad once its close button shows, as a player would; a revive ad is watched to
    /// its end (the reward stands the player up) before it is closed. True while an ad covers the screen.
    /// </summary>
    private bool CloseAd(PlayerInventoryManager me, bool fainted)
    {
        var ui = Owner(me).Runtime.GetSystem<Manor.Engine.UI.UiSystem>();
        if (ui.FindWidget(Manor.Engine.Ads.HouseAdScreen.CloseButtonName) is not { IsVisible: true }) return false;
        _steer.ReleaseAll();
        _lastProgressAt = _now;
        // The revive ad is watched to its end, but never an ad shown after it (the scare of a second catch
        // brings an interstitial): waiting on that one for a reward would wait for good.
        bool waitingForReward = fainted && _reviveClickedAt >= _faintedSince && _faintedSince >= 0 && _now - _reviveClickedAt < RewardWaitSeconds;
        if (!waitingForReward && _now >= _nextAdClick)
        {
            ui.Click(Manor.Engine.Ads.HouseAdScreen.CloseButtonName);
            _nextAdClick = _now + 1;
        }
        return true;
    }
    private int _revives;

    /// <summary>
    /// Caught alone: take the revive offer (its rewarded ad) a few times a match, as a player would; the
    /// match is lost when the offer is spent or never comes.
    /// </summary>
    private void WhileFainted(PlayerInventoryManager me)
    {
        if (_faintedSince < 0)
        {
            _faintedSince = _now;
            _goal = null;
            Trace("caught");
        }
        _lastProgressAt = _now;
        var ui = Owner(me).Runtime.GetSystem<Manor.Engine.UI.UiSystem>();
        bool offer = GameManager.instance?.adsWindow is { IsOpen: true };
        if (_now >= _nextAimTrace)
        {
            _nextAimTrace = _now + 2;
            Trace($"fainted: offer {(offer ? "open" : "closed")}, top window {ui.TopModal?.Name ?? "none"}");
        }
        bool adShowing = Owner(me).Runtime.FindByName(Manor.Engine.Ads.HouseAdScreen.CanvasName) is not null;
        if (offer && !adShowing && _revives < MaxRevives && _now >= _nextPress && ui.Click(Manor.Game.Scenes.MatchHud.ReviveButton))
        {
            _revives++;
            _reviveClickedAt = _now;
            _nextPress = _now + 3;
            Trace($"revive offer taken ({_revives})");
        }
        else if (_now - _faintedSince > (_revives < MaxRevives ? 40 : 8) && _now - _reviveClickedAt > RewardWaitSeconds) Finish(BotOutcome.Lost);
        if (_now - _faintedSince > MaxFaintedAloneSeconds) Finish(BotOutcome.Lost);
    }

    /// <summary>
    /// Caught online: lie still where the partners can find the body, and wait for one with a medical kit.
    /// Waiting counts as playing until the match ends; a very long wait means nobody is left to come.
    /// </summary>
    private void WaitForFriend(PlayerInventoryManager me)
    {
        if (_faintedSince < 0)
        {
            _faintedSince = _now;
            _goal = null;
            Trace($"caught at {me.Transform.Position:0.0}: fainted, waiting for a partner with a medical kit");
        }
        if (_now - _faintedSince < MaxFaintedWaitSeconds) _lastProgressAt = _now;
    }

    private void StayHidden(PlayerInventoryManager me)
    {
        _steer.ReleaseAll();
        if (_goal?.Kind == BotGoalKind.Hide)
        {
            _goal = null;
            _hiddenSince = _now;
        }
        // Out only once the enemy has gone from by the bed (it waits where it lost the player), but never
        // hide for good: the escape waits too.
        bool enemyNear = AI.instance is { } enemy && enemy.Owner.ActiveInHierarchy && Flat(enemy.Transform.Position - me.Transform.Position) < 9f;
        bool longEnough = _now - _hiddenSince > (enemyNear ? MaxHideSeconds : 4.0);
        if (longEnough && _now >= _nextPress)
        {
            Owner(me).Runtime.GetSystem<Manor.Engine.UI.UiSystem>().Click("OutButton");
            _nextPress = _now + 1.0;
        }
        if (!longEnough) _lastProgressAt = _now;
    }

    private static SceneObject Owner(Component c) => c.Owner;

    /// <summary>The layers the hand reaches, as the player's own actions use them.</summary>
    private static LayerMask HandMask(Component me) => me.GetComponent<PlayerActions>()?.mask ?? Physics.DefaultRaycastLayers;

    /// <summary>A line in the log for the bot's decisions, to follow a game that went wrong.</summary>
    private void Trace(string text) => Runtime.Current.Log.Info($"bot {GameSeconds:0.0}: {text}");

    // ---- planning ----

    private void Plan(PlayerInventoryManager me)
    {
        var carried = Carried(me);
        var pos = me.Transform.Position;
        var next = _planner.Next(pos, _known, carried, d => LeafOpen(_build.Doors[d]) && !_doorRefused[d], g => IsBlocked(g) || PastTheEnemy(g, pos));
        // Looking round for things: finish the place in hand before turning to one that became a little nearer.
        bool exploring = _goal?.Kind is BotGoalKind.Explore or BotGoalKind.OpenCupboard && !Done(me) && !IsBlocked(_goal);
        if (exploring && next.Kind is BotGoalKind.Explore or BotGoalKind.OpenCupboard or BotGoalKind.Wait) next = _goal!;
        if (next.Kind == BotGoalKind.Wait && _goal?.Kind == BotGoalKind.Inspect && !IsBlocked(_goal)) next = _goal;
        else if (next.Kind == BotGoalKind.Wait && _options.Online && Inspection(carried) is { } look) next = look;
        if (next.Kind != BotGoalKind.Wait) _waitingSince = -1;
        else if (_waitingSince < 0) _waitingSince = _now;
        else if (_now - _waitingSince > 5)
        {
            // Nothing left to try: what failed before may work now (the enemy moved, a door swung).
            _blockedUntil.Clear();
            Array.Clear(_doorRefused);
            _waitingSince = -1;
        }
        if (_goal is null || next != _goal) SetGoal(next);
        _nextPlan = _now + 0.5;
    }

    private readonly double[] _inspectedAt = [-100, -100];

    /// <summary>
    /// With nothing left to fetch or do, online: go and look at the fuse box or the garage, whichever was
    /// looked at longest ago, is not known finished and takes something this bot carries. The others' steps
    /// (and what they hand on with their next pickup) show only there, so the bot holding the screwdriver
    /// learns the box waits for it. A bot with nothing for a place stays away: four of them looking at once
    /// jammed the one doorway to the fuse box, and the bot that could mend it was held outside.
    /// </summary>
    private BotGoal? Inspection(BotInventory carried)
    {
        var map = _build.Map;
        var places = new List<(int Slot, int Room, Vector3 At)>();
        if (_known.FuseStage < 3 && (carried.FuseKey || carried.Fuse || carried.Screwdriver)) places.Add((0, map.FuseBox.Room, map.FuseBox.Position));
        if ((!_known.PlankOff || !_known.GarageOpen || !_known.WheelFitted || !_known.BatteryFitted) && (carried.Crowbar || carried.Wheel || carried.Battery || carried.CarKey))
            places.Add((1, map.Garage.Room, map.Car.Position));
        foreach (var (slot, room, at) in places.OrderBy(p => _inspectedAt[p.Slot]))
        {
            if (_now - _inspectedAt[slot] < 20) continue;
            _inspectedAt[slot] = _now;
            return new BotGoal(BotGoalKind.Inspect, at, Index: room);
        }
        return null;
    }

    private void SetGoal(BotGoal goal)
    {
        if (goal.Kind != BotGoalKind.Wait || _goal?.Kind != BotGoalKind.Wait) Trace($"goal {goal} at {goal.Position:0.0}");
        _goal = goal;
        _goalSince = _now;
        _presses = 0;
        _standFor = null;
        _badStands.Clear();
        _path.Clear();
        _nextPath = 0;
    }

    /// <summary>
    /// A goal by the enemy seen lately, or beyond it: going there walks back into it. The fuse box and the car
    /// wait a little; the enemy moves on.
    /// </summary>
    private bool PastTheEnemy(BotGoal goal, Vector3 pos)
    {
        if (_now - _threatSeenAt > AvoidSeconds || goal.Kind is BotGoalKind.Wait or BotGoalKind.Flee or BotGoalKind.Hide) return false;
        float toGoal = Flat(goal.Position - pos), enemyToGoal = Flat(goal.Position - _enemyAt);
        if (enemyToGoal < 5f) return true;
        return Flat(_enemyAt - pos) < 10f && enemyToGoal < toGoal;
    }

    private bool IsBlocked(BotGoal goal) => _blockedUntil.TryGetValue(goal.ToString(), out double until) && until > _now;

    private void Block(BotGoal goal, double seconds)
    {
        Trace($"block {goal} for {seconds:0} s");
        _blockedUntil[goal.ToString()] = _now + seconds;
        _goal = null;
    }

    private bool Done(PlayerInventoryManager me)
    {
        if (_goal is null) return true;
        var g = _goal;
        switch (g.Kind)
        {
            case BotGoalKind.Explore:
                return _known.Candidates[g.Group][g.Index] != CandidateState.Unknown;
            case BotGoalKind.Take:
                var obj = _build.ItemCandidates[g.Group].Candidates[g.Index].Object;
                if (!obj.ActiveInHierarchy)
                {
                    _known.Taken(g.Group);
                    return true;
                }
                return false;
            case BotGoalKind.OpenCupboard:
                // Done once the front had time to swing or slide open after the press.
                return _known.CupboardOpened[g.Index] && _now - _lastPressAt > 1.0;
            case BotGoalKind.Wait:
                return true;
            default:
                return false;
        }
    }

    // ---- acting ----

    private void Execute(PlayerInventoryManager me, Camera cam)
    {
        var g = _goal!;
        if (_now - _goalSince > 45)
        {
            Block(g, 30);
            _steer.ReleaseAll();
            return;
        }
        var target = TargetOf(g);
        switch (g.Kind)
        {
            case BotGoalKind.Wait:
                _steer.ReleaseAll();
                LookAround(cam);
                return;
            case BotGoalKind.Explore:
            case BotGoalKind.Flee:
                if (Walk(me, cam, g.Position, 1.0f) && g.Kind == BotGoalKind.Flee) _goal = null;
                return;
            case BotGoalKind.Inspect:
                if (Walk(me, cam, g.Position, 2.0f) || _planner.RoomNear(me.Transform.Position) == g.Index) _goal = null;
                return;
        }
        if (target is null)
        {
            Block(g, 20);
            return;
        }
        var aimAt = CentreOf(target);
        EnsureGrid();
        // A drawer or door may still be moving when the goal starts: look again for a place while none is found.
        if (_standFor != g || (_stand is null && _now - _standTriedAt > 2))
        {
            _standFor = g;
            _standTriedAt = _now;
            _stand = StandFor(me, cam, target, aimAt);
        }
        if (_stand is { } stand ? !Walk(me, cam, stand, 0.3f) : !Walk(me, cam, aimAt, Reach)) return;
        StopWalking();
        var view = cam.Transform;
        var to = aimAt - view.Position;
        float wantYaw = BotSteering.YawOf(to);
        float wantPitch = BotSteering.PitchOf(Vector3.Normalize(to));
        var (ey, ep) = _steer.Aim(view.Forward, wantYaw, wantPitch);
        bool onTarget = Physics.Raycast(view.Position, view.Forward, out var hit, PlayerActions.HandDistance, HandMask(me)) && Reaches(hit.Owner, target);
        // The key acts a frame later: press only once the aim has settled on the thing.
        _onTargetFrames = onTarget ? _onTargetFrames + 1 : 0;
        if (_now >= _nextAimTrace)
        {
            _nextAimTrace = _now + 1;
            Trace($"aim {g}: err {ey:0.0}/{ep:0.0}, on {_onTargetFrames}, hit {(hit.Collider is null ? "-" : hit.Owner.Name)} at {hit.Distance:0.00}, dist {to.Length():0.00}");
        }
        bool hold = g.Kind is BotGoalKind.RepairFuseBox or BotGoalKind.Revive;
        if (hold)
        {
            _steer.Hold(Key.R, onTarget);
            if (_now - _goalSince > 20) Block(g, 20);
            return;
        }
        // The camera follows the head slowly after walking: judge the view only once it has caught up.
        bool settled = MathF.Abs(ey) <= 1.5f && MathF.Abs(ep) <= 1.5f;
        bool camStill = Vector3.Distance(view.Position, _lastCamPos) < 0.002f;
        _lastCamPos = view.Position;
        if (!settled || !camStill || onTarget) _settledOffSince = _now;
        else if (_now - _settledOffSince > 2.0 && _stand is { } tried)
        {
            // Aimed, but something stands in front of it from here: try another place.
            _badStands.Add(tried);
            _standFor = null;
            _settledOffSince = _now;
            return;
        }
        // A second press would shut the front again while it opens.
        if (g.Kind == BotGoalKind.OpenCupboard && _presses > 0 && _known.CupboardOpened[g.Index]) return;
        if (_onTargetFrames < 3 || !settled || _now < _nextPress)
        {
            if (MathF.Abs(ey) < 2 && MathF.Abs(ep) < 2 && !onTarget && _now - _goalSince > 8) Nudge();
            return;
        }
        _steer.Press(Key.E);
        Trace($"press E on {hit.Owner.Name} [{hit.Owner.Tag}] for {g}");
        _presses++;
        _lastPressAt = _now;
        _nextPress = _now + 0.8;
        if (_presses > 5) Block(g, 25);
    }

    private BotGoal? _standFor;
    private double _settledOffSince, _standTriedAt;
    private readonly List<Vector3> _badStands = new();
    private Vector3? _stand;

    /// <summary>
    /// A floor point near the thing from which the hand's ray meets it first (not the car's body before its
    /// wheel place, not a wall), the nearest to the bot; null when none is found.
    /// </summary>
    private Vector3? StandFor(PlayerInventoryManager me, Camera cam, SceneObject target, Vector3 aimAt)
    {
        var grid = _grid!;
        var pos = me.Transform.Position;
        float eye = cam.Transform.Position.Y - pos.Y;
        var mask = HandMask(me);
        Vector3? best = null;
        float bestCost = float.MaxValue;
        int rings = (int)MathF.Ceiling(PlayerActions.HandDistance / grid.CellSize);
        if (!grid.TryGetCell(aimAt, out int cx, out int cz))
        {
            cx = (int)MathF.Floor((aimAt.X - grid.Origin.X) / grid.CellSize);
            cz = (int)MathF.Floor((aimAt.Z - grid.Origin.Z) / grid.CellSize);
        }
        for (int x = cx - rings; x <= cx + rings; x++)
            for (int z = cz - rings; z <= cz + rings; z++)
            {
                if (!grid.IsWalkable(x, z)) continue;
                var c = grid.CellCenter(x, z);
                if (_badStands.Any(b => Flat(b - c) < 0.6f)) continue;
                var from = new Vector3(c.X, pos.Y + eye, c.Z);
                var to = aimAt - from;
                float d = to.Length();
                if (d > PlayerActions.HandDistance - 0.4f || d < 0.5f) continue;
                // The view tips at most 45 degrees up or down.
                if (MathF.Abs(BotSteering.PitchOf(to / d)) > MaxPitch) continue;
                if (!Physics.Raycast(from, to / d, out var hit, PlayerActions.HandDistance, mask) || !Reaches(hit.Owner, target))
                    continue;
                // Near the bot, and not pressed against the thing.
                float cost = Flat(c - pos) + MathF.Abs(d - 2.0f) * 2f;
                if (cost < bestCost)
                {
                    bestCost = cost;
                    best = new Vector3(c.X, pos.Y, c.Z);
                }
            }
        if (best is null) Trace($"no place to reach {target.Name} from");
        return best;
    }

    /// <summary>Whether the hand, meeting <paramref name="hit"/>, acts on the target: the same thing or a part of it with its tag.</summary>
    private static bool Reaches(SceneObject hit, SceneObject target) => Related(hit, target) && hit.Tag == target.Tag;

    private SceneObject? TargetOf(BotGoal g) => g.Kind switch
    {
        BotGoalKind.Take => _build.ItemCandidates[g.Group].Candidates[g.Index].Object,
        BotGoalKind.OpenCupboard => _build.Cupboards[g.Index].Object,
        BotGoalKind.UseFuseBox or BotGoalKind.RepairFuseBox => _build.FuseBox.Object,
        BotGoalKind.BreakPlank => _build.Plank.Object,
        BotGoalKind.OpenGarage => _build.GarageDoor.Leaf,
        BotGoalKind.FitWheel => _build.Car.Wheel,
        BotGoalKind.FitBattery => _build.Car.Battery,
        BotGoalKind.UseCar => _build.Car.Object,
        BotGoalKind.Hide => _build.Beds.FirstOrDefault(b => b.Info.Index == g.Index)?.Object,
        BotGoalKind.Revive => _me is null ? null : BodyOf(_me, g.Index) is { Owner.Tag: GameManager.UnconsciousTag } friend ? friend.Owner : null,
        _ => null,
    };

    /// <summary>Walks toward a point; true once within <paramref name="within"/> of it (flat distance).</summary>
    private bool Walk(PlayerInventoryManager me, Camera cam, Vector3 goal, float within)
    {
        var pos = me.Transform.Position;
        if (Flat(goal - pos) <= within && (_activeDoor < 0))
        {
            StopWalking();
            return true;
        }
        EnsureGrid();
        if (_path.Count == 0 || _now >= _nextPath || Flat(_pathTarget - goal) > 0.5f)
        {
            _pathTarget = goal;
            _nextPath = _now + 2.0;
            var stand = goal;
            if (_grid!.TryNearestWalkable(goal, out var near)) stand = near;
            if (!_grid.FindPath(pos, stand, _path) || _path.Count == 0)
            {
                _path.Clear();
                Trace($"no path from {pos:0.0} to {stand:0.0}; doors " + string.Join(" ", _build.Doors.Select((d, i) => $"{d.Info.Id}{(d.Info.Locked ? "L" : "")}{(DoorOpenable(i) ? "o" : "x")}{(_grid.TryNearestWalkable(d.Info.Center, out var w) && Flat(w - d.Info.Center) < 0.3f ? "w" : "-")}@{d.Info.Center.X:0.0},{d.Info.Center.Z:0.0}")));
                if (_goal is not null) Block(_goal, 15);
                _steer.ReleaseAll();
                return false;
            }
            _corner = 1;
        }
        if (DoorInTheWay(me, cam)) return false;

        while (_corner < _path.Count - 1 && Flat(_path[_corner] - pos) < CornerRadius) _corner++;
        var next = _path[Math.Min(_corner, _path.Count - 1)];
        if (Flat(next - _cornerAt) > 0.3f)
        {
            _cornerAt = next;
            _cornerSince = _now;
        }
        else if (_now - _cornerSince > 7 && _corner < _path.Count - 1 && _badCells.Count < 24)
        {
            // The floor the grid shows there is not free (a leaf, a bed's edge, a jamb): walk round it from now on.
            _badCells.Add(next);
            Trace($"the floor at {next:0.0} is blocked; walking round it");
            _gridKey = "";
            _cornerSince = _now;
        }
        if (_corner >= _path.Count - 1 && Flat(next - pos) < 0.3f)
        {
            // At the end of the path but not near enough: the thing stands beyond the walkable cells.
            StopWalking();
            return Flat(goal - pos) <= within + 0.9f;
        }
        var view = cam.Transform;
        float wantYaw = BotSteering.YawOf(next - pos);
        var (ey, _) = _steer.Aim(view.Forward, wantYaw, 8f);
        bool unsticking = _now < _unstickUntil;
        _steer.Hold(Key.A, unsticking && _unstickKey == Key.A);
        _steer.Hold(Key.D, unsticking && _unstickKey == Key.D);
        _steer.Hold(Key.S, unsticking && _unstickBack);
        _steer.Hold(Key.W, (MathF.Abs(ey) < 40f || unsticking) && !(unsticking && _unstickBack));
        _steer.Hold(Key.LeftShift, _goal?.Kind is BotGoalKind.Flee or BotGoalKind.Hide);
        CheckMoving(pos);
        return false;
    }

    private void CheckMoving(Vector3 pos)
    {
        if (_now - _lastMoveCheck < 1.5) return;
        if (Flat(pos - _lastPos) < 0.25f)
        {
            // Held against something: sidestep, and after a second try step back out of it too.
            _stillChecks++;
            if (_stillChecks % 4 == 1)
                Trace($"held at {pos:0.0} for {_goal}: corner {_corner} of {_path.Count}{(_path.Count > 0 ? $" at {_path[Math.Min(_corner, _path.Count - 1)]:0.0}" : "")}");
            _unstickKey = NextBit() ? Key.A : Key.D;
            _unstickBack = _stillChecks >= 2;
            _unstickUntil = _now + (_unstickBack ? 0.9 : 0.5);
            if (PartnerInTheWay(pos) is { } partner)
            {
                // Two bots face to face in a doorway: each keeps to its right, as people do, and they pass.
                _unstickKey = Key.D;
                _unstickBack = _stillChecks >= 3;
                _unstickUntil = _now + 0.8;
                if (_stillChecks % 4 == 1) Trace($"making way for {partner.PlayerName}");
            }
            _nextPath = 0;
        }
        else _stillChecks = 0;
        _lastPos = pos;
        _lastMoveCheck = _now;
    }

    /// <summary>Opens the closed door the path runs through next; true while busy with it.</summary>
    private bool DoorInTheWay(PlayerInventoryManager me, Camera cam)
    {
        var pos = me.Transform.Position;
        if (_activeDoor < 0)
        {
            for (int d = 0; d < _build.Doors.Count && _activeDoor < 0; d++)
            {
                var door = _build.Doors[d];
                if (LeafOpen(door)) continue;
                var c = door.Info.Center;
                if (Flat(c - pos) >= 1.6f) continue;
                // Only a door the path goes through, not one beside it in the corridor wall.
                var from = pos;
                for (int i = _corner; i < Math.Min(_corner + 2, _path.Count); i++)
                {
                    if (DistanceToSegment(c, from, _path[i]) < 0.45f || Touches(door.Gate.Opening, from, _path[i], 0.15f))
                    {
                        _activeDoor = d;
                        _doorTries = 0;
                        _doorSince = _now;
                        break;
                    }
                    from = _path[i];
                }
            }
            if (_activeDoor < 0) return false;
        }
        var active = _build.Doors[_activeDoor];
        if (LeafOpen(active) || Flat(active.Info.Center - pos) > 2.5f)
        {
            _activeDoor = -1;
            return false;
        }
        if (_now - _doorSince > 8)
        {
            // Cannot even put the hand on it from here: plan around it for now.
            Trace($"door {active.Info.Id} at {active.Info.Center:0.0} out of reach");
            Refuse(_activeDoor);
            _activeDoor = -1;
            _gridKey = "";
            _goal = null;
            return true;
        }
        var view = cam.Transform;
        bool onDoor = Physics.Raycast(view.Position, view.Forward, out var hit, PlayerActions.HandDistance, HandMask(me)) && Related(hit.Owner, active.Leaf);
        // Beside the doorway the jamb stands between the hand and the leaf: step in front of it first.
        var normal = active.Info.AcrossX ? Vector3.UnitX : Vector3.UnitZ;
        float side = Vector3.Dot(pos - active.Info.Center, normal) >= 0 ? 1f : -1f;
        var front = active.Info.Center + normal * side * 0.9f;
        if (!onDoor && Flat(front - pos) > 0.35f && _now - _doorSince > 1.0)
        {
            var (turn, _) = _steer.Aim(view.Forward, BotSteering.YawOf(front - pos), 8f);
            _steer.Hold(Key.W, MathF.Abs(turn) < 40f);
            return true;
        }
        StopWalking();
        var aim = CentreOf(active.Leaf);
        var to = aim - view.Position;
        _steer.Aim(view.Forward, BotSteering.YawOf(to), BotSteering.PitchOf(Vector3.Normalize(to)));
        if (_now >= _doorTraceAt)
        {
            _doorTraceAt = _now + 2;
            Trace($"at door {active.Info.Id}: hit {(hit.Collider is null ? "-" : hit.Owner.Name)} at {hit.Distance:0.0}");
        }
        if (_now >= _nextPress && onDoor)
        {
            _steer.Press(Key.E);
            Trace($"press E on door {active.Info.Id}");
            _nextPress = _now + 1.2;
            if (++_doorTries > 4)
            {
                // It will not open for us (locked without its key): plan around it.
                Refuse(_activeDoor);
                _activeDoor = -1;
                _gridKey = "";
                _goal = null;
            }
        }
        return true;
    }

    private void Refuse(int door)
    {
        _doorRefused[door] = true;
        _refusedAt[door] = _now;
    }

    /// <summary>A door given up on is tried again after a while: the enemy or a bad angle may have been the cause.</summary>
    private void ForgiveDoors()
    {
        for (int d = 0; d < _doorRefused.Length; d++)
            if (_doorRefused[d] && _now - _refusedAt[d] > 20) _doorRefused[d] = false;
    }

    private void StopWalking()
    {
        _steer.Hold(Key.W, false);
        _steer.Hold(Key.A, false);
        _steer.Hold(Key.S, false);
        _steer.Hold(Key.D, false);
        _steer.Hold(Key.LeftShift, false);
    }

    private bool NextBit()
    {
        _rng ^= _rng << 13;
        _rng ^= _rng >> 17;
        _rng ^= _rng << 5;
        return (_rng & 1) == 0;
    }

    private void Nudge()
    {
        _unstickKey = NextBit() ? Key.A : Key.D;
        _unstickUntil = _now + 0.3;
    }

    private void LookAround(Camera cam)
    {
        var view = cam.Transform;
        _steer.Aim(view.Forward, BotSteering.YawOf(view.Forward) + 20f, 5f);
    }

    /// <summary>Whether the door stands open, as the player sees it (its doorway may be open to the enemy's plans while it is shut).</summary>
    private static bool LeafOpen(ManorDoor door) => door.Leaf.GetComponent<Door>() is { } d ? d.IsOpen : door.Gate.IsPassable;

    /// <summary>The bot's own copy of the grid: the doorways of doors it believes it can open count as floor.</summary>
    private void EnsureGrid()
    {
        var real = _build.Grid;
        var key = string.Concat(_build.Doors.Select((d, i) => DoorOpenable(i) ? '1' : '0')) + real.Version;
        if (_grid is not null && key == _gridKey) return;
        _gridKey = key;
        var walk = new bool[real.Width, real.Depth];
        for (int x = 0; x < real.Width; x++)
            for (int z = 0; z < real.Depth; z++)
                walk[x, z] = real.IsWalkable(x, z);
        for (int i = 0; i < _build.Doors.Count; i++)
        {
            if (!DoorOpenable(i)) continue;
            var o = _build.Doors[i].Gate.Opening;
            for (int x = 0; x < real.Width; x++)
                for (int z = 0; z < real.Depth; z++)
                {
                    var c = real.CellCenter(x, z);
                    if (c.X >= o.Min.X - 0.05f && c.X <= o.Max.X + 0.05f && c.Z >= o.Min.Z - 0.05f && c.Z <= o.Max.Z + 0.05f) walk[x, z] = true;
                }
        }
        foreach (var bad in _badCells)
            if (real.TryGetCell(bad, out int bx, out int bz)) walk[bx, bz] = false;
        // The body may stand where the grid has no floor (pressed against furniture or a swung door): look further for the start.
        _grid = NavGrid.FromMap(walk, real.Origin, real.CellSize);
        _grid.MaxSnapDistance = 2.5f;
        _path.Clear();
    }

    private bool DoorOpenable(int i)
        => !_doorRefused[i] && (LeafOpen(_build.Doors[i]) || !_build.Doors[i].Info.Locked || _known.DoorOpened[i] || HasKeyNow(_build.Doors[i].Info.Id));

    private bool _haveKeyCacheValid;
    private bool[] _keysNow = new bool[10];

    private bool HasKeyNow(int id) => id >= 0 && id < _keysNow.Length && _keysNow[id];

    /// <summary>Keeps the copy of the carried keys that the grid uses up to date.</summary>
    public void NoteKeys(PlayerInventoryManager me)
    {
        if (_haveKeyCacheValid && me.DoorKeys.SequenceEqual(_keysNow)) return;
        _keysNow = (bool[])me.DoorKeys.Clone();
        _haveKeyCacheValid = true;
        Array.Clear(_doorRefused);
    }

    private void Watchdog()
    {
        // Online the partners may still be at work while this one has nothing left to do: the match, not
        // this bot alone, has to stall before it counts as stuck.
        if (_now - _lastProgressAt > StuckAfter || GameSeconds > MaxMatchSeconds) Finish(BotOutcome.Stuck);
    }

    private void CheckEnd()
    {
        var gm = GameManager.instance;
        if (gm?.finishGameWindow is { IsOpen: true }) Finish(BotOutcome.Won);
        else if (gm?.lostGameWindow is { IsOpen: true }) Finish(BotOutcome.Lost);
    }

    private void Finish(BotOutcome outcome)
    {
        Outcome = outcome;
        _steer.ReleaseAll();
    }

    private static Camera? CameraOf(Component body)
    {
        foreach (var cam in body.Owner.GetComponentsInChildren<Camera>())
            if (cam.IsActiveAndEnabled) return cam;
        return null;
    }

    private static Vector3 CentreOf(SceneObject obj)
    {
        var collider = obj.GetComponent<Collider>() ?? obj.GetComponentInChildren<Collider>();
        return collider is not null ? collider.Bounds.Center : obj.Transform.Position;
    }

    private static bool Related(SceneObject hit, SceneObject target)
    {
        for (var t = hit.Transform; t is not null; t = t.Parent!)
        {
            if (t.Owner == target) return true;
            if (t.Parent is null) break;
        }
        for (var t = target.Transform; t is not null; t = t.Parent!)
        {
            if (t.Owner == hit) return true;
            if (t.Parent is null) break;
        }
        return false;
    }

    /// <summary>Whether the flat segment passes over the box grown by <paramref name="margin"/> (a path along the edge of a doorway meets the leaf).</summary>
    private static bool Touches(Aabb box, Vector3 a, Vector3 b, float margin)
    {
        for (int i = 0; i <= 10; i++)
        {
            var p = Vector3.Lerp(a, b, i / 10f);
            if (p.X >= box.Min.X - margin && p.X <= box.Max.X + margin && p.Z >= box.Min.Z - margin && p.Z <= box.Max.Z + margin) return true;
        }
        return false;
    }

    private static float DistanceToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = new Vector2(b.X - a.X, b.Z - a.Z);
        var ap = new Vector2(p.X - a.X, p.Z - a.Z);
        float len = ab.LengthSquared();
        float t = len < 1e-6f ? 0 : Math.Clamp(Vector2.Dot(ap, ab) / len, 0, 1);
        return (ap - ab * t).Length();
    }

    private static float Flat(Vector3 v) => MathF.Sqrt(v.X * v.X + v.Z * v.Z);
}

using System.Diagnostics;
using System.Net;
using LiteNetLib;
using Manor.Protocol;
using static Manor.Protocol.PacketsCMD;
using Code = Manor.Protocol.InfoCodeTypes.Type;
using PT = Manor.Protocol.PacketTypes.Type;

namespace Manor.Bench.Server;

/// <summary>
/// All bots of a run, grouped in rooms, pumped by a few bench threads from the start to the end. While the
/// load is on, each thread also plays its bots' part: the match stream or positions only.
/// </summary>
internal sealed class Swarm : IDisposable
{
    private static readonly TimeSpan SetupTimeout = TimeSpan.FromSeconds(90);

    private readonly BenchSettings _settings;
    private readonly Window _window = new();
    private readonly Thread[] _threads;
    private readonly CancellationTokenSource _stop = new();
    private volatile bool _loadOn;

    public Swarm(BenchSettings settings, int rooms, Func<int, IPAddress?>? addressOfRoom = null)
    {
        _settings = settings;
        Bots = new Bot[rooms * settings.BotsPerRoom];
        for (int i = 0; i < Bots.Length; i++)
        {
            int room = i / settings.BotsPerRoom;
            Bots[i] = new Bot(i, room, Bots, addressOfRoom?.Invoke(room), settings.Client == "lean") { Recorder = new Recorder(_window) };
        }

        _threads = new Thread[settings.BotThreads];
        for (int t = 0; t < _threads.Length; t++)
        {
            Bot[] mine = Bots.Where(b => b.Index % _threads.Length == t).ToArray();
            int seed = t;
            _threads[t] = settings.Client == "lean"
                ? new Thread(() => DriveLean(mine, seed)) { IsBackground = true, Name = "bench-lean-" + t }
                : new Thread(() => Drive(mine, seed)) { IsBackground = true, Name = "bench-bots-" + t };
            _threads[t].Start();
        }
    }

    public Bot[] Bots { get; }

    public IEnumerable<Bot> Hosts => Bots.Where(b => b.Index % _settings.BotsPerRoom == 0);

    public IEnumerable<Bot> Guests => Bots.Where(b => b.Index % _settings.BotsPerRoom != 0);

    public static void WaitUntil(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > SetupTimeout)
            {
                throw new TimeoutException("Bench setup timed out waiting for: " + what);
            }

            Thread.Sleep(5);
        }
    }

    public void ConnectAll(int port, string key)
    {
        // In batches, as a crowd of players would not all press connect in the same millisecond.
        for (int i = 0; i < Bots.Length; i += 200)
        {
            foreach (Bot bot in Bots.Skip(i).Take(200))
            {
                bot.Connect(port, key);
            }

            int upTo = Math.Min(Bots.Length, i + 200);
            WaitUntil(() => Bots.Take(upTo).All(b => b.Connected), $"bots {i}-{upTo} connected");
        }
    }

    /// <summary>Every room through the real lobby path: create, join by identifier, start, loaded, game data.</summary>
    public void EnterRooms()
    {
        foreach (Bot host in Hosts)
        {
            host.Send(PT.CMD_CreateLobi, new CMD_CreateLobi("bench", 1, (byte)_settings.BotsPerRoom, true, "host" + host.Index, 0), DeliveryMethod.ReliableUnordered);
        }

        WaitUntil(() => Hosts.All(b => b.LobbyEntries == 1), "hosts in their rooms");
        foreach (Bot host in Hosts)
        {
            host.SendInfo(Code.CMD_RequestLobbyDatas);
        }

        WaitUntil(() => Hosts.All(b => b.RoomId is not null), "room identifiers");
        foreach (Bot guest in Guests)
        {
            string roomId = Bots[guest.Group * _settings.BotsPerRoom].RoomId!;
            guest.Send(PT.CMD_JoinLobi, new CMD_JoinLobi(roomId, "bot" + guest.Index, 1), DeliveryMethod.ReliableUnordered);
        }

        WaitUntil(() => Guests.All(b => b.LobbyEntries == 1), "guests in their rooms");
        foreach (Bot host in Hosts)
        {
            host.SendInfo(Code.CMD_StartGame);
        }

        WaitUntil(() => Bots.All(b => b.InGame), "every room started");
        foreach (Bot bot in Bots)
        {
            bot.SendInfo(Code.CMD_LoadedGameScene);
        }

        WaitUntil(() => Hosts.All(b => b.AskedForGameDatas), "hosts asked for game data");
        var datas = new CMD_GameDatas([1, 2, 3, 4], [0, 0, 0, 0], [5, 6, 7, 8], [0, 90, 180, 270], ["keys"], [1]);
        foreach (Bot host in Hosts)
        {
            host.Send(PT.CMD_GameDatas, datas, DeliveryMethod.ReliableUnordered);
        }

        WaitUntil(() => Bots.All(b => b.HasGameDatas), "game data everywhere");
    }

    /// <summary>The bare relay's way in: the first packet names the group.</summary>
    public void JoinBareGroups(Func<int> joined)
    {
        foreach (Bot bot in Bots)
        {
            bot.SendRaw([BareRelay.JoinMarker, (byte)bot.Group, (byte)(bot.Group >> 8)]);
        }

        WaitUntil(() => joined() == Bots.Length, "all bots joined their group");
    }

    /// <summary>Turns the load on for warm-up plus window, then off, and collects what the bots measured.</summary>
    public StreamResult Stream(Action? windowOpened = null, Action? windowClosing = null)
    {
        long interval = Stopwatch.Frequency / _settings.PositionHz;
        long start = Stopwatch.GetTimestamp() + (Stopwatch.Frequency / 10);
        var random = new Random(7);
        foreach (Bot bot in Bots)
        {
            // Spread the sends over the interval, as real clients are not in step.
            bot.Plan.NextTick = start + random.NextInt64(interval);
            bot.Plan.TicksLeft = random.Next(1, 100);
            bot.Plan.Walking = random.Next(3) > 0;
        }

        _loadOn = true;
        Thread.Sleep(TimeSpan.FromSeconds(_settings.WarmupSeconds));
        _window.Open();
        windowOpened?.Invoke();
        var measured = Stopwatch.StartNew();
        Thread.Sleep(TimeSpan.FromSeconds(_settings.MeasureSeconds));
        windowClosing?.Invoke();
        _window.Close();
        double seconds = measured.Elapsed.TotalSeconds;
        _loadOn = false;

        // Let the last relays land before reading the counts.
        Thread.Sleep(500);
        Recorder[] recorders = Bots.Select(b => b.Recorder!).ToArray();
        return new StreamResult(
            seconds,
            Bots.Sum(b => (long)b.PositionsSent),
            recorders.Sum(r => r.PositionsReceived),
            Bots.Sum(b => (long)b.PositionsSentInWindow),
            recorders.Sum(r => r.WindowPositionsReceived),
            recorders.Sum(r => r.Others),
            recorders.SelectMany(r => r.Latencies).ToArray(),
            recorders.SelectMany(r => r.ToSocket).ToArray());
    }

    public void Dispose()
    {
        _stop.Cancel();
        foreach (Thread t in _threads)
        {
            t.Join();
        }

        foreach (Bot bot in Bots)
        {
            bot.Dispose();
        }

        _stop.Dispose();
    }

    private void Drive(Bot[] bots, int seed)
    {
        var random = new Random(seed);
        long interval = Stopwatch.Frequency / _settings.PositionHz;
        double doorChance = 1.0 / (_settings.EventEverySeconds * _settings.PositionHz);
        bool match = _settings.Scenario != "positions";
        while (!_stop.IsCancellationRequested)
        {
            bool load = _loadOn;
            bool busy = false;
            foreach (Bot bot in bots)
            {
                long now = Stopwatch.GetTimestamp();
                long handled = bot.Handled;
                if (load && now >= bot.Plan.NextTick)
                {
                    busy = true;
                    bot.Plan.NextTick += interval;
                    PlayTick(bot, random, now, doorChance, match);
                }

                bot.Pump(now);
                busy |= bot.Handled != handled;
            }

            // A pass that found nothing to do sleeps (about a millisecond), so idle bench threads do not
            // take cores from the relay on a shared machine; busy passes go straight on.
            if (!busy)
            {
                Thread.Sleep(1);
            }
        }
    }

    /// <summary>
    /// The lean clients' loop: a nap (or a wait on the sockets), then every socket of this thread that is
    /// readable, read (each read flushes the acknowledgements it calls for); each bot's step sent and
    /// flushed when due, the scan skipped until the earliest step is; every 5 ms, resends and whatever
    /// setup queued.
    /// </summary>
    private void DriveLean(Bot[] bots, int seed)
    {
        var random = new Random(seed);
        long interval = Stopwatch.Frequency / _settings.PositionHz;
        long serviceEvery = Stopwatch.Frequency / 200;
        double doorChance = 1.0 / (_settings.EventEverySeconds * _settings.PositionHz);
        bool match = _settings.Scenario != "positions";
        using var poller = new LeanPoller();
        int watched = 0;
        long nextService = Stopwatch.GetTimestamp();
        long nextStep = long.MinValue;
        while (!_stop.IsCancellationRequested)
        {
            // Bots connect in index order, so this thread's sockets appear in the order of its array.
            while (watched < bots.Length && bots[watched].Lean!.Socket is not null)
            {
                poller.Add(bots[watched++].Lean!);
            }

            long now = Stopwatch.GetTimestamp();
            if (!_loadOn)
            {
                nextStep = long.MinValue;
            }
            else if (now >= nextStep)
            {
                long earliest = long.MaxValue;
                foreach (Bot bot in bots)
                {
                    if (now >= bot.Plan.NextTick)
                    {
                        bot.Plan.NextTick += interval;
                        PlayTick(bot, random, now, doorChance, match);
                        bot.Pump(now);
                    }

                    earliest = Math.Min(earliest, bot.Plan.NextTick);
                }

                nextStep = earliest;
            }

            if (now >= nextService)
            {
                nextService = now + serviceEvery;
                foreach (Bot bot in bots)
                {
                    LeanLink link = bot.Lean!;
                    link.Service(now);
                    if (link.NeedsPump)
                    {
                        bot.Pump(now);
                    }
                }
            }

            if (_settings.LeanWait == "timer")
            {
                // Sleep on a timer and then take whatever is ready: a datagram arriving while the thread
                // sleeps wakes nobody, as with clients on other machines, so the relay's send call does
                // not also pay for waking a bot thread.
                poller.Nap(_settings.LeanNapMicroseconds);
                while (poller.Poll(0) > 0)
                {
                }
            }
            else
            {
                poller.Poll(1);
            }
        }
    }

    private void PlayTick(Bot bot, Random random, long now, double doorChance, bool match)
    {
        if (match)
        {
            PlayMatchTick(bot, random, now, doorChance);
        }
        else
        {
            bot.SendPosition(now);
            if (random.NextDouble() < doorChance)
            {
                bot.Send(PT.CMD_OpenDoor, new CMD_OpenDoor((byte)random.Next(64), 1, 2, 3), DeliveryMethod.ReliableUnordered);
            }
        }
    }

    /// <summary>
    /// One 50 ms step of a player in a match: position and yaw while walking, an occasional yaw while
    /// standing, the animation code when it changes; the host also streams the enemy; doors and items now
    /// and then, reliably.
    /// </summary>
    private void PlayMatchTick(Bot bot, Random random, long now, double doorChance)
    {
        BotPlan plan = bot.Plan;
        if (--plan.TicksLeft <= 0)
        {
            plan.Walking = !plan.Walking;
            plan.TicksLeft = plan.Walking ? random.Next(60, 160) : random.Next(20, 80);
            bot.Send(PT.CMD_PlayerAnimation, new CMD_PlayerAnimation((sbyte)(plan.Walking ? 1 : 0), false), DeliveryMethod.Unreliable);
        }

        if (plan.Walking)
        {
            bot.SendPosition(now);
            bot.Send(PT.CMD_PlayerRotation, new CMD_PlayerRotation(random.Next(360), false), DeliveryMethod.Unreliable);
        }
        else if (random.Next(10) < 3)
        {
            bot.Send(PT.CMD_PlayerRotation, new CMD_PlayerRotation(random.Next(360), false), DeliveryMethod.Unreliable);
        }

        if (bot.Index % _settings.BotsPerRoom == 0)
        {
            bot.SendPosition(now, isEnemy: true);
            bot.Send(PT.CMD_PlayerRotation, new CMD_PlayerRotation(random.Next(360), true), DeliveryMethod.Unreliable);
            if (--plan.EnemyTicksLeft <= 0)
            {
                plan.EnemyTicksLeft = random.Next(40, 120);
                bot.Send(PT.CMD_PlayerAnimation, new CMD_PlayerAnimation((sbyte)random.Next(4), true), DeliveryMethod.Unreliable);
            }
        }

        double roll = random.NextDouble();
        if (roll < doorChance)
        {
            bot.Send(PT.CMD_OpenDoor, new CMD_OpenDoor((byte)random.Next(64), 1, 2, 3), DeliveryMethod.ReliableUnordered);
        }
        else if (roll < doorChance * 1.5)
        {
            bot.Send(PT.CMD_CloseDoor, new CMD_CloseDoor((byte)random.Next(64)), DeliveryMethod.ReliableUnordered);
        }
        else if (roll < doorChance * 1.7)
        {
            bot.Send(PT.CMD_TakeItem, new CMD_TakeItem((byte)random.Next(32), new bool[10], false, false, false, false, false, false, false, false), DeliveryMethod.ReliableUnordered);
        }
    }
}

using Manor.Server;
using Manor.Testing;
using static Manor.Game.Tests.TwoClients.ClientSteps;

namespace Manor.Game.Tests.Bot;

/// <summary>
/// Four autopilots and a real game server over loopback: each presses its own way from the menu into a
/// room at random, the one that made the room starts it once all four are in, and they play a whole
/// GhostMode match (the escape chain alone) to the won window on every client.
/// </summary>
public sealed class FourBotsOnlineTests
{
    private const int GhostMode = 3;
    private const int Credits = 2;

    [Fact]
    public void Four_bots_join_one_room_at_random_and_every_one_sees_the_match_won()
    {
        // The clients' clocks run faster than real time here: the per-peer packet limit is not under test.
        using var server = new GameServer(new GameServerOptions { Port = 0, PacketsPerSecond = 1_000_000, PacketBurst = 1_000_000 });
        server.Start();
        using var harness = new MultiClientHarness(4, poll: server.PollEvents);
        for (int i = 0; i < 4; i++)
        {
            Prepare(harness[i], server.Port, $"Bot{i + 1}", skin: 0, credits: Credits);
            harness[i].Invoke("Manor.Game.Bot.BotDriver", "StartWith", true, GhostMode, 4, 5);
        }

        harness.StepAllUntil(() => harness.Clients.All(c => Outcome(c) != "Running"), 400, "every bot's match to end");
        if (Environment.GetEnvironmentVariable("MANOR_KEEP_BOT_LOGS") is { Length: > 0 } keep)
            foreach (var c in harness.Clients) File.WriteAllLines(Path.Combine(keep, c.Name + ".log"), Log(c));
        var summaries = string.Join("\n", harness.Clients.Select(c => $"{c.Name}: {((ObjectProxy)c.GetStatic("Manor.Game.Bot.BotDriver", "Current")!).Get<string>("Summary")}"));

        foreach (var c in harness.Clients)
        {
            Assert.True(Outcome(c) == "Won", summaries);
            // Each entered a room once, at its price.
            Assert.Equal(Credits - 1, c.Settings.GetInt("Credits"));
            Assert.Contains(Log(c), l => l.Contains("bot: playing as player ", StringComparison.Ordinal) && l.EndsWith(" of 4, difficulty 3", StringComparison.Ordinal));
        }
        // One room for all four: one host started it, with everyone in.
        var starts = harness.Clients.SelectMany(Log).Where(l => l.Contains("bot: starting the match", StringComparison.Ordinal)).ToList();
        Assert.Equal(["bot: starting the match with 4 of 4 players"], starts.Distinct());
        Assert.Single(harness.Clients, c => Log(c).Any(l => l.Contains("bot: starting the match", StringComparison.Ordinal)));
        // The work was shared: the car was fitted and driven off by whoever held the parts, not one bot alone.
        int acting = harness.Clients.Count(c => Log(c).Any(l => l.Contains("press E on", StringComparison.Ordinal) && l.Contains("[Key]", StringComparison.Ordinal)));
        Assert.True(acting >= 2, $"only {acting} bot(s) took keys");
    }

    /// <summary>The client's whole log file (the kept lines in memory are only the last ones).</summary>
    private static string[] Log(HeadlessClient c)
    {
        using var file = new FileStream(Path.Combine(c.DataDirectory, "manor.log"), FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(file);
        return reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    }

    private static string Outcome(HeadlessClient c)
        => (c.GetStatic("Manor.Game.Bot.BotDriver", "Current") as ObjectProxy)?.Get<string>("Outcome") ?? "Running";
}

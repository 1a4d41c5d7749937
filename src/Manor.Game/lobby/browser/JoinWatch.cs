using Manor.Engine;
using Manor.Game.Frontend;
using Manor.Game.Net;

namespace Manor.Game.Lobby;

/// <summary>
/// The server refuses a join without a word. After each join request this waits a few seconds for the
/// server's "you are in" (the lobby scene starting); when it does not come, it tells the player that the
/// room could not be joined, in words that fit how the join was asked for.
/// </summary>
public class JoinWatch : Component
{
    public const double AnswerSeconds = 4;

    public const string Title = "Could not join";

    private readonly Subscriptions _subscriptions = new();
    private readonly Action _onEntered;
    private double _deadline = double.NaN;
    private string _failure = string.Empty;

    public JoinWatch() => _onEntered = Cancel;

    /// <summary>A request is waiting for its answer.</summary>
    public bool IsWaiting => !double.IsNaN(_deadline);

    protected override void OnCreate() => _subscriptions.On(InfoCodeEvents.RPC_ConnectedLobby, _onEntered);

    protected override void OnDestroy() => _subscriptions.Dispose();

    /// <summary>Starts waiting; <paramref name="failure"/> is told if no answer comes in time. Only the newest request is watched.</summary>
    public void Expect(string failure)
    {
        _failure = failure;
        _deadline = Owner.Runtime.Time.UnscaledTime + AnswerSeconds;
    }

    public void Cancel() => _deadline = double.NaN;

    protected override void OnUpdate()
    {
        if (!IsWaiting || Owner.Runtime.Time.UnscaledTime < _deadline) return;
        Cancel();
        Owner.Runtime.Log.Info($"No answer to the join request within {AnswerSeconds} s.");
        NoticeWindow.Tell(Title, _failure);
    }

    /// <summary>The watch of the current scene; none outside the menu.</summary>
    public static JoinWatch? Live => Runtime.HasCurrent ? Runtime.Current.FindFirst<JoinWatch>(includeInactive: true) : null;

    public static string UnknownRoomText(string id)
        => $"No open room has the ID \"{id}\". Check it with your friend: the room may also be full or playing already.";

    public const string NoAnswerText = "The room did not let you in: it may have filled up, started its match or closed.";
}

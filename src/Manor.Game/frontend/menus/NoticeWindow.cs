using Manor.Engine;
using Manor.Engine.UI;

namespace Manor.Game.Frontend;

/// <summary>
/// A window that tells the player why something did not happen (a room that could not be joined, a server
/// that does not answer). A notice raised while no notice window lives (in the lobby, on the way back to
/// the menu) waits in <see cref="Pending"/> and opens with the next one.
/// </summary>
public class NoticeWindow : Component
{
    public ModalWindow? window;

    /// <summary>A notice for the next menu; shown and cleared when a notice window starts.</summary>
    public static (string Title, string Text)? Pending;

    /// <summary>The last notice shown by this window, for tests and scripts.</summary>
    public (string Title, string Text)? Shown { get; private set; }

    protected override void OnStart()
    {
        if (Pending is { } notice)
        {
            Pending = null;
            Show(notice.Title, notice.Text);
        }
    }

    public void Show(string title, string text)
    {
        Shown = (title, text);
        Owner.Runtime.Log.Info($"Notice: {title}: {text}");
        if (window is not { IsDestroyed: false } w) return;
        w.Title = title;
        w.Description = text;
        if (!w.IsOpen) w.Open();
    }

    /// <summary>Shows the notice in the live notice window, or keeps it for the next one.</summary>
    public static void Tell(string title, string text)
    {
        if (Runtime.HasCurrent && Runtime.Current.FindFirst<NoticeWindow>(includeInactive: true) is { IsDestroyed: false } live)
        {
            live.Show(title, text);
            return;
        }
        Pending = (title, text);
    }
}

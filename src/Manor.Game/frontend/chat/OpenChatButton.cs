using Manor.Engine;

namespace Manor.Game.Frontend;

/// <summary>Opens the chat window of the scene (it may be inactive while closed).</summary>
public class OpenChatButton : Component
{
    public void OnClick()
    {
        if (SceneSearch.ObjectOfType<ChatManager>(includeInactive: true) is { chatPanel: { } panel }) panel.Open();
    }
}

using Manor.Engine;
using Manor.Engine.Input;
using Manor.Engine.UI;

namespace Manor.Game.Tests.Support;

internal static class EngineWorkarounds
{
    /// <summary>
    /// The UI system makes the input system on first use inside its BeforeUpdate, which changes the
    /// runtime's system list while the frame loop walks it. Making both first, as the desktop host does,
    /// keeps headless tests clear of that.
    /// </summary>
    public static void MakeUiSystems(Runtime runtime)
    {
        runtime.GetSystem<InputSystem>();
        runtime.GetSystem<UiSystem>();
    }
}

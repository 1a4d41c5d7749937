/*
 * Wires a LoadingPanelManager by hand to a label and a panel, then checks the text for each kind
 * and the panel's visibility, and that a manager with neither part stays quiet.
 */
using Manor.Engine;
using Manor.Engine.UI;
using Manor.Game.Tests.Support;
using Manor.Testing;
using Kind = Manor.Game.Net.LoadingPanelManager.LoadingPanelTextType;
using Manor.Game.Net;

namespace Manor.Game.Tests.Net;

public sealed class LoadingPanelTests
{
    [Theory]
    [InlineData(Kind.NONE, "LOADING")]
    [InlineData(Kind.CONNECTINGTOSERVER, "CONNECTING TO SERVER")]
    [InlineData(Kind.RECEIVINGROOMLIST, "RECEIVING ROOM LIST")]
    [InlineData((Kind)7, "previous text")]
    public void SetText_sets_the_label_of_a_known_kind_and_always_shows_the_panel(Kind kind, string expected)
    {
        using var host = new TestHost();
        EngineWorkarounds.MakeUiSystems(host.Runtime);
        // Starts hidden, so that only SetText can account for the panel being active later.
        var panel = new SceneObject("LoadingPanel", active: false);
        var label = new SceneObject("LoadingText", panel.Transform).AddComponent<Label>();
        // Gives the undefined kind 7 something to keep: SetText leaves the label alone for it but
        // still shows the panel.
        label.Text = "previous text";
        var manager = new SceneObject("Loading").AddComponent<LoadingPanelManager>();
        manager.text = label;
        manager.Panel = panel;

        manager.SetText(kind);
        Assert.Equal(expected, label.Text);
        Assert.True(panel.ActiveSelf);

        manager.ClosePanel();
        Assert.False(panel.ActiveSelf);
        Assert.Equal(expected, label.Text);
    }

    /// <summary>
    /// Both references stay null here; each call must return without logging an error.
    /// </summary>
    [Fact]
    public void A_panel_without_its_authored_parts_does_nothing()
    {
        using var host = new TestHost();
        var manager = new SceneObject("Loading").AddComponent<LoadingPanelManager>();

        manager.SetText(Kind.CONNECTINGTOSERVER);
        manager.ClosePanel();

        Assert.Equal(0, host.Runtime.Log.ErrorCount);
    }
}

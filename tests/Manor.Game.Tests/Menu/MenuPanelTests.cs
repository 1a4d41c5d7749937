/*
 * Drives the menu scene through a MenuFixture and checks what a click or key press changes: the
 * page shown, the stored settings, the master volume and the active scene. Each test builds its
 * own fixture and reads results back from widgets, the settings or the runtime. Scene changes play
 * a transition first, so those tests step time forward before they look at the active scene. The
 * last tests check wiring instead of input: the network client's authored values and the
 * references held by UIObjectsContainer.
 */
using Manor.Engine;
using Manor.Engine.Input;
using Manor.Engine.UI;
using Manor.Game.Tests.Menu.Support;
using AudioApi = Manor.Engine.Audio.Audio;
using Manor.Game.Frontend;
using Manor.Game.Lobby;
using Manor.Game.Net;
using Manor.Game.Scenes;

namespace Manor.Game.Tests.Menu;

/// <summary>The main panel, the settings, the single-player start, quitting and the disconnected window.</summary>
public sealed class MenuPanelTests
{
    /// <summary>
    /// The null row stores nothing itself, so 1 and 0.2 are the values a fresh menu already has.
    /// The 0 row proves that a stored zero is shown as zero and not mistaken for a missing value.
    /// </summary>
    [Theory]
    [InlineData(null, null, 1f, 0.2f)]
    [InlineData(0.3f, 0.7f, 0.3f, 0.7f)]
    [InlineData(0f, 1f, 0f, 1f)]
    public void The_settings_sliders_start_at_the_stored_values_and_opening_stores_nothing(float? volume, float? sens, float shownVolume, float shownSens)
    {
        using var menu = new MenuFixture();
        // Stored after the first-run defaults, as a device that played before.
        if (volume is float v) menu.Settings.SetFloat("MasterVolume", v);
        if (sens is float s) menu.Settings.SetFloat("Sens", s);

        // Values are set before this click because the page reads the settings when it opens.
        menu.Click(MenuScene.SettingsButton);

        Assert.Equal(shownVolume, menu.Widget<Slider>(MenuScene.VolumeSlider).Value, 4);
        Assert.Equal(shownSens, menu.Widget<Slider>(MenuScene.SensitivitySlider).Value, 4);
        // Reading the store again after opening catches a slider that writes its value back while
        // it is being filled.
        Assert.Equal(shownVolume, menu.Settings.GetFloat("MasterVolume"), 4);
        Assert.Equal(shownSens, menu.Settings.GetFloat("Sens"), 4);
        // The percentage is a separate label named after the slider plus ".Value", rounded to
        // whole percent: 0.3 gives "30%".
        Assert.Equal($"{shownVolume * 100:0}%", menu.Widget<Label>(MenuScene.VolumeSlider + ".Value").Text);
    }

    [Fact]
    public void Moving_the_volume_slider_to_the_middle_stores_half_and_halves_the_master_volume()
    {
        using var menu = new MenuFixture();
        menu.Click(MenuScene.SettingsButton);
        // Pins the starting volume at 1, so the 0.5 below must come from the click.
        Assert.Equal(1f, AudioApi.MasterVolume);

        // A press at the slider's centre is the middle of its track.
        menu.Click(MenuScene.VolumeSlider);

        Assert.Equal(0.5f, menu.Settings.GetFloat("MasterVolume"), 4);
        Assert.Equal(0.5f, AudioApi.MasterVolume, 4);
    }

    [Fact]
    public void Sensitivity_follows_its_slider_by_pointer_and_by_arrow_keys()
    {
        using var menu = new MenuFixture();
        menu.Click(MenuScene.SettingsButton);
        var slider = menu.Widget<Slider>(MenuScene.SensitivitySlider);

        menu.Click(MenuScene.SensitivitySlider);
        // The pointer's exact result is not asserted, only that the store follows the slider.
        Assert.Equal(slider.Value, menu.Settings.GetFloat("Sens"), 5);
        // The key press names no widget, so it relies on the click above having made this slider
        // the one that takes keys. The click also has to leave it below its maximum, or Right
        // could not raise it.
        float before = slider.Value;
        menu.PressKey(Key.Right);

        Assert.True(slider.Value > before);
        Assert.Equal(slider.Value, menu.Settings.GetFloat("Sens"), 5);
    }

    [Fact]
    public void Reopening_settings_shows_what_was_stored_meanwhile()
    {
        using var menu = new MenuFixture();
        menu.Click(MenuScene.SettingsButton);
        menu.Click(MenuScene.BackButton);
        // Written straight to the store while the page is closed, so 0.25 can appear only if
        // opening reads the settings again.
        menu.Settings.SetFloat("MasterVolume", 0.25f);

        menu.Click(MenuScene.SettingsButton);

        Assert.Equal(0.25f, menu.Widget<Slider>(MenuScene.VolumeSlider).Value, 4);
    }

    /// <summary>
    /// The selector has four values and wraps, so a fourth click is back at 0. The row without
    /// clicks proves that Start stores a difficulty even when the selector was not touched.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    [InlineData(4, 0)]
    public void Start_sets_single_player_and_the_difficulty_and_loads_the_game_after_the_transition(int clicks, int difficulty)
    {
        using var menu = new MenuFixture();
        // Starts from 0 so that the 1 read later must have been written by Start.
        menu.Settings.SetInt("isSinglePlayer", 0);
        menu.Click(MenuScene.SinglePlayerButton);
        Assert.Equal(MenuScene.SinglePlayerPanelIndex, menu.Switcher.CurrentIndex);
        for (int i = 0; i < clicks; i++) menu.Click(MenuScene.SinglePlayerDifficulty);

        menu.Click(MenuScene.StartButton);

        Assert.Equal(1, menu.Settings.GetInt("isSinglePlayer"));
        // The fallback of -1 tells a missing key apart from a stored difficulty of 0.
        Assert.Equal(difficulty, menu.Settings.GetInt("Difficulty", -1));
        // The load has to fall between 0.9 and 1.1 stepped seconds: the menu is still active at
        // the first check and the game at the second.
        menu.StepSeconds(0.9);
        Assert.Equal(MenuScene.Name, menu.Runtime.Scenes.ActiveScene);
        menu.StepSeconds(0.2);
        Assert.Equal("Game", menu.Runtime.Scenes.ActiveScene);
    }

    [Fact]
    public void The_single_player_selector_opens_on_the_difficulty_stored_last()
    {
        using var menu = new MenuFixture();
        // Stored after the menu was built, so the selector must read it when the page opens; index
        // 2 carries the title "Hard".
        menu.Settings.SetInt("Difficulty", 2);

        menu.Click(MenuScene.SinglePlayerButton);

        Assert.Equal("Hard", menu.Widget<HorizontalSelector>(MenuScene.SinglePlayerDifficulty).Title);
    }

    /// <summary>
    /// Button and expected page index. The multiplayer page needs a server to talk to and is opened
    /// in RoomBrowserTests.
    /// </summary>
    public static TheoryData<string, int> PanelButtons => new()
    {
        { MenuScene.SinglePlayerButton, MenuScene.SinglePlayerPanelIndex },
        { MenuScene.ShopButton, MenuScene.ShopPanelIndex },
        { MenuScene.SettingsButton, MenuScene.SettingsPanelIndex },
    };

    [Theory]
    [MemberData(nameof(PanelButtons))]
    public void Each_main_button_opens_its_page_and_Back_and_Esc_return(string button, int panel)
    {
        using var menu = new MenuFixture();
        Assert.Equal(MenuScene.MainPanelIndex, menu.Switcher.CurrentIndex);

        menu.Click(button);
        Assert.Equal(panel, menu.Switcher.CurrentIndex);
        // The quit button must still be found but not be visible: leaving the main page hides its
        // widgets and does not remove them.
        Assert.False(menu.Ui.FindWidget(MenuScene.QuitButton)!.IsVisible);
        menu.Click(MenuScene.BackButton);
        Assert.Equal(MenuScene.MainPanelIndex, menu.Switcher.CurrentIndex);

        // Opened a second time so that Esc is tried from the same state as the Back button.
        menu.Click(button);
        menu.PressKey(Key.Escape);
        Assert.Equal(MenuScene.MainPanelIndex, menu.Switcher.CurrentIndex);
    }

    [Fact]
    public void Quit_asks_the_host_to_close()
    {
        using var menu = new MenuFixture();
        int raised = 0;
        Action count = () => raised++;
        // The event is static and outlives this test, so the handler is removed in the finally
        // block even if the click throws.
        GameApplication.QuitRequestedEvent += count;
        try
        {
            menu.Click(MenuScene.QuitButton);
        }
        finally
        {
            GameApplication.QuitRequestedEvent -= count;
        }

        Assert.True(GameApplication.QuitRequested);
        Assert.Equal(1, raised);
    }

    [Fact]
    public void The_disconnected_window_returns_to_the_menu_and_the_network_client_survives()
    {
        using var menu = new MenuFixture();
        // Kept to prove at the end that the same client object is still there after two scene
        // loads.
        var client = NetworkManager.Instance;
        Assert.IsType<CustomNetworkManager>(client);
        var window = ((CustomNetworkManager)client!).DisconnectedWindow!;
        Assert.Same(menu.Window(MenuScene.DisconnectedWindow), window);
        menu.Runtime.Scenes.LoadImmediately("Game");
        menu.Host.Step();
        // Still there over another scene: the window lives under the network client.
        Assert.False(window.IsDestroyed);
        // The window's button leads to a scene change, so a transition controller is put into the
        // scene now active and stepped once before it is needed.
        new SceneObject("SceneTransition").AddComponent<SceneChangeAnimationController>();
        menu.Host.Step();

        window.Open();
        menu.Host.Step();
        menu.Click(MenuScene.BackToMenuButton);
        Assert.False(window.IsOpen);
        // Slightly more than the one second the transition takes.
        menu.StepSeconds(1.1);

        Assert.Equal(MenuScene.Name, menu.Runtime.Scenes.ActiveScene);
        Assert.Same(client, NetworkManager.Instance);
        // Returning to the menu builds its objects a second time. Inactive ones are counted too,
        // so a switched-off duplicate also fails the test.
        Assert.Single(menu.Runtime.FindAll<NetworkManager>(includeInactive: true));
        Assert.Single(menu.Runtime.FindAll<UIObjectsContainer>(includeInactive: true));
    }

    [Fact]
    public void The_network_client_is_authored_with_the_network_settings_defaults()
    {
        using var menu = new MenuFixture();
        var client = NetworkManager.Instance!;

        // Compared with the constants of NetworkSettings, so a default changed there needs no
        // change here.
        Assert.Equal(NetworkSettings.DefaultAddress, client.serverIP);
        Assert.Equal(NetworkSettings.DefaultPort, client.PORT);
        Assert.Equal(NetworkSettings.DefaultConnectionKey, client.key);
        Assert.False(client.isLocalHost);
    }

    [Fact]
    public void The_shared_references_point_at_the_scene_widgets()
    {
        using var menu = new MenuFixture();
        var c = UIObjectsContainer.Instance!;

        Assert.Same(menu.Window(MenuScene.CreateRoomWindow), c.CreateRoomWindow);
        Assert.Same(menu.Window(MenuScene.JoinRandomWindow), c.JoinRandomRoom);
        Assert.Same(menu.Window(MenuScene.NoCreditsWindow), c.NoCreditsWindow);
        // Pages are looked up by index, so reordering the switcher's panels without the MenuScene
        // constants fails here.
        Assert.Same(c.MenuPanelSwitcher!.Panels[MenuScene.MainPanelIndex], c.MenuPanel);
        Assert.Same(c.MenuPanelSwitcher.Panels[MenuScene.MultiplayerPanelIndex], c.MultiplayerPanel);
        Assert.NotNull(c.LoadingPanelManager!.text);
        // The loading panel starts hidden; opening the multiplayer page is what shows it.
        Assert.False(c.LoadingPanelManager.Panel!.ActiveSelf);
    }
}

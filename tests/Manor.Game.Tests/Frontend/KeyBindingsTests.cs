/*
 * Covers the key bindings and the display settings, both through their static classes and through
 * the controls window that edits them. Values live in the fixture's stored settings: a test either
 * writes them there and reads the result through KeyBindings or DisplaySettings, or clicks widgets
 * and checks what was stored. Input is scripted, so a key change is seen only once the host has
 * stepped.
 */
using Manor.Engine;
using Manor.Engine.Input;
using Manor.Engine.UI;
using Manor.Game.Frontend;
using Manor.Game.Scenes;
using Manor.Game.Tests.Menu.Support;

namespace Manor.Game.Tests.Frontend;

/// <summary>The keys of every action: the controls table by default, rebound through the controls window, stored.</summary>
public sealed class KeyBindingsTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so a case gets its own menu and Dispose
    /// ends it before the next in this class.
    /// </summary>
    private readonly MenuFixture _menu = new();

    public void Dispose() => _menu.Dispose();

    /// <summary>
    /// Order matters: the first key is the primary one, which Primary returns and a rebind
    /// replaces; a second key is an alternative.
    /// </summary>
    public static TheoryData<GameAction, Key[]> Table => new()
    {
        // the README's controls table
        { GameAction.MoveForward, [Key.W, Key.Up] },
        { GameAction.MoveBack, [Key.S, Key.Down] },
        { GameAction.MoveLeft, [Key.A, Key.Left] },
        { GameAction.MoveRight, [Key.D, Key.Right] },
        { GameAction.Run, [Key.LeftShift] },
        { GameAction.Use, [Key.E] },
        { GameAction.Hold, [Key.R] },
        { GameAction.Flashlight, [Key.F] },
        { GameAction.Crouch, [Key.C, Key.I] },
        { GameAction.Pause, [Key.Escape] },
        { GameAction.Chat, [Key.Enter] },
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void A_fresh_device_has_the_keys_of_the_controls_table(GameAction action, Key[] keys)
        => Assert.Equal(keys, KeyBindings.KeysFor(action));

    /// <summary>
    /// Guards the table itself: a new GameAction without a row, or a row entered twice, makes the
    /// sorted lists differ.
    /// </summary>
    [Fact]
    public void Every_action_is_in_the_table()
        => Assert.Equal(Enum.GetValues<GameAction>().Order(), Table.Select(r => (GameAction)r[0]).Order());

    [Fact]
    public void Held_pressed_and_released_follow_the_bound_keys()
    {
        KeyBindings.Rebind(GameAction.Run, Key.Q);
        var input = _menu.Runtime.GetSystem<InputSystem>().Scripted;
        input.HoldKey(Key.Q);
        _menu.Host.Step();
        Assert.True(KeyBindings.Held(GameAction.Run));
        Assert.True(KeyBindings.Pressed(GameAction.Run));
        // Pressed holds only for the frame in which the key goes down, while Held lasts until
        // release, so a second step with Q still down tells them apart.
        _menu.Host.Step();
        Assert.True(KeyBindings.Held(GameAction.Run));
        Assert.False(KeyBindings.Pressed(GameAction.Run));
        input.ReleaseKey(Key.Q);
        _menu.Host.Step();
        Assert.True(KeyBindings.Released(GameAction.Run));
        Assert.False(KeyBindings.Held(GameAction.Run));

        // The old key does nothing any more.
        input.HoldKey(Key.LeftShift);
        _menu.Host.Step();
        Assert.False(KeyBindings.Held(GameAction.Run));
    }

    [Fact]
    public void Binding_a_key_another_action_has_swaps_the_two_and_the_second_key_steps_aside()
    {
        // Use gives up E and takes F, so Flashlight, which had F, receives E and is returned as
        // the action swapped with.
        var swapped = KeyBindings.Rebind(GameAction.Use, Key.F);
        Assert.Equal(GameAction.Flashlight, swapped);
        Assert.Equal(Key.F, KeyBindings.Primary(GameAction.Use));
        Assert.Equal(Key.E, KeyBindings.Primary(GameAction.Flashlight));

        // Up bound to Use: walking forward keeps W only, so no key drives two actions.
        KeyBindings.Rebind(GameAction.Use, Key.Up);
        // Up was only the second key of MoveForward, so it is dropped there without a swap; the
        // primary W stays.
        Assert.Equal([Key.W], KeyBindings.KeysFor(GameAction.MoveForward));
        var all = KeyBindings.Actions.SelectMany(KeyBindings.KeysFor).ToList();
        Assert.Equal(all.Count, all.Distinct().Count());

        KeyBindings.ResetAll();
        Assert.Equal([Key.W, Key.Up], KeyBindings.KeysFor(GameAction.MoveForward));
        Assert.Equal(Key.E, KeyBindings.Primary(GameAction.Use));
    }

    /// <summary>
    /// The number is a case of its own: .NET's enum parsing accepts digits even when no member has
    /// that value, so parsing successfully is not enough to make a key valid.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("NotAKey")]
    [InlineData("None")]
    [InlineData("9999")]
    public void A_stored_key_that_is_no_key_reads_as_the_default(string stored)
    {
        // Written straight to the settings, past Rebind, as a damaged or outdated store would hold
        // it.
        _menu.Settings.SetString(KeyBindings.StoredKey(GameAction.Crouch), stored);
        Assert.Equal(Key.C, KeyBindings.Primary(GameAction.Crouch));
    }

    [Fact]
    public void The_controls_window_rebinds_with_the_next_key_and_Esc_gives_up_waiting()
    {
        _menu.Click(MenuScene.SettingsButton);
        _menu.Click(MenuScene.ControlsButton);
        Assert.True(_menu.IsOpen(MenuScene.KeyBindingsWindowName));
        // The same widget is kept through the whole test, so its caption must be updated in place
        // after a rebind and after a reset.
        var runButton = _menu.Widget<Button>(MenuScene.KeyButtonName(GameAction.Run));
        Assert.Equal("Left Shift", runButton.Caption);

        _menu.Click(MenuScene.KeyButtonName(GameAction.Run));
        Assert.Equal(KeyBindingsWindow.Waiting, runButton.Caption);
        _menu.PressKey(Key.Q);
        Assert.Equal("Q", runButton.Caption);
        Assert.Equal("Q", _menu.Settings.GetString(KeyBindings.StoredKey(GameAction.Run)));

        _menu.Click(MenuScene.KeyButtonName(GameAction.Crouch));
        // While a row waits for a key, Esc cancels the wait and is not bound, so Crouch keeps both
        // its keys.
        _menu.PressKey(Key.Escape);
        Assert.True(_menu.IsOpen(MenuScene.KeyBindingsWindowName), "Esc while waiting keeps the window");
        Assert.Equal("C / I", _menu.Widget<Button>(MenuScene.KeyButtonName(GameAction.Crouch)).Caption);
        // Frames pass between the two presses so that the second Esc is judged on its own, with no
        // row waiting any more.
        _menu.Host.StepFrames(3);
        _menu.PressKey(Key.Escape);
        Assert.False(_menu.IsOpen(MenuScene.KeyBindingsWindowName), "then Esc closes it");

        _menu.Click(MenuScene.ControlsButton);
        _menu.Click(MenuScene.DefaultsButton);
        Assert.True(_menu.IsOpen(MenuScene.KeyBindingsWindowName));
        Assert.Equal("Left Shift", runButton.Caption);
        // Going back to the defaults removes the stored entry; it does not write the default key
        // into it.
        Assert.False(_menu.Settings.HasKey(KeyBindings.StoredKey(GameAction.Run)));
    }

    [Fact]
    public void The_window_rows_show_and_store_at_once_and_opening_stores_nothing()
    {
        // Stored before the window opens, so the rows have to pick these values up on opening.
        _menu.Settings.SetInt(DisplaySettings.FrameCapKey, 144);
        _menu.Settings.SetInt(KeyBindings.InvertMouseKey, 1);
        _menu.Click(MenuScene.SettingsButton);
        Assert.Equal("144", _menu.Widget<HorizontalSelector>(MenuScene.FrameCapSelector).Title);
        Assert.True(_menu.Widget<Switch>(MenuScene.InvertMouseSwitch).IsOn);
        Assert.True(_menu.Widget<Switch>(MenuScene.VSyncSwitch).IsOn);
        // The switch shows VSync on although nothing is stored: the default is displayed, and
        // showing it must not write it.
        Assert.False(_menu.Settings.HasKey(DisplaySettings.VSyncKey));

        _menu.Click(MenuScene.FullscreenSwitch);
        _menu.Click(MenuScene.VSyncSwitch);
        _menu.Click(MenuScene.InvertMouseSwitch);
        _menu.Click(MenuScene.WindowSizeSelector);
        // One click moves a selector one choice on: the size goes from 1280 x 720 to 1600 x 900,
        // and the cap from 144 to 0, which is shown as Off.
        _menu.Click(MenuScene.FrameCapSelector);

        Assert.True(DisplaySettings.Fullscreen);
        Assert.False(DisplaySettings.VSync);
        Assert.False(KeyBindings.InvertMouse);
        Assert.Equal((1600, 900), DisplaySettings.WindowSize);
        Assert.Equal(0, DisplaySettings.FrameCap);
        Assert.Equal("Off", _menu.Widget<HorizontalSelector>(MenuScene.FrameCapSelector).Title);

        // F11 in the host flips the stored flag; an open panel follows it.
        DisplaySettings.Fullscreen = false;
        _menu.Host.Step();
        Assert.False(_menu.Widget<Switch>(MenuScene.FullscreenSwitch).IsOn);
    }

    /// <summary>
    /// Width and height are judged as a pair: in the last row 1080 is fine by itself, but the bad
    /// width sends both back to 1280 x 720, not to 1280 x 1080.
    /// </summary>
    [Theory]
    [InlineData(100, 100, 1280, 720)]
    [InlineData(1920, 1080, 1920, 1080)]
    [InlineData(99999, 1080, 1280, 720)]
    public void A_stored_window_size_out_of_reason_reads_as_the_default(int w, int h, int readW, int readH)
    {
        _menu.Settings.SetInt(DisplaySettings.WindowWidthKey, w);
        _menu.Settings.SetInt(DisplaySettings.WindowHeightKey, h);
        Assert.Equal((readW, readH), DisplaySettings.WindowSize);
    }
}

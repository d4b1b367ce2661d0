using Varnex.Desktop;

namespace Varnex.Platform.Tests;

/// <summary>The pause menu as the keys work it: quitting asks once, and leaving a page keeps the player's place.</summary>
public class DesktopMenuTests
{
    private static readonly MenuInput _down = new() { Down = true };
    private static readonly MenuInput _enter = new() { Choose = true };
    private static readonly MenuInput _back = new() { Back = true };

    private static PauseMenu OpenMenu()
    {
        var menu = new PauseMenu(new DesktopSettings(new MemoryPreferenceStore()));
        menu.Open();
        return menu;
    }

    private static MenuRequest Press(PauseMenu menu, params MenuInput[] presses)
    {
        MenuRequest last = MenuRequest.None;
        foreach (MenuInput press in presses) last = menu.Step(press);
        return last;
    }

    [Fact]
    public void Quit_asks_once_with_No_chosen_and_only_Yes_quits()
    {
        using PauseMenu menu = OpenMenu();
        MenuInput[] toQuit = [_down, _down, _down, _down, _down, _down];
        Assert.Equal(MenuRequest.None, Press(menu, [.. toQuit, _enter]));
        Assert.Equal("Quit?", menu.Title);
        Assert.Equal(0, menu.Selected);

        // Enter on No: back in the menu, on Quit.
        Assert.Equal(MenuRequest.None, Press(menu, _enter));
        Assert.Equal("Paused", menu.Title);
        Assert.Equal(toQuit.Length, menu.Selected);
        Assert.Equal(MenuRequest.Quit, Press(menu, _enter, _down, _enter));
    }

    [Theory]
    [InlineData(2)] // Settings
    [InlineData(3)] // Controls, left by its Back row
    [InlineData(4)] // Help
    [InlineData(5)] // Reset progress, answered No
    [InlineData(6)] // Quit, answered No
    public void Leaving_a_page_puts_the_cursor_back_on_the_row_that_opened_it(int row)
    {
        using PauseMenu menu = OpenMenu();
        for (int i = 0; i < row; i++) menu.Step(_down);
        menu.Step(_enter);
        Assert.NotEqual("Paused", menu.Title);
        menu.Step(_back);
        Assert.Equal("Paused", menu.Title);
        Assert.Equal(row, menu.Selected);
    }

    [Fact]
    public void Two_downs_and_Enter_after_Controls_do_not_quit_the_game()
    {
        using PauseMenu menu = OpenMenu();
        Press(menu, _down, _down, _down, _enter, _back);
        Assert.NotEqual(MenuRequest.Quit, Press(menu, _down, _down, _down, _enter));
        Assert.True(menu.IsOpen);
    }

    [Fact]
    public void Help_opened_from_the_game_goes_back_to_the_game()
    {
        using PauseMenu menu = OpenMenu();
        menu.OpenHelp();
        Assert.Equal("Help", menu.Title);
        menu.Step(_back);
        Assert.False(menu.IsOpen);
    }

    [Fact]
    public void Settings_rows_step_by_arrow_click_and_Enter_and_Back_returns_to_the_Settings_row()
    {
        var settings = new DesktopSettings(new MemoryPreferenceStore());
        using var menu = new PauseMenu(settings) { Sizes = () => ((1280, 720), (1920, 1080)) };
        menu.Open();
        Press(menu, _down, _down, _enter);
        Assert.Equal("Settings", menu.Title);

        // Window size: a step up asks for the next preset that fits the monitor.
        Assert.Equal(MenuRequest.ResizeWindow, menu.Step(new MenuInput { Right = true }));
        Assert.Equal((1366, 768), menu.ChosenWindowSize);

        // UI scale: right steps up, a click on the row's left half steps down again.
        int scale = settings.UiScalePercent;
        Press(menu, _down, _down, _down, _down, new MenuInput { Right = true });
        Assert.Equal(scale + DesktopSettings.UiScaleStep, settings.UiScalePercent);
        menu.Step(new MenuInput { Hovered = 4, Clicked = true, ClickedLeftHalf = true });
        Assert.Equal(scale, settings.UiScalePercent);

        // Colour-blind shapes: Enter turns it over.
        bool colourSafe = settings.ColourSafe;
        Press(menu, _down, _down, _enter);
        Assert.Equal(!colourSafe, settings.ColourSafe);

        // The Back row, past the last setting.
        Press(menu, _down, _down, _enter);
        Assert.Equal("Paused", menu.Title);
        Assert.Equal(2, menu.Selected);
    }
}

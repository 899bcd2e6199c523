using Zunda.Toolkit;

namespace Zunda.App.Screens;

/// <summary>
/// A window resized across the phone and tablet shapes gets the layout its shape calls for once the resize has
/// settled, with what the user had going carried over (<see cref="LayoutCarry"/>).
/// </summary>
internal static class LayoutSwitch
{
    /// <summary>Seconds a new shape must hold before the layout follows it: a dragged window edge rebuilds nothing.</summary>
    public const double SettleSeconds = 0.3;

    public static void Follow(Stage stage)
    {
        int turn = 0;
        stage.ShapeChanged += () =>
        {
            int mine = ++turn;
            stage.StartTask(async () =>
            {
                await stage.Wait(SettleSeconds);
                if (mine == turn) Switch(stage);
            });
        };
    }

    /// <summary>The screen the open one gives way to at <paramref name="aspect"/>, or null when it already suits it.</summary>
    public static string? Wanted(Screen screen, float aspect) => screen.Name switch
    {
        ScreenNames.Main or ScreenNames.MainTablet => Unless(screen.Name, LayoutRule.MainScreen(aspect)),
        ScreenNames.Login or ScreenNames.LoginTablet => Unless(screen.Name, LayoutRule.LoginScreen(aspect)),
        // These two build either layout under one name.
        ScreenNames.Signin or ScreenNames.LoginSuccess => LayoutRule.SharedCanvas(aspect) == screen.ReferenceSize ? null : screen.Name,
        _ => null,
    };

    private static string? Unless(string open, string wanted) => open == wanted ? null : wanted;

    private static void Switch(Stage stage)
    {
        if (stage.CurrentScreen is not { IsOpen: true } screen || Wanted(screen, LayoutRule.Aspect(stage)) is not { } name) return;
        var carry = LayoutCarry.Take(screen);
        stage.Screens.Load(name);
        RestoreOnceOpen(stage, screen, name, carry, 8);
    }

    // The new layout opens at the end of the frame that asked for it; its creation steps have run by the next.
    private static void RestoreOnceOpen(Stage stage, Screen old, string name, LayoutCarry carry, int turns) => stage.Post(() =>
    {
        if (ReferenceEquals(stage.CurrentScreen, old))
        {
            if (turns > 0) RestoreOnceOpen(stage, old, name, carry, turns - 1);
            return;
        }
        if (stage.CurrentScreen is { IsOpen: true } now && now.Name == name) carry.Restore(now);
    });
}

using System.Numerics;
using Zunda.Toolkit.Input;
using Zunda.Toolkit.Widgets;

namespace Zunda.Toolkit.Tests;

/// <summary>Escape, Enter and Tab across windows, as a desktop app's keyboard works.</summary>
public class KeyboardTests
{
    private sealed record Form(ScreenObject Window, InputField Name, InputField Key, List<string> Log);

    /// <summary>A window with two fields, a cancel and a default button; <paramref name="y"/> places it.</summary>
    private static Form Window(ScreenObject root, string name, float y, List<string> log)
    {
        var window = root.Box(name, 0, y, 800, 500, Drawing.Rgba.White);
        var first = window.Box("Nombre", 0, 150, 600, 80).Add(new InputField());
        var second = window.Box("Clave", 0, 50, 600, 80).Add(new InputField());
        window.Box("Cancelar", -200, -150, 200, 80).Add(new Button { IsCancel = true, OnClick = () => { log.Add(name + " cancel"); window.Hide(); } });
        window.Box("OK", 200, -150, 200, 80).Add(new Button { IsDefault = true, OnClick = () => log.Add(name + " ok " + first.Text + "/" + second.Text) });
        return new Form(window, first, second, log);
    }

    private static (Stage Stage, Form Lower, Form Upper, ScreenObject Parked) Open()
    {
        var stage = TestStage.Create(540, 960);
        var log = new List<string>();
        Form lower = null!, upper = null!;
        ScreenObject parked = null!;
        stage.Open("S", s =>
        {
            // A panel parked left of the canvas: its close button is not the top one.
            parked = s.Root.Box("Parked", -2000, 0, 300, 300, Drawing.Rgba.Black);
            parked.Box("Cerrar", 0, 0, 100, 100).Add(new Button { IsCancel = true, OnClick = () => log.Add("parked") });
            lower = Window(s.Root, "lower", 300, log);
            upper = Window(s.Root, "upper", -300, log);
        });
        return (stage, lower, upper, parked);
    }

    [Fact]
    public void Escape_closes_the_top_window_then_the_one_below_even_while_typing()
    {
        var (stage, lower, upper, _) = Open();
        stage.Input.Click(upper.Name.Object);
        stage.Input.Type("ab");
        stage.Input.Press(Key.Escape);
        Assert.Equal(["upper cancel"], upper.Log);
        Assert.Null(stage.FocusedInput);
        stage.Input.Press(Key.Escape);
        stage.Input.Press(Key.Escape); // nothing left open but the parked panel, which is not open
        Assert.Equal(["upper cancel", "lower cancel"], lower.Log);
    }

    [Fact]
    public void Tab_goes_to_the_top_windows_first_field_and_Enter_presses_its_default_button()
    {
        var (stage, _, upper, _) = Open();
        stage.Input.Press(Key.Tab);
        Assert.Same(upper.Name, stage.FocusedInput);
        stage.Input.Type("ana");
        stage.Input.Press(Key.Tab);
        Assert.Same(upper.Key, stage.FocusedInput);
        stage.Input.Type("k1");
        stage.Input.Press(Key.Enter);
        Assert.Equal(["upper ok ana/k1"], upper.Log);
        // Typing in no field, Enter still answers the top window's default, as a dialog's choice does.
        stage.Input.Press(Key.Escape);
        stage.Input.Press(Key.Enter);
        Assert.Equal(["upper ok ana/k1", "upper cancel", "lower ok /"], upper.Log);
    }

    [Fact]
    public void An_open_list_takes_Escape_for_itself()
    {
        var (stage, _, upper, _) = Open();
        var drop = upper.Window.Box("Tipo", 0, -50, 600, 80).Add(new DropDown { Options = ["a", "b"] });
        stage.Step();
        stage.Input.Click(drop.Object);
        Assert.True(drop.IsOpen);
        stage.Input.Press(Key.Escape);
        Assert.False(drop.IsOpen);
        Assert.Empty(upper.Log);
        Assert.True(upper.Window.Active);
    }
}

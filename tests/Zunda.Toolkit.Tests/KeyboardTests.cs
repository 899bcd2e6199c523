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
    public void Typing_a_word_with_no_field_focused_starts_in_the_top_windows_first_field()
    {
        var (stage, lower, upper, _) = Open();
        stage.Input.Type("+-");
        Assert.Null(stage.FocusedInput);
        stage.Input.Type("ana");
        Assert.Same(upper.Name, stage.FocusedInput);
        Assert.Equal("ana", upper.Name.Text);
        // A window whose fields are off the window (parked, or still sliding in) takes nothing.
        upper.Window.Hide();
        lower.Window.Position = new Vector2(-3000, 0);
        stage.Input.Type("luis");
        Assert.Null(stage.FocusedInput);
        Assert.Equal("", lower.Name.Text);
        lower.Window.Position = new Vector2(0, 300);
        stage.Input.Type("luis");
        Assert.Equal("luis", lower.Name.Text);
    }

    [Fact]
    public void Keys_gathered_in_one_slow_frame_keep_their_order_across_fields_and_windows()
    {
        // From no focus: Tab finds the first field and what follows goes to each field in turn, so a password typed
        // ahead never lands in the name; Enter sends, Escape closes, and the next window's Tab starts its own fields.
        var (stage, lower, upper, _) = Open();
        stage.Input.InOneFrame(Key.Tab, "ana", Key.Tab, "clave", Key.Backspace, "e1", Key.Enter, Key.Escape, Key.Tab, "luis");
        Assert.Equal(("ana", "clave1"), (upper.Name.Text, upper.Key.Text));
        Assert.Equal(["upper ok ana/clave1", "upper cancel"], upper.Log);
        Assert.Equal("luis", lower.Name.Text);
        // Select all before the typing replaces the text; after it, the typing is kept.
        stage.Input.InOneFrame(Key.SelectAll, "eva");
        Assert.Equal("eva", lower.Name.Text);
        stage.Input.InOneFrame("xx", Key.Left, "y", Key.End, "z");
        Assert.Equal("evaxyxz", lower.Name.Text);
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

    [Fact]
    public void Enter_in_a_field_of_a_window_without_a_default_presses_nothing_of_another_window()
    {
        var (stage, lower, upper, _) = Open();
        upper.Window.FindChild("OK")!.Destroy();
        stage.Step();
        stage.Input.Click(upper.Name.Object);
        stage.Input.Type("x");
        stage.Input.Press(Key.Enter);
        Assert.Empty(lower.Log);
    }

    /// <summary>A screen of its own, with no window over it: <paramref name="buttons"/> buttons, the first of them a default.</summary>
    private static (Stage Stage, List<string> Log, ScreenObject Root) Plain(int buttons, bool coveredByOne = false)
    {
        var stage = TestStage.Create(540, 960);
        var log = new List<string>();
        ScreenObject root = null!;
        stage.Open("Plain", s =>
        {
            root = s.Root;
            for (int i = 0; i < buttons; i++)
            {
                var name = "b" + i;
                s.Root.Box(name, 0, 300 - 150 * i, 400, 100, Drawing.Rgba.White).Add(new Button { IsDefault = i == 0, OnClick = () => log.Add(name) });
            }
            if (!coveredByOne) return;
            // A layer over the whole screen that takes the pointer, with one button of its own.
            var layer = s.Root.Box("capa", 0, 0, s.Root.Size.X, s.Root.Size.Y, new Drawing.Rgba(0, 0, 0, 150));
            layer.Box("salir", 0, 0, 400, 100, Drawing.Rgba.White).Add(new Button { OnClick = () => log.Add("salir") });
        });
        return (stage, log, root);
    }

    [Theory]
    [InlineData(1, false, "b0")] // a screen with one way on: Enter takes it
    [InlineData(3, false, "")] // a screen of many buttons: Enter guesses none, default or not
    [InlineData(3, true, "salir")] // what lies under a layer over the screen counts for nothing
    public void Enter_on_a_screen_with_no_window_presses_its_one_button_only(int buttons, bool covered, string pressed)
    {
        var (stage, log, _) = Plain(buttons, covered);
        stage.Input.Press(Key.Enter);
        Assert.Equal(pressed, string.Join(",", log));
    }

    [Fact]
    public void Enter_in_a_message_window_with_only_its_close_button_presses_it()
    {
        var (stage, lower, upper, _) = Open();
        upper.Window.FindChild("OK")!.Destroy();
        foreach (var f in new[] { upper.Name, upper.Key }) f.Object.Destroy();
        stage.Step();
        stage.Input.Press(Key.Enter);
        Assert.Equal(["upper cancel"], upper.Log);
        Assert.False(upper.Window.Active);
    }

    [Fact]
    public void Enter_in_a_box_of_several_lines_starts_a_line_and_Ctrl_Enter_submits_the_form()
    {
        var (stage, _, upper, _) = Open();
        upper.Key.Multiline = true;
        stage.Input.Click(upper.Key.Object);
        stage.Input.Type("uno");
        stage.Input.Press(Key.Enter);
        stage.Input.Type("dos");
        Assert.Equal("uno\ndos", upper.Key.Text);
        Assert.Empty(upper.Log);
        stage.Input.Press(Key.Enter, control: true);
        Assert.Equal(["upper ok /uno\ndos"], upper.Log);
        // A pasted break stays a break there, and goes in a field of one line.
        stage.Clipboard.SetText("a\r\nb");
        stage.Input.Press(Key.Paste);
        Assert.Equal("uno\ndosa\nb", upper.Key.Text);
        stage.Input.Click(upper.Name.Object);
        stage.Input.Press(Key.Paste);
        Assert.Equal("ab", upper.Name.Text);
    }
}

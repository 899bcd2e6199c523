/*
 * Drives text fields through simulated clicks, typing and keys, then checks their text, caret,
 * focus, clipboard and drawn output. The tests of one-line fields share LoginForm, a screen with a
 * plain field above a password field; the multiline ones build their own box, because its size
 * decides where the text wraps. Keys act on the focused field, so a test clicks or focuses one
 * before it types. Where layout matters, the draw commands are read back, so the checks cover what
 * is shown as well as what is stored.
 */
using System.Numerics;
using Zunda.Toolkit.Input;
using Zunda.Toolkit.Widgets;

namespace Zunda.Toolkit.Tests;

public class InputFieldTests
{
    /// <summary>
    /// Only the password field has an OnSubmit, so the submitted list holds what Enter sent from
    /// there.
    /// </summary>
    private static (Stage stage, InputField user, InputField pass, List<string> submitted) LoginForm()
    {
        var stage = TestStage.Create();
        var submitted = new List<string>();
        InputField user = null!, pass = null!;
        stage.Open("Form", s =>
        {
            user = s.Root.Box("username", 0, 200, 800, 120, Drawing.Rgba.White).Add(new InputField { Placeholder = "Usuario" });
            pass = s.Root.Box("password", 0, 0, 800, 120, Drawing.Rgba.White).Add(new InputField { Password = true });
            pass.OnSubmit = submitted.Add;
        });
        return (stage, user, pass, submitted);
    }

    [Fact]
    public void SelectAllCopyCutAndPasteWorkTheClipboard()
    {
        var (stage, user, pass, _) = LoginForm();
        var changes = new List<string>();
        user.OnChanged = changes.Add;
        stage.Input.Click(user.Object);
        stage.Input.Type("josé");
        stage.Input.Press(Key.SelectAll);
        stage.Input.Press(Key.Copy);
        Assert.Equal("josé", stage.Clipboard.GetText());
        // Typing over a selection replaces it; moving the caret ends it.
        stage.Input.Type("ana");
        Assert.Equal("ana", user.Text);
        stage.Input.Press(Key.Home);
        stage.Input.Press(Key.Paste);
        // Home ends the selection and puts the caret at 0, so "josé" goes in front of "ana" and
        // the caret stops after its four letters.
        Assert.Equal(("joséana", 4), (user.Text, user.Caret));
        stage.Input.Press(Key.SelectAll);
        stage.Input.Press(Key.Cut);
        Assert.Equal(("", "joséana"), (user.Text, stage.Clipboard.GetText()));
        // Cutting reports a change too, with the empty text as the last entry.
        Assert.Equal("", changes[^1]);

        // A pasted line break goes; the length limit holds; a password is never copied out.
        stage.Clipboard.SetText("uno\ndos\r\n");
        user.MaxLength = 5;
        stage.Input.Press(Key.Paste);
        // The breaks go before the limit counts: "unodos" is cut to five. Cutting first would keep
        // the break as one of the five and leave "unod".
        Assert.Equal("unodo", user.Text);
        stage.Input.Click(pass.Object);
        stage.Input.Type("secreto");
        stage.Input.Press(Key.SelectAll);
        stage.Input.Press(Key.Copy);
        stage.Input.Press(Key.Cut);
        // Neither Copy nor Cut touches the clipboard, which still holds the raw text with its
        // breaks, and Cut doesn't remove the password either.
        Assert.Equal(("secreto", "uno\ndos\r\n"), (pass.Text, stage.Clipboard.GetText()));
        // The selection survives the refused Cut, so one Backspace clears the whole field.
        stage.Input.Press(Key.Backspace);
        Assert.Equal("", pass.Text);
    }

    [Fact]
    public void AMultilineFieldWrapsInsideItsBoxAndKeepsTheCaretsLineInView()
    {
        var stage = TestStage.Create(1080, 1920);
        InputField field = null!;
        stage.Open("Form", s => field = s.Root.Box("descripcion", 0, 0, 600, 200, Drawing.Rgba.White)
            .Add(new InputField { Multiline = true, FontSize = 40, Padding = 20 }));
        stage.Input.Click(field.Object);
        stage.Input.Type("Dos personas en moto esquina con Juárez");
        // Drawn boxes are in pixels while the field's Rect is in stage units, so it is converted
        // before the two are compared. The half pixel allows for rounding.
        var box = stage.Mapping.ToPixels(field.Object.Rect);
        var lines = stage.Draw().OfType<Drawing.DrawText>().ToList();
        Assert.True(lines.Count >= 2, "the text wraps");
        Assert.All(lines, l => Assert.True(l.Box.Y >= box.Y - 0.5f && l.Box.Y + l.Box.Height <= box.Y + box.Height + 0.5f, $"{l.Text} at {l.Box}"));
        // Many more lines than the box holds: the last ones, where the caret is, show.
        stage.Input.Type(" y luego dieron vuelta hacia el centro por la avenida principal sin luces");
        var shown = stage.Draw().OfType<Drawing.DrawText>().ToList();
        Assert.EndsWith("luces", shown[^1].Text);
        // The first line has scrolled out, and it is left out of the draw commands altogether.
        Assert.DoesNotContain(shown, l => l.Text.StartsWith("Dos", StringComparison.Ordinal));
    }

    [Fact]
    public void TheCaretOfABoxOfSeveralLinesStandsOnTheLineItsBreakStarts()
    {
        var stage = TestStage.Create(1080, 1920);
        InputField field = null!;
        stage.Open("Form", s => field = s.Root.Box("descripcion", 0, 0, 900, 400, Drawing.Rgba.White)
            .Add(new InputField { Multiline = true, FontSize = 40, Padding = 20, CaretColor = Drawing.Rgba.Black }));
        stage.Input.Click(field.Object);
        stage.Input.Type("ab");
        stage.Input.Press(Key.Enter);
        stage.Input.Press(Key.Enter);
        stage.Input.Type("cd");
        stage.Input.Press(Key.Left);
        stage.Input.Press(Key.Left);
        stage.Input.Press(Key.Left); // on the empty middle line
        // The text is "ab", two breaks, "cd", with the caret at 6 after typing. Three steps left
        // put it at 3, between the two breaks.
        Assert.Equal(3, field.Caret);
        var commands = stage.Draw();
        var texts = commands.OfType<Drawing.DrawText>().ToList();
        // The empty middle line gives no text command, so the caret's place has to be judged from
        // the lines around it.
        Assert.Equal(["ab", "cd"], texts.Select(t => t.Text));
        // The caret is told apart from the box's own fill by its width. Single fails the test if
        // no narrow rectangle is drawn, or more than one.
        var caret = commands.OfType<Drawing.FillRect>().Single(f => f.Rect.Width <= 4);
        // Under the first line, above the last, at the box's left.
        Assert.True(caret.Rect.Y > texts[0].Box.Y + texts[0].Box.Height - 1 && caret.Rect.Y + caret.Rect.Height < texts[1].Box.Y + 1,
            $"caret at {caret.Rect}, lines at {texts[0].Box} and {texts[1].Box}");
        Assert.True(Math.Abs(caret.Rect.X - texts[0].Box.X) < 4, $"caret at {caret.Rect}");
    }

    [Fact]
    public void AGrowingFieldTakesItsLinesUpToItsLimitPushingWhatIsBelowDown()
    {
        var stage = TestStage.Create(1080, 1920);
        InputField field = null!;
        ScreenObject form = null!, below = null!;
        stage.Open("Form", s =>
        {
            // A card whose children hang from its top, as forms are built.
            form = s.Root.Box("form", 0, 0, 700, 600, Drawing.Rgba.White);
            // Used as both anchor and pivot, so the positions below count from the form's top edge
            // to the child's top edge, with negative values going down.
            var top = new Vector2(0.5f, 1);
            var box = form.AddChild("descripcion");
            (box.Anchor, box.Pivot, box.Position, box.Size) = (top, top, new Vector2(0, -100), new Vector2(600, 130));
            field = box.Add(new InputField { Multiline = true, FontSize = 40, Padding = 15 });
            box.Add(new Widgets.GrowingField { MaxHeight = 330 });
            below = form.AddChild("ok");
            (below.Anchor, below.Pivot, below.Position, below.Size) = (top, top, new Vector2(0, -300), new Vector2(600, 100));
        });
        // Taken before any typing as the layout to hold to. The field ends 230 below the form's
        // top (100 + 130) and the button starts at 300, so the gap is 70.
        var (formTop, gap) = (form.Rect.Top, field.Object.Rect.Y - below.Rect.Top);
        stage.Input.Click(field.Object);
        stage.Input.Type("Dos personas en moto esquina con Juárez y luego");
        stage.Step();
        Assert.True(field.Object.Size.Y > 130, "a second line makes the box taller");
        Assert.Equal(gap, field.Object.Rect.Y - below.Rect.Top, 2);
        Assert.Equal(formTop, form.Rect.Top, 2);
        // The form grows by as much as the field does; at the field's limit of 330 that makes it
        // 800 high.
        Assert.Equal(600 + field.Object.Size.Y - 130, form.Size.Y, 2);
        // Far more than the limit holds: it stops there and scrolls instead.
        stage.Input.Type(" dieron vuelta hacia el centro por la avenida principal sin luces ni placas a toda velocidad");
        stage.Step();
        // The limit is on the height of the field's box, and the gap below must hold there as
        // well.
        Assert.Equal(330, field.Object.Size.Y, 2);
        Assert.Equal(gap, field.Object.Rect.Y - below.Rect.Top, 2);
        // Emptied, everything is back where it was built.
        field.Text = "";
        stage.Step();
        // Compared without a tolerance: growing and shrinking again may not leave even a small
        // remainder in either height.
        Assert.Equal((130f, 600f), (field.Object.Size.Y, form.Size.Y));
        Assert.Equal(formTop, form.Rect.Top, 2);
    }

    [Fact]
    public void TypingSpanishTextWithCaretEditing()
    {
        var (stage, user, _, _) = LoginForm();
        stage.Input.Click(user.Object);
        Assert.Same(user, stage.FocusedInput);
        stage.Input.Type("peña ¿qué? ¡sí! áéíóúü");
        Assert.Equal("peña ¿qué? ¡sí! áéíóúü", user.Text);

        stage.Input.Press(Key.Home);
        stage.Input.Press(Key.Delete);
        stage.Input.Type("P");
        stage.Input.Press(Key.End);
        stage.Input.Press(Key.Backspace);
        stage.Input.Press(Key.Left);
        stage.Input.Type("Ü");
        // Delete takes the "p" at the start and "P" replaces it. At the end, Backspace takes "ü",
        // Left steps back over "ú", and "Ü" goes in before it.
        Assert.Equal("Peña ¿qué? ¡sí! áéíóÜú", user.Text);
    }

    [Fact]
    public void BackspaceRemovesAWholeSurrogatePair()
    {
        var (stage, user, _, _) = LoginForm();
        user.Focus();
        // The face is two UTF-16 units. Removing one unit per Backspace would leave half a pair
        // behind the "a".
        stage.Input.Type("a😀");
        stage.Input.Press(Key.Backspace);
        Assert.Equal("a", user.Text);
    }

    [Fact]
    public void PasswordIsMaskedTabMovesFocusAndEnterSubmits()
    {
        var (stage, user, pass, submitted) = LoginForm();
        stage.Input.Click(user.Object);
        stage.Input.Type("ana");
        stage.Input.Press(Key.Tab);
        Assert.Same(pass, stage.FocusedInput);
        stage.Input.Type("clave1ñ");
        Assert.Equal("clave1ñ", pass.Text);
        // Seven characters, seven dots. Text keeps the real value, which is what Enter hands to
        // OnSubmit.
        Assert.Equal("•••••••", pass.DisplayText);
        var drawn = stage.Draw().OfType<Drawing.DrawText>().Select(t => t.Text).ToList();
        Assert.Contains("•••••••", drawn);
        // Checks the draw commands themselves, since a right DisplayText alone wouldn't show that
        // the label draws it.
        Assert.DoesNotContain("clave1ñ", drawn);

        stage.Input.Press(Key.Enter);
        Assert.Equal(new[] { "clave1ñ" }, submitted);
        // Enter left the focus in the password field, so this Tab starts from the last field and
        // has to go round to the first.
        stage.Input.Press(Key.Tab);
        Assert.Same(user, stage.FocusedInput); // wraps around
        // Going backwards wraps as well, from the first field to the last.
        stage.Input.Press(Key.Tab, shift: true);
        Assert.Same(pass, stage.FocusedInput);
    }

    [Fact]
    public void MaxLengthPlaceholderAndClickElsewhereDropsFocus()
    {
        var (stage, user, _, _) = LoginForm();
        user.MaxLength = 4;
        // Read before the click, while the field is empty and has no focus.
        Assert.Contains("Usuario", stage.Draw().OfType<Drawing.DrawText>().Select(t => t.Text));
        stage.Input.Click(user.Object);
        stage.Input.Type("abcdef");
        Assert.Equal("abcd", user.Text);
        // A point on neither field, so the click takes the focus away without giving it to the
        // other one.
        stage.Input.ClickAt(new System.Numerics.Vector2(540, 1800));
        Assert.Null(stage.FocusedInput);
        stage.Input.Type("zz");
        Assert.Equal("abcd", user.Text);
    }

    // A database rule counts UTF-16 units: "😀" takes two, and half of one is no text.
    [Theory]
    [InlineData("type", "ab😀c", "ab😀")]
    [InlineData("type", "abc😀", "abc")]
    [InlineData("paste", "abc😀d", "abc")]
    [InlineData("set", "a😀😀", "a😀")]
    public void MaxLengthCountsWhatTheDatabaseCountsAndNeverSplitsAPair(string how, string given, string kept)
    {
        var (stage, user, _, _) = LoginForm();
        user.MaxLength = 4;
        stage.Input.Click(user.Object);
        // Typing, pasting and setting from code are three ways into the field, and the same limit
        // has to hold in each.
        switch (how)
        {
            case "type": stage.Input.Type(given); break;
            case "paste": stage.Clipboard.SetText(given); stage.Input.Press(Key.Paste); break;
            default: user.Text = given; break;
        }
        Assert.Equal(kept, user.Text);
    }
}

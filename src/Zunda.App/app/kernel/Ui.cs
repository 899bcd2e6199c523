using System.Numerics;
using Zunda.Toolkit;
using Zunda.Toolkit.Drawing;
using Zunda.Toolkit.Widgets;

namespace Zunda.App;

/// <summary>
/// Small builders for screen layouts. Positions are from the parent's top centre, y growing downward
/// (<paramref name="top"/> = distance from the parent's top edge to the object's top edge), which reads like a page.
/// </summary>
internal static class Ui
{
    public static readonly Vector2 TopCentre = new(0.5f, 1);

    /// <summary>The least text size a caption may shrink to in a narrow window: 10 px at the canvas's smallest scale.</summary>
    public const float LeastCaptionSize = 25;

    /// <summary>
    /// Buttons side by side that keep their share of the parent's width in a narrower window, so they never run onto
    /// each other; their captions shrink to fit, down to <see cref="LeastCaptionSize"/>.
    /// </summary>
    public static void ShareRow(params ScreenObject[] buttons)
    {
        foreach (var b in buttons)
        {
            b.FitX = FitMode.Share;
            if (b.FindChild("Text")?.Get<TextLabel>() is { } caption) caption.LeastFontSize = LeastCaptionSize;
        }
    }

    // Buttons by these names close their window on Escape, or submit their form on Enter in one of its fields (the
    // alert form's plain alert, never its Amber one).
    private static bool IsCancelName(string name) => name is "Cerrar" or "Cancelar" or "Atras" or "CerrarChats";
    private static bool IsSubmitName(string name) =>
        name is "OK" or "AddLocation" or "Agregar" or "Crear" or "Enviar" or "Subir" or "Acceder" or "Registro" or "Buscar"
            or "Normal";

    public static ScreenObject Box(ScreenObject parent, string name, float x, float top, float width, float height,
        Rgba? color = null, float radius = 0)
    {
        var o = parent.AddChild(name);
        o.Anchor = TopCentre;
        o.Pivot = TopCentre;
        o.Position = new Vector2(x, -top);
        o.Size = new Vector2(width, height);
        if (color is { } c) o.Color = c;
        o.CornerRadius = radius;
        return o;
    }

    /// <summary>Every window's title: its size and its place from the window's top left corner, in canvas units.</summary>
    public const float TitleSize = 46, TitleInset = 30, TitleHeight = 80;
    private const float CloseWidth = 220, CloseSize = 36, TitleGap = 20;

    /// <summary>
    /// A window's title at its top left and its close button at its top right, placed and sized as every window's.
    /// <paramref name="unit"/> is the canvas units per unit of the window (a window hung in a scaled holder).
    /// </summary>
    public static (TextLabel Title, Button Close) WindowTop(ScreenObject window, string title, string closeName, string closeText,
        Action? close, float unit = 1)
    {
        float k = 1 / unit, width = window.Size.X, titleWidth = width - (2 * TitleInset + CloseWidth + TitleGap) * k;
        var label = Label(window, "Titulo", title, -width / 2 + TitleInset * k + titleWidth / 2, TitleInset * k, titleWidth,
            TitleHeight * k, TitleSize * k, Palette.Text, TextAlign.Left);
        label.Wrap = false;
        // A narrower window shortens the title's line, not the close button: the title shrinks a little, then is cut.
        label.Object.FitX = FitMode.Stretch;
        label.Ellipsis = true;
        label.LeastFontSize = 34 * k;
        var button = Button(window, closeName, closeText, width / 2 - (TitleInset + CloseWidth / 2) * k, TitleInset * k,
            CloseWidth * k, TitleHeight * k, Palette.SurfaceRaised, Palette.Text, CloseSize * k, close, 20 * k);
        return (label, button);
    }

    /// <summary>An object covering its parent.</summary>
    public static ScreenObject Fill(ScreenObject parent, string name, Rgba? color = null)
    {
        var o = parent.AddChild(name);
        o.Anchor = new Vector2(0.5f, 0.5f);
        o.Pivot = new Vector2(0.5f, 0.5f);
        o.Size = parent.Size;
        if (color is { } c) o.Color = c;
        return o;
    }

    /// <summary>Gives an object a new width, what is inside following it.</summary>
    public static void SetWidth(ScreenObject o, float width) => o.Resize(o.Size with { X = width });

    public static TextLabel Label(ScreenObject parent, string name, string text, float x, float top, float width, float height,
        float size, Rgba color, TextAlign align = TextAlign.Center)
    {
        var o = Box(parent, name, x, top, width, height);
        var label = o.Add<TextLabel>();
        label.Text = text;
        label.FontSize = size;
        label.TextColor = color;
        label.Align = align;
        return label;
    }

    public static Button Button(ScreenObject parent, string name, string text, float x, float top, float width, float height,
        Rgba fill, Rgba textColor, float size, Action? onClick = null, float radius = 28)
    {
        var o = Box(parent, name, x, top, width, height, fill, radius);
        var button = o.Add<Button>();
        button.OnClick = onClick;
        button.IsCancel = IsCancelName(name);
        button.IsDefault = IsSubmitName(name);
        var caption = Fill(o, "Text").Add<TextLabel>();
        caption.Text = text;
        caption.FontSize = size;
        caption.TextColor = textColor;
        caption.Align = TextAlign.Center;
        caption.Object.RaycastTarget = false;
        return button;
    }

    /// <summary>Text that acts as a link: no fill, the pointer still takes it.</summary>
    public static Button Link(ScreenObject parent, string name, string text, float x, float top, float width, float height,
        float size, Rgba color, Action? onClick = null) =>
        Button(parent, name, text, x, top, width, height, new Rgba(0, 0, 0, 0), color, size, onClick, 0);

    public static InputField Field(ScreenObject parent, string name, string placeholder, float x, float top, float width,
        float height, float size, bool password = false)
    {
        var o = Box(parent, name, x, top, width, height, Palette.Field, 24);
        var field = o.Add<InputField>();
        field.Placeholder = placeholder;
        field.LeastPlaceholderSize = LeastCaptionSize;
        field.Password = password;
        field.FontSize = size;
        field.TextColor = Palette.FieldText;
        field.CaretColor = Palette.Accent;
        field.PlaceholderColor = Palette.Placeholder;
        field.Padding = 32;
        return field;
    }

    /// <summary>A link that shows the typed password of <paramref name="fields"/> in plain text and hides it again.</summary>
    public static Button PasswordToggle(ScreenObject parent, string name, float x, float top, params InputField[] fields)
    {
        const string show = "Mostrar", hide = "Ocultar";
        var link = Link(parent, name, show, x, top, 220, 60, 36, Palette.AccentSoft);
        var caption = link.Object.FindChild("Text")!.Get<TextLabel>()!;
        link.OnClick = () =>
        {
            bool masked = !fields[0].Password;
            foreach (var f in fields) f.Password = masked;
            caption.Text = masked ? show : hide;
        };
        return link;
    }

    /// <summary>Hides <paramref name="notice"/> as soon as any of <paramref name="fields"/> is edited: the error it names is being mended.</summary>
    public static void ClearedBy(ScreenObject? notice, params InputField?[] fields)
    {
        if (notice is null) return;
        foreach (var f in fields)
            if (f is not null) f.OnChanged += _ => notice.Hide();
    }

    /// <summary>A hidden message panel: coloured band with centred text.</summary>
    public static ScreenObject Notice(ScreenObject parent, string name, string text, float x, float top, float width, float height,
        Rgba color, float size)
    {
        var o = Box(parent, name, x, top, width, height, color, 20);
        var label = Fill(o, "Text").Add<TextLabel>();
        label.Text = text;
        label.FontSize = size;
        label.TextColor = Palette.Text;
        label.Align = TextAlign.Center;
        o.Hide();
        return o;
    }

    /// <summary>The Zunda mark: an orange rounded square with a white "Z".</summary>
    public static ScreenObject Badge(ScreenObject parent, string name, float x, float top, float side)
    {
        var badge = Box(parent, name, x, top, side, side, Palette.Accent, side * 0.24f);
        var inner = Fill(badge, "Letter").Add<TextLabel>();
        inner.Text = "Z";
        inner.FontSize = side * 0.7f;
        inner.TextColor = Palette.Text;
        inner.Align = TextAlign.Center;
        return badge;
    }
}

/*
 * Builds the widgets of the contacts window and hands them to a Friends component, which owns
 * their behaviour from then on. Build places the pager, status line and links, BuildPages lays the
 * slots side by side on a scaled strip, and BuildSlot gives each slot its add form and filled
 * panel and registers them through SetSlot. Friends pages by moving the strip and picks the
 * visible face of a slot from the stored preferences. BuildLinkPanel adds a separate overlay under
 * the root for links that no browser opened.
 */
using System.Numerics;
using Zunda.Toolkit;
using Zunda.Toolkit.Drawing;
using Zunda.Toolkit.Widgets;

namespace Zunda.App.Contacts;

/// <summary>
/// Fills the main screen's contacts window: a pager over the four slot pages (a strip moved in steps of 1500 of
/// its own units, scaled to the window), the window's messages and the outward links; and the link panel.
/// </summary>
internal static class ContactsLayout
{
    public const float PagerHeight = 90;
    public const float PagesTop = 110;
    /// <summary>
    /// A slot's lowest button ends at 426 + 100 = 526, so this leaves 24 below it; the status line
    /// and links are placed from this height too.
    /// </summary>
    public const float PagesHeight = 550;

    /// <summary>
    /// Without the window or its "Contenido" child nothing is built, the link panel included.
    /// </summary>
    public static void Build(ScreenObject root, Vector2 canvas, Master master)
    {
        var window = root.FindDeep("contactswindow");
        var body = window?.FindChild("Contenido");
        if (window == null || body == null) return;
        var friends = window.Add<Friends>();
        float width = body.Size.X;
        // A form: in a short window it scrolls rather than crushing its fields together.
        body.ScrollsWhenSqueezed = true;

        // The x values are centres measured from the middle: at width 1000 this button spans -500
        // to -380, its twin 380 to 500, and the 700 wide page label fits between them.
        Ui.Button(body, "PrevFriend", "<", -width / 2 + 60, 0, 120, PagerHeight, Palette.SurfaceRaised, Palette.Text, 56, friends.PrevFriend, 24);
        Ui.Button(body, "NextFriend", ">", width / 2 - 60, 0, 120, PagerHeight, Palette.SurfaceRaised, Palette.Text, 56, friends.NextFriend, 24);
        friends.pageT = Ui.Label(body, "Pagina", ContactTexts.Page(1), 0, 10, width - 300, 70, 38, Palette.Text);

        BuildPages(body, width, friends);

        friends.statusT = Ui.Label(body, "statusT", "", 0, PagesTop + PagesHeight + 14, width, 76, 28, Palette.AccentSoft);
        // Two columns with 20 between them: at width 1000 half is 490, giving -500 to -10 and 10
        // to 500. Rows start at 760, 866 and 972.
        float links = PagesTop + PagesHeight + 100, half = (width - 20) / 2, row = 90, gap = 16;
        Link(body, "Wa", "Quiero Premium", -half / 2 - 10, links, half, row, friends.Wa);
        Link(body, "Wa2", "Hablar con un asesor", half / 2 + 10, links, half, row, friends.Wa2);
        Link(body, "ZundaWeb", "Página de miembros", -half / 2 - 10, links + row + gap, half, row, friends.ZundaWeb);
        Link(body, "VerForo", "Foro de Zunda", half / 2 + 10, links + row + gap, half, row, friends.VerForo);
        Link(body, "ZundaShare", "Compartir Zunda", 0, links + 2 * (row + gap), width, row, friends.ZundaShare);

        if (root.FindDeep("BotonContactos")?.Get<Button>() is { } open)
            open.OnClick = () =>
            {
                window.Show();
                window.BringToFront();
                // Reads the preferences again on each opening, so the slots show what is stored
                // now.
                friends.FriendsOpen();
            };
        // Runs the same toggle as the "Compartir Zunda" link, so pressing it while the share
        // button is out sends it back.
        if (master.bshare is { } share)
            Ui.Button(share, "Listo", "Listo", 0, 200, 200, 80, Palette.Accent, Palette.Text, 30, friends.ZundaShare, 20);

        BuildLinkPanel(root, canvas);
    }

    private static void BuildPages(ScreenObject body, float width, Friends friends)
    {
        // Window units per strip unit: a 900 wide window gives 900 / 1500 = 0.6.
        float scale = width / Friends.PageStep;
        var viewport = Ui.Box(body, "Paginas", 0, PagesTop, width, PagesHeight);
        var content = Ui.Box(viewport, "Content", 0, 0, width, PagesHeight);
        viewport.Add<ScrollList>().AutoHeight = false;
        // The strip's own units: one page is 1500 wide, whatever the window's width.
        var holder = Ui.Box(content, "Escala", -width / 2, 0, 0, 0);
        holder.Anchor = holder.Pivot = new Vector2(0, 1);
        // The box was placed from the centre; with its anchor now on the left edge, that offset
        // has to go back to zero.
        holder.Position = Vector2.Zero;
        holder.Scale = new Vector2(scale, scale);
        holder.RaycastTarget = false;
        var strip = holder.AddChild("FriendParent");
        strip.Anchor = strip.Pivot = new Vector2(0, 1);
        strip.RaycastTarget = false;
        // Friends moves this child, not the scaled holder, so its steps of 1500 are in strip
        // units: at scale 0.6 one step travels 900, exactly one window width.
        friends.FriendParent = strip;

        for (int n = 1; n <= Friends.Slots; n++)
        {
            var page = strip.AddChild("Pagina" + n);
            page.Anchor = page.Pivot = new Vector2(0, 1);
            // Pages sit at 0, 1500, 3000 and 4500. Friends.LastPageX is the last of these negated,
            // so a change in slots or step must change it as well.
            page.Position = new Vector2(Friends.PageStep * (n - 1), 0);
            page.Size = new Vector2(Friends.PageStep, PagesHeight / scale);
            page.RaycastTarget = false;
            // Back to window units inside the page.
            var inner = page.AddChild("Interior");
            inner.Anchor = inner.Pivot = new Vector2(0, 1);
            // Cancels the holder's scale (0.6 times 1 / 0.6 is 1), so BuildSlot can work in plain
            // window units.
            inner.Scale = new Vector2(1 / scale, 1 / scale);
            inner.Size = new Vector2(width, PagesHeight);
            inner.RaycastTarget = false;
            BuildSlot(inner, width, n, friends);
        }
        // A window of another width keeps one page per 1500 strip units: the strip's scale follows, the pages' insides
        // take the new width in window units.
        viewport.Add<FitStep>().Layout = v =>
        {
            // Going from 900 to 1200 wide moves the scale from 0.6 to 0.8 and the page height from
            // about 917 to 687.5 strip units, still 550 on screen. The strip's position is left
            // alone, so the current page stays in view.
            float s = v.Size.X / Friends.PageStep;
            holder.Scale = new Vector2(s, s);
            foreach (var page in strip.Children)
            {
                page.Size = new Vector2(Friends.PageStep, PagesHeight / s);
                if (page.FindChild("Interior") is not { } inside) continue;
                inside.Scale = new Vector2(1 / s, 1 / s);
                inside.Resize(new Vector2(v.Size.X, PagesHeight));
            }
        };
    }

    /// <summary>
    /// Builds both faces of slot n in the same place, with the filled one hidden; FriendsOpen later
    /// shows one and hides the other.
    /// </summary>
    private static void BuildSlot(ScreenObject page, float width, int n, Friends friends)
    {
        float inner = width - 60;
        var add = Ui.Box(page, "f" + n + "add", 0, 0, width, PagesHeight, Palette.SurfaceRaised, 28);
        Ui.Label(add, "Titulo", $"Contacto {n}: libre", 0, 24, inner, 60, 38, Palette.Text, TextAlign.Left);
        Ui.Label(add, "Ayuda", "Le enviaremos un aviso por correo. El id es el nombre de su cuenta o equipo Zunda.",
            0, 90, inner, 90, 28, Palette.Muted, TextAlign.Left);
        var name = Ui.Field(add, "f" + n + "name", "Correo de tu contacto", 0, 190, inner, 100, 34);
        var id = Ui.Field(add, "f" + n + "id", "Id de tu contacto", 0, 306, inner, 100, 34);
        // The lambda captures this call's own n. Capturing the for variable of BuildPages instead
        // would leave every button with its final value, 5.
        Ui.Button(add, "Agregar", "Agregar contacto", 0, 426, inner, 100, Palette.Accent, Palette.Text, 36, () => friends.Add(n));

        var filled = Ui.Box(page, "f" + n, 0, 0, width, PagesHeight, Palette.SurfaceRaised, 28);
        Ui.Label(filled, "Titulo", $"Contacto {n}", 0, 24, inner, 60, 38, Palette.Text, TextAlign.Left);
        Ui.Label(filled, "CorreoT", "Correo", 0, 100, inner, 44, 28, Palette.Muted, TextAlign.Left);
        var nameT = Ui.Label(filled, "f" + n + "nameT", "", 0, 146, inner, 56, 36, Palette.Text, TextAlign.Left);
        nameT.Wrap = false;
        Ui.Label(filled, "IdT", "Id", 0, 218, inner, 44, 28, Palette.Muted, TextAlign.Left);
        var idT = Ui.Label(filled, "f" + n + "idT", "", 0, 264, inner, 56, 36, Palette.Text, TextAlign.Left);
        idT.Wrap = false;
        // Keeps the screen object rather than the label, because Friends switches the whole mark
        // on only for a stored id that ContactIds refuses.
        var bad = Ui.Label(filled, "f" + n + "bad", ContactTexts.StoredBadId, 0, 330, inner, 80, 28, Palette.Alert, TextAlign.Left).Object;
        bad.Hide();
        // Goes through AskBorrar, not Borrar, so nothing is erased before the user confirms.
        Ui.Button(filled, "Borrar", "Borrar contacto", 0, 426, inner, 100, Palette.Alert, Palette.Text, 36, () => friends.AskBorrar(n));
        filled.Hide();

        // Until this call Friends finds null for the slot's widgets and skips them. The filled
        // panel comes before the add form; both have the same type, so a swap would compile and
        // show the wrong face.
        friends.SetSlot(n, name, id, nameT, idT, filled, add, bad);
    }

    private static void Link(ScreenObject body, string name, string caption, float x, float top, float width, float height, Action action) =>
        Ui.Button(body, name, caption, x, top, width, height, Palette.SurfaceRaised, Palette.AccentSoft, 32, action, 22);

    private static void BuildLinkPanel(ScreenObject root, Vector2 canvas)
    {
        var holder = Ui.Box(root, "Enlace", 0, 0, canvas.X, canvas.Y);
        holder.FillsWindow = true;
        holder.Tag = LinkPanel.Tag;
        holder.RaycastTarget = false;
        var panel = holder.Add<LinkPanel>();
        // The shade takes the pointer: nothing under the panel is pressed by mistake while it shows.
        var shade = Ui.Box(holder, "Sombra", 0, 0, canvas.X, canvas.Y, Palette.Shade);
        shade.Add<Button>();
        // Leaves 50 on each side up to a cap of 960: a canvas of 900 gives a card of 800, one of
        // 1080 gives 960.
        float width = Math.Min(canvas.X - 100, 960), inner = width - 80;
        var card = Ui.Box(shade, "Tarjeta", 0, canvas.Y * 0.3f, width, 560, Palette.Accent, 32);
        // Inset by 6 on all sides, so the accent colour of the card behind shows as a thin border.
        var face = Ui.Box(card, "Cara", 0, 6, width - 12, 548, Palette.Surface, 28);
        face.RaycastTarget = false;
        Ui.Label(card, "Titulo", "No se pudo abrir el navegador", 0, 36, inner, 70, 42, Palette.Text);
        panel.linkT = Ui.Label(card, "Link", "", 0, 130, inner, 200, 30, Palette.AccentSoft);
        panel.noteT = Ui.Label(card, "Nota", "", 0, 340, inner, 80, 30, Palette.Muted);
        Ui.Button(card, "Cerrar", "Cerrar", 0, 440, inner, 90, Palette.SurfaceRaised, Palette.Text, 36, panel.Hide);
        shade.Hide();
        // The panel gets the shade, not the inner box, so the darkening and the pointer block come
        // and go with the message.
        panel.card = shade;
    }
}

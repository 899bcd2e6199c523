/*
 * Builds the community screens out of toolkit boxes, labels and buttons, and hands the finished
 * widgets to the components that drive them. Build is the only entry for whole screens: it makes
 * the picture viewer, the profile panel, the feed, the forum and the gallery picker, in an order
 * that decides what lies over what. Each builder fills public fields of a component such as
 * FeedSystem, Forum or Element, and binds its buttons to that component's methods, so nothing here
 * runs the features themselves. In calls to Ui, x is measured from the parent's middle and y
 * downwards from its top, while a Position set afterwards takes that y negated.
 */
using Zunda.App.Cloud;
using Zunda.App.Map;
using System.Numerics;
using Zunda.App.Platform;
using Zunda.Toolkit;
using Zunda.Toolkit.Drawing;
using Zunda.Toolkit.Widgets;

namespace Zunda.App.Community;

/// <summary>
/// The community side of the main screen: the feed window's contents, the forum window, the profile picture
/// panel, the shared picture viewer, the gallery picker, and the forum button of the alert details.
/// </summary>
internal static class CommunityLayout
{
    /// <summary>Feed rows are laid out in list units and drawn at this scale.</summary>
    public const float RowScale = 0.62f;
    /// <summary>
    /// Window tops sit 20 under the header; the height formulas below take another 20 off above the
    /// bottom bar, so the gaps match.
    /// </summary>
    private const float Top = MainScreenBands.HeaderHeight + 20;

    /// <summary>
    /// Run once the feed window exists with its size and FeedSystem. Without them the profile panel
    /// and feed are skipped and the community button stays unwired, while the forum, viewer and
    /// picker are still built.
    /// </summary>
    public static void Build(ScreenObject root, Vector2 canvas, Master master)
    {
        var forum = master.Feature<Forum>();
        var viewer = BuildViewer(root, canvas);
        if (master.feedwindow is { } feedWindow && feedWindow.Get<FeedSystem>() is { } feed)
        {
            // Made before the feed, because the feed's picture button takes profile.Open as its
            // handler.
            var profile = BuildProfile(root, canvas);
            BuildFeed(feedWindow, canvas, feed, profile);
            if (root.FindDeep("BotonComunidad")?.Get<Button>() is { } open) open.OnClick = feed.OpenWindow;
        }
        BuildForum(root, canvas, master);
        if (root.FindDeep("DetalleAlerta")?.FindChild("Child") is { } details)
        {
            // The button ends 40 inside the card's right edge: at a width of 1000 inner is 920,
            // the centre lies at 350 and the right edge at 460 of 500.
            float inner = details.Size.X - 80;
            Ui.Button(details, "Foro", "Foro", inner / 2 - 110, 120, 220, 76, Palette.Accent, Palette.Text, 34, forum.ShowForo, 20);
        }
        // The viewer was made first, so the windows added since would cover it; a picture opened
        // from any of them has to lie on top.
        viewer.BringToFront();
        var picker = GalleryPicker.Build(root, canvas);
        picker.Object.Tag = PictureSelection.PickerTag;
    }

    // ---- feed ----

    private static void BuildFeed(ScreenObject window, Vector2 canvas, FeedSystem feed, SubirFotoPerfil profile)
    {
        // The child must exist, and its size is read once here, so it has to be laid out already.
        var body = window.FindChild("Contenido")!;
        float width = body.Size.X, height = body.Size.Y;
        // Two halves with 40 between them: at a width of 1000 each is 480 wide, centred at -260
        // and 260, so they span -500 to -20 and 20 to 500.
        Ui.ShareRow(
            Ui.Button(body, "Publicar", "Nueva publicación", -width / 4 - 10, 0, width / 2 - 20, 90, Palette.Accent, Palette.Text, 34, feed.OpenCompose, 24).Object,
            Ui.Button(body, "FotoPerfil", "Foto de perfil", width / 4 + 10, 0, width / 2 - 20, 90, Palette.SurfaceRaised, Palette.Text, 34, profile.Open, 24).Object);

        var view = Ui.Box(body, "Lista", 0, 110, width, height - 110);
        // Divided by the scale so that the shrunken content fills the view again: 930 / 0.62 gives
        // 1500 list units, drawn 930 wide. Sizes inside the rows are in those larger units.
        var content = Ui.Box(view, "Content", 0, 0, width / RowScale, 10);
        content.Scale = new Vector2(RowScale, RowScale);
        content.RaycastTarget = false;
        var scroll = view.Add<ScrollList>();
        scroll.Content = content;
        scroll.AutoHeight = false;
        scroll.WheelStep = 300;
        feed.elementscroll = scroll;
        feed.elementpanel = content;
        // A hidden template, built at list-unit width; the rows of real posts are copies of it.
        feed.element = BuildPostRow(content, width / RowScale);
        // After the oldest live post: the posts that left the feed, a page at a time.
        feed.anteriores = Ui.Button(content, "VerAnteriores", PastRecords.More, 0, 0, 720, 150, Palette.Accent, Palette.Text, 56, null, 36).Object;
        feed.anteriores.Hide();
        var past = PastRecords.Build(body, "anteriores", CommunityTexts.PastPosts, width, height);
        // The panel of past records is general; these settings make it the feed's: how a page is
        // read, how a record becomes a row (a missing field turns into empty text) and what is
        // said when there are none.
        past.Read = (history, after, cancel) => history.Feed(after, cancel);
        past.Show = e => new PastRow(e.Record.Child(FeedPaths.User).Text ?? "", e.Record.Child(FeedPaths.Text).Text ?? "", e.Record.Child(FeedPaths.Time).Text ?? "");
        past.Empty = CommunityTexts.NoPastPosts;
        feed.past = past;
        // The button was made with no handler, since the panel it opens did not exist yet.
        if (feed.anteriores.Get<Button>() is { } button) button.OnClick = past.Open;
        // Starts at 110 like the list, so it lies over the list's first 80 units while shown.
        var waiting = Ui.Box(body, "pendientes", 0, 110, width, 80, Palette.SurfaceRaised, 20);
        feed.pendingT = Ui.Label(waiting, "Texto", "", 0, 5, width - 40, 70, 30, Palette.AccentSoft);
        feed.pendingT.Wrap = false;
        waiting.Hide();

        // A child of the window and not of its body, added later, so that it covers the list while
        // a post is written.
        var compose = Ui.Box(window, "subirpanel", 0, 150, width, 620, Palette.SurfaceRaised, 28);
        feed.contenido = Ui.Field(compose, "contenido", "¿Qué está pasando en tu colonia?", 0, 30, width - 60, 110, 36);
        feed.contenido.MaxLength = Cloud.TextLimits.FeedPost;
        feed.contenido.OnSubmit = _ => feed.SubirContenido();
        var preview = Ui.Box(compose, "previewim", -width / 4, 170, width / 2 - 60, 300, Palette.Background, 16);
        feed.previewim = preview.Add<PictureView>();
        feed.previewim.PreserveAspect = true;
        var help = Ui.Label(compose, "Ayuda", "Elige una imagen o suéltala sobre la ventana", width / 4, 190, width / 2 - 60, 200, 30, Palette.Muted);
        // Two columns that narrow alike in a narrow window.
        Ui.ShareRow(preview, help.Object,
            Ui.Button(compose, "Imagen", "Elegir imagen", width / 4, 390, width / 2 - 60, 80, Palette.Surface, Palette.Text, 32, feed.GetImagen, 20).Object,
            Ui.Button(compose, "Enviar", "Publicar", -width / 4, 500, width / 2 - 60, 90, Palette.Accent, Palette.Text, 36, feed.SubirContenido, 24).Object,
            Ui.Button(compose, "Cancelar", "Cancelar", width / 4, 500, width / 2 - 60, 90, Palette.Surface, Palette.Text, 36, feed.CloseCompose, 24).Object);
        compose.Hide();
        feed.subirpanel = compose;
        // Under the window's title however short the window: what no longer fits scrolls inside the form.
        compose.FitY = FitMode.End;
        compose.ScrollsWhenSqueezed = true;
        window.Add<FitStep>().Layout = w =>
        {
            // The form starts at 150 and keeps 20 free below. In a window 700 high it shrinks to
            // 530; from 790 upwards it has its full 620.
            float room = w.Size.Y - 150 - 20;
            compose.Resize(compose.Size with { Y = Math.Min(620, room) });
        };
        // Asked for at each use, not captured now: a dropped picture is taken only while the form
        // is open, and null means there is nothing to drop it on.
        window.Add<PictureDropTarget>().Selection = () => feed.subirpanel?.Active == true ? feed.selection : null;

        // The busy shade comes after the form and the notice after the shade, so each can cover
        // what was made before it.
        feed.loading = Busy(window, "loading");
        feed.notice = Notice(window, window.Size.X - 80, window.Size.Y - 140);
    }

    /// <summary>
    /// Element finds the labels User, Hora, Text and Likes by name, so renaming one here leaves it
    /// blank without an error. The other parts are handed over through fields.
    /// </summary>
    private static ScreenObject BuildPostRow(ScreenObject content, float width)
    {
        // The left edge of the contents, from the middle: a width of 1500 gives inner 1420 and
        // left -710.
        float inner = width - 80, left = -width / 2 + 40;
        var row = Ui.Box(content, "Plantilla", 0, 0, width - 20, FeedSystem.PictureRowHeight - 28, Palette.SurfaceRaised, 36);
        var element = row.Add<Element>();
        // The x given is the centre, so the avatar begins exactly at left; a radius of half its
        // side makes it a circle.
        var avatar = Ui.Box(row, "imperfil", left + 70, 30, 140, 140, Palette.Line, 70);
        element.imperfil = avatar.Add<PictureView>();
        element.imperfil.CornerRadius = 70;
        element.imperfil.Cover = true;
        // Runs from 180 right of left, past the avatar and a gap of 40, to the right edge: for a
        // width of 1500 that is -530 to 710.
        Ui.Label(row, "User", "", left + 180 + (inner - 180) / 2, 34, inner - 180, 70, 56, Palette.Text, TextAlign.Left).Wrap = false;
        Ui.Label(row, "Hora", "", left + 180 + (inner - 180) / 2, 106, inner - 180, 56, 40, Palette.Muted, TextAlign.Left).Wrap = false;
        Ui.Label(row, "Text", "", 0, 190, inner, 210, 50, Palette.Text, TextAlign.Left);
        // The picture takes 410 to 1050 and the bar starts at 1060. For a post with neither place
        // nor picture Element hides this box and lifts the bar to 432, just under the text, which
        // ends at 400.
        var picture = Ui.Box(row, "im", 0, 410, inner, 640, Palette.Background, 20);
        element.im = picture.Add<PictureView>();
        element.im.PreserveAspect = true;
        var bar = Ui.Box(row, "botbar", 0, 1060, inner, 90);
        bar.RaycastTarget = false;
        element.botbar = bar;
        Ui.Button(bar, "Like", "Me gusta", -inner / 2 + 160, 0, 320, 90, Palette.Surface, Palette.Text, 52, element.SendLike, 24);
        // From the bar's left edge the like button takes 0 to 320, this mark 340 to 600 and the
        // count 630 to 810. Element shows the mark only when the user's own name is among the
        // likes.
        var liked = Ui.Label(bar, "liked", "Te gusta", -inner / 2 + 470, 0, 260, 90, 48, Palette.AccentSoft);
        liked.Object.RaycastTarget = false;
        liked.Object.Hide();
        element.liked = liked.Object;
        Ui.Label(bar, "Likes", "0", -inner / 2 + 720, 0, 180, 90, 48, Palette.Text, TextAlign.Left).Object.RaycastTarget = false;
        var see = Ui.Button(bar, "verbt", "Ver en mapa", inner / 2 - 210, 0, 420, 90, Palette.Accent, Palette.Text, 52, element.VerEnMapa, 24);
        // Kept so that Element can hide it on posts without coordinates.
        element.verbt = see.Object;
        row.Hide();
        return row;
    }

    // ---- forum ----

    private static void BuildForum(ScreenObject root, Vector2 canvas, Master master)
    {
        var forum = master.Feature<Forum>();
        float height = canvas.Y - Top - MainScreenBands.BottomBarHeight - 20, width = canvas.X - 60, inner = width - 80;
        var window = Ui.Box(root, "forowindow", 0, Top, width, height, Palette.Surface, 32);
        Ui.WindowTop(window, "Foro de la alerta", "Cerrar", "Cerrar", forum.HideForo);
        Ui.Box(window, "Linea", 0, 130, width - 80, 3, Palette.Line);

        // 150 goes to the title and 300 to the controls below. A height of 1500 gives a list of
        // 1050, the field at 1220, the picture button at 1340 to 1430, and 70 left over.
        float listHeight = height - 150 - 300;
        var view = Ui.Box(window, "Lista", 0, 150, inner, listHeight);
        var content = Ui.Box(view, "Content", 0, 0, inner, 10);
        content.RaycastTarget = false;
        var scroll = view.Add<ScrollList>();
        scroll.Content = content;
        scroll.AutoHeight = false;
        forum.foroscroll = scroll;
        var panel = Ui.Box(content, "foropanel", 0, Forum.ForoFirstRowY, inner, 10);
        panel.RaycastTarget = false;
        forum.foropanel = panel;
        forum.foro = BuildForumRow(panel, inner);
        forum.nohay = Ui.Label(window, "nohay", "Aún no hay comentarios en este foro.", 0, 260, inner, 80, 36, Palette.Muted).Object;
        // Within the list's room however short the window, above the field to write in.
        var none = forum.nohay;
        none.FitY = FitMode.End;
        // Half the list's free room around the 80 high label, at most 110: a list 200 high puts it
        // at 210, one of 300 or more at 260, where it was built.
        window.Add<FitStep>().Layout = _ => none.Position = none.Position with { Y = -(150 + Math.Clamp((view.Size.Y - 80) / 2, 0, 110)) };

        float bottom = 150 + listHeight + 20;
        // Leaves the right end to the send button: with inner 900 the field spans -440 to 220 and
        // the button 230 to 450.
        forum.forotext = Ui.Field(window, "forotext", "Escribe un comentario", -110, bottom, inner - 240, 100, 34);
        forum.forotext.MaxLength = Cloud.TextLimits.ForumEntry;
        forum.forotext.OnSubmit = _ => forum.PostForo();
        Ui.Button(window, "Enviar", "Enviar", inner / 2 - 110, bottom, 220, 100, Palette.Accent, Palette.Text, 36, forum.PostForo, 24);
        Ui.Button(window, "Imagen", "Añadir imagen", 0, bottom + 120, inner, 90, Palette.SurfaceRaised, Palette.Text, 34, forum.GetImagen, 24);

        // Covers exactly the list's area, so the picked picture is confirmed there while the field
        // and buttons below stay visible.
        var ready = Ui.Box(window, "imready", 0, 150, inner, listHeight, Palette.SurfaceRaised, 28);
        var preview = Ui.Box(ready, "previewim", 0, 30, inner - 60, listHeight - 180, Palette.Background, 16);
        forum.previewim = preview.Add<PictureView>();
        forum.previewim.PreserveAspect = true;
        Ui.ShareRow(Ui.Button(ready, "Subir", "Enviar imagen", -inner / 4, listHeight - 130, inner / 2 - 40, 100, Palette.Accent, Palette.Text, 36, forum.PostForoImagen, 24).Object);
        Ui.ShareRow(Ui.Button(ready, "Cancelar", "Cancelar", inner / 4, listHeight - 130, inner / 2 - 40, 100, Palette.Surface, Palette.Text, 36, ready.Hide, 24).Object);
        ready.Hide();
        forum.imready = ready;

        forum.subiendo = Busy(window, "subiendo");
        forum.foronotice = Notice(window, width - 80, height - 140);
        // foroSelection is null until a picture has been asked for, so a drop that comes first has
        // it made on the spot.
        window.Add<PictureDropTarget>().Selection = () => forum.foroSelection ?? ForumPictures(master);
        window.Hide();
        forum.forowindow = window;
    }

    /// <summary>
    /// Relies on a side effect: PickImageSelection is run, then foroSelection is read again, which
    /// may still be null.
    /// </summary>
    private static PictureSelection? ForumPictures(Master master)
    {
        var forum = master.Feature<Forum>();
        forum.PickImageSelection();
        return forum.foroSelection;
    }

    private static ScreenObject BuildForumRow(ScreenObject panel, float width)
    {
        // Rows follow each other every ForoRowStep; being 16 shorter leaves that much gap between
        // them.
        var row = Ui.Box(panel, "Plantilla", 0, 0, width, Forum.ForoRowStep - 16, Palette.SurfaceRaised, 24);
        var foroIm = row.Add<ForoIm>();
        var avatar = Ui.Box(row, "imperfil", -width / 2 + 80, 20, 110, 110, Palette.Line, 55);
        foroIm.imperfil = avatar.Add<PictureView>();
        foroIm.imperfil.CornerRadius = 55;
        foroIm.imperfil.Cover = true;
        Ui.Label(row, "user", "", 90, 20, width - 220, 56, 34, Palette.AccentSoft, TextAlign.Left).Wrap = false;
        var text = Ui.Label(row, "text", "", 90, 80, width - 220, 150, 34, Palette.Text, TextAlign.Left);
        foroIm.textdescr = text.Object;
        // Shares its place with the text (90 to 180 inside 80 to 230), so a row can show only one
        // of the two legibly. ForoIm gets both objects.
        var button = Ui.Button(row, "bt", "Ver imagen", 90, 90, 360, 90, Palette.Accent, Palette.Text, 34, foroIm.Getim, 20);
        foroIm.bt = button.Object;
        row.Hide();
        return row;
    }

    // ---- profile picture ----

    private static SubirFotoPerfil BuildProfile(ScreenObject root, Vector2 canvas)
    {
        // Over the feed window it opens from, edge to edge: a smaller card let the feed's title and rows peek out
        // around it. The controls keep to a column of a phone's width on wider windows.
        float width = canvas.X - 60, height = canvas.Y - Top - MainScreenBands.BottomBarHeight - 20, inner = Math.Min(width - 80, 920);
        // Placed and sized by the same formulas as the forum window.
        var panel = Ui.Box(root, "perfilwindow", 0, Top, width, height, Palette.Surface, 32);
        var profile = panel.Add<SubirFotoPerfil>();
        Ui.Label(panel, "Titulo", "Foto de perfil", 0, 30, inner, 80, 46, Palette.Text);
        var preview = Ui.Box(panel, "previewim", 0, 140, 600, 600, Palette.Background, 300);
        profile.previewim = preview.Add<PictureView>();
        // As the avatar will show it.
        profile.previewim.Cover = true;
        // Half the side makes a circle; the layout step below has to change it together with the
        // box's own radius.
        profile.previewim.CornerRadius = 300;
        Ui.Button(panel, "Imagen", "Elegir imagen", 0, 780, inner, 90, Palette.SurfaceRaised, Palette.Text, 36, profile.GetImagen, 24);
        var choose = panel.FindChild("Imagen")!;
        var save = Ui.Button(panel, "Subir", "Guardar", -inner / 4 - 10, 900, inner / 2 - 20, 100, Palette.Accent, Palette.Text, 38, profile.PostForoImagen, 24).Object;
        var close = Ui.Button(panel, "Cerrar", "Cerrar", inner / 4 + 10, 900, inner / 2 - 20, 100, Palette.SurfaceRaised, Palette.Text, 38, profile.Close, 24).Object;
        Ui.ShareRow(save, close);
        // A short window takes the room from the picture, so its buttons stay in view under it.
        foreach (var o in new[] { panel.FindChild("Titulo")!, preview, choose, save, close }) o.FitY = FitMode.End; // from the top
        panel.Add<FitStep>().Layout = p =>
        {
            // 1030 is the lowest button's end (900 + 100) plus 30. At a height of 900 the side
            // becomes 470 and up 130, so the buttons move to 650 and 770 and the last ends at 870.
            // Below 590 the side stays at 160 and the buttons rise no further.
            float side = Math.Clamp(600 - (1030 - p.Size.Y), 160, 600), up = 600 - side;
            preview.Resize(new Vector2(side, side));
            preview.CornerRadius = side / 2;
            profile.previewim.CornerRadius = side / 2;
            choose.Position = choose.Position with { Y = -(780 - up) };
            save.Position = save.Position with { Y = -(900 - up) };
            close.Position = close.Position with { Y = -(900 - up) };
        };
        profile.loading = Busy(panel, "loading");
        profile.notice = Notice(panel, inner, height - 140);
        panel.Add<PictureDropTarget>().Selection = () => profile.selection;
        panel.Hide();
        return profile;
    }

    // ---- shared ----

    /// <summary>The shared picture viewer, tagged "showim": its "Child" holds the picture "Im" and the mark "Loading".</summary>
    private static ScreenObject BuildViewer(ScreenObject root, Vector2 canvas)
    {
        var holder = Ui.Box(root, "showim", 0, 0, canvas.X, canvas.Y);
        holder.Tag = ForoIm.ViewerTag;
        holder.FillsWindow = true;
        // The holder stays active and only its Child is hidden, so it must not take clicks meant
        // for the screen beneath.
        holder.RaycastTarget = false;
        var child = Ui.Box(holder, "Child", 0, 0, canvas.X, canvas.Y, Palette.Shade);
        // Ends 40 above the close button: on a canvas 1920 high the picture spans 200 to 1640 and
        // the button starts at 1680.
        var picture = Ui.Box(child, "Im", 0, 200, canvas.X - 80, canvas.Y - 480);
        picture.Add<PictureView>().PreserveAspect = true;
        var loadingMark = child.AddChild("Loading");
        loadingMark.Size = new Vector2(400, 80);
        var label = loadingMark.Add<TextLabel>();
        label.Text = "Cargando…";
        label.FontSize = 44;
        label.TextColor = Palette.Text;
        label.Align = TextAlign.Center;
        Ui.Button(child, "Cerrar", "Cerrar", 0, canvas.Y - 240, 400, 110, Palette.SurfaceRaised, Palette.Text, 40, child.Hide, 28);
        child.Hide();
        return holder;
    }

    /// <summary>
    /// Call it after the window's other controls, or they will lie over the shade. The size is read
    /// now, and the window's corner radius is reused so the shade keeps inside rounded corners.
    /// </summary>
    private static BusyPanel Busy(ScreenObject window, string name)
    {
        var shade = Ui.Box(window, name, 0, 0, window.Size.X, window.Size.Y, Palette.Shade, window.CornerRadius);
        var busy = shade.Add<BusyPanel>();
        // The two lines sit around the middle: in a window 1000 high the caption takes 410 to 490
        // and the progress 510 to 580.
        busy.captionT = Ui.Label(shade, "Texto", "", 0, window.Size.Y / 2 - 90, window.Size.X - 80, 80, 44, Palette.Text);
        busy.progressT = Ui.Label(shade, "Progreso", "", 0, window.Size.Y / 2 + 10, window.Size.X - 80, 70, 40, Palette.AccentSoft);
        shade.Hide();
        return busy;
    }

    /// <summary>The band that says for a few seconds what went wrong, near the foot of a window.</summary>
    internal static CommunityNotice Notice(ScreenObject window, float width, float top)
    {
        // The callers here pass the window's height less 140 as top, which leaves 30 under the 110
        // high band.
        var band = Ui.Box(window, "aviso", 0, top, width, 110, Palette.Alert, 24);
        var notice = band.Add<CommunityNotice>();
        notice.textT = Ui.Label(band, "Texto", "", 0, 10, width - 40, 90, 32, Palette.Text);
        band.Hide();
        return notice;
    }
}

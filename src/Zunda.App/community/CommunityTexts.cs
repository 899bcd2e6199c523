/*
 * Holds what the community screens say to the user, in Spanish, beside the lines meant for the
 * log. Most are constants used as they stand; the two methods put a waiting post's or entry's own
 * words together with the shared pending text from the alerts.
 */
namespace Zunda.App.Community;

/// <summary>The texts and log lines of the feed, the forum and the picture pipeline.</summary>
public static class CommunityTexts
{
    public const string PickerTitle = "Elige una imagen";
    public const string PickerFilter = "image/png";
    /// <summary>
    /// Ends in a blank, as the two lines after it do, so that a value can be appended directly.
    /// </summary>
    public const string PermissionLine = "Permission result: ";
    public const string ImagePathLine = "Image path: ";
    public const string CannotLoadLine = "Couldn't load texture from ";
    /// <summary>
    /// FeedPosts.Send gives this as the reason when a post went out but the outbox no longer has
    /// its picture.
    /// </summary>
    public const string PictureLostLine = "The picture kept with the post is gone";
    public const string ClickLine = "click";

    public const string PictureEntryText = "Se ha subido una imagen";
    public const string GetForoLine = "GetForo";
    public const string FillForoLine = "FillForo ";
    public const string ExistsLine = "Existe!  ";
    public const string ButtonLine = "existe boton";
    public const string NoEntriesLine = "No Hay ";

    public const string Uploading = "Subiendo imagen…";
    public const string Posting = "Publicando…";
    public const string UploadFailed = "No se pudo subir la imagen. Inténtalo de nuevo.";
    public const string PostFailed = "No se pudo publicar. Inténtalo de nuevo.";
    public const string NotAPicture = "Ese archivo no es una imagen PNG o JPEG.";
    public const string FeedFull = "No caben más publicaciones por ahora: se libera espacio en unos minutos.";
    public const string PastPosts = "Publicaciones anteriores";
    public const string NoPastPosts = "No hay publicaciones anteriores.";
    /// <summary>
    /// The 50 is plain text here, so a changed limit has to be changed in this sentence too.
    /// </summary>
    public const string ForumFull = "Este foro ya tiene 50 entradas: no admite más.";
    /// <summary>The author line of an entry or post still waiting for the connection.</summary>
    public static string PendingBy(string author) => author + " · " + Alerts.AlertTexts.Pending;
    /// <summary>The feed's line over its list while own posts wait: the first one's start and how many more.</summary>
    public static string PendingPosts(IReadOnlyList<string> texts)
    {
        // Needs at least one text. Exactly 40 characters stay whole; 45 become the first 40 and an
        // ellipsis. With three texts the line ends in "y 2 más".
        var first = texts[0].Length > 40 ? texts[0][..40] + "…" : texts[0];
        return Alerts.AlertTexts.Pending + ": «" + first + "»" + (texts.Count > 1 ? $" y {texts.Count - 1} más" : "");
    }
    public const string AlertGone = "Esta alerta ya no existe: su foro está cerrado.";
    public const string NoPicturePicked = "Elige primero una imagen.";
    public const string EmptyPost = "Escribe algo antes de publicar.";
    public const string EmptyEntry = "Escribe un comentario antes de enviarlo.";
}

/*
 * Keeps its state in the widgets themselves: callers reach the panel by tag, Show fills the labels
 * before revealing the card, and ShownLink reads the link back.
 */
using Zunda.Toolkit;
using Zunda.Toolkit.Widgets;

namespace Zunda.App.Contacts;

/// <summary>Shows a link that no browser took, saying whether it is on the clipboard.</summary>
public sealed class LinkPanel : Component
{
    public const string Tag = "enlace";
    public const string Copied = "Lo copiamos al portapapeles: pégalo en tu navegador.";
    public const string NotCopied = "Cópialo en tu navegador.";

    public ScreenObject? card;
    public TextLabel? linkT;
    public TextLabel? noteT;

    public static LinkPanel? Of(Stage stage) => stage.FindWithTag(Tag)?.Get<LinkPanel>();

    /// <summary>
    /// Hide leaves the last link in the label, so the card's state decides; a hidden or unset card
    /// gives an empty string.
    /// </summary>
    public string ShownLink => card?.Active == true ? linkT?.Text ?? "" : "";

    public void Show(string link, bool copied)
    {
        if (linkT != null) linkT.Text = link;
        if (noteT != null) noteT.Text = copied ? Copied : NotCopied;
        card?.Show();
        Object.BringToFront();
    }

    public void Hide() => card?.Hide();
}

/*
 * Pins the mail texts byte for byte and ties the app's recovery mail to the server's. The app and
 * the server each expose that wording, so a change to one has to be made in the other.
 */
using Xunit;
using System.Text;
using Zunda.App.Cloud;

namespace Zunda.App.Tests.Mail;

public class MailTextsTests
{
    // Escapes pin the accents: ò (U+00F2) in the alert notice, ó (U+00F3) in the contact notice.
    [Fact]
    public void TheThreeTextsAreExact()
    {
        // Short arguments keep the spacing around each inserted link visible, such as the two
        // spaces after A and the one after I.
        Assert.Equal(Encoding.UTF8.GetBytes(
            "Tu contacto ha activado una alerta en la aplicaci\u00f2n Zunda, para ver su actividad abre la aplicaci\u00f2n o descargala de la PlayStore: A  o bien de AppStore: I "),
            Encoding.UTF8.GetBytes(MailTexts.AlertNotice("A", "I")));
        Assert.Equal(Encoding.UTF8.GetBytes(
            "Te han agregado como contacto en la aplicaci\u00f3n Zunda, puedes descargala en la PlayStore: A  o bien de AppStore: I "),
            Encoding.UTF8.GetBytes(MailTexts.ContactNotice("A", "I")));
        // Three spaces stand between the colon and the password.
        Assert.Equal(Encoding.UTF8.GetBytes("Tu contrase\u00f1a recuperada de Zunda es:   x1"),
            Encoding.UTF8.GetBytes(MailTexts.Recovery("x1")));
        Assert.Equal("Notificaciones Zunda", MailTexts.NoticeSubject);
        Assert.Equal("Recuperaci\u00f3n de contrase\u00f1as Zunda", MailTexts.RecoverySubject);
        Assert.Equal(MailTexts.RecoverySubject, Zunda.Server.Accounts.RecoveryMail.Subject);
        Assert.Equal(Zunda.Server.Accounts.RecoveryMail.BodyStart + "x1", MailTexts.Recovery("x1"));
    }
}

/*
 * Follows an alert from the button to the database: the record under NewAlerts, the post under
 * Feed, the notices to nearby users and the message shown to the raiser. Most tests press
 * QuickAlert or a form button on the harness, run the stage for a moment so the work can finish,
 * and then read the in-memory tree. The claim of a free number is tested on its own against a bare
 * tree, and the confirmation's wording as a plain function. View centre and zoom are static on
 * Master, so tests that depend on them set them first.
 */
using Zunda.Testing;
using System.Numerics;
using Xunit;
using Zunda.App.Alerts;
using Zunda.App.Cloud;
using Zunda.Realtime;
using Zunda.Realtime.Memory;

namespace Zunda.App.Tests.Alerts;

public class RaisingTests
{
    /// <summary>
    /// Also an assertion: it fails when no alert was written as well as when there are several.
    /// </summary>
    private static Node OnlyAlert(AlertsHarness h) => Assert.Single(h.Tree.Read(DbPath.Parse("NewAlerts")).Children).Value;

    [Fact]
    public void A_quick_alert_writes_the_seven_fields_at_the_view_centre_and_a_matching_feed_post()
    {
        var h = new AlertsHarness();
        Master.lonpos = -99.1331f;
        Master.latpos = 19.4326f;
        h.Master.AlertRaising.QuickAlert();
        h.Stage.RunFor(0.5);
        var alert = OnlyAlert(h);
        // The coordinate starts as a float, and the stored text shows its widened double, so
        // -99.1331f reads -99.1331024169922.
        Assert.Equal("-99.1331024169922", alert.Child("LON").Text);
        Assert.Equal(ValueText.WidenedDouble(19.4326f), alert.Child("LAT").Text);
        Assert.Equal("Alerta Rápida", alert.Child("TITULO").Text);
        Assert.Equal("Se ha activado una Alerta Rápida en esta ubicación, mantenga su precaución", alert.Child("DESCRIPCION").Text);
        Assert.Equal("N", alert.Child("TIPO").Text);
        Assert.Equal("ana", alert.Child("QUIEN").Text);
        Assert.False(string.IsNullOrEmpty(alert.Child("HORA").Text));

        var post = Assert.Single(h.Tree.Read(DbPath.Parse("Feed")).Children).Value;
        Assert.Equal(alert.Child("DESCRIPCION").Text, post.Child("Text").Text);
        Assert.Equal("ana", post.Child("User").Text);
        Assert.Equal("0", post.Child("Likes").Text);
        // The feed keeps its longitude as a number, while the alert's LON is text; readers of the
        // two records cannot treat them alike.
        Assert.Equal((double)-99.1331f, post.Child("Lon").LeafValue);
        Assert.Equal(alert.Child("HORA").Text, post.Child("Hora").Text);
        Assert.True(h.Master.AlertRaising.enviada!.Active);
        Assert.Equal(AlertTexts.SentTo(0, 0), AlertsHarness.Label(h.Master.AlertRaising.enviada!, "Texto"));
        // Nothing tagged LoadTag may be left on the stage once the alert has gone through.
        Assert.Empty(h.Stage.FindAllWithTag(AlertRaising.LoadTag));
    }

    [Fact]
    public void With_every_alert_number_taken_the_alert_is_refused_saying_the_list_is_full_and_nothing_is_written()
    {
        var h = new AlertsHarness();
        // Both ends are valid numbers, hence the + 1; without it the last slot would remain free
        // and the alert would be accepted.
        var taken = Node.Object(Enumerable.Range(AlertPaths.FirstSlot, AlertPaths.LastSlot - AlertPaths.FirstSlot + 1).Select(n => KeyValuePair.Create(NumberedLists.Key(n),
            Node.Object([KeyValuePair.Create(AlertPaths.Who, Node.Leaf("beto")), KeyValuePair.Create(AlertPaths.Title, Node.Leaf("t" + n))]))));
        h.Tree.Set(AlertPaths.All, taken);
        h.Stage.RunFor(0.3);
        h.Master.AlertRaising.QuickAlert();
        h.Stage.RunFor(0.5);
        Assert.Equal(AlertTexts.Full, h.Master.AlertRaising.alertstatusT!.Text);
        Assert.True(h.Master.AlertRaising.alertstatusT!.Object.ActiveInHierarchy);
        Assert.DoesNotContain(h.Tree.Read(AlertPaths.All).Children, a => a.Value.Child(AlertPaths.Who).Text == "ana");
        // The feed post depends on the alert getting a number: a refused alert must not leave a
        // post behind.
        Assert.Empty(h.Tree.Read(DbPath.Parse("Feed")).Children);
    }

    /// <summary>
    /// The offset is that of the map panel, so the centre moves the opposite way: a panel shifted
    /// right looks farther west, one shifted down looks farther north. At zoom 18, 465333.34 units
    /// are one degree of longitude and 500000 one of latitude; at zoom 19 the same shift is worth
    /// half.
    /// </summary>
    [Theory]
    [InlineData(465333.34f, 0f, 18, -1.0)]
    [InlineData(465333.34f, 0f, 19, -0.5)]
    [InlineData(0f, -500000f, 18, 0.0)]
    public void The_alert_lies_at_the_view_centre_by_the_inverse_projection(float x, float y, int zoom, double west)
    {
        var h = new AlertsHarness();
        Master.lonpos = -100f;
        Master.latpos = 20f;
        Master.zoom = zoom;
        h.Stage.Step(0);
        // The panel is moved after the frame that runs with the new centre and zoom, and
        // QuickAlert reads it with no frame in between.
        h.Master.MapPanel.Position = new Vector2(x, y);
        h.Master.AlertRaising.QuickAlert();
        h.Stage.RunFor(0.3);
        var alert = OnlyAlert(h);
        Assert.Equal(-100 + west, double.Parse(alert.Child("LON").Text!, System.Globalization.CultureInfo.InvariantCulture), 4);
        Assert.Equal(y == 0 ? 20 : 20 + 1.0 / Projection(zoom), double.Parse(alert.Child("LAT").Text!, System.Globalization.CultureInfo.InvariantCulture), 4);
        Master.zoom = 18;

        // Scale relative to zoom 18: 1 at 18, 2 at 19.
        static double Projection(int z) => Math.Pow(2, z - 18);
    }

    [Theory]
    [InlineData(false, "Se ha publicado una alerta. 'Robo'.", "N")]
    [InlineData(true, "Se ha activado una Alerta Amber en esta ubicación. 'Robo'.", "A")]
    public void Form_alerts_post_their_fixed_feed_texts_around_the_title(bool amber, string feed, string kind)
    {
        var h = new AlertsHarness();
        h.Master.AlertRaising.addalerta!.Show();
        h.Master.AlertRaising.titulofield!.Text = "Robo";
        h.Master.AlertRaising.descripcionfield!.Text = "En la esquina";
        if (amber) h.Master.AlertRaising.AmberAlert(); else h.Master.AlertRaising.NormalAlert();
        h.Stage.RunFor(0.5);
        var alert = OnlyAlert(h);
        Assert.Equal(kind, alert.Child("TIPO").Text);
        Assert.Equal("En la esquina", alert.Child("DESCRIPCION").Text);
        Assert.Equal(feed, Assert.Single(h.Tree.Read(DbPath.Parse("Feed")).Children).Value.Child("Text").Text);
        // Sending closes the form but leaves the title in its field.
        Assert.False(h.Master.AlertRaising.addalerta!.Active);
        Assert.Equal("Robo", h.Master.AlertRaising.titulofield!.Text);
    }

    /// <summary>
    /// The title is checked first, so with both fields empty the notice names the title. Spaces
    /// alone count as empty.
    /// </summary>
    [Theory]
    [InlineData("", "algo", AlertTexts.MissingTitle)]
    [InlineData("  ", "algo", AlertTexts.MissingTitle)]
    [InlineData("Robo", "", AlertTexts.MissingDescription)]
    [InlineData("", "", AlertTexts.MissingTitle)]
    public void An_empty_title_or_description_writes_nothing_keeps_the_form_and_says_which(string title, string description, string notice)
    {
        var h = new AlertsHarness();
        h.Master.AlertRaising.addalerta!.Show();
        h.Master.AlertRaising.titulofield!.Text = title;
        h.Master.AlertRaising.descripcionfield!.Text = description;
        h.Master.AlertRaising.NormalAlert();
        // Both buttons are pressed in the same run, so neither kind of alert can get round the
        // check; the form stays open after the first refusal.
        h.Master.AlertRaising.AmberAlert();
        h.Stage.RunFor(0.5);
        Assert.True(h.Tree.Read(DbPath.Parse("NewAlerts")).IsNull);
        Assert.True(h.Tree.Read(DbPath.Parse("Feed")).IsNull);
        Assert.True(h.Master.AlertRaising.addalerta!.Active);
        Assert.True(h.Master.AlertRaising.formnotice!.Object.Active);
        Assert.Equal(notice, h.Master.AlertRaising.formnotice!.Text);
    }

    [Fact]
    public void One_relay_request_per_nearby_token_in_slot_order()
    {
        var h = new AlertsHarness();
        // No active user is written in this test, so nothing refills the slots.
        h.Master.cercanos[17] = "t17";
        // The tokens are put in out of order, 17, 0, 5, so that the expected 0, 5, 17 can only
        // come from walking the slots.
        h.Master.cercanos[0] = "t0";
        h.Master.cercanos[5] = "t5";
        h.Master.AlertRaising.QuickAlert();
        h.Stage.RunFor(0.5);
        Assert.Equal(["Alert notice to active user 0", "Alert notice to active user 5", "Alert notice to active user 17"],
            h.Matching(l => l.StartsWith("Alert notice to")));
        Assert.Equal(3, h.Matching(l => l.StartsWith("ERROR Error: Failed to Send Message.")).Count);
        // A failed notice does not stop the ones after it: the last token handled is the one in
        // the highest slot.
        Assert.Equal("t17", h.Master.AlertRaising.currenttoken);
        // No relay here: the confirmation counts no neighbour and says that three were missed.
        Assert.Equal(AlertTexts.SentTo(0, 0), AlertsHarness.Label(h.Master.AlertRaising.enviada!, "Texto"));
        Assert.Equal(AlertTexts.PushFailed(3), h.Master.AlertRaising.alertstatusT!.Text);
    }

    /// <summary>
    /// The numbers 1 to 3000 are taken except 1234. The caller's view is empty, so its guesses
    /// mostly hit taken numbers, and the claim has to find that out from the database and go on
    /// until it reaches the free one. The seeded Random makes the run repeatable.
    /// </summary>
    [Fact]
    public async Task A_claim_on_a_stale_view_never_overwrites_and_takes_the_one_free_number()
    {
        var tree = new InMemoryTree();
        var db = new InMemoryDatabase(tree, a => a());
        for (var n = 1; n <= 3000; n++)
            if (n != 1234) tree.Set(DbPath.Parse($"NewAlerts/{n}/QUIEN"), Node.From("otro" + n));
        var before = tree.Read(DbPath.Parse("NewAlerts"));
        var record = AlertRecord.Write("Robo", "d", 1, 2, "ana", "h", "N");

        // This phone has seen no alert yet: it believes every number free.
        var n1 = await AlertNumbers.Claim(db, Node.Null, record, new Random(7));
        Assert.Equal(1234, n1);
        var after = tree.Read(DbPath.Parse("NewAlerts"));
        // Compares the former records one by one, so a single overwritten alert fails the test
        // even though the new one got its number.
        foreach (var (key, old) in before.Children) Assert.Equal(old, after.Child(key));
        Assert.Equal(record, after.Child("1234"));

        // The first claim filled the last gap. A second, with the same stale view, must give null
        // and leave the tree as it was.
        Assert.Null(await AlertNumbers.Claim(db, Node.Null, record, new Random(7)));
        Assert.Equal(after, tree.Read(DbPath.Parse("NewAlerts")));
    }

    /// <summary>
    /// Only exactly 1 takes the singular; 0 is plural like 12, and the two nouns are inflected
    /// separately.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "Alerta enviada a 0 vecinos y 0 contactos")]
    [InlineData(1, 1, "Alerta enviada a 1 vecino y 1 contacto")]
    [InlineData(12, 3, "Alerta enviada a 12 vecinos y 3 contactos")]
    public void The_confirmation_counts_neighbours_and_contacts_in_good_Spanish(int neighbours, int contacts, string text) =>
        Assert.Equal(text, AlertTexts.SentTo(neighbours, contacts));
}

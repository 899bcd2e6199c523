/*
 * Starts the embedded backend on a temporary folder and fetches the default pages that
 * OutwardLinks builds from its address. A first pass checks that the links open, answer as HTML
 * and carry their title. The rest checks that a phone number and a message from outside appear in
 * the chat page as encoded text.
 */
using Xunit;
using Zunda.App.Contacts;
using Zunda.App.Platform;
using Zunda.Server;

namespace Zunda.App.Tests.Contacts;

public class DefaultPagesTests
{
    [Fact]
    public async Task Every_default_link_answers_from_the_embedded_backend_with_outside_text_encoded()
    {
        var data = Directory.CreateTempSubdirectory("zunda-pages-").FullName;
        try
        {
            // Disposed at the end of the try block, before the finally deletes the folder it works
            // in.
            await using var backend = await EmbeddedBackend.EnsureRunningAsync(new BackendOptions
            {
                DataDirectory = data, Accounts = false, StaticMaps = null, Storage = null,
            });
            // With just the database address set, the links fall back to pages on that same
            // server.
            var settings = new Settings { DatabaseUrl = backend.BaseUrl.ToString() };
            using var http = new HttpClient();
            foreach (var (link, title) in new[]
            {
                (OutwardLinks.MembersPage(settings), "Miembros de Zunda"), (OutwardLinks.ForumPage(settings), "Foro de Zunda"),
                (OutwardLinks.AndroidStorePage(settings), "Zunda para Android"), (OutwardLinks.IosStorePage(settings), "Zunda para iPhone"),
                (OutwardLinks.Adviser(settings, "524421234567"), "Mensaje para Zunda"),
            })
            {
                Assert.True(LinkOpener.IsWebLink(link), link);
                using var answer = await http.GetAsync(link);
                Assert.Equal(System.Net.HttpStatusCode.OK, answer.StatusCode);
                Assert.Equal("text/html", answer.Content.Headers.ContentType?.MediaType);
                Assert.Contains($"<h1 style=\"color:#f26b3a\">{title}</h1>", await answer.Content.ReadAsStringAsync());
            }

            var chat = await http.GetStringAsync(OutwardLinks.Adviser(settings, "524421234567"));
            Assert.Contains("+524421234567", chat);
            Assert.Contains("Hola! quiero contactar un asesor para Zunda", chat);
            // Markup goes in by both ways: raw as the phone number, and already escaped in the
            // query, where %3Ci%3E stands for <i>.
            var hostile = await http.GetStringAsync(OutwardLinks.ClickToChat(settings, "<script>x</script>", "&text=%3Ci%3E"));
            Assert.DoesNotContain("<script>", hostile);
            Assert.DoesNotContain("<i>", hostile);
            // The encoded form must be present, which shows the text was encoded and not simply
            // dropped.
            Assert.Contains("&lt;script&gt;", hostile);
        }
        finally { Directory.Delete(data, recursive: true); }
    }
}

using System.Net.Http.Headers;
using System.Text;
using Xunit;
using Zunda.Realtime.Tests.Push;
using Zunda.Realtime.Tests.Server;
using Zunda.Server.Push;

namespace Zunda.Realtime.Tests.Postgres;

/// <summary>Two nodes on one PostgreSQL database: an installation registered on one is reached through the other.</summary>
[Collection(PostgresCollection.Name)]
public sealed class SharedPushTests(PostgresCluster cluster)
{
    [SkippableFact]
    public async Task A_notice_sent_on_one_node_reaches_the_stream_held_by_another_and_waits_for_it_when_closed()
    {
        var store = await cluster.NewDatabaseAsync();
        await using var first = await PushServer.StartAsync(store: store);
        await using var second = await PushServer.StartAsync(store: store);
        try
        {
            var (token, secret) = await first.Register();
            using (var subscribe = new HttpRequestMessage(HttpMethod.Post, "push/subscribe?token=" + token)
            {
                Content = new StringContent("""{"topic":"/topics/barrio-centro"}""", Encoding.UTF8, "application/json"),
            })
            {
                subscribe.Headers.Authorization = new AuthenticationHeaderValue("Bearer", secret);
                using var answer = await second.Http.SendAsync(subscribe);
                Assert.True(answer.IsSuccessStatusCode, await answer.Content.ReadAsStringAsync());
            }
            Assert.Equal(401, (await second.Open(token, "not-the-secret")).Status);

            await using (var stream = await second.Open(token, secret))
            {
                Assert.Equal(DeliveryOutcome.Queued, await first.Hub.SendAsync(token, "ana", "Alerta", "Robo en la esquina"));
                Assert.Equal("Robo en la esquina", (await stream.Next()).GetProperty("body").GetString());
                // A topic subscribed through the other node is known to this one.
                Assert.Equal(1, await first.Hub.PublishAsync("/topics/barrio-centro", "Aviso", "Corte de luz"));
                Assert.Equal("Corte de luz", (await stream.Next()).GetProperty("body").GetString());
                Assert.False(await stream.Any(0.5), "a notice came twice");
                var deadline = DateTime.UtcNow.AddSeconds(10);
                while (first.Hub.CountWaiting(token) > 0)
                {
                    Assert.True(DateTime.UtcNow < deadline, "a handed-over notice is still queued");
                    await Task.Delay(20);
                }
            }

            // With no stream open anywhere the notice waits in the shared queue for the next stream, on either node.
            var closed = DateTime.UtcNow.AddSeconds(10);
            while (second.Hub.OpenConnections > 0)
            {
                Assert.True(DateTime.UtcNow < closed, "the closed stream is still held");
                await Task.Delay(20);
            }
            await first.Hub.SendAsync(token, "ana", "Alerta", "Sigue pendiente");
            await using var later = await first.Open(token, secret);
            Assert.Equal("Sigue pendiente", (await later.Next()).GetProperty("body").GetString());
        }
        finally
        {
            TestServer.DeleteFolder(first.Folder);
            TestServer.DeleteFolder(second.Folder);
        }
    }
}

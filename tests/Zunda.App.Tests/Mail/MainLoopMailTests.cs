/*
 * Runs a task on a toolkit stage that awaits three mails in turn, while the test steps the stage
 * as a frame loop would. The middle mail goes to a listener that never greets, so it has to time
 * out. The steps list records the order, each result and whether the code resumed on the main
 * thread.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Xunit;
using Zunda.App.Cloud;
using Zunda.Toolkit;

namespace Zunda.App.Tests.Mail;

public class MainLoopMailTests(MailServerFixture smtp) : IClassFixture<MailServerFixture>
{
    [Fact]
    public async Task ATaskOnTheMainLoopSendsInOrderWhileFramesKeepRunning()
    {
        // Nobody accepts here: the system completes the connection from its backlog, and the
        // client then waits for a greeting until its 500 ms are up.
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        var stage = new Stage();
        var loop = new TestLoop();
        var good = new Cloud.Mail(smtp.Options(), stage.Post, loop.WriteLog);
        var stuck = new Cloud.Mail(smtp.Options() with { Host = "127.0.0.1", Port = ((IPEndPoint)silent.LocalEndpoint).Port, TimeoutMs = 500 },
            stage.Post, loop.WriteLog);
        var steps = new List<string>();
        var before = smtp.Server.Store.List();

        // The shape of a timed task that mails the contacts one after the other.
        var task = stage.StartTask(async () =>
        {
            steps.Add("start");
            var first = await good.SendAnEmail(MailServerFixture.Sender, "uno@zunda.test");
            steps.Add($"1 {first.Ok} main={stage.IsMainThread}");
            var second = await stuck.SendAnEmail(MailServerFixture.Sender, "dos@zunda.test");
            steps.Add($"2 {second.Ok} main={stage.IsMainThread}");
            var third = await good.SendAnEmail(MailServerFixture.Sender, "tres@zunda.test");
            steps.Add($"3 {third.Ok} main={stage.IsMainThread}");
        });

        var frames = 0;
        var clock = Stopwatch.StartNew();
        // Stepping lets the task go on; the ten-second limit ends the loop if it never finishes.
        while (!task.IsCompleted && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            stage.Step();
            frames++;
            await Task.Delay(2);
        }

        await task;
        Assert.Equal(["start", "1 True main=True", "2 False main=True", "3 True main=True"], steps);
        // The 500 ms wait alone has room for up to 250 frames at 2 ms each; a send that blocked
        // the stage would leave only a handful.
        Assert.True(frames > 50, $"only {frames} frames ran while mail was under way");
        Assert.Equal(["uno@zunda.test", "tres@zunda.test"], smtp.ReceivedAfter(before).Select(m => m.To));
        Assert.Contains("dos@zunda.test", Assert.Single(loop.Log));
    }
}

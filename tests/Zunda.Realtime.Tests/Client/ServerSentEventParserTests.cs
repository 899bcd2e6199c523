/*
 * Feeds the event-stream parser line by line and compares the events it returns, written as
 * name|data and joined by semicolons.
 */
using Xunit;
using Zunda.Realtime.Http;

namespace Zunda.Realtime.Tests.Client;

public class ServerSentEventParserTests
{
    private static List<string> Parse(string wire)
    {
        var parser = new ServerSentEventParser();
        var events = new List<string>();
        using var reader = new StringReader(wire);
        // ReadLine strips both kinds of line ending, so the parser gets bare lines, and an empty
        // one closes a frame.
        while (reader.ReadLine() is { } line)
            if (parser.Feed(line) is { } ev) events.Add($"{ev.Name}|{ev.Data}");
        return events;
    }

    /// <summary>
    /// Two data lines join with a line feed, data without an event name becomes a message, extra
    /// blank lines yield nothing, and a frame without its closing blank line is dropped.
    /// </summary>
    [Theory]
    [InlineData("event: put\ndata: {\"path\":\"/\",\"data\":null}\n\n", "put|{\"path\":\"/\",\"data\":null}")]
    [InlineData("event: put\r\ndata: {\"a\":1}\r\n\r\nevent: keep-alive\r\ndata: null\r\n\r\n", "put|{\"a\":1};keep-alive|null")]
    [InlineData("event:patch\ndata:{\"x\":\ndata: 2}\n\n", "patch|{\"x\":\n2}")]
    [InlineData(": comment\nevent: cancel\n: another\ndata: \"Permission denied.\"\n\n", "cancel|\"Permission denied.\"")]
    [InlineData("data: orphan\n\n\n\nevent: put\ndata: 1\n\n", "message|orphan;put|1")]
    [InlineData("event: put\ndata: cut short", "")]
    public void Frames_become_events(string wire, string expected)
    {
        var events = Parse(wire);
        Assert.Equal(expected, string.Join(';', events));
    }
}

using System.Text;

namespace Zunda.Realtime.Http;

internal readonly record struct ServerSentEvent(string Name, string Data);

/// <summary>
/// Event-stream framing: <c>event:</c> and <c>data:</c> lines, several data lines joined by a newline,
/// comment lines starting with ':', an event ends at a blank line.
/// </summary>
internal sealed class ServerSentEventParser
{
    private string? name;
    private readonly StringBuilder data = new();
    private bool hasData;

    /// <summary>Feeds one line (without its line break); returns the event that a blank line completes.</summary>
    public ServerSentEvent? Feed(string line)
    {
        if (line.Length == 0)
        {
            if (name is null && !hasData) return null;
            var done = new ServerSentEvent(name ?? "message", data.ToString());
            name = null;
            data.Clear();
            hasData = false;
            return done;
        }
        if (line[0] == ':') return null;
        var colon = line.IndexOf(':');
        var field = colon < 0 ? line : line[..colon];
        var value = colon < 0 ? "" : line[(colon + 1)..];
        if (value.StartsWith(' ')) value = value[1..];
        switch (field)
        {
            case "event":
                name = value;
                break;
            case "data":
                if (hasData) data.Append('\n');
                data.Append(value);
                hasData = true;
                break;
        }
        return null;
    }
}

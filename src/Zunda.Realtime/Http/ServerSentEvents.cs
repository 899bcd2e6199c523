using System.Text;

namespace Zunda.Realtime.Http;

internal readonly record struct ServerSentEvent(string Name, string Data);

/// <summary>
/// Event-stream framing: <c>event:</c> and <c>data:</c> lines, several data lines joined by a newline,
/// comment lines starting with ':', an event ends at a blank line.
/// </summary>
internal sealed class ServerSentEventParser
{
    private string? _name;
    private readonly StringBuilder _data = new();
    private bool _hasData;

    /// <summary>Feeds one line (without its line break); returns the event that a blank line completes.</summary>
    public ServerSentEvent? Feed(string line)
    {
        if (line.Length == 0)
        {
            if (_name is null && !_hasData) return null;
            var done = new ServerSentEvent(_name ?? "message", _data.ToString());
            _name = null;
            _data.Clear();
            _hasData = false;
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
                _name = value;
                break;
            case "data":
                if (_hasData) _data.Append('\n');
                _data.Append(value);
                _hasData = true;
                break;
        }
        return null;
    }
}

namespace Zunda.App.Platform;

/// <summary>One incoming notice: its sender (the relay, or the topic it came through), title, body and data entries.</summary>
public sealed record PushMessage(string From, string Title, string Body, IReadOnlyDictionary<string, string> Data);

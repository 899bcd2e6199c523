using Xunit;

namespace Zunda.App.Tests.Chat;

/// <summary>The partner to open is one name shared by every window of the process, so chat tests run one at a time.</summary>
[CollectionDefinition(Name)]
public sealed class ChatCollection
{
    public const string Name = "chat";
}

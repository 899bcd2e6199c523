namespace Zunda.Server.Storage;

/// <summary>One object as the index holds it. <see cref="Id"/> names the bytes on disk; the name never does.</summary>
public sealed record StoredObject(
    string Name, string Id, string Token, string ContentType, long Size, string Md5, long Generation,
    DateTimeOffset Created, DateTimeOffset Updated, string? Owner);

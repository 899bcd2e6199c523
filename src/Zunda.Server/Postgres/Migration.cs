namespace Zunda.Server.Postgres;

/// <summary>One step of the schema: applied once, in order of <see cref="Version"/>, and never one that drops what exists.</summary>
public sealed record Migration(int Version, string Name, string Sql);

using System.Runtime.CompilerServices;

// The parser and the merge rules are tested on their own, without a server.
[assembly: InternalsVisibleTo("Zunda.Realtime.Tests")]

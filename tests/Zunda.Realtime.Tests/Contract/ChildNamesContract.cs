/*
 * Checks that an engine can list a node's child names in order, giving none for a leaf or a
 * missing node and counting the reader's unsent writes.
 */
using Xunit;

namespace Zunda.Realtime.Tests.Contract;

public abstract partial class DatabaseContract
{
    [SkippableFact]
    public async Task Child_names_come_in_child_order_without_their_values()
    {
        var chats = Here.Child("Chat");
        A.Set(chats.Child("beto").Child("1").Child("Texto"), Node.Leaf("hola"));
        A.Set(chats.Child("10").Child("Quien"), Node.Leaf("x"));
        A.Set(chats.Child("2"), Node.Leaf(true));
        A.Set(Here.Child("leaf"), Node.Leaf("solo"));
        await A.Flush();
        // Whole numbers come first, by value, then text. Sorted as text, "10" would precede "2".
        Assert.Equal(["2", "10", "beto"], await B.ReadChildNames(chats));
        Assert.Empty(await B.ReadChildNames(Here.Child("leaf")));
        Assert.Empty(await B.ReadChildNames(Here.Child("missing")));
        // The reader's own writes count at once.
        B.Set(chats.Child("ana").Child("Quien"), Node.Leaf("ana"));
        B.Remove(chats.Child("2"));
        // Read before B flushes, so the pending addition and removal must already show.
        Assert.Equal(["10", "ana", "beto"], await B.ReadChildNames(chats));
        await B.Flush();
    }
}

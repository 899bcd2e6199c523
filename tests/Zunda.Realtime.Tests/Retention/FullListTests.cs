/*
 * Checks how a retention sweep reports and relieves numbered lists with no number left. Each test
 * fills its lists through the rig's store, builds a sweep with a capturing logger, and runs that
 * same sweep object more than once. Reusing the object matters: the once-only messages depend on
 * what an earlier run of it already reported, so a new sweep per run would test something else.
 */
using Microsoft.Extensions.Logging;
using Xunit;
using Zunda.Protocol;
using Zunda.Realtime.Tests.Server;
using Zunda.Server.Realtime;
using Zunda.Server.Retention;

namespace Zunda.Realtime.Tests.Retention;

/// <summary>
/// Alerts raised faster than their retention frees numbers leave early, oldest first; a list that is still full
/// after a sweep is logged once, and once more when it has room again.
/// </summary>
public sealed class FullListTests
{
    /// <summary>
    /// Keeps each message as formatted text with its level. IsEnabled answers true for every level,
    /// so a caller that asks first still logs. The list has no lock; the tests read it only after
    /// the awaited sweep has ended.
    /// </summary>
    private sealed class Lines : ILogger
    {
        public List<(LogLevel Level, string Text)> Seen { get; } = [];
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            Seen.Add((logLevel, formatter(state, exception)));
    }

    [Fact]
    public async Task Full_alerts_and_a_full_conversation_are_said_once_and_room_again_once()
    {
        using var rig = await SweepRig.StartAsync();
        var (file, clock, store, archive) = (rig.File, rig.Clock, rig.Store, rig.Archive);
        Node Record(string who) => Node.Object([KeyValuePair.Create(AlertNodes.Who, Node.Leaf(who)), KeyValuePair.Create(AlertNodes.Time, Node.Leaf(clock.Ago(TimeSpan.Zero)))]);
        var alerts = DbPath.Root.Child(AlertNodes.Root);
        var chat = DbPath.Root.Child(UserNodes.Root).Child("ana").Child(UserNodes.Chat).Child("beto");
        // Takes every number from 1 to LastSlot in one update, with each key relative to the
        // alerts path. All records carry the clock's present time, so age moves none of them.
        await store.UpdateAsync("", alerts, [.. Enumerable.Range(1, AlertNodes.LastSlot).Select(n => KeyValuePair.Create(DbPath.Root.Child(NumberedLists.Key(n)), Record("ana")))]);
        await store.UpdateAsync("", chat, [.. Enumerable.Range(1, ChatNodes.Range).Select(n => KeyValuePair.Create(DbPath.Root.Child(NumberedLists.Key(n)), Record("beto")))]);
        var log = new Lines();
        // Nothing old enough to leave: both lists stay full.
        var sweep = new RetentionSweep(store, archive,
            new RetentionOptions { AlertsKept = AlertNodes.LastSlot, MessagesKept = ChatNodes.Range, BatchPause = TimeSpan.Zero }, clock, log);

        // Two runs over unchanged lists. The first gives one warning per list, and the second must
        // add none, hence two warnings in total rather than four.
        await sweep.RunAsync();
        await sweep.RunAsync();
        var warnings = log.Seen.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text).ToList();
        Assert.Equal(2, warnings.Count);
        Assert.Single(warnings, w => w.StartsWith(AlertNodes.Root + " is full", StringComparison.Ordinal));
        Assert.Single(warnings, w => w.StartsWith(chat.ToString() + " is full", StringComparison.Ordinal));

        // Writing Null deletes alert 17 and so frees one number. Only the alerts list gets room:
        // the conversation is still full, must not be announced as free, and must not be warned
        // about again.
        await store.SetAsync("", alerts.Child("17"), Node.Null);
        await sweep.RunAsync();
        await sweep.RunAsync();
        Assert.Equal([AlertNodes.Root + " has free numbers again"], log.Seen.Where(l => l.Level == LogLevel.Information).Select(l => l.Text));
        Assert.Equal(2, log.Seen.Count(l => l.Level == LogLevel.Warning));
    }

    [Fact]
    public async Task Past_the_most_alerts_kept_the_oldest_leave_early_so_a_new_alert_finds_a_number()
    {
        using var rig = await SweepRig.StartAsync();
        var (file, clock, store, archive) = (rig.File, rig.Clock, rig.Store, rig.Archive);
        var alerts = DbPath.Root.Child(AlertNodes.Root);
        // Every number taken within the last two days: none is old enough to leave; alert n is n minutes old.
        await store.UpdateAsync("", alerts, [.. Enumerable.Range(1, AlertNodes.LastSlot).Select(n => KeyValuePair.Create(DbPath.Root.Child(NumberedLists.Key(n)),
            Node.Object([KeyValuePair.Create(AlertNodes.Who, Node.Leaf("ana")), KeyValuePair.Create(AlertNodes.Time, Node.Leaf(clock.Ago(TimeSpan.FromMinutes(n))))])))]);
        var log = new Lines();
        // AlertsKept is left at its default, which the assertions below show to be 2700. The sweep
        // therefore has to move the surplus although age alone would keep it.
        var sweep = new RetentionSweep(store, archive, new RetentionOptions { BatchPause = TimeSpan.Zero }, clock, log);
        var counts = await sweep.RunAsync();

        Assert.Equal(AlertNodes.LastSlot - 2700, counts.Alerts);
        // Alert n is n minutes old, so the highest numbers are the oldest. With 3000 numbers, 2701
        // to 3000 leave and 1 to 2700 stay.
        Assert.Equal(Enumerable.Range(1, 2700), NumberedLists.Slots(store.Read("", alerts), AlertNodes.FirstSlot, AlertNodes.LastSlot));
        Assert.Equal(AlertNodes.LastSlot - 2700, archive.Count(ArchiveStore.Alerts));
        // Crowded again at the next sweep: said once while it lasts.
        await store.UpdateAsync("", alerts, [.. Enumerable.Range(2701, 10).Select(n => KeyValuePair.Create(DbPath.Root.Child(NumberedLists.Key(n)),
            Node.Object([KeyValuePair.Create(AlertNodes.Who, Node.Leaf("ana")), KeyValuePair.Create(AlertNodes.Time, Node.Leaf(clock.Ago(TimeSpan.Zero)))])))]);
        // Ten new alerts make 2710, so ten must go again. This second crowded run must not repeat
        // the warning that the first one logged.
        Assert.Equal(10, (await sweep.RunAsync()).Alerts);
        Assert.Single(log.Seen, l => l.Level == LogLevel.Warning && l.Text.Contains("leave before their retention", StringComparison.Ordinal));
    }
}

using System.Reflection;
using System.Runtime.CompilerServices;
using Xunit;
using Zunda.App.Platform;
using Zunda.Realtime.Memory;
using Zunda.Testing;
using Zunda.Toolkit;

namespace Zunda.App.Tests.Isolation;

/// <summary>Two phones in one process: apart from the class-wide state, neither reaches anything of the other.</summary>
public sealed class TwoPhonesTests
{
    [Fact]
    public async Task Two_phones_on_their_main_screens_reach_no_object_of_the_other()
    {
        var (ana, anaStage) = Phone("ana");
        var (beto, betoStage) = Phone("beto");
        await using var _ = ana;
        await using var __ = beto;

        var shared = Reachable(ana, anaStage);
        shared.IntersectWith(Reachable(beto, betoStage));

        Assert.Empty(shared.Where(CanChange).Select(o => o.GetType().FullName).Distinct().Order());
    }

    [Fact]
    public void The_walk_finds_an_object_both_phones_hold()
    {
        var (ana, anaStage) = Phone("ana");
        var (beto, betoStage) = Phone("beto");
        var common = new Log(null, console: false);
        anaStage.Services = new Holder(ana, common);
        betoStage.Services = new Holder(beto, common);

        var shared = Reachable(ana, anaStage);
        shared.IntersectWith(Reachable(beto, betoStage));

        Assert.Contains(common, shared);
        Assert.True(CanChange(common));
    }

    /// <summary>
    /// Whether an object has state of its own that can change: a non-empty array or a field that is not read-only.
    /// Empty arrays, lambda caches and read-only singletons (the empty node, the child order) can be shared safely.
    /// </summary>
    private static bool CanChange(object o)
    {
        if (o is Array array) return array.Length > 0;
        for (var t = o.GetType(); t != null; t = t.BaseType)
            if (t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly).Any(f => !f.IsInitOnly))
                return true;
        return false;
    }

    private sealed record Holder(AppServices App, Log Extra);

    private static (AppServices, Stage) Phone(string user)
    {
        var stage = TestPhone.NewStage();
        var services = TestPhone.Services(stage, new Settings { DatabaseUrl = "memory:" }, TestPhone.RememberedUser(user),
            Log.Silent(), () => new InMemoryDatabase(new InMemoryTree(), stage.Post));
        ZundaApp.Start(stage, services);
        stage.RunUntil(() => stage.FindWithTag(Master.MapTag) != null, 5);
        Assert.NotNull(stage.FindWithTag(Master.MapTag));
        stage.RunFor(1);
        return (services, stage);
    }

    /// <summary>Every object of the app's own assemblies reachable from the phone's services and stage through instance fields.</summary>
    private static HashSet<object> Reachable(params object[] roots)
    {
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        var found = new HashSet<object>(ReferenceEqualityComparer.Instance);
        var queue = new Queue<object>(roots);
        while (queue.Count > 0)
        {
            var o = queue.Dequeue();
            if (!seen.Add(o)) continue;
            var type = o.GetType();
            if (type.Assembly.GetName().Name?.StartsWith("Zunda.", StringComparison.Ordinal) == true) found.Add(o);
            if (o is Array array)
            {
                if (!type.GetElementType()!.IsPrimitive)
                    foreach (var item in array) if (Followed(item)) queue.Enqueue(item!);
                continue;
            }
            for (var t = type; t != null; t = t.BaseType)
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.FieldType.IsPrimitive || f.FieldType.IsPointer) continue;
                    var value = f.GetValue(o);
                    if (Followed(value)) queue.Enqueue(value!);
                }
        }
        return found;
    }

    // The runtime's own machinery (threads, schedulers, contexts, reflection) is shared by every phone by nature.
    private static bool Followed(object? value) => value is not null and not string and not MemberInfo and not Thread
        and not ExecutionContext and not SynchronizationContext and not TaskScheduler and not Pointer
        && value.GetType().Namespace?.StartsWith("System.Reflection", StringComparison.Ordinal) != true;
}

using System.Reflection;
using System.Text.Json;
using System.Text.RegularExpressions;
using Xunit;
using Zunda.Testing;

namespace Zunda.App.Tests.Isolation;

/// <summary>
/// The app's static fields that can change are the class-wide state the screens share on purpose, and nothing else:
/// any other would be shared by every phone of a process.
/// </summary>
public sealed class AppStaticsTests
{
    // The class-wide state of the screens' controllers, kept static as on a phone.
    private static readonly string[] ClassWide =
    [
        .. Zunda.Testing.MasterStatics.Names.Select(n => "Zunda.App.Master." + n),
        "Zunda.App.Chat.ChatSystem.currentchatuser",
        "Zunda.App.Devices.Centinela.alarmstatus", "Zunda.App.Devices.Centinela.camurl",
        "Zunda.App.Devices.Centinela.cerradurastatus", "Zunda.App.Devices.Centinela.token",
        "Zunda.App.FeedSystem.cuantoselementos", "Zunda.App.FeedSystem.cuantoselementosprov", "Zunda.App.FeedSystem.ultimopost",
        "Zunda.App.LoginProcess.fmail", "Zunda.App.LoginProcess.initiallat", "Zunda.App.LoginProcess.initiallon",
        "Zunda.App.Routes.Tracking.istracking",
    ];

    // Read-only statics of a changeable type, each with why every phone may share it.
    private static readonly string[] SharedOnPurpose =
    [
        // Tables keyed by one phone's own objects: a phone never meets another's entries.
        "Zunda.App.Alerts.NewAlert+PanelFrame.Frames", "Zunda.App.Cloud.TokenPublisher.DrawingSlot",
        // Lookup tables filled once and only read.
        "Zunda.App.Cloud.DeviceRootPaths.Shared", "Zunda.App.Contacts.ContactIds.Reserved",
        "Zunda.App.Platform.GalleryFolder.Extensions", "Zunda.App.Platform.LinkOpener.ClipboardTools",
        "Zunda.App.Platform.Settings.Descriptors", "Zunda.App.Screens.MainLayout.RadiusChoices", "Zunda.App.TutorialSlides.All",
        "Zunda.App.Screens.MainLayout.BarWindows", "Zunda.App.Screens.LayoutCarry.OwnedByFeatures",
        // The process's limit on pictures decoded at once.
        "Zunda.App.GalleryPicker.Decoding",
    ];

    private static readonly Type[] Unchangeable =
    [
        typeof(string), typeof(TimeSpan), typeof(Regex), typeof(JsonSerializerOptions), typeof(JsonEncodedText),
        typeof(System.Numerics.Vector2), typeof(Toolkit.Drawing.Rgba), typeof(Realtime.Queries.Query), typeof(Zunda.App.Platform.AccountReply),
    ];

    private static IEnumerable<FieldInfo> Statics() =>
        typeof(Master).Assembly.GetTypes()
            .Where(t => !t.Name.StartsWith('<') && !t.Name.Contains("__", StringComparison.Ordinal))
            .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Where(f => !f.IsLiteral && !f.Name.Contains('<'));

    private static string Name(FieldInfo f) => f.DeclaringType!.FullName + "." + f.Name;

    [Fact]
    public void Every_changeable_static_is_class_wide_state_or_shared_on_purpose()
    {
        var changeable = Statics()
            .Where(f => !f.IsInitOnly || !(f.FieldType.IsPrimitive || f.FieldType.IsEnum || Unchangeable.Contains(f.FieldType)))
            .Select(Name);
        Assert.Empty(changeable.Except(ClassWide).Except(SharedOnPurpose).Order());
    }

    [Fact]
    public void The_lists_name_fields_that_exist()
    {
        var all = Statics().Select(Name).ToHashSet();
        Assert.All(ClassWide.Concat(SharedOnPurpose), n => Assert.Contains(n, all));
        Assert.Contains("Zunda.App.Master.mytoken", ClassWide);
    }
}

using Xunit;
using Zunda.App.Chat;
using Zunda.App.Cloud;
using Zunda.App.Community;
using Zunda.App.Tests.Contacts;
using Zunda.Realtime;
using Zunda.Toolkit.Widgets;

namespace Zunda.App.Tests.Access;

/// <summary>What the main screen's text fields take and what their send buttons say, on the headless main screen.</summary>
public class TextEntryTests
{
    private static InputField Field(ContactsHarness h, string field) => field switch
    {
        "title" => h.Master.AlertRaising.titulofield!,
        "description" => h.Master.AlertRaising.descripcionfield!,
        "place" => h.Master.SavedPlaces.locationname!,
        "forum" => h.Master.Forum.forotext!,
        "post" => h.Master.feedwindow!.Get<FeedSystem>()!.contenido!,
        _ => h.Stage.FindWithTag(ChatSystem.Tag)!.Get<ChatSystem>()!.chatinput!,
    };

    // Each text the rules bound stops at the same length in its field (typing and pasting go by the same cut), so no
    // send is refused for it; a character of two UTF-16 units that would cross the limit stays out whole.
    [Theory]
    [InlineData("title", TextLimits.AlertTitle)]
    [InlineData("description", TextLimits.AlertDescription)]
    [InlineData("place", TextLimits.PlaceName)]
    [InlineData("forum", TextLimits.ForumEntry)]
    [InlineData("post", TextLimits.FeedPost)]
    [InlineData("chat", TextLimits.ChatMessage)]
    public void A_field_takes_no_more_than_the_database_keeps(string field, int limit)
    {
        var h = new ContactsHarness();
        var input = Field(h, field);
        input.Text = new string('a', limit - 1) + "😀b";
        Assert.Equal(new string('a', limit - 1), input.Text);
        input.Text = new string('a', limit) + "b";
        Assert.Equal(limit, input.Text.Length);
    }

    // A send with nothing typed says what is missing instead of doing nothing, and writes nothing.
    [Theory]
    [InlineData("post", "")]
    [InlineData("post", "   ")]
    [InlineData("forum", "")]
    [InlineData("chat", " ")]
    public void Sending_nothing_says_so(string field, string typed)
    {
        var h = new ContactsHarness();
        var before = h.Tree.Read(DbPath.Root);
        Field(h, field).Text = typed;
        var feed = h.Master.feedwindow!.Get<FeedSystem>()!;
        var chat = h.Stage.FindWithTag(ChatSystem.Tag)!.Get<ChatSystem>()!;
        Func<string> said = field switch
        {
            "post" => () => { feed.SubirContenido(); return feed.notice!.Text; },
            "forum" => () => { h.Master.Forum.PostForo(); return h.Master.Forum.foronotice!.Text; },
            _ => () => { chat.EnviarMensaje(); return chat.avisochat!.Text; },
        };
        var expected = field switch { "post" => CommunityTexts.EmptyPost, "forum" => CommunityTexts.EmptyEntry, _ => ChatTexts.EmptyMessage };
        Assert.Equal(expected, said());
        h.Stage.RunFor(0.5);
        Assert.Equal(before, h.Tree.Read(DbPath.Root));
    }
}

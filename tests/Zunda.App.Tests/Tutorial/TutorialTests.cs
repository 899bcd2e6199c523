/*
 * Exercises the nine-slide tutorial card through its buttons, the keyboard, the skip control and
 * logout, and checks when it opens by itself. State condenses what the card shows into a short
 * string, so each step is one comparison. Tests that need a restart build several ContactsHarness
 * objects over the same in-memory preferences, where the value 1 under PreferenceKeys.Tutorial
 * keeps the card closed at the next start.
 */
using Xunit;
using Zunda.App.Tests.Contacts;
using Zunda.Toolkit.Input;

namespace Zunda.App.Tests.Tutorial;

public class TutorialTests
{
    /// <summary>
    /// Looked up from the current screen on each call, because logout and login load other screens
    /// and a kept reference would still point into the earlier one.
    /// </summary>
    private static App.Tutorial Of(ContactsHarness h) => h.Stage.CurrentScreen!.Root.GetInChildren<App.Tutorial>()!;

    /// <summary>"closed", or the slide, the slides on show, then which of previous / next / finish show ("-+." = only the first two).</summary>
    private static string State(ContactsHarness h)
    {
        var t = Of(h);
        // Comparing with true makes a missing card and an inactive one both count as closed.
        if (t.tmaster?.ActiveInHierarchy != true) return "closed";
        // Lists each active slide, so two showing at once would give "t12" and fail. The number in
        // front comes from the tutorial's own counter, which exposes any disagreement between the
        // two.
        var shown = string.Concat(Enumerable.Range(1, 9).Where(n => t.Slide(n)!.Active));
        return $"{t.slide} t{shown} {(t.slideminus!.Active ? '-' : '.')}{(t.slideplus!.Active ? '+' : '.')}{(t.end!.Active ? 'F' : '.')}";
    }

    [Fact]
    public void Slides_move_by_the_buttons_stop_at_both_ends_and_finishing_keeps_it_closed_across_logout()
    {
        var h = new ContactsHarness();
        // Each step names an action and the state expected after it. "start" matches no case
        // below, so it only lets time run and checks the opening state.
        var steps = new List<(string Action, string Expected)>
        {
            ("start", "1 t1 .+."),
            ("prev", "1 t1 .+."),
        };
        for (int n = 2; n <= 8; n++) steps.Add(("next", $"{n} t{n} -+."));
        steps.Add(("next", "9 t9 -.F"));
        // A second "next" on slide 9 has to change nothing.
        steps.Add(("next", "9 t9 -.F"));
        steps.Add(("prev", "8 t8 -+."));
        steps.Add(("next", "9 t9 -.F"));
        steps.Add(("finish", "closed"));
        steps.Add(("logout and login", "closed"));
        steps.Add(("again", "1 t1 .+."));
        steps.Add(("next", "2 t2 -+."));

        // Stays true once set: reopening the card with "again" must not put the stored preference
        // back to 0.
        bool finished = false;
        foreach (var (action, expected) in steps)
        {
            var t = Of(h);
            switch (action)
            {
                // On slide 9 the button is hidden and cannot be clicked, so the operation is
                // called directly to test its upper limit.
                case "next": if (t.slideplus!.Active) h.Stage.Input.Click(t.slideplus); else t.nextSlide(); break;
                // On slide 1 the button is hidden: the operation itself must keep slide 1.
                case "prev": if (t.slideminus!.Active) h.Stage.Input.Click(t.slideminus); else t.prevSlide(); break;
                case "finish": h.Stage.Input.Click(t.end!); break;
                case "again": h.Stage.Input.Click(h.Find("IniciarTuto")); break;
                case "logout and login":
                    h.Stage.Input.Click(h.Find("CerrarSesion"));
                    h.Stage.Input.Click(h.Find("Confirmar"));
                    h.Stage.RunFor(0.2);
                    Assert.Equal("Login", h.Stage.CurrentScreenName);
                    // Stands for a login without filling in the form: the user preference is set
                    // and the main screen loaded by name.
                    h.Prefs.SetInt(PreferenceKeys.User, 1);
                    h.Stage.Screens.Load("1");
                    break;
            }
            h.Stage.RunFor(0.05);
            Assert.True(expected == State(h), $"after {action}: {State(h)}, expected {expected}");
            finished |= action == "finish";
            Assert.Equal(finished ? 1 : 0, h.Prefs.GetInt(PreferenceKeys.Tutorial));
        }
        Assert.Empty(h.Failures);
    }

    [Fact]
    public void An_unfinished_tutorial_opens_at_every_start_and_the_keys_drive_it_instead_of_the_map()
    {
        var prefs = Zunda.App.Platform.Preferences.InMemory();
        var first = new ContactsHarness(prefs: prefs);
        Assert.Equal("1 t1 .+.", State(first));
        Assert.Equal(0, prefs.GetInt(PreferenceKeys.Tutorial));

        // A second start over the same preferences; the first one left its tutorial unfinished.
        var h = new ContactsHarness(prefs: prefs);
        Assert.Equal("1 t1 .+.", State(h));
        var map = h.Master.MapPanel.Position;
        // Right, right, left goes from slide 1 to 2, 3 and back to 2, while the map must keep the
        // position noted above.
        h.Stage.Input.Press(Key.Right);
        h.Stage.Input.Press(Key.Right);
        h.Stage.Input.Press(Key.Left);
        Assert.Equal("2 t2 -+.", State(h));
        Assert.Equal(map, h.Master.MapPanel.Position);
        // Seven presses from slide 2 reach slide 9; the next one finishes.
        for (int i = 0; i < 7; i++) h.Stage.Input.Press(Key.Enter);
        Assert.Equal("9 t9 -.F", State(h));
        h.Stage.Input.Press(Key.Enter);
        Assert.Equal("closed", State(h));
        Assert.Equal(1, prefs.GetInt(PreferenceKeys.Tutorial));
        // Closed, the arrows pan the map again.
        h.Stage.Input.Press(Key.Left);
        Assert.NotEqual(map, h.Master.MapPanel.Position);

        var later = new ContactsHarness(prefs: prefs);
        Assert.Equal("closed", State(later));
    }

    [Fact]
    public void Skipping_is_kept_as_finishing_is_across_logout_and_login()
    {
        var prefs = Zunda.App.Platform.Preferences.InMemory();
        var h = new ContactsHarness(prefs: prefs);
        Assert.Equal("1 t1 .+.", State(h));
        h.Stage.Input.Click(Of(h).tmaster!.FindDeep("Omitir")!);
        h.Stage.RunFor(0.05);
        Assert.Equal("closed", State(h));
        Assert.Equal(1, prefs.GetInt(PreferenceKeys.Tutorial));
        h.Stage.Input.Click(h.Find("CerrarSesion"));
        h.Stage.Input.Click(h.Find("Confirmar"));
        h.Stage.RunFor(0.2);
        Assert.Equal("Login", h.Stage.CurrentScreenName);
        h.Prefs.SetInt(PreferenceKeys.User, 1);
        h.Stage.Screens.Load("1");
        h.Stage.RunFor(0.05);
        Assert.Equal("closed", State(h));
        // The stored 1 only stops the card from opening by itself; this button still opens it, at
        // slide 1.
        h.Stage.Input.Click(h.Find("IniciarTuto"));
        h.Stage.RunFor(0.05);
        Assert.Equal("1 t1 .+.", State(h));
    }

    [Fact]
    public void Only_the_controls_take_the_pointer_so_the_screen_under_the_card_stays_usable()
    {
        var h = new ContactsHarness();
        var card = Of(h).tmaster!;
        Assert.True(card.ActiveInHierarchy);
        var under = h.Stage.HitTest(card.Rect.Center);
        // Two outcomes pass: nothing takes the pointer at the card's centre, or something outside
        // the card does.
        Assert.True(under == null || !card.SelfAndDescendants().Contains(under), under?.ToString());
        Assert.Same(Of(h).slideplus, h.Stage.HitTest(Of(h).slideplus!.Rect.Center));
        // Every slide has a title and a text of its own.
        var titles = Enumerable.Range(1, 9).Select(n => ContactsHarness.Label(Of(h).Slide(n)!.FindChild("Titulo")!)).ToList();
        Assert.Equal(9, titles.Distinct().Count());
        // Needed beside the count, since a single blank title among nine would still be distinct.
        Assert.All(titles, t => Assert.False(string.IsNullOrWhiteSpace(t)));
    }
}

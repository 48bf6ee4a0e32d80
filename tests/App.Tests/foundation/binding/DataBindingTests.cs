/*
 * Exercises the component bindings: copying a member of one component into a member of another, by
 * polling or on events, and attaching handler methods to events and delegate fields. Each test
 * opens a TestHost first, builds a fresh model and view through Pair, creates a binding and then
 * checks values on both sides. Polled changes show up only after the host has advanced a frame,
 * whereas the first copy and event-driven copies are asserted with no frame in between. The host
 * also collects the log lines that the failure cases check.
 */
using BrimLark.Engine;
using BrimLark.Engine.Testing;

namespace BrimLark.App.Tests.Foundation;

public class DataBindingTests
{
    /// <summary>
    /// Title, Number and Count are plain fields, so assigning them signals nothing; a test that
    /// needs a signal calls RaiseChanged itself. Callbacks is a delegate field and Changed a true
    /// event, which gives event bindings both kinds of source.
    /// </summary>
    public sealed class Model : Component
    {
        public float Number = 3.14159f;
        public int Count = 5;
        public string Title = "title";
        public Action Callbacks;
        public event Action Changed;
        public string ReadOnly => "fixed";
        public void RaiseChanged() => Changed?.Invoke();
    }

    /// <summary>
    /// Hits and Order record what handlers did: Hits shows how often one ran, Order shows in which
    /// sequence.
    /// </summary>
    public sealed class View : Component
    {
        public string Text = "";
        public float Value;
        public int Hits;
        public readonly List<string> Order = new();
        public event Action Edited;
        public void OnChanged() => Hits++;
        public void First() => Order.Add("new");
        /// <summary>
        /// The int parameter does not fit Action, so binding this method to Changed must fail when
        /// the delegate is created.
        /// </summary>
        public void TakesInt(int x) => Hits += x;
        public void RaiseEdited() => Edited?.Invoke();
    }

    /// <summary>
    /// The two components sit on separate game objects, so switching the model's object off leaves
    /// the view's object active.
    /// </summary>
    private static (Model, View) Pair()
    {
        var model = new GameObject("model").AddComponent<Model>();
        var view = new GameObject("view").AddComponent<View>();
        return (model, view);
    }

    /// <summary>
    /// With F2, 3.14159 is shown as "3.14"; with a null format the plain text of the number is
    /// used. The stillBound column is checked against both IsBound and Enabled, so a malformed
    /// format has to clear both.
    /// </summary>
    [Theory]
    [InlineData("Number", "{0:F2}", "3.14", true)]
    [InlineData("Number", null, "3.14159", true)]
    [InlineData("Count", "Stars: {0}", "Stars: 5", true)]
    [InlineData("Title", "{0}!", "title", true)]             // text to text: no format step
    [InlineData("Number", "{0:F2", "3.14159", false)]         // malformed: raw text, binding switched off
    public void Format_strings(string sourceMember, string format, string shown, bool stillBound)
    {
        using var host = new TestHost();
        var (model, view) = Pair();
        var binding = model.GameObject.AddComponent<PropertyBinding>();
        binding.FormatString = format;
        binding.DataSource = new ComponentMemberInfo(model, sourceMember);
        binding.DataTarget = new ComponentMemberInfo(view, "Text");
        binding.Bind();
        host.Step();

        Assert.Equal(shown, view.Text);
        Assert.Equal(stillBound, binding.IsBound);
        Assert.Equal(stillBound, binding.Enabled);
    }

    /// <summary>
    /// If only the target was edited, one-way mode leaves the two sides different and two-way mode
    /// writes "typed" back to the source. If both sides changed before the same step, the source
    /// wins in either mode.
    /// </summary>
    [Theory]
    [InlineData(false, "new source", null, "new source", "new source")]
    [InlineData(false, null, "typed", "title", "typed")]
    [InlineData(false, "new source", "typed", "new source", "new source")]
    [InlineData(true, null, "typed", "typed", "typed")]
    [InlineData(true, "new source", "typed", "new source", "new source")]
    public void Two_way_precedence(bool twoWay, string setSource, string setTarget, string sourceAfter, string targetAfter)
    {
        using var host = new TestHost();
        var (model, view) = Pair();
        var binding = PropertyBinding.Bind(model, "Title", view, "Text");
        binding.TwoWay = twoWay;
        // This step brings both sides to "title", so the edits below count as changes from a
        // synchronised pair.
        host.Step();
        Assert.Equal("title", view.Text);

        // Null means that side is left alone. Both edits land before a single step, so the binding
        // meets them together and has to pick one.
        if (setSource != null) model.Title = setSource;
        if (setTarget != null) view.Text = setTarget;
        host.Step();

        Assert.Equal(sourceAfter, model.Title);
        Assert.Equal(targetAfter, view.Text);
    }

    /// <summary>
    /// Count is an int, so "five" cannot be written back. The failed text must not be retried each
    /// frame: five frames give one error, and the next error comes only when the text changes to
    /// "six".
    /// </summary>
    [Fact]
    public void A_two_way_text_that_cannot_convert_is_one_error_per_change_and_a_good_one_still_goes_back()
    {
        using var host = new TestHost();
        var (model, view) = Pair();
        var binding = PropertyBinding.Bind(model, "Count", view, "Text");
        binding.TwoWay = true;
        host.Step();
        // Recounts the whole log at each call, so the totals are cumulative: 1 after "five", 2
        // after "six" and still 2 after "7".
        int Errors() => host.Logs.Lines.Count(l => l.Contains("Data binding could not write"));

        view.Text = "five";
        host.Frames(5);
        // A failed write-back leaves the model at 5 and the binding enabled; that is what lets "7"
        // get through later.
        Assert.Equal((1, 5, true), (Errors(), model.Count, binding.Enabled));
        view.Text = "six";
        host.Frames(5);
        Assert.Equal(2, Errors());
        view.Text = "7";
        host.Step();
        Assert.Equal((2, 7), (Errors(), model.Count));
    }

    [Fact]
    public void A_one_way_target_edit_lasts_until_the_source_changes_and_text_converts_on_write()
    {
        using var host = new TestHost();
        var (model, view) = Pair();
        PropertyBinding.Bind(model, "Number", view, "Text");
        host.Step();
        // The source has not moved, so three frames pass without the typed text being overwritten.
        // Only the change to 2.5 replaces it.
        view.Text = "typed";
        host.Frames(3);
        Assert.Equal("typed", view.Text);
        model.Number = 2.5f;
        host.Step();
        Assert.Equal("2.5", view.Text);

        // Source and target may be members of the same component. Value is checked without a step,
        // so Bind itself has already converted "2.5" to 2.5f.
        PropertyBinding.Bind(view, "Text", view, "Value");
        Assert.Equal(2.5f, view.Value);
        // Because the first copy happens inside Bind, text that is not a number throws to the
        // caller here instead of being logged on a later frame.
        Assert.Throws<FormatException>(() => PropertyBinding.Bind(model, "Title", view, "Value"));
    }

    /// <summary>
    /// The third column picks the branch of the switch in Event_bindings, and "unbound" falls to
    /// its default. The fourth is the start of an expected error entry, or null for no log check,
    /// so the fragment ending in " - " leaves the text after it unchecked.
    /// </summary>
    public static TheoryData<string, string, string, string> EventCases => new()
    {
        // source member, handler, what happens, log fragment
        { "Changed", "OnChanged", "hits 1 then unbinds", null },
        { "Callbacks", "First", "new handler first", null },
        { "Changed", "TakesInt", "disabled", "Event binding failed - Failed to create event handler for Model.Changed (Void TakesInt(Int32)) - " },
        { "Changed", "Text", "unbound", "Event handler not found: View.Text" },
        { "Nope", "OnChanged", "unbound", "Invalid event binding configuration - Source:Model.Nope, Target:View.OnChanged" },
    };

    [Theory]
    [MemberData(nameof(EventCases))]
    public void Event_bindings(string sourceMember, string handler, string outcome, string logged)
    {
        using var host = new TestHost();
        var (model, view) = Pair();
        // Callbacks gets a handler before Bind, so the test can see where the bound one is placed
        // relative to it.
        model.Callbacks = () => view.Order.Add("old");
        var binding = model.GameObject.AddComponent<EventBinding>();
        binding.DataSource = new ComponentMemberInfo(model, sourceMember);
        binding.DataTarget = new ComponentMemberInfo(view, handler);
        binding.Bind();

        switch (outcome)
        {
            // Two raises with Unbind between them must give exactly one hit: zero would mean it
            // never bound, two that it never let go.
            case "hits 1 then unbinds":
                model.RaiseChanged();
                binding.Unbind();
                model.RaiseChanged();
                Assert.Equal(1, view.Hits);
                break;
            // The bound handler runs ahead of the existing one, and Unbind takes out only its own,
            // leaving "old" in the field.
            case "new handler first":
                model.Callbacks();
                Assert.Equal(new[] { "new", "old" }, view.Order);
                binding.Unbind();
                view.Order.Clear();
                model.Callbacks();
                Assert.Equal(new[] { "old" }, view.Order);
                break;
            case "disabled":
                Assert.False(binding.IsBound);
                Assert.False(binding.Enabled);
                break;
            default:
                Assert.False(binding.IsBound);
                break;
        }
        if (logged != null) Assert.Contains(host.Logs.Entries, e => e.Level == LogLevel.Error && e.Text.StartsWith(logged, StringComparison.Ordinal));
    }

    [Fact]
    public void Event_driven_binding_copies_only_when_the_events_fire()
    {
        using var host = new TestHost();
        var (model, view) = Pair();
        var binding = EventDrivenPropertyBinding.Bind(model, "Title", "Changed", view, "Text", "Edited");
        Assert.True(binding.IsBound);
        // The first copy is made by Bind, before any event or frame.
        Assert.Equal("title", view.Text);

        // A changed field alone does nothing, even over two frames; the copy happens inside
        // RaiseChanged.
        model.Title = "quiet";
        host.Frames(2);
        Assert.Equal("title", view.Text);
        model.RaiseChanged();
        Assert.Equal("quiet", view.Text);

        // Edited drives the opposite direction, from view.Text back to model.Title.
        view.Text = "from view";
        view.RaiseEdited();
        Assert.Equal("from view", model.Title);

        binding.Unbind();
        model.Title = "after";
        model.RaiseChanged();
        Assert.Equal("from view", view.Text);
        // After a step the event-driven binding is still on the model's object, but no
        // EventBinding component remains there.
        host.Step();
        Assert.Single(model.GetComponents<EventDrivenPropertyBinding>());
        Assert.Empty(model.GetComponents<EventBinding>());
    }

    /// <summary>
    /// The first column selects a call in the test's switch, the second is the ParamName expected
    /// from it. Some calls have two bad arguments, and the earlier one must be reported: "no
    /// target" also passes an empty member name, yet targetComponent is expected.
    /// </summary>
    public static TheoryData<string, string> ArgumentCases => new()
    {
        { "no host", "hostObject" },
        { "no host, no source", "hostObject" },
        { "no source", "sourceComponent" },
        { "no target", "targetComponent" },
        { "empty source member", "sourceProperty" },
        { "no target member", "targetProperty" },
        { "empty source event", "sourceEvent" },
        { "unknown member", "memberName" },
    };

    [Theory]
    [MemberData(nameof(ArgumentCases))]
    public void Argument_errors_name_the_first_missing_argument(string situation, string parameter)
    {
        using var host = new TestHost();
        var (model, view) = Pair();
        var go = model.GameObject;
        Action act = situation switch
        {
            "no host" => () => PropertyBinding.Bind(null, model, "Title", view, "Text"),
            "no host, no source" => () => PropertyBinding.Bind(null, null, "Title", view, "Text"),
            "no source" => () => PropertyBinding.Bind(go, null, "Title", view, "Text"),
            "no target" => () => PropertyBinding.Bind(go, model, "Title", null, ""),
            "empty source member" => () => PropertyBinding.Bind(go, model, "", view, ""),
            "no target member" => () => PropertyBinding.Bind(go, model, "Title", view, null),
            "empty source event" => () => EventDrivenPropertyBinding.Bind(go, model, "Title", "", view, "Text", ""),
            _ => () => _ = new ObservableProperty(model, "Nope"),
        };
        // ThrowsAny also accepts subclasses such as ArgumentNullException, so only the parameter
        // name is pinned down, not the exact type.
        var error = Assert.ThrowsAny<ArgumentException>(act);
        Assert.Equal(parameter, error.ParamName);
    }

    [Fact]
    public void Member_info_errors_and_text_forms()
    {
        using var host = new TestHost();
        var (model, view) = Pair();
        Assert.Equal("[Missing ComponentType].[Missing MemberName]", new ComponentMemberInfo().ToString());
        Assert.Equal("Bind [null].[null] -> [null].[null]", new GameObject("b").AddComponent<PropertyBinding>().ToString());
        Assert.Equal("Member not found: Model.Nope",
            Assert.Throws<InvalidOperationException>(() => new ComponentMemberInfo(model, "Nope").GetProperty()).Message);
        // RaiseChanged does exist, but as a method, so the message differs from the one for a
        // missing member.
        Assert.Equal("Member RaiseChanged is not an observable field or property",
            Assert.Throws<InvalidOperationException>(() => new ComponentMemberInfo(model, "RaiseChanged").GetProperty()).Message);
        // For an event, the member type is its delegate type.
        Assert.Equal(typeof(Action), new ComponentMemberInfo(model, "Changed").GetMemberType());
        // ArgumentException appends the parameter name in parentheses to its message; the split
        // cuts that off.
        Assert.Equal("Invalid property or field name: Nope",
            Assert.Throws<ArgumentException>(() => new ObservableProperty(model, "Nope")).Message.Split(" (")[0]);

        // Writing to a property without a setter is dropped silently and does not throw.
        var readOnly = new ObservableProperty(model, "ReadOnly");
        readOnly.Value = "ignored";
        Assert.Equal("fixed", readOnly.Value);

        // Float to float can synchronise. Float to text reports false, although such a binding
        // still copies by converting.
        var binding = PropertyBinding.Bind(model, "Number", view, "Value");
        Assert.True(binding.CanSynchronize());
        Assert.False(PropertyBinding.Bind(model, "Number", view, "Text").CanSynchronize());
    }

    /// <summary>
    /// Deactivating the object unbinds, so the step copies nothing. Reactivating binds again and
    /// copies the current source value at once, with no step needed.
    /// </summary>
    [Fact]
    public void A_binding_switched_off_and_on_rebinds_and_rereads_its_members()
    {
        using var host = new TestHost();
        var (model, view) = Pair();
        var binding = PropertyBinding.Bind(model, "Title", view, "Text");
        host.Step();
        model.GameObject.SetActive(false);
        Assert.False(binding.IsBound);
        model.Title = "while off";
        host.Step();
        Assert.Equal("title", view.Text);
        model.GameObject.SetActive(true);
        Assert.True(binding.IsBound);
        Assert.Equal("while off", view.Text);
    }
}

/*
 * Checks that instantiating an object copies its EventTrigger with working listeners but a
 * separate entry list. The handlers are called directly, so no canvas or pointer is involved.
 */
using BrimLark.Engine;
using BrimLark.Engine.Testing;
using BrimLark.Engine.UI;

namespace BrimLark.Engine.Tests.UI;

public class EventTriggerCloneTests
{
    [Fact]
    public void A_copied_trigger_answers_like_its_original_but_its_entries_are_its_own()
    {
        using var host = new TestHost();
        var template = new GameObject("Key", typeof(RectTransform));
        var calls = new List<string>();
        template.AddComponent<EventTrigger>().AddListener(EventTriggerType.PointerEnter, _ => calls.Add("template"));

        var copy = EngineObject.Instantiate(template).GetComponent<EventTrigger>();
        copy.OnPointerEnter(new PointerEventData());
        // The copied entry still runs the template's own callback, hence the word "template" from
        // a call on the copy.
        Assert.Equal(new[] { "template" }, calls);

        copy.Triggers.Clear();
        copy.AddListener(EventTriggerType.PointerEnter, _ => calls.Add("copy"));
        copy.OnPointerEnter(new PointerEventData());
        template.GetComponent<EventTrigger>().OnPointerEnter(new PointerEventData());
        Assert.Equal(new[] { "template", "copy", "template" }, calls);
        // Clearing the copy's list and adding to it must leave the template's one entry in place.
        Assert.Single(template.GetComponent<EventTrigger>().Triggers);
    }
}

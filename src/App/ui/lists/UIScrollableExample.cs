/*
 * On start, hands a UIScrollable a template, a list of number texts and a callback that writes
 * them, then builds the list.
 */
using System.Collections;
using System.Globalization;
using BrimLark.Engine;
using BrimLark.Engine.UI;

namespace BrimLark;

/// <summary>A sample list: the texts "1" to <see cref="ItemMax"/>, and optionally a scroll to one of them after 3 s.</summary>
public class UIScrollableExample : Component
{
    public GameObject template;
    public UIScrollable scroll;
    public int ItemMax = 20;
    public int ScrollTo;
    public bool doScroll;

    protected override void Start()
    {
        if (scroll == null) return;
        // A negative ItemMax gives an empty list, since Enumerable.Range throws on a negative
        // count.
        var items = Enumerable.Range(1, Math.Max(0, ItemMax)).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToList();
        scroll.SetTemplate(template).SetData(items).SetFunction((d, i, go) =>
        {
            var text = go.GetComponentInChildren<Text>(true);
            if (text != null) text.Content = ((IList)d)[i] as string;
        });
        scroll.Initialize();
        // ScrollTo is a zero-based index, so 4 centres the element that reads "5".
        if (doScroll) Invoke(nameof(ScrollTo), () => scroll.ScrollToIndex(ScrollTo, 3), 3f);
    }
}

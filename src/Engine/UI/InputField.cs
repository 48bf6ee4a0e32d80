/*
 * Holds a string and a caret index, and edits them from keyboard, clipboard and pointer while
 * focused. Selection drives focus: OnSelect starts an edit, OnUpdateSelected handles the keys, and
 * OnDeselect, disabling or a lost selection ends it. Typed and pasted text goes through Insert and
 * Replace, while text set from code goes through SetText and Filter; both paths finish in Refresh,
 * which updates the text component, placeholder and caret. State is changed before events are
 * raised, so handlers see the new content.
 */
using System.Numerics;
using System.Text;

namespace BrimLark.Engine.UI;

public enum LineType { SingleLine, MultiLineSubmit, MultiLineNewline }
public enum ContentType { Standard, IntegerNumber, DecimalNumber, Alphanumeric, Pin, Password }

/// <summary>
/// Editable text: focus on press, typing, backspace/delete, caret keys, paste (Ctrl+V) and copy
/// (Ctrl+C) through <see cref="Input.Clipboard"/>, a character limit and digit-only content types.
/// Single-line fields end editing on return; multi-line newline fields insert a line break.
/// </summary>
public sealed class InputField : Selectable, IUpdateSelectedHandler, IPointerClickHandler
{
    private string content = "";
    /// <summary>
    /// An index between characters: 0 is before the first, content.Length after the last.
    /// </summary>
    private int caret;
    private bool focused;
    private string textAtFocus = "";
    /// <summary>
    /// Created on the first focus as a child of the text component, then only shown and hidden.
    /// </summary>
    private Image caretImage;
    /// <summary>
    /// Seconds since the caret was last reset; it shows during the first half of each second.
    /// </summary>
    private float blink;

    public Text TextComponent { get; set; }
    public Graphic Placeholder { get; set; }
    public LineType LineType { get; set; } = LineType.SingleLine;
    public ContentType ContentType { get; set; } = ContentType.Standard;
    /// <summary>0 for no limit.</summary>
    public int CharacterLimit { get; set; }
    public bool ReadOnly { get; set; }
    public Color CaretColor { get; set; } = new(0.2f, 0.2f, 0.2f);
    public float CaretWidth { get; set; } = 2f;
    public UIEvent<string> OnValueChanged { get; } = new();
    public UIEvent<string> OnEndEdit { get; } = new();
    public UIEvent<string> OnSubmit { get; } = new();

    public bool IsFocused => focused;
    public bool MultiLine => LineType != LineType.SingleLine;
    public int CaretPosition { get => caret; set => caret = Math.Clamp(value, 0, content.Length); }

    public string Content
    {
        get => content;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    private void SetText(string value, bool notify)
    {
        value = Filter(value ?? "");
        // Compared after filtering: setting "12a" on an IntegerNumber field holding "12" refreshes
        // the display but raises no event.
        if (value == content) { Refresh(); return; }
        content = value;
        // Must come before Refresh, which places the caret by this index in text that may now be
        // shorter.
        caret = Math.Clamp(caret, 0, content.Length);
        Refresh();
        if (notify) OnValueChanged.Invoke(content);
    }

    private string Filter(string s)
    {
        var sb = new StringBuilder(s.Length);
        // Each character is judged against what was kept so far, so "x-5" in an IntegerNumber
        // field becomes "-5" and "-1-2" becomes "-12". The limit is applied afterwards, so dropped
        // characters do not use it up.
        foreach (var ch in s)
            if (Accepts(ch, sb)) sb.Append(ch);
        var r = sb.ToString();
        return CharacterLimit > 0 && r.Length > CharacterLimit ? r[..CharacterLimit] : r;
    }

    /// <summary>
    /// Judges one character, not a finished number: a lone "-" or "." passes in a DecimalNumber
    /// field, so readers of Content must cope with text that does not parse.
    /// </summary>
    private bool Accepts(char ch, StringBuilder soFar)
    {
        // Tested before the control check, which would otherwise reject line breaks in multi-line
        // fields too.
        if (ch == '\n') return MultiLine;
        if (char.IsControl(ch)) return false;
        switch (ContentType)
        {
            case ContentType.IntegerNumber: return char.IsAsciiDigit(ch) || (ch == '-' && soFar.Length == 0);
            case ContentType.DecimalNumber: return char.IsAsciiDigit(ch) || (ch == '-' && soFar.Length == 0) || (ch == '.' && !soFar.ToString().Contains('.'));
            case ContentType.Pin: return char.IsAsciiDigit(ch);
            case ContentType.Alphanumeric: return char.IsAsciiLetterOrDigit(ch);
            default: return true;
        }
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        Refresh();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        if (focused) EndEdit();
    }

    private void Refresh()
    {
        if (TextComponent is not null)
        {
            // Keeps typed tags as plain characters, so caret indices match what is shown.
            TextComponent.SupportRichText = false;
            // One star per character keeps the caret index valid for the masked text.
            TextComponent.Content = ContentType == ContentType.Password
                ? new string('*', content.Length) : content;
        }
        if (Placeholder is not null) Placeholder.Enabled = content.Length == 0;
        UpdateCaret();
    }

    /// <summary>
    /// Puts the caret at the end, and does nothing if already focused. It does not select the
    /// object, and Update ends the edit of an unselected field, so selection should normally start
    /// it.
    /// </summary>
    public void ActivateInputField()
    {
        if (!IsInteractable() || focused) return;
        focused = true;
        textAtFocus = content;
        caret = content.Length;
        blink = 0;
        UpdateCaret();
    }

    public void DeactivateInputField() { if (focused) EndEdit(); }

    private void EndEdit()
    {
        // Cleared before the event, so a handler that deactivates the field again does not raise
        // OnEndEdit twice.
        focused = false;
        UpdateCaret();
        OnEndEdit.Invoke(content);
    }

    public override void OnSelect(BaseEventData e)
    {
        base.OnSelect(e);
        ActivateInputField();
    }

    public override void OnDeselect(BaseEventData e)
    {
        base.OnDeselect(e);
        DeactivateInputField();
    }

    public void OnPointerClick(PointerEventData e)
    {
        // A click only moves the caret; focus must already have come from selection.
        if (!focused || TextComponent is null) return;
        var local = TextComponent.RectTransform.InverseTransformPoint(e.Position);
        caret = Math.Clamp(TextComponent.IndexAtLocalPoint(local), 0, content.Length);
        blink = 0;
        UpdateCaret();
    }

    public void OnUpdateSelected(BaseEventData e)
    {
        if (!focused) return;
        e.Use();
        blink += Time.UnscaledDeltaTime;
        var ctrl = Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl);
        // A paste is one Insert, so it raises a single OnValueChanged.
        if (ctrl && Input.GetKeyDown(KeyCode.V)) { Insert(Input.Clipboard.GetText() ?? ""); }
        else if (ctrl && Input.GetKeyDown(KeyCode.C)) { if (ContentType != ContentType.Password) Input.Clipboard.SetText(content); }
        else if (ctrl && Input.GetKeyDown(KeyCode.A)) { caret = content.Length; }
        if (Input.GetKeyDown(KeyCode.LeftArrow)) caret = Math.Max(0, caret - 1);
        if (Input.GetKeyDown(KeyCode.RightArrow)) caret = Math.Min(content.Length, caret + 1);
        if (Input.GetKeyDown(KeyCode.Home)) caret = LineStart();
        if (Input.GetKeyDown(KeyCode.End)) caret = LineEnd();
        // Delete is read as a key, while backspace arrives as a character in InputString below.
        if (Input.GetKeyDown(KeyCode.Delete) && !ReadOnly && caret < content.Length) Replace(content.Remove(caret, 1), caret);
        if (Input.GetKeyDown(KeyCode.Escape)) { EventSystem.Current?.SetSelectedGameObject(null); return; }
        foreach (var ch in Input.InputString)
        {
            // A change handler may end the edit midway; the remaining characters are then dropped.
            if (!focused) break;
            if (ch == '\b')
            {
                // With "abc" and the caret at 2 this removes "b" and leaves the caret at 1.
                if (!ReadOnly && caret > 0) Replace(content.Remove(caret - 1, 1), caret - 1);
            }
            else if (ch == '\n' || ch == '\r')
            {
                if (LineType == LineType.MultiLineNewline) Insert("\n");
                else
                {
                    // Submit comes before the end of the edit. Deselecting may already have ended
                    // it through OnDeselect, so the focus check keeps OnEndEdit from being raised
                    // twice.
                    OnSubmit.Invoke(content);
                    EventSystem.Current?.SetSelectedGameObject(null);
                    if (focused) EndEdit();
                    return;
                }
            }
            else if (!ctrl) Insert(ch.ToString());
        }
        UpdateCaret();
    }

    private int LineStart()
    {
        // Searches back from the character before the caret: in "ab\ncd" with the caret at 4 it
        // finds 2 and returns 3. At caret 0 there is nothing to search, and the result is 0.
        var i = caret > 0 ? content.LastIndexOf('\n', caret - 1) : -1;
        return i + 1;
    }

    private int LineEnd()
    {
        var i = content.IndexOf('\n', caret);
        return i < 0 ? content.Length : i;
    }

    private void Insert(string s)
    {
        if (ReadOnly || s.Length == 0) return;
        // Only the text before the caret, grown with each accepted character, so a minus is
        // accepted only at the very start.
        var before = new StringBuilder(content[..caret]);
        var accepted = new StringBuilder();
        foreach (var ch in s)
        {
            // Counts existing and accepted characters together: with a limit of 5, pasting "xyz"
            // into "abc" takes "xy".
            if (CharacterLimit > 0 && content.Length + accepted.Length >= CharacterLimit) break;
            if (Accepts(ch, before)) { accepted.Append(ch); before.Append(ch); }
        }
        if (accepted.Length == 0) return;
        Replace(content.Insert(caret, accepted.ToString()), caret + accepted.Length);
    }

    /// <summary>
    /// Expects text that has already been checked, and notifies without comparing old and new.
    /// Resetting blink keeps the caret visible while typing.
    /// </summary>
    private void Replace(string value, int newCaret)
    {
        content = value;
        caret = Math.Clamp(newCaret, 0, content.Length);
        blink = 0;
        Refresh();
        OnValueChanged.Invoke(content);
    }

    private void UpdateCaret()
    {
        if (TextComponent is null) return;
        if (caretImage is null || caretImage.IsDestroyed)
        {
            // No caret object is made for a field that has not been focused.
            if (!focused) return;
            var go = new GameObject("Caret", typeof(RectTransform), TextComponent.Transform);
            caretImage = go.AddComponent<Image>();
            // Lets pointer hits pass to the field behind the caret.
            caretImage.RaycastTarget = false;
        }
        caretImage.Enabled = focused && (blink % 1f) < 0.5f;
        if (!focused) return;
        caretImage.Color = CaretColor;
        var pos = TextComponent.CaretLocalPosition(caret, out var lh);
        var rt = caretImage.RectTransform;
        var parentRect = TextComponent.RectTransform.Rect;
        // The caret is placed relative to the centre of the text rectangle, so that centre is
        // subtracted. For a rectangle from (0, 0) sized 200 x 40, position (30, 25) and descent 5
        // give (-70, 0).
        var pivotRef = parentRect.Min + parentRect.Size * 0.5f;
        var descent = TextComponent.DescentResolved;
        rt.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0, 0),
            new Vector2(pos.X, pos.Y - descent) - pivotRef, new Vector2(CaretWidth, MathF.Max(4, lh)));
    }

    protected internal override void Update()
    {
        base.Update();
        if (focused && caretImage is not null) caretImage.Enabled = (blink % 1f) < 0.5f;
        // Catches a selection that moved without OnDeselect reaching this field; a missing
        // EventSystem ends the edit too.
        if (focused && EventSystem.Current?.CurrentSelectedGameObject != GameObject) EndEdit();
    }
}

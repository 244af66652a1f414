/*
 * Holds an editable string and a caret, and pushes both into a Text component for display. Gaining
 * selection or a click leads to ActivateInputField, and while focused Update feeds typed
 * characters to Insert and editing keys to Edit. Every change of the string goes through SetText,
 * which filters it, clamps the caret, refreshes the display and then notifies. Editing ends in
 * DeactivateInputField, reached through EndEdit, deselection or disabling, and that is where
 * onEndEdit is raised.
 */
using System.Text;

namespace Countersteer.Engine.UI;

/// <summary>
/// A one-line (or multi-line) text entry. While focused (selected) it takes typed characters from the input model,
/// Backspace/Delete, the arrows, Home/End, and ends editing on Return, Escape or when focus moves away, reporting
/// <see cref="onEndEdit"/>. Characters the content type does not allow and control characters are dropped;
/// passwords and PINs are shown masked. The shown text never interprets rich-text tags.
/// </summary>
public class InputField : Selectable, IPointerClickHandler
{
    public enum ContentType { Standard, Autocorrected, IntegerNumber, DecimalNumber, Alphanumeric, Name, EmailAddress, Password, Pin }
    public enum LineType { SingleLine, MultiLineSubmit, MultiLineNewline }

    [Serializable]
    public sealed class OnChangeEvent : UiEvent<string>;
    [Serializable]
    public sealed class SubmitEvent : UiEvent<string>;

    public Text? textComponent;
    public Graphic? placeholder;
    public OnChangeEvent onValueChanged = new();
    public SubmitEvent onEndEdit = new();
    /// <summary>
    /// Assigning this does not filter the text already held; the new rule applies from the next
    /// SetText on.
    /// </summary>
    public ContentType contentType = ContentType.Standard;
    public LineType lineType = LineType.SingleLine;
    public char asteriskChar = '*';
    public bool readOnly;
    /// <summary>Seconds per caret blink cycle.</summary>
    public float caretBlinkRate = 0.85f;

    /// <summary>
    /// Written only by SetText, so it has passed the filter and the limit in force at that time.
    /// </summary>
    string value = "";
    int limit;
    [NonCloned] bool focused;
    /// <summary>
    /// Index into value in UTF-16 units, from 0 to value.Length; a character outside the basic
    /// plane takes two.
    /// </summary>
    [NonCloned] int caret;
    [NonCloned] float focusTime;
    [NonCloned] int activatedFrame = -1;
    /// <summary>
    /// One key repeats at a time: pressing another editing key takes over the repeat.
    /// </summary>
    [NonCloned] KeyCode repeatKey;
    [NonCloned] float repeatAt;

    const float RepeatDelay = 0.5f, RepeatInterval = 0.05f;

    /// <summary>Maximum length in characters; 0 means none.</summary>
    public int characterLimit
    {
        get => limit;
        // Assigning the text to itself cuts it to the new limit at once: limit 3 turns "abcdef"
        // into "abc" and raises onValueChanged.
        set { limit = Math.Max(0, value); text = this.value; }
    }

    public string text
    {
        get => value;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string v) => SetText(v, false);

    public bool isFocused => focused;

    public int caretPosition
    {
        get => caret;
        set => caret = Math.Clamp(value, 0, this.value.Length);
    }

    bool MultiLine => lineType != LineType.SingleLine;

    /// <summary>
    /// Rebuilds the string character by character, so rejected ones vanish and the rest close up:
    /// "12a-3" as an integer becomes "123". Null counts as empty.
    /// </summary>
    void SetText(string? v, bool notify)
    {
        var sb = new StringBuilder();
        foreach (char ch in v ?? "")
        {
            if (limit > 0 && sb.Length >= limit) break;
            if (Accepts(sb, sb.Length, ch)) sb.Append(ch);
        }
        string nv = sb.ToString();
        // An unchanged result raises no event, so a listener that assigns the same text again does
        // not loop.
        if (nv == value) { UpdateDisplay(); return; }
        value = nv;
        // The caret is clamped before the display and the listeners see the shorter text.
        caret = Math.Min(caret, value.Length);
        UpdateDisplay();
        if (notify) onValueChanged.Invoke(value);
    }

    /// <summary>Whether <paramref name="ch"/> may go in at <paramref name="pos"/> of <paramref name="current"/>.</summary>
    bool Accepts(StringBuilder current, int pos, char ch)
    {
        // Tested ahead of the control character check, which would otherwise reject every line
        // break.
        if (ch == '\n') return MultiLine && contentType is ContentType.Standard or ContentType.Autocorrected;
        if (char.IsControl(ch) || ch is '\u2028' or '\u2029') return false;
        string s = current.ToString();
        switch (contentType)
        {
            case ContentType.IntegerNumber:
                // A minus sign is taken only at the very start and only once. Rules look at single
                // characters, so a lone "-" passes and the text need not parse as a number.
                return char.IsAsciiDigit(ch) || (ch == '-' && pos == 0 && !s.Contains('-'));
            case ContentType.DecimalNumber:
                return char.IsAsciiDigit(ch) || (ch == '-' && pos == 0 && !s.Contains('-')) || (ch == '.' && !s.Contains('.'));
            case ContentType.Pin:
                return char.IsAsciiDigit(ch);
            case ContentType.Alphanumeric:
                return char.IsAsciiLetterOrDigit(ch);
            case ContentType.Name:
                return char.IsLetter(ch) || ch == ' ' || ch == '\'' || ch == '-';
            case ContentType.EmailAddress:
                return char.IsAsciiLetterOrDigit(ch) || "!#$%&'*+-/=?^_`{|}~.@".Contains(ch);
            default:
                return true;
        }
    }

    void Insert(string typed)
    {
        if (readOnly) return;
        var sb = new StringBuilder(value);
        int pos = caret;
        foreach (char raw in typed)
        {
            // Return can arrive as a carriage return; the value stores only line feeds.
            char ch = raw == '\r' ? '\n' : raw;
            if (ch == '\n' && lineType != LineType.MultiLineNewline) { EndEdit(); return; }
            if (limit > 0 && sb.Length >= limit) break;
            if (!Accepts(sb, pos, ch)) continue;
            sb.Insert(pos++, ch);
        }
        caret = pos;
        // SetText filters the whole string again, since an insertion can invalidate what follows:
        // typing 3 in front of "-5" builds "3-5", whose minus is no longer first, and leaves "35".
        SetText(sb.ToString(), true);
        // Listeners have run by now and may have replaced the text, so the position is clamped
        // against the current value.
        caret = Math.Min(pos, value.Length);
    }

    public void ActivateInputField()
    {
        if (!IsActive() || !IsInteractable()) return;
        // An unselected field only asks for selection here; OnSelect then calls back into this
        // method, which goes on once the field is the selected object.
        if (EventSystem.current.currentSelectedGameObject != gameObject) { EventSystem.current.SetSelectedGameObject(gameObject); return; }
        if (focused) return;
        focused = true;
        activatedFrame = Time.frameCount;
        caret = value.Length;
        focusTime = Time.unscaledTime;
        UpdateDisplay();
    }

    public void DeactivateInputField()
    {
        if (!focused) return;
        // Cleared before the event is raised, so a nested call returns early and one edit reports
        // its end once.
        focused = false;
        UpdateDisplay();
        onEndEdit.Invoke(value);
    }

    void EndEdit()
    {
        // Deactivating first means the OnDeselect that follows from clearing the selection finds
        // nothing left to end.
        DeactivateInputField();
        if (EventSystem.current.currentSelectedGameObject == gameObject) EventSystem.current.SetSelectedGameObject(null);
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        ActivateInputField();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        base.OnDeselect(eventData);
        DeactivateInputField();
    }

    public void OnPointerClick(PointerEventData eventData) => ActivateInputField();

    public override void OnEnable() => UpdateDisplay();

    public override void OnDisable()
    {
        base.OnDisable();
        // Disabling in the middle of an edit still reports onEndEdit; if the base call already
        // deselected the field, this does nothing.
        DeactivateInputField();
    }

    public override void Update()
    {
        // Refreshing without focus too lets directly assigned fields, such as textComponent or
        // contentType, show their effect.
        if (!focused) { UpdateDisplay(); return; }
        // The key that opened the edit (Return on a focused field) must not also end it.
        if (activatedFrame == Time.frameCount) { UpdateDisplay(); return; }
        if (!IsInteractable()) { EndEdit(); return; }
        if (Input.GetKeyDown(KeyCode.Return)) { EndEdit(); return; }
        // Escape keeps the edited text, just as Return does; no earlier value is restored.
        if (Input.GetKeyDown(KeyCode.Escape)) { EndEdit(); return; }
        string typed = Input.inputString;
        if (typed.Length > 0) Insert(typed);
        foreach (var k in new[] { KeyCode.Backspace, KeyCode.Delete, KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.Home, KeyCode.End })
            if (Pressed(k)) Edit(k);
        UpdateDisplay();
    }

    /// <summary>Key down, then repeats while held.</summary>
    bool Pressed(KeyCode k)
    {
        // Unscaled time keeps repeats independent of the game's time scale. A key pressed at 10.0
        // s fires then, again from 10.5 s, and after that at least 0.05 s apart, at most once per
        // call.
        float now = Time.unscaledTime;
        if (Input.GetKeyDown(k)) { repeatKey = k; repeatAt = now + RepeatDelay; return true; }
        if (repeatKey == k && Input.GetKey(k) && now >= repeatAt) { repeatAt = now + RepeatInterval; return true; }
        return false;
    }

    void Edit(KeyCode k)
    {
        switch (k)
        {
            case KeyCode.Backspace when !readOnly && caret > 0:
                int len = caret >= 2 && char.IsLowSurrogate(value[caret - 1]) && char.IsHighSurrogate(value[caret - 2]) ? 2 : 1;
                // The caret moves first so that listeners called by SetText see its final place.
                // With "a" and a surrogate pair, caret 3 drops to 1 and both halves go together.
                caret -= len;
                SetText(value.Remove(caret, len), true);
                break;
            case KeyCode.Delete when !readOnly && caret < value.Length:
                SetText(value.Remove(caret, CharLen(caret)), true);
                break;
            case KeyCode.LeftArrow:
                caret = Math.Max(0, caret - (caret >= 2 && char.IsLowSurrogate(value[caret - 1]) ? 2 : 1));
                break;
            case KeyCode.RightArrow:
                caret = Math.Min(value.Length, caret + (caret < value.Length ? CharLen(caret) : 0));
                break;
            case KeyCode.Home: caret = 0; break;
            case KeyCode.End: caret = value.Length; break;
        }
    }

    /// <summary>
    /// Length in UTF-16 units of the character starting at this index: 2 for a complete surrogate
    /// pair, otherwise 1, so that deleting or stepping right does not split a pair.
    /// </summary>
    int CharLen(int at) => at + 1 < value.Length && char.IsHighSurrogate(value[at]) && char.IsLowSurrogate(value[at + 1]) ? 2 : 1;

    /// <summary>The text as shown: masked for passwords and PINs.</summary>
    public string displayText => contentType is ContentType.Password or ContentType.Pin ? new string(asteriskChar, value.Length) : value;

    /// <summary>True during the visible half of the caret's blink while focused.</summary>
    public bool caretVisible => focused && (caretBlinkRate <= 0f || (Time.unscaledTime - focusTime) % caretBlinkRate < caretBlinkRate * 0.5f);

    void UpdateDisplay()
    {
        if (textComponent is not null && textComponent)
        {
            textComponent.supportRichText = false;
            textComponent.text = displayText;
            // The caret index fits the masked text as well, because masking puts out one character
            // per UTF-16 unit; -1 stands for no caret.
            textComponent.caretIndex = caretVisible ? caret : -1;
        }
        // Depends on the text alone, so the placeholder stays visible in a focused field until
        // something is entered.
        if (placeholder is not null && placeholder) placeholder.enabled = value.Length == 0;
    }
}

using System.Text;
using Ostrevan.Engine.Rendering;
using Ostrevan.Engine.Scene;

namespace Ostrevan.Engine.UI;

public enum InputContentType
{
    /// <summary>Any printable character.</summary>
    Standard,
    /// <summary>Digits, with one leading minus sign.</summary>
    IntegerNumber,
    /// <summary>Letters, single spaces between words, apostrophes and hyphens inside words; each word starts upper case.</summary>
    Name,
}

/// <summary>
/// A one-line text entry. A click focuses it; while focused it takes typed characters and Backspace, Delete,
/// Left, Right, Home, End; Enter ends the edit, Escape ends it restoring the text it had when focused, Tab moves
/// to the next field. Every text that enters (typed or set from code) is cleaned: control characters dropped,
/// the content type's rules and <see cref="characterLimit"/> enforced.
/// </summary>
public class InputField : Selectable, IPointerClickHandler
{
    /// <summary>The text as designed; at run time set <see cref="Text"/>.</summary>
    public string text = "";
    /// <summary>Maximum length in UTF-16 characters; 0 means no limit.</summary>
    public int characterLimit;
    public InputContentType contentType = InputContentType.Standard;
    /// <summary>The text element that shows the text.</summary>
    public Text textComponent;
    /// <summary>Shown while the text is empty.</summary>
    public Graphic placeholder;
    public bool readOnly;
    /// <summary>Caret blinks per second; 0 keeps it on.</summary>
    public float caretBlinkRate = 0.85f;
    /// <summary>Caret width in pixels.</summary>
    public float caretWidth = 1f;
    public bool customCaretColor;
    public Color caretColor = new(0.2f, 0.2f, 0.2f, 1f);

    /// <summary>Raised with the new text after each change made by editing or by <see cref="Text"/>.</summary>
    public event Action<string> OnValueChanged;
    /// <summary>Raised when an edit ends: Enter, Escape, Tab, a press elsewhere, or the field going away.</summary>
    public event Action<string> OnEndEdit;

    int caret;
    string textAtFocus;
    internal float scroll, lastLineX = float.NaN, blinkStart;

    public string Text
    {
        get => text ?? "";
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    public void RemoveAllListeners() { OnValueChanged = null; OnEndEdit = null; }

    public bool IsFocused
    {
        get
        {
            var ui = UiSystem.Of(Engine);
            return ui != null && ReferenceEquals(ui.FocusedInputField, this);
        }
    }

    public int CaretPosition
    {
        get => Math.Clamp(caret, 0, Text.Length);
        set => caret = Math.Clamp(value, 0, Text.Length);
    }

    /// <summary>Focuses the field for typing (when it takes input).</summary>
    public void ActivateInputField()
    {
        if (IsInteractable()) UiSystem.Of(Engine)?.Focus(this);
    }

    /// <summary>Ends the edit: the field loses focus and raises OnEndEdit.</summary>
    public void DeactivateInputField()
    {
        if (IsFocused) UiSystem.Of(Engine)?.Unfocus();
    }

    void SetText(string value, bool notify)
    {
        var clean = Clean(value, contentType, characterLimit, out int dropped);
        if (dropped > 0)
            Engine?.Log.Warning($"InputField '{SceneObject?.Path}': {dropped} character(s) not allowed were dropped from the text.");
        if (clean == Text) { text = clean; return; }
        text = clean;
        caret = Math.Clamp(caret, 0, clean.Length);
        SyncVisuals();
        if (notify) RaiseValueChanged();
    }

    void RaiseValueChanged() => OnValueChanged?.Invoke(Text);

    // ---- cleaning ----

    /// <summary>The text with everything the rules refuse left out; dropped counts what was left out.</summary>
    public static string Clean(string value, InputContentType type, int limit, out int dropped)
    {
        dropped = 0;
        if (string.IsNullOrEmpty(value)) return "";
        var sb = new StringBuilder(value.Length);
        for (int i = 0; i < value.Length; i++)
        {
            int units = char.IsHighSurrogate(value[i]) && i + 1 < value.Length && char.IsLowSurrogate(value[i + 1]) ? 2 : 1;
            var ch = value.AsSpan(i, units);
            if (TryAccept(sb, sb.Length, ch, type, limit, out char replaced))
            {
                if (replaced != '\0') sb.Append(replaced); else sb.Append(ch);
            }
            else dropped += units;
            i += units - 1;
        }
        return sb.ToString();
    }

    /// <summary>Whether one character (or surrogate pair) may go at pos; replaced, when set, goes in instead (names capitalise).</summary>
    static bool TryAccept(StringBuilder current, int pos, ReadOnlySpan<char> ch, InputContentType type, int limit, out char replaced)
    {
        replaced = '\0';
        if (limit > 0 && current.Length + ch.Length > limit) return false;
        char c = ch[0];
        if (char.IsControl(c)) return false;
        if (ch.Length == 1 && (char.IsSurrogate(c) || c == '\uFEFF' || c == '\u2028' || c == '\u2029')) return false;
        char prev = pos > 0 ? current[pos - 1] : '\0';
        char next = pos < current.Length ? current[pos] : '\0';
        switch (type)
        {
            case InputContentType.IntegerNumber:
                if (c >= '0' && c <= '9') return !(pos == 0 && next == '-');
                if (c == '-') return pos == 0 && next != '-';
                return false;
            case InputContentType.Name:
                if (ch.Length == 2) return Rune.TryCreate(ch[0], ch[1], out var rune) && Rune.IsLetter(rune);
                if (char.IsLetter(c))
                {
                    if (pos == 0 || prev == ' ')
                    {
                        var upper = char.ToUpperInvariant(c);
                        if (upper != c) replaced = upper;
                    }
                    return true;
                }
                if (c == ' ') return pos > 0 && prev != ' ' && prev != '\'' && prev != '-' && next != ' ';
                if (c == '\'' || c == '-') return pos > 0 && char.IsLetter(prev) && next != '\'' && next != '-';
                return false;
            default:
                return true;
        }
    }

    // ---- editing (called by the UI with focus) ----

    internal void OnFocused(int caretAt)
    {
        textAtFocus = Text;
        caret = caretAt < 0 ? Text.Length : Math.Clamp(caretAt, 0, Text.Length);
        ResetBlink();
    }

    internal void RaiseEndEdit()
    {
        // A name never ends on a separator typed in expectation of another word.
        if (contentType == InputContentType.Name)
        {
            var trimmed = Text.TrimEnd(' ', '\'', '-');
            if (trimmed != Text)
            {
                text = trimmed;
                caret = Math.Min(caret, trimmed.Length);
                SyncVisuals();
                RaiseValueChanged();
            }
        }
        OnEndEdit?.Invoke(Text);
    }

    void ResetBlink() => blinkStart = UiSystem.Of(Engine)?.UnscaledTime ?? 0f;

    internal bool CaretVisible(float now)
    {
        if (!(caretBlinkRate > 0)) return true;
        float phase = (now - blinkStart) * caretBlinkRate;
        return phase - MathF.Floor(phase) < 0.5f;
    }

    /// <summary>One frame of keyboard input. Returns what the UI should do with focus afterwards.</summary>
    internal FieldAction ProcessKeyboard(IUiInput input)
    {
        string before = Text;
        // Within one frame: caret moves, then typed characters, then deletions.
        if (input.KeyDown(UiKey.Left)) { caret = PrevIndex(Text, CaretPosition); ResetBlink(); }
        if (input.KeyDown(UiKey.Right)) { caret = NextIndex(Text, CaretPosition); ResetBlink(); }
        if (input.KeyDown(UiKey.Home)) { caret = 0; ResetBlink(); }
        if (input.KeyDown(UiKey.End)) { caret = Text.Length; ResetBlink(); }
        if (!readOnly)
        {
            var typed = input.TypedCharacters;
            for (int i = 0; i < typed.Length; i++)
            {
                int units = char.IsHighSurrogate(typed[i]) && i + 1 < typed.Length && char.IsLowSurrogate(typed[i + 1]) ? 2 : 1;
                Insert(typed.Slice(i, units));
                i += units - 1;
            }
            if (input.KeyDown(UiKey.Backspace)) DeleteBack();
            if (input.KeyDown(UiKey.Delete)) DeleteForward();
        }
        if (!ReferenceEquals(before, text) && before != Text) { SyncVisuals(); RaiseValueChanged(); }
        if (input.KeyDown(UiKey.Escape))
        {
            if (textAtFocus != null && textAtFocus != Text)
            {
                text = textAtFocus;
                caret = text.Length;
                SyncVisuals();
                RaiseValueChanged();
            }
            return FieldAction.EndEdit;
        }
        if (input.KeyDown(UiKey.Enter)) return FieldAction.EndEdit;
        if (input.KeyDown(UiKey.Tab)) return FieldAction.Next;
        return FieldAction.None;
    }

    void Insert(ReadOnlySpan<char> ch)
    {
        var current = Text;
        int pos = CaretPosition;
        var sb = new StringBuilder(current, current.Length + 2);
        if (!TryAccept(sb, pos, ch, contentType, characterLimit, out char replaced)) return;
        if (replaced != '\0') sb.Insert(pos, replaced); else sb.Insert(pos, ch);
        text = sb.ToString();
        caret = pos + ch.Length;
        ResetBlink();
    }

    void DeleteBack()
    {
        var current = Text;
        int pos = CaretPosition;
        if (pos == 0) return;
        int from = PrevIndex(current, pos);
        text = current.Remove(from, pos - from);
        caret = from;
        ResetBlink();
    }

    void DeleteForward()
    {
        var current = Text;
        int pos = CaretPosition;
        if (pos >= current.Length) return;
        int to = NextIndex(current, pos);
        text = current.Remove(pos, to - pos);
        ResetBlink();
    }

    static int PrevIndex(string s, int i)
    {
        if (i <= 0) return 0;
        i--;
        if (i > 0 && char.IsLowSurrogate(s[i]) && char.IsHighSurrogate(s[i - 1])) i--;
        return i;
    }

    static int NextIndex(string s, int i)
    {
        if (i >= s.Length) return s.Length;
        i++;
        if (i < s.Length && char.IsLowSurrogate(s[i]) && char.IsHighSurrogate(s[i - 1])) i++;
        return i;
    }

    // ---- pointer ----

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerButton.Left || !IsInteractable()) return;
        var ui = UiSystem.Of(Engine);
        if (ui == null) return;
        int at = CaretIndexAtPointer(ui, eventData);
        if (ReferenceEquals(ui.FocusedInputField, this)) { caret = at < 0 ? caret : at; ResetBlink(); }
        else ui.Focus(this, at);
    }

    int CaretIndexAtPointer(UiSystem ui, PointerEventData e)
    {
        var t = textComponent;
        if (t is null || t.IsDestroyed || float.IsNaN(lastLineX)) return -1;
        return t.CaretIndexAt(ui.FontMetrics, e.topLeftPosition.X - lastLineX);
    }

    internal override void SyncVisuals()
    {
        var t = textComponent;
        if (t is not null && !t.IsDestroyed)
        {
            t.ownerField = this;
            var shown = Text;
            if (!ReferenceEquals(t.text, shown)) t.text = shown;
        }
        if (placeholder is not null && !placeholder.IsDestroyed) placeholder.OwnerAlpha = Text.Length == 0 ? 1f : 0f;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        var clean = Clean(text, contentType, characterLimit, out int dropped);
        if (dropped > 0) Engine?.Log.Warning($"InputField '{SceneObject?.Path}': {dropped} character(s) not allowed were dropped from the text.");
        text = clean;
        SyncVisuals();
    }

    protected internal override void OnDisable()
    {
        if (IsFocused) UiSystem.Of(Engine)?.Unfocus();
        base.OnDisable();
    }
}

internal enum FieldAction { None, EndEdit, Next }

using System.Text;

namespace NightFair.Engine.UI;

/// <summary>The system clipboard, as the window offers it. The desktop sets <see cref="Clipboard.Backend"/>.</summary>
public interface IClipboard
{
    string? GetText();
    void SetText(string text);
}

public static class Clipboard
{
    /// <summary>Null where there is no clipboard (headless): paste does nothing.</summary>
    public static IClipboard? Backend { get; set; }

    public static string? GetText()
    {
        try { return Backend?.GetText(); }
        catch (Exception ex) { Log.Warning($"clipboard: {ex.Message}"); return null; }
    }
}

/// <summary>A clipboard in memory, for tests and headless runs.</summary>
public sealed class MemoryClipboard : IClipboard
{
    public string? Text { get; set; }
    public string? GetText() => Text;
    public void SetText(string text) => Text = text;
}

/// <summary>
/// Text entry into a label: a tap selects the field (a caret blinks after the text); typed and
/// input-method text is added as it is committed, Backspace removes the last character, Ctrl+V
/// pastes, Enter submits and Escape or a tap elsewhere ends the entry. <see cref="onChange"/>
/// gets every new value, <see cref="onSubmit"/> the value on Enter. An empty unselected field
/// shows <see cref="defaultText"/> dimmed. Needs a collider on its object.
/// </summary>
public sealed class InputField : Behaviour, IPointerClickHandler, IUiAnimated
{
    public Label? label;
    public string defaultText = "";
    public float defaultTextAlpha = 0.45f;
    /// <summary>Most characters kept (0: no limit).</summary>
    public int characterLimit;
    public bool interactable = true;
    /// <summary>Keeps line breaks instead of submitting on Enter.</summary>
    public bool multiLine;
    public HandlerList<string> onChange = new();
    public HandlerList<string> onSubmit = new();

    public static InputField? selection { get; private set; }
    public static InputField? current { get; private set; }

    string _value = "";
    float _blink;
    float _repeatAt;
    float _labelAlpha = 1f;
    bool _showingDefault;
    readonly StringBuilder _sb = new();

    public bool isSelected => selection == this;

    public string value
    {
        get => _value;
        set => SetValue(value, notify: true);
    }

    Label? Target => label is not null && !label.IsDestroyed ? label : label = GetComponent<Label>() ?? GetComponentInChildren<Label>();

    protected internal override void Awake()
    {
        var l = Target;
        if (l is not null) _labelAlpha = l.alpha;
        UpdateLabel();
    }

    protected internal override void OnEnable() => UiSystem.Ensure().Register(this);

    protected internal override void OnDisable()
    {
        if (isSelected) Deselect();
        UiSystem.Current?.Unregister(this);
    }

    public void SetValue(string? text, bool notify)
    {
        text ??= "";
        if (characterLimit > 0 && text.Length > characterLimit) text = text[..characterLimit];
        if (text == _value) { UpdateLabel(); return; }
        _value = text;
        UpdateLabel();
        if (notify) Notify(onChange);
    }

    void Notify(HandlerList<string> list)
    {
        var previous = current;
        current = this;
        try { list.Invoke(_value); }
        finally { current = previous; }
    }

    public void OnPointerClick(PointerEvent e)
    {
        if (interactable && CanvasGroup.InteractableAt(transform)) Select();
    }

    public void Select()
    {
        if (selection == this) return;
        selection?.Deselect();
        selection = this;
        _blink = 0;
        UpdateLabel();
    }

    public void Deselect()
    {
        if (selection != this) return;
        selection = null;
        UpdateLabel();
    }

    /// <summary>Adds text as if typed (control characters other than a kept line break are dropped).</summary>
    public void Insert(string text)
    {
        _sb.Clear();
        _sb.Append(_value);
        bool submit = false;
        foreach (var ch in text)
        {
            if (ch == '\n' || ch == '\r')
            {
                if (multiLine) _sb.Append('\n');
                else submit = true;
                continue;
            }
            if (ch == '\b') { RemoveLast(_sb); continue; }
            if (char.IsControl(ch)) continue;
            _sb.Append(ch);
        }
        SetValue(_sb.ToString(), notify: true);
        if (submit) Submit();
    }

    public void Backspace()
    {
        if (_value.Length == 0) return;
        _sb.Clear();
        _sb.Append(_value);
        RemoveLast(_sb);
        SetValue(_sb.ToString(), notify: true);
    }

    static void RemoveLast(StringBuilder sb)
    {
        if (sb.Length == 0) return;
        int n = sb.Length >= 2 && char.IsLowSurrogate(sb[^1]) && char.IsHighSurrogate(sb[^2]) ? 2 : 1;
        sb.Length -= n;
    }

    public void Submit() => Notify(onSubmit);

    void IUiAnimated.Advance(float dt, float udt)
    {
        if (!isSelected) return;
        // A press anywhere else ends the entry.
        if (Input.GetMouseButtonDown(0))
        {
            var pressed = EngineHost.Current?.Pointer.Pressed;
            if (pressed != gameObject) { Deselect(); return; }
        }
        bool ctrl = Input.GetKey(Key.LeftControl) || Input.GetKey(Key.RightControl);
        var typed = Input.inputString;
        if (typed.Length > 0 && !ctrl) Insert(typed);
        if (ctrl && Input.GetKeyDown(Key.V))
        {
            var paste = Clipboard.GetText();
            if (!string.IsNullOrEmpty(paste)) Insert(paste);
        }
        if (Input.GetKeyDown(Key.Backspace))
        {
            Backspace();
            _repeatAt = Time.unscaledTime + 0.45f;
        }
        else if (Input.GetKey(Key.Backspace) && Time.unscaledTime >= _repeatAt)
        {
            Backspace();
            _repeatAt = Time.unscaledTime + 0.05f;
        }
        if (Input.GetKeyDown(Key.Enter))
        {
            if (multiLine && (Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift))) Insert("\n");
            else Submit();
        }
        if (Input.GetKeyDown(Key.Escape)) { Deselect(); return; }
        _blink += udt;
        var l = Target;
        if (l is not null) l.caretVisible = (_blink % 1f) < 0.5f;
    }

    void UpdateLabel()
    {
        var l = Target;
        if (l is null) return;
        bool empty = _value.Length == 0;
        bool showDefault = empty && !isSelected && defaultText.Length > 0;
        if (showDefault)
        {
            if (!_showingDefault) _labelAlpha = l.alpha;
            l.text = defaultText;
            l.alpha = _labelAlpha * defaultTextAlpha;
        }
        else
        {
            if (_showingDefault) l.alpha = _labelAlpha;
            l.text = _value;
        }
        _showingDefault = showDefault;
        l.supportMarkup = false;
        l.caretVisible = isSelected;
    }
}

using System.Globalization;
using Kelvora.Platform.Core;
using Kelvora.Platform.Scenes;
using Kelvora.Platform.UserInput;

namespace Kelvora.Platform.UI;

/// <summary>
/// A one-line text box: a press on it gives it the focus (a press elsewhere takes it away), and
/// while it has the focus typed characters go in and Backspace takes the last one out. Return
/// leaves the box; Escape clears it, or leaves it when it is empty, before the back key does
/// anything else. <see cref="label"/> shows the text, <see cref="placeholder"/> stands in while it is empty.
/// </summary>
public sealed class TextField : Component
{
    /// <summary>The field that has the focus in one engine.</summary>
    internal sealed class FocusedField
    {
        public TextField? Field;
    }

    /// <summary>The text typed so far.</summary>
    public string text = "";

    /// <summary>The label that shows the text.</summary>
    public Text? label;

    /// <summary>The label shown while the text is empty (a hint such as "Search").</summary>
    public Text? placeholder;

    /// <summary>The most characters the field holds; a longer text is cut to this many.</summary>
    public int maxLength = 64;

    /// <summary>Runs when the text changes, after the change.</summary>
    public ControlEvent onValueChanged = new();

    /// <summary>The field that has the focus in the running engine, if any.</summary>
    public static TextField? Focused => Engine.Running?.Services.Get<FocusedField>().Field is { IsActiveAndEnabled: true } focused ? focused : null;

    public bool IsFocused => Focused == this;

    /// <summary>Whether the caret is drawn now: it blinks while the box has the focus.</summary>
    public bool CaretVisible => IsFocused && (long)(Engine.Current.GameTime * 2) % 2 == 0;

    public void Focus() => Engine.Current.Services.Get<FocusedField>().Field = this;

    public void Blur()
    {
        if (IsFocused) Engine.Current.Services.Get<FocusedField>().Field = null;
    }

    /// <summary>Sets the text as typing would, telling the listeners when it changed.</summary>
    public void SetText(string value)
    {
        value = Clip(value);
        if (value == text) return;
        text = value;
        Show();
        onValueChanged.Invoke();
    }

    protected internal override void Start() => Show();

    protected internal override void OnDisable() => Blur();

    protected internal override void Update()
    {
        var input = Engine.Current.Input;
        if (input.GetMouseButtonDown(0))
        {
            var hit = UiPointer.ElementAt(input.PointerPosition);
            var inside = false;
            for (var t = hit?.Transform; t is not null && !inside; t = t.Parent) inside = t == Transform;
            if (inside) Focus();
            else Blur();
        }
        if (!IsFocused) return;
        var typed = input.TypedText;
        var value = text;
        foreach (var c in typed)
            if (!char.IsControl(c)) value += c;
        if (input.GetKeyDown(Key.Backspace) && value.Length > 0)
        {
            // A whole character goes, not half of a surrogate pair.
            var starts = StringInfo.ParseCombiningCharacters(value);
            value = value[..starts[^1]];
        }
        if (input.GetKeyDown(Key.Return)) Blur();
        SetText(value);
    }

    /// <summary>The back key while the box has the focus: it clears the text, or leaves an empty box. True when it took the key.</summary>
    internal static bool TakeBackKey(Engine engine)
    {
        if (engine.Services.Get<FocusedField>().Field is not { IsActiveAndEnabled: true } focused) return false;
        if (focused.text.Length > 0) focused.SetText("");
        else focused.Blur();
        return true;
    }

    private string Clip(string value)
    {
        if (value.Length <= maxLength) return value;
        var info = new StringInfo(value);
        return info.LengthInTextElements <= maxLength ? value : info.SubstringByTextElements(0, maxLength);
    }

    private void Show()
    {
        if (label is not null) label.text = text;
        if (placeholder is not null) placeholder.GameObject.SetActive(text.Length == 0);
    }
}

namespace Zorvan.Game.Launcher;

/// <summary>
/// A text a screen writes, kept so logic and tests read it, and handed on to the label that
/// draws it once the view is built.
/// </summary>
public sealed class TextSlot
{
    private string value = "";
    private Action<string>? apply;

    public string Value
    {
        get => value;
        set { this.value = value ?? ""; apply?.Invoke(this.value); }
    }

    /// <summary>Connects the label that draws this text; it gets the current text at once.</summary>
    public void Bind(Action<string> draw)
    {
        apply = draw;
        draw(value);
    }

    public override string ToString() => value;
}

/// <summary>A typed-in field: its text, whether it takes input, and its frame colour (normal or error).</summary>
public sealed class FieldSlot
{
    public static readonly (byte r, byte g, byte b, byte a) NormalColor = (34, 35, 48, 255);
    public static readonly (byte r, byte g, byte b, byte a) ErrorColor = (255, 96, 96, 255);

    private string text = "";
    public Action<string>? DrawText { get; set; }
    public Action<(byte r, byte g, byte b, byte a)>? DrawFrame { get; set; }
    public Action<bool>? DrawInteractable { get; set; }

    public string Text
    {
        get => text;
        set { text = value ?? ""; DrawText?.Invoke(text); }
    }

    /// <summary>Typed by the player: the view reports the field's new text here.</summary>
    public event Action<string>? Edited;

    public void Type(string value)
    {
        Text = value;
        Edited?.Invoke(text);
    }

    private (byte, byte, byte, byte) frame = NormalColor;
    public (byte r, byte g, byte b, byte a) FrameColor
    {
        get => frame;
        set { frame = value; DrawFrame?.Invoke(value); }
    }

    public bool IsError => FrameColor == ErrorColor;

    private bool interactable = true;
    public bool Interactable
    {
        get => interactable;
        set { interactable = value; DrawInteractable?.Invoke(value); }
    }
}

/// <summary>A button: whether it takes input, and what it does when pressed.</summary>
public sealed class ButtonSlot
{
    private bool interactable = true;
    public Action<bool>? DrawInteractable { get; set; }
    public event Action? Clicked;

    public bool Interactable
    {
        get => interactable;
        set { interactable = value; DrawInteractable?.Invoke(value); }
    }

    /// <summary>A press: does nothing while the button does not take input.</summary>
    public void Press()
    {
        if (interactable) Clicked?.Invoke();
    }
}

using Zorvan.Engine;

namespace Zorvan.Game.Launcher;

/// <summary>
/// The launcher's one message dialog. There is no queue: each call replaces title, message and
/// controls at once. Button actions run at most once, after the dialog was told to hide.
/// </summary>
public sealed class PopUp : Behaviour
{
    public enum Kind { Back, Lock, OneButton, TwoButtons }

    public static PopUp? GlobalPopUp => Singleton.Get<PopUp>();

    public string Title { get; private set; } = "";
    public string Message { get; private set; } = "";
    public string ButtonText { get; private set; } = "";
    public string OtherButtonText { get; private set; } = "";
    public bool ButtonShown { get; private set; }
    public bool OtherButtonShown { get; private set; }
    public bool BackShown { get; private set; }
    /// <summary>The dialog's "IsUp": shown or hidden.</summary>
    public bool IsUp { get; private set; }
    public Kind Current { get; private set; }
    public Action? OnButtonClick { get; private set; }
    public Action? OnOtherButtonClick { get; private set; }

    /// <summary>Raised after every change, for the view.</summary>
    public event Action? Changed;

    private IDisposable? listening;

    protected override void OnDestroy() => listening?.Dispose();

    /// <summary>Shows a message of the app core with its controls.</summary>
    public void Show(AppNotice n)
    {
        switch (n.Kind)
        {
            case AppNotice.Controls.Back: SetPopUpBack(n.Title, n.Message); break;
            case AppNotice.Controls.Lock: SetPopUpLock(n.Title, n.Message); break;
            case AppNotice.Controls.OneButton: SetPopUpWithButton(n.Title, n.Message, n.Button, n.OnClick); break;
            default: SetPopUpWithTwoButtons(n.Title, n.Message, n.Button, n.OnClick, n.OtherButton, n.OnOtherClick); break;
        }
    }

    protected override void Awake()
    {
        // The last dialog created is the one every caller reaches.
        Singleton.Replace(this);
        // The app core's messages for the player come up here while this dialog lives.
        listening = SceneFlow.Current.Listen(Show);
        Log.Info($"#Pop# main button {GameObject.Name}/Button, back control {GameObject.Name}/Back");
    }

    public void SetPopUpBack(string title, string message)
    {
        Show(Kind.Back, back: true, button: false, other: false);
        SetPopUp(title, message);
    }

    public void SetPopUpLock(string title, string message)
    {
        Show(Kind.Lock, back: false, button: false, other: false);
        SetPopUp(title, message);
    }

    public void SetPopUpWithButton(string title, string message, string button, Action? onClick)
    {
        Show(Kind.OneButton, back: false, button: true, other: false);
        ButtonText = button;
        OnButtonClick = null;
        OnOtherButtonClick = null;
        OnButtonClick = onClick;
        SetPopUp(title, message);
    }

    public void SetPopUpWithTwoButtons(string title, string message, string button, Action? onClick, string otherButton, Action? otherOnClick)
    {
        Show(Kind.TwoButtons, back: false, button: true, other: true);
        ButtonText = button;
        OtherButtonText = otherButton;
        OnButtonClick = null;
        OnOtherButtonClick = null;
        OnButtonClick = onClick;
        OnOtherButtonClick = otherOnClick;
        SetPopUp(title, message);
    }

    public void PushButton()
    {
        Close();
        var a = OnButtonClick;
        OnButtonClick = null;
        Run(a);
    }

    public void PushOtherButton()
    {
        Close();
        var a = OnOtherButtonClick;
        OnOtherButtonClick = null;
        Run(a);
    }

    /// <summary>Hides the dialog; the actions stay attached.</summary>
    public void Close()
    {
        IsUp = false;
        Changed?.Invoke();
    }

    /// <summary>Lays the dialog's groups out again after its texts changed.</summary>
    public void Refresh() => ContentFitterRefresh.RefreshContentFitter(RectTransform);

    private void Show(Kind kind, bool back, bool button, bool other)
    {
        Current = kind;
        BackShown = back;
        ButtonShown = button;
        OtherButtonShown = other;
    }

    private void SetPopUp(string title, string message)
    {
        Log.Info("#Pop# Popping");
        Title = title ?? "";
        Message = message ?? "";
        IsUp = true;
        Changed?.Invoke();
    }

    private static void Run(Action? a)
    {
        if (a is null) return;
        try { a(); }
        catch (Exception e) { Log.Error($"Pop-up action failed: {e}"); }
    }
}

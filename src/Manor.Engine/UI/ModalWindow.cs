namespace Manor.Engine.UI;

/// <summary>
/// A window over everything else of its canvas. Its scene object is inactive while closed.
/// <see cref="Open"/> shows it (raising <see cref="OnOpened"/> whenever it becomes shown);
/// <see cref="Cancel"/> — its cancel button, Esc while it is the top window, or code — raises
/// <see cref="OnCancelled"/> and closes; <see cref="Confirm"/> — its confirm button — raises
/// <see cref="OnConfirmed"/> and closes; <see cref="Close"/> closes without either. Every close raises
/// <see cref="OnClosed"/>. While open a dimmed backdrop over the whole screen takes every click behind it.
/// </summary>
public sealed class ModalWindow : Widget, IPointerClickHandler
{
    private Button? _confirm;
    private Button? _cancel;
    private string _title = string.Empty;
    private string _description = string.Empty;

    public Color32 BackdropColor { get; set; } = new(0, 0, 0, 170);

    /// <summary>Panel colour over the window's own rectangle (clear for none).</summary>
    public Color32 Color { get; set; } = new(28, 26, 32);

    public Color32 OutlineColor { get; set; } = new(80, 30, 30);
    public float OutlineWidth { get; set; } = 1;
    public float CornerRadius { get; set; } = 12;

    /// <summary>Esc cancels it while it is the top window.</summary>
    public bool CancelOnEscape { get; set; } = true;

    /// <summary>A click on the backdrop cancels it.</summary>
    public bool CancelOnBackdropClick { get; set; }

    /// <summary>The confirm button closes the window after <see cref="OnConfirmed"/>.</summary>
    public bool CloseOnConfirm { get; set; } = true;

    public Label? TitleLabel { get; set; }
    public Label? DescriptionLabel { get; set; }

    public string Title
    {
        get => TitleLabel?.Text ?? _title;
        set
        {
            _title = value ?? string.Empty;
            if (TitleLabel is not null) TitleLabel.Text = _title;
        }
    }

    public string Description
    {
        get => DescriptionLabel?.Text ?? _description;
        set
        {
            _description = value ?? string.Empty;
            if (DescriptionLabel is not null) DescriptionLabel.Text = _description;
        }
    }

    public Button? ConfirmButton
    {
        get => _confirm;
        set => Hook(ref _confirm, value, Confirm);
    }

    public Button? CancelButton
    {
        get => _cancel;
        set => Hook(ref _cancel, value, Cancel);
    }

    /// <summary>Shown: its object active in the hierarchy and the component enabled.</summary>
    public bool IsOpen => IsActiveAndEnabled;

    /// <summary>Modal windows always take the pointer.</summary>
    public override bool RaycastTarget
    {
        get => true;
        set { }
    }

    /// <summary>Orders open windows: a later one is drawn over an earlier one.</summary>
    public long OpenSequence { get; private set; }

    protected internal override int FindPriority => 1;

    public event Action? OnOpened;
    public event Action? OnCancelled;
    public event Action? OnConfirmed;
    public event Action? OnClosed;

    /// <summary>Shows the window; one already open comes to the front without a second <see cref="OnOpened"/>.</summary>
    public void Open()
    {
        if (Owner.IsDestroyed) return;
        if (IsOpen)
        {
            OpenSequence = Ui.NextModalSequence();
            return;
        }
        Enabled = true;
        Owner.SetActive(true);
    }

    /// <summary>Hides the window by code: no <see cref="OnCancelled"/>.</summary>
    public void Close()
    {
        if (!Owner.ActiveSelf || Owner.IsDestroyed) return;
        Owner.SetActive(false);
        OnClosed?.Invoke();
    }

    /// <summary>The player backs out: <see cref="OnCancelled"/>, then closed.</summary>
    public void Cancel()
    {
        if (!IsOpen) return;
        OnCancelled?.Invoke();
        Close();
    }

    /// <summary>The player accepts: <see cref="OnConfirmed"/>, then closed unless <see cref="CloseOnConfirm"/> is off.</summary>
    public void Confirm()
    {
        if (!IsOpen) return;
        OnConfirmed?.Invoke();
        if (CloseOnConfirm) Close();
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (CancelOnBackdropClick && !ScreenRect.Contains(e.Position)) Cancel();
    }

    protected internal override void OnEnable()
    {
        OpenSequence = Ui.NextModalSequence();
        Ui.OnModalOpened(this);
        OnOpened?.Invoke();
    }

    private void Hook(ref Button? slot, Button? value, Action handler)
    {
        if (ReferenceEquals(slot, value)) return;
        if (slot is not null) slot.OnClick -= handler;
        slot = value;
        if (slot is not null) slot.OnClick += handler;
    }

    protected internal override void Draw(UiPainter p)
    {
        p.FillRect(p.Screen, BackdropColor);
        float radius = CornerRadius * p.Scale;
        p.FillRect(p.Rect, Color, radius);
        if (OutlineWidth > 0) p.Outline(p.Rect, OutlineColor, OutlineWidth * p.Scale, radius);
    }
}

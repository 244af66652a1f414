namespace Countersteer.Engine.UI;

/// <summary>Tints of a control's states; the target graphic's colour is multiplied by the current one.</summary>
public struct ColorBlock
{
    public Color normalColor, highlightedColor, pressedColor, selectedColor, disabledColor;
    public float colorMultiplier, fadeDuration;

    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = Color.White,
        highlightedColor = new Color(0.96f, 0.96f, 0.96f),
        pressedColor = new Color(0.78f, 0.78f, 0.78f),
        selectedColor = new Color(0.96f, 0.96f, 0.96f),
        disabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        colorMultiplier = 1f,
        fadeDuration = 0.1f,
    };
}

/// <summary>
/// Base of the interactive controls: an interactable flag (also switched off by a non-interactable canvas group
/// above), the pointer states that pick a tint for the target graphic, and selection (keyboard focus).
/// </summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

    public ColorBlock colors = ColorBlock.defaultColorBlock;
    bool interactableFlag = true;

    /// <summary>Raised when a pointer click presses a button or flips a toggle (the game's click sound listens).</summary>
    public static event Action<Selectable>? Clicked;

    protected void RaiseClicked() => Clicked?.Invoke(this);
    Graphic? target;
    [NonCloned] bool pointerInside, pointerDown, hasSelection;

    public bool interactable
    {
        get => interactableFlag;
        set
        {
            if (interactableFlag == value) return;
            interactableFlag = value;
            if (!value && EventSystem.current.currentSelectedGameObject == gameObject) EventSystem.current.SetSelectedGameObject(null);
        }
    }

    /// <summary>The graphic tinted by the state; defaults to a graphic on the same object.</summary>
    public Graphic? targetGraphic
    {
        get
        {
            if (target is null && go() is { } g && g.GetComponent<Graphic>() is { } own) Bind(own);
            return target;
        }
        set => Bind(value);
    }

    GameObject? go() => destroyed ? null : gameObject;

    void Bind(Graphic? g)
    {
        if (target is not null && ReferenceEquals(target.tintSource, this)) target.tintSource = null;
        target = g;
        if (g is not null) g.tintSource = this;
    }

    public RectTransform rectTransform => UiUtil.EnsureRect(this);

    public override void Awake()
    {
        UiUtil.EnsureRect(this);
        _ = targetGraphic;
    }

    protected internal override void OnCloned(Component original)
    {
        // The copied reference already points at the copy's graphic; claim it.
        if (target is not null) target.tintSource = this;
    }

    public override void OnDisable()
    {
        pointerInside = pointerDown = hasSelection = false;
    }

    /// <summary>Own flag and every canvas group above.</summary>
    public bool IsInteractable() => interactableFlag && CanvasGroup.Effective(transform).interactable;

    public bool IsActive() => isActiveAndEnabled;

    public SelectionState currentSelectionState =>
        !IsInteractable() ? SelectionState.Disabled
        : pointerDown ? SelectionState.Pressed
        : hasSelection ? SelectionState.Selected
        : pointerInside ? SelectionState.Highlighted
        : SelectionState.Normal;

    public bool IsPressed() => isActiveAndEnabled && IsInteractable() && pointerDown;
    public bool IsHighlighted() => isActiveAndEnabled && IsInteractable() && pointerInside;

    internal Color CurrentTint()
    {
        var c = currentSelectionState switch
        {
            SelectionState.Disabled => colors.disabledColor,
            SelectionState.Pressed => colors.pressedColor,
            SelectionState.Selected => colors.selectedColor,
            SelectionState.Highlighted => colors.highlightedColor,
            _ => colors.normalColor,
        };
        return c * colors.colorMultiplier;
    }

    public virtual void OnPointerDown(PointerEventData eventData) => pointerDown = true;
    public virtual void OnPointerUp(PointerEventData eventData) => pointerDown = false;
    public virtual void OnPointerEnter(PointerEventData eventData) => pointerInside = true;
    public virtual void OnPointerExit(PointerEventData eventData) => pointerInside = false;
    public virtual void OnSelect(BaseEventData eventData) => hasSelection = true;
    public virtual void OnDeselect(BaseEventData eventData) => hasSelection = false;

    public virtual void Select()
    {
        if (IsActive() && IsInteractable()) EventSystem.current.SetSelectedGameObject(gameObject);
    }
}

/// <summary>A push button: <see cref="onClick"/> runs on a click (press and release over it) while interactable.</summary>
public class Button : Selectable, IPointerClickHandler
{
    [Serializable]
    public sealed class ButtonClickedEvent : UiEvent;

    public ButtonClickedEvent onClick = new();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (!IsActive() || !IsInteractable()) return;
        RaiseClicked();
        onClick.Invoke();
    }
}

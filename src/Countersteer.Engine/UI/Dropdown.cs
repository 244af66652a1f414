/*
 * Lets the player pick one entry of a list and keeps the pick as an index into it. A click toggles
 * between Show, which builds a full-screen blocker and a list of item buttons as temporary
 * objects, and Hide, which destroys both. An item's button assigns its index, which runs through
 * Set to clamp it, update the caption and raise the change event, and then hides the list. An open
 * list is a snapshot: later edits to the options do not reach it until it is closed and shown
 * again. Code that edits the options directly must call RefreshShownValue to update the caption.
 */
using System.Numerics;

namespace Countersteer.Engine.UI;

/// <summary>
/// A choice among texts. A click opens a list below the control, drawn above everything else; picking an item
/// sets <see cref="value"/> and closes it, a click anywhere else just closes it.
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler
{
    [Serializable]
    public sealed class OptionData
    {
        public string text = "";
        public Texture2D? image;
        public OptionData() { }
        public OptionData(string text) => this.text = text;
        public OptionData(string text, Texture2D? image) { this.text = text; this.image = image; }
    }

    [Serializable]
    public sealed class DropdownEvent : UiEvent<int>;

    public List<OptionData> options = new();
    public DropdownEvent onValueChanged = new();
    public Text? captionText;
    public Image? captionImage;
    /// <summary>Height of one list item in canvas units.</summary>
    public float itemHeight = 30f;
    public Color listColor = new(0.16f, 0.16f, 0.18f, 0.97f);
    public Color itemTextColor = Color.White;
    /// <summary>
    /// Index into the options, 0 when there are none. Direct edits to the options do not adjust it,
    /// so readers check its range.
    /// </summary>
    int current;
    /// <summary>
    /// Show sets both and Hide nulls both, so testing the list alone tells whether the dropdown is
    /// open.
    /// </summary>
    [NonCloned] GameObject? list, blocker;

    /// <summary>Sorting order of the open list; the blocker sits one below it.</summary>
    public const int ListSortingOrder = 30000;

    public int value
    {
        get => current;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(int v) => Set(v, false);

    void Set(int v, bool notify)
    {
        // With 3 options, 7 becomes 2 and -1 becomes 0. The empty case is split off because
        // Math.Clamp throws when its maximum, here -1, is below its minimum.
        int nv = options.Count == 0 ? 0 : Math.Clamp(v, 0, options.Count - 1);
        // The same index raises no event, but the caption is redrawn since the option's text or
        // image may have changed.
        if (nv == current) { RefreshShownValue(); return; }
        current = nv;
        RefreshShownValue();
        if (notify) onValueChanged.Invoke(current);
    }

    public bool IsExpanded => list is not null && list;

    public void AddOptions(IEnumerable<string> texts) { foreach (var t in texts) options.Add(new OptionData(t)); RefreshShownValue(); }
    public void AddOptions(IEnumerable<OptionData> data) { options.AddRange(data); RefreshShownValue(); }

    /// <summary>
    /// Resets the index without raising the change event, even if another option was chosen before.
    /// </summary>
    public void ClearOptions()
    {
        options.Clear();
        current = 0;
        RefreshShownValue();
    }

    public void RefreshShownValue()
    {
        // An index out of range gives null, which blanks the caption and turns its image off.
        var opt = current >= 0 && current < options.Count ? options[current] : null;
        if (captionText is not null && captionText) captionText.text = opt?.text ?? "";
        if (captionImage is not null && captionImage)
        {
            captionImage.sprite = opt?.image;
            captionImage.enabled = opt?.image is not null;
        }
    }

    public override void OnEnable() => RefreshShownValue();

    public override void OnDisable()
    {
        base.OnDisable();
        // The blocker hangs under the root, not under this control, so it would stay and catch
        // clicks if it were not destroyed here.
        Hide();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (!IsActive() || !IsInteractable()) return;
        if (IsExpanded) Hide();
        else Show();
    }

    public override void Update()
    {
        // Escape or the pad's B closes an open list, as a click beside it does.
        if (IsExpanded && (Input.GetKeyDown(KeyCode.Escape) || Input.GetKeyDown(KeyCode.JoystickButton1))) Hide();
    }

    public void Show()
    {
        if (IsExpanded || !IsActive() || !IsInteractable() || options.Count == 0) return;
        var root = rectTransform.root;
        blocker = MakeBlocker(root);
        list = MakeList();
    }

    public void Hide()
    {
        if (list is not null && list) DestroyImmediate(list);
        if (blocker is not null && blocker) DestroyImmediate(blocker);
        list = blocker = null;
    }

    GameObject MakeBlocker(Transform root)
    {
        var go = new GameObject("Blocker");
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(root, false);
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        // With anchors at opposite corners, a zero size delta means exactly the root's size.
        rt.sizeDelta = Vector2.Zero;
        rt.anchoredPosition = Vector2.Zero;
        var c = go.AddComponent<Canvas>();
        c.overrideSorting = true;
        c.sortingOrder = ListSortingOrder - 1;
        go.AddComponent<Image>().color = Color.Clear;
        go.AddComponent<Button>().onClick.AddListener(Hide);
        return go;
    }

    GameObject MakeList()
    {
        var go = new GameObject("Dropdown List");
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(transform, false);
        rt.anchorMin = new Vector2(0, 0);
        rt.anchorMax = new Vector2(1, 0);
        // The pivot on the top edge, anchored to the control's bottom edge, makes the list hang
        // below it.
        rt.pivot = new Vector2(0.5f, 1f);
        // As wide as the control; five options at 30 units give a height of 150, with no upper
        // limit.
        rt.sizeDelta = new Vector2(0, itemHeight * options.Count);
        rt.anchoredPosition = Vector2.Zero;
        var c = go.AddComponent<Canvas>();
        c.overrideSorting = true;
        c.sortingOrder = ListSortingOrder;
        go.AddComponent<Image>().color = listColor;
        // Keys and the pad move over the items only (not the blocker), starting at the chosen one.
        var scope = go.AddComponent<FocusScope>();
        int size = captionText is not null && captionText ? captionText.fontSize : 14;
        for (int i = 0; i < options.Count; i++)
        {
            // The loop variable is shared by all the closures; without this copy each item would
            // pass the final count, which clamps to the last option.
            int index = i;
            var item = new GameObject("Item " + i + ": " + options[i].text);
            var irt = item.AddComponent<RectTransform>();
            irt.SetParent(rt, false);
            irt.anchorMin = new Vector2(0, 1);
            irt.anchorMax = new Vector2(1, 1);
            irt.pivot = new Vector2(0.5f, 1f);
            irt.sizeDelta = new Vector2(0, itemHeight);
            irt.anchoredPosition = new Vector2(0, -itemHeight * i);
            var bg = item.AddComponent<Image>();
            bg.color = i == current ? new Color(1, 1, 1, 0.18f) : new Color(1, 1, 1, 0.04f);
            var b = item.AddComponent<Button>();
            b.colors = b.colors with { highlightedColor = new Color(2.5f, 2.5f, 2.5f, 2.5f) };
            // Listeners of the change event run before Hide, so they still see the list expanded.
            b.onClick.AddListener(() => { value = index; Hide(); });
            if (i == current) scope.first = b;
            var label = new GameObject("Item Label");
            var lrt = label.AddComponent<RectTransform>();
            lrt.SetParent(irt, false);
            lrt.anchorMin = Vector2.Zero;
            lrt.anchorMax = Vector2.One;
            lrt.sizeDelta = new Vector2(-16, 0);
            var t = label.AddComponent<Text>();
            t.text = options[i].text;
            t.fontSize = size;
            t.color = itemTextColor;
            t.alignment = TextAnchor.MiddleLeft;
            t.raycastTarget = false;
        }
        return go;
    }
}

using System.Numerics;

namespace Kalvoren.Engine;

/// <summary>
/// A choice among options. A click shows the list of options below the control; clicking an option
/// selects it and closes the list; clicking anywhere else on the canvas hits the blocker behind the
/// list, which closes it. Every change of <see cref="Value"/> (from a click or from code) tells
/// <see cref="OnValueChanged"/>.
/// <para>The opened list is a child node of the dropdown with its own canvas (sorting order 30000,
/// above everything of the root canvas) and one toggle item per option; the blocker is a node under
/// the root canvas that covers the root canvas's rectangle, with a canvas just below the list's
/// order, a transparent image and a button. Both get a raycaster of every kind that the root canvas
/// carries; the list also always gets a standard <see cref="GraphicRaycaster"/>. The blocker is made
/// after the list, by <see cref="CreateBlocker"/>, which subclasses may override.</para>
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler
{
    /// <summary>One option: a text and an optional picture.</summary>
    public sealed class OptionData
    {
        public OptionData(string text, Sprite? image = null)
        {
            Text = text ?? "";
            Image = image;
        }

        public string Text { get; set; }
        public Sprite? Image { get; set; }
    }

    public const int ListSortingOrder = 30000;

    private readonly List<OptionData> options = new();
    private int value;
    private SceneNode? list;
    private SceneNode? blocker;

    public UiEvent<int> OnValueChanged { get; } = new();

    /// <summary>The options; call <see cref="RefreshShownValue"/> after changing the list directly.</summary>
    public List<OptionData> Options => options;

    /// <summary>Shows the chosen option's text (optional).</summary>
    public Label? CaptionText { get; set; }

    /// <summary>Shows the chosen option's picture (optional).</summary>
    public Image? CaptionImage { get; set; }

    /// <summary>Height of one item of the opened list, in canvas units.</summary>
    public float ItemHeight { get; set; } = 40f;
    public float ItemFontSize { get; set; } = 24f;
    public Color ListColor { get; set; } = Color.FromBytes(20, 32, 70, 240);
    public Color ItemColor { get; set; } = Color.FromBytes(30, 46, 95, 255);
    public Color ItemTextColor { get; set; } = Color.White;
    public Color CheckmarkColor { get; set; } = Color.FromBytes(255, 204, 0);

    /// <summary>
    /// Index of the chosen option. Values outside the options are brought to the nearest option
    /// (0 when there are none); there is no "nothing chosen" state.
    /// </summary>
    public int Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    public void SetValueWithoutNotify(int newValue) => Set(newValue, notify: false);

    public bool IsExpanded => list.Exists();

    /// <summary>The opened list's node while the list is shown.</summary>
    public SceneNode? ListNode => list.OrNone();

    /// <summary>The blocker's node while the list is shown.</summary>
    public SceneNode? BlockerNode => blocker.OrNone();

    public void AddOptions(IEnumerable<string> texts)
    {
        foreach (var t in texts) options.Add(new OptionData(t));
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<OptionData> data)
    {
        options.AddRange(data);
        RefreshShownValue();
    }

    /// <summary>Removes every option; the value becomes 0 without telling the listeners.</summary>
    public void ClearOptions()
    {
        options.Clear();
        value = 0;
        RefreshShownValue();
    }

    /// <summary>Shows the chosen option on the caption.</summary>
    public void RefreshShownValue()
    {
        var option = value >= 0 && value < options.Count ? options[value] : null;
        if (CaptionText.Exists()) CaptionText!.Text = option?.Text ?? "";
        if (CaptionImage.Exists())
        {
            CaptionImage!.Sprite = option?.Image;
            CaptionImage.Enabled = option?.Image != null;
        }
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left) return;
        Show();
    }

    /// <summary>Opens the list (while interactable and closed).</summary>
    public void Show()
    {
        if (!IsInteractable() || IsExpanded) return;
        var canvas = Canvas.FindFor(Node);
        if (canvas is null)
        {
            Log.Warning($"Dropdown '{Node.Path}' is not under a canvas; its list cannot open.");
            return;
        }
        var root = canvas.RootCanvas;
        list = CreateDropdownList(root);
        blocker = CreateBlocker(root);
    }

    /// <summary>Closes the list: its nodes stop at once and are destroyed at the end of the frame.</summary>
    public void Hide()
    {
        if (list.Exists()) DestroyDropdownList(list!);
        if (blocker.Exists()) DestroyBlocker(blocker!);
        list = null;
        blocker = null;
    }

    /// <summary>Builds the opened list under the dropdown's node and returns its top node.</summary>
    protected virtual SceneNode CreateDropdownList(Canvas rootCanvas)
    {
        const float pad = 4f;
        var node = new SceneNode("Dropdown List", Transform);
        var rt = node.AddComponent<RectTransform>();
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = new Vector2(1f, 0f);
        rt.Pivot = new Vector2(0.5f, 1f);
        rt.AnchoredPosition = Vector2.Zero;
        rt.SizeDelta = new Vector2(0f, options.Count * ItemHeight + 2 * pad);
        var canvas = node.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingLayerId = rootCanvas.SortingLayerId;
        canvas.SortingOrder = ListSortingOrder;
        canvas.WorldCamera = rootCanvas.WorldCamera;
        AddRaycastersLike(node, rootCanvas);
        if (node.GetComponent<GraphicRaycaster>() is null) node.AddComponent<GraphicRaycaster>();
        node.AddComponent<Image>().Color = ListColor;
        for (var i = 0; i < options.Count; i++)
        {
            var item = CreateItem(node, i, options[i]);
            var irt = item.Transform as RectTransform ?? item.AddComponent<RectTransform>();
            irt.AnchorMin = new Vector2(0f, 1f);
            irt.AnchorMax = Vector2.One;
            irt.Pivot = new Vector2(0.5f, 1f);
            irt.SizeDelta = new Vector2(-2 * pad, ItemHeight);
            irt.AnchoredPosition = new Vector2(0f, -pad - i * ItemHeight);
        }
        return node;
    }

    /// <summary>Builds the item of one option under the list (the list places it); a click on it selects the option.</summary>
    protected virtual SceneNode CreateItem(SceneNode listNode, int index, OptionData option)
    {
        var item = new SceneNode($"Item {index}: {option.Text}", listNode.Transform);
        item.AddComponent<RectTransform>();
        var background = item.AddComponent<Image>();
        background.Color = ItemColor;

        var mark = new SceneNode("Item Checkmark", item.Transform);
        var mrt = mark.AddComponent<RectTransform>();
        mrt.AnchorMin = Vector2.Zero;
        mrt.AnchorMax = new Vector2(0f, 1f);
        mrt.Pivot = new Vector2(0f, 0.5f);
        mrt.SizeDelta = new Vector2(6f, 0f);
        mrt.AnchoredPosition = Vector2.Zero;
        var markImage = mark.AddComponent<Image>();
        markImage.Color = CheckmarkColor;
        markImage.RaycastTarget = false;

        var textLeft = 14f;
        if (option.Image != null)
        {
            var picture = new SceneNode("Item Image", item.Transform);
            var prt = picture.AddComponent<RectTransform>();
            prt.AnchorMin = prt.AnchorMax = new Vector2(0f, 0.5f);
            prt.Pivot = new Vector2(0f, 0.5f);
            prt.SizeDelta = new Vector2(ItemHeight - 8f, ItemHeight - 8f);
            prt.AnchoredPosition = new Vector2(textLeft, 0f);
            var image = picture.AddComponent<Image>();
            image.Sprite = option.Image;
            image.PreserveAspect = true;
            image.RaycastTarget = false;
            textLeft += ItemHeight;
        }

        var text = new SceneNode("Item Label", item.Transform);
        var trt = text.AddComponent<RectTransform>();
        trt.AnchorMin = Vector2.Zero;
        trt.AnchorMax = Vector2.One;
        trt.OffsetMin = new Vector2(textLeft, 0f);
        trt.OffsetMax = new Vector2(-8f, 0f);
        var label = text.AddComponent<Label>();
        label.Text = option.Text;
        label.FontSize = ItemFontSize;
        label.Color = ItemTextColor;
        label.Alignment = TextAnchor.MiddleLeft;
        label.Wrap = false;
        label.RaycastTarget = false;

        var toggle = item.AddComponent<Toggle>();
        toggle.TargetGraphic = background;
        toggle.Checkmark = markImage;
        toggle.SetIsOnWithoutNotify(index == value);
        toggle.OnValueChanged.AddListener(_ => OnSelectItem(index));
        return item;
    }

    /// <summary>
    /// Builds the blocker behind the opened list under <paramref name="rootCanvas"/>'s node and
    /// returns it; a click on it closes the list. Runs after the list was built.
    /// </summary>
    protected virtual SceneNode CreateBlocker(Canvas rootCanvas)
    {
        var node = new SceneNode("Blocker", rootCanvas.Transform);
        var rt = node.AddComponent<RectTransform>();
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
        var listCanvas = list?.GetComponent<Canvas>();
        var canvas = node.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingLayerId = listCanvas?.SortingLayerId ?? rootCanvas.SortingLayerId;
        canvas.SortingOrder = (listCanvas?.SortingOrder ?? ListSortingOrder) - 1;
        canvas.WorldCamera = rootCanvas.WorldCamera;
        AddRaycastersLike(node, rootCanvas);
        if (node.GetComponent<BaseRaycaster>() is null) node.AddComponent<GraphicRaycaster>();
        node.AddComponent<Image>().Color = Color.Clear;
        var button = node.AddComponent<Button>();
        button.Transition = Transition.None;
        button.OnClick.AddListener(Hide);
        return node;
    }

    protected virtual void DestroyDropdownList(SceneNode listNode)
    {
        listNode.SetActive(false);
        Destroy(listNode);
    }

    protected virtual void DestroyBlocker(SceneNode blockerNode)
    {
        blockerNode.SetActive(false);
        Destroy(blockerNode);
    }

    protected internal override void OnDisable()
    {
        Hide();
        base.OnDisable();
    }

    private void OnSelectItem(int index)
    {
        Value = index;
        Hide();
    }

    private void Set(int newValue, bool notify)
    {
        var v = options.Count == 0 ? 0 : Math.Clamp(newValue, 0, options.Count - 1);
        if (v == value) return;
        value = v;
        RefreshShownValue();
        if (notify) OnValueChanged.Invoke(v);
    }

    // The list and the blocker are hit by the same kinds of raycasters as the root canvas.
    private static void AddRaycastersLike(SceneNode node, Canvas rootCanvas)
    {
        foreach (var raycaster in rootCanvas.Node.GetComponents<BaseRaycaster>())
            if (node.GetComponent(raycaster.GetType()) is null) node.AddComponent(raycaster.GetType());
    }
}

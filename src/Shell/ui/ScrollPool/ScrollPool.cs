using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Logging;
using Tarnvale.Engine.Scenes;
using Tarnvale.Engine.UI;
using Tarnvale.Engine.UI.Widgets;
using Tarnvale.Lua.Binding;

/// <summary>
/// Turns a scroll view into a list of any length that keeps alive only the cards the viewport can show
/// plus one line. Scripts give the item count and a fill function; the list sizes the content for all
/// items, binds the visible window's cards to 1-based item indices through the fill function and, as the
/// view scrolls, releases the cards that leave the window and binds the ones that enter, one index per
/// step. Cards are copies of <see cref="prefab"/>; a free card is hidden and input-blind through its
/// visibility group, never destroyed. The variants supply the geometry through the virtual operations.
/// </summary>
[LuaBind]
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "name scripts call")]
public class ScrollPool : Behaviour
{
    /// <summary>The name a free card carries.</summary>
    public const string CachedCardName = "objCached";

    /// <summary>The object carrying the scroll view; its rectangle is the viewport.</summary>
    public SceneObject? scrollRect;

    /// <summary>The scroll view's content object: the cards' parent, sized and moved by the list.</summary>
    public SceneObject? scrollList;

    /// <summary>The template card.</summary>
    public SceneObject? prefab;

    /// <summary>When false, the template itself becomes the first free card the first time it is measured.</summary>
    public bool keepPrefab = true;

    /// <summary>Space between the content edges and the first and last cards.</summary>
    public Padding padding = new();

    /// <summary>Added to the computed position when the list jumps to an item (before clamping).</summary>
    public float locationOffset;

    /// <summary>Width and height of one card, measured from the template.</summary>
    public Vector2 cardSize;

    private readonly Queue<VisibilityGroup> pool = new();
    private readonly Dictionary<int, VisibilityGroup> curCards = [];
    private readonly List<int> releaseOrder = [];
    private readonly Action<Vector2> scrollHandler;
    private ScrollView? attachedView;
    private Action<int, SceneObject>? userInitFunc;
    private Action? userInitFinishCb;

    public ScrollPool()
    {
        scrollHandler = OnScrollValueChanged;
    }

    /// <summary>First item index of the bound window.</summary>
    public int curStartIndex { get; private set; } = 1;

    /// <summary>The item to show first, given with the data.</summary>
    public int userTargetIndex { get; private set; }

    /// <summary>The number of items.</summary>
    public int dataNum { get; private set; }

    /// <summary>The number of cards the window needs.</summary>
    public int poolSize { get; private set; }

    /// <summary>The content object is prepared (pivot set, position reset).</summary>
    public bool readyBase { get; private set; }

    /// <summary>The template has been measured.</summary>
    public bool readyStart { get; private set; }

    /// <summary>The item count and fill function have been given.</summary>
    public bool readyData { get; private set; }

    /// <summary>The free cards, the next one to be taken first.</summary>
    public IReadOnlyCollection<VisibilityGroup> Pool => pool;

    /// <summary>The bound cards by item index.</summary>
    public IReadOnlyDictionary<int, VisibilityGroup> CurCards => curCards;

    /// <summary>The card bound to <paramref name="index"/>, or null.</summary>
    public SceneObject? GetCard(int index) => curCards.TryGetValue(index, out var card) ? card.SceneObject : null;

    /// <summary>The viewport rectangle's size.</summary>
    protected Vector2 ViewportSize => RectOf(scrollRect, nameof(scrollRect)).Size;

    /// <summary>The content rectangle.</summary>
    protected UIRect Content => RectOf(scrollList, nameof(scrollList));

    /// <summary>Gives the list <paramref name="objNum"/> items filled by <paramref name="initFunc"/>, keeping the scroll position.</summary>
    public void InitPool(int objNum, Action<int, SceneObject>? initFunc) => InitPool(objNum, initFunc, 0);

    /// <summary>
    /// Releases every bound card and gives the list <paramref name="objNum"/> items filled by
    /// <paramref name="initFunc"/>, showing <paramref name="targetIndex"/> first (0 keeps the position).
    /// The cards are bound at once when the content is prepared, otherwise after the preparation.
    /// </summary>
    public void InitPool(int objNum, Action<int, SceneObject>? initFunc, int targetIndex)
    {
        ReleaseAll();
        dataNum = objNum;
        userInitFunc = initFunc;
        userTargetIndex = targetIndex;
        readyData = true;
        if (readyBase) DoInit();
        else if (SceneObject.ActiveInHierarchy) StartPreparation();
    }

    /// <summary>Stores the callback run at the end of this and every later completed initialisation.</summary>
    public void OnInitFinish(Action? callback) => userInitFinishCb = callback;

    /// <summary>Forgets the content's preparation and stops following the scroll view; the next enable or InitPool prepares again.</summary>
    public void ReloadConfig()
    {
        readyBase = false;
        DetachScrollHandler();
    }

    /// <summary>Prepares the content and measures the template at once, without binding cards.</summary>
    public void ReInit()
    {
        if (!PrepareContent()) return;
        MeasureTemplate();
    }

    /// <summary>Moves the content so that <paramref name="index"/> shows first; 0 does nothing.</summary>
    public void SetListAtIndex(int index)
    {
        if (index == 0) return;
        Content.AnchoredPosition = GetTargetPos(index);
    }

    /// <summary>The item indices of the bound window, ascending.</summary>
    public int[] GetCurView()
    {
        var (first, count) = Window();
        var view = new int[count];
        for (var i = 0; i < count; i++) view[i] = first + i;
        return view;
    }

    public void SetPadding(int left, int right, int top, int bottom)
    {
        padding.left = left;
        padding.right = right;
        padding.top = top;
        padding.bottom = bottom;
    }

    /// <summary>Sets the content's pivot so that it grows along the scroll direction.</summary>
    public virtual void SetListPivot()
    {
    }

    /// <summary>The content's anchored position that shows <paramref name="index"/> first.</summary>
    public virtual Vector2 GetTargetPos(int index) => Vector2.Zero;

    /// <summary>Sizes the content for <paramref name="num"/> items.</summary>
    public virtual void InitListSize(int num)
    {
    }

    /// <summary>The first item index the content's position shows (before clamping).</summary>
    public virtual int GetStartIndex() => 1;

    /// <summary>Places and names the card of <paramref name="index"/>.</summary>
    public virtual void InitCardPosAndName(int index, SceneObject card)
    {
    }

    /// <summary>The number of cards the viewport needs.</summary>
    public virtual int GetMaxPoolSize() => 0;

    protected override void OnEnable()
    {
        if (!readyBase) StartPreparation();
    }

    protected override void OnDestroy() => DetachScrollHandler();

    /// <summary>Binds the window, follows the scroll view and reports the end; runs only once everything is ready.</summary>
    private void DoInit()
    {
        if (!readyBase || !readyStart || !readyData) return;
        poolSize = GetMaxPoolSize();
        InitListSize(dataNum);
        SetListAtIndex(userTargetIndex);
        curStartIndex = ClampedStartIndex();
        var (first, count) = Window();
        for (var i = 0; i < count; i++) Bind(first + i);

        DetachScrollHandler();
        if (scrollRect?.GetComponent<ScrollView>() is { } view)
        {
            view.OnValueChanged.AddListener(scrollHandler);
            attachedView = view;
        }
        else
        {
            Log.Error(LogArea.UI, $"ScrollPool '{Name}': no ScrollView on '{scrollRect?.Name}', the object given as scrollRect; the cards stay as bound and do not follow scrolling");
        }

        userInitFinishCb?.Invoke();
    }

    private void OnScrollValueChanged(Vector2 _)
    {
        if (poolSize >= dataNum) return;
        var target = ClampedStartIndex();
        while (target < curStartIndex)
        {
            Release(curStartIndex + poolSize - 1);
            curStartIndex--;
            Bind(curStartIndex);
        }

        while (target > curStartIndex)
        {
            Release(curStartIndex);
            curStartIndex++;
            Bind(curStartIndex + poolSize - 1);
        }
    }

    private int ClampedStartIndex() => Math.Min(Math.Max(GetStartIndex(), 1), dataNum - poolSize + 1);

    private (int First, int Count) Window() =>
        poolSize < dataNum ? (curStartIndex, poolSize) : (1, Math.Max(dataNum, 0));

    private void StartPreparation() => StartRoutine(Prepare(), "ScrollPool.Prepare");

    private IEnumerator Prepare()
    {
        if (!PrepareContent()) yield break;
        yield return WaitForEndOfFrame.Instance;
        MeasureTemplate();
        DoInit();
    }

    private bool PrepareContent()
    {
        if (IsMissing(scrollRect) || IsMissing(scrollList) || IsMissing(prefab)) return false;
        readyBase = true;
        SetListPivot();
        SetListAtIndex(1);
        return true;
    }

    private void MeasureTemplate()
    {
        var template = prefab!;
        template.SetActive(true);
        var group = template.GetComponent<VisibilityGroup>() ?? template.AddComponent<VisibilityGroup>();
        group.Alpha = 0f;
        group.BlocksRaycasts = false;
        var rect = RectOf(template, nameof(prefab));
        cardSize = rect.Size;
        rect.Pivot = new Vector2(0f, 1f);
        if (!keepPrefab && !readyStart)
        {
            pool.Enqueue(group);
            template.SetParent(scrollList, worldPositionStays: false);
        }

        readyStart = true;
    }

    private VisibilityGroup TakeCard()
    {
        if (pool.Count > 0) return pool.Dequeue();
        var copy = Instantiator.Instantiate(prefab!, scrollList, worldPositionStays: false);
        if (!copy.ActiveSelf) copy.SetActive(true);
        return copy.GetComponent<VisibilityGroup>() ?? copy.AddComponent<VisibilityGroup>();
    }

    private void Release(int index)
    {
        if (!curCards.Remove(index, out var card)) return;
        card.Alpha = 0f;
        card.BlocksRaycasts = false;
        card.SceneObject.Name = CachedCardName;
        pool.Enqueue(card);
    }

    private void ReleaseAll()
    {
        releaseOrder.Clear();
        releaseOrder.AddRange(curCards.Keys);
        releaseOrder.Sort();
        foreach (var index in releaseOrder) Release(index);
    }

    private void Bind(int index)
    {
        if (!curCards.TryGetValue(index, out var card))
        {
            card = TakeCard();
            curCards[index] = card;
            var rect = RectOf(card.SceneObject, "card");
            rect.AnchorMin = new Vector2(0f, 1f);
            rect.AnchorMax = new Vector2(0f, 1f);
            rect.SizeDelta = cardSize;
        }

        var target = card.SceneObject;
        InitCardPosAndName(index, target);
        target.SiblingIndex = index - curStartIndex;
        userInitFunc?.Invoke(index, target);
        card.Alpha = 1f;
        card.BlocksRaycasts = true;
    }

    private void DetachScrollHandler()
    {
        if (attachedView is { IsDestroyed: false } view) view.OnValueChanged.RemoveListener(scrollHandler);
        attachedView = null;
    }

    private static bool IsMissing(SceneObject? target) => target is null || target.IsDestroyed;

    private UIRect RectOf(SceneObject? target, string role) =>
        target?.Rect ?? throw new InvalidOperationException($"ScrollPool '{Name}': {role} '{target?.Name}' is not a UI object (it needs a UI rectangle)");
}

/*
 * Builds a hidden card with two text lines under its own object and switches only that card on and
 * off, so the component stays enabled and keeps getting updates. Awake must have run before Show,
 * Hide or the properties are used, because it creates the card they reach for. Show starts a
 * countdown that Update runs down until it calls Hide.
 */
using System.Numerics;

namespace Platform.Notifications;

/// <summary>A small card at the top of the screen that shows a delivered notification for a few seconds.</summary>
internal sealed class NotificationToast : Component
{
    public const float ShownSeconds = 4f;

    private GameObject _card = null!;
    private Text _title = null!, _body = null!;
    private float _remaining;

    public bool IsShown => _card.ActiveSelf;
    public string Title => _title.Value;
    public string Body => _body.Value;

    protected internal override void Awake()
    {
        GameObject.AddComponent(new Canvas { SortingOrder = 9_000 });
        _card = new GameObject("Card");
        _card.Transform.SetParent(Transform, worldPositionStays: false);
        // It only informs: presses go through it to whatever is below.
        var panel = _card.AddComponent(new Image { Color = new Color32(20, 24, 36, 225), RaycastTarget = false });
        // Anchor and pivot both sit at the middle of the top edge, so the card hangs centred, 16
        // units below the top.
        panel.RectTransform.AnchorMin = panel.RectTransform.AnchorMax = new Vector2(0.5f, 1f);
        panel.RectTransform.Pivot = new Vector2(0.5f, 1f);
        panel.RectTransform.AnchoredPosition = new Vector2(0, -16);
        panel.RectTransform.SizeDelta = new Vector2(520, 76);
        _title = Line("Title", 22, new Vector2(0, 14));
        _body = Line("Body", 18, new Vector2(0, -16));
        _card.SetActive(false);
    }

    public void Show(LocalNotification notification)
    {
        // A call while the card is up replaces its text and restarts the time, so of several
        // notifications due in one frame the last stays visible.
        _title.Value = notification.Title;
        _body.Value = notification.Body;
        _remaining = ShownSeconds;
        _card.SetActive(true);
    }

    public void Hide()
    {
        _remaining = 0;
        _card.SetActive(false);
    }

    protected internal override void Update()
    {
        if (!IsShown) return;
        // Real seconds: a paused game still lets the card go.
        _remaining -= Time.UnscaledDeltaTime;
        if (_remaining <= 0) Hide();
    }

    private Text Line(string name, int size, Vector2 position)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(_card.Transform, worldPositionStays: false);
        var text = go.AddComponent(new Text { FontSize = size, Color = Color32.White, RaycastTarget = false });
        // Height follows the font size: 22 gives 30, 18 gives 26.
        text.RectTransform.SizeDelta = new Vector2(500, size + 8);
        text.RectTransform.AnchoredPosition = position;
        return text;
    }
}

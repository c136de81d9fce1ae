/*
 * Describes how a next-level modal is put together, as a template whose callback builds the
 * objects under a given root. Build makes the backdrop and the popup as siblings, fills the popup
 * with texts and buttons, and ends by handing the references to the modal. The starting values
 * match what DefaultModal's motion expects: both canvas groups at alpha 0 and the popup below its
 * resting place.
 */
using System.Numerics;
using Platform;

namespace UI.Modals.NextLevelModal;

/// <summary>The next-level modal's objects: a full-screen backdrop and a rounded popup with a title, OK and close.</summary>
public static class NextLevelModalTemplate
{
    private static readonly Color32 Backdrop = new(8, 10, 22, 170);
    private static readonly Color32 PopupColor = new(252, 249, 242);
    private static readonly Color32 Ink = new(38, 42, 60);
    private static readonly Color32 SoftInk = new(100, 104, 124);
    private static readonly Color32 Go = new(64, 178, 104);

    /// <summary>
    /// Nothing is built here: Build runs when the template invokes the callback with a root.
    /// </summary>
    public static Template Create(UiFonts fonts) => new("NextLevelModal", root => Build(root, fonts), typeof(NextLevelModal));

    private static void Build(GameObject root, UiFonts fonts)
    {
        var modal = root.AddComponent(new NextLevelModal());
        modal.SetPoolable(true);
        root.EnsureRectTransform().Stretch();

        var wrapperObject = UiKit.Child(root, "Wrapper");
        // This group covers the backdrop alone. The popup hangs from the root instead, so the two
        // can fade over different times.
        var wrapper = wrapperObject.AddComponent(new CanvasGroup { Alpha = 0 });
        // The backdrop takes every pointer hit, so nothing behind the modal reacts while it shows.
        wrapperObject.AddComponent(new Image { Color = Backdrop }).RectTransform.Stretch();

        var popup = UiKit.Panel(root, "Popup", PopupColor, 28);
        // DefaultModal looks this group up on the popup itself and throws without it; OnAppear
        // fades it up from this 0.
        popup.GameObject.AddComponent(new CanvasGroup { Alpha = 0 });
        // The -136 equals DefaultModal's vertical displacement, the height from which the popup
        // rises to 0.
        popup.Place(new Vector2(0.5f), new Vector2(540, 340), new Vector2(0, -136));

        UiKit.Label(popup.GameObject, "Title", "Level complete!", fonts.Bold, 44, Ink)
            .Place(new Vector2(0.5f), new Vector2(480, 60), new Vector2(0, 92));
        UiKit.Label(popup.GameObject, "Message", "Every cube is gone. Ready for the next one?", fonts.Regular, 21, SoftInk)
            .Place(new Vector2(0.5f), new Vector2(480, 36), new Vector2(0, 34));

        var ok = UiKit.Button(popup.GameObject, "OkButton", "OK", fonts.Bold, 32, Go, Color32.White, 22);
        ok.Place(new Vector2(0.5f), new Vector2(300, 78), new Vector2(0, -82));

        var close = UiKit.Button(popup.GameObject, "CloseButton", "\u00d7", fonts.Bold, 34, new Color32(234, 230, 220), SoftInk, 24);
        // Anchors and pivot share the popup's top-right corner, so the position below is an inset
        // of 16 units from both edges.
        close.RectTransform.AnchorMin = close.RectTransform.AnchorMax = close.RectTransform.Pivot = Vector2.One;
        close.RectTransform.SizeDelta = new Vector2(52, 52);
        close.RectTransform.AnchoredPosition = new Vector2(-16, -16);

        // Two overloads told apart by their argument types: the first fills the base modal's
        // fields, the second this modal's own. Start needs both.
        modal.SetReferences(wrapper, popup, close);
        modal.SetReferences(ok, goalItemPrefab: null, goalContainer: null);
    }
}

using System.Collections;
using System.Numerics;
using Platform;

/// <summary>
/// Changes the level through a solid colour: a full-screen overlay fades in over half the duration, the next
/// scene loads under cover, and the overlay fades out over the other half in the new scene. The overlay canvas
/// is built at run time, survives the load and is destroyed at the end. When the level cannot load, the error is
/// logged and the overlay fades out over the scene the game already has.
/// </summary>
public sealed class Transition : Component
{
    /// <summary>The newest overlay canvas; every new transition replaces it.</summary>
    public static GameObject? canvasObject;

    public GameObject? overlay;

    /// <summary>The alpha of the newest running fade's overlay, or null when none is up (a developer aid).</summary>
    internal static float? NewestOverlayAlpha
    {
        get
        {
            if (canvasObject is not { IsDestroyed: false } canvas) return null;
            var children = canvas.Transform.Children;
            for (var i = children.Count - 1; i >= 0; i--)
                if (children[i].GameObject.GetComponent<Transition>()?.overlay is { IsDestroyed: false } o)
                    return o.GetComponent<Image>()?.CanvasRenderer.Alpha;
            return null;
        }
    }

    protected override void Awake()
    {
        canvasObject = new GameObject("TransitionCanvas");
        canvasObject.AddComponent(new Canvas { RenderMode = RenderMode.ScreenSpaceOverlay });
        canvasObject.DontDestroyOnLoad();
    }

    public static void LoadLevel(int scene, float duration, Color32 fadeColor)
    {
        var transition = new GameObject("Transition").AddComponent(new Transition());
        transition.StartRoutine(transition.RunFade(scene, duration, fadeColor));
        transition.Transform.SetParent(canvasObject!.Transform, worldPositionStays: false);
        transition.Transform.SetAsLastSibling();
    }

    public void StartFade(int scene, float duration, Color32 fadeColor) => StartRoutine(RunFade(scene, duration, fadeColor));

    public IEnumerator RunFade(int level, float duration, Color32 fadeColor)
    {
        var texture = new Texture2D(1, 1);
        texture.SetPixel(0, 0, fadeColor);
        texture.Apply();

        overlay = new GameObject();
        var image = overlay.AddComponent(new Image());
        var sprite = Sprite.Create(texture, new ScreenRect(Vector2.Zero, new Vector2(texture.Width, texture.Height)), new Vector2(0.5f, 0.5f), 1);
        image.Material.MainTexture = texture;
        image.Sprite = sprite;

        image.CanvasRenderer.SetAlpha(0);
        overlay.Transform.LocalScale = Vector3.One;
        var canvas = canvasObject!;
        image.RectTransform.SizeDelta = ((RectTransform)canvas.Transform).Size;
        overlay.Transform.SetParent(canvas.Transform, worldPositionStays: false);
        overlay.Transform.SetAsFirstSibling();

        var time = 0f;
        var halfDuration = duration * 0.5f;
        while (time < halfDuration)
        {
            time += Time.DeltaTime;
            image.CanvasRenderer.SetAlpha(Math.Clamp(time / halfDuration, 0f, 1f));
            yield return WaitForEndOfFrame.Instance;
        }
        image.CanvasRenderer.SetAlpha(1);
        yield return WaitForEndOfFrame.Instance;

        // A level that cannot load leaves the game on the scene it has: the overlay still fades out and goes.
        try { SceneManager.LoadScene(level, LoadSceneMode.Single); }
        catch (ArgumentException e) { Log.Error(e.Message); }
        time = 0f;
        while (time < halfDuration)
        {
            time += Time.DeltaTime;
            image.CanvasRenderer.SetAlpha(1 - Math.Clamp(time / halfDuration, 0f, 1f));
            yield return WaitForEndOfFrame.Instance;
        }
        image.CanvasRenderer.SetAlpha(0);
        yield return WaitForEndOfFrame.Instance;

        GameObject.Destroy(canvasObject);
        // The overlay's own canvas goes too: one displaced by a newer transition would otherwise stay for good.
        if (canvas != canvasObject) GameObject.Destroy(canvas);
    }
}

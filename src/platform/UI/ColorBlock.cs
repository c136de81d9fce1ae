/*
 * Picks the tint for a button's state, which Button.SetState stores on the target graphic to be
 * multiplied into its colour.
 */
namespace Platform;

/// <summary>The tints a button gives its graphic in each state.</summary>
public readonly record struct ColorBlock(Color32 Normal, Color32 Highlighted, Color32 Pressed, Color32 Disabled)
{
    /// <summary>
    /// Disabled also fades: alpha 128 takes an opaque graphic from 255 to 128.
    /// </summary>
    public static ColorBlock Default { get; } = new(
        Color32.White, new Color32(235, 235, 235), new Color32(190, 190, 190), new Color32(200, 200, 200, 128));

    /// <summary>
    /// A state without its own arm gets the Normal tint, not an exception.
    /// </summary>
    public Color32 For(SelectionState state) => state switch
    {
        SelectionState.Highlighted => Highlighted,
        SelectionState.Pressed => Pressed,
        SelectionState.Disabled => Disabled,
        _ => Normal,
    };
}

public enum SelectionState { Normal, Highlighted, Pressed, Disabled }

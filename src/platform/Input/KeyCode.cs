namespace Platform;

/// <summary>The keyboard keys the game listens to.</summary>
public enum KeyCode { F1, Escape, Enter, Space, Up, Down }

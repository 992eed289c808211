using Loom;

namespace Tessaloom.Game.Board;

/// <summary>
/// The colour-blind patterns setting (off unless chosen), kept in the preference store: while on, every cell
/// carries the symbol of its colour, on the board, in the tray, in the landing hint and through its burst.
/// </summary>
public static class ColorPatterns
{
    public static readonly string PATTERNS_KEY = "COLOR_PATTERNS_KEY";

    public static bool IsOn() => Engine.Current.Prefs.GetInt(PATTERNS_KEY, 0) == 1;

    /// <summary>A patterns button's click: flips the setting, stores it, and redraws the cells on screen; returns the new state.</summary>
    public static bool Toggle()
    {
        Engine.Current.Prefs.SetInt(PATTERNS_KEY, IsOn() ? 0 : 1);
        Engine.Current.Prefs.Save();
        CellGenerator.Instance?.ApplyPatterns();
        return IsOn();
    }

    /// <summary>Shows the setting on a toggle button's icon: sprite 0 while on, 1 while off.</summary>
    public static void ShowOn(Button button, System.Collections.Generic.List<Sprite> sprites)
    {
        if (button == null || sprites == null || sprites.Count < 2) return;
        var icon = button.node.Find("Icon");
        var img = icon != null ? icon.GetComponent<Image>() : button.node.GetComponent<Image>();
        if (img != null) img.sprite = sprites[IsOn() ? 0 : 1];
    }
}

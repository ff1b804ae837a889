using System.Numerics;
using Halcyrion.Engine.Rendering;

namespace Halcyrion.Engine.Gui;

/// <summary>
/// The immediate-mode GUI of the running player. Components call it from their frame hooks
/// (Update, LateUpdate, routines) every frame they want something on screen; each call lays
/// its control out at once, answers this frame's input (a button is clicked when a finger, or
/// the left mouse button, goes down and comes up on it) and records what to draw. The window
/// host draws the frame's record after the frame, above whatever the scene drew, the overlay
/// layer last; headless, nothing is drawn but every call still lays out and answers input from
/// the scriptable <see cref="Input.InputState"/>, so tests press buttons without a window.
/// Positions are pixels from the screen's top-left corner. Outside any area the layout is the
/// whole screen, stacked from the top. Main thread only.
/// </summary>
public static class Gui
{
    /// <summary>The styles used by calls that pass none; each player has its own, starting with the default skin.</summary>
    public static GuiSkin Skin
    {
        get => GuiContext.Current.Skin;
        set => GuiContext.Current.Skin = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The rectangle of the last control (or, after <see cref="EndScrollView"/>, of the view).</summary>
    public static Rect LastRect => GuiContext.Current.LastRect;

    /// <summary>The name of the focused text field (see <see cref="SetNextControlName"/>), none when no named field has focus.</summary>
    public static string? FocusedControlName => GuiContext.Current.FocusedControlName;

    /// <summary>Starts laying out inside <paramref name="rect"/>, clipped to it; with a style, draws its background and border and pads the content.</summary>
    public static void BeginArea(Rect rect, GuiStyle? style = null) => GuiContext.Current.BeginArea(rect, style);

    public static void EndArea() => GuiContext.Current.EndArea();

    /// <summary>Places the following controls side by side, each as wide as its content (or its fixed width).</summary>
    public static void BeginHorizontal() => GuiContext.Current.BeginHorizontal();

    public static void EndHorizontal() => GuiContext.Current.EndHorizontal();

    /// <summary>Draws what follows on top of everything else, and lets it take the pointer first.</summary>
    public static void BeginOverlay() => GuiContext.Current.BeginOverlay();

    public static void EndOverlay() => GuiContext.Current.EndOverlay();

    /// <summary>Leaves <paramref name="pixels"/> of empty space along the group's direction.</summary>
    public static void Space(float pixels) => GuiContext.Current.Space(pixels);

    /// <summary>Shows text; line breaks start new lines, and a rich-text style shows colour tags as colour.</summary>
    public static void Label(string? text, GuiStyle? style = null) => GuiContext.Current.Label(text, style);

    /// <summary>Shows a button; true in the frame it was clicked.</summary>
    public static bool Button(string? text, GuiStyle? style = null) => GuiContext.Current.Button(text, style);

    /// <summary>
    /// Shows a one-line text field holding <paramref name="value"/> and answers the text after this
    /// frame's editing. A press on the field gives it the keyboard, a press elsewhere takes it
    /// away; typed text is added at the end, Backspace removes the last character.
    /// </summary>
    public static string TextField(string? value, GuiStyle? style = null) => GuiContext.Current.TextField(value, style);

    /// <summary>Names the next text field, for <see cref="FocusControl"/> and <see cref="FocusedControlName"/>.</summary>
    public static void SetNextControlName(string? name) => GuiContext.Current.SetNextControlName(name);

    /// <summary>Gives the keyboard to the text field named <paramref name="name"/> when it is next shown; none takes it from every field.</summary>
    public static void FocusControl(string? name) => GuiContext.Current.FocusControl(name);

    /// <summary>Shows a bar filled to <paramref name="value"/> (0 to 1, clamped).</summary>
    public static void ProgressBar(float value, GuiStyle? style = null) => GuiContext.Current.ProgressBar(value, style);

    /// <summary>
    /// Shows <paramref name="texture"/> stretched over <paramref name="size"/> pixels, by default
    /// its own size. A missing or released texture leaves its space empty.
    /// </summary>
    public static void Image(Texture2D? texture, Vector2? size = null) => GuiContext.Current.Image(texture, size);

    /// <summary>Shows the part of its texture <paramref name="sprite"/> covers, stretched over <paramref name="size"/> pixels, by default the sprite's size.</summary>
    public static void Image(Sprite? sprite, Vector2? size = null) => GuiContext.Current.Image(sprite, size);

    /// <summary>Opens a view <paramref name="height"/> pixels high over content of any length; answers the scroll position to keep for the next frame.</summary>
    public static Vector2 BeginScrollView(Vector2 scrollPosition, float height) => GuiContext.Current.BeginScrollView(scrollPosition, height);

    public static void EndScrollView() => GuiContext.Current.EndScrollView();

    /// <summary>A popup with one button; true in the frame it was pressed. Without a title none is shown.</summary>
    public static bool Popup(string? title, string? content, string confirm) =>
        GuiContext.Current.Popup(title, content, null, confirm) == PopupChoice.Confirm;

    /// <summary>A popup with a cancel and a confirm button; answers which one was pressed this frame.</summary>
    public static PopupChoice Popup(string? title, string? content, string cancel, string confirm) =>
        GuiContext.Current.Popup(title, content, cancel ?? throw new ArgumentNullException(nameof(cancel)), confirm);
}

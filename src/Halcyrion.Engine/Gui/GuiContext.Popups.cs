/*
 * Builds a popup from the ordinary area, label and button calls. Popup must know its height before
 * it can centre the box, so it measures the wrapped texts first and then lays out the same pieces.
 * The styles it uses are its own objects made from the skin's, rebuilt when Skin refers to another
 * object.
 */
using Halcyrion.Engine.Gui.Fonts;
using Halcyrion.Engine.Rendering;

namespace Halcyrion.Engine.Gui;

internal sealed partial class GuiContext
{
    private readonly List<TextLine> _measured = new();
    private GuiSkin? _popupSkin;
    private GuiStyle _popupTitle = new();
    private GuiStyle _popupContent = new();
    private GuiStyle _popupButton = new();

    /// <summary>
    /// A window centred on the screen, in the overlay: an optional title, the content (wrapped,
    /// line breaks kept) and one or two buttons. Popups shown in the same frame stack in call
    /// order; only the topmost one takes the pointer where they overlap.
    /// </summary>
    public PopupChoice Popup(string? title, string? content, string? cancel, string confirm)
    {
        EnsureFrame();
        ArgumentNullException.ThrowIfNull(confirm);
        content ??= string.Empty;
        RefreshPopupStyles();
        var box = Skin.Box;
        var spacing = Skin.Spacing;
        // Half the screen, at least 320, yet no wider than the screen less 16: 800 gives 400, 500
        // gives 320 and 300 gives 284.
        var width = Math.Max(0f, Math.Min(ScreenWidth - 16f, Math.Max(320f, ScreenWidth * 0.5f)));
        var inner = Math.Max(1f, width - (2 * box.Padding));
        var height = (2 * box.Padding) + TextHeight(content, inner, _popupContent) + spacing + ButtonHeight();
        if (title is not null)
        {
            height += TextHeight(title, inner, _popupTitle) + spacing;
        }

        var rect = new Rect((ScreenWidth - width) / 2, (ScreenHeight - height) / 2, width, height);
        BeginOverlay();
        BeginArea(rect, box);
        if (title is not null)
        {
            Label(title, _popupTitle);
        }

        Label(content, _popupContent);
        BeginHorizontal();
        var choice = PopupChoice.None;
        if (cancel is null)
        {
            // A lone button takes half the inner width, at least 120 but no more than inner; for
            // inner 200 it is 120, and a Space of 40 centres it.
            _popupButton.FixedWidth = Math.Min(inner, Math.Max(inner / 2, 120f));
            Space((inner - _popupButton.FixedWidth) / 2);
        }
        else
        {
            _popupButton.FixedWidth = Math.Max(0f, (inner - spacing) / 2);
            choice = Button(cancel, _popupButton) ? PopupChoice.Cancel : choice;
        }

        // Confirm is asked last, so it would replace a Cancel from the same call.
        choice = Button(confirm, _popupButton) ? PopupChoice.Confirm : choice;
        EndHorizontal();
        EndArea();
        EndOverlay();
        return choice;
    }

    private void RefreshPopupStyles()
    {
        if (ReferenceEquals(_popupSkin, Skin))
        {
            return;
        }

        _popupSkin = Skin;
        _popupTitle = new GuiStyle(Skin.Label) { Alignment = TextAlignment.Center, WordWrap = true };
        _popupContent = new GuiStyle(Skin.Label) { Alignment = TextAlignment.Center, WordWrap = true };
        _popupButton = new GuiStyle(Skin.Button);
    }

    /// <summary>
    /// Wraps to the same limit as PrepareText, so the line count agrees with the later layout; 3
    /// lines of 20 with padding 4 take 68. Splitting into _measured leaves _lines untouched.
    /// </summary>
    private float TextHeight(string text, float width, GuiStyle style)
    {
        var size = TextFont.PixelSize(style.FontSize);
        TextLines.Split(text, Math.Max(1f, width - (2 * style.Padding)), Font, size, _measured);
        return (_measured.Count * style.LineHeight) + (2 * style.Padding);
    }

    private float ButtonHeight() => _popupButton.FixedHeight > 0f ? _popupButton.FixedHeight : _popupButton.LineHeight + (2 * _popupButton.Padding);
}

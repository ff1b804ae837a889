using System.Globalization;
using Halcyrion.Engine.Rendering;

namespace Halcyrion.Core;

/// <summary>
/// One console line. Lines arrive from any thread at a high rate, so a line keeps only its raw
/// parts when it is logged; <see cref="text"/> is formatted on first read (by the window or by
/// the log-file writer), never under the console's lock. Formatting the same parts twice gives
/// the same text, so two threads racing on the first read are harmless.
/// </summary>
public sealed class Message
{
    private const string NullText = "<null>";

    private readonly string _content;
    private readonly long _utcTicks;
    private readonly int _frame;
    private string? _text;

    internal Message(MessageType type, string customType, string? content, long utcTicks, int frame)
    {
        this.type = type;
        this.customType = customType;
        _content = content ?? NullText;
        _utcTicks = utcTicks;
        _frame = frame;
    }

    /// <summary>
    /// The line as shown: "[" + custom type + "]" when there is one, then for normal, warning and
    /// error lines the local time "HH:mm:ss.fff", "-", the frame number and ":", then the content.
    /// </summary>
    public string text => _text ??= Format();

    /// <summary>Rich-text form kept by the window; empty until it draws the line.</summary>
    public string formatted { get; set; } = string.Empty;

    /// <summary>The channel word as the caller gave it; empty for lines of the main queue.</summary>
    public string customType { get; }

    public MessageType type { get; }

    public Color color => ColorOf(type);

    /// <summary>The content without time stamp or channel word.</summary>
    internal string Content => _content;

    internal int Frame => _frame;

    internal DateTime LocalTime => new DateTime(_utcTicks, DateTimeKind.Utc).ToLocalTime();

    public override string ToString() => text;

    internal static Color ColorOf(MessageType type) => type switch
    {
        MessageType.WARNING => new Color(1f, 0.92f, 0.016f, 1f),
        MessageType.ERROR => new Color(1f, 0.3f, 0.3f, 1f),
        MessageType.SYSTEM => new Color(0.4f, 1f, 0.4f, 1f),
        MessageType.INPUT => new Color(0.5f, 0.85f, 1f, 1f),
        MessageType.OUTPUT => new Color(0.85f, 0.85f, 0.85f, 1f),
        MessageType.ENGINE => new Color(1f, 0.6f, 0.2f, 1f),
        _ => Color.White,
    };

    /// <summary>"HH:mm:ss.fff" of a local time, as every time-stamped line shows it.</summary>
    internal static string Stamp(DateTime local) => local.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture);

    private string Format()
    {
        var channel = customType.Length == 0 ? string.Empty : "[" + customType + "]";
        if (type is MessageType.NORMAL or MessageType.WARNING or MessageType.ERROR)
        {
            return string.Concat(channel, Stamp(LocalTime), "-", _frame.ToString(CultureInfo.InvariantCulture), ":", _content);
        }

        return channel + _content;
    }
}

using HenLens.Engine;
using HenLens.Theme;

namespace HenLens.Shell;

/// <summary>The message box's colour and icon per kind of message, so a glance tells success from failure.</summary>
public static class MessageLook
{
    public static Color Background(MessageKind kind) => kind switch
    {
        MessageKind.Success => Color.FromHex(0x1E7A52),
        MessageKind.Warning => Color.FromHex(0x8F5B0A),
        MessageKind.Error => Color.FromHex(0xA8322D),
        _ => Color.FromHex(0x3B3F8F),
    };

    /// <summary>The kind's colour for text and icons on the page itself (an error under a field), clear on the dark surfaces.</summary>
    public static Color Foreground(MessageKind kind) => kind switch
    {
        MessageKind.Success => AppTheme.StatusFine,
        MessageKind.Warning => AppTheme.StatusWarning,
        MessageKind.Error => AppTheme.StatusBad,
        _ => AppTheme.MutedText,
    };

    public static string Icon(MessageKind kind) => kind switch
    {
        MessageKind.Success => IconPainter.Success,
        MessageKind.Warning => IconPainter.Warning,
        MessageKind.Error => IconPainter.Error,
        _ => IconPainter.Information,
    };
}

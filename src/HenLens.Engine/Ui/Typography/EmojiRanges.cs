namespace HenLens.Engine.Ui.Typography;

/// <summary>Which characters draw as emoji by default, so they go to the colour font before the text fonts.</summary>
internal static class EmojiRanges
{
    public static bool IsRegionalIndicator(int cp) => cp is >= 0x1F1E6 and <= 0x1F1FF;

    public static bool IsModifier(int cp) => cp is >= 0x1F3FB and <= 0x1F3FF;

    /// <summary>Characters shown as emoji without a selector.</summary>
    public static bool IsEmojiPresentation(int cp) =>
        cp is >= 0x1F300 and <= 0x1F64F or >= 0x1F680 and <= 0x1F6FF or >= 0x1F900 and <= 0x1F9FF or >= 0x1FA70 and <= 0x1FAFF
            or 0x1F004 or 0x1F0CF or 0x1F18E or >= 0x1F191 and <= 0x1F19A or >= 0x1F1E6 and <= 0x1F1FF or >= 0x1F7E0 and <= 0x1F7EB
            or 0x231A or 0x231B or >= 0x23E9 and <= 0x23EC or 0x23F0 or 0x23F3 or 0x25FD or 0x25FE or 0x2614 or 0x2615
            or >= 0x2648 and <= 0x2653 or 0x267F or 0x2693 or 0x26A1 or 0x26AA or 0x26AB or 0x26BD or 0x26BE or 0x26C4 or 0x26C5
            or 0x26CE or 0x26D4 or 0x26EA or 0x26F2 or 0x26F3 or 0x26F5 or 0x26FA or 0x26FD or 0x2705 or 0x270A or 0x270B
            or 0x2728 or 0x274C or 0x274E or >= 0x2753 and <= 0x2755 or 0x2757 or >= 0x2795 and <= 0x2797 or 0x27B0 or 0x27BF
            or 0x2B1B or 0x2B1C or 0x2B50 or 0x2B55;

    /// <summary>Characters that can start an emoji sequence joined with ZWJ.</summary>
    public static bool IsPictographic(int cp) => IsEmojiPresentation(cp) || cp is >= 0x2600 and <= 0x27BF or >= 0x1F000 and <= 0x1FAFF;
}

/*
 * Sorts each codepoint into the one bidirectional type that BidiLevels starts from when it finds a
 * paragraph's direction and resolves levels. The tests run from narrow to broad: listed
 * codepoints, digit ranges, direction marks, general category, then script block, and the first
 * match wins. That order carries the exceptions, so a new one belongs above the broader test that
 * would catch it. Nothing is stored between calls.
 */
using System.Globalization;

namespace HenLens.Engine.Ui.Typography;

/// <summary>The bidirectional character types the line ordering uses (explicit embeddings count as boundary neutrals).</summary>
internal enum BidiClass : byte { L, R, AL, EN, ES, ET, AN, CS, NSM, BN, B, S, WS, ON }

internal static class BidiClasses
{
    /// <summary>The bidirectional type of a codepoint, from its block and general category.</summary>
    public static BidiClass Of(int cp)
    {
        switch (cp)
        {
            // Must precede the category test, where these controls would become BN and lose their
            // reset to the paragraph level.
            case '\n' or '\r' or 0x1C or 0x1D or 0x1E or 0x85 or 0x2029: return BidiClass.B;
            case '\t' or 0x0B or 0x1F: return BidiClass.S;
            case 0x0C or 0x2028: return BidiClass.WS;
            case '+' or '-' or 0x207A or 0x207B or 0x208A or 0x208B or 0x2212 or 0xFB29 or 0xFE62 or 0xFE63 or 0xFF0B or 0xFF0D: return BidiClass.ES;
            // 0xA0 and 0x202F are space separators, so further down they would be WS and could not
            // join two numbers.
            case ',' or '.' or '/' or ':' or 0xA0 or 0x060C or 0x202F or 0x2044 or 0xFE50 or 0xFE52 or 0xFE55 or 0xFF0C or 0xFF0E or 0xFF0F or 0xFF1A: return BidiClass.CS;
            case '#' or '$' or '%' or 0xB0 or 0xB1 or 0x066A or 0x2030 or 0x2031 or 0x2032 or 0x2033 or 0x2034 or 0x2213: return BidiClass.ET;
            case 0xB2 or 0xB3 or 0xB9: return BidiClass.EN;
        }
        if (cp is >= '0' and <= '9' or >= 0x06F0 and <= 0x06F9 or >= 0x2070 and <= 0x2079 or >= 0x2080 and <= 0x2089
            or >= 0xFF10 and <= 0xFF19 or >= 0x1D7CE and <= 0x1D7FF) return BidiClass.EN;
        // Ahead of the later tests because 0x0660 would otherwise end as AL by block, and 0x0600
        // as BN by its Format category.
        if (cp is >= 0x0660 and <= 0x0669 or 0x066B or 0x066C or >= 0x0600 and <= 0x0605 or 0x06DD or 0x08E2
            or >= 0x10E60 and <= 0x10E7E) return BidiClass.AN;
        if (cp is 0x200E) return BidiClass.L;
        if (cp is 0x200F) return BidiClass.R;
        if (cp is 0x061C) return BidiClass.AL;
        if (cp is >= 0x202A and <= 0x202E or >= 0x2066 and <= 0x2069) return BidiClass.BN;

        // Throws for values outside 0 to 0x10FFFF; CodepointAt stays within them, turning a lone
        // surrogate into 0xFFFD.
        var category = CharUnicodeInfo.GetUnicodeCategory(cp);
        switch (category)
        {
            // Before the blocks, so an Arabic vowel sign such as 0x064E follows its letter instead
            // of counting as AL.
            case UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark: return BidiClass.NSM;
            case UnicodeCategory.Format or UnicodeCategory.Control: return BidiClass.BN;
            case UnicodeCategory.SpaceSeparator: return BidiClass.WS;
            case UnicodeCategory.CurrencySymbol: return BidiClass.ET;
        }
        // Kept apart from R because European digits after AL become AN, while after R they stay
        // EN.
        if (IsArabicLetterBlock(cp)) return BidiClass.AL;
        if (IsHebrewLikeBlock(cp)) return BidiClass.R;
        // Brackets fall through to ON, the only type PairBrackets examines.
        return category switch
        {
            UnicodeCategory.UppercaseLetter or UnicodeCategory.LowercaseLetter or UnicodeCategory.TitlecaseLetter
                or UnicodeCategory.ModifierLetter or UnicodeCategory.OtherLetter or UnicodeCategory.SpacingCombiningMark
                or UnicodeCategory.DecimalDigitNumber or UnicodeCategory.LetterNumber or UnicodeCategory.PrivateUse => BidiClass.L,
            UnicodeCategory.OtherNumber when cp < 0x2460 || cp > 0x24FF => BidiClass.L,
            _ => BidiClass.ON,
        };
    }

    static bool IsArabicLetterBlock(int cp) =>
        cp is >= 0x0600 and <= 0x07BF or >= 0x0860 and <= 0x08FF or >= 0xFB50 and <= 0xFDCF or >= 0xFDF0 and <= 0xFDFF
            or >= 0xFE70 and <= 0xFEFF or >= 0x1EE00 and <= 0x1EEFF;

    // Hebrew, NKo, Samaritan, Mandaic, and the right-to-left historic scripts of the supplementary planes.
    static bool IsHebrewLikeBlock(int cp) =>
        cp is >= 0x0590 and <= 0x05FF or >= 0x07C0 and <= 0x085F or >= 0xFB1D and <= 0xFB4F
            or >= 0x10800 and <= 0x10FFF or >= 0x1E800 and <= 0x1EDFF or >= 0x1EF00 and <= 0x1EFFF;
}

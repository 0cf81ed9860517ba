namespace HenLens.Engine;

/// <summary>Why a PDF page did not render.</summary>
public enum PdfRefusal
{
    None,
    /// <summary>The renderer (poppler's pdftoppm and pdfinfo) is not installed.</summary>
    NoRenderer,
    /// <summary>The renderer went past its time or memory limit on the file.</summary>
    TooHeavy,
    /// <summary>The file is damaged, locked with a password, or no PDF at all.</summary>
    Unreadable,
    /// <summary>The page asked for is not in the document.</summary>
    NoSuchPage,
}

namespace HenLens.Engine;

/// <summary>The system clipboard (text only).</summary>
public interface IClipboard
{
    string GetText();
    void SetText(string text);
}

/// <summary>A clipboard that lives in memory; the headless backend's.</summary>
public sealed class MemoryClipboard : IClipboard
{
    string _text = "";
    public string GetText() => _text;
    public void SetText(string text) => _text = text ?? "";
}

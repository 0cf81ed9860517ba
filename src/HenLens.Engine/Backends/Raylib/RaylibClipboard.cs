/*
 * Moves text between the engine and raylib's clipboard calls, turning null into an empty string
 * both ways; an exception is logged as a warning, so a failed read gives "" and a failed write is
 * dropped.
 */
using RL = Raylib_cs.Raylib;

namespace HenLens.Engine.Backends.Raylib;

/// <summary>The system clipboard through the window (UTF-8 on the wire).</summary>
internal sealed class RaylibClipboard : IClipboard
{
    public string GetText()
    {
        try { return RL.GetClipboardText_() ?? ""; }
        catch (Exception e)
        {
            Log.Warning($"Clipboard read failed: {e.Message}");
            return "";
        }
    }

    public void SetText(string text)
    {
        try { RL.SetClipboardText(text ?? ""); }
        catch (Exception e) { Log.Warning($"Clipboard write failed: {e.Message}"); }
    }
}

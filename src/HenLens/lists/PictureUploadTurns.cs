using HenLens.Engine;

namespace HenLens.Lists;

/// <summary>
/// Lets a few new pictures into each frame: each is a texture upload with its mipmaps, and a page's worth arriving
/// together would hold one frame for all of them.
/// </summary>
public sealed class PictureUploadTurns
{
    public const int PerFrame = 4;

    int _frame = -1;
    int _taken;

    /// <summary>Returns in this frame while it has turns left, else in the first later frame that has.</summary>
    public async Task WaitTurn(CancellationToken ct)
    {
        while (true)
        {
            if (Time.frameCount != _frame)
            {
                _frame = Time.frameCount;
                _taken = 0;
            }
            if (_taken < PerFrame)
            {
                _taken++;
                return;
            }
            await Wait.NextFrame(ct);
        }
    }
}

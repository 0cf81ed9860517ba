using HenLens.Engine;
using HenLens.Model;

namespace HenLens.Shell;

/// <summary>
/// Tells the user, in the message box, every write the disk refused ("Could not save …: reason"): at once,
/// or, before the first view has started or when a view is about to start, after that view's greeting.
/// </summary>
internal sealed class WriteFailureNotices
{
    public const float NoticeSeconds = 6f;

    readonly Func<MessageCanvas?> _messageBox;
    HicetnuncCacher? _store;
    bool _started;

    public WriteFailureNotices(Func<MessageCanvas?> messageBox) => _messageBox = messageBox;

    /// <summary>The last refused write in the user's words; "" while there was none.</summary>
    public string LastFailure { get; private set; } = "";

    public void Attach(HicetnuncCacher store)
    {
        Detach();
        _store = store;
        _store.WriteFailed += OnWriteFailed;
    }

    public void Detach()
    {
        if (_store != null) _store.WriteFailed -= OnWriteFailed;
        _store = null;
    }

    /// <summary>The first view is being built: what was refused while waking is told once it has greeted.</summary>
    public void Started(CancellationToken ct)
    {
        _started = true;
        if (LastFailure != "") TellAfterViewStarts(LastFailure, ct).Forget("start-up notice");
    }

    /// <summary>Waits for a new view's first frame, whose greeting would cover the notice, then tells it.</summary>
    public async Task TellAfterViewStarts(string message, CancellationToken ct)
    {
        await Wait.NextFrame(ct);
        await Wait.EndOfFrame(ct);
        Tell(message);
    }

    void OnWriteFailed(string what, Exception e)
    {
        LastFailure = "Could not save " + what + ": " + FileFault.Describe(e);
        if (_started) Tell(LastFailure);
    }

    void Tell(string message)
    {
        var box = _messageBox();
        if (box != null) box.ShowMessagePeriod(message, NoticeSeconds, MessageKind.Error);
        else Log.Warning("No message box to tell: " + message);
    }
}

using System.Text.Json;
using HenLens.Engine;
using HenLens.Model;
using HenLens.Net;
using HenLens.Shell;

namespace HenLens.Lists;

/// <summary>
/// The load of one list (cards or record rows): its stages by name and those whose answer did not come, the
/// generation that keeps a superseded load from writing, the stage messages in the owner's box, and the running task
/// the reload and the export wait on. The list keeps its records and rows; this keeps how they are being filled.
/// </summary>
public sealed class ListLoad
{
    readonly Component _owner;
    readonly Func<MessageCanvas?> _box;
    readonly List<string> _failures = new();
    Task? _running;
    int _generation;

    /// <param name="box">Read at each message: the box is wired by the view's template after the list is made.</param>
    public ListLoad(Component owner, Func<MessageCanvas?> box)
    {
        _owner = owner;
        _box = box;
    }

    /// <summary>The stages of this load whose answer did not come, in the order they ran; the reload asks again.</summary>
    public IReadOnlyList<string> failures => _failures;

    /// <summary>Loads that have run to their end (their last pictures may still be arriving).</summary>
    public int finished { get; private set; }

    /// <summary>True while the load last started runs.</summary>
    public bool isRunning => _running is { IsCompleted: false };

    /// <summary>The newest load; a load that holds an older one writes nothing more.</summary>
    public int generation => _generation;

    /// <summary>A new load: the ones before it are superseded.</summary>
    public int Begin() => ++_generation;

    /// <summary>Whatever is still running stops writing (the list was cleared).</summary>
    public void Supersede() => _generation++;

    /// <summary>True while <paramref name="loadGeneration"/> is the newest load and the list is alive.</summary>
    public bool IsCurrent(int loadGeneration) => loadGeneration == _generation && _owner.IsAlive;

    /// <summary>Starts a load without waiting for it (start steps, selectors, the reload button).</summary>
    public void Start(Func<Task> load)
    {
        _running = load();
        _running.Forget("load of " + _owner.name);
    }

    public void MarkFinished() => finished++;

    public void ClearFailures() => _failures.Clear();

    public bool HasFailed(string stage) => _failures.Contains(stage);

    /// <summary>The faults of a request whose answer did not come or could not be kept: no transfer, not JSON, a full disk.</summary>
    public static bool IsNoAnswer(Exception e) => e is JsonNoValueException or JsonException || FileFault.IsDiskFault(e);

    /// <summary>
    /// Runs one stage. One whose answer did not come is logged and noted in <see cref="failures"/>; what it would have
    /// filled stays as it was, and the caller goes on or stops. A superseded load notes nothing.
    /// </summary>
    /// <param name="logLine">The error line for the log; by default one naming the stage.</param>
    public async Task<bool> RunStage(string stage, Func<Task> run, Func<Exception, string>? logLine = null)
    {
        int loadGeneration = _generation;
        try
        {
            await run();
            return true;
        }
        catch (Exception e) when (IsNoAnswer(e))
        {
            if (!IsCurrent(loadGeneration)) return false;
            Log.Error(logLine?.Invoke(e) ?? "List stage '" + stage + "' got no usable answer (" + e.Message + "); its data stays as it was");
            if (!_failures.Contains(stage)) _failures.Add(stage);
            return false;
        }
    }

    /// <summary>A step's text, shown until the next one replaces it.</summary>
    public void Step(string text, MessageKind kind = MessageKind.Information) => _box()?.ShowMessage(text, _owner, kind);

    /// <summary>A text shown for some seconds; "" for 0 seconds closes the box.</summary>
    public void StepFor(string text, float seconds, MessageKind kind = MessageKind.Information) => _box()?.ShowMessagePeriod(text, seconds, _owner, kind);

    /// <summary>The last step: the box closes, unless a stage failed; then it says so until the user reloads.</summary>
    public void Finish(string failedMessage)
    {
        if (_failures.Count == 0) StepFor("", 0);
        else Step(failedMessage, MessageKind.Error);
    }

    /// <summary>Waits for the end of the frame, so that what changed is drawn before the next step.</summary>
    public Task Pause() => Wait.EndOfFrame(_owner.DestroyToken);
}

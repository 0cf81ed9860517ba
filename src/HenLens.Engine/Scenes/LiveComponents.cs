namespace HenLens.Engine;

/// <summary>
/// Components that are enabled in the active hierarchy, and apart from them the ones the frame loop must
/// call: those waiting for Start, and those whose type overrides Update, LateUpdate or FixedUpdate.
/// A page of cards whose graphics have no per-frame step costs the loop nothing.
/// </summary>
internal sealed class LiveComponents
{
    readonly ComponentList _all = new(ComponentListKind.Live);

    public ComponentList ToStart { get; } = new(ComponentListKind.Start);
    public ComponentList Updating { get; } = new(ComponentListKind.Update);
    public ComponentList LateUpdating { get; } = new(ComponentListKind.LateUpdate);
    public ComponentList FixedUpdating { get; } = new(ComponentListKind.FixedUpdate);

    public int Count => _all.Count;

    public void Add(Component c)
    {
        _all.Add(c);
        if (!c.started) ToStart.Add(c);
        var steps = c.steps;
        if ((steps & Component.StepFlags.Update) != 0) Updating.Add(c);
        if ((steps & Component.StepFlags.LateUpdate) != 0) LateUpdating.Add(c);
        if ((steps & Component.StepFlags.FixedUpdate) != 0) FixedUpdating.Add(c);
    }

    public void Remove(Component c)
    {
        _all.Remove(c);
        ToStart.Remove(c);
        Updating.Remove(c);
        LateUpdating.Remove(c);
        FixedUpdating.Remove(c);
    }

    public IEnumerable<Component> All() => _all.All();

    public void Clear()
    {
        _all.Clear();
        ToStart.Clear();
        Updating.Clear();
        LateUpdating.Clear();
        FixedUpdating.Clear();
    }
}

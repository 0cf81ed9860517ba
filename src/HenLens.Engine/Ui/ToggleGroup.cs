/*
 * Toggles join and leave through their group property; one turning on calls NotifyToggleOn, which
 * switches the others off through their own setters, and these may consult AnyOtherOn before
 * giving way.
 */
namespace HenLens.Engine.Ui;

/// <summary>Keeps at most one of its toggles on (exactly one unless <see cref="allowSwitchOff"/>).</summary>
public sealed class ToggleGroup : Component
{
    readonly List<Toggle> _toggles = new();

    /// <summary>When true, the toggle that is on may be switched off, leaving none on.</summary>
    public bool allowSwitchOff;

    public IReadOnlyList<Toggle> toggles => _toggles;

    internal void Register(Toggle t)
    {
        if (!_toggles.Contains(t)) _toggles.Add(t);
    }

    internal void Unregister(Toggle t) => _toggles.Remove(t);

    internal void NotifyToggleOn(Toggle on, bool sendCallback)
    {
        // Loops over a copy because a listener run by the switch may move a toggle between groups,
        // changing the list.
        foreach (var t in _toggles.ToArray())
        {
            // The caller is already on, so AnyOtherOn finds it and the toggle here isn't held on
            // as the last one.
            if (t == on || !t.isOn) continue;
            if (sendCallback) t.isOn = false;
            else t.SetIsOnWithoutNotify(false);
        }
    }

    internal bool AnyOtherOn(Toggle except)
    {
        foreach (var t in _toggles)
            if (t != except && t.isOn && t.IsAlive) return true;
        return false;
    }

    public bool AnyTogglesOn() => _toggles.Any(t => t.isOn && t.IsAlive);

    public IEnumerable<Toggle> ActiveToggles() => _toggles.Where(t => t.isOn && t.IsAlive);

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        bool old = allowSwitchOff;
        // Otherwise an active group's last lit toggle would refuse to switch off.
        allowSwitchOff = true;
        foreach (var t in _toggles.ToArray())
        {
            if (sendCallback) t.isOn = false;
            else t.SetIsOnWithoutNotify(false);
        }
        allowSwitchOff = old;
    }
}

namespace HenLens.Engine.Ui;

/// <summary>
/// A dialog, menu or other layer over the view that takes keys before anything under it: the topmost open scope is
/// offered each key first, and a key it takes reaches neither the focused control nor any <see cref="Input.GetKeyDown"/>.
/// </summary>
public interface IKeyScope
{
    /// <summary>True when the scope used the key.</summary>
    bool OnScopeKey(Key key, bool ctrl, bool shift);
}

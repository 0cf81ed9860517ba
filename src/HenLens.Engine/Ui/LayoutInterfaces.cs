namespace HenLens.Engine.Ui;

/// <summary>
/// What a component says about the size its rectangle would like: minimum, preferred and flexible
/// (a share of the space left over), per axis, in layout units; a negative value says nothing.
/// Inputs are worked out children first, the width before the height.
/// </summary>
public interface ILayoutElement
{
    void CalculateLayoutInputHorizontal();
    void CalculateLayoutInputVertical();
    float minWidth { get; }
    float preferredWidth { get; }
    float flexibleWidth { get; }
    float minHeight { get; }
    float preferredHeight { get; }
    float flexibleHeight { get; }
    /// <summary>Among the elements of one rectangle, the highest priority with a value wins.</summary>
    int layoutPriority { get; }
}

/// <summary>Sets rectangles: run parents first, the width before the height.</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}

/// <summary>A controller that places and sizes its children.</summary>
public interface ILayoutGroup : ILayoutController { }

/// <summary>A controller that sizes its own rectangle; runs before the groups of the same object.</summary>
public interface ILayoutSelfController : ILayoutController { }

/// <summary>Keeps a rectangle out of its parent's layout group.</summary>
public interface ILayoutIgnorer
{
    bool ignoreLayout { get; }
}

namespace HenLens.Engine.Ui;

/// <summary>A key scope that also takes typed text before the focused control: a list's type-ahead.</summary>
public interface ITextScope : IKeyScope
{
    /// <summary>True when the scope used the text.</summary>
    bool OnScopeText(string text);
}

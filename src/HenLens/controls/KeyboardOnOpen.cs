using HenLens.Engine;
using HenLens.Engine.Ui;

namespace HenLens.Controls;

/// <summary>Gives its field the keyboard when the view it is part of opens: a search opened with Ctrl+F is typed into at once.</summary>
public sealed class KeyboardOnOpen : Component
{
    protected override void Start()
    {
        var field = GetComponent<InputField>();
        if (field != null && field.isActiveAndEnabled) field.ActivateInputField();
    }
}

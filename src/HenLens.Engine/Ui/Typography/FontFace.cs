/*
 * Chooses the font chain and keys cached shaped lines.
 */
namespace HenLens.Engine.Ui.Typography;

/// <summary>
/// Values other than Bold take the regular chain.
/// </summary>
public enum FontFace { Regular, Bold }

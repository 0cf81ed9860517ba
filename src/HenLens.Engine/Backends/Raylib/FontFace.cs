/*
 * Chooses between a regular and a bold face for text.
 */
namespace HenLens.Engine.Backends.Raylib;

public enum FontFace { Regular, Bold }

using HenLens.Engine;

namespace HenLens.Shell;

/// <summary>
/// One message the box showed: its words, its kind, the view that said it (null: the whole app) and the game time it
/// showed at. <paramref name="number"/> counts the box's messages from 1.
/// </summary>
public sealed record ShownMessage(int number, string text, MessageKind kind, Component? owner, double time);

/*
 * Gives the TestBodyContext hook its body: a new player world is bound before a test class is
 * built.
 */
using HenLens.Engine;

namespace HenLens.Testing;

internal static partial class TestBodyContext
{
    static partial void BindFreshWorld() => PlayerContext.BindNew();
}

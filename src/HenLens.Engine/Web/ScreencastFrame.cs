namespace HenLens.Engine.Web;

/// <summary>One decoded picture of the page, with the moment it was taken off the pipe.</summary>
internal sealed record ScreencastFrame(byte[] rgba, int width, int height, long receivedTicks);

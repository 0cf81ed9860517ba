using HenLens.Engine.Ui;
using System.Numerics;

namespace HenLens.Engine.Backends.Headless;

public enum DrawKind { Rect, RoundedRect, Outline, Texture, Text }

/// <summary>One drawing operation of a headless frame.</summary>
public readonly record struct DrawnItem(DrawKind kind, Rect rect, Color color, string? text, Rect? clip, Texture2D? texture);

/// <summary>Draws nothing; records what would have been drawn, for tests.</summary>
public sealed class HeadlessRenderer : IRenderer
{
    readonly List<DrawnItem> _items = new();
    Rect? _clip;

    public HeadlessRenderer() => Models = new HeadlessModelRenderer(this);

    /// <summary>Models as projected boxes.</summary>
    public HeadlessModelRenderer Models { get; }

    IModelRenderer? IRenderer.Models => Models;

    /// <summary>Keep a record of the frame's drawing (off for benchmarks).</summary>
    public bool Record { get; set; } = true;

    public int DrawCalls { get; private set; }

    /// <summary>Text elements measured since the renderer was made: the work of laying text out.</summary>
    public long MeasuredTextElements { get; private set; }

    /// <summary>Text elements handed to <see cref="DrawText"/> since the renderer was made.</summary>
    public long DrawnTextElements { get; private set; }

    public IReadOnlyList<DrawnItem> Items => _items;

    /// <summary>Every text drawn in the last frame, in drawing order.</summary>
    public IEnumerable<string> Texts => _items.Where(i => i.kind == DrawKind.Text).Select(i => i.text!);

    internal void BeginFrame()
    {
        _items.Clear();
        DrawCalls = 0;
        _clip = null;
    }

    public void SetClip(Rect? clip) => _clip = clip;

    public void FillRect(Rect rect, Color color) => Add(new DrawnItem(DrawKind.Rect, rect, color, null, _clip, null));

    public void FillRoundedRect(Rect rect, float radius, Color color) => Add(new DrawnItem(DrawKind.RoundedRect, rect, color, null, _clip, null));

    public void DrawRectOutline(Rect rect, float thickness, Color color) => Add(new DrawnItem(DrawKind.Outline, rect, color, null, _clip, null));

    public void DrawTexture(Texture2D texture, Rect dest, Rect uv, Color tint)
    {
        // Uploads as a window would, so the CPU copy is dropped here too.
        if (texture.NeedsUpload) texture.MarkUploaded(HeadlessTextureHandle.Next(), onGpu: texture.PixelsForUpload() != null);
        Add(new DrawnItem(DrawKind.Texture, dest, tint, null, _clip, texture));
    }

    public void DrawText(string text, Vector2 position, float pixelSize, Color color)
    {
        int elements = TextElements.Count(text);
        DrawnTextElements += elements;
        if (!Record)
        {
            DrawCalls++;
            return;
        }
        var size = new Vector2(elements * pixelSize * 0.55f, pixelSize * 1.2f);
        Add(new DrawnItem(DrawKind.Text, new Rect(position.X, position.Y, size.X, size.Y), color, text, _clip, null));
    }

    /// <summary>A fixed advance per text element keeps layout deterministic without fonts.</summary>
    public Vector2 MeasureText(string text, float pixelSize)
    {
        int elements = TextElements.Count(text);
        MeasuredTextElements += elements;
        return new Vector2(elements * pixelSize * 0.55f, pixelSize * 1.2f);
    }

    void Add(in DrawnItem item)
    {
        DrawCalls++;
        if (Record) _items.Add(item);
    }
}

internal sealed class HeadlessTextureHandle
{
    static int _next;
    public int Id { get; }
    HeadlessTextureHandle(int id) => Id = id;
    public static HeadlessTextureHandle Next() => new(Interlocked.Increment(ref _next));
}

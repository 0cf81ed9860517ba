using System.Numerics;

namespace HenLens.Engine;

/// <summary>The box a model fills, in its own units.</summary>
public readonly record struct ModelViewBounds(Vector3 min, Vector3 max)
{
    public Vector3 center => (min + max) / 2f;

    /// <summary>Half the box's diagonal: the sphere the camera frames. Never zero.</summary>
    public float radius => MathF.Max(Vector3.Distance(min, max) / 2f, 1e-4f);

    public IEnumerable<Vector3> Corners()
    {
        for (int i = 0; i < 8; i++)
            yield return new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
    }
}

using System.Numerics;

namespace HenLens.Engine;

/// <summary>
/// Where the camera of a model view stands: on a sphere round the model's box, turned by
/// <see cref="yawDegrees"/> and <see cref="pitchDegrees"/>, far enough for the box to fill the view at zoom 1.
/// </summary>
public readonly record struct ModelViewCamera(Vector3 position, Vector3 target, Vector3 up, float fovYDegrees)
{
    public const float FovY = 40f;

    public static ModelViewCamera Orbit(ModelViewBounds bounds, float yawDegrees, float pitchDegrees, float zoom, float aspect)
    {
        float radius = bounds.radius;
        // The sphere must fit the narrower of the two fields of view.
        float halfFov = FovY * MathF.PI / 360f;
        float halfNarrow = aspect < 1f ? MathF.Atan(MathF.Tan(halfFov) * aspect) : halfFov;
        float distance = radius / MathF.Sin(halfNarrow) * 1.05f / Math.Max(zoom, 1e-3f);
        float yaw = yawDegrees * MathF.PI / 180f, pitch = pitchDegrees * MathF.PI / 180f;
        var offset = new Vector3(MathF.Cos(pitch) * MathF.Sin(yaw), MathF.Sin(pitch), MathF.Cos(pitch) * MathF.Cos(yaw));
        return new ModelViewCamera(bounds.center + offset * distance, bounds.center, Vector3.UnitY, FovY);
    }

    /// <summary>Distance from the camera to the near and far planes that hold the whole box.</summary>
    public (float near, float far) Planes(ModelViewBounds bounds)
    {
        float d = Vector3.Distance(position, target);
        return (MathF.Max(d - bounds.radius * 1.5f, d * 0.01f), d + bounds.radius * 1.5f);
    }

    /// <summary>Projects a point to 0..1 across and down the view; null behind the camera.</summary>
    public Vector2? Project(Vector3 point, float aspect)
    {
        var view = Matrix4x4.CreateLookAt(position, target, up);
        var proj = Matrix4x4.CreatePerspectiveFieldOfView(fovYDegrees * MathF.PI / 180f, aspect, 0.01f, 1000f);
        var clip = Vector4.Transform(new Vector4(point, 1f), view * proj);
        if (clip.W <= 1e-6f) return null;
        return new Vector2((clip.X / clip.W + 1f) / 2f, (1f - clip.Y / clip.W) / 2f);
    }

    /// <summary>The direction the light travels: from above, left and behind the viewer, so the model turns under it.</summary>
    public Vector3 LightDirection()
    {
        var forward = Vector3.Normalize(target - position);
        var right = Vector3.Normalize(Vector3.Cross(forward, up));
        var camUp = Vector3.Cross(right, forward);
        return Vector3.Normalize(forward * 0.6f - camUp * 0.7f + right * 0.4f);
    }
}

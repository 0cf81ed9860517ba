/*
 * Loads models, gives them one shared lit shader and draws each through its own off-screen target.
 * Load returns a Handle that callers pass back as an opaque object to Bounds, Draw and Unload.
 * Draw renders the model into the handle's target, then draws that image into the frame through
 * the owning RaylibRenderer's clip and draw count. The shader is compiled on the first successful
 * load and outlives single models, so Unload detaches it and Dispose frees it.
 */
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace HenLens.Engine.Backends.Raylib;

/// <summary>
/// glTF binaries through raylib's loader, drawn with a small lit shader into a render texture of the
/// destination's pixel size, which is then drawn into the frame (flipped: render textures are stored
/// bottom up).
/// </summary>
internal sealed unsafe class RaylibModelRenderer : IModelRenderer, IDisposable
{
    /// <summary>
    /// The attribute and uniform names are the ones raylib binds by default, so renaming one here
    /// breaks the link without a compile error in C#.
    /// </summary>
    const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec3 fragNormal;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main() {
            fragNormal = vec3(matNormal * vec4(vertexNormal, 0.0));
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Missing normals arrive as zero vectors, which cannot be normalised, so +Z stands in. Back
    /// faces flip their normal because Draw turns culling off. With a unit lightDir, a surface
    /// facing the key light gets 0.28 + 0.72 = 1.0 before rim light, and one facing neither light
    /// gets 0.28.
    /// </summary>
    const string FragmentShader = """
        #version 330
        in vec3 fragNormal;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        out vec4 finalColor;
        void main() {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 n = length(fragNormal) > 0.001 ? normalize(fragNormal) : vec3(0.0, 0.0, 1.0);
            if (!gl_FrontFacing) n = -n;
            float key = max(dot(n, -lightDir), 0.0);
            float rim = max(dot(n, normalize(vec3(-0.4, 0.3, -0.8))), 0.0);
            finalColor = vec4(base.rgb * (0.28 + 0.72 * key + 0.2 * rim), base.a);
        }
        """;

    sealed class Handle
    {
        public Model Model;
        public ModelViewBounds Bounds;
        public RenderTexture2D Target;
        /// <summary>
        /// Zero until the first Draw, which is how Draw and Unload know that no target exists yet.
        /// </summary>
        public int TargetWidth, TargetHeight;
        public bool Unloaded;
    }

    readonly RaylibRenderer _renderer;
    Shader _shader;
    /// <summary>
    /// Stays -1 when there is no usable lightDir uniform, and Draw then skips setting it.
    /// </summary>
    int _lightLoc = -1;
    bool _shaderTried;

    public RaylibModelRenderer(RaylibRenderer renderer) => _renderer = renderer;

    public object? Load(string path, ModelViewBounds checkedBounds, out string? problem)
    {
        problem = null;
        var model = RL.LoadModel(path);
        if (model.MeshCount <= 0 || !RL.IsModelValid(model))
        {
            // A rejected model can still own meshes or materials, so they are freed before null is
            // returned.
            if (model.MeshCount > 0 || model.MaterialCount > 0) RL.UnloadModel(model);
            problem = "raylib found no mesh in it";
            return null;
        }
        var shader = LitShader();
        if (shader is { } s)
            for (int i = 0; i < model.MaterialCount; i++) model.Materials[i].Shader = s;
        var box = RL.GetModelBoundingBox(model);
        var bounds = new ModelViewBounds(box.Min, box.Max);
        // A box with infinite or NaN corners would spoil the camera planes, so the caller's bounds
        // are used instead.
        if (!float.IsFinite(bounds.radius)) bounds = checkedBounds;
        return new Handle { Model = model, Bounds = bounds };
    }

    Shader? LitShader()
    {
        if (!_shaderTried)
        {
            // Set before compiling, so a failure is logged once and not tried again for each
            // model.
            _shaderTried = true;
            _shader = RL.LoadShaderFromMemory(VertexShader, FragmentShader);
            if (RL.IsShaderValid(_shader)) _lightLoc = RL.GetShaderLocation(_shader, "lightDir");
            else Log.Warning("Models: the lit shader did not compile; models are drawn unlit");
        }
        return RL.IsShaderValid(_shader) ? _shader : null;
    }

    public ModelViewBounds Bounds(object model) => ((Handle)model).Bounds;

    public void Draw(object model, Rect dest, in ModelViewCamera camera, Color background)
    {
        var h = (Handle)model;
        if (h.Unloaded) return;
        // Rounding can reach zero, for example 0.3 to 0, and a render texture needs at least one
        // pixel each way.
        int w = Math.Max(1, (int)MathF.Round(dest.width)), ht = Math.Max(1, (int)MathF.Round(dest.height));
        // The target is kept between frames and rebuilt only when the rounded size changes.
        if (h.TargetWidth != w || h.TargetHeight != ht)
        {
            if (h.TargetWidth > 0) RL.UnloadRenderTexture(h.Target);
            h.Target = RL.LoadRenderTexture(w, ht);
            h.TargetWidth = w;
            h.TargetHeight = ht;
            RL.SetTextureFilter(h.Target.Texture, TextureFilter.Bilinear);
        }
        var (near, far) = camera.Planes(h.Bounds);

        // The scissor is in window pixels and would cut the off-screen image, so it is lifted here
        // and restored before the final draw, which must be clipped.
        _renderer.SuspendClip();
        RL.BeginTextureMode(h.Target);
        RL.ClearBackground(background.ToRaylib());
        var cam = new Camera3D(camera.position, camera.target, camera.up, camera.fovYDegrees, CameraProjection.Perspective);
        // BeginMode3D builds its projection from these global distances, so they are set before it
        // and put back afterwards for other 3D drawing.
        double oldNear = Rlgl.GetCullDistanceNear(), oldFar = Rlgl.GetCullDistanceFar();
        Rlgl.SetClipPlanes(near, far);
        RL.BeginMode3D(cam);
        Rlgl.DisableBackfaceCulling();
        if (_lightLoc >= 0) RL.SetShaderValue(_shader, _lightLoc, camera.LightDirection(), ShaderUniformDataType.Vec3);
        RL.DrawModel(h.Model, Vector3.Zero, 1f, Raylib_cs.Color.White);
        Rlgl.EnableBackfaceCulling();
        RL.EndMode3D();
        Rlgl.SetClipPlanes(oldNear, oldFar);
        RL.EndTextureMode();
        _renderer.ResumeClip();

        _renderer.CountDrawCall();
        // The negative source height flips the image upright.
        RL.DrawTexturePro(h.Target.Texture, new Rectangle(0, 0, w, -ht), dest.ToRaylib(), Vector2.Zero, 0f, Raylib_cs.Color.White);
    }

    /// <summary>
    /// The flag makes a second Unload return early and a later Draw do nothing, so GPU objects are
    /// neither freed twice nor used after being freed.
    /// </summary>
    public void Unload(object model)
    {
        var h = (Handle)model;
        if (h.Unloaded) return;
        h.Unloaded = true;
        // raylib frees a material's shader with it unless it is the default one; ours is shared.
        var defaultShader = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        for (int i = 0; i < h.Model.MaterialCount; i++) h.Model.Materials[i].Shader = defaultShader;
        RL.UnloadModel(h.Model);
        if (h.TargetWidth > 0) RL.UnloadRenderTexture(h.Target);
    }

    /// <summary>
    /// Frees only the shared shader; each model is released through Unload.
    /// </summary>
    public void Dispose()
    {
        if (_shaderTried && RL.IsShaderValid(_shader)) RL.UnloadShader(_shader);
    }
}

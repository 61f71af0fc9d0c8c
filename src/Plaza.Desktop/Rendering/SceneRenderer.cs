/*
 * Turns the state of a game loop into one frame, starting from Render. Quality decides whether the
 * cameras draw straight to the window or into an offscreen target that is then stretched over it;
 * screen canvases follow at full size. For each camera, DrawCamera sets up the shared effects,
 * gathers the visible meshes into items, sorts them and draws them. The lists and the item array
 * are scratch space refilled during the frame, so the steps depend on their order and Render must
 * not be entered twice at once.
 */
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Plaza.Engine.Core;
using Plaza.Engine.Rendering;
using Plaza.Engine.UI;
using N = System.Numerics;
using XnaTexture = Microsoft.Xna.Framework.Graphics.Texture2D;

namespace Plaza.Desktop.Rendering;

/// <summary>
/// Draws a loop's scene graph: for each camera the meshes (culled, sorted, lit by one directional light, ambient
/// light and fog), then the world-space canvases; then the screen-space canvases over everything.
/// The engine's +Z forward, +X right view is shown unmirrored: the view is the inverse of the camera's pose
/// followed by a flip of Z, since MonoGame's projection looks down −Z.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    private readonly GraphicsDevice device;
    private readonly GpuCache cache;
    private readonly UiBatch uiBatch;
    private readonly UiPainter painter;
    /// <summary>
    /// One effect per combination of three bits: 1 for texture, 2 for vertex colours, 4 for
    /// lighting. Index 5 is textured and lit. CollectItems computes the same key, so the two must
    /// change together.
    /// </summary>
    private readonly BasicEffect[] effects = new BasicEffect[8];
    private readonly SpriteBatch blit;
    private readonly BoundingFrustum frustum = new(Matrix.Identity);
    private readonly List<Camera> cameras = [];
    private readonly List<Canvas> canvasOrder = [];
    private readonly DrawItemComparer comparer = new();
    /// <summary>
    /// Grows by doubling and is reused; only the first itemCount entries belong to the current
    /// camera.
    /// </summary>
    private DrawItem[] items = new DrawItem[256];
    private int itemCount;
    private RenderTarget2D? sceneTarget;
    /// <summary>
    /// The sample count that was asked for, which can differ from what the device granted.
    /// </summary>
    private int targetSamples = -1;
    /// <summary>
    /// Puts what lies ahead on the negative side: a point 5 units in front of the camera goes from
    /// z = 5 to z = -5.
    /// </summary>
    private static readonly Matrix flipZ = Matrix.CreateScale(1f, 1f, -1f);

    public SceneRenderer(GraphicsDevice device)
    {
        this.device = device;
        cache = new GpuCache(device);
        uiBatch = new UiBatch(device);
        painter = new UiPainter(device, uiBatch, cache);
        blit = new SpriteBatch(device);
        for (int key = 0; key < effects.Length; key++)
        {
            effects[key] = new BasicEffect(device)
            {
                TextureEnabled = (key & 1) != 0,
                VertexColorEnabled = (key & 2) != 0,
                LightingEnabled = (key & 4) != 0,
                SpecularColor = Vector3.Zero,
                SpecularPower = 16f,
            };
        }
    }

    /// <summary>Meshes drawn in the last frame (after culling), and the draw calls of the UI.</summary>
    public int MeshesDrawn { get; private set; }

    /// <summary>
    /// Counts meshes rejected by the visibility tests, not those skipped for being inactive or
    /// empty. Like MeshesDrawn it is summed over the cameras, so a mesh can count more than once in
    /// a frame.
    /// </summary>
    public int MeshesCulled { get; private set; }

    public void Render(GameLoop loop, int width, int height)
    {
        // Advanced before any drawing, because the cache stamps what it hands out with this
        // number. With a sweep every 300 frames and a limit of 600 unused ones, a copy goes 601 to
        // 900 frames after its last use.
        cache.Frame++;
        if (cache.Frame % 300 == 0)
        {
            cache.Sweep();
            painter.Sweep();
        }
        QualityProfile quality = QualityProfile.Of(loop.Application.QualityLevel);
        // Truncated, but at least one pixel: 1280 by 720 at scale 0.5 becomes 640 by 360.
        int sw = Math.Max(1, (int)(width * quality.ResolutionScale));
        int sh = Math.Max(1, (int)(height * quality.ResolutionScale));
        // Multisampling needs the offscreen target even at full size, as at level 4, with scale 1
        // and 2 samples.
        bool offscreen = sw != width || sh != height || quality.MultiSampleCount > 0;
        if (offscreen)
        {
            EnsureTarget(sw, sh, quality.MultiSampleCount);
            device.SetRenderTarget(sceneTarget);
        }
        else device.SetRenderTarget(null);

        SortedCameras(loop);
        // DrawCamera does its own clearing, so only a frame without cameras needs it here.
        if (cameras.Count == 0) device.Clear(new Color(0.53f, 0.75f, 0.95f));
        MeshesDrawn = MeshesCulled = 0;
        foreach (Camera cam in cameras) DrawCamera(loop, cam, quality, sw, sh);

        if (offscreen)
        {
            device.SetRenderTarget(null);
            // Opaque blending copies the picture whatever alpha the scene left in the target.
            blit.Begin(SpriteSortMode.Immediate, BlendState.Opaque, quality.Filter == 0 ? SamplerState.PointClamp : SamplerState.LinearClamp,
                DepthStencilState.None, RasterizerState.CullNone);
            blit.Draw(sceneTarget, new Rectangle(0, 0, width, height), Color.White);
            blit.End();
        }

        // Comes after the stretch and uses the window's size, so the interface stays sharp at low
        // quality and lies over the scene.
        DrawScreenCanvases(loop, width, height);
    }

    private void EnsureTarget(int w, int h, int samples)
    {
        // Compares with the requested samples, so the target is made again only when the size or
        // the quality's sample count changes.
        if (sceneTarget is not null && sceneTarget.Width == w && sceneTarget.Height == h && targetSamples == samples) return;
        sceneTarget?.Dispose();
        sceneTarget = new RenderTarget2D(device, w, h, false, SurfaceFormat.Color, DepthFormat.Depth24, samples, RenderTargetUsage.DiscardContents);
        targetSamples = samples;
    }

    /// <summary>
    /// Fills cameras with the active ones by rising depth. The insertion moves past greater depths
    /// only, so cameras of equal depth keep their scene order.
    /// </summary>
    private void SortedCameras(GameLoop loop)
    {
        cameras.Clear();
        IReadOnlyList<Camera> all = loop.Rendering.Cameras;
        for (int k = 0; k < all.Count; k++)
        {
            Camera c = all[k];
            if (!c.IsActiveAndEnabled) continue;
            int i = cameras.Count;
            while (i > 0 && cameras[i - 1].Depth > c.Depth) i--;
            cameras.Insert(i, c);
        }
    }

    private void DrawCamera(GameLoop loop, Camera cam, QualityProfile quality, int w, int h)
    {
        RenderSettings rs = loop.RenderSettings;
        // Quality pulls the fog closer along with the view distance: a fog end of 100 at level 0
        // becomes 55, and the far plane is then at most 57.75.
        float fogStart = rs.FogStart * quality.DistanceFactor, fogEnd = rs.FogEnd * quality.DistanceFactor;
        // Past the end of the fog everything is fog-coloured: nothing there needs drawing.
        float far = rs.FogEnabled ? MathF.Min(cam.FarClip, fogEnd * 1.05f) : cam.FarClip;
        // The projection call throws unless near is positive and less than far, hence the floor
        // and the cap at half of far.
        float near = MathF.Max(0.01f, MathF.Min(cam.NearClip, far * 0.5f));
        Node node = cam.Node;
        // Built from rotation and position only, so the node's scale does not distort the view.
        N.Matrix4x4 pose = N.Matrix4x4.CreateFromQuaternion(node.Rotation);
        pose.Translation = node.Position;
        N.Matrix4x4.Invert(pose, out N.Matrix4x4 inv);
        Matrix view = Convert.ToXna(inv) * flipZ;
        float aspect = w / (float)h;
        // The field of view is vertical and must lie strictly between 0 and 180 degrees, or the
        // call throws.
        Matrix proj = Matrix.CreatePerspectiveFieldOfView(MathHelper.ToRadians(Math.Clamp(cam.FieldOfView, 1f, 179f)), aspect, near, far);
        frustum.Matrix = view * proj;
        // Position used for the distances that drive culling and sorting.
        Vector3 eye = Convert.ToXna(node.Position);
        // Pixels across the screen per unit of size at distance 1, for the small-object cut.
        float pixelsPerUnit = h / (2f * MathF.Tan(MathHelper.ToRadians(cam.FieldOfView) * 0.5f));

        device.Clear(ClearOptions.Target | ClearOptions.DepthBuffer, Convert.ToXna(cam.ClearColor), 1f, 0);
        ConfigureEffects(loop, view, proj, quality, fogStart, fogEnd);

        CollectItems(loop, eye, far, pixelsPerUnit, quality.MinPixelSize);
        // Sorts only the filled part; entries beyond itemCount are left over from earlier use.
        Array.Sort(items, 0, itemCount, comparer);

        device.BlendState = BlendState.Opaque;
        device.DepthStencilState = DepthStencilState.Default;
        device.RasterizerState = RasterizerState.CullCounterClockwise;
        SamplerState sampler = quality.Filter switch { 0 => SamplerState.PointWrap, 1 => SamplerState.LinearWrap, _ => SamplerState.AnisotropicWrap };
        bool transparentPhase = false;
        for (int i = 0; i < itemCount; i++)
        {
            ref DrawItem it = ref items[i];
            // The sort puts transparent items last, so one switch of state is enough. They are
            // still tested against the depth of opaque meshes but write none, so they do not cut
            // each other out.
            if (it.Transparent && !transparentPhase)
            {
                transparentPhase = true;
                device.BlendState = BlendState.NonPremultiplied;
                device.DepthStencilState = DepthStencilState.DepthRead;
            }
            Material m = it.Material;
            BasicEffect fx = effects[it.EffectKey];
            // Items with the same key share an effect, so every value that differs between objects
            // has to be set again for each one.
            fx.World = it.World;
            fx.DiffuseColor = Convert.Rgb(m.Color);
            fx.Alpha = m.Color.A;
            fx.EmissiveColor = Convert.Rgb(m.Emission);
            // Without a texture the key picks an effect with texturing off, so a texture left from
            // an earlier item does no harm.
            if (m.Texture is { } t)
            {
                XnaTexture tex = cache.Texture(t);
                fx.Texture = tex;
                // Non-repeating textures use linear clamping at each quality level; the profile's
                // filter applies to repeating ones.
                device.SamplerStates[0] = t.Repeat ? sampler : SamplerState.LinearClamp;
            }
            // Apply sends the effect's values to the device, so it must follow the assignments
            // above and precede the draw.
            fx.CurrentTechnique.Passes[0].Apply();
            device.SetVertexBuffer(it.Gpu.Vertices);
            device.Indices = it.Gpu.Indices;
            device.DrawIndexedPrimitives(PrimitiveType.TriangleList, 0, 0, it.Gpu.PrimitiveCount);
        }
        MeshesDrawn += itemCount;

        // World canvases are drawn once a frame, with the last camera's matrices and after its
        // meshes, whose depth can then hide them.
        if (cam == cameras[^1]) DrawWorldCanvases(loop, view, proj);
    }

    /// <summary>
    /// Sets what all items of one camera have in common, leaving the draw loop only the values of
    /// each object. Must run before that loop.
    /// </summary>
    private void ConfigureEffects(GameLoop loop, Matrix view, Matrix proj, QualityProfile quality, float fogStart, float fogEnd)
    {
        RenderSettings rs = loop.RenderSettings;
        Light? sun = null;
        IReadOnlyList<Light> lights = loop.Rendering.Lights;
        // The first active light in the list acts as the sun; later ones have no effect.
        for (int i = 0; i < lights.Count; i++)
            if (lights[i].IsActiveAndEnabled) { sun = lights[i]; break; }
        // Without a light, a white one shines down at a slant.
        Vector3 dir = sun is null ? Vector3.Normalize(new Vector3(0.3f, -1f, 0.5f)) : Convert.ToXna(sun.Node.Forward);
        Vector3 sunColor = sun is null ? Vector3.One : Convert.Rgb(sun.Color) * sun.Intensity;
        // A faint fill from the opposite side keeps faces turned from the sun from going flat.
        Vector3 fillDir = Vector3.Normalize(new Vector3(-dir.X, -MathF.Abs(dir.Y) * 0.3f, -dir.Z) + new Vector3(0f, -0.2f, 0f));
        // The fill follows the ambient light: an ambient channel of 0.4 adds 0.14.
        Vector3 fillColor = Convert.Rgb(rs.AmbientLight) * 0.35f;
        foreach (BasicEffect fx in effects)
        {
            fx.View = view;
            fx.Projection = proj;
            fx.FogEnabled = rs.FogEnabled;
            fx.FogColor = Convert.Rgb(rs.FogColor);
            fx.FogStart = fogStart;
            fx.FogEnd = fogEnd;
            // Unlit effects need only the matrices and the fog.
            if (!fx.LightingEnabled) continue;
            fx.PreferPerPixelLighting = quality.PerPixelLighting;
            fx.AmbientLightColor = Convert.Rgb(rs.AmbientLight);
            fx.DirectionalLight0.Enabled = true;
            fx.DirectionalLight0.Direction = dir;
            fx.DirectionalLight0.DiffuseColor = sunColor;
            fx.DirectionalLight0.SpecularColor = Vector3.Zero;
            fx.DirectionalLight1.Enabled = true;
            fx.DirectionalLight1.Direction = fillDir;
            fx.DirectionalLight1.DiffuseColor = fillColor;
            fx.DirectionalLight1.SpecularColor = Vector3.Zero;
            fx.DirectionalLight2.Enabled = false;
        }
    }

    /// <summary>
    /// Refills items with the meshes worth drawing from this eye point, uploading them to the GPU
    /// where needed, and counts the rejected ones.
    /// </summary>
    private void CollectItems(GameLoop loop, Vector3 eye, float far, float pixelsPerUnit, float minPixels)
    {
        itemCount = 0;
        IReadOnlyList<MeshRenderer> renderers = loop.Rendering.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            MeshRenderer r = renderers[i];
            if (r.Mesh is not { } mesh || mesh.VertexCount == 0 || !r.IsActiveAndEnabled) continue;
            N.Matrix4x4 wm = r.Node.WorldMatrix;
            (N.Vector3 lo, N.Vector3 hi) = mesh.Bounds;
            N.Vector3 centre = N.Vector3.Transform((lo + hi) * 0.5f, wm);
            N.Vector3 ext = (hi - lo) * 0.5f;
            // Half-size of the axis-aligned box around the transformed bounds; absolute values
            // keep opposite signs from cancelling. Half-sizes of 1 turned 45 degrees about Y give
            // about 1.41 in X and Z and still 1 in Y.
            var e = new N.Vector3(
                MathF.Abs(wm.M11) * ext.X + MathF.Abs(wm.M21) * ext.Y + MathF.Abs(wm.M31) * ext.Z,
                MathF.Abs(wm.M12) * ext.X + MathF.Abs(wm.M22) * ext.Y + MathF.Abs(wm.M32) * ext.Z,
                MathF.Abs(wm.M13) * ext.X + MathF.Abs(wm.M23) * ext.Y + MathF.Abs(wm.M33) * ext.Z);
            var box = new BoundingBox(Convert.ToXna(centre - e), Convert.ToXna(centre + e));
            // Half the box's diagonal, the radius of a sphere that encloses it.
            float radius = e.Length();
            float dist = Vector3.Distance(Convert.ToXna(centre), eye);
            bool visible;
            frustum.Intersects(ref box, out visible);
            // Rejects what is outside the frustum, wholly beyond the far distance, or too small on
            // screen. At 720 pixels high and 60 degrees, a radius of 0.1 at distance 100 covers
            // about 1.25 pixels, below the 1.5 of level 3. The size test applies only with the eye
            // outside the sphere, which also avoids dividing by zero.
            if (!visible || dist - radius > far || (dist > radius && radius / dist * pixelsPerUnit * 2f < minPixels))
            {
                MeshesCulled++;
                continue;
            }
            Material m = r.Material;
            // The bits match the effects made in the constructor: a textured, unlit mesh without
            // vertex colours gives 1.
            int key = (m.Texture is not null ? 1 : 0) | (mesh.Colors is not null ? 2 : 0) | (m.Unlit ? 0 : 4);
            if (itemCount == items.Length) Array.Resize(ref items, items.Length * 2);
            // An alpha under 0.999 makes the item transparent. TextureId only groups items in the
            // sort; drawing takes the texture from the material, so equal hashes cannot show the
            // wrong one.
            items[itemCount++] = new DrawItem
            {
                Gpu = cache.Mesh(mesh, m),
                Material = m,
                World = Convert.ToXna(wm),
                EffectKey = key,
                Transparent = m.Color.A < 0.999f,
                Distance = dist,
                TextureId = m.Texture is null ? 0 : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(m.Texture),
            };
        }
    }

    private void DrawWorldCanvases(GameLoop loop, Matrix view, Matrix proj)
    {
        OrderedCanvases(loop, CanvasRenderMode.WorldSpace);
        if (canvasOrder.Count == 0) return;
        // DepthRead lets meshes in front hide a canvas without the canvas writing depth itself.
        uiBatch.Begin(view, proj, SamplerState.LinearClamp, DepthStencilState.DepthRead);
        float now = loop.Time.TimeSeconds;
        foreach (Canvas c in canvasOrder)
        {
            UILayout.Layout(c, 0f, 0f);
            painter.DrawWorld(c, now);
        }
        uiBatch.Flush();
    }

    private void DrawScreenCanvases(GameLoop loop, int width, int height)
    {
        OrderedCanvases(loop, CanvasRenderMode.ScreenSpace);
        if (canvasOrder.Count == 0) return;
        // Maps units to window pixels, with (0, 0) at the top left and y growing downwards.
        uiBatch.Begin(Matrix.Identity, Matrix.CreateOrthographicOffCenter(0f, width, height, 0f, -1f, 1f), SamplerState.LinearClamp, DepthStencilState.None);
        float now = loop.Time.TimeSeconds;
        foreach (Canvas c in canvasOrder)
        {
            // Laid out anew each frame, before painting, so a resized window takes effect at once.
            UILayout.Layout(c, width, height);
            painter.DrawScreen(c, height, now);
        }
        uiBatch.Flush();
    }

    /// <summary>
    /// Fills canvasOrder with the active canvases of one mode by rising SortOrder, so higher ones
    /// are painted later and on top; equal ones keep their scene order. Both canvas passes share
    /// the list, so each must finish with it before the other starts.
    /// </summary>
    private void OrderedCanvases(GameLoop loop, CanvasRenderMode mode)
    {
        canvasOrder.Clear();
        IReadOnlyList<Canvas> all = loop.Rendering.Canvases;
        for (int k = 0; k < all.Count; k++)
        {
            Canvas c = all[k];
            if (c.RenderMode != mode || !c.IsActiveAndEnabled) continue;
            // A canvas inside another canvas is drawn as part of it.
            if (InsideCanvas(c.Node)) continue;
            int i = canvasOrder.Count;
            while (i > 0 && canvasOrder[i - 1].SortOrder > c.SortOrder) i--;
            canvasOrder.Insert(i, c);
        }
    }

    /// <summary>
    /// Starts at the parent, since a canvas's own node would otherwise count as being inside a
    /// canvas.
    /// </summary>
    private static bool InsideCanvas(Node node)
    {
        for (Node? n = node.Parent; n is not null; n = n.Parent)
            if (n.GetComponent<Canvas>() is not null) return true;
        return false;
    }

    /// <summary>
    /// The graphics device is left alone, as it was passed in by the caller.
    /// </summary>
    public void Dispose()
    {
        foreach (BasicEffect fx in effects) fx.Dispose();
        sceneTarget?.Dispose();
        painter.Dispose();
        cache.Dispose();
        blit.Dispose();
    }

    private struct DrawItem
    {
        public GpuMesh Gpu;
        public Material Material;
        public Matrix World;
        public int EffectKey;
        public int TextureId;
        public bool Transparent;
        public float Distance;
    }

    /// <summary>Opaque first, grouped by effect, texture and mesh; then the transparent ones from far to near.</summary>
    private sealed class DrawItemComparer : IComparer<DrawItem>
    {
        /// <summary>
        /// Opaque items that share effect, texture and mesh go from near to far, so the depth test
        /// can reject hidden pixels early. Transparent ones at distances 10 and 30 are drawn 30
        /// first, as blending needs what lies behind to be there already. The hash codes only bring
        /// like items together, so their order may differ between runs.
        /// </summary>
        public int Compare(DrawItem a, DrawItem b)
        {
            if (a.Transparent != b.Transparent) return a.Transparent ? 1 : -1;
            if (a.Transparent) return b.Distance.CompareTo(a.Distance);
            if (a.EffectKey != b.EffectKey) return a.EffectKey.CompareTo(b.EffectKey);
            if (a.TextureId != b.TextureId) return a.TextureId.CompareTo(b.TextureId);
            int ga = System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(a.Gpu), gb = System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(b.Gpu);
            if (ga != gb) return ga.CompareTo(gb);
            return a.Distance.CompareTo(b.Distance);
        }
    }
}
